/*
 * Chooses where the body should face and turns its transform there, all in one pass of
 * UpdateRotation. Whatever direction the rules pick is flattened and run through
 * GetValidPlanarDirection, so a zero result from Toward ends as a fallback and not as a broken
 * rotation. The pass depends on earlier frames: Fields keeps the last direction and the smoothing
 * velocities, and Timings keeps the no-target and out-of-range clocks. A return before the rules
 * leaves that direction and those clocks as they were.
 */
using Engine;
using Game.Shell;

namespace Game.Characters;

// Body rotation: once a frame one facing direction by a fixed order of rules, then a turn toward it at a limited
// angular speed, with the template's optional smoothing. Usables, placement dummies, look-locking triggers, alarms,
// the brain's sight and rotation noise are not built: their rules never apply.
public partial class CharacterControl
{
    /// <summary>Degrees per second a body turns (times the template's scale).</summary>
    public const float TurnSpeed = 225f;

    /// <summary>Degrees per second a body turns just after a melee swing.</summary>
    public const float MeleeTurnSpeed = 275f;

    /// <summary>Beyond this distance a target no longer counts for facing (squared: 5625).</summary>
    public const float TargetFacingDistance = 75f;

    /// <summary>
    /// <paramref name="preferred"/> when it is a valid direction; else the last facing made planar; else the body's
    /// planar forward; else the world forward.
    /// </summary>
    public Vector3 GetValidPlanarDirection(Vector3 preferred)
    {
        // Returned unchanged, height included, so a caller that needs a flat vector clears y
        // first, as UpdateRotation does.
        if (MathExtensions.IsValidPlanarDirection(preferred)) return preferred;
        var last = Fields.currentDirection;
        last.y = 0f;
        if (MathExtensions.IsValidPlanarDirection(last)) return last;
        var forward = transform.forward;
        forward.y = 0f;
        // A body pointing straight up has forward (0, 1, 0), which flattens to zero; only then is
        // the world forward used.
        return MathExtensions.IsValidPlanarDirection(forward) ? forward : Vector3.forward;
    }

