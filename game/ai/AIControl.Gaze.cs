using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.AI;

// The look-around gaze: a slow sweep of the look target from side to side round the way the character faces, or a
// look at whatever raised its alarm; and the short steps of a walk toward what it looks at.
public partial class AIControl
{
    /// <summary>How far ahead the sweep puts the look target, metres.</summary>
    public const float LookAroundDistance = 10f;

    /// <summary>Seconds after a shot, a hit dealt or the spawn during which the character does not look around.</summary>
    public const float LookAroundQuietTime = 1.5f;

    /// <summary>
    /// One frame of gaze: nothing while idling in an animation, sprinting, in the <see cref="AIBehaviorMode.Stay"/>
    /// mode or just after a shot; an alarmed character without a target looks at the body or character that alarmed
    /// it while near; else the sweep. <paramref name="scale"/> lengthens the pauses and slows the turning.
    /// </summary>
    public void LookAround(CharacterControl characterControl, float scale)
    {
        var c = characterControl;
        if (c.IsInIdleState || c.IsSprinting || AIMode == AIBehaviorMode.Stay) return;
        float now = Now;
        float quiet = MathF.Max(MathF.Max(c.Timings.lastFire, c.Timings.lastDamageDone), c.Timings.spawnTime);
        if (now - quiet < LookAroundQuietTime) return;
        var attraction = c.Fields.alarmAttraction;
        if (c.IsAlarmed && c.Target == null && attraction.HasValue && now < c.Fields.alarmAttractionDuration)
        {
            float r = c.Fields.alarmAttractionLookRadius;
            if ((attraction.transformSnapshot.position - c.transform.position).sqrMagnitude < r * r)
            {
                var body = attraction.gameObject != null ? attraction.gameObject.GetComponent<CharacterControl>() : null;
                if (body != null) c.SetPOIAim(body.HeadPosition, body.transform.forward, body.gameObject);
                return;
            }
        }
        LookAroundFixed(c, scale);
    }

    /// <summary>The sweep: the look target 10 m ahead on a direction swinging about the smoothed facing, eased in and out.</summary>
    public void LookAroundFixed(CharacterControl characterControl, float scale)
    {
        var c = characterControl;
        var agents = CharacterControl.Config.AgentConfig;
        float now = Now;
        float dt = FrameTime;
        ref var f = ref c.Fields;
        ref var t = ref c.Timings;
        var tr = c.transform;
        bool ranged = HoldsRangedWeapon(c);
        float angle = ranged ? agents.SeekSineAngleRanged : agents.SeekSineAngleDefault;
        float moving = c.IsMoving ? agents.SeekSineAngleMovementScale : 1f;
        float s = MathF.Sin(now * f.lookAroundSpeed + f.lookAroundPhaseOffset + c.StaticFields.Seed);

        var forward = tr.forward;
        if (f.smoothedBaseDir.IsEmpty()) f.smoothedBaseDir = forward;
        f.smoothedBaseDir = Vector3.Slerp(f.smoothedBaseDir, forward, dt * 10f);
        f.currentLookRotBase = f.smoothedBaseDir;
        var baseRotation = Quaternion.LookRotation(f.smoothedBaseDir.IsEmpty() ? forward : f.smoothedBaseDir);

        if (t.lookAroundDuration > 0f)
        {
            t.lookAroundDuration -= dt;
            f.lookAroundAmplitude = Maths.MoveTowards(f.lookAroundAmplitude, 1f, 5f * dt);
        }
        else
        {
            f.lookAroundAmplitude = Maths.MoveTowards(f.lookAroundAmplitude, 0f, 5f * dt);
            if (t.lookAroundDelay <= 0f)
            {
                t.lookAroundDuration = Roll(agents.SeekDuration);
                t.lookAroundDelay = Roll(agents.SeekWaitDelay) * scale;
            }
            else t.lookAroundDelay -= dt;
        }

        var yaw = Quaternion.AngleAxis(angle * moving * s * f.lookAroundAmplitude, Vector3.up);
        var target = baseRotation * yaw;

        float turning = ranged ? agents.SeekSineRangedSmoothTime : agents.SeekSineDefaultSmoothTime;
        if (f.currentLookScale == 0f) f.currentLookScale = scale;
        f.currentLookScale = Maths.Lerp(f.currentLookScale, scale, Maths.Clamp01(5f * dt));
        // The scale lengthens the turning time: at 2 the gaze turns half as fast.
        turning *= f.currentLookScale;

        if (IsUnset(f.currentLookRot)) f.currentLookRot = target;
        // A turning time of 0 looks straight at the target.
        f.currentLookRot = turning > 0f ? Quaternion.Slerp(f.currentLookRot, target, dt / turning) : target;

        var look = f.currentLookRot * Vector3.forward;
        c.SetPOIAim(tr.position + look * LookAroundDistance + new Vector3(0f, 1.6f, 0f), look, null);
    }

