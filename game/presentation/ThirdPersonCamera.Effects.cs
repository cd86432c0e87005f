/*
 * Adds motion offsets to the camera's rotation and drives the screen effects. ApplyHandBob and
 * ApplyHeadBob each take a rotation and answer it with an eased local offset multiplied on the
 * right; ApplyHeadBob ends by passing its result through ApplyMoveTilt. UpdateCameraEffects
 * separately picks goals from the target's state and hands the colour part to
 * SetImageFilteringValue, which steps it with ColorMove. The easing state lives in the fields
 * below and advances by Time.deltaTime on each call, so a second call in one frame would ease
 * twice as far.
 */
using Engine;
using Game.Shell;
using Game.World;

namespace Game.Presentation;

// The hand bob, head bob and movement tilt the follow law multiplies onto the view, and the post-processing targets.
public partial class ThirdPersonCamera
{
    [NotAuthored] public Quaternion currentHeadBobRotation = Quaternion.identity;
    [NotAuthored] public Quaternion currentHandBobRotation = Quaternion.identity;
    /// <summary>
    /// Velocities of the two rotation smoothers, passed by ref and carried between frames. Each
    /// belongs to the rotation of the same name, so a reset of one should reset the other too.
    /// </summary>
    [NotAuthored] public Vector3 currentHeadBobRotationDump;
    [NotAuthored] public Vector3 currentHandBobRotationDump;
    /// <summary>
    /// Degrees: x is pitch and y is roll, the order in which ApplyMoveTilt feeds them to
    /// Quaternion.Euler.
    /// </summary>
    [NotAuthored] public Vector2 currentMovementTilt;
    [NotAuthored] public Vector2 currentMovementTiltVelocity;
    [NotAuthored] public Vector2 movementStartTiltDirection;
    [NotAuthored] public Vector2 lastMovementTiltDirection;
    /// <summary>
    /// Scaled game time at which the current tilt pulse ends; its start is derived by subtracting
    /// the duration.
    /// </summary>
    [NotAuthored] public float movementStartTiltEndTime;
    [NotAuthored] public bool wasMovingForHeadBobTilt;
    /// <summary>0 or 1: whether the thermal grade was on last frame.</summary>
    [NotAuthored] public int lastThermalValue;
    [NotAuthored] public float lensDistortionVelocity;

    /// <summary>
    /// The neutral tint: both the goal outside thermal vision and the value that
    /// SetImageFilteringValue tests before it turns the filter off.
    /// </summary>
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    private static Data.CameraSettings CameraSettings => LevelController.Config.CameraSettings;

    /// <summary>Turns the view toward the hands while the target crafts, eased; answers <paramref name="rotation"/> times that turn.</summary>
    public Quaternion ApplyHandBob(Quaternion rotation)
    {
        var goal = Quaternion.identity;
        var target = CamTarget;
        // The direction is taken into camera space so that the look rotation is an offset from the
        // present view. Without crafting the goal stays identity, and the smoothing below turns
        // the view back.
        if (target != null && target.IsCrafting && CameraTransform != null)
            goal = MathExtensions.SafeLookRotation(CameraTransform.InverseTransformDirection(target.Fields.HandTarget - CameraTransform.position), Quaternion.identity);
        currentHandBobRotation = EngineExtensions.SmoothDampQuaternion(currentHandBobRotation, goal, ref currentHandBobRotationDump,
            CameraSettings.HandBob.HeadBobDumpSpeed, float.PositiveInfinity, Time.deltaTime);
        return rotation * currentHandBobRotation;
    }

