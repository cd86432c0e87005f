using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Query gathering: candidates from the tree, exact tests per shape, one result per collider, ordered by
// instance id so the same scene gives the same buffer contents on every run.
public sealed partial class PhysicsModule
{
    private const float MaxCastLength = 100000f;

    private readonly List<RaycastHit> _hits = new();
    private readonly Dictionary<int, int> _hitIndex = new();
    private readonly List<Collider> _found = new();
    private readonly HashSet<int> _foundIds = new();

    private static readonly Comparison<RaycastHit> s_byColliderId = static (a, b) => a.collider!.InstanceId.CompareTo(b.collider!.InstanceId);
    private static readonly Comparison<Collider> s_colliderById = static (a, b) => a.InstanceId.CompareTo(b.InstanceId);

    private void BeginHits()
    {
        EnsureBuilt();
        _hits.Clear();
        _hitIndex.Clear();
    }

    private void OfferHit(Collider c, in RaycastHit h)
    {
        if (_hitIndex.TryGetValue(c.InstanceId, out int i))
        {
            if (h.distance < _hits[i].distance) _hits[i] = h;
            return;
        }
        _hitIndex[c.InstanceId] = _hits.Count;
        _hits.Add(h);
    }

    private int EndHits()
    {
        if (_hits.Count > 16)
        {
            _hits.Sort(s_byColliderId);
            return _hits.Count;
        }
        // a few hits are the rule: an insertion sort, without the general sort's set-up (one hit per collider id)
        for (int i = 1; i < _hits.Count; i++)
        {
            var h = _hits[i];
            int id = h.collider!.InstanceId, j = i - 1;
            while (j >= 0 && _hits[j].collider!.InstanceId > id)
            {
                _hits[j + 1] = _hits[j];
                j--;
            }
            _hits[j + 1] = h;
        }
        return _hits.Count;
    }

    /// <summary>The nearest gathered hit; ties keep the lower instance id.</summary>
    internal RaycastHit Closest()
    {
        int best = 0;
        for (int i = 1; i < _hits.Count; i++) if (_hits[i].distance < _hits[best].distance) best = i;
        return _hits[best];
    }

    internal RaycastHit LastHit() => _hits[^1];

    internal int CopyHits(RaycastHit[] results)
    {
        int n = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        return n;
    }

    internal int CopyColliders(Collider[] results)
    {
        int n = Math.Min(results.Length, _found.Count);
        for (int i = 0; i < n; i++) results[i] = _found[i];
        return n;
    }

    private static bool ValidCast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        if (!J.Finite(origin) || !J.Finite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        dir = direction.normalized;
        return dir.sqrMagnitude > 0.5f;
    }

    // The state the cached tree filters read: one query runs at a time, on the main thread.
    private int _qMask;
    private TriggerMode _qMode;
    private DynamicTree.RayCastFilterPre? _rayAccept, _rayCollect;
    private DynamicTree.RayCastFilterPost? _rayOutside;

    /// <summary>Longest ray the tree is asked about; "infinite" rays stop here.</summary>
    private const float MaxRayLength = 1e6f;

    /// <summary>
    /// Every collider along the segment, one hit each. The tree's own ray walk visits exactly the proxies
    /// whose boxes the segment crosses; a filter that collects them and accepts none turns it into a
    /// segment query (the tree's plain ray query would return every box on the infinite line).
    /// </summary>
    internal int CollectRay(Vector3 origin, Vector3 direction, float maxDistance, int mask, TriggerMode mode)
    {
        BeginHits();
        if (!ValidCast(origin, direction, maxDistance, out var d)) return 0;
        _qMask = mask;
        _qMode = Effective(mode);
        var o = J.V(origin);
        var jd = J.V(d);
        candidates.Clear();
        _rayCollect ??= proxy => { candidates.Add(proxy); return false; };
        float limit = MathF.Min(maxDistance, MaxRayLength);
        QueryTree(_qMode).RayCast(o, jd, limit, _rayCollect, null, out _, out _, out _);
        foreach (var p in candidates)
        {
            var c = Owner(p);
            if (c == null || !Accepts(c, _qMask, _qMode)) continue;
            if (!RayShape(ShapeOf(p)!, o, jd, maxDistance, out float dist, out var n)) continue;
            OfferHit(c, new RaycastHit { collider = c, distance = dist, point = origin + d * dist, normal = J.V(n) });
        }
        var ray = new SlabRay(in o, in jd);
        foreach (var rig in RigsAlongRay(in o, in jd, limit))
        {
            if (RigUnion(rig, out var union) && (!ray.Enters(in union.Min, in union.Max, out float reach) || reach > limit)) continue;
            foreach (var c in rig.colliders)
            {
                if (!Accepts(c, _qMask, _qMode)) continue;
                foreach (var s in c.shapes)
                {
                    // the shape's own box first, as the tree's leaves are tested
                    var sb = BoxOf(c, s);
                    if (!ray.Enters(in sb.Min, in sb.Max, out float enter) || enter > limit) continue;
                    if (!RayShape(c, s, o, jd, maxDistance, out float dist, out var n)) continue;
                    OfferHit(c, new RaycastHit { collider = c, distance = dist, point = origin + d * dist, normal = J.V(n) });
                }
            }
        }
        _rigScratch.Clear();
        return EndHits();
    }

