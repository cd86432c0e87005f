/*
 * Pins down the numbers behind a character's stats: total health, energy, critical chance, health
 * per level and the experience curves. Most tests build a CombatFixture, spawn a player or
 * villager, overwrite the fields a rule reads and then ask StatManager or XPSystem for the result.
 * The curve tests call XPSystem directly, as they need no character. Expected values are written
 * out as numbers, so a changed rule shows up as a failing row.
 */
using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Tests.Records;
using static Game.Tests.Combat.CombatFixture;

namespace Game.Tests.Combat;

/// <summary>
/// xUnit runs the tests of one collection one after another, so classes under this name do not run
/// in parallel with each other.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class StatTests
{
    /// <summary>
    /// The male NPC row is 100 × 1.05 and the armour row 100 + 20. The armour row uses a female NPC
    /// so that the raise for males does not mix into the bonus. The text in front is a label for
    /// the test's name and is not read by the test.
    /// </summary>
    public static TheoryData<string, Gender, bool, int?, float> Totals => new()
    {
        // body, is the player, quality of a worn armour (none: no armour) → total health of base 100
        { "a male NPC is raised", Gender.Male, false, null, 105f },
        { "a female NPC is not", Gender.Female, false, null, 100f },
        { "nor is a male player", Gender.Male, true, null, 100f },
        { "armour of grade 2 adds 20", Gender.Female, false, 2, 120f },
    };

    [Theory]
    [MemberData(nameof(Totals))]
    public void Total_health_raises_male_npcs_and_adds_the_chest_armours_bonus(string _, Gender gender, bool player, int? armorQuality, float total)
    {
        using var f = new CombatFixture();
        using var tables = new TablesScope(Defs.Vest);
        var c = player ? f.Player() : f.Spawn(Kind(f.Villagers), 2);
        c.SetGender(gender);
        // Overwrites what the kind brought along, so the totals start from exactly 100.
        c.StaticFields.BaseMaxHealth = 100f;
        if (armorQuality is int q)
        {
            var item = new InventoryItem { Id = Defs.Vest.id, Count = 1, Quality = q };
            c.Inventory!.Add(item);
            c.Inventory.Equipment.EquipItem(item, false);
        }
        Assert.Equal(total, StatManager.GetStat(c, StatId.TotalHealth), 4);

        // Resetting must write the computed total into both the maximum and the current health, so
        // the character ends up full.
        StatManager.ResetStats(c);
        Assert.Equal((total, total), (c.Health, c.MaxHealth), new FloatPairComparer());
    }

    [Fact]
    public void A_character_set_up_from_its_kind_starts_with_full_energy_and_can_roll()
    {
        using var f = new CombatFixture();
        foreach (var c in new[] { f.Player(), f.Spawn(Kind(f.Villagers), 2) })
        {
            Assert.Equal(StatManager.MaxEnergy, c.MaxEnergy);
            Assert.Equal(c.MaxEnergy, c.Energy);
            Assert.True(c.Energy >= CharacterControl.RollEnergyCost, "a fresh character cannot pay for a roll");
            c.AddPower(-CharacterControl.RollEnergyCost, false);
            // No step follows the payment, so nothing has regenerated and the share left is
            // exactly one minus the cost over the maximum.
            Assert.Equal(1f - CharacterControl.RollEnergyCost / StatManager.MaxEnergy, c.EnergyPct, 4);
        }
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they are true halves: 12.5 goes to 12 and 37.5 to
    /// 38, where rounding halves up would give 0.13 for the first.
    /// </summary>
    public static TheoryData<float, float> Crits => new()
    {
        { 0.125f, 0.12f },   // halves go to the even hundredth
        { 0.375f, 0.38f },
        { 5f, 5f },
        { 7.456f, 7.46f },
    };

    [Theory]
    [MemberData(nameof(Crits))]
    public void The_critical_stat_is_the_chance_rounded_to_hundredths_halves_to_even(float chance, float stat)
    {
        using var f = new CombatFixture();
        var c = f.Spawn(Kind(f.Villagers), 2);
        c.StaticFields.CritChance = chance;
        Assert.Equal(stat, StatManager.GetStat(c, StatId.Crit));
        Assert.Equal(0f, StatManager.GetStat(c, StatId.Haste));   // a stat without a rule
        // No character gives 0 and not an exception.
        Assert.Equal(0f, StatManager.GetStat(null, StatId.Crit));
    }

    [Fact]
    public void Energy_comes_back_at_ten_a_second_standing_and_not_at_all_while_sprinting()
    {
        using var f = new CombatFixture();
        var c = f.Player();
        f.StepSeconds(1f);
        Assert.Equal(10f, StatManager.GetStat(c, StatId.EnergyRegeneration));

        // These four values together make the character sprint; the assert after them proves it
        // before the rate is read.
        c.StaticFlags.CanSprint = true;
        c.Flags.Frenzy = true;
        c.MoveVector = Vector3.forward;
        c.Timings.sprintTime = f.Now + 1f;
        Assert.True(c.IsSprinting);
        Assert.Equal(0f, StatManager.GetStat(c, StatId.EnergyRegeneration));
    }

    /// <summary>
    /// The top of the range counts, 90. Level 6 gives 90 + 2 × 5 = 100, and level 0 gives 90 and
    /// not 88, so a level below the first takes nothing away.
    /// </summary>
    [Fact]
    public void Health_for_a_level_is_the_kinds_top_health_plus_two_a_level_above_the_first()
    {
        using var f = new CombatFixture();
        var kind = Kind(f.Villagers);
        kind.Health = new RangedFloat(80f, 90f);
        var c = f.Spawn(kind, 2);
        c.Stats.Level = 0;
        Assert.Equal(90f, StatManager.GetHPForLevel(c));
        c.Stats.Level = 6;
        Assert.Equal(100f, StatManager.GetHPForLevel(c));
    }

    /// <summary>
    /// The rows fit 1000 × 10^(log10(level)²): level 1 gives 1000, level 10 gives 10000. At level 0
    /// that logarithm is minus infinity and its square infinite, which is why the level has to be
    /// raised to 1 first.
    /// </summary>
    public static TheoryData<int, float> ExperienceForLevel => new()
    {
        { 1, 1000f }, { 2, 1232.02f }, { 3, 1689.06f }, { 5, 3080.06f }, { 10, 10000f }, { 20, 49280.95f },
        { 0, 1000f },   // a fresh record's level 0 reads as level 1, not as the infinity no save can hold
    };

    [Theory]
    [MemberData(nameof(ExperienceForLevel))]
    public void The_experience_a_level_needs_follows_its_curve(int level, float experience)
    {
        float got = XPSystem.GetExperienceForLevel(level);
        Assert.True(float.IsFinite(got));
        Assert.Equal(experience, got, 0.01f);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 1.1247f)]
    [InlineData(10, 3.1623f)]
    public void The_award_for_a_level_follows_its_curve(int level, float award)
        => Assert.Equal(award, XPSystem.GetExperienceAwardForLevel(level), 0.0001f);

    [Fact]
    public void A_player_of_level_0_gets_a_finite_experience_bar_and_kills_give_no_experience()
    {
        using var f = new CombatFixture();
        var saved = f.Characters.WithProfile();
        // Has to be set in the saved profile before the player is set up from it by InitPlayer.
        saved.CharacterProfiles[0].Stats.Level = 0;
        var player = f.Player();
        var victim = f.Spawn(Kind(f.Raiders), 1);
        f.Level.Player = player;
        f.Level.InitPlayer();
        Assert.Equal((0, 1000f, 0f), (player.Stats.Level, player.Stats.ExperienceMax, player.Stats.Experience));

        XPSystem.RewardXP(player, victim, false, 1f);
        Assert.Equal((0, 0f), (player.Stats.Level, player.Stats.Experience));
        // Shows that the victim itself has a worth of ten times its health, so the 0 above does
        // not come from a worthless kill.
        Assert.Equal(victim.MaxHealth * 10f, XPSystem.GetExperienceAwardForCharacter(victim));
    }

    /// <summary>
    /// Compares current and maximum health in one assert with a tolerance of 0.001, as plain tuple
    /// equality would be exact.
    /// </summary>
    private sealed class FloatPairComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        /// <summary>
        /// Pairs that count as equal must share a hash code, and with a tolerance a constant is the
        /// simple way to keep that rule.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