    /// <summary>Sways the view with the target's walking rhythm, then applies the movement tilt.</summary>
    public Quaternion ApplyHeadBob(Quaternion rotation)
    {
        var target = CamTarget;
        if (target == null) return rotation;
        var bob = CameraSettings.HeadBob;
        var config = CurrentConfig;
        float m = target.MoveVector.magnitude;
        bool sprinting = target.IsSprinting, aiming = target.IsAiming;
        // Sprinting wins over aiming both here and in the amount, while sneaking scales whichever
        // speed was chosen.
        float frequency = target.Fields.CurrentMovementSpeed * (sprinting ? bob.HeadBobSprintSpeed : aiming ? bob.HeadBobAimingSpeed : bob.HeadBobWalkSpeed);
        if (target.IsSneaking) frequency *= bob.HeadBobSneakSpeed;
        float amount = sprinting ? bob.HeadBobSprintAmount : bob.HeadBobWalkAmount;
        if (aiming && !sprinting) amount *= bob.HeadBobAimingAmmount;
        float k = config.HeadBobAmmount;
        // f already holds m and k, and both are multiplied in again below, so each acts squared on
        // the angles: k = 0.5 leaves a quarter of the sway.
        float f = m * MathF.Sin(frequency * Time.time) * k;
        float side = m * amount * f * k;
        // The pitch uses the absolute value of f, so it peaks twice per sine period while yaw and
        // roll swing once to each side.
        var sway = Quaternion.Euler(m * amount * MathF.Abs(f) * 2f * k * bob.HeadBobVerticalRotation,
            side * bob.HeadBobHorizontalRotation, side * bob.HeadBobTiltRotation);
        // This weighs the sway by m once more: at m = 0.5 the angles are already at a quarter, and
        // the blend leaves about an eighth.
        var goal = Quaternion.Lerp(Quaternion.identity, sway, Maths.Clamp01(m));
        currentHeadBobRotation = EngineExtensions.SmoothDampQuaternion(currentHeadBobRotation, goal, ref currentHeadBobRotationDump,
            bob.HeadBobDumpSpeed, float.PositiveInfinity, Time.deltaTime);
        return ApplyMoveTilt(rotation * currentHeadBobRotation, target.MoveVector, m);
    }

    /// <summary>
    /// A short pitch-and-roll pulse whenever movement starts or turns by more than about 18 degrees; answers
    /// <paramref name="rotation"/> times the eased tilt. A mode without tilt clears the tilt state.
    /// </summary>
    public Quaternion ApplyMoveTilt(Quaternion rotation, Vector3 moveVector, float enableScale)
    {
        var config = CurrentConfig;
        if (config.StrafeTiltAngle == 0f)
        {
            // Clearing the velocity and the direction as well keeps an old pulse from resuming
            // when a mode with tilt returns.
            currentMovementTilt = currentMovementTiltVelocity = Vector2.zero;
            movementStartTiltDirection = lastMovementTiltDirection = Vector2.zero;
            movementStartTiltEndTime = 0f;
            wasMovingForHeadBobTilt = false;
            return rotation;
        }
        float now = Time.time;
        if (enableScale > 0.01f)
        {
            // Forward movement (z) becomes pitch and sideways movement (x) becomes roll with its
            // sign flipped.
            var d = new Vector2(moveVector.z, -moveVector.x);
            if (d.sqrMagnitude > 1f) d = d.normalized;
            if (!wasMovingForHeadBobTilt || (d.sqrMagnitude > 1e-10f && Vector2.Dot(d, lastMovementTiltDirection) < 0.95f))
            {
                movementStartTiltDirection = d;
                movementStartTiltEndTime = now + config.MovementStartTiltDuration;
            }
            wasMovingForHeadBobTilt = true;
            // Stored on every moving frame, so the test above compares neighbouring frames: at
            // full input, a turn spread thinly over many frames starts no new pulse.
            lastMovementTiltDirection = d;
        }
        else
        {
            // The pulse direction and end time are kept, so a pulse already begun plays out after
            // the target stops.
            wasMovingForHeadBobTilt = false;
            lastMovementTiltDirection = Vector2.zero;
        }
        var goal = Vector2.zero;
        float duration = config.MovementStartTiltDuration;
        if (movementStartTiltDirection.sqrMagnitude > 1e-10f && now < movementStartTiltEndTime && duration > 0f)
        {
            // Progress through the pulse, shaped by half a sine. With a duration of 0.4 and an end
            // at 10.4, time 10.1 gives p = 0.25 and about 0.71 of the angle, and 10.2 gives the
            // full angle.
            float p = Maths.Clamp01((now - (movementStartTiltEndTime - duration)) / duration);
            goal = MathF.Sin(p * MathF.PI) * config.StrafeTiltAngle * movementStartTiltDirection;
        }
        currentMovementTilt = Vector2.SmoothDamp(currentMovementTilt, goal, ref currentMovementTiltVelocity, config.StrafeTiltSmoothTime, float.PositiveInfinity, Time.deltaTime);
        return rotation * Quaternion.Euler(currentMovementTilt.x, 0f, currentMovementTilt.y);
    }