    /// <summary>The nearest hit along the ray, found by the tree's pruning walk (equal distances: the first the walk meets, the same on every run).</summary>
    internal bool ClosestRay(Vector3 origin, Vector3 direction, float maxDistance, int mask, TriggerMode mode, out RaycastHit hit)
    {
        EnsureBuilt();
        hit = default;
        if (!ValidCast(origin, direction, maxDistance, out var d)) return false;
        _qMask = mask;
        _qMode = Effective(mode);
        _rayAccept ??= proxy => Owner(proxy) is { } c && Accepts(c, _qMask, _qMode);
        // a ray that starts inside a shape does not see it
        _rayOutside ??= static r => !(r.Lambda <= 0f && r.Normal.LengthSquared() < 1e-12f);
        float limit = MathF.Min(maxDistance, MaxRayLength);
        var jo = J.V(origin);
        var jd = J.V(d);
        Collider? c = null;
        JVector n = default;
        float lambda = float.PositiveInfinity;
        if (QueryTree(_qMode).RayCast(jo, jd, limit, _rayAccept, _rayOutside, out var proxy, out var tn, out float tl) && proxy != null)
        {
            c = Owner(proxy);
            n = tn;
            lambda = tl;
            // the world tree's shapes answer by their general cast: the winner's distance is taken from the exact test,
            // so the nearest hit and the all-hits query give one distance for one collider
            var shape = ShapeOf(proxy);
            if (c != null && shape != null && ShapeRay.Cast(shape, jo, jd, out var exactNormal, out float exact)) { n = exactNormal; lambda = exact; }
        }
        if (c == null) lambda = float.PositiveInfinity;
        // the characters' hit boxes along the ray, nearer than what the tree found (an equal distance keeps the tree's)
        var ray = new SlabRay(in jo, in jd);
        foreach (var rig in RigsAlongRay(in jo, in jd, MathF.Min(limit, lambda)))
        {
            if (RigUnion(rig, out var union) && (!ray.Enters(in union.Min, in union.Max, out float reach) || reach > MathF.Min(limit, lambda))) continue;
            foreach (var hc in rig.colliders)
            {
                if (!Accepts(hc, _qMask, _qMode)) continue;
                foreach (var s in hc.shapes)
                {
                    var sb = BoxOf(hc, s);
                    if (!ray.Enters(in sb.Min, in sb.Max, out float enter) || enter > MathF.Min(limit, lambda)) continue;
                    if (!RayShape(hc, s, jo, jd, limit, out float dist, out var hn)) continue;
                    if (dist < lambda || (dist == lambda && c != null && c.rig != null && hc.InstanceId < c.InstanceId))
                    {
                        lambda = dist;
                        n = hn;
                        c = hc;
                    }
                }
            }
        }
        _rigScratch.Clear();
        if (c == null || !(lambda <= maxDistance)) return false;
        hit = new RaycastHit { collider = c, distance = lambda, point = origin + d * lambda, normal = J.V(n) };
        return true;
    }

    private int[] _walkStack = new int[64];

    /// <summary>
    /// A ray's slab test against boxes, its inverse direction worked out once for a whole walk (the library's test
    /// divides by the direction at every box). Each box is taken <see cref="Slack"/> larger, so that rounding never
    /// leaves out a box whose shape the exact test would hit; the walk only ever tests more leaves for it.
    /// </summary>
    private readonly struct SlabRay
    {
        private const float Slack = 1e-4f;
        private readonly JVector _o, _inv;
        private readonly bool _fx, _fy, _fz;   // the ray runs parallel to that axis's slabs

        public SlabRay(in JVector origin, in JVector direction)
        {
            _o = origin;
            _fx = direction.X == 0f;
            _fy = direction.Y == 0f;
            _fz = direction.Z == 0f;
            _inv = new JVector(_fx ? 0f : 1f / direction.X, _fy ? 0f : 1f / direction.Y, _fz ? 0f : 1f / direction.Z);
        }

        /// <summary>Whether the ray (from its origin on) meets the box; <paramref name="enter"/> is the distance it enters at (0 from inside).</summary>
        public bool Enters(in JVector min, in JVector max, out float enter)
        {
            float near = 0f, far = float.PositiveInfinity;
            enter = 0f;
            if (!Axis(min.X, max.X, _o.X, _inv.X, _fx, ref near, ref far)) return false;
            if (!Axis(min.Y, max.Y, _o.Y, _inv.Y, _fy, ref near, ref far)) return false;
            if (!Axis(min.Z, max.Z, _o.Z, _inv.Z, _fz, ref near, ref far)) return false;
            enter = near;
            return true;
        }

        private static bool Axis(float min, float max, float o, float inv, bool parallel, ref float near, ref float far)
        {
            min -= Slack;
            max += Slack;
            if (parallel) return o >= min && o <= max;
            float t1 = (min - o) * inv, t2 = (max - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > near) near = t1;
            if (t2 < far) far = t2;
            return near <= far;
        }
    }

