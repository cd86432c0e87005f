using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.Combat;
using Game.World;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Characters;

[Collection(RuntimeCollection.Name)]
public class VitalsTests
{
    public static TheoryData<float, float, float, float> Clamps => new()
    {
        // start, max, added → kept
        { 5f, 10f, 3f, 8f },
        { 5f, 10f, 30f, 10f },
        { 5f, 10f, -30f, 0f },
        { 0f, 10f, -1f, 0f },
        { 10f, 10f, 0.5f, 10f },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void Power_and_rage_stay_between_zero_and_their_maximum(float start, float max, float added, float expected)
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Npc());
        c.StaticFields.Energy = start;
        c.StaticFields.MaxEnergy = max;
        c.StaticFields.Rage = start;
        c.StaticFields.MaxRage = max;
        c.AddPower(added, true);
        c.AddRage(added, false);
        Assert.Equal((expected, expected), (c.StaticFields.Energy, c.StaticFields.Rage));
    }

    public static TheoryData<string, float, float, bool, bool, float> Regeneration => new()
    {
        // case, rate per minute, start health, sleeping, by a camp fire → health after 10 game minutes (max 100)
        { "plain", 1f, 50f, false, false, 60f },
        { "never past the maximum", 1f, 95f, false, false, 100f },
        { "camp fire (x2)", 1f, 50f, false, true, 70f },
        { "sleeping (x5)", 1f, 50f, true, false, 100f },
        { "sleeping by the fire (x10)", 0.2f, 50f, true, true, 70f },
        { "a negative rate stops at 0", -10f, 50f, false, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Regeneration))]
    public void Health_regenerates_by_the_game_minutes_gone_with_the_sleep_and_fire_multipliers(
        string _, float rate, float start, bool sleeping, bool campFire, float expected)
    {
        using var f = new CharacterFixture();
        GameTables.LoadCurrent();
        var world = f.Level!.worldState = new WorldState();
        var c = f.Spawn(new CharacterTemplate { HealthRegeneration = rate });
        f.Step(2);
        c.Health = start;
        c.MaxHealth = 100f;
        var settings = StatusEffectSettings.Current;
        if (campFire) c.TryAddStatusEffect(settings.CampFire, default);
        if (sleeping)
        {
            c.TryAddStatusEffect(settings.Sleep, default);
            c.Fields.UsableObject = new GameObject("Bed").AddComponent<SleepTrigger>();
        }

        c.UpdateHealth();                          // the first update starts the count
        world.TotalTimeInMinutes += 10;
        c.UpdateHealth();

        Assert.Equal(expected, c.Health, 3);
    }

    [Fact]
    public void A_slave_beside_the_player_copies_the_players_multiplier_and_one_far_off_does_not()
    {
        using var f = new CharacterFixture();
        GameTables.LoadCurrent();
        var player = f.Spawn(Player, team: 0);
        var near = f.Spawn(Npc(), team: 0);
        var far = f.Spawn(Npc(), team: 0);
        f.Step(2);
        f.Level!.Player = player;
        near.StaticFields.SlaveId = "near";
        far.StaticFields.SlaveId = "far";
        player.transform.position = Vector3.zero;
        near.transform.position = new Vector3(2, 0, 0);
        far.transform.position = new Vector3(500, 0, 0);
        player.TryAddStatusEffect(StatusEffectSettings.Current.CampFire, default);

        player.UpdateHealth();
        near.UpdateHealth();
        far.UpdateHealth();
        Assert.Equal((2f, 2f, 1f), (player.Fields.extraHPRegen, near.Fields.extraHPRegen, far.Fields.extraHPRegen));

        // In combat the player's own multiplier is 1, and the slave copies that.
        player.Timings.lastHit = Time.time;
        player.UpdateHealth();
        near.UpdateHealth();
        Assert.Equal((1f, 1f), (player.Fields.extraHPRegen, near.Fields.extraHPRegen));
    }

    [Fact]
    public void The_same_game_minutes_give_the_same_health_at_any_frame_rate()
    {
        var healths = new List<float>();
        foreach (var fps in new[] { 30, 60, 144 })
        {
            using var f = new CharacterFixture();
            GameTables.LoadCurrent();
            var world = f.Level!.worldState = new WorldState();
            var c = f.Spawn(new CharacterTemplate { HealthRegeneration = 0.5f });
            f.Step(2);
            c.MaxHealth = 1000f;
            c.Health = 10f;
            c.UpdateHealth();
            double start = world.TotalTimeInMinutes;

            // The clock moves in fixed 0.02 s steps of 0.1 game minutes each; health updates once a frame.
            float frame = 1f / fps, carried = 0f;
            for (int i = 0; i < fps * 4; i++)
            {
                carried += frame;
                while (carried >= 0.02f - 1e-6f)
                {
                    carried -= 0.02f;
                    world.TotalTimeInMinutes += 0.1;
                }
                c.UpdateHealth();
            }
            Assert.InRange(world.TotalTimeInMinutes - start, 19.9, 20.1);
            healths.Add(c.Health - 10f - (float)(world.TotalTimeInMinutes - start) * 0.5f);
        }
        Assert.All(healths, h => Assert.Equal(0f, h, 3));
    }

    [Fact]
    public void An_effect_added_twice_keeps_its_first_stamp_and_order_and_the_sheet_lists_effects_in_that_order()
    {
        using var f = new CharacterFixture();
        GameTables.LoadCurrent();
        var c = f.Spawn(Player, team: 0);
        f.Step(2);
        var s = StatusEffectSettings.Current;

        Assert.True(c.TryAddStatusEffect(s.Trespassing, default));
        float first = c.Fields.StatusEffects[s.Trespassing!].AppliedAt;
        f.Step(10);
        Assert.True(c.TryAddStatusEffect(s.CampFire, default));
        Assert.False(c.TryAddStatusEffect(s.Trespassing, default));
        Assert.False(c.TryAddStatusEffect(null, default));
        Assert.Equal((first, 1), (c.Fields.StatusEffects[s.Trespassing!].AppliedAt, c.Fields.StatusEffects[s.Trespassing!].AppliedOrder));
        Assert.Equal(2, c.Fields.StatusEffects[s.CampFire!].AppliedOrder);

        // Removing and adding again gives a new place at the end.
        Assert.True(c.RemoveStatusEffect(s.Trespassing));
        Assert.False(c.RemoveStatusEffect(s.Trespassing));
        Assert.True(c.TryAddStatusEffect(s.Trespassing, default));
        Assert.Equal(new[] { s.CampFire, s.Trespassing }, c.StatusEffectsInOrder().Select(e => e.Effect));
    }

    [Fact]
    public void The_sheet_gives_name_karma_vitals_crit_weight_and_linked_effects()
    {
        using var f = new CharacterFixture();
        GameTables.LoadCurrent();
        var c = f.Spawn(Npc("Raider"));
        f.Step(2);
        c.StaticFields.FirstName = "Mags";
        c.Health = 42.5f;     // halves round to even
        c.MaxHealth = 80f;
        c.StaticFields.Energy = 7.5f;
        c.StaticFields.MaxEnergy = 10f;
        c.Fields.CarryWeightCapacity = 100f;
        c.Fields.ExtraCarryWeightCapacity = 20f;
        c.Fields.CarryWeight = 33.6f;
        var s = StatusEffectSettings.Current;
        c.TryAddStatusEffect(s.Trespassing, default);
        c.TryAddStatusEffect(s.CampFire, default);

        var lines = c.GetDescriptionDynamic().Split('\n');

        Assert.Equal("Name: Mags (Raider)", Engine.UI.RichText.PlainText(lines[0]));   // the name shown as written
        Assert.Equal("Karma: 0", lines[1]);                      // an NPC without a snapshot
        Assert.Equal("Health: 42/80", lines[2]);
        Assert.Equal("Energy: 8/10", lines[3]);
        Assert.StartsWith("Crit chance: ", lines[4]);
        Assert.EndsWith("%", lines[4]);
        Assert.Equal("Weight: 34/120", lines[5]);
        Assert.Equal($"<link=\"{Game.Hud.LinkHelper.GetLink(s.Trespassing!)}\"><color=#ff0000>[Trespassing]</color></link>", lines[6]);
        Assert.Equal($"<link=\"{Game.Hud.LinkHelper.GetLink(s.CampFire!)}\"><color=#80FF00>[Camp Fire]</color></link>", lines[7]);
        Assert.Equal(8, lines.Length);
    }

    public static TheoryData<string, bool, bool, bool, bool> Derived => new()
    {
        // who, player, dead, ghost → gains the over-weight effect
        { "the living player", true, false, false, true },
        { "an NPC", false, false, false, false },
        { "the dead player", true, true, false, false },
        { "a ghost player", true, false, true, false },
    };

    [Theory]
    [MemberData(nameof(Derived))]
    public void Only_the_living_non_ghost_player_gains_the_effects_its_state_implies(string _, bool player, bool dead, bool ghost, bool gains)
    {
        using var f = new CharacterFixture();
        GameTables.LoadCurrent();
        var c = f.Spawn(player ? Player : Npc(), team: player ? 0 : 1);
        f.Step(2);
        if (ghost) c.CharacterProfile = new CharacterProfile { IsPermanentDeath = true };
        c.Flags.IsDead = dead;
        c.Fields.CarryWeightCapacity = 10f;
        c.Fields.CarryWeight = 50f;

        c.UpdateStatusEffects();

        Assert.Equal(gains, c.HasStatusEffect(StatusEffectSettings.Current.OverWeight));
        if (!gains) return;
        c.Fields.CarryWeight = 5f;
        c.UpdateStatusEffects();
        Assert.False(c.HasStatusEffect(StatusEffectSettings.Current.OverWeight));
    }

    public static TheoryData<int[], int, bool> Stacks => new()
    {
        // stacks of the found effects, how many were filled → no further offer
        { new int[0], 0, false },
        { new[] { 4 }, 1, false },
        { new[] { 5 }, 1, true },
        { new[] { 1, 5 }, 2, true },
        { new[] { 1, 5 }, 1, false },    // entries past the count are stale
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void The_carry_weight_offer_stops_above_four_stacks_of_the_reward(int[] stacks, int count, bool maxed)
    {
        var found = new EffectValue[4];
        for (int i = 0; i < stacks.Length; i++) found[i].Stacks = stacks[i];
        Assert.Equal(maxed, CharacterControl.HasMaxedCarryWeightReward(found, count));
    }

    [Fact]
    public void Full_health_refuses_healing_and_a_scratch_accepts_it()
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Npc());
        f.Step(2);
        c.MaxHealth = 50f;
        c.Health = 50f;
        Assert.False(c.ValidateNeedHealing());
        c.Health = 49.5f;
        Assert.True(c.ValidateNeedHealing());
    }
}
