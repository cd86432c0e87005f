/*
 * Opens a container window in a fresh ItemScreensFixture for each test, acts on it through clicks,
 * keys or the window's own methods, and checks what moved. Stacks come from Of, go into the
 * container through OpenContainer, and are then looked for in the player's held counts, the
 * container's Items and the window's state or toasts. Closing, label refreshes and relisted cells
 * follow on later frames, so such tests run f.Step or StepSeconds before they assert. The shared
 * collection keeps these tests from running in parallel with others that use the runtime.
 */
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Screens;
using Game.Tests.Hud;
using static Game.Tests.Screens.ItemScreensFixture;

namespace Game.Tests.Screens;

/// <summary>The container window: listing, take all, steal all, closing when empty, moves of single stacks, keys.</summary>
[Collection(RuntimeCollection.Name)]
public class ContainerWindowTests
{
    private const string ActionButton = "ItemScreens/ContainerWindow/ActionBar/Action";

    /// <summary>
    /// The idol given first is what makes the one in the container refusable. Beans and cloth move
    /// whole, while the held idol count stays at the 1 from before, so the window still has one
    /// item to list.
    /// </summary>
    [Fact]
    public void Take_all_leaves_a_unique_item_already_held_and_the_window_open()
    {
        using var f = new ItemScreensFixture();
        f.Give(f.Idol);
        var idol = Of(f.Idol);
        var c = f.OpenContainer(new[] { Of(f.Beans, 3), idol, Of(f.Cloth, 4) }, persistent: true);
        Assert.Equal("Crate", f.Window.ContainerName!.text);
        Assert.Equal(ContainerTransferController.TakeAllText, f.Window.ContainerTransferController!.ButtonManager!.label!.PlainText);
        f.Rt.Ui.Click(ActionButton);
        Assert.Equal((3, 1, 4), (f.Held(f.Beans), f.Held(f.Idol), f.Held(f.Cloth)));
        Assert.Equal(new[] { idol }, c.Items);
        Assert.True(f.Window.IsShown);
        Assert.Equal(new[] { idol }, f.Window.ListedItems());
    }

    [Fact]
    public void Take_all_of_the_money_moves_only_money_and_keeps_the_rest_in_order()
    {
        using var f = new ItemScreensFixture();
        var beans = Of(f.Beans, 2);
        var cloth = Of(f.Cloth, 5);
        var c = f.OpenContainer(new[] { beans, Of(f.Scrip, 40), cloth });
        // Passing an item limits the take to stacks of it. The scrip lies between the other two,
        // so the check on Items also shows that removal from the middle keeps their order.
        f.Window.TakeAll(f.Scrip);
        Assert.Equal(40, f.Held(f.Scrip));
        Assert.Equal(new[] { beans, cloth }, c.Items);
    }

    /// <summary>
    /// The second row shows that an item which can't be looted doesn't hold the container open: it
    /// counts as emptied although a stack remains. The third shows that persistence alone stops the
    /// announcement.
    /// </summary>
    public static TheoryData<bool, bool, bool> Emptying => new()
    {
        // persistent, an unlootable item left behind, the container announces it is empty
        { false, false, true },
        { false, true, true },
        { true, false, false },
    };

