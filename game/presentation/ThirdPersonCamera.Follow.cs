using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Presentation;

// The per-frame dispatcher, the follow law, the manual look, spectating and the round-over orbit.
public partial class ThirdPersonCamera
{
    private const float MaxSpeed = float.PositiveInfinity;

    /// <summary>The follow law's frame time: unscaled while time runs slow, so slow motion and pauses keep the camera live.</summary>
    private static float FollowDeltaTime => Time.timeScale < 1f ? Time.unscaledDeltaTime : Time.deltaTime;

    private static Vector3 Normalize(Vector3 v)
    {
        float m = v.magnitude;
        return m > 1e-5f && float.IsFinite(m) ? v / m : Vector3.zero;
    }

    private static bool IsZero(Vector3 v) => v.sqrMagnitude < 1e-10f;

    private Quaternion CameraRotation => CameraTransform != null ? CameraTransform.rotation : Quaternion.identity;

    /// <summary>
    /// Follows the living human target under the current mode; after its death spectates the killer and falls back
    /// to the player; once the round is over runs the orbit.
    /// </summary>
    public void UpdateCamera()
    {
        Dithering = true;
        CalculateFrustrumPlanes();
        if (!enabled || CameraTransform == null) return;
        var lv = Level;
        if (lv != null && lv.LevelState.IsRoundOver)
        {
            RoundOverOrbit(lv);
            return;
        }
        var target = CamTarget;
        if (target != null && !target.IsDead && !target.IsAI)
        {
            if (ManualLookTarget != null) SetManualLook(Normalize(ManualLookTarget.transform.position - CameraTransform.position));
            if (ThirdPersonCameraBump != null) ThirdPersonCameraBump.CameraBump(false);
            CameraMoveRotate();
            return;
        }
        if (CameraTransform.parent != null) CameraTransform.SetParent(null, true);
        Spectate();
    }

