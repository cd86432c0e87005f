/*
 * Drives the shipped camera rig headless, frame by frame, and checks the pose, field of view and
 * look angles it ends up with. A test builds its own CameraFixture, sets a mode, flags or poses by
 * hand, steps the runtime and compares the result. Eased values are given many frames to settle,
 * while snaps and resets are read after one step or none, so the number of steps is part of what
 * is tested. Time, shader keywords and the dithering flag are static, and sharing one xUnit
 * collection keeps these tests from running in parallel with each other.
 */
using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Presentation;
using Game.Tests.Characters;

namespace Game.Tests.Presentation.GameCamera;

/// <summary>The follow law, the manual look, spectating after a death and the round-over orbit.</summary>
[Collection(RuntimeCollection.Name)]
public class CameraFollowTests
{
    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers the three axes together. A NaN
    /// in either vector makes the comparison false and fails the test, which a check written as
    /// "not greater than" would let through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Rejects infinities as well as NaN, since a division by a tiny time step can give either.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    private static bool Finite(Quaternion q) => float.IsFinite(q.x) && float.IsFinite(q.y) && float.IsFinite(q.z) && float.IsFinite(q.w);

    /// <summary>
    /// Separates the world-axis offset from the follow: the player is turned by 90 degrees, so the
    /// two laws give different places. The offset (1, 2, -3) added to (4, 0, 4) gives (5, 2, 1),
    /// whereas turning it with the player first would give (1, 2, 3).
    /// </summary>
    [Fact]
    public void Without_follow_the_offset_is_in_world_axes_and_the_rotation_is_the_modes_and_a_zero_smoothing_is_floored()
    {
        using var f = new CameraFixture();
        f.Mode(c =>
        {
            c.Postion = new Vector3(1, 2, -3);
            c.Rotation = new Vector3(10, 20, 0);
            // With these three at zero the smoothing times have nothing to add up to, so the 0.001
            // asserted below can only come from the floor.
            c.DefaultPositionSmoothing = 0;
            c.PositionDumpSpeed = 0;
            c.RotationDumpSpeed = 0;
        });
        f.Player.transform.SetPositionAndRotation(new Vector3(4, 0, 4), Quaternion.Euler(0, 90, 0));
        f.Step(30);
        Assert.Equal(0.001f, f.Cam.CameraVariables.positionSmooth);
        Assert.Equal(0.001f, f.Cam.CameraVariables.rotationSmooth);
        Near(new Vector3(5, 2, 1), f.CamT.position);
        Assert.True(Quaternion.Angle(Quaternion.Euler(10, 20, 0), f.CamT.rotation) < 0.05f, $"rotation {f.CamT.eulerAngles}");
        // The gameplay pose has to agree with the transform once the camera has settled and no
        // shake or recoil was started.
        Assert.Equal(f.CamT.rotation, f.Cam.GameplayRotation);
        Near(f.CamT.forward, f.Cam.GameplayForward);
    }

    /// <summary>
    /// Checks that look input bypasses the smoothing completely. The stored velocities must be
    /// cleared too, or the next smoothed frame would start with the speed left from before the
    /// snap.
    /// </summary>
    [Fact]
    public void Look_input_makes_the_camera_snap_with_no_smoothing_and_no_velocity()
    {
        using var f = new CameraFixture();
        var mode = f.Mode(c =>
        {
            c.Follow = true;
            c.Postion = new Vector3(0.5f, 1.7f, -2.5f);
            c.DefaultPositionSmoothing = 0;
        });
        f.Step(5);
        // Shows that smoothing was in force before the look input, so the zeros below are the
        // effect of the input and not of the mode's settings.
        Assert.Equal(mode.PositionDumpSpeed, f.Cam.CameraVariables.positionSmooth);
        mode.ManualAim = true;                        // aiming by hand counts as look input
        f.Player.transform.position = new Vector3(3, 0, 0);
        f.Step();
        var v = f.Cam.CameraVariables;
        Assert.Equal((0f, 0f, 0f), (v.positionSmooth, v.rotationSmooth, v.forwardSmoothSpeed));
        Assert.Equal(Vector3.zero, v.camPositionVelocity);
        Assert.Equal(Vector3.zero, v.camRotationVelocity);
        Assert.Equal(Vector3.zero, v.forwardDumpVelocity);
        // The expected place is rebuilt from the camera's own look direction, because with follow
        // on the mode's offset is turned by the look and not laid along world axes.
        var offset = Quaternion.LookRotation(v.forwardPosition) * mode.Postion;
        Near(f.Player.transform.position + offset, f.CamT.position);   // in the very frame the character moved
    }

