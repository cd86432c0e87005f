/*
 * Checks how shakes, recoil kicks, melee punches and noise sway turn or move the view. Each test
 * builds its own CameraFixture, starts an effect through the camera or directly on its component,
 * advances frames with Step or Seconds, then reads the component's fields or the angle between
 * GameplayRotation and the camera's transform. That angle is the effect itself, because
 * GameplayRotation leaves it out. Time.timeScale is global, so tests that lower it set it back to
 * 1, and the shared xunit collection keeps these tests from running in parallel.
 */
using Engine;
using Game.Data;
using Game.Presentation;

namespace Game.Tests.Presentation.GameCamera;

/// <summary>Shake, recoil, the melee punch and the noise sway on top of the follow law.</summary>
[Collection(RuntimeCollection.Name)]
public class CameraShakeRecoilTests
{
    [Fact]
    public void Two_hit_shakes_in_a_row_add_up_uncapped_with_the_start_and_duration_held_to_their_maxima()
    {
        using var f = new CameraFixture();
        var shake = f.Cam.CameraShake!;
        f.Cam.ShakeCamera(4f, 0.6f);      // through the rig, as hits call it
        f.Cam.ShakeCamera(4f, 0.6f);
        // The amounts add to 8, still under the start's ceiling of 10, while the durations add to
        // 1.2 s and are held to 1 s.
        Assert.Equal((8f, 8f, 1f, 1f), (shake.startAmount, shake.shakeAmount, shake.shakeDuration, shake.startDuration));
        shake.ShakeCamera(4f, 0.6f);
        // The third shake splits the two amounts: 8 + 4 = 12 stays in shakeAmount, but startAmount
        // stops at 10.
        Assert.Equal((10f, 12f), (shake.startAmount, shake.shakeAmount));
        Assert.True(shake.legacySmoothing);
    }

    [Theory]
    [InlineData(0.3f, 0.5f, 0.3f)]    // the argument is shorter than the sum: it wins
    [InlineData(0f, 0.5f, 0.5f)]      // 0 means no cap of its own
    [InlineData(5f, 3f, 1f)]          // the component's own cap of 1 s
    public void A_directed_shake_keeps_its_vector_and_takes_the_shorter_cap(float maxDuration, float duration, float expected)
    {
        using var f = new CameraFixture();
        var shake = f.Cam.CameraShake!;
        // A fresh component has no duration left over, so the result is the smallest of the
        // requested duration, the cap passed in when it is above 0, and the component's own 1 s.
        // Asking for 3 s with a cap of 5 s therefore gives 1 s.
        shake.ShakeCamera(3f, duration, new Vector3(0, 1, 0), 2f, maxDuration);
        Assert.Equal(expected, shake.shakeDuration, 4);
        Assert.True(shake.IsFixedVector);
        Assert.False(shake.legacySmoothing);
        Assert.Equal(3f, shake.startAmount);
    }

    [Fact]
    public void A_shake_turns_the_view_fades_with_its_time_left_and_stops_running_while_time_is_stopped()
    {
        using var f = new CameraFixture();
        // With this speed at 0 and ten frames to settle, the camera has no turn of its own left
        // over that could pass for a shake.
        f.Mode(c => c.RotationDumpSpeed = 0);
        f.Step(10);
        var shake = f.Cam.CameraShake!;
        shake.ShakeCamera(6f, 0.8f);
        f.Step();
        Assert.True(shake.isRunning);
        Assert.True(shake.shakeAmount > 5f && shake.shakeAmount <= 6f, $"amount {shake.shakeAmount}");
        Assert.True(Quaternion.Angle(f.Cam.GameplayRotation, f.CamT.rotation) > 0.01f, "the view did not shake");
        // Half of the 0.8 s is gone, so the amount should be near 6 × 0.5 = 3; the wide range
        // allows for the extra frame already stepped.
        f.Seconds(0.4f);
        Assert.InRange(shake.shakeAmount, 2f, 4f);   // about half the time left
        // Stopping time must clear isRunning even though almost 0.4 s of the shake remains. That
        // rest only counts down once the scale is 1 again, and 0.6 s more is enough to bring the
        // duration to exactly 0.
        Time.timeScale = 0f;
        f.Step();
        Assert.False(shake.isRunning);
        Time.timeScale = 1f;
        f.Seconds(0.6f);
        Assert.False(shake.isRunning);
        Assert.Equal(0f, shake.shakeDuration);
    }

