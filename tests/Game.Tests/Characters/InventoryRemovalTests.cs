using Engine;
using Game.Characters;
using Game.Data;
using static Game.Tests.Characters.InventoryDefs;

namespace Game.Tests.Characters;

[Collection(RuntimeCollection.Name)]
public class InventoryRemovalTests
{
    // held stacks, removal ("stack <index> <count>", "all <index>", "kind <name> <count>"), stacks after, events
    public static TheoryData<string, string, string, string> Removals => new()
    {
        // More than a deletable stack holds: it leaves, and the count asked for is what is reported.
        { "Bandage 3", "stack 0 5", "", "Gone Bandage|Remove Bandage 5" },
        // A non-deletable stack used up stays with 0 and says so, so the HUD does not keep an old count.
        { "Money 4", "kind Money 4", "Money 0", "Remove Money 4" },
        { "Backpack 1", "all 0", "Backpack 0", "Remove Backpack 1" },
        // By kind, stacks are used up in list order until the whole count is gone.
        { "Bandage 10, Bandage 3", "kind Bandage 12", "Bandage 1", "Gone Bandage|Remove Bandage 10|Remove Bandage 2" },
        { "Bandage 2, Scrap 1, Bandage 3", "kind Bandage 9", "Scrap 1", "Gone Bandage|Remove Bandage 2|Gone Bandage|Remove Bandage 7" },
        { "Backpack 0, Backpack 1", "kind Backpack 1", "Backpack 0, Backpack 0", "Remove Backpack 1" },
        // By instance, only that stack gives.
        { "Bandage 10, Bandage 3", "stack 1 2", "Bandage 10, Bandage 1", "Remove Bandage 2" },
        { "Scrap 2", "kind Bandage 1", "Scrap 2", "" },
        { "Scrap 2", "stack 0 0", "Scrap 2", "" },
    };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_takes_from_the_right_stacks_and_reports_what_was_asked(string held, string removal, string after, string events)
    {
        using var f = new InventoryFixture().Bind(Parse(held));
        var stacks = f.Inventory.Items.ToList();
        var op = removal.Split(' ');
        switch (op[0])
        {
            case "stack": f.Inventory.RemoveCount(stacks[int.Parse(op[1])], int.Parse(op[2])); break;
            case "all": f.Inventory.RemoveAll(stacks[int.Parse(op[1])]); break;
            default: f.Inventory.Remove(Named(op[1]), int.Parse(op[2])); break;
        }

        Assert.Equal(after, f.Stacks);
        Assert.Equal(events, string.Join("|", f.Log));
        Assert.Equal(events.Length > 0, f.Inventory.IsDirty);
        foreach (var kind in All.OfType<Item>())
            Assert.Equal(f.Inventory.GetTotalCount(kind) > 0, f.Inventory.Contains(kind));
    }

    [Fact]
    public void A_used_up_stack_is_remembered_for_its_slot_and_a_new_one_picked_up_is_equipped_again()
    {
        using var f = new InventoryFixture();
        var kit = Stack(Bandage, 1);
        var equipment = new CharacterEquipment();
        equipment.EquipmentMap[EquipmentSlot.FirstAid] = kit;
        f.Bind(equipment, kit);
        // The owner takes a stack that left the inventory off its slot.
        f.Inventory.RemoveComplete.AddListener(s => f.Inventory.Equipment.UnEquipItemInstance(s));

        f.Inventory.RemoveCount(kit, 1);
        var pickedUp = Stack(Bandage, 2);
        f.Inventory.Add(pickedUp);

        Assert.Equal("Gone Bandage|-FirstAid Bandage|Remove Bandage 1|Add Bandage 2|+FirstAid Bandage", string.Join("|", f.Log));
        Assert.Same(pickedUp, equipment[EquipmentSlot.FirstAid]);
    }

    [Fact]
    public void Deleting_an_equipped_stack_takes_it_off_before_it_is_reported_gone()
    {
        using var f = new InventoryFixture();
        var vest = Stack(Vest, 1);
        var rifle = Stack(Rifle, 1);
        var equipment = new CharacterEquipment();
        equipment.EquipmentMap[EquipmentSlot.Chest] = vest;
        equipment.EquipmentMap[EquipmentSlot.Main_Weapon] = rifle;
        f.Bind(equipment, rifle, vest, Stack(Bandage, 4), Stack(Bandage, 2));
        Assert.Same(vest, f.Inventory.GetArmor());
        Assert.Same(rifle, f.Inventory.GetMainWeapon());

        f.Inventory.Delete(vest);
        f.Inventory.Delete(vest);                       // gone already: nothing
        f.Inventory.Delete(Bandage.id, null);           // by kind: the first stack

        Assert.Equal("-Chest Vest|Gone Vest|Delete Vest 1|Gone Bandage|Delete Bandage 4", string.Join("|", f.Log));
        Assert.Null(f.Inventory.GetArmor());
        Assert.Same(rifle, f.Inventory.GetMainWeapon());
        Assert.Equal("Rifle 1, Bandage 2", f.Stacks);
    }

    [Fact]
    public void Moving_a_whole_stack_hands_it_over_and_deletes_it_here_only_when_the_target_takes_it()
    {
        using var f = new InventoryFixture();
        var bandage = Stack(Bandage, 3);
        var badge = Stack(Badge, 1);
        f.Bind(bandage, badge);
        var chest = new GameObject("Chest").AddComponent<CharacterInventoryManager>();
        chest.Init(new List<InventoryItem> { Stack(Bandage, 8), Stack(Badge, 2) }, null, null);

        Assert.True(f.Inventory.MoveAll(bandage, chest));
        Assert.False(f.Inventory.MoveAll(badge, chest));   // a unique kind the chest holds already

        Assert.Equal("Badge 1", f.Stacks);
        Assert.Equal("Bandage 3, Bandage 8, Badge 2", InventoryFixture.Show(chest.Items));
        Assert.Equal("Gone Bandage|Delete Bandage 3", string.Join("|", f.Log));
    }
}