    /// <summary>The follow law: place, turn and zoom the camera behind or at its target under the current mode.</summary>
    public void CameraMoveRotate()
    {
        var target = CamTarget;
        var cam = CameraTransform;
        if (target == null || cam == null) return;
        var config = CurrentConfig;
        var lv = Level;
        bool playing = lv != null && lv.IsPlaying;
        float dt = FollowDeltaTime;
        float now = Time.time, unscaledNow = Time.unscaledTime;
        ref var v = ref CameraVariables;
        ref var fields = ref target.Fields;
        var weapon = target.Weapon;
        var wc = weapon != null ? weapon.Config : null;

        // 1-5
        if (MainCamera != null) MainCamera.nearClipPlane = config.NearClip;
        Dithering = config.Dithering && (weapon == null || !weapon.IsScopeActiveAndNotReloading);
        var sneakOffset = config.AffectedBySneak ? new Vector3(0f, -0.5f, 0f) * Maths.Clamp01(fields.LeanSneak) : Vector3.zero;
        target.Flags.FirstPerson = playing && config.FirstPerson;
        target.Flags.ManualAim = config.ManualAim;
        bool scoped = weapon != null && wc!.HasScope && weapon.IsScopeActiveAndNotReloading;

        // 6 mode change
        if (!ReferenceEquals(lastCameraConfig, config))
        {
            if (!config.FirstPerson) LookResetPending = true;
            UpdateShaderKeywords(lastCameraConfig, config);
            lastCameraConfig = config;
        }

        // 7-9
        bool lookInput = !scoped && (target.IsLookInput || target.Flags.ManualAim);
        var desired = config.Postion + sneakOffset;
        v.camDefaultPositionSmoothed = config.DefaultPositionSmoothing != 0f
            ? Vector3.SmoothDamp(v.camDefaultPositionSmoothed, desired, ref v.camDefaultPositionDump, config.DefaultPositionSmoothing, MaxSpeed, dt)
            : desired;
        bool intro = !lookInput && (RoundDuration(lv) < 1f || (lv != null && lv.IsLoading));

        // 10 forward rotation
        Vector3 fwd;
        var characterRotation = target.transform.rotation;
        if (scoped || (!config.NoAutoForward && !target.IsSprinting && intro))
        {
            v.lastForwardRotation = (cam.rotation * Quaternion.Inverse(Quaternion.Euler(config.Rotation)) * Quaternion.Inverse(Quaternion.Euler(fields.lookRotation))).eulerAngles;
            if (LookResetPending)
            {
                var d = Quaternion.Inverse(characterRotation) * cam.forward;
                var r = MathExtensions.SafeLookRotation(d, cam.up, cam.rotation);
                fields.lookRotation = new Vector3(0f, r.eulerAngles.y, 0f);
                LookResetPending = false;
            }
            fwd = target.Flags.StaticCameraRotation ? v.lastForwardRotation : characterRotation.eulerAngles;
        }
        else
        {
            v.lastForwardRotation.x = 0f;
            fwd = new Vector3(0f, v.lastForwardRotation.y, v.lastForwardRotation.z);
        }

        // 11
        if (LimitXZ)
        {
            fwd.x = EngineExtensions.ClampAngle(fwd.x, -5f, 5f);
            fwd.z = EngineExtensions.ClampAngle(fwd.z, -5f, 5f);
        }

        // 12 manual look: the look rotation the character's scope step turned by the frame's drag (x pitches, y turns)
        var limit = config.UpRotationLimit;
        fields.lookRotation.x = EngineExtensions.ClampAngle(fields.lookRotation.x, limit.minValue, limit.maxValue);
        var e = Quaternion.Euler(fields.lookRotation).eulerAngles;
        var yawAxis = scoped ? Vector3.one : config.ManualRotationAxis;
        var pitchAxis = scoped ? Vector3.one : config.ManualRotationAxisUp;
        var q = Quaternion.Euler(fwd) * Quaternion.AngleAxis(e.y, yawAxis) * Quaternion.AngleAxis(e.x, pitchAxis);
        if (limit.maxValue > 0f)
        {
            var qe = q.eulerAngles;
            q = Quaternion.Euler(EngineExtensions.ClampAngle(qe.x, limit.minValue, limit.maxValue), qe.y, qe.z);
        }
        var dir = q * Vector3.forward;

        // 13 melee hand tracking
        ref var melee = ref MeleeCameraState;
        bool swinging = melee.SwingDuration > 0f && unscaledNow - melee.SwingTime < melee.SwingDuration;
        var handTarget = Vector3.zero;
        float smooth = 0.15f;
        if (swinging)
        {
            smooth = melee.HandTrackSmoothing;
            if (melee.HandTrackBlend > 0f && weapon != null)
            {
                var w = Normalize(weapon.transform.position - cam.position);
                var f = Normalize(dir);
                handTarget = melee.HandTrackBlend * (w - f * Vector3.Dot(w, f));
            }
        }
        melee.HandTrackOffset = Vector3.SmoothDamp(melee.HandTrackOffset, handTarget, ref melee.HandTrackVelocity, smooth, MaxSpeed, dt);
        if (melee.HandTrackOffset.sqrMagnitude > 1e-4f) dir = Normalize(dir + melee.HandTrackOffset);

        // 14
        if (IsZero(v.forwardPosition)) v.forwardPosition = dir;

        // 15 field-of-view terms
        float fovDelta = FovDelta(target, now, unscaledNow);

        // 16 smoothing state
        if (lookInput)
        {
            v.forwardSmoothSpeed = 0f;
            v.positionSmooth = 0f;
            v.rotationSmooth = 0f;
            v.forwardPosition = dir;
            v.forwardDumpVelocity = Vector3.zero;
            v.camPositionVelocity = Vector3.zero;
            v.camRotationVelocity = Vector3.zero;
        }
        else
        {
            v.forwardSmoothSpeed = MathF.Max(intro ? config.IntroDumpSpeed : config.ForwardDumpSpeed, 0.001f);
            v.positionSmooth = MathF.Max(config.PositionDumpSpeed, 0.001f);
            v.rotationSmooth = MathF.Max(config.RotationDumpSpeed, 0.001f);
            v.forwardPosition = Vector3.SmoothDamp(v.forwardPosition, dir, ref v.forwardDumpVelocity, v.forwardSmoothSpeed, MaxSpeed, dt);
        }

        // 17 position
        var followRotation = MathExtensions.SafeLookRotation(v.forwardPosition, cam.rotation);
        var offset = config.Follow ? followRotation * v.camDefaultPositionSmoothed : v.camDefaultPositionSmoothed;
        Vector3 pos;
        if (config.FollowHead || scoped)
        {
            var head = target.headTransform != null ? target.headTransform.position : target.transform.position;
            pos = head + (scoped ? Vector3.zero : offset);
        }
        else pos = target.transform.position + offset;

        // 18 field of view
        float fovBase = config.FOV;
        if (scoped && wc!.ScopeFOV > 0f)
            fovBase = wc.ScopeFOVs.Length > 0 ? wc.ScopeFOVs[Maths.Clamp(weapon!.ScopeFOVMode, 0, wc.ScopeFOVs.Length - 1)] : wc.ScopeFOV;
        float fovGoal = MathF.Max(1f, fovBase + (target.IsAttacking && wc != null ? wc.AttackExtraFOV : 0f)
                                          + (target.IsAiming && wc != null ? wc.AimExtraFOV : 0f) - fovDelta);

        // 19 collision
        if (CurrentConfig.CameraCollision && ThirdPersonCameraBump != null) pos -= ThirdPersonCameraBump.CalculateBumpOffset(pos);

        // 20 field of view eased
        if (MainCamera != null)
        {
            MainCamera.fieldOfView = Maths.SmoothDamp(MainCamera.fieldOfView, fovGoal, ref fields.CameraFovVelocity, 0.1f, MaxSpeed, dt);
        }

        // 21 position eased
        if (v.positionSmooth != 0f) pos = Vector3.SmoothDamp(cam.position, pos, ref v.camPositionVelocity, v.positionSmooth, MaxSpeed, dt);
        // easing from one side of a corner to the other (the boom swung over the shoulder) must not cut through it
        if (config.CameraCollision) pos = ClearOfWalls(Pivot(target), pos);
        cam.position = pos;

        // 22 rotation
        var gameplay = settingsManager != null && settingsManager.Profile != null ? settingsManager.Profile.Settings.Gameplay : null;
        bool headBob = gameplay != null && gameplay.HeadBob;
        if (scoped)
        {
            var aim = (target.AimTargetTransform != null ? target.AimTargetTransform.position : cam.position + cam.forward) - cam.position;
            cam.rotation = MathExtensions.SafeLookRotation(aim, cam.rotation);
            if (headBob) cam.rotation = ApplyHeadBob(cam.rotation);
        }
        else
        {
            var rot = config.Follow ? followRotation * Quaternion.Euler(config.Rotation) : Quaternion.Euler(config.Rotation);
            rot = ApplyHandBob(rot);
            if (headBob) rot = ApplyHeadBob(rot);
            if (v.rotationSmooth != 0f) rot = EngineExtensions.SmoothDampQuaternion(cam.rotation, rot, ref v.camRotationVelocity, v.rotationSmooth, MaxSpeed, dt);
            cam.rotation = rot;
        }

        // the view opens just enough that the character's feet and head stay in it, above all when a wall has pulled
        // the camera in: at once, as the camera snaps in; it narrows again at the usual ease (aiming frames the
        // shoulder, not the whole character)
        if (MainCamera != null && config.CameraCollision && !scoped && !config.ManualAim)
        {
            var toCamera = cam.position - target.transform.position;
            toCamera.y = 0f;
            // the toes and heels nearest the camera stand a little in front of the root
            var feet = target.transform.position + Normalize(toCamera) * FootReach;
            float framing = FramingFov(MainCamera.fieldOfView, cam.rotation, cam.position, feet, Pivot(target) + Vector3.up * HeadTop);
            if (framing > MainCamera.fieldOfView)
            {
                MainCamera.fieldOfView = framing;
                fields.CameraFovVelocity = 0f;
            }
        }

        // 23
        TakeBaseFrom(cam);
    }

