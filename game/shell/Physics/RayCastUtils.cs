using Engine;
using Engine.Physics;

namespace Game.Shell;

/// <summary>Picks the nearest of a query's results (queries fill their buffers unsorted).</summary>
public static class RayCastUtils
{
    /// <summary>Anything farther than this (squared, 10,000 units) is never "closest".</summary>
    public const float MaxSqrDistance = 1e8f;

    /// <summary>
    /// Of the first <paramref name="hitCount"/> colliders, the one whose transform is nearest to
    /// <paramref name="position"/>; ties keep the earlier one. None when nothing lies within reach.
    /// </summary>
    public static Collider? GetClosestCollider(Collider?[] hits, Vector3 position, int hitCount)
    {
        ArgumentNullException.ThrowIfNull(hits);
        Collider? best = null;
        float bestSqr = MaxSqrDistance;
        int n = Math.Min(hitCount, hits.Length);
        for (int i = 0; i < n; i++)
        {
            var c = hits[i];
            if (c == null) continue;
            float d = (c.transform.position - position).sqrMagnitude;
            if (d < bestSqr)
            {
                bestSqr = d;
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// Of the first <paramref name="hitCount"/> hits, the one whose point is nearest to
    /// <paramref name="position"/>; ties keep the earlier one. An empty hit when none qualifies.
    /// </summary>
    public static RaycastHit GetClosestHit(RaycastHit[] hits, Vector3 position, int hitCount)
    {
        ArgumentNullException.ThrowIfNull(hits);
        int best = -1;
        float bestSqr = MaxSqrDistance;
        int n = Math.Min(hitCount, hits.Length);
        for (int i = 0; i < n; i++)
        {
            float d = (hits[i].point - position).sqrMagnitude;
            if (d < bestSqr)
            {
                bestSqr = d;
                best = i;
            }
        }
        return best >= 0 ? hits[best] : default;
    }
}

/// <summary>Orders raycast hits by distance, nearest first (a NaN distance before all others).</summary>
public sealed class RaycastHitDistanceComparer : IComparer<RaycastHit>
{
    private static RaycastHitDistanceComparer? s_default;

    /// <summary>The one shared comparer, made on first use.</summary>
    public static RaycastHitDistanceComparer Default => s_default ??= new RaycastHitDistanceComparer();

    public int Compare(RaycastHit x, RaycastHit y) => x.distance.CompareTo(y.distance);
}
