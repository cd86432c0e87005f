/*
 * Drives the inventory list through ItemScreensFixture and checks what its cells and filter bars
 * show and do. Each test builds its own fixture, prepares items, opens the inventory and then
 * reads labels, colours and counters off the live cells. A change made after opening is followed
 * by stepped frames before the cell or list is read, because cells pick up item state as frames
 * run. Clicks go either straight to a cell's Click or through the pointer. Both classes share one
 * test collection, so they do not run in parallel over static state such as GameTables.Current,
 * which the fixture replaces.
 */
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Screens;
using Game.Tests.Hud;
using static Game.Tests.Combat.WeaponDefs;

namespace Game.Tests.Screens;

/// <summary>The item cells of the inventory: numbers, tints, marks, clicks, and the two filter bars above the list.</summary>
[Collection(RuntimeCollection.Name)]
public class ItemCellTests
{
    /// <summary>
    /// The pistol rows keep the count at 1, so a number on their label can come only from the
    /// charges. A drawn number has a leading space: count 2 gives " 2", count 1 gives an empty
    /// label.
    /// </summary>
    public static TheoryData<string, int, int, string, bool> Numbers => new()
    {
        // kind, count, charges, the count label, drawn in the charge colour
        { "beans", 1, 0, "", false },
        { "beans", 2, 0, " 2", false },
        { "rounds", 12345, 0, " 12,345", false },
        { "pistol", 1, 7, " 7", true },
        { "pistol", 1, 0, " 0", true },                 // an empty loaded gun still shows its charges
        { "blade", 1, 0, "", false },                   // a weapon without a clip counts like any item
    };

    [Theory, MemberData(nameof(Numbers))]
    public void A_cell_shows_counts_above_one_and_a_guns_charges_in_green(string kind, int count, int charges, string text, bool green)
    {
        using var f = new ItemScreensFixture();
        TemplateBase template = kind switch { "beans" => f.Beans, "rounds" => f.Defs.Rounds, "pistol" => f.Defs.Pistol, _ => f.Defs.Blade };
        // The pistol, the rounds and the blade are picked from what the player already holds; only
        // the beans are added here.
        var item = kind == "pistol" ? f.Player.Inventory!.Items.First(i => i.Id == f.Defs.Pistol.id)
            : kind == "rounds" ? f.Player.Inventory!.Items.First(i => i.Id == f.Defs.Rounds.id)
            : kind == "blade" ? f.Player.Inventory!.Items.First(i => i.Id == f.Defs.Blade.id) : f.Give(template, count);
        // Set before the inventory opens, so the cell's first draw already has these values; the
        // 60 rounds the player starts with become 12345.
        item.Count = count;
        item.Charges = charges;
        f.Open();
        var cell = f.CellOf(item);
        Assert.Equal(text, cell.Text!.text);
        Assert.Equal(green ? InventoryItemController.ChargeColor : Color.white, cell.Text.color);
    }

    [Fact]
    public void A_cell_redraws_when_its_count_changes_in_place_and_not_on_steady_frames()
    {
        using var f = new ItemScreensFixture();
        var beans = f.Give(f.Beans, 3);
        f.Open();
        var cell = f.CellOf(beans);
        // Read after opening, so the draws made while the list filled are not counted.
        int redraws = cell.Redraws;
        f.Step(5);
        Assert.Equal(redraws, cell.Redraws);
        beans.Count = 5;                                            // same instance, so the same instance hash
        f.Step();
        Assert.Equal(" 5", cell.Text!.text);
        beans.Durability = 0.5f;
        f.Step();
        // One redraw for the count and one for the durability; the five unchanged frames added
        // none.
        Assert.Equal(redraws + 2, cell.Redraws);
    }

    [Fact]
    public void Broken_items_are_red_read_only_cells_half_transparent_and_a_missing_template_shows_nothing()
    {
        using var f = new ItemScreensFixture();
        var pistol = f.Player.Inventory!.Items.First(i => i.Id == f.Defs.Pistol.id);
        pistol.Durability = 0f;
        // Never added to an inventory; it is only bound to a cell by hand below.
        var ghost = new InventoryItem { Id = "00000000-0000-4000-8000-00000000dead", Count = 4 };
        f.Open();
        var cell = f.CellOf(pistol);
        Assert.Equal(InventoryItemController.BrokenColor, cell.Image!.color);
        cell.IsReadOnly = true;
        f.Step();
        Assert.Equal(InventoryItemController.ReadOnlyAlpha, cell.Image.color.a);

        // Reuses the pistol's cell. A known item with count 4 would read " 4", so the empty label
        // below shows that the missing template suppresses the number too.
        cell.Bind(f.Inventory, f.Player, ghost, false, false);
        f.Step();
        Assert.False(cell.Image.enabled);
        Assert.Equal("", cell.Text!.text);
    }

    [Fact]
    public void An_equipped_favourite_shows_both_marks()
    {
        using var f = new ItemScreensFixture();
        var pistol = f.Player.Inventory!.Items.First(i => i.Id == f.Defs.Pistol.id);
        var beans = f.Give(f.Beans, 2);
        pistol.Favorite = 1;
        f.Open();
        Assert.Equal("EF", f.CellOf(pistol).Suffix!.text);
        Assert.Equal("", f.CellOf(beans).Suffix!.text);
        pistol.Favorite = 0;
        f.Step();
        // The pistol stays equipped throughout, so clearing the favourite removes only the F.
        Assert.Equal("E", f.CellOf(pistol).Suffix!.text);
    }

