/*
 * Checks how an NPC's AiControl picks weapons and armour, when it marks a choice as due, and how
 * it handles queued spells, a sneaking leader and the surrender of a slave. Each test builds its
 * own CombatFixture, spawns characters, sets their flags, timings or inventory by hand, calls one
 * brain method directly and reads the result back from the character. Tests that need item data
 * first register it through a TablesScope, which must stay open while the brain runs. The runtime
 * collection keeps these tests from running in parallel with others of that collection, which
 * matters because they use shared state such as SpellManager.Instance.
 */
using Engine;
using Game.AI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using Game.Tests.Combat;
using Game.Tests.Records;
using static Game.Tests.AI.BrainFixture;

namespace Game.Tests.AI;

/// <summary>The NPC's weapon and armour choice, the inventory listeners, spells, leader mirroring and slave surrender.</summary>
[Collection(RuntimeCollection.Name)]
public class EquipmentChoiceTests
{
    private static readonly Item Shells = new() { id = "00000000-0000-4000-8000-0000000e0100", ItemClass = ItemClass.Ammo, EquipmentSlot = EquipmentSlot.Ammo, StackCount = 0, Quantity = 20, MaxDurability = 0 };

    /// <summary>
    /// Damage is a range with equal ends, so a score has no random part: Gun(1, 10f, 10f) always
    /// stands for 10 damage at a reach of 10. The number n goes into the id as four hex digits and
    /// must differ between guns registered together, and must not produce the id of the shells or
    /// the armours.
    /// </summary>
    private static Weapon Gun(int n, float damage, float range, bool ammo = false, bool spell = false) => new()
    {
        id = $"00000000-0000-4000-8000-0000000e{n:x4}", DisplayName = "Gun" + n, ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.Main_Weapon,
        StackCount = 1, MaxDurability = 0, RequireAmmo = ammo, Ammo = ammo ? new List<Item> { Shells } : new List<Item>(),
        Config = { Damage = new RangedFloat(damage, damage), ShotDelay = 1000f, Range = new FloatRange(0f, range), SpellWeapon = spell },
    };

    private static InventoryItem Stack(Item d, int count = 1, int charges = 0) => new() { Id = d.id, Count = count, Charges = charges };

    /// <summary>
    /// The plain gun and its tie score 10 x 10 = 100 and the ammo gun 10 x 40 = 400. The spell
    /// weapon would reach 50 x 50 = 2500, yet no row expects index 3, so a spell weapon has to be
    /// passed over whatever its score. Without charges and ammo the ammo gun drops out, and index 0
    /// wins over its equal at index 1.
    /// </summary>
    public static TheoryData<string, int, int, bool, int> BestWeaponCases => new()
    {
        // name, the ammo gun's charges, ammo held, ammo gun qualifies (it scores best), expected index among [plain, tie, ammo gun, spell]
        { "ammo gun with charges and no ammo", 5, 0, true, 2 },
        { "ammo gun empty and no ammo", 0, 0, false, 0 },
        { "ammo gun empty with ammo", 0, 10, true, 2 },
    };

    [Theory]
    [MemberData(nameof(BestWeaponCases))]
    public void The_best_weapon_scores_damage_times_reach_keeps_the_first_of_a_tie_and_needs_ammunition_or_charges(string name, int charges, int ammo, bool qualifies, int expected)
    {
        var plain = Gun(1, 10f, 10f);
        var tie = Gun(2, 10f, 10f);
        var ammoGun = Gun(3, 10f, 40f, ammo: true);
        var spell = Gun(4, 50f, 50f, spell: true);
        using var f = new CombatFixture();
        using var tables = new TablesScope(plain, tie, ammoGun, spell, Shells);
        var c = f.Npc(1, Vector3.zero);
        // The order of this array is what the expected index refers to, and the stacks enter the
        // inventory in the same order, which decides the tie.
        var items = new[] { Stack(plain), Stack(tie), Stack(ammoGun, charges: charges), Stack(spell) };
        c.Inventory!.Items.AddRange(items);
        // Shells are added after the guns, so the indexes of the guns stay as they are in the
        // array.
        if (ammo > 0) c.Inventory.Add(Stack(Shells, ammo));

        var best = c.AiControl!.GetBestWeapon();

        // Compared by reference, because the plain gun and its tie differ in little but their id
        // and the test must know which stack was returned.
        Assert.True(ReferenceEquals(items[expected], best), name);
        Assert.Equal(qualifies, ReferenceEquals(items[2], best));
    }

