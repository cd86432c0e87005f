using Engine;
using Game.Shell;

namespace Game.Shell;

/// <summary>
/// A box on a tile inside which environment props have no place. The game-flow work owns it; this is all of
/// it that level generation uses.
/// </summary>
public sealed class ExclusionArea : ScriptBehaviour
{
    /// <summary>Box centre in this object's space.</summary>
    public Vector3 Center;
    public Vector3 Size = Vector3.one;

    /// <summary>The box in world space (axis-aligned around the turned box).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var c = m.MultiplyPoint3x4(Center);
            var e = Size * 0.5f;
            var ext = new Vector3(
                MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
                MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
                MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
            return new Bounds(c, ext * 2f);
        }
    }

    /// <summary>Switches off every leaf object under <paramref name="container"/> whose position lies inside the box.</summary>
    public void FindAndExclude(Transform container)
    {
        var box = WorldBounds;
        Visit(container, box);
    }

    private static void Visit(Transform t, Bounds box)
    {
        if (t.childCount == 0)
        {
            if (box.Contains(t.position)) t.gameObject.SetActive(false);
            return;
        }
        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i), box);
    }
}
