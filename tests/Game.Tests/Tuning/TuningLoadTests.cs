/*
 * Loads CharacterControlBaseConfig through a headless engine, from the shipped content or from a
 * folder whose JSON the test supplies. Tests with a folder prepare it first, then start the
 * runtime, then load; the using declarations dispose in reverse order, so the runtime ends before
 * its folder. Successful loads compare authored values with the defaults around them, and failing
 * loads check what ContentLoadException reports.
 */
using Engine;
using Game.Data;

using Game.Characters;
using Game.Combat;

namespace Game.Tests.Tuning;

/// <summary>
/// xUnit runs the classes of one collection one after another, so no other class in it has a
/// runtime open while these tests start theirs.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class TuningLoadTests
{
    [Fact]
    public void The_shipped_record_loads_once_and_is_shared()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var config = CharacterControlBaseConfig.Load();
        // All three loads give one object, so a change made through one reference is seen by the
        // other holders.
        Assert.Same(config, CharacterControlBaseConfig.Load());
        Assert.Same(config, Content.Load<CharacterControlBaseConfig>("Config/CharacterBaseConfig"));

        // Authored values arrive, maps answer by key, and what the file leaves out keeps its default.
        Assert.Equal("Animators/Humanoid", config.RuntimeAnimatorController);
        Assert.True(config.AiTypeConfig!.TryGetValue(Gender.Zombie, out var zombie));
        Assert.Equal(new RangedFloat(20, 40), zombie.PursuitDuration);
        Assert.Equal(new RangedFloat(2, 4), zombie.FleeDuration);
        Assert.Equal(0.05f, config.AgentConfig.MinRangeMoveThreshold);
        // The shipped map has no entry for Mech, so a lookup by gender has to cope with a miss.
        Assert.False(config.AiTypeConfig.ContainsKey(Gender.Mech));
        Assert.True(config.WeaponTypeConfig!.TryGetValue(WeaponType.Onehand, out var onehand));
        Assert.True(onehand.AnimationConfig.DelayOneHandBlendTransition);
        Assert.Equal(0.25f, onehand.AnimationConfig.WalkAnimationMinSpeedScale);
        Assert.Equal(60f, config.LookAtConfigRanged.MaxDistance);
        // Smoothing defaults to 0, so 10 must come from the file; the MaxDistance of 60 above
        // equals the default and would pass either way.
        Assert.Equal(10f, config.LookAtConfigRanged.GlobalAngleLimitSmoothing);
        Assert.Equal(100, config.HumanoidFemaleNames.Count);
        Assert.Equal([Gender.Male, Gender.Female], config.AgentConfig.LootCrimeGenders!);
    }

    [Fact]
    public void A_partial_file_keeps_every_default_it_does_not_name()
    {
        // The JSON leaves gaps at several depths: fields inside a written sub-record, fields
        // inside a map entry, and whole sub-records. The assertions below visit each kind.
        using var folder = new TuningContentFolder().WriteConfig("""
            {
              "AggroConfig": { "AggroRangeAlarmed": 50 },
              "AgentConfig": { "RollDuration": 1.5, "SeekSineSpeed": { "minValue": 1 } },
              "GameSettings": { "MerchantSellPrice": 0.3 },
              "CreatureTypeConfig": { "Keys": ["Creature"], "Values": [{ "FootStepDelay": 0.5 }] },
              "HumanoidMaleNames": [ "Only" ]
            }
            """);
        using var rt = folder.Start();
        var config = Content.Load<CharacterControlBaseConfig>(CharacterControlBaseConfig.ConfigPath);

        Assert.Equal(50f, config.AggroConfig.AggroRangeAlarmed);
        Assert.Equal(20f, config.AggroConfig.AggroRangeDefault);      // a sibling inside a written sub-record
        Assert.Equal(new RangedFloat(3, 6), config.AggroConfig.RunAwayDelay);
        Assert.Equal(8, config.AggroConfig.RunAwayComplexity);
        Assert.Equal(1.5f, config.AgentConfig.RollDuration);
        // The default is 3 to 7, yet writing a minimum of 1 alone gives 1 to 0, not 1 to 7. Ranges
        // are replaced whole, so an author has to write both ends.
        Assert.Equal(new RangedFloat(1, 0), config.AgentConfig.SeekSineSpeed); // a written range is a new range
        Assert.Equal(50f, config.AgentConfig.SlaveAnchorRadius);
        Assert.Equal(100f, config.AgentConfig.AimSmoothing);
        Assert.True(config.AgentConfig.AimPredict);
        Assert.Equal(0.75f, config.AgentConfig.UseCurve!.Evaluate(0f), 3);
        Assert.Equal(0.3f, config.GameSettings.MerchantSellPrice);
        Assert.Equal(1080f, config.GameSettings.InputSensivityDefaultReferenceHeight);
        // GameTimeConfig is absent from the JSON, so the whole sub-record comes from its defaults.
        Assert.Equal(GameTimeConfig.Default.SleepTimeScale, config.GameTimeConfig.SleepTimeScale);
        Assert.Equal(65f, config.LookAtConfigMelee.AngleLimit);
        Assert.Equal(0.05f, config.AimAtConfigMelee.SpineWeight2);
        Assert.NotNull(config.CameraSettings.HeadBob);
        Assert.NotNull(config.CameraSettings.HandBob);
        Assert.True(config.CreatureTypeConfig!.TryGetValue(Gender.Creature, out var creature));
        Assert.Equal(0.5f, creature.FootStepDelay);
        Assert.Equal(new FloatRange(10, 30), creature.IdleAnimationDelay); // struct defaults inside a map entry
        Assert.Equal(100, config.HumanoidFemaleNames.Count);
        // A written list replaces the default list and is not appended to it, while the unwritten
        // female pool keeps its 100 names.
        Assert.Equal(["Only"], config.HumanoidMaleNames);
    }

    [Fact]
    public void A_misspelt_field_is_an_error_naming_it()
    {
        // An unknown member fails the load. If it were ignored, the misspelling would leave the
        // default 20 in force without a word.
        using var folder = new TuningContentFolder().WriteConfig("""{ "AggroConfig": { "AgroRangeDefault": 10 } }""");
        using var rt = folder.Start();
        var e = Assert.Throws<ContentLoadException>(() => CharacterControlBaseConfig.Load());
        Assert.Contains(e.Problems, p => p.JsonPath == "$.AggroConfig.AgroRangeDefault");
    }

    [Fact]
    public void Unusable_pools_and_maps_are_refused_with_every_problem()
    {
        // Four problems are planted: a pool of two names, an empty name at index 1, two keys with
        // one value, and the key Mech twice. The load has to gather them all before it throws.
        using var folder = new TuningContentFolder().WriteConfig("""
            {
              "HumanoidMaleNames": [ "Oliver", "" ],
              "AiTypeConfig": { "Keys": ["Male", "Female"], "Values": [ {} ] },
              "CreatureTypeConfig": { "Keys": ["Mech", "Mech"], "Values": [ {}, {} ] }
            }
            """);
        using var rt = folder.Start();
        var e = Assert.Throws<ContentLoadException>(() => CharacterControlBaseConfig.Load());
        // Sorting makes the comparison independent of the order in which problems are found.
        // Ordinal order puts the pool's path before the same path followed by [1].
        var paths = e.Problems.Select(p => p.JsonPath).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["$.AiTypeConfig", "$.CreatureTypeConfig", "$.HumanoidMaleNames", "$.HumanoidMaleNames[1]"], paths);
        Assert.All(e.Problems, p => Assert.Equal("content/Config/CharacterBaseConfig.json", p.File));
        Assert.Contains("2 keys but 1 values", e.Message);
        Assert.Contains("holds 2 names", e.Message);
        // Still refused on the next call: the broken record is never handed out.
        Assert.Throws<ContentLoadException>(() => CharacterControlBaseConfig.Load());
    }

    [Fact]
    public void A_missing_file_is_a_clear_error()
    {
        // WriteConfig is not called here. The runtime still starts, and the error appears at Load
        // with the content path in its message.
        using var folder = new TuningContentFolder();
        using var rt = folder.Start();
        var e = Assert.Throws<ContentLoadException>(() => CharacterControlBaseConfig.Load());
        Assert.Contains("Config/CharacterBaseConfig", e.Message);
    }
}
