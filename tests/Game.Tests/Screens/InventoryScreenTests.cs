/*
 * Checks the inventory screen against the player's real inventory and equipment, with
 * ItemScreensFixture supplying the runtime, the starting weapons and recorders for sounds, logs
 * and toasts. Tests change the inventory or equipment data, step frames so that the screen catches
 * up, and then compare cells, slot holders or buttons with that data. Opening goes through the
 * fixture, while actions are either clicked or called on the controller directly. The theories
 * pass short names that a switch turns into items or actions, so a new row needs a matching branch
 * unless the default one fits it.
 */
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Screens;
using Game.Shell;
using Game.Tests.Hud;
using static Game.Tests.Screens.ItemScreensFixture;

namespace Game.Tests.Screens;

/// <summary>The inventory screen: opening and closing, the slots, the list's changes, the description panel's buttons.</summary>
[Collection(RuntimeCollection.Name)]
public class InventoryScreenTests
{
    [Fact]
    public void Opening_and_closing_follow_the_HUD_flag_with_sounds_and_logs_and_Escape_closes()
    {
        using var f = new ItemScreensFixture();
        f.Open();
        Assert.True(f.Inventory.Panel!.activeSelf);
        Assert.Equal(1, f.Logged(InventoryController.OpenLog));
        Assert.Contains("InventoryOpen", f.Sounds);
        // The player starts with these four stacks, so tests that add items count or search from a
        // list that is not empty.
        Assert.Equal(4, f.Inventory.Cells.Count);                   // the pistol, the blade, the bombs and the rounds
        f.Rt.Ui.Key(Key.Escape);
        Assert.False(f.H.Hud.IsInventoryOpen);
        Assert.False(f.Inventory.Panel.activeSelf);
        Assert.Equal(1, f.Logged(InventoryController.CloseLog));
        Assert.Contains("InventoryClose", f.Sounds);
    }

    [Fact]
    public void Handing_over_to_crafting_and_back_plays_no_sound_either_way()
    {
        using var f = new ItemScreensFixture();
        f.Open();
        f.Sounds.Clear();
        // The reason has to be set before the close it applies to, because the screen reads it
        // while closing to decide whether to play the sound.
        f.Inventory.SetNextCloseReason(InventoryController.InventoryCloseReason.SwitchToOther);
        f.Close();
        f.Inventory.SetNextOpenReason(InventoryController.InventoryCloseReason.SwitchedToInventory);
        f.Open();
        Assert.DoesNotContain("InventoryClose", f.Sounds);
        Assert.DoesNotContain("InventoryOpen", f.Sounds);
        // Only the sound is suppressed: the log still records both openings, the fixture's first
        // one included, and the one closing.
        Assert.Equal((2, 1), (f.Logged(InventoryController.OpenLog), f.Logged(InventoryController.CloseLog)));
        // The reason serves a single opening. If it stayed set, the next ordinary opening would be
        // silent too.
        Assert.Equal(InventoryController.InventoryCloseReason.Default, f.Inventory.nextOpenReason);
    }

    public static TheoryData<string, EquipmentSlot> Slots => new()
    {
        { "vest", EquipmentSlot.Chest },
        { "pistol", EquipmentSlot.Secondary_Weapon },
        { "blade", EquipmentSlot.Melee_Weapon },
        { "bomb", EquipmentSlot.RangedThrowable },
        { "beans", EquipmentSlot.Food },
    };

    [Theory, MemberData(nameof(Slots))]
    public void Each_equipped_kind_shows_in_its_own_slot_holder(string kind, EquipmentSlot slot)
    {
        using var f = new ItemScreensFixture();
        TemplateBase template = kind switch { "vest" => f.Defs.Vest, "pistol" => f.Defs.Pistol, "blade" => f.Defs.Blade, "bomb" => f.Defs.Bomb, _ => f.Beans };
        // Uses the stack the player already carries and gives a new one only where there is none,
        // so the pistol, blade and bombs are not doubled.
        var item = f.Player.Inventory!.Items.FirstOrDefault(i => i.Id == template.id) ?? f.Give(template, kind == "beans" ? 3 : 1);
        f.Player.Inventory.Equipment[slot] = item;
        f.Open();
        var holder = f.Inventory.EquipmentSlots[slot];
        Assert.Equal(slot.ToString(), holder.Slot!.name);
        Assert.Same(item, holder.Controller!.Item);
        // Slot numbers and the player's current weapon slot share one numbering, so the holder is
        // focused just when its slot is the weapon in hand. For the vest and the beans the
        // expected value is worked out the same way.
        Assert.Equal(f.Player.CurrentWeaponSlot == (int)slot, holder.Controller.IsFocused);
        // Other slots may hold the player's starting equipment, so only those with nothing
        // equipped are required to show an empty holder.
        foreach (var (other, entry) in f.Inventory.EquipmentSlots)
            if (other != slot && f.Player.Inventory.Equipment[other] == null) Assert.Null(entry.Controller!.Item);
    }

