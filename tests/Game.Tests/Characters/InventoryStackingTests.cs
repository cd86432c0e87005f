/*
 * Checks what adding does to an inventory: merging, splitting at the stack size, refusing, raising
 * the drop cap of an NPC stack, and equipping a picked-up item again. Tests start from stacks
 * bound through InventoryFixture, often parsed from text such as "Bandage 8", and compare
 * f.Stacks, the held records or f.Log afterwards. An accepted add marks the inventory dirty and
 * leaves its lookup maps stale until f.Step syncs them. Lookups must give the same answers in both
 * states, by searching the list while the maps are stale.
 */
using Game.Characters;
using Game.Data;
using static Game.Tests.Characters.InventoryDefs;

namespace Game.Tests.Characters;

[Collection(RuntimeCollection.Name)]
public class InventoryStackingTests
{
    // held stacks, kind added, count, accepted, stacks after, events
    public static TheoryData<string, string, int, bool, string, string> Adds => new()
    {
        // A stack of 8 of 10 cannot take 3 whole, so they come in as a stack of their own, in front.
        { "Bandage 8", "Bandage", 3, true, "Bandage 3, Bandage 8", "Add Bandage 3" },
        { "Scrap 8", "Scrap", 3, true, "Scrap 11", "Update Scrap 3" },
        // Size 1 never merges, so a unique kind of size 1 raises no stack-full notice.
        { "Backpack 1", "Backpack", 1, true, "Backpack 1, Backpack 1", "Add Backpack 1" },
        { "Badge 2", "Badge", 1, false, "Badge 2", "Full Badge" },
        { "Badge 5", "Badge", 3, false, "Badge 5", "Full Badge" },
        // A full first stack does not start a third stack while the second has room.
        { "Bandage 10, Bandage 3", "Bandage", 2, true, "Bandage 10, Bandage 5", "Update Bandage 2" },
        // More than a stack holds becomes full stacks and the rest, never one stack over the limit.
        { "", "Bandage", 25, true, "Bandage 10, Bandage 10, Bandage 5", "Add Bandage 10|Add Bandage 10|Add Bandage 5" },
        { "Bandage 8", "Bandage", 12, true, "Bandage 10, Bandage 2, Bandage 8", "Add Bandage 10|Add Bandage 2" },
        { "Money 0", "Money", 5, true, "Money 5", "Update Money 5" },
        { "Scrap 2", "Bandage", 4, true, "Bandage 4, Scrap 2", "Add Bandage 4" },
    };

    /// <summary>
    /// New stacks go in front, in the order they were split off. Adding 12 to a stack of 8 gives
    /// 10, 2, 8: the held stack is not topped up, even though the last share of 2 would fit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Adds))]
    public void Adding_stacks_merges_or_makes_new_stacks_within_the_stack_size(string held, string kind, int count, bool accepted, string after, string events)
    {
        using var f = new InventoryFixture().Bind(Parse(held));
        // The record's own count of 99 is a decoy: the count argument decides how many are added.
        var added = Stack(Named(kind), 99);

        Assert.Equal(accepted, f.Inventory.Add(added, count, insert: true));
        Assert.Equal(after, f.Stacks);
        Assert.Equal(events, string.Join("|", f.Log));
        // A refused add must leave the inventory clean, while an accepted one marks it dirty even
        // if it only merged into a held stack.
        Assert.Equal(accepted, f.Inventory.IsDirty);
    }

    public static TheoryData<string, int> CappedMerges => new()
    {
        // what merges into an NPC stack of 8 scrap whose body may drop 3, and the cap after
        { "plain", 3 + 5 },
        { "npc capped 2", 3 + 2 },
        { "npc uncapped", 3 + 5 },
        { "npc not lootable", 3 },
    };

    /// <summary>
    /// The cap starts at 3 and grows by what the incoming stack may drop: 5 if plain or uncapped, 2
    /// if capped at 2, 0 if not lootable. The count reaches 13 whichever it is.
    /// </summary>
    [Theory]
    [MemberData(nameof(CappedMerges))]
    public void Items_merged_into_a_capped_npc_stack_raise_its_cap_by_what_they_may_drop(string incoming, int cap)
    {
        var held = Scrap.ToNPCInventory(true, 8);
        held.MaxCount = 3;
        using var f = new InventoryFixture().Bind(held);
        InventoryItem added = incoming == "plain" ? Stack(Scrap, 5) : Scrap.ToNPCInventory(incoming != "npc not lootable", 5);
        if (incoming == "npc capped 2") ((NPCInventoryItem)added).MaxCount = 2;

        Assert.True(f.Inventory.Add(added));
        // Reads the held record itself, which shows that the items were merged into it and not set
        // beside it.
        Assert.Equal((13, cap), (held.Count, held.MaxCount));
    }