    /// <summary>The widest view the pulled-in camera opens to.</summary>
    public const float MaxFramingFov = 80f;
    /// <summary>Metres from the pivot up to the top of the head.</summary>
    public const float HeadTop = 0.3f;
    /// <summary>Metres toes and heels reach out from the root.</summary>
    public const float FootReach = 0.3f;
    private const float FramingMargin = 5f;

    /// <summary>
    /// The field of view, at least <paramref name="fov"/> and at most <see cref="MaxFramingFov"/>, in which a camera at
    /// <paramref name="at"/> turned by <paramref name="rotation"/> sees both <paramref name="feet"/> and
    /// <paramref name="top"/> with a few degrees to spare above and below.
    /// </summary>
    public static float FramingFov(float fov, Quaternion rotation, Vector3 at, Vector3 feet, Vector3 top)
    {
        var inverse = Quaternion.Inverse(rotation);
        float half = MathF.Max(VerticalAngle(inverse * (feet - at)), VerticalAngle(inverse * (top - at))) + FramingMargin;
        return Maths.Clamp(2f * half, fov, MathF.Max(fov, MaxFramingFov));
    }

    // degrees above or below the view's axis of a point in camera space; 0 behind the camera
    private static float VerticalAngle(Vector3 local)
        => local.z > 1e-3f ? MathF.Atan(MathF.Abs(local.y) / local.z) * Maths.Rad2Deg : 0f;

