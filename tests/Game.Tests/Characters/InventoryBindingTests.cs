using Engine;
using Game.Characters;
using Game.Data;
using static Game.Tests.Characters.InventoryDefs;

namespace Game.Tests.Characters;

[Collection(RuntimeCollection.Name)]
public class InventoryBindingTests
{
    private static ItemQuality Grade(int value) => new() { DisplayName = "Grade " + value, Value = value };

    [Fact]
    public void Binding_restores_the_saved_stacks_as_saved_and_points_the_equipment_at_them_without_equipment_events()
    {
        using var f = new InventoryFixture();
        ItemContext.Current = new ItemContext { Qualities = new ItemQualityTable(new[] { Grade(0), Grade(1), Grade(2), Grade(3) }) };
        var vest = new InventoryItem { Id = Vest.id, Count = 1, Quality = -1 };       // marked unrepairable
        var rifle = new InventoryItem { Id = Rifle.id, Count = 1, Quality = 2 };
        var scrap = new InventoryItem { Id = Scrap.id, Count = 1, Quality = 9 };
        var saved = new[]
        {
            Stack(Money, 0), Stack(Bandage, 0), Stack(Backpack, 0), scrap, vest,
            new InventoryItem { Id = Ghost, Count = 3 }, rifle, Stack(Bandage, 10), Stack(Bandage, 3),
        };
        // Equipment read from a file holds records of its own; only their instance ids tie them to the inventory.
        var equipment = new CharacterEquipment();
        equipment.EquipmentMap[EquipmentSlot.Chest] = SavedRecords.FromJson<InventoryItem>(SavedRecords.ToJson(vest));
        equipment.EquipmentMap[EquipmentSlot.Main_Weapon] = Stack(Rifle, 1);          // a stack no longer held
        equipment.EquipmentMap[EquipmentSlot.Head] = null;

        f.BindQuiet(equipment, saved);

        // Counts as saved (a deletable stack saved empty is dropped); stacks of one kind are not merged on the way in.
        Assert.Equal("Money 0, Backpack 0, Scrap 1, Vest 1, Rifle 1, Bandage 10, Bandage 3", f.Stacks);
        Assert.Equal("Clear|Add Money 0|Add Backpack 0|Add Scrap 1|Add Vest 1|Add Rifle 1|Add Bandage 10|Add Bandage 3", string.Join("|", f.Log));
        Assert.Equal((3, -1, 2), (scrap.Quality, vest.Quality, rifle.Quality));
        Assert.Same(vest, equipment[EquipmentSlot.Chest]);
        Assert.False(equipment.EquipmentMap.ContainsKey(EquipmentSlot.Main_Weapon));
        Assert.True(equipment.EquipmentMap.ContainsKey(EquipmentSlot.Head));
        Assert.True(f.Inventory.IsDirty);

        f.Step();
        // The saved list follows the working list: the empty bandage and the stack of an unknown kind are gone from it.
        Assert.Equal("Money 0, Backpack 0, Scrap 1, Vest 1, Rifle 1, Bandage 10, Bandage 3", InventoryFixture.Show(f.Saved));

        f.Inventory.Init(f.Inventory.Items, null, null);   // binding the working list itself changes nothing
        Assert.Equal(7, f.Inventory.Items.Count);
        Assert.Same(equipment, f.Inventory.Equipment);
    }

    [Fact]
    public void The_saved_list_catches_up_at_most_once_a_frame_and_leaves_out_stacks_without_a_definition()
    {
        using var f = new InventoryFixture().Bind(Parse("Scrap 2"));
        int synced = f.Inventory.SyncFrame;
        Assert.Equal(Time.frameCount, synced);

        var ghost = new InventoryItem { Id = Ghost, Count = 1 };
        f.Inventory.Add(Stack(Bandage, 3));
        f.Inventory.Add(ghost);
        f.Inventory.SyncList();                             // this frame has had its sync

        Assert.True(f.Inventory.IsDirty);
        Assert.Equal("Scrap 2", InventoryFixture.Show(f.Saved));

        f.Step();
        Assert.Equal(synced + 1, f.Inventory.SyncFrame);
        Assert.False(f.Inventory.IsDirty);
        Assert.Equal("Bandage 3, Scrap 2", InventoryFixture.Show(f.Saved));
        Assert.Equal(3, f.Inventory.Items.Count);
        Assert.Contains(ghost, f.Inventory.Items);
        Assert.False(f.Inventory.TryGetItemByInstance(ghost.InstanceId, out _));

        f.Step(3);                                          // nothing changed: nothing to sync
        Assert.Equal(synced + 1, f.Inventory.SyncFrame);
    }

    [Fact]
    public void Weight_counts_only_for_an_owner_with_a_carry_limit()
    {
        using var f = new InventoryFixture().Bind(Parse("Scrap 4, Bandage 2, Vest 1"));
        Assert.Equal(0f, f.Inventory.GetTotalWeight());
        f.Owner.Fields.CarryWeightCapacity = 50f;
        Assert.Equal(8.5f, f.Inventory.GetTotalWeight(), 4);
        Assert.Equal(2f, CharacterInventoryManager.GetTotalWeight(Parse("Scrap 4").ToList()), 4);
    }
}
