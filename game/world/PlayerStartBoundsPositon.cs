using Engine;
using Engine.Physics;

namespace Game.World;

/// <summary>A box of the level, given by the box collider on the same object, inside which start positions are drawn.</summary>
public sealed class PlayerStartBoundsPositon : PointerBase<PlayerStartBoundsPositon>
{
    /// <summary>The box collider of this object, taken when it wakes.</summary>
    [NotAuthored] public BoxCollider? BoxCollider;

    protected override void Awake() => BoxCollider = GetComponent<BoxCollider>();

    /// <summary>The collider's world-space axis-aligned box; an empty box at the object without a collider.</summary>
    public Bounds Bounds => BoxCollider != null ? BoxCollider.bounds : new Bounds(transform.position, Vector3.zero);

    /// <summary>A point drawn uniformly in <see cref="Bounds"/>, x, then y, then z from <paramref name="rnd"/>.</summary>
    public Vector3 SamplePosition(Pcg32 rnd)
    {
        ArgumentNullException.ThrowIfNull(rnd);
        var b = Bounds;
        var min = b.min;
        var max = b.max;
        float x = rnd.Range(min.x, max.x);
        float y = rnd.Range(min.y, max.y);
        float z = rnd.Range(min.z, max.z);
        return new Vector3(x, y, z);
    }
}