    /// <summary>
    /// Builds a player holding a scoped weapon with the scope already active. The weapon is created
    /// inside the fixture's constructor by the callback, which is why it is caught in a local and
    /// read only afterwards. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (CameraFixture f, WeaponControl weapon) Scoped(float scopeFov, float[] fovs, int mode)
    {
        WeaponControl? held = null;
        var def = CharacterFixture.Weapon("Scoped rifle");
        def.Config.HasScope = true;
        def.Config.ScopeFOV = scopeFov;
        def.Config.ScopeFOVs = fovs;
        var f = new CameraFixture(body => held = CharacterFixture.AddWeapon(body, def, type: WeaponType.Twohand));
        f.Mode(c =>
        {
            c.Follow = true;
            c.Postion = new Vector3(0.5f, 1.7f, -2.5f);
            c.FOV = 45;
        });
        // The component on the body is not enough: the scope view is reached through the
        // character's current weapon, so it is assigned here.
        f.Player.Weapon = held;
        held!.isScopeActive = true;
        held.ScopeFOVMode = mode;
        return (f, held);
    }

    /// <summary>
    /// Covers how the field of view is chosen: ScopeFOV 20 with an empty list gives 20, and a list
    /// of 30 and 12 with ScopeFOVMode 1 gives the entry at index 1, which is 12. A ScopeFOV of 0
    /// switches the whole choice off, so the 12 in the list is ignored and the mode's 45 stays.
    /// </summary>
    [Theory]
    [InlineData(20f, new float[0], 0, 20f)]
    [InlineData(20f, new[] { 30f, 12f }, 1, 12f)]
    [InlineData(0f, new[] { 30f, 12f }, 1, 45f)]     // a scope without a field of view keeps the mode's
    public void A_scope_puts_the_camera_at_the_head_with_the_scopes_field_of_view_and_leaving_it_returns_to_the_follow(
        float scopeFov, float[] fovs, int mode, float expectedFov)
    {
        var (f, weapon) = Scoped(scopeFov, fovs, mode);
        using (f)
        {
            f.Seconds(1f);
            Near(f.Player.headTransform!.position, f.CamT.position, 0.01f);
            Assert.Equal(expectedFov, f.View.fieldOfView, 1);
            Assert.False(ThirdPersonCamera.Dithering);   // nothing dithers while looking through a scope
            Assert.False(ShaderGlobals.IsKeywordEnabled(ShaderGlobals.DitheringKeyword));
            // Leaving the scope is tested on the same fixture, so anything the scope left behind
            // would show. The follow offset is about 2.5 back from the player, well over the 1.5
            // demanded here.
            weapon.isScopeActive = false;
            f.Seconds(1f);
            Assert.True(Vector3.Distance(f.Player.headTransform.position, f.CamT.position) > 1.5f, "still at the head");
            Assert.Equal(45f, f.View.fieldOfView, 1);
            Assert.True(ThirdPersonCamera.Dithering);
            Assert.True(ShaderGlobals.IsKeywordEnabled(ShaderGlobals.DitheringKeyword));
        }
    }

    /// <summary>
    /// Expected results from a base of 45: a roll adds 5, a hit of impact 10 takes 10 away, and an
    /// impact of 500 would give -455 and is held at 1. A swing kick is subtracted, so -2 widens the
    /// view to 47.
    /// </summary>
    public static TheoryData<string, float> FovCases => new()
    {
        { "rolling", 50f },
        { "hit", 35f },
        { "heavy hit", 1f },       // never below 1
        { "melee kick", 47f },     // the swing kick of -2 at its start, fading: about 2 wider
    };

    [Theory]
    [MemberData(nameof(FovCases))]
    public void The_field_of_view_widens_with_a_roll_narrows_with_a_hit_and_never_goes_below_one(string term, float expected)
    {
        using var f = new CameraFixture();
        f.Mode(c => c.FOV = 45);
        // The event is stamped again in every frame, which holds its effect at the start of its
        // fade while the field of view has 40 frames to reach it. A single stamp would fade during
        // the wait and the result would depend on timing.
        for (int i = 0; i < 40; i++)
        {
            // The ref local makes the writes below land in the player's own timings and not in a
            // local copy.
            ref var t = ref f.Player.Timings;
            float now = Time.time;
            switch (term)
            {
                case "rolling": t.rollTime = now; break;
                case "hit": t.lastHit = now; t.lastHitImpact = 10f; break;
                case "heavy hit": t.lastHit = now; t.lastHitImpact = 500f; break;
                case "melee kick": f.Cam.OnMeleeSwingStart(new MeleeCameraHitConfig { SwingFOVKick = -2f, FOVKickDuration = 100f }); break;
            }
            f.Step();
        }
        Assert.Equal(expected, f.View.fieldOfView, 0);
    }

