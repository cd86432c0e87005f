/*
 * Checks what an inventory asks of its owner when a stack is equipped, used or put in hand, and
 * when it finds ammunition, unloads, scraps or repairs. The tests build an InventoryFixture,
 * usually bind stacks to it, call inventory methods and read the outcome from f.Log, f.Owner or
 * the return value. Log entries are joined with "|", so an expected "" means that nothing was
 * raised. Binding leaves no entry in the log but adding a stack can, so tests that add halfway
 * clear the log before the step they check.
 */
using Game.Characters;
using Game.Data;
using static Game.Tests.Characters.InventoryDefs;

namespace Game.Tests.Characters;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other, so these classes can
/// share the engine's global state.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class InventoryRequestTests
{
    /// <summary>
    /// Turns a phrase into the three permissions by substring: "no weapons, no items" clears two
    /// flags and leaves armour allowed, while "all" matches nothing and so leaves the three true. A
    /// misspelt phrase therefore permits instead of failing.
    /// </summary>
    private static CharacterTemplate Kind(string may) => new()
    {
        CanSwitchWeapons = !may.Contains("no weapons"),
        CanSwitchArmors = !may.Contains("no armour"),
        CanUseInvenoryItems = !may.Contains("no items"),
    };

    // kind, what the owner's kind may do, the request raised, whether the use sound played
    public static TheoryData<string, string, string, bool> Equips => new()
    {
        { "Rifle", "all", "EquipWeapon Rifle Main_Weapon toggle", false },
        { "Knife", "all", "EquipWeapon Knife Melee_Weapon toggle", false },
        { "Grenade", "all", "EquipWeapon Grenade RangedThrowable toggle", false },
        { "Club", "all", "", false },                     // a weapon of a slot no weapon goes in
        { "Vest", "all", "EquipArmor Vest Chest toggle", false },
        { "Bandage", "all", "EquipUtil Bandage FirstAid toggle", true },
        { "Beans", "all", "EquipUtil Beans Food toggle", false },
        { "Torch", "all", "EquipUtil Torch Utility toggle", false },
        { "Scrap", "all", "", false },                    // nothing to equip it in
        { "Rifle", "no weapons", "", false },
        { "Vest", "no armour", "", false },
        { "Bandage", "no items", "", false },
        { "Vest", "no weapons, no items", "EquipArmor Vest Chest toggle", false },
        { "Rifle", "no armour, no items", "EquipWeapon Rifle Main_Weapon toggle", false },
    };

    /// <summary>
    /// The rows that combine two bans show that a flag blocks its own class only: a vest still goes
    /// on under "no weapons, no items".
    /// </summary>
    [Theory]
    [MemberData(nameof(Equips))]
    public void Equip_requests_go_to_the_owner_by_item_class_and_slot_unless_its_kind_may_not(string kind, string may, string request, bool sound)
    {
        using var f = new InventoryFixture();
        f.Owner.CharacterTemplate = Kind(may);
        var stack = Stack(Named(kind), 1);
        // The stack has to be held first; a request for one that is not held is ignored, as the
        // next test shows.
        f.Bind(stack);

        f.Inventory.EquipItem(stack, toggle: true);

        Assert.Equal(request, string.Join("|", f.Log));
        // Comparing whole sequences also catches a sound played twice or a sound left over from a
        // refused request.
        Assert.Equal(sound ? new[] { "BandageKitUse" } : Array.Empty<string>(), f.Owner.Sounds);
    }

    [Fact]
    public void Requests_for_a_stack_not_held_or_of_no_item_kind_do_nothing()
    {
        // The held bandages make the first stack in the loop a real test: it has the same kind but
        // is another record, so a matching kind does not count as being held.
        using var f = new InventoryFixture().Bind(Parse("Bandage 2"));
        var hair = new InventoryItem { Id = Hair.id, Count = 1 };
        f.Inventory.Add(hair);
        // Drops what adding the hair may have logged, so that the final check sees the requests
        // alone.
        f.Log.Clear();

        foreach (var stack in new[] { Stack(Bandage, 1), hair, new InventoryItem { Id = Ghost, Count = 1 } })
        {
            f.Inventory.EquipItem(stack, toggle: false);
            f.Inventory.UseItem(stack);
            f.Inventory.ActivateItem(stack);
        }

        Assert.Empty(f.Log);
        Assert.Empty(f.Owner.Sounds);
        // Slot 0 after three ActivateItem calls shows that none of them changed what is in hand.
        Assert.Equal(0, f.Owner.CurrentWeaponSlot);
    }

    // kind, whether the owner's kind may use inventory items, the request raised, whether the use sound played
    public static TheoryData<string, bool, string, bool> Uses => new()
    {
        { "Bandage", true, "Use Bandage", true },
        { "Bandage", false, "", false },
        { "Beans", false, "", false },
        { "Torch", false, "Use Torch", false },           // not used from the inventory screen: the kind's rule does not apply
        { "Rifle", true, "", false },
    };

    /// <summary>
    /// Beans and Torch differ under the same ban: the food is refused and the torch goes through
    /// without a sound. A rifle raises nothing even when items are allowed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Uses))]
    public void Use_requests_go_to_the_owner_for_consumables_and_utilities(string kind, bool mayUse, string request, bool sound)
    {
        using var f = new InventoryFixture();
        f.Owner.CharacterTemplate = new CharacterTemplate { CanUseInvenoryItems = mayUse };
        var stack = Stack(Named(kind), 1);
        f.Bind(stack);

        f.Inventory.UseItem(stack);

        Assert.Equal(request, string.Join("|", f.Log));
        Assert.Equal(sound ? 1 : 0, f.Owner.Sounds.Count);
    }

    /// <summary>
    /// The stack is only held, not equipped beforehand, so the slot put in hand follows from the
    /// item's kind. Vest and Bandage leave it at None.
    /// </summary>
    [Theory]
    [InlineData("Rifle", EquipmentSlot.Main_Weapon)]
    [InlineData("Knife", EquipmentSlot.Melee_Weapon)]
    [InlineData("Grenade", EquipmentSlot.RangedThrowable)]
    [InlineData("Torch", EquipmentSlot.Utility)]
    [InlineData("Vest", EquipmentSlot.None)]
    [InlineData("Bandage", EquipmentSlot.None)]
    public void Activating_an_item_of_a_weapon_slot_puts_that_slot_in_hand(string kind, EquipmentSlot inHand)
    {
        using var f = new InventoryFixture();
        var stack = Stack(Named(kind), 1);
        f.Bind(stack);
        f.Inventory.ActivateItem(stack);
        Assert.Equal((int)inHand, f.Owner.CurrentWeaponSlot);
    }

    [Fact]
    public void Ammunition_is_found_in_the_weapons_order_and_unloading_puts_the_charges_back_as_ammunition()
    {
        using var f = new InventoryFixture();
        var rifle = new InventoryItem { Id = Rifle.id, Count = 1, Charges = 7, ChargeId = Rounds.id };
        var rounds = Stack(Rounds, 30);
        // Only rounds are held at first, so GetAmmo has to pass over the shells that come earlier
        // in the rifle's list.
        f.Bind(rifle, rounds);

        Assert.Same(rounds, f.Inventory.GetAmmo(Rifle));
        var shells = Stack(Shells, 4);
        f.Inventory.Add(shells);
        Assert.Same(shells, f.Inventory.GetAmmo(Rifle));    // first in the weapon's list, not in the inventory
        Assert.Null(f.Inventory.GetAmmo(Knife));            // needs none
        f.Log.Clear();

        Assert.True(f.Inventory.CanUnload(rifle));
        // The charges go back as the kind in ChargeId, not as the kind GetAmmo now prefers: 7
        // rounds merge into the 30 held and make 37, although shells come first in the list.
        f.Inventory.UnloadItem(rifle);

        // Both fields are reset together, and ChargeId becomes an empty string, not null.
        Assert.Equal((0, ""), (rifle.Charges, rifle.ChargeId));
        Assert.Equal(37, rounds.Count);
        Assert.Equal("Update Rounds 7", string.Join("|", f.Log));
        Assert.False(f.Inventory.CanUnload(rifle));
        // The records from here on are not in the inventory, so CanUnload judges the record it is
        // given and does not require it to be held.
        Assert.False(f.Inventory.CanUnload(new InventoryItem { Id = Rifle.id, Charges = 3, ChargeId = Ghost }));
        Assert.False(f.Inventory.CanUnload(new InventoryItem { Id = Knife.id, Charges = 3, ChargeId = Rounds.id }));   // no clip
        Assert.True(f.Inventory.CanUnload(new InventoryItem { Id = Torch.id, Charges = 3, ChargeId = Rounds.id }));   // not a weapon
    }

    // kind, durability, quality grade, may be scrapped, may be repaired
    public static TheoryData<string, float, int, bool, bool> Workshop => new()
    {
        { "Rifle", 0.5f, 0, true, true },
        { "Rifle", 1f, 0, true, false },       // nothing to repair
        { "Rifle", 0.5f, -1, true, false },    // marked unrepairable
        { "Knife", 0.5f, 0, false, true },     // not scrappable
        { "Club", 0.5f, 0, false, false },     // no repair recipe
        { "Scrap", 0.5f, 0, false, false },    // does not wear
    };

    /// <summary>
    /// The stack is never bound: the answers come from its id, durability and quality. Scrapping
    /// ignores both wear and grade, since the rifle stays scrappable at durability 1 and at quality
    /// -1, while either of these rules out a repair.
    /// </summary>
    [Theory]
    [MemberData(nameof(Workshop))]
    public void Scrapping_and_repairing_need_wear_a_recipe_and_the_kinds_leave(string kind, float durability, int quality, bool scrap, bool repair)
    {
        using var f = new InventoryFixture();
        var stack = new InventoryItem { Id = Named(kind).id, Count = 1, Durability = durability, Quality = quality };
        Assert.Equal((scrap, repair), (f.Inventory.CanScrap(stack), f.Inventory.CanRepair(stack)));
    }
}
