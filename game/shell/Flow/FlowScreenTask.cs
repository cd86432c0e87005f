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

    /// <summary>Switches the game camera on or off; nothing without one.</summary>
    protected static void SetGameCamera(LevelController level, bool enabled)
    {
        var camera = level.ThirdPersonCamera;
        if (camera != null) camera.enabled = enabled;
    }
}