    [Theory, MemberData(nameof(Emptying))]
    public void An_emptied_container_closes_a_tenth_of_a_second_later_unless_it_is_persistent(bool persistent, bool leftover, bool empty)
    {
        using var f = new ItemScreensFixture();
        var items = new List<InventoryItem> { Of(f.Beans, 2) };
        if (leftover) items.Add(new InventoryItem { Id = f.Cloth.id, Count = 1, LootDisable = 1 });
        var c = f.OpenContainer(items, persistent: persistent);
        int raised = 0;
        c.Empty.AddListener(() => raised++);
        f.Window.TakeAll();
        // The event is delayed, so it must not have fired inside TakeAll. The 0.2 seconds stepped
        // next, about 12 frames, pass the tenth of a second with room to spare, and the count of 1
        // also rules out a second firing.
        Assert.Equal(0, raised);
        f.Rt.StepSeconds(0.2f, 1 / 60f);
        Assert.Equal(empty ? 1 : 0, raised);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Steal_all_takes_nothing_when_one_theft_fails_and_everything_with_a_toast_when_all_pass(bool third_fails)
    {
        using var f = new ItemScreensFixture();
        f.Beans.StealModifier = 0f;
        // A modifier of 0 lets a theft pass and 1e6 makes it fail, which takes chance out of the
        // test. The idol is listed last, so beans and cloth would already have moved if items were
        // handed over one by one before all thefts were decided.
        f.Idol.StealModifier = third_fails ? 1e6f : 0f;
        f.Cloth.StealModifier = 0f;
        var owner = f.Owner();
        f.OpenContainer(new[] { Of(f.Beans, 2), Of(f.Cloth, 1), Of(f.Idol) }, ContainerMode.Steal, owner);
        Assert.Equal(ContainerTransferController.StealText, f.Window.ContainerTransferController!.ButtonManager!.label!.PlainText);
        bool took = f.Window.StealFromContainer(null);
        f.Step();
        Assert.Equal(!third_fails, took);
        Assert.Equal(third_fails ? (0, 0) : (2, 1), (f.Held(f.Beans), f.Held(f.Idol)));
        // The window and the inventory close on both outcomes; only the toast and the moved items
        // tell them apart.
        Assert.False(f.Window.IsShown);
        Assert.False(f.H.Hud.IsInventoryOpen);
        if (!third_fails) Assert.Contains("Looted Trader!", f.ToastTexts());
    }

    [Fact]
    public void A_read_only_item_is_dimmed_described_in_preview_and_never_moves()
    {
        using var f = new ItemScreensFixture();
        var vest = Of(f.Defs.Vest);
        var c = f.OpenContainer(new[] { vest });
        c.ReadOnly.Add(vest);
        // The vest was listed on opening, before it was marked read-only, so the list is built
        // again. The cell is looked up only after that, because it has to be the one drawn with
        // the dimmed alpha.
        f.Window.PopulateContainer(false);
        f.Step(2);
        var cell = f.WindowCell(vest);
        Assert.Equal(InventoryItemController.ReadOnlyAlpha, cell.Image!.color.a);
        f.DoubleClick(cell);
        f.Step(2);
        Assert.True(f.Inventory.ItemManager!.IsReadOnly);
        Assert.Equal(0, f.Held(f.Defs.Vest));
        Assert.Equal(new[] { vest }, c.Items);
        // The double click covers the single move; taking all is a separate route and must skip
        // the vest too.
        f.Window.TakeAll();
        Assert.Equal(0, f.Held(f.Defs.Vest));
    }

    [Fact]
    public void Single_items_move_at_once_even_twice_within_the_popups_guard()
    {
        using var f = new ItemScreensFixture();
        var a = Of(f.Defs.Vest);
        var b = Of(f.Idol);
        var c = f.OpenContainer(new[] { a, b });
        f.DoubleClick(f.WindowCell(a));
        f.DoubleClick(f.WindowCell(b));                              // well within 0.1 s of the first move
        Assert.Equal((1, 1), (f.Held(f.Defs.Vest), f.Held(f.Idol)));
        Assert.Empty(c.Items);
        // A stack of one needs no amount chosen, so the transfer popup stays shut and its guard
        // against quick repeats must not swallow the second move.
        Assert.False(f.Inventory.ItemTransferController!.IsOpen);
    }

    [Fact]
    public void A_refused_unique_item_stays_in_the_container_with_a_toast()
    {
        using var f = new ItemScreensFixture();
        f.Give(f.Idol);
        var idol = Of(f.Idol);
        var c = f.OpenContainer(new[] { idol });
        f.DoubleClick(f.WindowCell(idol));
        Assert.Equal(1, f.Held(f.Idol));
        Assert.Equal(new[] { idol }, c.Items);
        // A refusal must leave the stack's own count alone as well as its place in the list.
        Assert.Equal(1, idol.Count);
        Assert.Contains(ItemTransferController.AlreadyHeldText + "Idol", f.ToastTexts());
    }

    [Fact]
    public void A_stack_added_to_an_owners_container_is_one_object_in_both_and_leaves_both_by_instance()
    {
        using var f = new ItemScreensFixture();
        var owner = f.Owner(Of(f.Beans, 5));
        // This is the very object in the owner's inventory, not an equal one, and the container is
        // opened on it. The later identity check depends on that.
        var owned = owner.Inventory!.Items.Single();
        var c = f.OpenContainer(new[] { owned }, ContainerMode.None, owner);
        f.Window.AddItem(Of(f.Beans, 2), out bool added);
        Assert.True(added);
        Assert.Single(c.Items);
        Assert.Same(owner.Inventory!.Items.Single(), c.Items[0]);
        // The 2 added beans merge into the existing 5, giving 7 in one stack. Removing all 7 then
        // has to empty both lists; with a copy on either side, one list would keep its stack.
        Assert.Equal(7, c.Items[0].Count);
        f.Window.RemoveItem(c.Items[0], 7, out bool removed);
        Assert.True(removed);
        Assert.Empty(c.Items);
        Assert.Empty(owner.Inventory.Items);
    }

    [Fact]
    public void The_same_container_keeps_its_scroll_position_and_another_starts_at_the_top()
    {
        using var f = new ItemScreensFixture();
        // Forty stacks make the list long enough to scroll, and the hash is what identifies the
        // container to the window.
        f.OpenContainer(Enumerable.Range(0, 40).Select(_ => Of(f.Defs.Vest)), hash: 7);
        f.Window.ScrollView!.verticalNormalizedPosition = 0.25f;    // the list was scrolled down
        f.Window.PopulateContainer(false);
        Assert.Equal(0.25f, f.Window.savedPosition, 2);
        // Only the hash changes, on the same container object, and that is enough to count as
        // another container: the position returns to 1, the top.
        f.Player.Fields.Container!.Hash = 8;
        f.Window.PopulateContainer(false);
        Assert.Equal(1f, f.Window.savedPosition);
    }

    [Fact]
    public void The_weight_label_rounds_half_to_even_and_stays_without_a_capacity()
    {
        using var f = new ItemScreensFixture();
        f.OpenContainer(new[] { Of(f.Beans) });
        var p = f.Player;
        p.Timings.lastCarryWeightUpdate = float.MaxValue;            // the character's own refresh stays away
        (p.Fields.CarryWeight, p.Fields.CarryWeightCapacity, p.Fields.ExtraCarryWeightCapacity) = (12.5f, 40.5f, 0f);
        f.Step();
        var label = f.Window.ContainerTransferController!.Text!;
        // Both halves go to the even neighbour: 12.5 to 12 and 40.5 to 40. Rounding halves up
        // would read 13/41.
        Assert.Equal("Weight: 12/40", label.text);
        (p.Fields.CarryWeight, p.Fields.CarryWeightCapacity) = (3f, 0f);
        f.Step();
        // With a capacity of 0 the label isn't rewritten, so the old text stays although the
        // weight is now 3.
        Assert.Equal("Weight: 12/40", label.text);
    }

    [Fact]
    public void The_loot_key_presses_the_action_button_and_escape_closes_both_screens()
    {
        using var f = new ItemScreensFixture();
        // Persistence keeps the emptied window open, so that Escape still has both screens to
        // close.
        var c = f.OpenContainer(new[] { Of(f.Beans, 2), Of(f.Cloth, 3) }, persistent: true);
        f.Rt.Ui.Key(Key.E);
        Assert.Equal((2, 3), (f.Held(f.Beans), f.Held(f.Cloth)));
        Assert.Empty(c.Items);
        f.Rt.Ui.Key(Key.Escape);
        Assert.False(f.H.Hud.IsInventoryOpen);
        Assert.False(f.Window.IsShown);
        Assert.Null(f.Player.Fields.Container);
        Assert.False(f.Inventory.Panel!.activeSelf);
    }

    [Fact]
    public void The_auto_loot_toggle_shows_for_plain_looting_and_writes_the_setting()
    {
        using var f = new ItemScreensFixture();
        var profile = f.H.W.F.WithProfile();
        f.OpenContainer(new[] { Of(f.Beans) });
        var bar = f.Window.ContainerTransferController!;
        bar.Subscribe();                                             // the start routine waits for a started game manager
        Assert.True(bar.AutoLootToggle!.gameObject.activeInHierarchy);
        f.Rt.Ui.Click(bar.AutoLootToggle.gameObject);
        Assert.True(profile.Settings.Gameplay.AutoLoot);
        Assert.Contains("Tick", f.Sounds);
        f.Window.Close();
        // The same bar serves the next opening, so the toggle shown for looting has to be hidden
        // again when the mode is barter.
        f.OpenContainer(new[] { Of(f.Beans) }, ContainerMode.Barter, f.Owner());
        Assert.False(bar.AutoLootToggle.gameObject.activeInHierarchy);
        Assert.Equal(ContainerTransferController.BarterText, bar.ButtonManager!.label!.PlainText);
    }
}
