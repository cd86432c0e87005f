/*
 * Pins down the item stack record: its identity, how copies relate to their source, what it reads
 * from its definition, prices, and merging into a list. Two stacks are equal when their InstanceId
 * matches, whatever else they hold, so tests that care about contents compare field by field.
 * Answers such as weight, kind and price come from the definition found through Id, which is why
 * those tests open a TablesScope, and an unknown id has to give a harmless answer instead of an
 * exception.
 */
using Engine;
using Game.Data;

namespace Game.Tests.Records;

[Collection(RuntimeCollection.Name)]
public class InventoryItemTests
{
    [Fact]
    public void A_new_record_has_its_own_identity_no_variant_full_durability_and_no_charge()
    {
        var a = new InventoryItem();
        Assert.True(Ids.IsValid(a.InstanceId));
        Assert.Equal((-1, 1f, "", ""), (a.Variant, a.Durability, a.ChargeId, a.Id));
        Assert.NotEqual(a.InstanceId, new InventoryItem().InstanceId);
    }

    [Fact]
    public void Identity_is_the_instance_id_and_copies_are_new_stacks_with_the_same_contents()
    {
        var source = new NPCInventoryItem { Id = Defs.Rifle.id, Count = 3, Charges = 7, ChargeId = Defs.Rounds.id, Durability = 0.5f, Quality = 2, MaxCount = 9 };
        // An NPC stack is written and read back as a plain one; it still equals its source because
        // the InstanceId travels in the text.
        var reloaded = SavedRecords.FromJson<InventoryItem>(SavedRecords.ToJson(source));
        var a = source.Copy();
        var b = source.Copy();

        var alias = source;
        Assert.True(alias == source && source.Equals((object)alias));
        Assert.True(reloaded == source && reloaded.GetHashCode() == source.GetHashCode());
        Assert.True(a != source && b != source && a != b);
        // The hash follows the InstanceId, so a copy is a separate key in a set or dictionary.
        Assert.NotEqual(a.GetHashCode(), b.GetHashCode());
        Assert.IsType<InventoryItem>(a);                      // a copy of an NPC stack is a plain stack
        Assert.IsType<MerchantInventoryItem>(source.CopyAsMerchantItem());
        // Takes the InstanceId from the copy itself, because that is the one field expected to
        // differ from the source. SameFields is needed here, as == would pass on the InstanceId
        // alone.
        var sameContents = new InventoryItem { Id = a.Id, Count = a.Count, Charges = a.Charges, ChargeId = a.ChargeId, Durability = a.Durability, Quality = a.Quality, InstanceId = a.InstanceId };
        RecordAssert.SameFields(sameContents, a);

        InventoryItem? none = null;
        // Covers null on both sides, on the left and on the right, since an overloaded operator
        // must handle a null operand itself.
        Assert.True(none == null && !(none == a) && none != a && a != none);
    }

    [Fact]
    public void A_copy_never_carries_the_definition_cache()
    {
        using var _ = new TablesScope(Defs.All);
        var item = new InventoryItem { Id = Defs.Rifle.id };
        // This first read fills the cache, and the rest of the test depends on it having happened
        // before Id changes.
        Assert.Same(Defs.Rifle, item.Item);
        item.Id = Defs.Vest.id;                 // the cached answer stays
        Assert.Same(Defs.Rifle, item.Item);
        // The copy takes over the new Id but not the cached rifle, so it looks the definition up
        // afresh and finds the vest.
        Assert.Same(Defs.Vest, item.Copy().Item);
    }

