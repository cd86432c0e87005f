using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Shell;

namespace Game.AI;

// Whether the held weapon's barrel has a free line to a point.
public partial class AIControl
{
    /// <summary>
    /// Whether the barrel has a clear shot at <paramref name="point"/>: no solid geometry (a collider without a rigid
    /// body) nearer than the point along the line. Characters, held weapons, brains' spheres and triggers never block.
    /// </summary>
    public bool HasClearShootingBarrelCollision(Vector3 point)
    {
        var c = CharacterControl;
        if (c == null) return true;
        var origin = c.Fields.BarrelPosition;
        var way = point - origin;
        float d2 = way.sqrMagnitude;
        if (d2 <= 0f) return true;
        float d = MathF.Sqrt(d2);
        // Only a wall nearer than the point counts, so the ray ends at the point, and it leaves out held weapons,
        // which are never walls: what lies past the point or on a weapon would be tested for nothing.
        Physics.RaycastUntilNonAlloc(origin, way / d, RayCasts, d, BarrelRayMask, TriggerMode.Ignore, IsWall, d, out bool blocked);
        return !blocked;
    }

    // The shooting mask without the held weapons' layer.
    private static int BarrelRayMask => LayerMasks.RaycastShootMask & ~(1 << (int)Layers.Weapon);
}