    public static TheoryData<bool, float> Clamps => new()
    {
        { false, 20f },   // a plain kick is not held to MaxMagnitude
        { true, 10f },    // an additive one is
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void A_kick_of_length_20_is_held_to_MaxMagnitude_10_only_when_additive(bool additive, float length)
    {
        using var f = new CameraFixture();
        var recoil = f.Cam.CameraRecoil!;
        recoil.Recoil(new Vector3(0, 20, 0), 5f, 10f, 10f, additive, 1f, 0f);
        Assert.Equal(length, recoil.targetRecoilRotation.magnitude, 3);
    }

    [Fact]
    public void A_weapon_kick_with_a_zero_scale_uses_one_and_the_modes_shake_scale_and_turns_the_view_then_springs_back()
    {
        using var f = new CameraFixture();
        f.Mode(c => c.CameraShakeScale = 0.5f);
        f.Step(5);
        // Min equals Max, so the random draw has a single outcome. A zero Scale counts as one
        // rather than wiping out the kick, and the mode's 0.5 then halves (-4, 2, 0) to (-2, 1,
        // 0).
        var config = new Recoil3D { Enabled = true, Min = new Vector3(-4, 2, 0), Max = new Vector3(-4, 2, 0), Scale = Vector3.zero };
        f.Cam.ApplyRecoil(null, config);
        var recoil = f.Cam.CameraRecoil!;
        Assert.Equal(new Vector3(-2, 1, 0), recoil.targetRecoilRotation);
        f.Cam.ApplyRecoil(null, config with { Enabled = false });   // off: nothing
        f.Step(3);
        Assert.True(recoil.currentRecoilRotation.magnitude > 0.1f);
        Assert.True(Quaternion.Angle(f.Cam.GameplayRotation, f.CamT.rotation) > 0.1f, "the kick did not turn the view");
        f.Seconds(2f);
        Assert.True(recoil.currentRecoilRotation.magnitude < 0.01f, "the kick did not spring back");
    }

    [Fact]
    public void The_recoil_freezes_while_paused()
    {
        using var f = new CameraFixture();
        var recoil = f.Cam.CameraRecoil!;
        recoil.Recoil(new Vector3(5, 0, 0), 5f, 10f, 10f, false, 0f, 0f);
        f.Step(2);
        var held = recoil.currentRecoilRotation;
        var target = recoil.targetRecoilRotation;
        // A scale slightly above 0 must count as paused too. The exact comparison after 30 frames
        // shows that the recoil is skipped, not merely advanced by tiny amounts.
        Time.timeScale = 0.005f;
        f.Step(30);
        Assert.Equal(held, recoil.currentRecoilRotation);
        Assert.Equal(target, recoil.targetRecoilRotation);
        Time.timeScale = 1f;
    }

    [Fact]
    public void Additive_kicks_grow_with_the_accumulated_factor_which_decays()
    {
        using var f = new CameraFixture();
        var recoil = f.Cam.CameraRecoil!;
        // Both kicks land before any frame is stepped, so nothing decays between them and the
        // target is 1 + 1 = 2.
        recoil.Recoil(new Vector3(1, 0, 0), 5f, 10f, 100f, true, 1f, 2f);
        recoil.Recoil(new Vector3(1, 0, 0), 5f, 10f, 100f, true, 1f, 2f);
        Assert.Equal(2f, recoil.targetRecoilRotation.x, 4);
        f.Seconds(2f);
        // The accumulated factor has to reach exactly 0, not just approach it, so later kicks
        // start without a remainder from old ones.
        Assert.Equal(0f, recoil.AdditiveScale);
    }

    [Fact]
    public void A_melee_hit_punches_the_view_for_its_duration_only()
    {
        using var f = new CameraFixture();
        f.Mode(c => c.RotationDumpSpeed = 0);
        f.Step(10);
        // The punch lasts 0.3 s: one frame in it must be plainly visible, and after a further 0.4
        // s the view must be back on GameplayRotation.
        f.Cam.OnMeleeHit(new MeleeCameraHitConfig { PunchAmount = 6f, PunchDuration = 0.3f }, f.CamT.right);
        f.Step();
        Assert.True(Quaternion.Angle(f.Cam.GameplayRotation, f.CamT.rotation) > 1f, "no punch");
        f.Seconds(0.4f);
        Assert.True(Quaternion.Angle(f.Cam.GameplayRotation, f.CamT.rotation) < 0.01f, "the punch outlasted its duration");
    }

    [Fact]
    public void The_sway_moves_its_transform_by_fractal_noise_along_its_drawn_directions_and_is_off_on_the_game_camera()
    {
        using var f = new CameraFixture();
        var sway = f.Rig.GetComponent<JitterMotion>()!;
        Assert.False(sway.enabled);
        var go = new GameObject("Swayed");
        // The starting position is set before the component is added, and the sway is expected as
        // an offset from it, not as a replacement for it.
        go.transform.localPosition = new Vector3(1, 2, 3);
        var j = go.AddComponent<JitterMotion>();
        // The first three directions drive position x, y and z, the last three drive rotation.
        // Fixed values replace the drawn ones so that the pose can be computed by hand.
        j.noiseVectors[0] = new Vector2(1, 0);
        j.noiseVectors[1] = new Vector2(0, 1);
        j.noiseVectors[2] = new Vector2(0.6f, 0.8f);
        j.noiseVectors[3] = new Vector2(1, 0);
        j.noiseVectors[4] = new Vector2(0, 1);
        j.noiseVectors[5] = new Vector2(0.6f, 0.8f);
        j.timePosition = 3.3f;
        j.timeRotation = 7.1f;
        j.positionFrequency = 0f;     // the clocks hold still, so the pose is the noise at those times
        j.rotationFrequency = 0f;
        j.Step();
        float Fbm(Vector2 p) => Maths.FractalNoise(p, 3);
        // Each axis samples the noise at its direction times the clock. For z that is (0.6, 0.8) ×
        // 3.3 = (1.98, 2.64). The noise is then doubled and added to the starting position.
        var expected = new Vector3(1, 2, 3) + 2f * new Vector3(Fbm(new Vector2(3.3f, 0)), Fbm(new Vector2(0, 3.3f)), Fbm(new Vector2(0.6f, 0.8f) * 3.3f));
        Assert.True((expected - go.transform.localPosition).magnitude < 1e-4f, $"{go.transform.localPosition} vs {expected}");
        // Rotation uses the same doubled noise at time 7.1, times 30 degrees. The third axis is
        // expected to stay at 0 although its direction is set.
        var angles = 2f * new Vector3(Fbm(new Vector2(7.1f, 0)), Fbm(new Vector2(0, 7.1f)), 0) * 30f;
        Assert.True(Quaternion.Angle(Quaternion.Euler(angles), go.transform.localRotation) < 1e-2f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(angles), j.GetRotation()) < 1e-2f);
        Assert.True(angles.magnitude > 0.1f, "noise of zero proves nothing");
    }
}