    /// <summary>
    /// The words must stand in the order in which the test adds them. Only the stackable test
    /// leaves a mark when false, so the expected text is never empty.
    /// </summary>
    public static TheoryData<string, string> Kinds => new()
    {
        // definition, the tests that are true
        { Defs.Rifle.id, "Stackable:False Weapon Equipable Deletable" },
        { Defs.Vest.id, "Stackable:False Armor Equipable" },
        { Defs.Bandage.id, "Stackable Consumable Usable Equipable Deletable" },
        { Defs.Rounds.id, "Stackable Ammo Deletable" },
        { Defs.Food.id, "Stackable Consumable Equipable Deletable" },
        { "00000000-0000-4000-8000-00000000dead", "Stackable:False" },   // no definition: every test is false
        { Defs.Hair.id, "Stackable:False" },                                 // not an item
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_tests_read_the_definition_and_are_false_without_one(string id, string expected)
    {
        using var _ = new TablesScope(Defs.All);
        var item = new InventoryItem { Id = id, Count = 2 };
        var found = new List<string>();
        found.Add(item.IsStackable ? "Stackable" : "Stackable:False");
        if (item.IsWeapon) found.Add("Weapon");
        if (item.IsArmor) found.Add("Armor");
        if (item.IsConsumable) found.Add("Consumable");
        if (item.IsAmmo) found.Add("Ammo");
        if (item.IsUsable) found.Add("Usable");
        if (item.IsEquipable) found.Add("Equipable");
        if (item.IsDeletable) found.Add("Deletable");
        if (item.IsMoney) found.Add("Money");
        Assert.Equal(expected, string.Join(' ', found));
    }

    [Fact]
    public void Weight_durability_and_the_typed_lookups()
    {
        using var _ = new TablesScope(Defs.All);
        // Weight is for the whole stack: two rifles at 3.5 each make 7.
        Assert.Equal(7f, new InventoryItem { Id = Defs.Rifle.id, Count = 2 }.Weight);
        Assert.Equal(0f, new InventoryItem { Id = "00000000-0000-4000-8000-00000000dead", Count = 2 }.Weight);
        // A third is 33.333 percent, rounded to two decimals.
        Assert.Equal(33.33f, new InventoryItem { Id = Defs.Rifle.id, Durability = 1f / 3f }.DurabilityPct);
        // Durability below zero reads as 0 percent, not as -50.
        Assert.Equal(0f, new InventoryItem { Id = Defs.Rifle.id, Durability = -0.5f }.DurabilityPct);
        Assert.True(new InventoryItem { Id = Defs.Rifle.id, Durability = 0 }.IsBroken);
        Assert.False(new InventoryItem { Id = Defs.Bandage.id, Durability = 0 }.IsBroken);   // does not wear

        var rifle = new InventoryItem { Id = Defs.Rifle.id };
        Assert.Same(Defs.Rifle, rifle.Weapon);
        Assert.Null(rifle.Armor);
        Assert.Same(Defs.Vest, new InventoryItem { Id = Defs.Vest.id }.Armor);
        rifle.Charge = Defs.Rounds;
        // Setting Charge stores only the id, and reading it resolves that id again. Setting null
        // stores an empty text, not a null.
        Assert.Equal((Defs.Rounds.id, Defs.Rounds), (rifle.ChargeId, rifle.Charge));
        rifle.Charge = null;
        Assert.Equal("", rifle.ChargeId);
        Assert.Null(rifle.Charge);

        var stack = new InventoryItem();
        stack.IsLootable = false;
        // The stored number is the inverse of the property: 1 means not lootable, 0 lootable.
        Assert.Equal(1, stack.LootDisable);
        stack.IsLootable = true;
        Assert.Equal(0, stack.LootDisable);
    }

    [Fact]
    public void Prices_scale_with_wear_and_split_by_quantity()
    {
        var pipe = new Item { id = "00000000-0000-4000-8000-0000000c0100", Price = 101, StackCount = 1, Quantity = 4 };
        using var _ = new TablesScope(pipe);
        // A factor of 1 leaves the constant sell price at 101, so only wear changes the figures
        // below.
        ItemContext.Current = new ItemContext { MerchantSellPrice = 1f };
        var halfWorn = new InventoryItem { Id = pipe.id, Durability = 0.5f };
        Assert.Equal(101, pipe.ConstantSellPrice);
        // 101 * 0.5 = 50.5, which drops to 50 as a whole number.
        Assert.Equal(50, halfWorn.SellPricePerStack);
        // 50 / 4 = 12.5: the item price is split from the already whole stack price; from 50.5 it
        // would be 12.625.
        Assert.Equal(12.5f, halfWorn.SellPricePerItem);
        Assert.Equal(50, halfWorn.BuyPricePerStack);
        Assert.Equal(0, new InventoryItem { Id = "00000000-0000-4000-8000-00000000dead" }.SellPricePerStack);
    }

    [Fact]
    public void AddStack_merges_into_the_first_stackable_stack_of_the_same_definition_or_inserts_at_the_front()
    {
        using var _ = new TablesScope(Defs.All);
        var rifle = new InventoryItem { Id = Defs.Rifle.id, Count = 1 };
        var bandages = new NPCInventoryItem { Id = Defs.Bandage.id, Count = 2, MaxCount = 2 };
        var moreBandages = new InventoryItem { Id = Defs.Bandage.id, Count = 1 };
        var list = new List<InventoryItem> { rifle, bandages, moreBandages };

        // Returns the stack that now holds the items, so callers must go on with the result and
        // not with the stack they added.
        Assert.Same(bandages, new InventoryItem { Id = Defs.Bandage.id, Count = 3 }.AddStack(list));
        // 2 + 3 = 5, and the NPC stack's MaxCount grows by the same 3. The second bandage stack
        // keeps its 1 because the first match takes the whole amount.
        Assert.Equal((5, 5, 1), (bandages.Count, bandages.MaxCount, moreBandages.Count));
        Assert.Equal(3, list.Count);

        var secondRifle = new InventoryItem { Id = Defs.Rifle.id, Count = 1 };   // a stack size of 1 never merges
        Assert.Same(secondRifle, secondRifle.AddStack(list));
        // A stack that cannot merge goes to the front, which shifts the index of the others by
        // one.
        Assert.Same(secondRifle, list[0]);

        var unknown = new InventoryItem { Id = "00000000-0000-4000-8000-00000000dead", Count = 1 };
        unknown.AddStack(list);
        unknown.AddStack(list);                                   // no definition: never merges, not even with itself
        // Three stacks, the second rifle and the unknown stack inserted twice make 6.
        Assert.Equal(6, list.Count);
    }
}
