/*
 * Runs one fixed step of the simulation. PrepareBodies gives each kinematic body the velocity that
 * carries it to its target, the Jitter2 world steps, and AfterStep writes the resulting poses to
 * the transforms. The two share state on the body: targetPos and targetRot set before the step
 * become lastPos and lastRot after it, where the next step's motion starts. Projectiles sweep only
 * after that, so they meet bodies where the step left them, and the trigger and contact pairs are
 * looked for once everything has moved.
 */
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

// The fixed step: kinematic targets, the Jitter2 step and writing poses back.
public sealed partial class PhysicsModule
{
    // ---- the step ----

    protected internal override void FixedStep()
    {
        if (_shutdown) return;
        float dt = (float)Runtime.TimeState.fixedDeltaTime;
        // Written as a negation so that a NaN step length is turned away along with zero and
        // negative ones; dt is a divisor below.
        if (!(dt > 0f)) return;

        PollShapes();
        SyncBeforeStep();
        PrepareBodies(dt);
        world.Step(dt, multiThread: false);
        AfterStep();
        EnsureSynced();
        UpdateRigs();
        StepProjectiles(dt);
        // Makes the next query that ignores triggers bring the solid tree's boxes up to date.
        _solidBodiesMoved = true;

        FindTriggerPairs();
        FindContactPairs();
        Deliver(_triggers, _prevTriggers, trigger: true);
        Deliver(_contacts, _prevContacts, trigger: false);
        DeliverCrossings();
    }

    private void PrepareBodies(float dt)
    {
        foreach (var rb in _rigidbodies)
        {
            var b = rb.body;
            if (b == null) continue;
            if (rb.projectileMode && !rb.isKinematic)
            {
                // the solver never moves a projectile: asleep, it costs the step nothing
                if (b.j.IsActive) b.j.SetActivationState(false);
                b.preVelocity = rb.velocityUnchecked;
                continue;
            }
            if (!rb.isKinematic)
            {
                // Kept from before the solver changes it: a projectile's sweep reads it for the
                // relative velocity it reports.
                b.preVelocity = J.V(b.j.Velocity);
                continue;
            }
            Vector3 tPos;
            Quaternion tRot;
            if (rb.hasMoveTarget)
            {
                tRot = rb.moveRotation;
                // The body's position is its centre of mass: with com (0, 1, 0), an unrotated
                // target at (5, 0, 0) puts the body at (5, 1, 0).
                tPos = rb.movePosition + tRot * b.com;
            }
            else BodyPoseFromTransform(b, out tPos, out tRot);

            Vector3 sPos = b.hasLast ? b.lastPos : J.V(b.j.Position);
            Quaternion sRot = b.hasLast ? b.lastRot : J.Q(b.j.Orientation);
            // A query between steps may have moved the body to its new pose already: start from last step's pose
            // again, so the motion over this step carries its velocity into contacts.
            bool resetPos = (J.V(b.j.Position) - sPos).sqrMagnitude > 1e-10f;
            // The absolute value is taken because q and -q are the same rotation.
            bool resetRot = MathF.Abs(Quaternion.Dot(J.Q(b.j.Orientation), sRot)) < 1f - 1e-7f;
            if (resetPos || resetRot) SetPose(b.j, resetPos ? J.V(sPos) : b.j.Position, resetRot ? J.Q(sRot) : b.j.Orientation);

            var v = (tPos - sPos) / dt;
            var w = AngularVelocity(sRot, tRot, dt);
            if (!J.Finite(v)) v = Vector3.zero;
            if (!J.Finite(w)) w = Vector3.zero;
            b.j.Velocity = J.V(v);
            b.j.AngularVelocity = J.V(w);
            if (v.sqrMagnitude > 0f || w.sqrMagnitude > 0f) b.j.SetActivationState(true);
            b.targetPos = tPos;
            b.targetRot = tRot;
            b.preVelocity = v;
        }
    }

    /// <summary>
    /// Turns the rotation between two poses into an axis times radians per second. A quarter turn
    /// about y in 0.02 s gives s = 0.707, angle = 1.571 and a result of about 78.5 on y.
    /// </summary>
    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var d = (to * Quaternion.Inverse(from)).normalized;
        // Takes the shorter way round: a turn of 270 degrees becomes 90 the other way.
        if (d.w < 0f) d = new Quaternion(-d.x, -d.y, -d.z, -d.w);
        float s = MathF.Sqrt(d.x * d.x + d.y * d.y + d.z * d.z);
        if (s < 1e-7f) return Vector3.zero;
        float angle = 2f * MathF.Atan2(s, d.w);
        return new Vector3(d.x, d.y, d.z) * (angle / s / dt);
    }

    private void AfterStep()
    {
        // Parents come first because moving a parent's transform carries its children, which would
        // spoil a child pose already written.
        foreach (var rb in ParentsFirst())
        {
            var b = rb.body;
            if (b == null) continue;
            var t = rb.transform;
            if (rb.isKinematic)
            {
                // Puts the body exactly on its target where integration fell short, so errors
                // don't build up over steps.
                bool toPos = (J.V(b.j.Position) - b.targetPos).sqrMagnitude > 1e-8f;
                bool toRot = MathF.Abs(Quaternion.Dot(J.Q(b.j.Orientation), b.targetRot)) < 1f - 1e-6f;
                if (toPos || toRot) SetPose(b.j, toPos ? J.V(b.targetPos) : b.j.Position, toRot ? J.Q(b.targetRot) : b.j.Orientation);
                b.lastPos = b.targetPos;
                b.lastRot = b.targetRot;
                b.hasLast = true;
                // A move target serves one step; without one the pose came from the transform, so
                // nothing needs writing back.
                if (rb.hasMoveTarget)
                {
                    rb.hasMoveTarget = false;
                    t.SetPositionAndRotation(b.targetPos - b.targetRot * b.com, b.targetRot);
                }
                continue;
            }
            var rot = J.Q(b.j.Orientation).normalized;
            var pos = J.V(b.j.Position) - rot * b.com;
            if (!J.Finite(pos)) continue;
            if ((t.position - pos).sqrMagnitude > 1e-12f || MathF.Abs(Quaternion.Dot(t.rotation, rot)) < 1f - 1e-8f)
                t.SetPositionAndRotation(pos, rot);
        }
    }
}