    /// <summary>
    /// Selections count both clicks even when the second one also uses the cell: a gap of 0.25
    /// gives two selections and one use, 0.35 gives two selections and no use.
    /// </summary>
    public static TheoryData<float, bool, int, int> Clicks => new()
    {
        // seconds between two clicks, the cell disabled, selections, uses
        { 0.25f, false, 2, 1 },
        { 0.35f, false, 2, 0 },
        { 0.25f, true, 0, 0 },
    };

    [Theory, MemberData(nameof(Clicks))]
    public void Two_clicks_closer_than_three_tenths_use_the_cell_and_a_disabled_cell_ignores_both(float gap, bool disabled, int selections, int uses)
    {
        using var f = new ItemScreensFixture();
        var beans = f.Give(f.Beans, 2);
        f.Open();
        var cell = f.CellOf(beans);
        int selected = 0, used = 0;
        // Plain assignment replaces the handlers the screen had set, so the clicks are only
        // counted here.
        cell.OnSelect = _ => selected++;
        cell.OnUse = _ => used++;
        cell.IsDisabled = disabled;
        cell.Click();
        f.Rt.StepSeconds(gap, 0.05f);
        cell.Click();
        Assert.Equal((selections, uses), (selected, used));
    }

    [Fact]
    public void A_triple_click_through_the_pointer_equips_once()
    {
        using var f = new ItemScreensFixture();
        var vest = f.Give(f.Defs.Vest);
        f.Open();
        var cell = f.CellOf(vest);
        // No frame is stepped between the clicks, so the second falls within the double-click time
        // and the screen's own handlers equip the vest.
        f.Rt.Ui.Click(cell.gameObject);
        f.Rt.Ui.Click(cell.gameObject);
        Assert.True(f.Player.Inventory!.Equipment.IsEquippedInstance(vest));
        // The cell is looked up again by instance, in case equipping changed which cell shows the
        // vest.
        f.Rt.Ui.Click(f.CellOf(vest).gameObject);
        Assert.True(f.Player.Inventory!.Equipment.IsEquippedInstance(vest));   // the third click only selects
    }
}

/// <summary>The class bar and the property bar over the inventory list.</summary>
[Collection(RuntimeCollection.Name)]
public class ItemFilterTests
{
    private const string Bars = "ItemScreens/Inventory/Filters/";

    /// <summary>
    /// A set of names, so several stacks of one kind count once and order does not matter.
    /// </summary>
    private static HashSet<string> Listed(ItemScreensFixture f) => f.Inventory.Cells.Values.Select(c => c.Item!.Item!.DisplayName).ToHashSet();

    [Fact]
    public void A_class_clears_the_favourites_filter_and_favourites_clear_the_class()
    {
        using var f = new ItemScreensFixture();
        var beans = f.Give(f.Beans, 2);
        beans.Favorite = 1;
        f.Open();
        f.Rt.Ui.Click(Bars + "Favorite");                           // favourites
        f.Step(2);
        Assert.Equal(new HashSet<string> { "Beans" }, Listed(f));
        f.Rt.Ui.Click(Bars + "Filter1");                            // weapons
        f.Step(2);
        Assert.Null(f.Inventory.ItemPropertyFilterController!.Selected);
        Assert.Equal(new HashSet<string> { "Pistol", "Blade", "Bomb" }, Listed(f));
        f.Rt.Ui.Click(Bars + "Favorite");
        f.Step(2);
        Assert.Empty(f.Inventory.ItemCategoryController!.Filter);
        Assert.Equal(new HashSet<string> { "Beans" }, Listed(f));
        f.Rt.Ui.Click(Bars + "Favorite");                           // again: off, everything
        f.Step(2);
        // Pistol, Blade, Bomb, the rounds and Beans.
        Assert.Equal(5, Listed(f).Count);
    }

    [Fact]
    public void The_class_button_of_the_current_filter_repopulates_and_throwables_list_only_throwing_weapons()
    {
        using var f = new ItemScreensFixture();
        f.Open();
        f.Rt.Ui.Click(Bars + "Filter1");
        f.Step(2);
        int populations = f.Inventory.Populations;
        f.Rt.Ui.Click(Bars + "Filter1");
        // Checked without stepping a frame: the click itself repopulates the list, although the
        // filter stays the same.
        Assert.Equal(populations + 1, f.Inventory.Populations);
        f.Rt.Ui.Click(Bars + "Throwable");
        f.Step(2);
        Assert.Equal(new HashSet<string> { "Bomb" }, Listed(f));
    }

    [Fact]
    public void Rebuilt_filter_buttons_stop_listening_to_their_bar()
    {
        using var f = new ItemScreensFixture();
        f.Open();
        var categories = f.Inventory.ItemCategoryController!;
        var properties = f.Inventory.ItemPropertyFilterController!;
        // The baseline for the rebuilds below; a button that stayed subscribed after being
        // replaced would raise these counts with each Setup.
        int classListeners = categories.OnChange.ListenerCount, propertyListeners = properties.OnChange.ListenerCount;
        for (int i = 0; i < 3; i++)
        {
            f.Inventory.Setup(f.Player);
            f.Step(2);
        }
        Assert.Equal((classListeners, propertyListeners), (categories.OnChange.ListenerCount, properties.OnChange.ListenerCount));
        // Pins the baseline itself, since equal counts alone would also pass if no button had
        // subscribed.
        Assert.Equal(categories.itemClassDescriptionCollection!.Collection.Count + 1, classListeners);   // the buttons and the screen
    }
}
