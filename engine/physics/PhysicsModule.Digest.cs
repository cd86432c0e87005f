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
    }
}