    // The identity rotation (or the all-zero default of a fresh value block) means the gaze has not started.
    private static bool IsUnset(Quaternion q) => (q.x == 0f && q.y == 0f && q.z == 0f) && (q.w == 1f || q.w == 0f);

    /// <summary>
    /// The point the character walks to while it looks about: a step of at most 1.25 m toward the look target,
    /// re-evaluated every 0.3 s or on arrival within 0.35 m, and kept when a new one would lie within 0.9 m.
    /// </summary>
    public Vector3 GetPointOfInterestMoveTarget(CharacterControl characterControl)
        => GetPointOfInterestMoveTarget(characterControl, 1.25f, 0.3f, 0.9f, 0.35f);

    /// <summary>The point the character walks to while it looks about; the zero point without a look target.</summary>
    public Vector3 GetPointOfInterestMoveTarget(CharacterControl characterControl, float maxStepDistance, float updateInterval,
        float updateDistanceThreshold, float reachDistance)
    {
        var c = characterControl;
        if (!c.POIAim.HasValue)
        {
            ResetPointOfInterestMoveTarget(c);
            return Vector3.zero;
        }
        float now = Now;
        ref var f = ref c.Fields;
        ref var t = ref c.Timings;
        var P = c.transform.position;
        var L = c.POIAim.transformSnapshot.position;
        var D = new Vector3(L.x - P.x, 0f, L.z - P.z);
        if (D.sqrMagnitude <= 0.01f) return f.pointOfInterestMoveTarget;
        D = Vector3.ClampMagnitude(D, maxStepDistance);
        var C = P + D;
        if (f.pointOfInterestMoveTarget.IsEmpty())
        {
            f.pointOfInterestMoveTargetVelocity = Vector3.zero;
            f.pointOfInterestMoveTarget = C;
            t.pointOfInterestMoveTargetUpdateTime = now + updateInterval;
            return C;
        }
        var M = f.pointOfInterestMoveTarget;
        if (FlatDistance(P, M) > reachDistance && now < t.pointOfInterestMoveTargetUpdateTime) return M;
        if (Vector3.Distance(C, M) <= updateDistanceThreshold)
        {
            t.pointOfInterestMoveTargetUpdateTime = now + updateInterval;
            return M;
        }
        f.pointOfInterestMoveTarget = SmoothToward(M, C, ref f.pointOfInterestMoveTargetVelocity, 0.1f);
        t.pointOfInterestMoveTargetUpdateTime = now + updateInterval;
        return f.pointOfInterestMoveTarget;
    }

    /// <summary>Forgets the walk toward the look target.</summary>
    public void ResetPointOfInterestMoveTarget(CharacterControl characterControl)
    {
        characterControl.Fields.pointOfInterestMoveTarget = Vector3.zero;
        characterControl.Fields.pointOfInterestMoveTargetVelocity = Vector3.zero;
        characterControl.Timings.pointOfInterestMoveTargetUpdateTime = 0f;
    }

    private static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dz = a.z - b.z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    // Spring smoothing over the frame's time: a smoothing time of 0 snaps to the target, a standing clock keeps the point.
    private static Vector3 SmoothToward(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime)
    {
        if (smoothTime <= 0f)
        {
            velocity = Vector3.zero;
            return target;
        }
        float dt = FrameTime;
        if (dt <= 0f) return current;
        var next = Vector3.SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, dt);
        if (MathExtensions.IsFinite(next)) return next;
        velocity = Vector3.zero;
        return target;
    }
}
