/*
 * Pins the default values that tuning records hold when they are built in code, before content is
 * read. The tests create a CharacterControlBaseConfig or take a type's Default and compare its
 * fields with literal numbers, so a default changed on purpose has to be changed here as well.
 * Further tests check that records do not share their mutable parts and how LookAtConfig.Override
 * merges two configs. No engine is started and the tests share no state.
 */
using Engine;
using Game.Data;

using Game.Characters;
using Game.Combat;

namespace Game.Tests.Tuning;

public class TuningDefaultsTests
{
    [Fact]
    public void A_new_record_holds_the_aggro_and_clock_defaults()
    {
        var c = new CharacterControlBaseConfig();
        var a = c.AggroConfig;
        // Tuples compare position by position, so both sides must list their values in the same
        // order when a field is added.
        Assert.Equal((20f, 35f, 5f, new RangedFloat(3, 6), 8, 4f),
            (a.AggroRangeDefault, a.AggroRangeAlarmed, a.RunAwayDistance, a.RunAwayDelay, a.RunAwayComplexity, a.WanderSpeed));
        var t = c.GameTimeConfig;
        Assert.Equal((1f, 10f, 5f, 1f, 10f, 1f, 0.01f, 0.01f, false, 0f),
            (t.DayCycleSpeed, t.SleepTimeScale, t.RestTimeScale, t.GameTimeScale, t.TravelTimeScale, t.MapWeatherChangeRateMultiplier,
             t.TravelSpeed, t.TravelSpeedEditor, t.OverrideGameTimeCycle, t.TimeOfTheDayOverride));
    }

    [Fact]
    public void A_new_record_holds_the_agent_and_settings_defaults()
    {
        var g = new CharacterControlBaseConfig().AgentConfig;
        Assert.Equal(50f, g.SlaveAnchorRadius);
        Assert.Equal(2.5f, g.SlaveFollowDistance);
        Assert.Equal(new RangedFloat(0.2f, 0.4f), g.SpotBaseThreshold);
        Assert.Equal(3f, g.SpotMaxValue);
        Assert.Equal(100f, g.AimSmoothing);
        Assert.Equal(0.7f, g.RollDuration);
        Assert.Equal(0.1f, g.BaseStealChance);
        Assert.Equal(new RangedFloat(3, 7), g.SeekSineSpeed);
        Assert.Equal(new RangedFloat(0.5f, 2), g.SeekDuration);
        // SpotStepValue is a FloatRange while the ranges above are RangedFloat; the expected value
        // has to be built with the field's own type.
        Assert.Equal(new FloatRange(0, 0), g.SpotStepValue);
        Assert.True(g.AimPredict && g.AimPredictHeight && g.StartMovementSmoothing);
        Assert.False(g.SmoothDumpPlayerRotation);
        Assert.Equal((1f, 1f, 1f, 1f, 1f),
            (g.SneakAnimationSpeedScale, g.SneakAnimationAimingSpeedScale, g.SneakMovementAimingSpeedScale, g.SneakMovementSpeedScale, g.SneakCrippledScale));
        // These two start as null, not as empty objects, so code reading a fresh record has to
        // test for null first.
        Assert.Null(g.LootCrimeGenders);
        Assert.Null(g.AimJitterDistance);

        var s = new CharacterControlBaseConfig().GameSettings;
        Assert.Equal(0.15f, s.MerchantSellPrice);
        Assert.Equal(0.25f, s.NightAggroDistanceModifier);
        Assert.Equal(3f, s.StatusEffectRewardNotificationCheckDelay);
        Assert.Equal((120f, 45f, 2f, 0.025f, 1080f),
            (s.InputSensivityDefaultDPI, s.InputSensivityDefaultFOV, s.InputSensivityDefaultScale,
             s.InputSensivityDefaultSmoothingPerFrame, s.InputSensivityDefaultReferenceHeight));
        Assert.Equal(new Color(0, 0, 0, 0), s.ThermalVisionColor);
        Assert.Equal(new FloatRange(0, 0), s.BurnDuration);
    }

    /// <summary>
    /// The weight rises from 0.75 at the start to 1 halfway and falls to 0 at the end. The rows pin
    /// the three keys to four decimals and leave the shape between them open.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.75f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0f)]
    public void The_use_curve_passes_through_its_three_keys(float progress, float weight)
        => Assert.Equal(weight, AgentConfig.Default.UseCurve!.Evaluate(progress), 4);