    // Seconds since the player was placed in the level; 0 before.
    private static float RoundDuration(LevelController? lv)
        => lv != null && lv.LevelState.StartTime > 0f ? Time.time - lv.LevelState.StartTime : 0f;

    // Degrees the view narrows by: sprint and roll widen it, a fresh hit and a crit score narrow and widen it, a melee kick.
    private float FovDelta(CharacterControl target, float now, float unscaledNow)
    {
        ref var t = ref target.Timings;
        float d = 0f;
        if (target.IsSprinting) d -= 1.5f;
        if (target.IsRolling) d -= 5f;
        if (now - t.lastHit < 0.1f) d += t.lastHitImpact;
        if (now - t.lastScoreCrit < (Time.timeScale < 1f ? 1.5f : 0.5f)) d -= t.lastScoreCritImpact;
        ref var m = ref MeleeCameraState;
        if (m.FOVKickDuration > 0f)
        {
            float k = unscaledNow - m.FOVKickTime;
            if (k < m.FOVKickDuration) d += (1f - k / m.FOVKickDuration) * m.FOVKick;
        }
        return d;
    }

    /// <summary>Turns the target's manual look toward the world <paramref name="direction"/>; nothing for an invalid one.</summary>
    public void SetManualLook(Vector3 direction)
    {
        var target = CamTarget;
        if (target == null || !MathExtensions.IsValidDirection(direction)) return;
        var look = MathExtensions.SafeLookRotation(direction, CameraTransform != null ? CameraTransform.rotation : Quaternion.identity);
        var local = Quaternion.Inverse(target.transform.rotation) * look;
        var e = local.eulerAngles;
        target.Fields.lookRotation = new Vector3(EngineExtensions.ClampAngle(e.x, -360f, 360f), EngineExtensions.ClampAngle(e.y, -360f, 360f), 0f);
    }

    /// <summary>The death view: for 2 s the camera frames the killer from the death spot, then it goes back to the player.</summary>
    public void Spectate()
    {
        var cam = CameraTransform;
        if (cam == null) return;
        float now = Time.time;
        if (SpectateTime == 0f) SpectateTime = now;
        var target = CamTarget;
        if (now - SpectateTime <= 2f && target != null && !target.IsAI)
        {
            var killer = target.Fields.Slayer != null ? target.Fields.Slayer : target.Target;
            if (killer == null || (CameraShake != null && CameraShake.isRunning) || IsZero(target.Fields.deathPosition)) return;
            var d = target.Fields.deathPosition - target.Fields.cameraDeathPosition;
            d.y = 0f;
            var look = MathExtensions.SafeLookRotation(Normalize(d), cam.rotation);
            ref var v = ref CameraVariables;
            float dt = Time.deltaTime;
            CamTargetLook = CamTargetPosition;
            CamTargetPosition = target.Fields.deathPosition + look * CamRoundOverPosition;
            CamTargetPosition = ClearOfWalls(target.Fields.deathPosition + Vector3.up * DeathViewPivotHeight, CamTargetPosition);
            cam.position = Vector3.SmoothDamp(cam.position, CamTargetPosition, ref v.camPositionVelocity, 0.5f, MaxSpeed, dt);
            cam.rotation = EngineExtensions.SmoothDampQuaternion(cam.rotation, look * Quaternion.Euler(26f, 0f, 0f), ref v.camRotationVelocity, 0.5f, MaxSpeed, dt);
            if (MainCamera != null) MainCamera.fieldOfView = Maths.SmoothDamp(MainCamera.fieldOfView, RoundOverFOV, ref v.camFovVelocity, 0.5f, MaxSpeed, dt);
            return;
        }
        var lv = Level;
        if (lv != null && lv.Player != null)
        {
            CamTarget = lv.Player;
            SpectateTime = 0f;
        }
    }

