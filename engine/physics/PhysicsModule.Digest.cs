namespace Engine.Physics;

// The physics world's share of the state digest.
public sealed partial class PhysicsModule
{
    /// <summary>Every rigid body in registration order: its object's pose, the Jitter2 body's pose and velocities, awake or not.</summary>
    protected internal override void WriteDigest(DigestWriter w)
    {
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            var b = rb.body;
            if (b == null) continue;
            var go = rb.gameObjectUnchecked;
            w.Item("body", i, go);
            var t = go.transformUnchecked;
            w.Add(t.position);
            w.Add(t.rotation);
            w.Add(J.V(b.j.Position));
            w.Add(J.Q(b.j.Orientation));
            w.Add(J.V(b.j.Velocity));
            w.Add(J.V(b.j.AngularVelocity));
            w.Add(b.j.IsActive);
            w.Add(rb.isKinematic);
            if (rb.projectileMode) w.Add(rb.velocityUnchecked);
        }
        // the last step's contacts, pair by pair in key order, each with its points as the notices give them (the keys
        // are made of instance ids, which go on counting in a second runtime of one process: they stay out)
        _digestPairs.Clear();
        foreach (var r in _contacts.Values) _digestPairs.Add(r);
        _digestPairs.Sort(s_byKey);
        for (int i = 0; i < _digestPairs.Count; i++)
        {
            var r = _digestPairs[i];
            w.Item("contact", i, r.a.gameObjectUnchecked);
            w.Add(r.count);
            for (int k = 0; k < r.count; k++)
            {
                w.Add(r.points![k].point);
                w.Add(r.points[k].normal);
            }
        }
        _digestPairs.Clear();
    }

    private readonly List<PairRecord> _digestPairs = new();
}