    /// <summary>
    /// Three rules are checked on one growing inventory: nothing to wear gives null, equal scores
    /// keep the earlier stack, and a better piece wins even when it comes last. The heavy vest
    /// outranks the light one through its physical resistance of 10.
    /// </summary>
    [Fact]
    public void The_best_armour_has_the_highest_total_score_the_first_on_a_tie_and_broken_ones_never()
    {
        var light = new Armor { id = "00000000-0000-4000-8000-0000000e0201", ItemClass = ItemClass.Armor, EquipmentSlot = EquipmentSlot.Chest, StackCount = 1 };
        var heavy = new Armor { id = "00000000-0000-4000-8000-0000000e0202", ItemClass = ItemClass.Armor, EquipmentSlot = EquipmentSlot.Chest, StackCount = 1, MaxDurability = 1 };
        heavy.Resistances.Entries.Add(new ArmorResistance { Type = DamageType.Physical, DamageResitance = 10f });
        using var f = new CombatFixture();
        using var tables = new TablesScope(light, heavy);
        var c = f.Npc(1, Vector3.zero);
        var brain = c.AiControl!;
        Assert.Null(brain.GetBestArmor());
        // This stack has the better score but no durability left. It sits between the two light
        // vests, so a choice made by score alone would return it instead of the first light one.
        var broken = Stack(heavy);
        broken.Durability = 0f;
        var first = Stack(light);
        c.Inventory!.Items.AddRange(new[] { first, broken, Stack(light) });
        Assert.Same(first, brain.GetBestArmor());
        var whole = Stack(heavy);
        // Appended at the end, so it can win by its score and not by its place in the list.
        c.Inventory.Items.Add(whole);
        Assert.Same(whole, brain.GetBestArmor());
    }

    /// <summary>
    /// The bool tells whether the event should raise a pending flag at all; which flag depends on
    /// the item. For Add, the gun and the shells raise the weapon flag and the vest raises the
    /// armour flag, while Update and Clear leave both down.
    /// </summary>
    [Theory]
    [InlineData(InventoryChangeEvent.Add, true)]
    [InlineData(InventoryChangeEvent.Remove, true)]
    [InlineData(InventoryChangeEvent.Delete, true)]
    [InlineData(InventoryChangeEvent.Update, false)]
    [InlineData(InventoryChangeEvent.Clear, false)]
    public void Only_items_coming_going_or_deleted_mark_the_choice_due(InventoryChangeEvent change, bool dirty)
    {
        var gun = Gun(1, 10f, 10f);
        var vest = new Armor { id = "00000000-0000-4000-8000-0000000e0203", ItemClass = ItemClass.Armor, EquipmentSlot = EquipmentSlot.Chest, StackCount = 1 };
        using var f = new CombatFixture();
        using var tables = new TablesScope(gun, vest, Shells);
        var c = f.Npc(1, Vector3.zero);
        var brain = c.AiControl!;
        foreach (var (item, weapon) in new[] { (Stack(gun), true), (Stack(Shells, 5), true), (Stack(vest), false) })
        {
            // Both flags are lowered before each item, otherwise the flag raised by the gun would
            // still be up when the vest is checked.
            c.Flags.PendingAIWeaponChange = c.Flags.PendingAIArmorChange = false;
            brain.OnInventoryChanged(item, change, 1);
            Assert.Equal(dirty && weapon, c.Flags.PendingAIWeaponChange);
            Assert.Equal(dirty && !weapon, c.Flags.PendingAIArmorChange);
        }
        // The ignore flag has to win over an event that would otherwise count, so this part uses
        // Add in every row, whatever the row's own event is.
        c.StaticFlags.IgnoreInventoryChangeEvents = true;
        c.Flags.PendingAIWeaponChange = false;
        brain.OnInventoryChanged(Stack(gun), InventoryChangeEvent.Add, 1);
        Assert.False(c.Flags.PendingAIWeaponChange);
    }