    // After the round ends (and 2.5 s on) the camera circles the winner, or the player, slowly from rest, its goal and
    // the camera itself kept clear of walls, roofs and the ground.
    private void RoundOverOrbit(LevelController lv)
    {
        var cam = CameraTransform;
        if (!RoundOverEffect || cam == null) return;
        ref var v = ref CameraVariables;
        if (Time.time - lv.LevelState.RoundOverTime <= 2.5f)
        {
            // the camera rests while it waits: the orbit starts from rest, not with the speed a view it left had
            v.camPositionVelocity = Vector3.zero;
            v.camRotationVelocity = Vector3.zero;
            return;
        }
        float dt = Time.deltaTime;
        if (cam.parent != null) cam.SetParent(null, true);
        if (MainCamera != null) MainCamera.fieldOfView = Maths.SmoothDamp(MainCamera.fieldOfView, RoundOverFOV, ref v.camFovVelocity, 0.5f, MaxSpeed, dt);

        var subject = lv.Winner != null ? lv.Winner : lv.Player;
        if (lv.LiveTeams.Count > 0 && lv.Teams.TryGetValue(lv.LiveTeams[0], out var team))
        {
            var members = team.Characters;
            for (int i = 0; i < members.Count; i++)
                if (members[i] != null && !members[i].IsDead && !members[i].IsAI)
                {
                    subject = members[i];
                    break;
                }
        }
        if (subject == null) return;
        var st = subject.transform;
        float yaw = Maths.LerpAngle(cam.eulerAngles.y, st.eulerAngles.y, Maths.Clamp01(dt * 0.5f));
        var f = Quaternion.Euler(0f, yaw, 0f) * Vector3.forward;
        var sp = st.position;
        float wantY = sp.y + 5f;
        float y = Maths.Lerp(cam.position.y, wantY, Maths.Clamp01(dt * 0.5f));
        if (MathF.Abs(y - wantY) > 5.1f) y = wantY;
        float jx = NoiseGenerators.FbmSimple(NoiseGenerators.NoiseVector2 * v.CameraJitterTime);
        float jy = NoiseGenerators.FbmSimple(NoiseGenerators.NoiseVector3 * v.CameraJitterTime);
        float jz = NoiseGenerators.FbmSimple(NoiseGenerators.NoiseVector4 * v.CameraJitterTime);
        v.CameraJitterTime += dt;
        var goal = new Vector3(sp.x + f.x * -5f + jx * 0.1f, y + jy * 0.1f, sp.z + f.z * -5f + jz * 0.1f);
        var pivot = sp + Vector3.up * DeathViewPivotHeight;
        goal = ClearOfWalls(pivot, goal);
        cam.position = Vector3.SmoothDamp(cam.position, goal, ref v.camPositionVelocity, 1f, MaxSpeed, dt);
        // the way from where the camera was to the goal can pass under the ground or through a wall (the subject on
        // a rise, another room): the camera itself stays on the subject's side of the first solid surface
        var kept = ClearOfWalls(pivot, cam.position);
        if (kept != cam.position)
        {
            cam.position = kept;
            v.camPositionVelocity = Vector3.zero;
        }
        CamTargetPosition = sp;
        cam.rotation = EngineExtensions.SmoothDampQuaternion(cam.rotation, MathExtensions.SafeLookRotation(sp - cam.position, cam.rotation), ref v.camRotationVelocity, 1f, float.MaxValue, dt);
    }
}