    [Fact]
    public void A_slot_holding_an_item_of_another_slot_is_emptied_on_the_next_frame()
    {
        using var f = new ItemScreensFixture();
        var vest = f.Give(f.Defs.Vest);
        f.Open();
        // Puts a chest item under Food by writing to the map itself. The frames after it must
        // clear both the equipment entry and the holder, or the screen and the data would
        // disagree.
        f.Player.Inventory!.Equipment.EquipmentMap[EquipmentSlot.Food] = vest;
        f.Step(2);
        Assert.Null(f.Player.Inventory.Equipment[EquipmentSlot.Food]);
        Assert.Null(f.Inventory.EquipmentSlots[EquipmentSlot.Food].Controller!.Item);
    }

    [Fact]
    public void A_used_stack_keeps_its_cell_until_its_last_item_and_a_new_item_appears_first_unless_filtered_out()
    {
        using var f = new ItemScreensFixture();
        var beans = f.Give(f.Beans, 2);
        f.Open();
        // One of two beans is used, so the stack still exists and its cell must stay. The second
        // removal brings it to zero, and then the cell must go.
        f.Player.Inventory!.RemoveCount(beans, 1);
        f.Step();
        Assert.True(f.Inventory.Cells.ContainsKey(beans.InstanceId));
        f.Player.Inventory.RemoveCount(beans, 1);
        f.Step();
        Assert.False(f.Inventory.Cells.ContainsKey(beans.InstanceId));

        var vest = f.Give(f.Defs.Vest);
        f.Step();
        var cell = f.CellOf(vest);
        // Sibling index 0 is the first place in the list, ahead of the stacks that were there when
        // the screen opened.
        Assert.Equal(0, cell.transform.GetSiblingIndex());
        // A play count of exactly 1 shows that the cell animates when it appears and is not
        // animated again by a refresh.
        Assert.Equal(1, cell.UiTweenScale!.PlayCount);
        // From here only weapons pass the filter, so the idol given next enters the inventory
        // without getting a cell.
        f.Inventory.ItemCategoryController!.SetFilter(new HashSet<ItemClass> { ItemClass.Weapon }, false);
        f.Step(2);
        var idol = f.Give(f.Idol);
        f.Step();
        Assert.False(f.Inventory.Cells.ContainsKey(idol.InstanceId));
    }

    public static TheoryData<string, string[]> ButtonRules => new()
    {
        // the item selected, the shown buttons' captions
        { "pistol", new[] { "UNEQUIP", "UNLOAD", "DELETE" } },
        { "beans", new[] { "USE", "EQUIP", "DELETE" } },
        { "broken vest", new[] { "DELETE" } },
        { "cloth", new[] { "DELETE" } },
    };

    [Theory, MemberData(nameof(ButtonRules))]
    public void The_description_shows_the_buttons_the_item_allows(string what, string[] buttons)
    {
        using var f = new ItemScreensFixture();
        // "cloth" has no branch of its own and falls to the default. The broken vest differs from
        // a usable one only by its durability of 0, which leaves DELETE as its sole button.
        var item = what switch
        {
            "pistol" => f.Player.Inventory!.Items.First(i => i.Id == f.Defs.Pistol.id),
            "beans" => f.Give(f.Beans, 2),
            "broken vest" => f.Give(f.Defs.Vest, 1, v => v.Durability = 0f),
            _ => f.Give(f.Cloth, 3),
        };
        if (what == "pistol") item.Charge = f.Defs.Rounds;         // loaded with rounds: it can be unloaded
        f.Open();
        f.Select(item);
        f.Step();
        // Compares the whole list in order, so an extra button or a changed order fails as well as
        // a missing one.
        Assert.Equal(buttons, f.Buttons());
        Assert.Contains(item.Item!.DisplayName, f.Inventory.ItemManager!.titleObj!.PlainText);
    }

