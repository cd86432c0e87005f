using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Projectile mode: bodies the module integrates itself and moves by sphere sweeps, reporting every collider crossed.
public sealed partial class PhysicsModule
{
    /// <summary>Most colliders one projectile reports in one step.</summary>
    internal const int MaxProjectileCrossings = 16;

    private readonly List<PairRecord> _crossings = new(64);
    private readonly List<int> _crossed = new(MaxProjectileCrossings);

    /// <summary>
    /// The projectile's sweep sees this collider: solid, not another projectile (pellets of one volley leave the barrel
    /// together), allowed with the projectile's own collider, not yet crossed this step.
    /// </summary>
    private bool SweepSees(Collider own, Collider c, PhysBody self)
    {
        if (c.isTrigger || c.IsController || c.body == null || ReferenceEquals(c.body, self)) return false;
        if (c.body.rigidbody is { projectileMode: true }) return false;
        if (_crossed.Contains(c.InstanceId)) return false;
        return PairAllowed(own, c);
    }

    private void StepProjectiles(float dt)
    {
        var gravity = Gravity;
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            var b = rb.body;
            if (b == null || !rb.projectileMode || rb.isKinematic || b.colliders.Count == 0) continue;
            var v = rb.velocityUnchecked + (rb.projectileAcceleration + (rb.useGravity ? gravity : Vector3.zero)) * dt;
            rb.projectileAcceleration = Vector3.zero;
            if (rb.drag > 0f) v /= 1f + rb.drag * dt;
            if (!J.Finite(v)) v = Vector3.zero;
            var from = J.V(b.j.Position);
            var delta = v * dt;
            float length = delta.magnitude;
            var to = from + delta;
            _crossed.Clear();
            if (length > 1e-6f && rb.detectCollisions) to = Sweep(rb, b, from, delta / length, length, ref v);
            var last = b.crossedLastStep ??= new List<int>(MaxProjectileCrossings);
            last.Clear();
            last.AddRange(_crossed);
            rb.velocityUnchecked = v;
            if ((to - from).sqrMagnitude > 0f)
            {
                b.j.Position = J.V(to);
                var rot = J.Q(b.j.Orientation);
                rb.transform.SetPositionAndRotation(to - rot * b.com, rot);
            }
            b.preVelocity = v;
        }
    }

    private struct SweepHit
    {
        public Collider collider;
        public float distance;
        public Vector3 point, normal;
    }

    private readonly List<SweepHit> _sweepHits = new(32);
    private static readonly Comparison<SweepHit> s_byDistance = static (a, b) =>
    {
        int d = a.distance.CompareTo(b.distance);
        return d != 0 ? d : a.collider.InstanceId.CompareTo(b.collider.InstanceId);
    };

    /// <summary>
    /// Sweeps the body's sphere along the segment once against every candidate, then takes the hits nearest first
    /// (equal distances by instance id, the same on every run) until a collider that is not a hit box stops it.
    /// </summary>
    private Vector3 Sweep(Rigidbody rb, PhysBody b, Vector3 from, Vector3 dir, float length, ref Vector3 v)
    {
        var own = b.colliders[0];
        float r = rb.projectileRadius;
        var ext = new Vector3(r, r, r);
        var end = from + dir * length;
        var box = new JBoundingBox(J.V(Vector3.Min(from, end) - ext), J.V(Vector3.Max(from, end) + ext));
        candidates.Clear();
        world.DynamicTree.Query(candidates, in box);
        AddHitBoxCandidates(in box, candidates);
        var sphere = new SupportPrimitives.Sphere(r);
        var q = JQuaternion.Identity;
        var o = J.V(from);
        var sweep = J.V(dir * length);
        _sweepHits.Clear();
        foreach (var p in candidates)
        {
            var c = Owner(p);
            if (c == null || !SweepSees(own, c, b)) continue;
            var s = (RigidBodyShape)p;
            SweepHit hit;
            if (OverlapShape(ref sphere, from, Quaternion.identity, c, s))
            {
                if (b.crossedLastStep != null && b.crossedLastStep.Contains(c.InstanceId)) continue;
                hit = new SweepHit { collider = c, distance = 0f, point = from, normal = -dir };
            }
            else
            {
                if (!SweepShape(in sphere, in q, in o, in sweep, c, s, out var onShape, out var jn, out float lambda)) continue;
                if (!(lambda >= 0f && lambda <= 1f)) continue;
                hit = new SweepHit { collider = c, distance = lambda * length, point = J.V(onShape), normal = -J.V(jn) };
            }
            // a collider of several shapes counts once, at its nearest
            int found = -1;
            for (int k = 0; k < _sweepHits.Count; k++) if (ReferenceEquals(_sweepHits[k].collider, c)) { found = k; break; }
            if (found < 0) _sweepHits.Add(hit);
            else if (hit.distance < _sweepHits[found].distance) _sweepHits[found] = hit;
        }
        if (_sweepHits.Count > 1) _sweepHits.Sort(s_byDistance);
        for (int n = 0; n < _sweepHits.Count && n < MaxProjectileCrossings; n++)
        {
            var hit = _sweepHits[n];
            var best = hit.collider;
            _crossed.Add(best.InstanceId);
            var other = best.body!.rigidbody;
            var otherVelocity = other != null && !best.body.IsStatic ? best.body.preVelocity : Vector3.zero;
            Cross(own, best, hit.point, hit.normal, otherVelocity - v);
            if (other != null && other.isHitBox) continue;
            // a solid collider stops the projectile where it touches; a body that moves by physics takes the blow
            if (other != null && !other.isKinematic && !other.projectileMode) other.AddForceAtPosition(v * rb.mass, hit.point, ForceMode.Impulse);
            v = Vector3.zero;
            return from + dir * hit.distance;
        }
        return end;
    }

    /// <summary>Records one crossing as a contact of the projectile's collider with <paramref name="other"/>; delivered after the step's own contacts.</summary>
    private void Cross(Collider projectile, Collider other, Vector3 point, Vector3 normal, Vector3 relativeToProjectile)
    {
        var rec = Rent(_pairPool, PairKey(projectile, other), projectile, other);
        bool projectileIsB = ReferenceEquals(rec.b, projectile);
        // stored as seen by rec.b: the normal points from a toward b, the relative velocity is b's minus a's
        rec.relativeVelocity = projectileIsB ? -relativeToProjectile : relativeToProjectile;
        rec.Room()[0] = new ContactPoint
        {
            point = point,
            normal = projectileIsB ? normal : -normal,
            thisCollider = rec.b,
            otherCollider = rec.a,
        };
        rec.count = 1;
        _crossings.Add(rec);
    }

    /// <summary>Each crossing is a collision enter for both sides, in the order the sweeps met them; a pair the callbacks have since ruled out (ignored, switched off) is passed over.</summary>
    private void DeliverCrossings()
    {
        for (int i = 0; i < _crossings.Count; i++)
        {
            var r = _crossings[i];
            if (!r.a.destroyed && !r.b.destroyed && r.a.enabled && r.b.enabled && PairAllowed(r.a, r.b))
                Send(r, trigger: false, Callback.OnCollisionEnter, withContacts: true);
            _pairPool.Push(r);
        }
        _crossings.Clear();
    }
}
