/*
 * Tests how the third-person camera adds motion and colour on top of its mode: head bob, the tilt
 * pulse when movement starts or turns, and the grade and lens values it writes to the
 * post-processing component. Some tests call the camera's methods directly to isolate one
 * calculation. Others set the player's or weapon's state and step the fixture, so the values
 * arrive through the camera's own frame. Much of this eases over time, so the number of steps
 * before an assertion is part of the test.
 */
using Engine;
using Game.Combat;
using Game.Data;
using Game.Presentation;
using Game.Shell;
using Game.Tests.Characters;

namespace Game.Tests.Presentation.GameCamera;

/// <summary>Head bob, the movement tilt and the post-processing targets.</summary>
[Collection(RuntimeCollection.Name)]
public class CameraEffectsTests
{
    [Fact]
    public void Standing_still_the_head_bob_is_identity_and_the_tilt_records_no_movement()
    {
        using var f = new CameraFixture();
        f.Mode();
        f.Player.MoveVector = Vector3.zero;
        // A turned view, so a bob that returned plain identity instead of its input would be
        // caught.
        var r = Quaternion.Euler(5, 40, 0);
        for (int i = 0; i < 30; i++)
        {
            Assert.True(Quaternion.Angle(r, f.Cam.ApplyHeadBob(r)) < 1e-3f);
            f.Step();
        }
        Assert.False(f.Cam.wasMovingForHeadBobTilt);
        Assert.Equal(Vector2.zero, f.Cam.lastMovementTiltDirection);
        Assert.Equal(Vector2.zero, f.Cam.movementStartTiltDirection);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_the_head_bob_option_walking_sways_the_view_and_without_it_the_view_is_the_modes_own(bool headBob)
    {
        var settings = new Settings();
        settings.Gameplay.HeadBob = headBob;
        using var f = new CameraFixture(settings: settings);
        var mode = f.Mode(c =>
        {
            c.Rotation = new Vector3(10, 0, 0);
            c.RotationDumpSpeed = 0;
            c.HeadBobAmmount = 1f;
        });
        float most = 0f;
        for (int i = 0; i < 120; i++)
        {
            // The movement is written again before each step, so nothing done during a frame can
            // leave the player standing for the rest of the run.
            f.Player.MoveVector = new Vector3(0, 0, 1);
            f.Player.Fields.CurrentMovementSpeed = 6f;
            f.Step();
            // Keeps the largest angle, since a sway passes back through the middle and the last
            // frame alone could read near zero.
            most = MathF.Max(most, Quaternion.Angle(Quaternion.Euler(mode.Rotation), f.CamT.rotation));
        }
        if (headBob) Assert.InRange(most, 0.2f, 10f);
        else Assert.True(most < 0.05f, $"the view moved {most} degrees with the head bob off");
    }

    // A move whose tilt direction (z, -x) has the given dot product with that of a move straight forward, (1, 0).
    private static Vector3 MoveAt(float dot) => new(-MathF.Sqrt(MathF.Max(0f, 1f - dot * dot)) * 0.999f, 0, dot * 0.999f);

    /// <summary>
    /// 0.951 and 0.949 close in on the threshold from both sides. MoveAt also scales by 0.999, and
    /// 0.951 * 0.999 = 0.95005 still stays above 0.95.
    /// </summary>
    [Theory]
    [InlineData(0.99f, false)]
    [InlineData(0.951f, false)]
    [InlineData(0.949f, true)]
    [InlineData(0f, true)]
    [InlineData(-1f, true)]
    public void A_change_of_direction_restarts_the_tilt_pulse_only_below_a_dot_of_0_95(float dot, bool restarts)
    {
        using var f = new CameraFixture();
        var mode = f.Mode();
        f.Cam.ApplyMoveTilt(Quaternion.identity, new Vector3(0, 0, 1), 1f);   // movement starts: a pulse
        float end = f.Cam.movementStartTiltEndTime;
        Assert.Equal(Time.time + mode.MovementStartTiltDuration, end, 4);
        // Time has to move on before the second call; within the same frame a restarted pulse
        // would get the same end time and go unnoticed.
        f.Step(3);
        f.Cam.ApplyMoveTilt(Quaternion.identity, MoveAt(dot), 1f);
        Assert.Equal(restarts, f.Cam.movementStartTiltEndTime != end);
    }

    [Fact]
    public void The_tilt_pulse_pitches_and_rolls_then_fades_and_a_mode_without_tilt_clears_it()
    {
        using var f = new CameraFixture();
        // A short smoothing time lets the tilt come close to its full angle before the pulse ends.
        var mode = f.Mode(c => c.StrafeTiltSmoothTime = 0.01f);
        var peak = 0f;
        for (int i = 0; i < 40; i++)
        {
            // The direction stays the same for all 40 frames, so only the first call starts a
            // pulse and the tilt can fade while the movement goes on.
            f.Cam.ApplyMoveTilt(Quaternion.identity, new Vector3(1, 0, 0), 1f);    // sideways: a roll
            peak = MathF.Max(peak, MathF.Abs(f.Cam.currentMovementTilt.y));
            f.Step();
        }
        Assert.InRange(peak, 0.5f * mode.StrafeTiltAngle, mode.StrafeTiltAngle + 1e-3f);
        Assert.True(f.Cam.currentMovementTilt.magnitude < 0.05f, "the pulse did not fade");
        // With no tilt angle the rotation comes back unchanged, and the movement flag and pulse
        // end time are cleared too.
        mode.StrafeTiltAngle = 0;
        var r = Quaternion.Euler(3, 4, 5);
        Assert.Equal(r, f.Cam.ApplyMoveTilt(r, new Vector3(1, 0, 0), 1f));
        Assert.False(f.Cam.wasMovingForHeadBobTilt);
        Assert.Equal(0f, f.Cam.movementStartTiltEndTime);
    }

    [Fact]
    public void Turning_thermal_vision_on_snaps_the_grade_in_one_frame_then_the_contrast_eases_back()
    {
        WeaponControl? held = null;
        var def = CharacterFixture.Weapon("Thermal rifle");
        def.Config.HasScope = true;
        def.Config.ScopeThermalVision = true;
        // The callback fills held while the fixture is being built, so it can be used once the
        // constructor returns.
        using var f = new CameraFixture(body => held = CharacterFixture.AddWeapon(body, def, type: WeaponType.Twohand));
        var mode = f.Mode();
        f.Player.Weapon = held;
        var post = f.Cam.MobilePostProcessing!;
        f.Step(3);
        Assert.Equal(0f, post.Saturation);
        held!.isScopeActive = true;
        held.ThermalVision = true;
        f.Step();
        // Checked after a single frame: an eased saturation would still be on its way from 0 to
        // -1.
        Assert.Equal(-1f, post.Saturation);
        Assert.Equal(LevelController.Config.GameSettings.ThermalVisionColor, post.Color);
        Assert.Equal(-0.25f, post.Contrast);
        Assert.Equal(1, f.Cam.lastThermalValue);
        f.Step();
        // One frame later the contrast has risen from -0.25 by just its speed times the frame
        // length, so only the switch itself snaps.
        Assert.Equal(-0.25f + mode.ContrastSpeed * CameraFixture.Frame, post.Contrast, 4);
        held.ThermalVision = false;
        f.Step();
        Assert.Equal(0f, post.Saturation);
        Assert.Equal(0.25f, post.Contrast);     // the flash the other way
    }

    public static TheoryData<float, Color, float, bool> Grades => new()
    {
        // exposure asked, colour asked, exposure reached, image filtering on
        { 0.8f, Color.white, 0.5f, true },     // held to 0.5
        { -0.3f, Color.white, 0f, false },     // held to 0, and a neutral grade: off
        { 0.2f, Color.white, 0.2f, true },
        { 0f, new Color(0.5f, 1f, 1f, 1f), 0f, true },
    };

    [Theory]
    [MemberData(nameof(Grades))]
    public void The_grade_eases_its_values_holds_exposure_within_0_and_0_5_and_is_off_only_when_neutral(float exposure, Color color, float reached, bool filtering)
    {
        using var f = new CameraFixture();
        f.Mode();
        f.Cam.enabled = false;
        // The huge last argument is the easing speed; it lets one call reach the targets, so the
        // table can list final values.
        f.Cam.SetImageFilteringValue(0f, exposure, 0f, 0f, color, 1_000_000f);
        var post = f.Cam.MobilePostProcessing!;
        Assert.Equal(reached, post.Exposure, 5);
        Assert.Equal(color, post.Color);
        Assert.Equal(filtering, post.ImageFiltering);
    }

    [Fact]
    public void ColorMove_moves_each_channel_by_at_most_the_step()
    {
        // Red and green move by the full 0.1, blue is only 0.05 away and lands on its target
        // without overshooting, and alpha already matches.
        var c = ThirdPersonCamera.ColorMove(new Color(0, 1, 0.5f, 1), new Color(1, 0, 0.55f, 1), 0.1f);
        Assert.Equal((0.1f, 0.9f, 0.55f, 1f), (c.r, c.g, c.b, c.a));
    }

    [Fact]
    public void Dead_the_view_goes_grey_and_rolling_eases_lens_distortion_in()
    {
        using var f = new CameraFixture();
        f.Mode();
        var post = f.Cam.MobilePostProcessing!;
        for (int i = 0; i < 120; i++)
        {
            // Stamping the roll time every frame keeps the roll current, giving the distortion 120
            // frames to settle.
            f.Player.Timings.rollTime = Time.time;
            f.Step();
        }
        Assert.Equal(0.15f, post.LensDistortion, 2);
        Assert.True(post.Distortion);
        Assert.Equal(0.05f, post.VignetteAmount, 3);
        f.Player.Flags.IsDead = true;
        // The grey eases in, unlike the thermal snap, so it gets three seconds to reach -1.
        f.Seconds(3f);
        Assert.Equal(-1f, post.Saturation, 3);
        Assert.True(post.ImageFiltering);
    }

    [Fact]
    public void Heat_renderers_land_on_the_post_values_once_each()
    {
        using var f = new CameraFixture();
        var r = Primitives.Create(PrimitiveType.Cube, new Material(Color.red), "Hot").GetComponent<Renderer>()!;
        // The same renderer arrives twice in one list and once more alone, so both ways of adding
        // must drop duplicates.
        f.Cam.AddHeatRenderers([r, r]);
        f.Cam.AddHeatRenderer(r);
        Assert.Equal([r], f.Cam.MobilePostProcessing!.HeatRenderers);
    }
}