    /// <summary>
    /// Every collider along the segment up to the nearest one that <paramref name="stops"/> the ray within
    /// <paramref name="stopWithin"/> (one hit each), nearest first, the stopping hit (if any) last. The walk visits
    /// the tree near side first and leaves every box beyond the nearest stop found so far, so what lies behind a wall
    /// is never tested. Ties in distance keep the lower instance id first.
    /// </summary>
    internal int CollectRayUntil(Vector3 origin, Vector3 direction, float maxDistance, int mask, TriggerMode mode,
        Func<Collider, bool> stops, float stopWithin, out bool stopped)
    {
        BeginHits();
        stopped = false;
        if (!ValidCast(origin, direction, maxDistance, out var d)) return 0;
        var eff = Effective(mode);
        var tree = QueryTree(eff);
        int root = tree.Root;
        var nodes = tree.Nodes;
        var o = J.V(origin);
        var jd = J.V(d);
        float limit = MathF.Min(maxDistance, MaxRayLength);
        float best = limit;
        var ray = new SlabRay(in o, in jd);
        RaycastHit stop = default;
        int top = 0;
        if (root >= 0) _walkStack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[_walkStack[--top]];
            if (node.IsLeaf)
            {
                var p = node.Proxy!;
                // the node's box may have room round the shape (see MovingPad): the shape's own box first
                var shape = ShapeOf(p)!;
                var sb = shape.WorldBoundingBox;
                if (!ray.Enters(in sb.Min, in sb.Max, out float enter) || enter > best) continue;
                var c = Owner(p);
                if (c == null || !Accepts(c, mask, eff)) continue;
                if (!RayShape(shape, o, jd, limit, out float dist, out var n)) continue;
                var h = new RaycastHit { collider = c, distance = dist, point = origin + d * dist, normal = J.V(n) };
                if (dist < stopWithin && stops(c))
                {
                    if (dist < best || (dist == best && stopped && c.InstanceId < stop.collider!.InstanceId))
                    {
                        best = dist;
                        stop = h;
                        stopped = true;
                    }
                    continue;
                }
                if (dist <= best) OfferHit(c, h);
                continue;
            }
            ref readonly var left = ref nodes[node.Left];
            ref readonly var right = ref nodes[node.Right];
            bool hl = ray.Enters(in left.ExpandedBox.Min, in left.ExpandedBox.Max, out float el) && el <= best;
            bool hr = ray.Enters(in right.ExpandedBox.Min, in right.ExpandedBox.Max, out float er) && er <= best;
            if (top + 2 > _walkStack.Length) Array.Resize(ref _walkStack, _walkStack.Length * 2);
            // the nearer child is popped first
            if (hl && hr)
            {
                if (el < er) { _walkStack[top++] = node.Right; _walkStack[top++] = node.Left; }
                else { _walkStack[top++] = node.Left; _walkStack[top++] = node.Right; }
            }
            else if (hl) _walkStack[top++] = node.Left;
            else if (hr) _walkStack[top++] = node.Right;
        }
        // the characters' hit boxes along the ray up to the nearest stop so far, tested as the walk tests a leaf
        foreach (var rig in RigsAlongRay(in o, in jd, best))
        {
            // best only comes nearer along the way: a rig whose union the ray does not reach within it has no box to test
            if (RigUnion(rig, out var union) && (!ray.Enters(in union.Min, in union.Max, out float reach) || reach > best)) continue;
            foreach (var c in rig.colliders)
            {
                if (!Accepts(c, mask, eff)) continue;
                foreach (var shape in c.shapes)
                {
                    var sb = BoxOf(c, shape);
                    if (!ray.Enters(in sb.Min, in sb.Max, out float enter) || enter > best) continue;
                    if (!RayShape(c, shape, o, jd, limit, out float dist, out var n)) continue;
                    var h = new RaycastHit { collider = c, distance = dist, point = origin + d * dist, normal = J.V(n) };
                    if (dist < stopWithin && stops(c))
                    {
                        if (dist < best || (dist == best && stopped && c.InstanceId < stop.collider!.InstanceId))
                        {
                            best = dist;
                            stop = h;
                            stopped = true;
                        }
                        continue;
                    }
                    if (dist <= best) OfferHit(c, h);
                }
            }
        }
        _rigScratch.Clear();
        // hits gathered before the nearest stop was found may lie behind it
        int kept = 0;
        for (int i = 0; i < _hits.Count; i++)
        {
            var h = _hits[i];
            if (stopped && !(h.distance < best || (h.distance == best && h.collider!.InstanceId < stop.collider!.InstanceId))) continue;
            if (stopped && h.collider!.InstanceId == stop.collider!.InstanceId) continue;
            _hits[kept++] = h;
        }
        _hits.RemoveRange(kept, _hits.Count - kept);
        _hits.Sort(s_hitByDistance);
        if (stopped) _hits.Add(stop);
        return _hits.Count;
    }

    private static readonly Comparison<RaycastHit> s_hitByDistance = static (a, b) =>
        a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.collider!.InstanceId.CompareTo(b.collider!.InstanceId);

    internal int CollectSphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, TriggerMode mode)
    {
        BeginHits();
        if (!ValidCast(origin, direction, maxDistance, out var d) || !float.IsFinite(radius)) return 0;
        var eff = Effective(mode);
        float r = Math.Max(1e-4f, radius);
        float length = Math.Min(maxDistance, MaxCastLength);
        var end = origin + d * length;
        var ext = new Vector3(r, r, r);
        var box = new JBoundingBox(J.V(Vector3.Min(origin, end) - ext), J.V(Vector3.Max(origin, end) + ext));
        candidates.Clear();
        QueryTree(eff).Query(candidates, in box);
        AddHitBoxCandidates(in box, candidates, mask);
        var sphere = new SupportPrimitives.Sphere(r);
        var q = JQuaternion.Identity;
        var o = J.V(origin);
        var sweep = J.V(d * length);
        foreach (var p in candidates)
        {
            var c = Owner(p);
            if (c == null || !Accepts(c, mask, eff)) continue;
            var s = ShapeOf(p)!;
            if (OverlapShape(ref sphere, origin, Quaternion.identity, c, s))
            {
                OfferHit(c, new RaycastHit { collider = c, distance = 0f, point = origin, normal = -d });
                continue;
            }
            if (!SweepShape(in sphere, in q, in o, in sweep, c, s, out var onShape, out var n, out float lambda)) continue;
            if (!(lambda >= 0f && lambda <= 1f)) continue;
            OfferHit(c, new RaycastHit { collider = c, distance = lambda * length, point = J.V(onShape), normal = -J.V(n) });
        }
        return EndHits();
    }

    /// <summary>Colliders overlapping a convex query shape at a pose; <paramref name="halfExtents"/> is the shape's box before rotation.</summary>
    internal int CollectOverlap<T>(ref T support, Vector3 center, Quaternion rotation, Vector3 halfExtents, int mask, TriggerMode mode)
        where T : struct, ISupportMappable
    {
        EnsureBuilt();
        _found.Clear();
        _foundIds.Clear();
        if (!J.Finite(center) || !J.Finite(halfExtents)) return 0;
        var eff = Effective(mode);
        var rx = rotation * Vector3.right;
        var ry = rotation * Vector3.up;
        var rz = rotation * Vector3.forward;
        var e = Abs(rx) * halfExtents.x + Abs(ry) * halfExtents.y + Abs(rz) * halfExtents.z;
        var box = new JBoundingBox(J.V(center - e), J.V(center + e));
        if (eff == TriggerMode.Collide && LoneListQueries && OnlyLoneLayers(mask)) return CollectLoneOverlap(ref support, center, rotation, in box, mask);
        candidates.Clear();
        QueryTree(eff).Query(candidates, in box);
        AddHitBoxCandidates(in box, candidates, mask);
        foreach (var p in candidates)
        {
            var c = Owner(p);
            if (c == null || !Accepts(c, mask, eff) || _foundIds.Contains(c.InstanceId)) continue;
            if (!OverlapShape(ref support, center, rotation, c, ShapeOf(p)!)) continue;
            _foundIds.Add(c.InstanceId);
            _found.Add(c);
        }
        if (_found.Count > 1) _found.Sort(s_colliderById);
        return _found.Count;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));

    internal static bool OverlapShape<T>(ref T support, Vector3 position, Quaternion rotation, RigidBodyShape s) where T : struct, ISupportMappable
    {
        var body = s.RigidBody;
        var qa = J.Q(rotation);
        var pa = J.V(position);
        var qb = body.Orientation;
        var pb = body.Position;
        return NarrowPhase.Overlap(in support, in s, in qa, in qb, in pa, in pb);
    }
}
