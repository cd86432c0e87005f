using Engine;
using Engine.Physics;

namespace Game.Shell;

/// <summary>
/// A box on a level tile inside which generated scenery has no place. The box is the <see cref="BoxCollider"/>
/// on the same object, taken when the component starts (or at the first exclusion, which level generation may
/// run before the tile's first frame); an object without one uses the authored <see cref="Center"/> and
/// <see cref="Size"/>, which is how the tiles are written.
/// </summary>
public sealed class ExclusionArea : ScriptBehaviour
{
    /// <summary>Box centre in this object's space, used when the object has no box collider.</summary>
    public Vector3 Center;
    public Vector3 Size = Vector3.one;

    private BoxCollider? boxCollider;
    private bool taken;
    private static readonly List<Transform> s_transforms = new();

    static ExclusionArea()
    {
        StaticState.Register(() => s_transforms.Clear());
    }

    /// <summary>The box collider on this object, if it has one.</summary>
    public BoxCollider? BoxCollider
    {
        get
        {
            Take();
            return boxCollider;
        }
    }

    protected override void Start() => Take();

    private void Take()
    {
        if (taken && (boxCollider is null || !boxCollider.IsDestroyed)) return;
        taken = true;
        boxCollider = GetComponent<BoxCollider>();
    }

    /// <summary>The box in world space (axis-aligned around the turned box).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var box = BoxCollider;
            Vector3 center = box != null ? box.center : Center, size = box != null ? box.size : Size;
            var m = transform.localToWorldMatrix;
            var c = m.MultiplyPoint3x4(center);
            var e = new Vector3(MathF.Abs(size.x), MathF.Abs(size.y), MathF.Abs(size.z)) * 0.5f;
            var ext = new Vector3(
                MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
                MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
                MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
            return new Bounds(c, ext * 2f);
        }
    }

    /// <summary>
    /// Switches off every active object under <paramref name="root"/> (itself included) that has no children and
    /// whose position lies inside the box or on its faces. Objects with children are left alone wherever they are.
    /// </summary>
    public void FindAndExclude(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var box = WorldBounds;
        s_transforms.Clear();
        root.GetComponentsInChildren(false, s_transforms);
        foreach (var t in s_transforms)
            if (t.childCount == 0 && box.Contains(t.position)) t.gameObject.SetActive(false);
        s_transforms.Clear();
    }
}