    [Fact]
    public void A_team_member_has_no_first_aid_or_food_slot_and_no_repair_or_scrap()
    {
        using var f = new ItemScreensFixture();
        var member = f.Owner(Of(f.Beans, 2));
        f.Open();
        // The screen was opened on the player, so it is pointed at the member first and then has
        // its list filled from the member's inventory.
        f.Inventory.Setup(member);
        f.Inventory.PopulateInventory(member);
        f.Step(2);
        Assert.True(f.Inventory.EquipmentSlots[EquipmentSlot.FirstAid].Controller!.IsDisabled);
        Assert.True(f.Inventory.EquipmentSlots[EquipmentSlot.Food].Controller!.IsDisabled);
        // The chest slot is the counter-check: a member loses the first aid and food slots, not
        // the use of equipment as a whole.
        Assert.False(f.Inventory.EquipmentSlots[EquipmentSlot.Chest].Controller!.IsDisabled);
        Assert.DoesNotContain("REPAIR", f.Buttons());
        Assert.DoesNotContain("SCRAP", f.Buttons());
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "use not allowed", InventoryController.CantDoThisText },
        { "broken", InventoryController.BrokenText },
        { "unload", InventoryController.CantUnloadText },
        { "scrap on the map", InventoryController.CantDoThatText },   // nobody crafts on the map, so the first check answers
        { "scrap", InventoryController.CantScrapText },
        { "repair", InventoryController.CantRepairText },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void Refused_actions_say_why(string what, string toast)
    {
        using var f = new ItemScreensFixture();
        // Only the "broken" case starts at 0. In the others the vest is at full durability, so
        // that its condition cannot be the reason for the refusal.
        var vest = f.Give(f.Defs.Vest, 1, v => v.Durability = what == "broken" ? 0f : 1f);
        f.Open();
        f.Select(vest);
        switch (what)
        {
            case "use not allowed":
                f.Player.StaticFlags.CanUse = false;                  // the HUD allows no use then
                f.Step();
                f.Inventory.UseItem(f.Inventory.currentCell!, InventoryController.InventoryAction.Use);
                break;
            case "broken":
                f.Inventory.UseItem(f.Inventory.currentCell!, InventoryController.InventoryAction.Equip);
                break;
            case "unload":
                // A vest carries no charge, so there is nothing to take out and the refusal is the
                // expected answer.
                f.Inventory.UnloadItem();
                break;
            case "scrap on the map":
                f.H.Level.GameStatus = GameStatus.Map;
                f.Inventory.ScrapItem();
                break;
            case "scrap":
                f.Inventory.ScrapItem();                             // no recipe to scrap it by
                break;
            case "repair":
                f.Inventory.RepairItem();                            // full durability and no recipe
                break;
        }
        Assert.Contains(toast, f.ToastTexts());
        // An accepted scrap or repair would hand over to the crafting window, so a refused one
        // must leave it closed.
        Assert.False(f.H.Hud.IsCraftingOpen);
    }

    [Fact]
    public void A_described_stack_that_leaves_the_inventory_takes_its_description_with_it()
    {
        using var f = new ItemScreensFixture();
        var vest = f.Give(f.Defs.Vest);
        f.Open();
        f.Select(vest);
        f.Step(20);
        var panel = f.Inventory.ItemManager!;
        Assert.True(panel.isOpen);
        f.Close();
        // The stack goes while the screen is closed, so no open list sees the change and the
        // reopening itself has to notice that the described stack is gone.
        f.Player.Inventory!.RemoveAll(vest);                        // scrapped, say, while the crafting window had the screen
        f.Open();
        f.Step(20);
        Assert.False(panel.isOpen);
        // Hiding the panel is not enough: a remembered stack would let later actions work on an
        // item the player no longer holds.
        Assert.Null(f.Inventory.currentItem);
    }

    [Fact]
    public void Deleting_one_item_needs_no_slider_and_a_stack_of_five_asks_how_many()
    {
        using var f = new ItemScreensFixture();
        var vest = f.Give(f.Defs.Vest);
        var cloth = f.Give(f.Cloth, 5);
        f.Open();
        f.Select(vest);
        // A single item skips the amount popup and goes straight to the confirmation dialog.
        f.Inventory.DeleteItem();
        f.Step(20);                                                 // the box fades in
        Assert.Contains("Are you sure you want to delete Vest?", f.Dialogs.ModalDialog!.windowDescription);
        f.Rt.Ui.Click(f.Dialogs.OkButton!.gameObject);
        Assert.Equal(0, f.Held(f.Defs.Vest));
        Assert.Contains("ItemDiscard", f.Sounds);

        f.Select(cloth);
        f.Inventory.OnDeleteItem(null);
        var popup = f.Inventory.ItemTransferController!;
        Assert.True(popup.IsOpen);
        // The slider starts at the whole stack of 5, while the suggested amount is 2, half of five
        // rounded down.
        Assert.Equal((5f, 2), (popup.Slider!.value, popup.SuggestedValue));
        popup.Slider.value = 3;
        f.Step(8);                                                  // past the guard of any earlier OK
        f.Rt.Ui.Click(popup.OkButton!.gameObject);
        // The slider sets how many to delete, not how many to keep: 5 minus 3 leaves 2.
        Assert.Equal(2, f.Held(f.Cloth));
    }
}