    [Fact]
    public void Look_aim_creature_and_weapon_type_defaults()
    {
        var l = LookAtConfig.Default;
        Assert.Equal((65f, 1f, 1f, 60f, 65f, 0f),
            (l.AngleLimit, l.MinDistance, l.MinDistanceKnocked, l.MaxDistance, l.AngleLimitNormalize, l.GlobalAngleLimitSmoothing));
        Assert.Equal((0.1f, 0.05f), (AimAtConfig.Default.SpineWeight1, AimAtConfig.Default.SpineWeight2));
        var cr = CreateTypeConfig.Default;
        Assert.Equal((0.1f, 0.2f, new FloatRange(10, 30)), (cr.FootStepDelay, cr.FootStepDistance, cr.IdleAnimationDelay));
        // The same numbers must come out by three routes: nested in WeaponTypeConfig.Default, from
        // the animation config's own Default, and through the parameterless constructor.
        foreach (var w in new[] { WeaponTypeConfig.Default.AnimationConfig, WeaponAnimationConfig.Default, new WeaponTypeConfig().AnimationConfig })
            Assert.Equal((0.25f, 1f, 1f, 1f, 1f, false),
                (w.WalkAnimationMinSpeedScale, w.WalkScale, w.WalkScaleOneHand, w.WalkScaleFrenzy, w.IdleLayerWeight, w.DelayOneHandBlendTransition));
        var ai = AiTypeConfig.Default;
        Assert.Equal(default, ai.AIRoamModeCooldown);
        var c = new CharacterControlBaseConfig();
        Assert.Equal(l, c.LookAtConfigMelee);
        Assert.Equal(l, c.LookAtConfigRanged);
        // The per-type maps stay null until content supplies them, so a reader needs its own
        // fallback.
        Assert.Null(c.WeaponTypeConfig);
        Assert.Null(c.AiTypeConfig);
        Assert.Null(c.CreatureTypeConfig);
    }

    [Fact]
    public void Camera_bob_parts_are_new_for_each_record()
    {
        var a = new CharacterControlBaseConfig();
        var b = new CharacterControlBaseConfig();
        Assert.NotSame(a.CameraSettings.HeadBob, b.CameraSettings.HeadBob);
        Assert.NotSame(a.CameraSettings.HandBob, b.CameraSettings.HandBob);
        // If the bob object were shared, the 3 written through a would show up in b or in
        // CameraSettings.Default.
        a.CameraSettings.HeadBob.HeadBobWalkAmount = 3;
        Assert.Equal(0f, b.CameraSettings.HeadBob.HeadBobWalkAmount);
        Assert.Equal(0f, CameraSettings.Default.HeadBob.HeadBobWalkAmount);
        // The list is changed in place, so b still reading its old first name shows that the two
        // records hold separate lists.
        a.HumanoidMaleNames[0] = "Changed";
        Assert.Equal("Oliver", b.HumanoidMaleNames[0]);
    }

    /// <summary>
    /// Columns are the override and the expected result over LookAtConfig.Default. In the second
    /// row 30, 2 and 40 win, -1 and 0 leave the defaults 1 and 60 standing, and the smoothing of 9
    /// gives way to the default 0.
    /// </summary>
    public static TheoryData<LookAtConfig, LookAtConfig> Overrides => new()
    {
        // Only values above 0 replace; smoothing never does.
        { new LookAtConfig { AngleLimit = 0, MinDistance = 0, MinDistanceKnocked = 0, MaxDistance = 0, AngleLimitNormalize = 0, GlobalAngleLimitSmoothing = 9 },
          LookAtConfig.Default },
        { new LookAtConfig { AngleLimit = 30, MinDistance = -1, MinDistanceKnocked = 2, MaxDistance = 0, AngleLimitNormalize = 40, GlobalAngleLimitSmoothing = 9 },
          new LookAtConfig { AngleLimit = 30, MinDistance = 1, MinDistanceKnocked = 2, MaxDistance = 60, AngleLimitNormalize = 40, GlobalAngleLimitSmoothing = 0 } },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void Look_at_override_copies_only_positive_values(LookAtConfig over, LookAtConfig expected)
        => Assert.Equal(expected, LookAtConfig.Default.Override(over));
}
