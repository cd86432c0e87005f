using System.Globalization;
using Engine;
using Game.Shell;

namespace Game.Characters;

/// <summary>
/// A leash: a target and a range by which an NPC is kept near a home point or its team's leader. The brain
/// reads it for wandering, fleeing and evading (it does not yet: there is no brain step).
/// </summary>
public readonly struct GameObjectAnchor
{
    public GameObjectAnchor(IGameObjectTransform? target, float range)
    {
        Target = target;
        Range = range;
    }

    /// <summary>No target, range 0: never valid.</summary>
    public static GameObjectAnchor Empty => default;

    public float Range { get; }

    public IGameObjectTransform? Target { get; }

    /// <summary>The range is not negative and there is a target.</summary>
    public bool IsValid => Range >= 0f && Target != null;

    /// <summary>An anchor that stays at <paramref name="position"/> (facing nowhere); <paramref name="owner"/> is the object it is reported with.</summary>
    public static GameObjectAnchor Fixed(GameObject owner, Vector3 position, float range)
        => new(new FixedPoint(owner, new TransformSnapshot(position, Vector3.zero, Vector3.zero)), range);

    public GameObjectAnchor WithRange(float range) => new(Target, range);

    /// <summary>Distance from the target's position to <paramref name="point"/>; 0 without a target.</summary>
    public float Distance(Vector3 point) => Target == null ? 0f : Vector3.Distance(Target.transformSnapshot.position, point);

    public bool Contains(Vector3 point, float tolerance = 0f) => IsValid && Distance(point) <= Range + tolerance;

    public bool Contains(IGameObjectTransform obj, float tolerance = 0f) => Contains(obj.transformSnapshot.position, tolerance);

    /// <summary>
    /// The point moved onto the sphere of <see cref="Range"/> around the target (inside points move outward);
    /// a point on the target gives the target's position, and without a target the point is kept.
    /// </summary>
    public Vector3 Clamp(Vector3 point)
    {
        if (Target == null) return point;
        var centre = Target.transformSnapshot.position;
        var offset = point - centre;
        if (offset.magnitude < 0.00001f) return centre;
        return centre + offset.normalized * Range;
    }

    public override string ToString() => (Target?.ToString() ?? "none") + ", RANGE " + Range.ToString(CultureInfo.InvariantCulture);

    /// <summary>A target that never moves.</summary>
    private sealed class FixedPoint(GameObject owner, TransformSnapshot snapshot) : IGameObjectTransform
    {
        public GameObject gameObject => owner;

        public TransformSnapshot transformSnapshot => snapshot;

        public override string ToString() => "fixed " + snapshot.position;
    }
}