    /// <summary>
    /// Measures the angle between the view and the weapon three times: settled before the swing,
    /// 0.3 s into a swing of 0.5 s, and 1.5 s after that. The middle one must be at least 5 degrees
    /// smaller, and the last must match the first, so the turn leaves no lasting offset.
    /// </summary>
    [Fact]
    public void A_swing_turns_the_view_toward_the_weapon_while_it_lasts_then_lets_go()
    {
        WeaponControl? held = null;
        using var f = new CameraFixture(body => held = CharacterFixture.AddWeapon(body, CharacterFixture.Weapon("Machete")));
        f.Mode(c =>
        {
            c.Follow = true;
            c.Postion = new Vector3(0.5f, 1.7f, -2.5f);
            // Short smoothing times let the camera settle within the 30 frames below; otherwise
            // its own drift would be mixed into the angles compared.
            c.RotationDumpSpeed = c.PositionDumpSpeed = c.ForwardDumpSpeed = c.IntroDumpSpeed = 0.01f;
        });
        f.Player.Weapon = held;
        // Detached from the body, the weapon no longer moves with the character, so a change in
        // the angle comes from the camera alone.
        held!.transform.SetParent(null, false);    // held still, off to the right
        held.transform.position = f.Player.transform.position + new Vector3(1.5f, 1.2f, 1f);
        f.Step(30);
        // Reads both poses afresh at each call, so it must be called at the moment to be measured.
        float Angle() => Vector3.Angle(f.CamT.forward, held.transform.position - f.CamT.position);
        float before = Angle();
        f.Cam.OnMeleeSwingStart(new MeleeCameraHitConfig { SwingDuration = 0.5f, HandTrackingBlend = 1f, HandTrackingSmoothing = 0.02f, FOVKickDuration = 0f });
        f.Seconds(0.3f);
        float during = Angle();
        f.Seconds(1.5f);
        Assert.True(during < before - 5f, $"the swing did not turn toward the weapon: {before} then {during}");
        Assert.Equal(before, Angle(), 0);
        Assert.True(f.Cam.MeleeCameraState.HandTrackOffset.sqrMagnitude < 1e-4f);
    }

    /// <summary>
    /// With a yaw of 90 forward is +x and right is -z. The first argument runs along forward, the
    /// second along right, and the third scales: (1, 0, 2) gives (2, 0, 0) and (0, 1, 3) gives (0,
    /// 0, -3). The pitch of 40 and roll of 15 must leave no trace, and (1, 1, 1) shows that a
    /// diagonal is not normalised.
    /// </summary>
    [Fact]
    public void TransformDirection_turns_stick_values_by_the_cameras_yaw_alone()
    {
        using var f = new CameraFixture();
        f.Cam.CameraVariables.BaseRotation = Quaternion.Euler(40, 90, 15);
        Near(new Vector3(2, 0, 0), f.Cam.TransformDirection(1, 0, 2));
        Near(new Vector3(0, 0, -3), f.Cam.TransformDirection(0, 1, 3));
        Near(new Vector3(1, 0, -1), f.Cam.TransformDirection(1, 1, 1));
    }

    /// <summary>
    /// The direction (1, 0, 1) is a world yaw of 45, and the character faces 30, so the stored look
    /// is 15. A zero or NaN direction has no yaw and must leave the earlier 15 in place, which is
    /// why both calls come after a valid one.
    /// </summary>
    [Fact]
    public void SetManualLook_turns_the_look_toward_a_world_direction_relative_to_the_character_and_ignores_a_zero_one()
    {
        using var f = new CameraFixture();
        f.Player.transform.rotation = Quaternion.Euler(0, 30, 0);
        f.Cam.SetManualLook(new Vector3(1, 0, 1));
        Assert.Equal(15f, f.Player.Fields.lookRotation.y, 2);
        Assert.Equal(0f, f.Player.Fields.lookRotation.x, 2);
        f.Cam.SetManualLook(Vector3.zero);
        f.Cam.SetManualLook(new Vector3(float.NaN, 0, 1));
        Assert.Equal(15f, f.Player.Fields.lookRotation.y, 2);
    }