    /// <summary>
    /// The hold is a point in time, f.Now + 5, written when a weapon comes off a character with a
    /// SlaveId. While it lies ahead, UpdateAIWeapon leaves the pending flag up, so the choice is
    /// postponed and not lost.
    /// </summary>
    [Fact]
    public void An_enslaved_character_whose_gun_was_taken_off_waits_five_seconds_before_choosing_again()
    {
        var gun = Gun(1, 10f, 10f);
        using var f = new CombatFixture();
        using var tables = new TablesScope(gun);
        var c = f.Npc(1, Vector3.zero);
        var brain = c.AiControl!;
        brain.OnEquipEvent(Stack(gun), false);
        Assert.Equal(0f, c.Timings.aiWeaponCheckDelay);   // not enslaved: no hold

        c.StaticFields.SlaveId = "slave";
        brain.OnEquipEvent(Stack(gun), true);
        Assert.Equal(0f, c.Timings.aiWeaponCheckDelay);   // equipping holds nothing
        brain.OnEquipEvent(Stack(gun), false);
        Assert.Equal(f.Now + 5f, c.Timings.aiWeaponCheckDelay, 3);

        c.Flags.PendingAIWeaponChange = true;
        brain.UpdateAIWeapon();
        Assert.True(c.Flags.PendingAIWeaponChange);
        // 5.1 seconds lies just past the hold of 5.
        f.StepSeconds(5.1f);
        // Raised again so the last assertion sees this very call lower it, whatever happened to
        // the flag during the step.
        c.Flags.PendingAIWeaponChange = true;
        // Clears the time of the next regular check, leaving the expired hold as the condition
        // under test.
        c.Timings.aiWeaponCheck = 0f;
        brain.UpdateAIWeapon();
        Assert.False(c.Flags.PendingAIWeaponChange);
    }

    /// <summary>
    /// Giving up is set up by hand: the kind may give up, its give-up time runs for another 10
    /// seconds and the counter stands at 3. The first update swaps the two-handed weapon for the
    /// unarmed one and sets the next check one second ahead.
    /// </summary>
    [Fact]
    public void After_three_give_ups_a_fleeing_npc_with_a_gun_takes_its_fists_and_re_arms_no_more()
    {
        using var f = new CombatFixture();
        var c = f.Npc(1, Vector3.zero);
        var brain = c.AiControl!;
        var fists = Held(c, WeaponType.Melee);
        c.UnarmedWeapon = (fists, 0);
        c.Weapon = Held(c, WeaponType.Twohand);
        c.StaticFlags.CanGiveUp = true;
        c.Timings.giveUpTime = f.Now + 10f;
        c.Fields.GiveUpCounter = 3;

        brain.UpdateAIWeapon();

        Assert.Same(fists, c.CurrentAIWeapon);
        Assert.Equal(f.Now + 1f, c.Timings.aiWeaponCheck, 3);

        // With the fists already in hand there is nothing left to swap. CurrentAIWeapon is emptied
        // so that any new pick would show, and the check time is zeroed so the update does not
        // wait out its second.
        c.Weapon = fists;
        c.Flags.PendingAIWeaponChange = true;
        c.CurrentAIWeapon = null;
        c.Timings.aiWeaponCheck = 0f;
        brain.UpdateAIWeapon();   // the regular choice runs but picks nothing while given up
        Assert.False(c.Flags.PendingAIWeaponChange);
        Assert.Null(c.CurrentAIWeapon);
    }

    [Fact]
    public void Queued_spells_are_cast_or_reported_unknown_and_stops_name_the_caster_for_self_spells()
    {
        using var f = new CombatFixture();
        // Spell 77 is missing from the cache and gets reported in the log, so errors in the log
        // must not fail this test.
        f.Rt.Log.FailOnErrors = false;
        var c = f.Npc(1, Vector3.zero);
        var manager = SpellManager.Instance!;
        // Both queues hold one id that is in the cache and one that is not: 5 and 77 to cast, 6
        // and 78 to stop. Known ids must reach the manager, and unknown ones must be dropped
        // without blocking the rest.
        c.SpellsCache[5] = new SpellDescriptor { Id = 5, Duration = 10f, Behavior = new AcceptingSpellBehavior() };
        c.SpellsCache[6] = new SpellDescriptor { Id = 6, Self = true };
        c.SpellTriggers.Add(5);
        c.SpellTriggers.Add(77);
        c.SpellStopTriggers.Add(6);
        c.SpellStopTriggers.Add(78);

        c.AiControl!.UpdateSpellCast();

        var cast = Assert.Single(manager.SpellCasts);
        Assert.Equal((5, c.InstanceID), (cast.SpellId, cast.Source.InstanceID));
        // Spell 6 is marked Self, so the character's own id fills both places of the cancel entry.
        // Spell 78 leaves no entry.
        Assert.Equal(new[] { new SpellCastEntry(6, c.InstanceID, c.InstanceID) }, manager.CancelSpellCasts);
        Assert.True(f.Rt.Log.Contains("Unknown spell 77"));
        // Both queues end up empty, unknown ids included, so nothing is tried again on the next
        // update.
        Assert.Empty(c.SpellTriggers);
        Assert.Empty(c.SpellStopTriggers);
    }

