/*
 * Checks where an armed character aims. Armed builds a started character with a rifle; a test then
 * gives it a look point or a Target, calls UpdateAimTarget and compares the resulting points,
 * which are relative to the character's position. Two points recur: the raw aim point, and the
 * forward reach, which is LookIKForward scaled by AimTargetDistanceScale and is what the aim falls
 * back to. Fade measures how far the aim has moved from the first to the second. The last test
 * reads AimJitter directly, for a character with a brain.
 */
using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using Game.World;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Characters;

[Collection(RuntimeCollection.Name)]
public class AimTargetTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True((expected - actual).magnitude < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// A level direction turned by the given yaw from world forward; 0 is straight ahead.
    /// </summary>
    private static Vector3 Dir(float degrees) => Quaternion.Euler(0f, degrees, 0f) * Vector3.forward;

    // A character holding a rifle, started and playing; its brain-less template aims without jitter unless ai is set.
    private static (CharacterFixture F, CharacterControl C, WeaponControl W) Armed(bool ai = false, Action<WeaponConfig>? config = null)
    {
        var f = new CharacterFixture();
        WeaponControl w = null!;
        // The weapon is built inside the spawn callback, so a test's config changes are in place
        // before the character runs its start. The callback also assigns w, which is null until
        // then.
        var c = f.Spawn(new CharacterTemplate { DisplayName = "Rifleman", AIUpdate = ai }, parts: body =>
        {
            w = AddWeapon(body, Weapon("Rifle"), type: WeaponType.Twohand);
            config?.Invoke(w.weaponTemplate!.Config);
        });
        f.Level!.GameStatus = GameStatus.Playing;
        Assert.True(f.Rt.StepUntil(() => c.Fields.AfterStartCompleted, 120, Frame));
        c.Weapon = w;
        // Dates the last weapon switch well into the past, so the character does not count as
        // still switching.
        c.Timings.weaponSwitchTime = -10f;
        // The fixture is returned undisposed; the caller owns it and wraps it in a using block.
        return (f, c, w);
    }

    // The look target a raw aim point comes from when there is no target: relative point p from the character.
    private static void LookAt(CharacterControl c, Vector3 p)
        => c.Fields.LookTarget = new LookTargetState(c.transform.position + p, Vector3.forward, null);

    // The share q by which the unsmoothed aim was faded from the raw point t to the forward reach f.
    private static float Fade(CharacterControl c, Vector3 t, Vector3 f)
    {
        var n = c.AimTargetRelativeNoOffset;
        // Projects the aim onto the line from t to f: 0 means the aim is still at t, 1 that it has
        // reached f, 0.5 that it is halfway. The two points must differ, or this divides by zero.
        return Vector3.Dot(n - t, f - t) / (f - t).sqrMagnitude;
    }

    /// <summary>
    /// The rows fit a limit of 65 degrees: with a width of 10, 70 degrees gives (70 - 65) / 10 =
    /// 0.5 and 75 gives 1. With a width of 0 the fade steps from 0 to 1 between 64 and 66.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        // degrees off forward, angle-limit smoothing, expected fade to forward
        { 40f, 0f, 0f },
        { 64f, 0f, 0f },
        { 66f, 0f, 1f },     // smoothing 0: a step, never NaN
        { 120f, 0f, 1f },
        { 70f, 10f, 0.5f },
        { 75f, 10f, 1f },
        { 90f, 10f, 1f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void The_aim_fades_to_the_forward_reach_beyond_the_angle_limit_over_the_smoothing_width(float degrees, float smoothing, float expected)
    {
        var (f, c, w) = Armed(config: cfg => cfg.LookAtConfigOverride = new LookAtConfigOverride
        {
            Override = true,
            LookAtConfig = new LookAtConfig { GlobalAngleLimitSmoothing = smoothing },
        });
        using (f)
        {
            // The override never carries the smoothing; set it on the ranged tuning for this test.
            var tuning = CharacterControl.Config;
            var saved = tuning.LookAtConfigRanged;
            try
            {
                tuning.LookAtConfigRanged.GlobalAngleLimitSmoothing = smoothing;
                // Five units away, turned from the character's own level heading and not from
                // world forward, so the angle holds whichever way it was spawned.
                var t = Quaternion.LookRotation(c.transform.forward.Planar()) * Dir(degrees) * 5f;
                LookAt(c, t);
                c.UpdateAimTarget();
                var forwardReach = w.LookIKForward * w.Config.AimTargetDistanceScale;
                Assert.Equal(expected, Fade(c, t, forwardReach), 2);
                // Guards the zero-width rows, where dividing by the smoothing would give NaN or
                // infinity.
                Assert.True(float.IsFinite(c.AimTargetRelative.sqrMagnitude));
            }
            finally { tuning.LookAtConfigRanged = saved; }
        }
    }

    [Fact]
    public void A_scoped_aim_is_exactly_the_forward_reach_plus_offsets_and_the_scope_rotation()
    {
        var (f, c, w) = Armed(config: cfg => cfg.AimOffset = new Vector3(0, 0.3f, 0));
        using (f)
        {
            w.isScopeActive = true;
            w.ScopeRotation = new Vector3(0.5f, 0.2f, 0);
            LookAt(c, Vector3.right * 3f);                                      // ignored while scoped
            c.AimTargetRelative = new Vector3(9, 9, 9);                         // no smoothing from where it was
            c.UpdateAimTarget();
            // ScopeRotation is added as an offset turned into the character's facing, not applied
            // as an angle. The aim offset shows up in AimTargetRelativeNoOffset as well while the
            // scope is active.
            var expected = w.LookIKForward * w.Config.AimTargetDistanceScale + new Vector3(0, 0.3f, 0) + c.transform.rotation * w.ScopeRotation;
            Assert.Equal(expected, c.AimTargetRelative);
            Assert.Equal(expected, c.AimTargetRelativeNoOffset);
            // The transform sits in world space, so the character's position is added to the
            // relative point.
            Near(c.transform.position + expected, c.AimTargetTransform!.position);
        }
    }

    /// <summary>
    /// The minimum comes from the target: 3 from its template, or 1 while it is knocked down. In
    /// the knocked row a distance of 2 is therefore far enough, though it would be too near for the
    /// same target standing.
    /// </summary>
    public static TheoryData<string, bool, bool, float, float> Near_targets => new()
    {
        // case, weapon has a barrel, target knocked down, target distance ahead, minimum distance in force
        { "far enough", false, false, 4f, 3f },
        { "within the template's minimum 3", false, false, 2f, 3f },
        { "knocked: its minimum 1 wins over the template's 3", false, true, 2f, 1f },
        { "barrel: pushed out along the barrel, no fade", true, false, 2f, 3f },
    };

    [Theory]
    [MemberData(nameof(Near_targets))]
    public void A_near_target_fades_to_forward_or_is_aimed_past_along_the_barrel(string @case, bool barrel, bool knocked, float distance, float minimum)
    {
        _ = @case;
        var (f, c, w) = Armed();
        using (f)
        {
            var target = f.Spawn(new CharacterTemplate { DisplayName = "Target", AIUpdate = false, OverrideMinAimDistance = 3f }, team: 2, name: "Target");
            f.Step(2);
            var ahead = c.transform.forward.Planar().normalized;
            target.transform.position = c.transform.position + ahead * distance;
            // A stamp in the future means that the target stays knocked down until then.
            if (knocked) target.Timings.koTime = Time.time + 10f;
            if (barrel) w.Barrel = new GameObject("Barrel");
            // The barrel direction is set by hand to the line towards the target, so the expected
            // push below runs along that line.
            c.Fields.BarrelForward = ahead;
            c.Target = target;
            c.AimTargetRelative = Vector3.zero;

            c.UpdateAimTarget();

            var t = c.Fields.LastAimTargetPosition;
            var forwardReach = w.LookIKForward * w.Config.AimTargetDistanceScale;
            // The fade grows as the target gets nearer: an aim point at length 2.1 with a minimum
            // of 3 gives 0.9 / 3 = 0.3. Beyond the minimum the value is negative and clamps to 0.
            // With a barrel there is no fade, because the point is pushed out instead.
            float fade = barrel ? 0f : Maths.Clamp01((minimum - t.magnitude) / minimum);   // the aim point is raised to the spine
            Assert.Equal(fade, Fade(c, t, forwardReach), 3);
            // Makes sure that the near row without a barrel really fades, so it cannot pass with a
            // fade of about 0.
            if (distance < minimum) Assert.True(barrel || fade > 0.1f);
            if (barrel)
            {
                // The push brings the point to the minimum plus the extra barrel distance plus 1:
                // for a length of 2.1 and a minimum of 3 it moves 1.9 plus the extra.
                var expected = t + ahead * (minimum + w.Config.BarrelConfig.ExtraBarrelAimDistance + 1f - t.magnitude);
                Near(expected, c.AimTargetRelative);
            }
        }
    }

    [Fact]
    public void A_lost_target_is_held_five_times_slower_until_its_stamp_and_then_given_up()
    {
        var (f, c, w) = Armed();
        using (f)
        {
            var target = f.Spawn(new CharacterTemplate { DisplayName = "Target", AIUpdate = false }, team: 2, name: "Target");
            f.Step(2);
            target.transform.position = c.transform.position + c.transform.forward.Planar().normalized * 8f;
            // The hold time is drawn at random between 1.5 and 2 seconds; the seed makes the run
            // repeatable.
            Rng.Seed(7);
            c.Target = target;
            c.UpdateAimTarget();
            float now = Time.time;
            float stamp = c.Timings.aimAtTargetTime;
            Assert.InRange(stamp - now, 1.5f, 2f);
            var held = c.Fields.LastAimTargetPosition;
            c.UpdateAimTarget();
            Assert.Equal(stamp, c.Timings.aimAtTargetTime);                     // not renewed while the target stays

            c.Target = null;
            // The look target is cleared along with the target, since it would otherwise supply an
            // aim point of its own and hide the hold.
            c.Fields.LookTarget = default;
            c.UpdateAimTarget();
            Assert.Equal(held, c.AimTargetRelativeNoOffset);                      // held
            Assert.Equal(stamp, c.Timings.aimAtTargetTime);

            // Steps frames until the clock reaches the stamp. The look target is cleared again
            // afterwards, because those frames can have set a new one.
            Assert.True(f.Rt.StepUntil(() => Time.time >= stamp, 200, Frame));
            c.Fields.LookTarget = default;
            c.UpdateAimTarget();
            // Giving up resets the stamp to 0 and drops the aim back to the forward reach.
            Assert.Equal(0f, c.Timings.aimAtTargetTime);
            Near(w.LookIKForward * w.Config.AimTargetDistanceScale, c.AimTargetRelativeNoOffset);
        }
    }

    /// <summary>
    /// The factors multiply: 1.25 x 2 = 2.5. The weather factor is blended in by intensity: 1 + (3
    /// - 1) x 0.5 = 2.
    /// </summary>
    public static TheoryData<string, float> Jitters => new()
    {
        // case, expected scale over the plain jitter
        { "plain", 1f },
        { "sneaking", 1.25f },
        { "invincible", 2f },
        { "sneaking and invincible", 2.5f },
        { "storm at half intensity, miss scale 3", 2f },
    };

    [Theory]
    [MemberData(nameof(Jitters))]
    public void An_npc_aim_wobbles_more_against_a_sneaking_or_invincible_target_and_in_bad_weather(string @case, float scale)
    {
        var (f, c, _) = Armed(ai: true);
        using (f)
        {
            var target = f.Spawn(new CharacterTemplate { DisplayName = "Target", AIUpdate = false }, team: 2, name: "Target");
            f.Step(2);
            target.transform.position = c.transform.position + new Vector3(0, 0, 10f);
            // The plain jitter is measured first at the same distance, as the base for the ratio.
            // It must be above zero, or any scale would pass.
            float plain = c.AimJitter(target);
            Assert.True(plain > 0f);
            // The conditions are picked by words in the case name, so one row can set two of them,
            // and renaming a row changes what it tests.
            if (@case.Contains("sneaking")) target.Flags.IsSneaking = true;
            if (@case.Contains("invincible")) target.Timings.invincibleTime = Time.time + 5f;
            if (@case.Contains("storm"))
            {
                var weather = new GameObject("Storm").AddComponent<WeatherBehavior>();
                weather.Weather.AIMissScale = 3f;
                weather.MaxIntensity = 0.5f;
                var generator = new GameObject("Weather").AddComponent<WeatherGenerator>();
                generator.CurrentWeather = weather;
                f.Level!.WeatherGenerator = generator;
            }
            Assert.Equal(plain * scale, c.AimJitter(target), 4);
        }
    }
}