    /// <summary>
    /// Follows the spectating through its stages at 0.9, 1.5 and 2.1 s, on both sides of the
    /// two-second limit. The level's player stays alive throughout and is the one the camera
    /// returns to. The shaking case has a killer as well, so the shake alone explains why the
    /// camera does not move in the first check.
    /// </summary>
    [Theory]
    [InlineData("killer")]
    [InlineData("no killer")]
    [InlineData("shaking")]
    public void After_a_death_the_camera_frames_the_killer_for_two_seconds_then_goes_back_to_the_player(string kind)
    {
        using var f = new CameraFixture();
        var fallen = f.Chars.Spawn(CharacterFixture.Player, team: 0, name: "Fallen");
        var killer = f.Chars.Spawn(CharacterFixture.Npc(), team: 1, name: "Killer");
        f.Step();
        fallen.Flags.IsDead = true;
        if (kind != "no killer") fallen.Fields.Slayer = killer;
        fallen.Fields.deathPosition = new Vector3(5, 0, 5);
        fallen.Fields.cameraDeathPosition = new Vector3(5, 0, 0);
        if (kind == "shaking")
        {
            f.Cam.CameraShake!.ShakeCamera(0f, 5f);
            f.Cam.CameraShake.ShakeCamera();   // running from this frame on
        }
        // A place far from both the player and the death spot, so that staying put and moving to
        // the framing cannot be confused.
        f.CamT.position = new Vector3(0, 10, 0);
        f.Cam.SetCameraTarget(fallen);
        f.Seconds(0.9f);    // (a shake lasts a second at most)
        if (kind != "killer") Near(new Vector3(0, 10, 0), f.CamT.position);   // no killer, or a shake running: left where it was
        f.Seconds(0.6f);
        Assert.Same(fallen, f.Cam.CamTarget);
        var goal = new Vector3(5, 2, -3);       // the death spot, then 2 up and 8 back along the look from the camera's death spot
        if (kind == "killer")
        {
            Near(goal, f.Cam.CamTargetPosition);
            Assert.True(Vector3.Distance(goal, f.CamT.position) < 1f, $"camera at {f.CamT.position}");
            Assert.Equal(f.Cam.RoundOverFOV, f.View.fieldOfView, 0);
        }
        f.Seconds(0.6f);
        Assert.Same(f.Player, f.Cam.CamTarget);
        Assert.Equal(0f, f.Cam.SpectateTime);
    }

    /// <summary>
    /// Checks the wait and the orbit separately. At 2.4 s the camera must still be where it was
    /// put, 30 above its normal place, which shows that the ordinary follow is already off during
    /// the wait. The next 12 s give the eased orbit time to settle.
    /// </summary>
    [Fact]
    public void The_round_over_orbit_waits_two_and_a_half_seconds_then_circles_behind_the_player_toward_5_above_it_looking_at_it()
    {
        using var f = new CameraFixture();
        f.Mode(c => c.Postion = new Vector3(3, 2, -12));
        f.Step(10);
        f.Cam.RoundOverEffect = true;
        f.Level.LevelState.IsRoundOver = true;
        f.Level.LevelState.RoundOverTime = Time.time;
        f.CamT.position += Vector3.up * 30f;     // far above: the orbit brings its height straight to 5 above the subject
        var before = f.CamT.position;
        f.Seconds(2.4f);
        Near(before, f.CamT.position);
        f.Seconds(12f);
        var p = f.Player.transform.position;
        // Height is dropped so that the distance behind is measured in the ground plane, apart
        // from the height checked below.
        var flat = new Vector3(f.CamT.position.x - p.x, 0, f.CamT.position.z - p.z);
        Assert.InRange(flat.magnitude, 4.5f, 5.5f);              // 5 behind
        Assert.InRange(f.CamT.position.y, p.y + 5f - 5.1f, p.y + 5f + 5.1f);   // brought within 5.1 of 5 above, then eased
        var toPlayer = (p - f.CamT.position).normalized;
        Assert.True(Vector3.Dot(f.CamT.forward, toPlayer) > 0.95f, "not looking at the player");
        Assert.Equal(f.Cam.RoundOverFOV, f.View.fieldOfView, 0);
    }