    /// <summary>
    /// With 10 to a stack, 23 bandages need three stacks. The caller's record stays in use as the
    /// first of them, so references to it remain valid, while the others need new instance ids and
    /// must copy its quality and durability.
    /// </summary>
    [Fact]
    public void A_stack_split_on_the_way_in_keeps_the_given_record_as_its_first_share_and_each_share_has_its_own_identity()
    {
        using var f = new InventoryFixture().Bind();
        var added = new InventoryItem { Id = Bandage.id, Count = 23, Quality = 2, Durability = 0.5f };

        Assert.True(f.Inventory.AddAll(added));
        Assert.Same(added, f.Inventory.Items[0]);
        Assert.Equal(3, f.Inventory.Items.Select(s => s.InstanceId).Distinct().Count());
        Assert.All(f.Inventory.Items, s => Assert.True(s.Quality == 2 && s.Durability == 0.5f));
        Assert.Equal(23, f.Inventory.GetTotalCount(Bandage));
    }

    [Fact]
    public void A_stack_added_in_this_frame_is_found_at_once_by_searching_the_list_and_in_the_maps_after_the_sync()
    {
        using var f = new InventoryFixture().Bind(Parse("Scrap 2"));
        // Binding leaves the maps in sync, so the dirty state further down comes from the add
        // alone.
        Assert.False(f.Inventory.IsDirty);
        var bandage = Stack(Bandage, 3);

        f.Inventory.Add(bandage);

        Assert.True(f.Inventory.TryGetItemById(Bandage.id, out var byId) && byId == bandage);
        Assert.True(f.Inventory.TryGetItemByInstance(bandage.InstanceId, out var byInstance) && byInstance == bandage);
        Assert.True(f.Inventory.Contains(Bandage) && f.Inventory.ContainsInstance(bandage));
        Assert.False(f.Inventory.ItemsInstanceIdMap.ContainsKey(bandage.InstanceId));   // the maps are stale until the sync
        // Stepping the fixture runs the sync, which refills both maps and clears the dirty mark.
        f.Step();
        Assert.False(f.Inventory.IsDirty);
        Assert.Same(bandage, f.Inventory.ItemsInstanceIdMap[bandage.InstanceId]);
        Assert.Same(bandage, f.Inventory.ItemsIdMap[Bandage.id]);
    }

    /// <summary>
    /// Runs the same search along both paths: with valid maps, and with the list search that stale
    /// maps force.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_broken_first_stack_is_skipped_for_a_sound_one_whether_the_maps_are_valid_or_not(bool mapsValid)
    {
        var broken = new InventoryItem { Id = Grenade.id, Count = 1, Durability = 0f };
        var sound = new InventoryItem { Id = Grenade.id, Count = 2, Durability = 1f };
        using var f = new InventoryFixture().Bind(broken, sound);
        // Adding an unrelated stack is enough to make the maps stale without touching the two
        // grenades.
        if (!mapsValid) f.Inventory.Add(Stack(Scrap, 1));
        Assert.Equal(!mapsValid, f.Inventory.IsDirty);

        Assert.True(f.Inventory.TryGetNonBrokenItem(Grenade, out var found));
        Assert.Same(sound, found);
        // The plain lookup ignores durability and returns the first stack, broken or not.
        Assert.True(f.Inventory.TryGetItem(Grenade, out var any));
        Assert.Same(broken, any);
        // Durability is written straight to the record, which does not mark the inventory dirty,
        // so the lookup has to read it at the time of the call and cannot rely on a remembered
        // result.
        sound.Durability = 0f;
        Assert.False(f.Inventory.TryGetNonBrokenItem(Grenade, out _));
    }

    // what the slot and its memory hold, whether the stack the pick-up merges into ends up equipped
    public static TheoryData<string, bool> RememberedKinds => new()
    {
        { "the kit's kind remembered, slot empty", true },
        { "the slot already holds a kit", false },
        { "the slot remembers nothing", false },
        { "a broken throwable of the remembered kind", false },
    };

    [Theory]
    [MemberData(nameof(RememberedKinds))]
    public void A_picked_up_item_merges_and_is_equipped_only_when_its_empty_slot_remembers_its_kind(string setup, bool equipped)
    {
        using var f = new InventoryFixture();
        bool throwable = setup.Contains("throwable");
        var kind = throwable ? Grenade : Bandage;
        var slot = kind.EquipmentSlot;
        // The held stack comes first, so the 3 picked up merge into it and make 5 in each setup.
        // Only the throwable starts broken, which must stop the equipping but not the merge.
        var held = new InventoryItem { Id = kind.id, Count = 2, Durability = throwable ? 0f : 1f };
        var equipment = new CharacterEquipment();
        var stacks = new List<InventoryItem> { held, Stack(Scrap, 1) };
        if (setup.Contains("already"))
        {
            // This extra stack fills the slot while the kind is remembered as well, so the
            // occupied slot is the only thing that prevents equipping.
            var worn = Stack(kind, 1);
            stacks.Add(worn);
            equipment.EquipmentMap[slot] = worn;
        }
        f.Bind(equipment, stacks.ToArray());
        if (!setup.Contains("nothing")) equipment.RemeberUseSlot(Stack(kind, 0));   // the last one used up

        Assert.True(f.Inventory.Add(Stack(kind, 3)));

        Assert.Equal(5, held.Count);
        Assert.Equal(equipped, ReferenceEquals(equipment[slot], held));
        // The merge is logged before the equipping, so the slot receives a stack that already has
        // its new count.
        Assert.Equal(equipped ? $"Update {kind.DisplayName} 3|+{slot} {kind.DisplayName}" : $"Update {kind.DisplayName} 3", string.Join("|", f.Log));
    }
}
