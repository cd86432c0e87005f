/*
 * Covers the rules that decide whether loot is handed out and whether a trigger may be used:
 * conditions, strike chances and counts, the slave roster, and the ids and events of quests. Most
 * tests build a definition in memory, spawn a character through LootFixture or TriggerFixture, and
 * ask the definition directly, without waiting for a trigger to fire. Tables of rows list the
 * cases where a rule has an exception or a limit. The strike tests also read the player's
 * inventory, because the returned answer alone does not tell whether an item arrived.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.Tests.Characters;
using Game.Tests.World;
using Game.World;
using static Game.Tests.Characters.InventoryDefs;

namespace Game.Tests.Loot;

[Collection(RuntimeCollection.Name)]
public class LootDefinitionTests
{
    /// <summary>An object trigger that belongs to a character, as merchant, steal and enslave triggers do.</summary>
    public sealed class OwnedTrigger : GameObjectTrigger
    {
        /// <summary>
        /// Set through the setup callback when a test creates the trigger. Left null it gives a
        /// trigger without a target, a case that the enslave test uses.
        /// </summary>
        public CharacterControl? Owner;

        public override CharacterControl? Target => Owner;
    }

    [Fact]
    public void A_death_type_condition_needs_an_owner_that_shares_a_bit_with_it()
    {
        using var f = new LootFixture();
        var burned = new LootConditionDeathType { DeathTypes = DeathTypes.Burned };
        var owner = f.Characters.Spawn(CharacterFixture.Npc());
        // The character stores its death type as a plain int, hence the cast. Burned and Exploded
        // together share the Burned bit with the condition, so it passes; Crushed alone shares
        // none.
        owner.Fields.DeathType = (int)(DeathTypes.Burned | DeathTypes.Exploded);
        Assert.True(burned.IsTrue(new LootItem(), owner));
        Assert.False(burned.IsTrue(new LootItem(), null));
        owner.Fields.DeathType = (int)DeathTypes.Crushed;
        Assert.False(burned.IsTrue(new LootItem(), owner));
        // The base condition passes even without an owner, so needing one is a rule of the death
        // type condition and not of conditions in general.
        Assert.True(new LootCondition().IsTrue(new LootItem(), null));
    }

    /// <summary>
    /// Axe takes its value from the map, and Knife has no map entry and falls back to the entry's
    /// 0.25. None falls back too, although the map holds 0.9 for it.
    /// </summary>
    public static TheoryData<WeaponClass, float> Chances => new()
    {
        // the striking weapon's class, the chance (the entry's own is 0.25; the map has None 0.9 and Axe 0.75)
        { WeaponClass.None, 0.25f },
        { WeaponClass.Axe, 0.75f },
        { WeaponClass.Knife, 0.25f },
    };

    [Theory, MemberData(nameof(Chances))]
    public void A_strike_chance_comes_from_the_weapon_class_map_except_for_no_class(WeaponClass weaponClass, float chance)
    {
        var entry = new LootCollisionItem { Chance = 0.25f };
        entry.ChancePerWeapon[WeaponClass.None] = 0.9f;
        entry.ChancePerWeapon[WeaponClass.Axe] = 0.75f;
        Assert.Equal(chance, entry.GetChance(weaponClass));
    }

    /// <summary>
    /// The top of the range is left out when it lies above the bottom: 1 to 3 gives 1 or 2, and 0
    /// to 1 gives only 0, which fails. A range of 1 to 1 still gives 1.
    /// </summary>
    public static TheoryData<int, int, int[], bool> StrikeCounts => new()
    {
        // Count range, counts that may be handed out, the action's answer
        { 1, 1, new[] { 1 }, true },
        { 1, 3, new[] { 1, 2 }, true },
        { 0, 1, new int[0], false },
    };

    [Theory, MemberData(nameof(StrikeCounts))]
    public void A_strike_hands_out_a_count_below_the_ranges_top_and_a_count_of_zero_fails(int min, int max, int[] counts, bool answer)
    {
        using var f = new TriggerFixture();
        var player = f.Spawn(true);
        player.Inventory!.Init(new List<InventoryItem>(), new CharacterEquipment(), player);
        var tree = f.Trigger<GameObjectTrigger>(name: "Tree");
        var action = new GameObjectTriggerWeaponCollisionAddItem();
        // A chance of 1 takes the drop roll out of the test, so the count drawn from the range is
        // the only thing that varies.
        action.LootList.Add(new LootCollisionItem { Item = Scrap, Chance = 1f, Count = new IntRange(min, max) });
        var seen = new HashSet<int>();
        // One strike shows only one count, so many are needed to see both 1 and 2. If the two are
        // equally likely, 40 strikes miss one of them about twice in 2^40 runs.
        for (int i = 0; i < 40; i++)
        {
            // Sums over all stacks with this id, so the difference is right whether a strike fills
            // an existing stack or opens a new one.
            int before = player.Inventory.Items.Where(s => s.Id == Scrap.id).Sum(s => s.Count);
            Assert.Equal(answer, action.ApplyAction(Vector3.zero, player, tree));
            int after = player.Inventory.Items.Where(s => s.Id == Scrap.id).Sum(s => s.Count);
            if (after > before) seen.Add(after - before);
        }
        Assert.Equal(counts, seen.OrderBy(c => c));
        // The prefab action has nothing set on it and still answers true, unlike the item action
        // with a count of zero.
        Assert.True(new GameObjectTriggerWeaponCollisionSpawnPrefab().ApplyAction(Vector3.zero, player, tree));
    }

    [Fact]
    public void A_strike_on_an_unlootable_kind_or_an_empty_list_gives_nothing_and_succeeds()
    {
        using var f = new TriggerFixture();
        var player = f.Spawn(true);
        player.Inventory!.Init(new List<InventoryItem>(), new CharacterEquipment(), player);
        var tree = f.Trigger<GameObjectTrigger>(name: "Tree");
        var hidden = new Item { id = "00000000-0000-4000-8000-00000010e001", Lootable = false };
        var action = new GameObjectTriggerWeaponCollisionAddItem();
        Assert.True(action.ApplyAction(Vector3.zero, player, tree));
        // With a chance of 1 and a count of 1 the item would be handed out, so Lootable being
        // false is what keeps it back. That counts as success, while a drawn count of zero counts
        // as failure.
        action.LootList.Add(new LootCollisionItem { Item = hidden, Chance = 1f, Count = new IntRange(1, 1) });
        Assert.True(action.ApplyAction(Vector3.zero, player, tree));
        Assert.Empty(player.Inventory.Items);
    }

    /// <summary>
    /// The roster is full at four: three slaves still leave room and the fourth closes it. The last
    /// row passes despite the full roster, because the target already has a slave id.
    /// </summary>
    public static TheoryData<int, bool, bool> Slavers => new()
    {
        // slaves the profile holds, the target already enslaved, whether the condition passes
        { 0, false, true },
        { 3, false, true },
        { 4, false, false },
        { 4, true, true },
    };

    [Theory, MemberData(nameof(Slavers))]
    public void A_full_slave_roster_refuses_a_new_slave_but_not_one_already_taken(int slaves, bool enslaved, bool passes)
    {
        using var f = new TriggerFixture();
        var player = f.Spawn(true);
        player.CharacterProfile = new CharacterProfile();
        for (int i = 0; i < slaves; i++) player.CharacterProfile.Slaves.Add(new NPCSnapshot());
        var target = f.Spawn(false, new Vector3(2, 0, 0), "Raider", new CharacterTemplate { DisplayName = "Raider", CanBeEnslaved = true });
        // The target can be enslaved and has surrendered in every row, so the roster size and
        // SlaveId are the only things that change the answer.
        target.Flags.IsSurrendered = true;
        if (enslaved) target.StaticFields.SlaveId = "s1";
        var t = f.Trigger<OwnedTrigger>(new Vector3(2, 0, 0), setup: x => x.Owner = target);
        Assert.Equal(passes, new EnslaveTriggerCondition().ValidateCondition(player, t));
        // no target always passes
        var bare = f.Trigger<OwnedTrigger>();
        Assert.True(new EnslaveTriggerCondition().ValidateCondition(player, bare));
    }

    /// <summary>
    /// The result is the exclusive or of the first two columns: in combat with Not unset passes,
    /// and so does out of combat with Not set.
    /// </summary>
    public static TheoryData<bool, bool, bool> CombatConditions => new()
    {
        // in combat, Not, result
        { false, true, true },
        { false, false, false },
        { true, false, true },
        { true, true, false },
    };

    [Theory, MemberData(nameof(CombatConditions))]
    public void The_in_combat_condition_holds_when_the_state_differs_from_Not(bool inCombat, bool not, bool result)
    {
        using var f = new TriggerFixture();
        var player = f.Spawn(true);
        // An alert at the current time is what puts the character in combat. Without it the
        // timings stay as they were when the player spawned.
        if (inCombat) player.Timings.lastAlert = Time.time;
        var t = f.Trigger<GameObjectTrigger>();
        Assert.Equal(result, new GameObjectTriggerConditionIsInCombat { Not = not }.ValidateCondition(player, t));
    }

    [Fact]
    public void Health_gender_and_weapon_conditions_read_the_character()
    {
        using var f = new TriggerFixture();
        var player = f.Spawn(true);
        var t = f.Trigger<GameObjectTrigger>();
        float pct = player.HealthPct;
        // Both checks use a threshold one point below the current percentage, so the character
        // lies above it: the first condition passes and its counterpart fails.
        Assert.True(new GameObjectTriggerConditionAboveHealthPct { Value = pct - 1 }.ValidateCondition(player, t));
        Assert.False(new GameObjectTriggerConditionBelowHealthPct { Value = pct - 1 }.ValidateCondition(player, t));
        var gender = new GameObjectTriggerConditionGender();
        gender.Map[player.StaticFields.Gender] = 1f;
        Assert.True(gender.ValidateCondition(player, t));
        // an unarmed character holds no class and no subtype
        var axe = new GameObjectTriggerConditionClass();
        axe.Map[WeaponClass.Axe] = 1f;
        player.Weapon = null;
        Assert.False(axe.ValidateCondition(player, t));
        // The list names WeaponSubType.None on purpose: having no weapon is not the same as
        // holding one of subtype None, so the condition still fails.
        Assert.False(new GameObjectTriggerConditionWeaponSubtype { WeaponSubTypes = { WeaponSubType.None } }.ValidateCondition(player, t));
    }

    [Fact]
    public void An_empty_quest_id_is_generated_and_reported_and_a_tutorials_silently()
    {
        using var f = new LootFixture(withLevel: false);
        var log = new LogCapture();
        // The sink is registered for the whole log hub and would go on collecting after this test,
        // hence its removal in the finally block, even when an assertion throws.
        LogHub.AddSink(log);
        try
        {
            var quest = new Quest { name = "Find the key" };
            quest.OnValidate();
            var item = new QuestItem { name = "Key" };
            item.OnValidate();
            var tutorial = new Tutorial();
            tutorial.OnValidate();
            Assert.All(new[] { quest.Id, item.Id, tutorial.Id }, id => Assert.True(Guid.TryParse(id, out _), id));
            // Three ids are generated but only two are reported: the quest and the quest item
            // write a line, the tutorial does not.
            Assert.Equal(2, log.Lines.Count(l => l.Text.Contains("Generating id for ", StringComparison.Ordinal)));
            Assert.Contains(log.Lines, l => l.Text.EndsWith("Generating id for Find the key", StringComparison.Ordinal));

            // An id that is already set survives validation, even one that is no GUID, so
            // references to it stay intact.
            var kept = new Quest { Id = "q1" };
            kept.OnValidate();
            Assert.Equal("q1", kept.Id);
        }
        finally
        {
            LogHub.RemoveSink(log);
        }
    }

    [Fact]
    public void Completing_a_quest_and_looting_a_quest_item_tell_their_listeners()
    {
        using var f = new TriggerFixture();
        // An active profile is needed, as LootQuestItem records the item's id there, and that
        // record is what makes the second call below do nothing.
        var profile = f.Characters.WithProfile().ActiveProfile!;
        var heard = new List<string>();
        var quest = new Quest { Id = "q1" };
        quest.OnComplete += q => heard.Add("complete " + q.Id);
        var key = new QuestItem { Id = "key" };
        key.OnLoot += i => heard.Add("loot " + i.Id);
        quest.RaiseComplete();
        f.Level.LootQuestItem(key);
        f.Level.LootQuestItem(key);
        Assert.Equal(new[] { "complete q1", "loot key" }, heard);   // a known quest item is not looted again
        Assert.Equal(new[] { "key" }, profile.QuestItems);
        Assert.True(f.Level.HasQuestItem(key));
    }
}