    /// <summary>
    /// The limit itself counts as apart: 9 m starts sneaking, exactly 10 m does not.
    /// </summary>
    [Theory]
    [InlineData(9f, true)]
    [InlineData(10f, false)]
    public void A_companion_near_a_sneaking_leader_sneaks_a_moment_later_and_stops_once_ten_metres_apart(float distance, bool sneaks)
    {
        using var f = new CombatFixture();
        var leader = f.PlayerWithBrain();
        var c = f.Npc(0, new Vector3(0f, 0f, distance), faction: f.Survivors, name: "Companion");
        c.StaticFields.SlaveId = "slave";
        c.Anchor = new GameObjectAnchor(leader, 5f);
        leader.Flags.IsSneaking = true;
        var brain = c.AiControl!;

        // The first call does not change the stance; it stores a start time 0.5 to 1.5 seconds
        // ahead. A later call, made once that time has passed, sets the flag. Stopping works the
        // same way through sneakStopTime.
        brain.MirrorLeader();
        float start = c.Timings.sneakStartTime;
        Assert.Equal(sneaks, start > 0f);
        if (!sneaks) return;
        Assert.InRange(start - f.Now, 0.5f, 1.5f);
        f.StepSeconds(start - f.Now + 0.05f);
        brain.MirrorLeader();
        Assert.True(c.Flags.IsSneaking);

        c.transform.position = new Vector3(0f, 0f, 10f);
        brain.MirrorLeader();
        float stop = c.Timings.sneakStopTime;
        Assert.InRange(stop - f.Now, 0.5f, 1.5f);
        Assert.True(c.Flags.IsSneaking);
        f.StepSeconds(stop - f.Now + 0.05f);
        // Placed at 10 m again after the step, so the result does not depend on any movement made
        // meanwhile.
        c.transform.position = new Vector3(0f, 0f, 10f);
        brain.MirrorLeader();
        Assert.False(c.Flags.IsSneaking);
    }

    [Fact]
    public void A_slave_without_masters_surrenders_once_to_hostile_humanoids_of_a_team_that_makes_peace()
    {
        using var f = new CombatFixture();
        var slaveKind = CombatFixture.Kind(f.Survivors, name: "Slave");
        slaveKind.IsSlave = true;
        var slave = f.Spawn(slaveKind, 3, Vector3.zero, 0f, "Slave");
        Brain(slave);
        InTeam(f, slave);
        var captor = f.Npc(1, new Vector3(0f, 0f, 5f), name: "Captor");
        f.Factions.SetUnitRelation(captor, slave, UnitRelation.Hostle);
        // The teams are refreshed by hand after the spawns and the relation change, because the
        // assertions read values such as HasMasters and HasHumanoids from them.
        foreach (var t in new[] { 1, 3 }) f.Level.Teams[t].Update();
        Assert.False(f.Level.Teams[3].HasMasters);

        slave.AiControl!.UpdateRelation(slave);

        Assert.True(slave.Flags.SlaveGiveUp);
        // SlaveGiveUp is set in either case, but the surrender itself must match what the captor's
        // team reports: it needs humanoids and the ability to make peace.
        Assert.Equal(f.Level.Teams[1].HasHumanoids && f.Level.Teams[1].CanMakePeace, slave.Flags.IsSurrendered);
        if (slave.Flags.IsSurrendered) Assert.Equal(UnitRelation.SemiHostile, f.Factions.GetUnitRelation(captor, slave));

        // Hostility is restored to show that the second call leaves it alone. Had the slave
        // surrendered again, the relation would be back at SemiHostile.
        f.Factions.SetUnitRelation(captor, slave, UnitRelation.Hostle);
        slave.AiControl.UpdateRelation(slave);   // once in a life
        Assert.Equal(UnitRelation.Hostle, f.Factions.GetUnitRelation(captor, slave));
    }
}
