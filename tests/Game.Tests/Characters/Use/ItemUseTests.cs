/*
 * Follows a single item use from its trigger to its effect: starting, being refused, running with
 * a weapon in hand, and applying during or at the end. TriggerUse starts the timed use, which
 * keeps the stack in NextUseItem until it is over, while UseItem applies the item directly. Tests
 * step frames between the two ends and read the character's fields, the inventory and the
 * recorder's counters. The last test leaves item use and checks what happens to worn armour and
 * weapons when their stack is removed.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Characters.Use;

[Collection(RuntimeCollection.Name)]
public class ItemUseTests
{
    [Fact]
    public void A_bandage_runs_its_timed_use_through_the_kit_and_heals_once_with_one_unit_fewer()
    {
        using var f = new ItemUseFixture();
        var c = f.C;
        var stack = f.Give(f.Bandage, 3);
        f.Hurt(50f);
        f.StepSeconds(1f);
        // A second has passed without health coming back by itself, so a later gain is the
        // bandage's.
        Assert.Equal((50f, 100f), (c.Health, c.MaxHealth));

        c.TriggerUse(stack);
        Assert.Same(stack, c.Fields.NextUseItem);
        Assert.Equal(UseType.Item, c.Fields.UseType);
        Assert.Same(f.Bandage, c.Fields.UsableItem);
        // The length comes from the bandage's own UseDuration of 2 s.
        Assert.Equal(2f, c.Timings.useEndTime - c.Timings.useStartTime, 3);
        Assert.Equal((int)CraftAnimation.Kneeling, c.Fields.AnimatorOption);

        var progress = new List<float>();
        // The cap on frames keeps a use that does not end from looping forever, and the assert on
        // NextUseItem below then reports it.
        for (int i = 0; i < 150 && c.Fields.NextUseItem != null; i++)
        {
            f.Step();
            progress.Add(c.UseProgress);
        }
        Assert.Null(c.Fields.NextUseItem);
        // One heal of 20 to 30 on top of 50. A second heal would reach at least 90.
        Assert.InRange(c.Health, 70f, 80f);
        Assert.Equal(2, f.Held(f.Bandage));
        // Progress runs in percent, and a value near the middle shows that it climbs instead of
        // jumping to the end.
        Assert.Contains(progress, p => p is > 40f and < 60f);
        Assert.Same(c.UnarmedWeapon.Weapon, c.Weapon);
    }

    [Fact]
    public void The_bandage_stack_in_the_first_aid_slot_stays_there_while_its_kit_is_in_hand_and_after_the_use()
    {
        using var f = new ItemUseFixture();
        var c = f.C;
        var stack = f.Give(f.Bandage, 3);
        // The healing item is looked up in the first aid slot, which is also the slot the kit
        // weapon names, so the two could displace each other.
        c.Inventory!.Equipment.EquipItem(stack, toggle: false);
        f.Hurt(20f);
        f.StepSeconds(1f);
        Assert.Same(stack, c.HealingItem);

        c.TriggerUse(stack);
        bool kitInHand = false;
        for (int i = 0; i < 150 && c.Fields.NextUseItem != null; i++)
        {
            f.Step();
            // Collected over the frames, because the kit is in hand for just part of the use.
            kitInHand |= c.Weapon == f.KitWeapon;
            Assert.Same(stack, c.Inventory.Equipment[EquipmentSlot.FirstAid]);
        }
        Assert.True(kitInHand, "the kit was never taken in hand");
        Assert.InRange(c.Health, 40f, 50f);
        // the next heal key finds the two left
        Assert.Same(stack, c.HealingItem);
        Assert.Equal(2, stack.Count);
    }

    // what holds the character back → the use does not start
    [Theory]
    [InlineData("dead")]
    [InlineData("burning")]
    [InlineData("another item use running")]
    [InlineData("within half a second of the last start")]
    public void An_item_use_is_refused_while_the_character_cannot_start_one(string rule)
    {
        using var f = new ItemUseFixture();
        // A flare applies at once, so a use that wrongly started would show in the recorder
        // without further steps.
        var stack = f.Give(f.Flare, 2);
        f.StepSeconds(1f);
        switch (rule)
        {
            case "dead": f.C.IsDead = true; break;
            case "burning": f.C.Flags.IsBurning = true; break;
            case "another item use running": f.C.Fields.NextUseItem = new InventoryItem { Id = f.Beans.id, Count = 1 }; break;
            // 0.2 s ago is inside the half second that must lie between two starts.
            default: f.C.Timings.AiUseItem = Time.time - 0.2f; break;
        }
        // Read after the switch, since the last case changes it. An unchanged value shows that the
        // refused start did not restart the wait.
        float last = f.C.Timings.AiUseItem;
        f.C.TriggerUse(stack);
        Assert.Equal(0, f.Recorder.Uses);
        Assert.Equal(last, f.C.Timings.AiUseItem);
    }

    [Fact]
    public void An_item_whose_weapon_the_character_lacks_applies_at_once_and_a_second_start_waits_half_a_second()
    {
        using var f = new ItemUseFixture();
        var stack = f.Give(f.Flare, 2);
        f.StepSeconds(1f);
        f.C.TriggerUse(stack);
        Assert.Equal(1, f.Recorder.Uses);
        Assert.Null(f.C.Fields.NextUseItem);
        Assert.Contains(f.Toasts.Log.Lines, l => l.Type == LogType.Warning && l.Text == "weapon not found for Flare");
        // No time has passed since the first start, so this one is dropped. The 0.6 s stepped
        // below are enough for the third.
        f.C.TriggerUse(stack);
        Assert.Equal(1, f.Recorder.Uses);
        f.StepSeconds(0.6f);
        f.C.TriggerUse(stack);
        Assert.Equal(2, f.Recorder.Uses);
    }

    [Fact]
    public void An_item_applied_at_the_end_waits_for_the_weapons_use_to_end()
    {
        using var f = new ItemUseFixture();
        var stack = f.Give(f.Gadget, 1);
        f.StepSeconds(1f);
        f.C.TriggerUse(stack);
        f.Step(6);
        // Raises the animation's moment by hand, a few frames into the 2 s use, where an item
        // applied at the end must ignore it.
        f.C.EventItemUse();   // the moment comes while the weapon still uses
        Assert.Equal(0, f.Recorder.Uses);
        // Six frames and 1.5 s are still short of the gadget's 2 s. The further second below takes
        // the use past its end.
        f.StepSeconds(1.5f);
        Assert.Equal(0, f.Recorder.Uses);
        Assert.True(f.Recorder.Updates > 0);   // the behaviour runs each frame of the use
        f.StepSeconds(1f);
        Assert.Equal(1, f.Recorder.Uses);
        Assert.Null(f.C.Fields.NextUseItem);
    }

    // from inventory, on the world map → the behaviour's entry called
    [Theory]
    [InlineData(false, false, "use")]
    [InlineData(true, false, "inventory")]
    [InlineData(true, true, "world map")]
    public void Using_an_item_calls_its_behaviour_by_where_it_is_used_from(bool fromInventory, bool worldMap, string entry)
    {
        using var f = new ItemUseFixture();
        var stack = f.Give(f.Flare, 1);
        if (worldMap) f.F.Level!.GameStatus = GameStatus.Map;
        f.C.UseItem(stack, fromInventory);
        var r = f.Recorder;
        // The sum checked next rules out that a second entry was called as well, which this chain
        // alone would hide.
        Assert.Equal(entry, r.Uses == 1 ? "use" : r.InventoryUses == 1 ? "inventory" : r.WorldMapUses == 1 ? "world map" : "none");
        Assert.Equal(1, r.Uses + r.InventoryUses + r.WorldMapUses);
        Assert.Contains(f.Toasts.Log.Lines, l => l.Text == "[PlayerAction] UseItem: Flare, fromInventory: " + (fromInventory ? "True" : "False"));
    }

    [Fact]
    public void An_item_not_for_combat_is_refused_from_the_inventory_in_combat()
    {
        using var f = new ItemUseFixture();
        var gadget = f.Give(f.Gadget, 1);
        var flare = f.Give(f.Flare, 1);
        // A hit at the present moment puts the character in combat.
        f.C.Timings.lastHit = Time.time;
        f.C.UseItem(gadget, true);
        Assert.Equal(1, f.Toasts.Count(CharacterControl.OutOfCombatText));
        Assert.Equal(0, f.Recorder.InventoryUses);
        f.C.UseItem(flare, true);     // allowed in combat
        f.C.UseItem(gadget, false);   // the use's moment is never refused
        // The flare accounts for the one inventory use and the gadget for the one direct use, so
        // the refused call left no trace.
        Assert.Equal((1, 1), (f.Recorder.InventoryUses, f.Recorder.Uses));
    }

    // the stack equipped, its slot's field, the value it was → the value after it left
    [Fact]
    public void An_equipped_stack_leaving_resets_the_armour_or_weapon_it_was()
    {
        using var f = new ItemUseFixture();
        var c = f.C;
        var equipment = c.Inventory!.Equipment;
        int unarmed = c.UnarmedWeapon.Index, naked = c.GetDefaultArmor().Index;
        foreach (var (kind, armour) in new (TemplateBase, bool)[] { (f.Vest(), true), (ItemUseFixture.Pistol, false), (ItemUseFixture.Blade, false) })
        {
            var stack = f.Give(kind, 1);
            equipment.EquipItem(stack, false);
            if (kind == ItemUseFixture.Pistol) equipment.EquipItem(f.Give(ItemUseFixture.Rounds, 20), false);
            // Marker values that differ from the defaults. For the vest, armour must return to the
            // naked index while the weapon stays 9; for a weapon, armour stays 7 and the weapon
            // returns to unarmed.
            c.Fields.Armor = 7;
            c.Fields.Weapon = 9;
            c.Inventory.RemoveAll(stack);
            Assert.Null(equipment[stack.Item!.EquipmentSlot]);
            Assert.Equal(armour ? (naked, 9) : (7, unarmed), (c.Fields.Armor, c.Fields.Weapon));
            // The rounds were equipped along with the pistol, and their slot must empty with it
            // although their own stack was not removed.
            if (kind == ItemUseFixture.Pistol) Assert.Null(equipment[EquipmentSlot.Ammo]);
        }
        // Has the same kind as a blade that was equipped before, so the reset must depend on the
        // stack being worn and not on its kind.
        var loose = f.Give(ItemUseFixture.Blade, 1);   // never equipped: nothing changes
        c.Fields.Weapon = 9;
        c.Inventory.RemoveAll(loose);
        Assert.Equal(9, c.Fields.Weapon);
    }
}
