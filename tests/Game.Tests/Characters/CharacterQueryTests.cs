/*
 * Checks the values a character works out on demand from its stored state: distances, health
 * percent, combat and movement states, money, equipped supplies, step length, name and faction.
 * The usual path is to build a CharacterFixture, spawn a character, step the runtime so its start
 * code runs and the clock moves on, write raw fields, and then read the property under test. A
 * time stamp of 0 counts as never set, so the tests on stamps move the clock away from 0 first.
 * DeltaProbe departs from this pattern by reading the step length inside the runtime's own
 * callbacks.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.Tests.Records;
using static Game.Tests.Characters.CharacterFixture;

namespace Game.Tests.Characters;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which these tests need because they
/// share static state such as Time.time and Time.timeScale.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class CharacterQueryTests
{
    [Fact]
    public void Distances_to_the_player_are_zero_for_the_player_itself_and_far_away_without_a_player()
    {
        using var f = new CharacterFixture();
        var player = f.Spawn(Player, 0);
        var npc = f.Spawn(Npc());
        // The offset 3, 0, 4 has length 5 and square 25, so a plain distance returned in place of
        // a squared one would show.
        npc.transform.position = new Vector3(3, 0, 4);
        f.Step(2);
        // Neither the level's player nor a target is set yet, so all three distances fall back to
        // FarAway.
        Assert.Equal((CharacterControl.FarAway, CharacterControl.FarAway, CharacterControl.FarAway), (npc.DistanceFromPlayer, npc.DistanceFromPlayerSq, npc.DistanceFromTargetSq));

        f.Level!.Player = player;
        npc.Target = player;
        Assert.Equal(0f, player.DistanceFromPlayer);
        Assert.Equal((5f, 25f, 25f), (npc.DistanceFromPlayer, npc.DistanceFromPlayerSq, npc.DistanceFromTargetSq));
        Assert.Equal(2147483648f, CharacterControl.FarAway);
    }

    public static TheoryData<float, float, float> Healths => new()
    {
        { 50f, 200f, 25f },
        { 1f, 0f, 100_000_000f },          // a maximum of 0 divides by 0.000001
        { 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Healths))]
    public void Health_percent_never_divides_by_zero(float health, float max, float pct)
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Npc());
        c.Health = health;
        c.MaxHealth = max;
        // Neighbouring floats near 100,000,000 are 8 apart, so a tolerance of 1 accepts only the
        // exact value in that row.
        Assert.Equal(pct, c.HealthPct, 1f);
        Assert.True(float.IsFinite(c.EnergyPct));
    }

    /// <summary>
    /// The rows at 4.9 and 5.1 seconds bracket the five-second window, on two different stamps.
    /// </summary>
    public static TheoryData<string, float?, bool> Combats => new()
    {
        // what happened, seconds ago (none: never) → in combat
        { "nothing ever", null, false },
        { "lastHit", 1f, true },
        { "lastDamageDone", 4.9f, true },
        { "lastFire", 5.1f, false },
        { "lastAlert", 0.1f, true },
    };

    [Theory]
    [MemberData(nameof(Combats))]
    public void In_combat_for_five_seconds_after_damage_a_shot_or_an_alert_and_never_when_nothing_happened(string stamp, float? ago, bool inCombat)
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Npc());
        // The clock has to be past 5.1 seconds, or the subtraction below could reach 0, which
        // reads as never.
        f.Step(600);                                  // ten seconds into the run
        float at = ago is float a ? Time.time - a : 0f;
        // "nothing ever" matches no case, so that row leaves the stamps as the spawn set them.
        switch (stamp)
        {
            case "lastHit": c.Timings.lastHit = at; break;
            case "lastDamageDone": c.Timings.lastDamageDone = at; break;
            case "lastFire": c.Timings.lastFire = at; break;
            case "lastAlert": c.Timings.lastAlert = at; break;
        }
        Assert.Equal(inCombat, c.IsInCombat);
    }

    [Fact]
    public void A_ghost_player_is_never_in_combat()
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Player, 0);
        f.Step(60);
        c.Timings.lastHit = Time.time;
        // Being in combat first proves that the fresh stamp counts, so the change below can only
        // come from the permanent-death profile.
        Assert.True(c.IsInCombat);
        c.CharacterProfile = new CharacterProfile { IsPermanentDeath = true };
        Assert.False(c.IsInCombat);
    }

    [Fact]
    public void Time_stamps_never_set_count_as_never_even_in_the_first_second_of_a_run()
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Npc());
        // Three frames are about 0.05 seconds, so an unset stamp of 0 would look recent if it were
        // only compared with the clock.
        f.Step(3);
        Assert.Equal((false, false, false, false, false, true),
            (c.IsRolling, c.IsAttacking, c.IsTargeted, c.IsDealingDamage, c.IsAttackStopped, c.IsRelaxed));

        c.Timings.rollTime = Time.time;
        c.Timings.isTargetTime = Time.time;
        c.Timings.lastFire = Time.time;
        Assert.Equal((true, true, true, false), (c.IsRolling, c.IsAttacking, c.IsTargeted, c.IsRelaxed));
    }

    public static TheoryData<float, bool> Frenzy => new()
    {
        // health percent with the band 25 < health ≤ 100 → crippled
        { 10f, true },
        { 25f, true },
        { 25.5f, false },
        { 100f, false },
    };

    [Theory]
    [MemberData(nameof(Frenzy))]
    public void A_character_is_fit_for_frenzy_only_inside_its_templates_health_band(float pct, bool crippled)
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(new CharacterTemplate { FrenzyAboveHealthPct = 25f, FrenzyBelowHealthPct = 100f });
        c.StaticFlags.CanGoFrenzy = true;
        c.MaxHealth = 200f;
        // With a maximum of 200, twice the percent is the health: 25.5 becomes 51, just above the
        // band's lower bound of 50, which itself counts as crippled.
        c.Health = pct * 2f;
        Assert.Equal(crippled, c.IsCrippled);
        // Without the frenzy flag the character is crippled whatever its health, even in the row
        // at 100 percent.
        c.StaticFlags.CanGoFrenzy = false;
        Assert.True(c.IsCrippled);
    }

    public static TheoryData<string, bool, bool> Runs => new()
    {
        // what holds the character back, in the menu → may run
        { "crippled", true, true },
        { "over-weight", true, true },
        { "crippled", false, false },
        { "over-weight", false, false },
        { "nothing", false, false },           // an NPC with no target to engage walks
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void In_the_menu_anyone_may_run_even_crippled_or_over_weight(string limit, bool inMenu, bool canRun)
    {
        using var f = new CharacterFixture();
        var c = f.Spawn(Npc());
        f.Step(2);
        // Taking the frenzy flag away is enough to make the character crippled, so health can stay
        // full in every row.
        c.StaticFlags.CanGoFrenzy = limit != "crippled";
        c.MaxHealth = c.Health = 100f;
        // Carrying 11 against a capacity of 10 exceeds the limit by the smallest whole step.
        if (limit == "over-weight")
        {
            c.Fields.CarryWeightCapacity = 10f;
            c.Fields.CarryWeight = 11f;
        }
        f.Level!.GameStatus = inMenu ? GameStatus.Menu : GameStatus.Playing;
        Assert.Equal(canRun, c.CanRun);
    }

    [Fact]
    public void Asking_for_money_twice_creates_the_money_stack_once_at_the_front()
    {
        using var f = new CharacterFixture();
        using var tables = new TablesScope(InventoryDefs.All);
        var c = f.Spawn(Npc());
        c.Inventory!.Init(new List<InventoryItem> { InventoryDefs.Stack(InventoryDefs.Bandage, 2) }, new CharacterEquipment(), c);

        // Reading Money has a side effect: when the inventory holds no currency stack, the read
        // inserts an empty one, and later reads must find that one.
        var first = c.Money;
        var second = c.Money;

        Assert.Same(first, second);
        Assert.Equal(0, first!.Count);
        Assert.Equal(new[] { CharacterControl.CurrencyId, InventoryDefs.Bandage.id }, c.Inventory.Items.Select(i => i.Id));
    }

    [Fact]
    public void The_healing_and_food_items_are_the_equipped_stacks_that_still_hold_something()
    {
        using var f = new CharacterFixture();
        using var tables = new TablesScope(InventoryDefs.All);
        var c = f.Spawn(Npc());
        // The bandage is equipped but its stack is empty, so HealingItem has to look at the count
        // and not only at the slot.
        var bandage = InventoryDefs.Stack(InventoryDefs.Bandage, 0);
        var beans = InventoryDefs.Stack(InventoryDefs.Beans, 3);
        var equipment = new CharacterEquipment();
        equipment.EquipmentMap[EquipmentSlot.FirstAid] = bandage;
        equipment.EquipmentMap[EquipmentSlot.Food] = beans;
        c.Inventory!.Init(new List<InventoryItem> { bandage, beans }, equipment, c);
        Assert.Null(c.HealingItem);
        Assert.Same(beans, c.FoodItem);
    }

    public static TheoryData<float, bool, float> Deltas => new()
    {
        // frame time, inside a fixed step → step length
        { 1f / 200f, false, 1f / 200f },     // fast frames are not stretched to 0.01
        { 1f / 60f, false, 1f / 60f },
        { 0f, false, 0.01f },                // a paused frame still gives something to divide by
        { 1f / 200f, true, 0.02f },
    };

    [Theory]
    [MemberData(nameof(Deltas))]
    public void The_step_length_is_the_frames_own_or_the_fixed_step_and_only_a_zero_frame_is_raised(float frame, bool fixedStep, float expected)
    {
        using var f = new CharacterFixture(withLevel: false);
        // A step length is not negative, so -1 still standing at the end would reveal that the
        // probe was not called. Later calls overwrite earlier ones.
        float seen = -1f;
        var probe = new GameObject("probe").AddComponent<DeltaProbe>();
        probe.Seen = v => seen = v;
        probe.InFixed = fixedStep;
        f.Step();
        // A zero-length frame is made by stopping time scale, while the frame itself still lasts
        // 1/60 second.
        Time.timeScale = frame == 0f ? 0f : 1f;
        // One default frame and three of 5 ms add up to about 31.7 ms, enough to cross the 20 ms
        // fixed step; a single 5 ms frame would not guarantee one.
        f.Rt.StepFrames(fixedStep ? 3 : 1, frame == 0f ? 1f / 60f : frame);
        Assert.Equal(expected, seen, 5);
    }

    /// <summary>Reads the character step length in the update or in the fixed step.</summary>
    private sealed class DeltaProbe : ScriptBehaviour
    {
        public Action<float>? Seen;
        /// <summary>
        /// Selects the one callback that reports, so a value from the other kind of step cannot
        /// overwrite the one being tested.
        /// </summary>
        public bool InFixed;

        protected override void Update()
        {
            if (!InFixed) Seen?.Invoke(CharacterControl.GetDeltaTime());
        }

        protected override void FixedUpdate()
        {
            if (InFixed) Seen?.Invoke(CharacterControl.GetDeltaTime());
        }
    }

    [Fact]
    public void A_slaves_faction_is_the_players_and_its_name_its_own()
    {
        using var f = new CharacterFixture();
        var survivors = new UnitFaction();
        var raiders = new UnitFaction();
        var player = f.Spawn(new CharacterTemplate { AIUpdate = false, Fraction = survivors }, 0);
        var raider = f.Spawn(new CharacterTemplate { DisplayName = "Raider", Fraction = raiders });
        raider.StaticFields.FirstName = "Vic";
        f.Level!.Player = player;
        Assert.Equal(("Raider", raiders), (raider.GetCharacterName(), raider.Faction));
        // The first name was already stored above without effect; setting SlaveId is what switches
        // the name to it and the faction to that of the level's player.
        raider.StaticFields.SlaveId = "slave-1";
        Assert.Equal(("Vic", survivors), (raider.GetCharacterName(), raider.Faction));
    }
}
