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
        int n = Physics.RaycastNonAlloc(origin, way / d, RayCasts, d + 1f, LayerMasks.RaycastShootMask, TriggerMode.Ignore);
        if (n == 0) return true;
        SortHits(RayCasts, n);
        for (int i = 0; i < n; i++)
        {
            var hit = RayCasts[i];
            var col = hit.collider;
            if (col == null || col.InstanceId == 0 || col.isTrigger) continue;
            int layer = col.gameObject.layer;
            if (layer == (int)Layers.AI || layer == (int)Layers.Weapon) continue;
            if (col.attachedRigidbody != null || IsCharacterCapsule(col.gameObject)) continue;
            if ((hit.point - origin).sqrMagnitude < d2) return false;
        }
        return true;
    }
}
