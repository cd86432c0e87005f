/*
 * Exercises putting items on, taking them off and asking what is worn, together with the events
 * those calls raise. Each test opens a TablesScope first, because an item's slot comes from its
 * definition and an id without one cannot be equipped. Where events matter, a Recorder attached to
 * the equipment turns them into short texts, and the test ends by comparing the whole sequence, so
 * a missing, extra or misordered event fails it.
 */
using Game.Characters;
using Game.Data;

namespace Game.Tests.Records;

[Collection(RuntimeCollection.Name)]
public class CharacterEquipmentTests
{
    private sealed class Recorder
    {
        public readonly List<string> Events = new();

        /// <summary>
        /// Only events raised after construction are seen, so create the recorder before the first
        /// call under test.
        /// </summary>
        public Recorder(CharacterEquipment e)
        {
            e.ItemAdded += (slot, item) => Events.Add($"+{slot}:{item.Count}");
            // The removed item can be null when a slot was present but held none; that case is
            // written as "none", as in "-Head:none".
            e.ItemRemoved += (slot, item) => Events.Add($"-{slot}:{item?.Count.ToString() ?? "none"}");
        }
    }

    [Fact]
    public void Equipping_toggling_and_replacing_raise_the_right_events()
    {
        using var _ = new TablesScope(Defs.All);
        var e = new CharacterEquipment();
        var log = new Recorder(e);
        var rifle = new InventoryItem { Id = Defs.Rifle.id, Count = 1 };
        var other = new InventoryItem { Id = Defs.Rifle.id, Count = 2 };

        Assert.True(e.EquipItem(rifle, toggle: true));
        Assert.True(e.EquipItem(rifle, toggle: false));        // again without toggle: stays, added again
        Assert.True(e.EquipItem(other, toggle: true));         // a different stack replaces it with no removal
        Assert.False(e.EquipItem(other, toggle: true));        // the same stack with toggle: taken off
        Assert.Null(e[EquipmentSlot.Main_Weapon]);
        Assert.False(e.EquipItem(new InventoryItem { Id = "00000000-0000-4000-8000-00000000dead" }, toggle: false));
        // Five calls leave four entries: the replacement logs only "+Main_Weapon:2" with no "-"
        // for the old stack, and the unknown id logs nothing.
        Assert.Equal(new[] { "+Main_Weapon:1", "+Main_Weapon:1", "+Main_Weapon:2", "-Main_Weapon:2" }, log.Events);
    }

    [Fact]
    public void Unequipping_by_slot_and_by_instance()
    {
        using var _ = new TablesScope(Defs.All);
        var e = new CharacterEquipment();
        var log = new Recorder(e);
        var vest = new InventoryItem { Id = Defs.Vest.id, Count = 1 };
        e[EquipmentSlot.Chest] = vest;                          // the indexer raises nothing
        e[EquipmentSlot.Head] = new InventoryItem { Id = "00000000-0000-4000-8000-00000000dead" };   // stored as none

        // The new stack shares the vest's id but draws its own InstanceId, and removal by instance
        // goes by the latter.
        Assert.False(e.UnEquipItemInstance(new InventoryItem { Id = Defs.Vest.id }));   // same kind, other stack
        Assert.True(e.UnEquipItemInstance(vest));
        Assert.True(e.UnEquipSlot(EquipmentSlot.Head));         // present, holding none
        Assert.False(e.UnEquipSlot(EquipmentSlot.Head));        // absent now
        Assert.False(e.UnEquipSlot(EquipmentSlot.Feet));
        // The two calls that returned false left no entry.
        Assert.Equal(new[] { "-Chest:1", "-Head:none" }, log.Events);
    }

    [Fact]
    public void Equipped_tests_tell_a_kind_from_a_stack_and_a_vanished_definition_reads_as_none()
    {
        var e = new CharacterEquipment();
        var vest = new InventoryItem { Id = Defs.Vest.id };
        var sameKind = new InventoryItem { Id = Defs.Vest.id };
        using var tables = new TablesScope(Defs.All);
        e.EquipItem(vest, toggle: false);
        Assert.True(e.IsEquipped(Defs.Vest) && e.IsEquipped(sameKind) && e.IsEquippedInstance(vest));
        Assert.False(e.IsEquippedInstance(sameKind));
        Assert.False(e.IsEquipped(Defs.Rifle));
        Assert.True(e.IsEquipedSlot(EquipmentSlot.Chest, out var worn) && worn == vest);
        // a stack read from a save whose definition has since gone from the content
        e.EquipmentMap[EquipmentSlot.Chest] = new InventoryItem { Id = "00000000-0000-4000-8000-00000000dead" };
        // The map was written directly because the indexer would have stored an unknown item as
        // none. Reads then hide the stack while its key stays in the map, so a present key does
        // not prove that something is worn.
        Assert.Null(e[EquipmentSlot.Chest]);
        Assert.False(e.IsEquipedSlot(EquipmentSlot.Chest, out _));
        Assert.True(e.EquipmentMap.ContainsKey(EquipmentSlot.Chest));
    }

    [Fact]
    public void Use_slots_are_remembered_for_first_aid_and_throwables_only()
    {
        using var _ = new TablesScope(Defs.All);
        var e = new CharacterEquipment();
        var bandage = new InventoryItem { Id = Defs.Bandage.id };
        var grenade = new InventoryItem { Id = Defs.Grenade.id };
        var food = new InventoryItem { Id = Defs.Food.id };
        foreach (var used in new[] { bandage, grenade, food }) e.RemeberUseSlot(used);

        // Passes with a stack that was never remembered, since the lookup compares definitions and
        // not instances.
        Assert.True(e.HasUseSlot(new InventoryItem { Id = Defs.Bandage.id }));   // any stack of the same definition
        Assert.True(e.HasUseSlot(grenade));
        Assert.False(e.HasUseSlot(food));                      // remembered, but not a slot that counts
        Assert.Same(food, e.UseMap[EquipmentSlot.Food]);
        e.RemoveUseSlot(EquipmentSlot.FirstAid);
        // Removing the slot forgets the bandage although the stack itself still exists.
        Assert.False(e.HasUseSlot(bandage));
    }
}
