using Engine;
using Engine.Trees;

namespace Game.Shell;

/// <summary>A screen task: runs its screen's per-tick work; always succeeds.</summary>
public abstract class FlowScreenTask : TreeTask
{
    public SharedLevel Level = new();

    protected LevelController? Hub => Obj.OrNull(Level.Value);

    protected static void SetFarClip(LevelController level, float distance)
    {
        var cam = Obj.OrNull(level.MainCamera) ?? Camera.main;
        if (cam != null) cam.farClipPlane = distance;
    }
}