    /// <summary>
    /// The post-processing targets of this frame: exposure from the brightness option, grey when dead, the thermal
    /// grade, lens distortion while sprinting, rolling or scoped, and the scope's vignette, eased at the mode's rates.
    /// </summary>
    public void UpdateCameraEffects()
    {
        var post = MobilePostProcessing;
        if (post == null || DisableEffects) return;
        var config = CurrentConfig;
        float dt = Time.deltaTime;
        var color = White;
        float gamma = 0f, lens = 0f, saturation = 0f, vignette = 0.05f, contrast = 0f;
        var profile = settingsManager != null ? settingsManager.Profile : null;
        float exposure = profile != null ? profile.Settings.Video.Brightness : 0f;
        int thermal = 0;
        var target = CamTarget;
        if (target != null)
        {
            bool dead = target.IsDead;
            if (dead) saturation = -1f;
            else if (target.IsThermalVision)
            {
                saturation = -1f;
                color = LevelController.Config.GameSettings.ThermalVisionColor;
                var cycle = Level != null ? Level.DayNightCycle : null;
                float sun = cycle != null && cycle.Sunlight != null ? cycle.Sunlight.intensity : 1f;
                // Darkens the thermal view with the sun: intensity 0 gives -1, 0.4 gives -0.5, and
                // 0.8 or more gives 0, as does a missing sun, which counts as 1.
                gamma = Maths.Clamp(sun * 1.25f - 1f, -1f, 0f);
                thermal = 1;
            }
            var weapon = target.Weapon;
            bool scoped = !dead && weapon != null && weapon.IsScopeActiveAndNotReloading;
            if (scoped) vignette = weapon!.Config.ScopeVingetteAmmount + 0.05f;
            // These add up: sprinting and rolling together aim for 0.25 before any scope amount.
            if (target.IsSprinting) lens += 0.1f;
            if (target.IsRolling) lens += 0.15f;
            if (scoped) lens += weapon!.Config.ScopeLensDistortionAmmount;
        }
        float speedScale = 1f;
        // On the frame thermal vision switches, the huge scale makes the colour grade jump instead
        // of ease, and contrast is kicked to -0.25 or 0.25. The next frame's contrast goal is 0
        // again, so the kick fades at the normal rate. Death sets thermal to 0 and so counts as
        // switching off.
        if (thermal != lastThermalValue)
        {
            lastThermalValue = thermal;
            speedScale = 1_000_000f;
            contrast = thermal == 1 ? -0.25f : 0.25f;
        }
        // Both switches read the amount left by the previous frame, before this frame's step. Lens
        // and vignette do not take speedScale, so a thermal switch leaves their pace alone.
        post.Distortion = post.LensDistortion > 0f;
        post.LensDistortion = Maths.SmoothDamp(post.LensDistortion, lens, ref lensDistortionVelocity, config.LensDistortionSpeed, float.PositiveInfinity, dt);
        post.Vignette = post.VignetteAmount > 0f;
        post.VignetteAmount = Maths.MoveTowards(post.VignetteAmount, vignette, config.VengetteSpeed * dt);
        SetImageFilteringValue(saturation, exposure, contrast, gamma, color, speedScale);
    }

    /// <summary>Eases the colour grade toward the given values at the mode's rates times <paramref name="speedScale"/>; exposure held to 0..0.5.</summary>
    public void SetImageFilteringValue(float saturation, float exposure, float contrast, float gamma, Color color, float speedScale)
    {
        var post = MobilePostProcessing;
        if (post == null) return;
        var config = CurrentConfig;
        float r = speedScale * Time.deltaTime;
        post.Color = ColorMove(post.Color, color, config.ColorSpeed * r);
        // The clamp follows the step, so a brightness of 0.8 settles at 0.5 and a negative one at
        // 0.
        post.Exposure = Maths.Clamp(Maths.MoveTowards(post.Exposure, exposure, config.ExposureSpeed * r), 0f, 0.5f);
        post.Gamma = Maths.MoveTowards(post.Gamma, gamma, config.GammaSpeed * r);
        post.Contrast = Maths.MoveTowards(post.Contrast, contrast, config.ContrastSpeed * r);
        post.Saturation = Maths.MoveTowards(post.Saturation, saturation, config.SaturationSpeed * r);
        // The filter turns off only when the tint is neutral and the other values are exactly 0,
        // so it stays on while a grade is still easing out.
        post.ImageFiltering = !(post.Color == White && post.Gamma == 0f && post.Contrast == 0f && post.Saturation == 0f) || post.Exposure != 0f;
    }

    /// <summary>Moves each of the four channels toward <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static Color ColorMove(Color current, Color target, float maxDelta)
        => new(Maths.MoveTowards(current.r, target.r, maxDelta), Maths.MoveTowards(current.g, target.g, maxDelta),
               Maths.MoveTowards(current.b, target.b, maxDelta), Maths.MoveTowards(current.a, target.a, maxDelta));
}