    /// <summary>
    /// Inputs that leave a formula without an answer: a smoothing time or time step of zero or
    /// nearly zero to divide by, a look direction with no length, and a view straight down, where
    /// the direction is parallel to up and gives no yaw.
    /// </summary>
    public static TheoryData<string> Degenerate => new() { "zero smoothing", "time scale 0", "time scale 0.00001", "zero look", "straight above" };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void No_pose_or_field_of_view_goes_NaN(string kind)
    {
        using var f = new CameraFixture();
        f.Mode(c =>
        {
            c.Follow = true;
            c.CameraCollision = true;
            c.Postion = new Vector3(0.5f, 1.7f, -2.5f);
            if (kind == "zero smoothing")
            {
                c.IntroDumpSpeed = c.ForwardDumpSpeed = c.RotationDumpSpeed = c.PositionDumpSpeed = c.DefaultPositionSmoothing = 0f;
                c.CameraCollisionEnterSmoothTime = c.CameraCollisionFadeSmoothTime = c.StrafeTiltSmoothTime = 0f;
            }
            if (kind == "straight above")
            {
                c.Postion = new Vector3(0, 6, 0);
                c.Rotation = new Vector3(90, 0, 0);
            }
        });
        if (kind == "time scale 0") Time.timeScale = 0f;
        if (kind == "time scale 0.00001") Time.timeScale = 0.00001f;
        if (kind == "zero look") f.Cam.ManualLookTarget = f.Rig;   // the direction to the camera itself is zero
        if (kind == "straight above") f.CamT.position = f.Player.transform.position + Vector3.up * 6f;
        // Each frame is checked, not just the last, so the message names the first bad one. The
        // move vector turns steadily to keep the follow and the strafe tilt working instead of
        // resting at a settled pose.
        for (int i = 0; i < 120; i++)
        {
            f.Player.MoveVector = new Vector3(MathF.Sin(i * 0.2f), 0, MathF.Cos(i * 0.2f));
            f.Step();
            Assert.True(Finite(f.CamT.position) && Finite(f.CamT.rotation) && float.IsFinite(f.View.fieldOfView),
                $"frame {i}: {f.CamT.position} {f.CamT.rotation} {f.View.fieldOfView}");
            Assert.True(Finite(f.Player.Fields.lookRotation));
        }
    }

    /// <summary>
    /// Two resets in turn. ResetCamera acts at once and is checked without a step; ResetManualLook
    /// only leaves a request, which the next step carries out. With the camera at yaw 70 and the
    /// character at 20, the look becomes 50.
    /// </summary>
    [Fact]
    public void ResetCamera_clears_the_smoothing_takes_the_base_from_the_camera_and_stops_the_shake_and_a_look_reset_turns_the_look_behind_at_the_next_realign()
    {
        using var f = new CameraFixture();
        f.Mode(c => c.Follow = true);
        f.Step(20);
        f.Cam.ShakeCamera(3f, 1f);
        // Switched off so that the camera's own update cannot replace the rotation set by hand; it
        // has to be on again before the step that carries out the look reset.
        f.Cam.enabled = false;
        f.CamT.rotation = Quaternion.Euler(0, 70, 0);
        f.Cam.ResetCamera();
        var v = f.Cam.CameraVariables;
        Assert.Equal((Vector3.zero, Vector3.zero, Vector3.zero), (v.forwardPosition, v.camPositionVelocity, v.camDefaultPositionSmoothed));
        Assert.Equal(f.CamT.rotation, f.Cam.GameplayRotation);
        Assert.Equal(0f, f.Cam.CameraShake!.shakeAmount);

        f.Player.transform.rotation = Quaternion.Euler(0, 20, 0);
        // An unrelated starting value, so that 50 can only come from the realignment.
        f.Player.Fields.lookRotation = new Vector3(0, 123, 0);
        f.Cam.ResetManualLook();
        Assert.True(f.Cam.LookResetPending);
        f.Cam.enabled = true;
        f.Step();                                   // the level's intro re-aligns: the look is the camera's yaw from the character
        Assert.False(f.Cam.LookResetPending);
        Assert.Equal(50f, f.Player.Fields.lookRotation.y, 1);
        Assert.Equal(0f, f.Player.Fields.lookRotation.x);
    }

    /// <summary>
    /// The point (0, 0, -5) lies on the view axis, so a perspective projection puts it at the
    /// centre of the screen; only its depth tells it from the one in front. The point (50, 0, 5) is
    /// in front but about 84 degrees off the axis.
    /// </summary>
    [Fact]
    public void A_point_behind_the_camera_is_not_on_screen()
    {
        using var f = new CameraFixture();
        f.Cam.enabled = false;
        f.CamT.SetPositionAndRotation(Vector3.zero, Quaternion.identity);
        Assert.True(f.Cam.IsOnScreen(new Vector3(0, 0, 5)));
        Assert.False(f.Cam.IsOnScreen(new Vector3(0, 0, -5)));
        Assert.False(f.Cam.IsOnScreen(new Vector3(50, 0, 5)));
        // bounds are tested against the frustum of the pose now, though the camera's late step has not run
        Assert.True(f.Cam.IsOnScreen(new Bounds(new Vector3(0, 0, 5), Vector3.one)));
        Assert.False(f.Cam.IsOnScreen(new Bounds(new Vector3(0, 0, -5), Vector3.one)));
    }
}