    /// <summary>The frame's body rotation step, last in the character's update.</summary>
    public void UpdateRotation()
    {
        // Cleared ahead of the early returns, so it stays set only in a frame where a first-person
        // branch below sets it again.
        Flags.StaticCameraRotation = false;
        if (IsDead || level == null || level.IsPaused) return;
        if (IsPlayer && level.GameStatus != GameStatus.Playing) return;
        var t = transform;
        float dt = Time.inFixedTimeStep ? Time.fixedDeltaTime : Time.deltaTime;
        if (IsLayingDown)
        {
            var bed = Fields.SleepTrigger;
            // Lying awake or without a bed, the body keeps its rotation; the return below skips
            // the facing rules in either case.
            if (IsSleeping && bed != null)
                t.rotation = EngineExtensions.SmoothDampQuaternion(t.rotation, bed.transform.rotation, ref Fields.sleepRotationDump, 0.2f, float.PositiveInfinity, dt);
            return;
        }
        if (IsHit || IsDialogActive || IsInIdleState || IsRolling || (StaticFlags.NavAgentMovement && !IsAttacking)) return;
        // The negated comparison also catches NaN, which dt <= 0f would let through.
        if (!(dt > 0f) || !float.IsFinite(dt)) return;

        bool manualAim = !Flags.IsSprinting && Flags.ManualAim;
        var position = t.position;
        // The body's present facing, used below wherever a rule means "do not turn".
        var f0 = EngineExtensions.PlainRotation(t.rotation.eulerAngles) * Vector3.forward;
        var camera = level.ThirdPersonCamera;
        var cameraFacing = camera != null ? EngineExtensions.PlainRotation(camera.GameplayRotation.eulerAngles) * Vector3.forward : f0;
        float now = Now;
        // Once the trajectory time has passed, a throw still running holds the body where it is.
        if (IsThrowing && now > Timings.throwRotationTrajectoryTime) return;
        if (Fields.currentDirection.sqrMagnitude < 1e-10f) Fields.currentDirection = f0;

        var template = CharacterTemplate;
        float scale = template?.RotationSpeedScale ?? 1f;
        float v = scale * (now < Timings.weaponMeleeTime ? MeleeTurnSpeed : TurnSpeed);
        bool facing = false;
        bool player = IsPlayer;
        var cameraConfig = camera != null ? camera.CurrentConfig : null;
        // True only with a camera configuration, hence with a camera, which is why the camera!
        // calls below cannot meet null.
        bool autoFollow = CharacterProfile != null && CharacterProfile.CameraAutoFollow && cameraConfig != null && !cameraConfig.NoAutoForward;

        // Carries out the reset that a new target put off below because LookFinger was not
        // negative at that moment.
        if (player && ControllerInput.LookFinger < 0 && Fields.PendingLookRotationReset && autoFollow)
        {
            camera!.ResetManualLookY();
            Fields.PendingLookRotationReset = false;
        }

        Vector3 d;
        if (Flags.IsSprinting && !player)
        {
            var steering = SteeringTarget;
            if (steering == Vector3.zero) d = f0;
            else
            {
                // Exactly zero means no point yet; starting 2 units ahead keeps the smoothing from
                // setting out from the world origin.
                if (Fields.sprintTarget == Vector3.zero) Fields.sprintTarget = position + t.forward * 2f;
                Fields.sprintTarget = Vector3.SmoothDamp(Fields.sprintTarget, steering, ref Fields.sprintTargetVelocity,
                    template?.SprintRotationSmoothTime ?? 0.1f, float.PositiveInfinity, Time.deltaTime);
                var w = Fields.sprintTarget - position;
                // 0.1 is a squared length, about 0.32 units; a point closer than that gives no
                // steady direction.
                if (w.sqrMagnitude > 0.1f)
                {
                    d = w.normalized;
                    v *= 3f;
                }
                else d = f0;
            }
        }
        else if (Flags.IsSprinting) d = cameraFacing;
        else
        {
            // Outside a sprint the remembered point eases back toward zero, the value the sprint
            // branch reads as unset.
            Fields.sprintTarget = Vector3.SmoothDamp(Fields.sprintTarget, Vector3.zero, ref Fields.sprintTargetVelocity, 0.05f, float.PositiveInfinity, Time.deltaTime);
            var target = Target;
            // Tested before the target checks further down, so this rule faces even a dead target
            // or one beyond TargetFacingDistance.
            if (now < Timings.autoFireFloodDelayTime && target != null)
            {
                d = Toward(position, target.transform.position);
                facing = true;
            }
            else if (StaticFlags.CanGiveUp && now < Timings.giveUpTime && target != null && !Flags.Frenzy)
            {
                d = Toward(position, target.transform.position);
                facing = true;
            }
            else if (!Flags.CanRotate)
            {
                d = t.forward;
                v *= 4f;
            }
            else if (now < Timings.throwRotationTrajectoryTime) d = Toward(position, Fields.throwPOI.transformSnapshot.position);
            else if (Weapon == null || target == null || target.IsDead
                     || (target.Fields.position - Fields.position).sqrMagnitude > TargetFacingDistance * TargetFacingDistance)
            {
                // Stamped only on the first frame without a usable target: lost at 10.0, the body
                // holds its facing until 10.5 even while moving.
                if (Timings.noTargetTime == 0f) Timings.noTargetTime = now;
                Timings.outOrRangeTime = 0f;
                float m = MoveVector.magnitude;
                if (player && Flags.FirstPerson)
                {
                    Flags.StaticCameraRotation = true;
                    v *= 5f;
                    d = cameraFacing;
                }
                else if (m < 0.5f || now - Timings.noTargetTime < 0.5f) d = f0;
                else if (player && (cameraConfig == null || !cameraConfig.RotateCharacterToMoveVector)) d = cameraFacing;
                else d = t.TransformDirection(MoveVector);
            }
            else
            {
                Timings.noTargetTime = 0f;
                Timings.lastTargetTime = now;
                var toTarget = target.transform.position - position;
                var toSteering = SteeringTarget - position;
                float range = Weapon.Config.Range.Max;
                // Ranges under 5 count as 5: a range of 2 gives max(4, 25) = 25, a range of 30
                // gives 900.
                float r2 = MathF.Max(range * range, 25f);
                if (toTarget.sqrMagnitude > r2 && now > Timings.throwableFire)
                {
                    // Holds a deadline, not a start: leaving range at 20.0 stores 20.5, and coming
                    // back earlier clears it, so a brief step out does not change the facing.
                    if (Timings.outOrRangeTime == 0f) Timings.outOrRangeTime = now + 0.5f;
                }
                else Timings.outOrRangeTime = 0f;
                if (Timings.outOrRangeTime != 0f && now > Timings.outOrRangeTime)
                {
                    // Leaves both the rotation and the stored direction untouched this frame.
                    if (toSteering.sqrMagnitude <= 0.1f) return;
                    facing = player && now > Timings.weaponMeleeTime;
                    d = !player || (cameraConfig != null && cameraConfig.RotateCharacterToMoveVector) ? t.TransformDirection(MoveVector) : cameraFacing;
                }
                else
                {
                    // TargetLock remembers the target already handled, so the look reset happens
                    // once per change of target and not every frame.
                    if (player && Fields.TargetLock != target.InstanceID && autoFollow)
                    {
                        Fields.TargetLock = target.InstanceID;
                        if (ControllerInput.LookFinger < 0) camera!.ResetManualLookY();
                        else Fields.PendingLookRotationReset = true;
                    }
                    if (Flags.FirstPerson)
                    {
                        Flags.StaticCameraRotation = true;
                        v *= 5f;
                        d = cameraFacing;
                    }
                    else d = MathExtensions.DirectionOrZero(toTarget);
                }
            }
        }

        d.y = 0f;
        d = GetValidPlanarDirection(d);
        // Stored after the fallback, so the next frame's fallback is a direction that was really
        // used.
        Fields.currentDirection = d;
        var q = Quaternion.LookRotation(d, Vector3.up);
        var rotation = template?.RotationConfig;

        if (player && cameraConfig != null && cameraConfig.FirstPerson)
        {
            // The exponential makes the eased share depend on elapsed time, not frame count: a
            // smoothing of 10 over 0.1 s covers 1 - e^-1, about 63%. The speed v plays no part in
            // this branch.
            if (IsAimingScope || manualAim || rotation == null || !rotation.RotationSmoothDump)
                t.rotation = Quaternion.Slerp(t.rotation, q, 1f - MathF.Exp(-cameraConfig.SmoothFirstPerson * dt));
            else
                t.rotation = EngineExtensions.SmoothDampQuaternion(t.rotation, q, ref Fields.rotationDumping, rotation.RotationSmoothDumpSmoothingFPV, float.PositiveInfinity, dt);
            return;
        }
        // Despite its name, SmoothNoTarget applies when facing is set, mostly by the rules that
        // turn to a target.
        float k = !player || cameraConfig == null ? v : v * (facing ? cameraConfig.SmoothNoTarget : cameraConfig.SmoothRelaxed);
        // Manual aim starts from v, so neither factor in k applies. At v = 225 and a factor of 1,
        // a 1/60 s frame turns at most 3.75 degrees.
        float maxTurn = manualAim ? dt * v * (cameraConfig?.SmoothManualAim ?? 1f) : dt * k;
        var r = Quaternion.RotateTowards(t.rotation, q, maxTurn);
        // Smooths toward the already limited step r, not toward q, so the speed limit still shapes
        // the smoothed turn.
        if (rotation != null && rotation.RotationSmoothDump && (!player || (!IsRolling && !IsUsing)))
            r = EngineExtensions.SmoothDampQuaternion(t.rotation, r, ref Fields.rotationDumping, rotation.RotationSmoothDumpSmoothing, float.PositiveInfinity, dt);
        t.rotation = r;
    }

    // The unit direction from a point to another; zero when they (nearly) coincide.
    private static Vector3 Toward(Vector3 from, Vector3 to) => MathExtensions.DirectionOrZero(to - from);
}
