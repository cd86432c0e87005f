using Engine;
using Game.Data;
using Game.Screens;

namespace Game.Tests.Screens;

/// <summary>The crafting window's three lists: the derived repair and scrap recipes, their orders, the fills and their slices, cancellation.</summary>
[Collection(RuntimeCollection.Name)]
public class CraftingListTests
{
    // durability, the recipe's time and count → the repair's time and count, the scrap's time and yield
    public static TheoryData<float, float, int, float, int, float, int> Durabilities => new()
    {
        { 0.25f, 20f, 4, 15f, 3, 5f, 1 },
        { 0.75f, 8f, 2, 3f, 1, 6f, 2 },        // repair 2 s raised to 3, count 0.5 → 0 raised to 1; scrap yield 1.5 → 2
        { 0f, 8f, 2, 8f, 2, 3f, 1 },           // a scrap counts as 0.01 durable: at least 3 s, every kept ingredient 1
        { -0.5f, 8f, 2, 8f, 2, 3f, 1 },        // below 0 the repair counts from 0
        { 0.5f, 7f, 3, 3.5f, 2, 3.5f, 2 },     // 1.5 to the even 2 both ways
        { 0.45f, 10f, 5, 5.5f, 3, 4.5f, 2 },   // 2.75 → 3, 2.25 → 2
        { 0.9f, 10f, 5, 3f, 1, 9f, 4 },        // 0.5 → 0 raised to 1; 4.5 → 4
    };

    [Theory, MemberData(nameof(Durabilities))]
    public void Repair_and_scrap_entries_take_their_time_and_counts_from_the_durability(float durability, float time, int count,
        float repairTime, int repairCount, float scrapTime, int scrapCount)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var cloth = new Item { id = "00000000-0000-4000-8000-0000000d0101", DisplayName = "Cloth" };
        var scrap = new Item { id = "00000000-0000-4000-8000-0000000d0102", DisplayName = "Scrap" };
        var authored = new CraftingTemplate
        {
            id = "00000000-0000-4000-8000-0000000d0103", DisplayName = "Fix", CraftingTime = time, RecipeType = RecipeType.Repair,
            Requires = { cloth },
            Ingridients = { new CraftingIngridient { Item = scrap, Count = count }, new CraftingIngridient { Item = cloth, Count = count, NonScrapable = true } },
        };
        var kind = new Weapon { id = "00000000-0000-4000-8000-0000000d0104", DisplayName = "Gun", MaxDurability = 1, RepairRecipe = authored };
        using var tables = new Game.Tests.Records.TablesScope(kind, cloth, scrap);
        var item = new InventoryItem { Id = kind.id, Count = 1, Durability = durability };

        var repair = CraftingController.RepairRecipeOf(item);
        Assert.Equal((RecipeType.Repair, repairTime), (repair.RecipeType, repair.CraftingTime));
        Assert.Equal(new[] { ("Scrap", repairCount), ("Cloth", repairCount) }, repair.Ingridients.Select(i => (i.Item!.DisplayName, i.Count)));
        Assert.Same(kind, repair.Product);
        Assert.Same(item, repair.Repair);
        Assert.Equal(new[] { cloth }, repair.Requires);

        var scrapped = CraftingController.ScrapRecipeOf(item);
        Assert.Equal((RecipeType.Disassembly, scrapTime), (scrapped.RecipeType, scrapped.CraftingTime));
        Assert.Equal(new[] { ("Scrap", scrapCount) }, scrapped.Ingridients.Select(i => (i.Item!.DisplayName, i.Count)));   // the cloth does not come back

        // the authored recipe stays as written
        Assert.Equal((time, RecipeType.Repair, 2, count, count, (InventoryItem?)null, (Item?)null),
            (authored.CraftingTime, authored.RecipeType, authored.Ingridients.Count, authored.Ingridients[0].Count, authored.Ingridients[1].Count, authored.Repair, authored.Product));
        Assert.NotSame(authored.Ingridients, repair.Ingridients);
        Assert.NotSame(authored.Requires, repair.Requires);
    }

    // the stacks: name, durability, equipped, favourite — in inventory order
    private static readonly (string Name, float Durability, bool Equipped, bool Favorite)[] Stacks =
    {
        ("A", 0.9f, false, false), ("B", 0.2f, false, true), ("C", 0.5f, true, false), ("D", 0.2f, false, false), ("E", 0.5f, false, false),
    };

    [Theory]
    [InlineData(CraftingUIMode.Repair, "C B D E A")]   // equipped, then favourites, then by durability rising; ties in inventory order
    [InlineData(CraftingUIMode.Scrap, "B D C E A")]    // by durability alone
    public void The_repair_list_puts_equipped_then_favourite_stacks_first_and_both_lists_order_by_durability(CraftingUIMode mode, string expected)
    {
        using var f = new CraftingScreenFixture();
        var items = Stacks.Select(s => new InventoryItem { Id = f.Defs.Vest.id, Count = 1, InstanceId = s.Name, Durability = s.Durability, Favorite = s.Favorite ? 1 : 0 }).ToList();
        var owner = f.Player;
        owner.Inventory!.Equipment[EquipmentSlot.Chest] = items.Single(i => Stacks.Single(s => s.Name == i.InstanceId).Equipped);
        var result = new List<InventoryItem>();
        if (mode == CraftingUIMode.Repair) f.Crafting.OrderForRepair(owner, items, result);
        else f.Crafting.OrderForScrap(items, result);
        Assert.Equal(expected, string.Join(" ", result.Select(i => i.InstanceId)));
    }

    [Fact]
    public void Repair_and_scrap_list_the_owners_lootable_stacks_that_qualify_and_a_scoped_open_lists_and_selects_its_stack_alone()
    {
        using var f = new CraftingScreenFixture();
        var pistol = f.Pistol;
        pistol.Durability = 0.4f;
        var whole = f.Give(f.Defs.Vest, 1, v => v.Durability = 1f);
        var worn = f.Give(f.Defs.Vest, 1, v => v.Durability = 0.3f);
        f.Give(f.Defs.Vest, 1, v => { v.Durability = 0.1f; v.IsLootable = false; });   // its loot flag is off
        f.Open(CraftingUIMode.Repair);
        Assert.Equal(new[] { pistol, worn }, f.Cells.Select(c => c.InventoryItem));            // the equipped pistol first; the whole vest needs no repair
        Assert.All(f.Cells, c => Assert.Equal(RecipeType.Repair, c.Recipe!.RecipeType));
        Assert.Null(f.Crafting.CurrentRecipeController);
        f.Crafting.SetUIMode((int)CraftingUIMode.Scrap);
        f.Step(3);
        Assert.Equal(new[] { worn, pistol, whole }, f.Cells.Select(c => c.InventoryItem));

        // a filter of another class lists nothing
        f.Crafting.ItemCategoryController!.SetFilter(new HashSet<ItemClass> { ItemClass.Consumable }, false);
        f.Step(3);
        Assert.Empty(f.Cells);

        // the inventory's hand-over: that stack alone, selected once listed, the filter back to every class
        f.Crafting.Open(new InventoryRequest { Mode = CraftingUIMode.Scrap, TargetItem = worn, ShowOnlyTarget = true, ResetCategoryFilterToAll = true });
        f.Step(3);
        var cell = Assert.Single(f.Cells);
        Assert.Same(worn, cell.InventoryItem);
        Assert.Same(cell, f.Crafting.CurrentRecipeController);
        Assert.Empty(f.Crafting.ItemCategoryController.Filter);
        Assert.Null(f.Crafting.pendingSelectionId);
    }

    [Fact]
    public void The_craft_list_is_built_in_one_frame_from_the_recipe_list_through_the_filter()
    {
        using var f = new CraftingScreenFixture();
        f.Open(CraftingUIMode.Craft, frames: 1);
        Assert.Equal(new Item[] { f.Bandage, f.Sign, f.Stove, f.Wall }, f.Cells.Select(c => c.Item));
        f.Crafting.ItemCategoryController!.SetFilter(new HashSet<ItemClass> { ItemClass.Created_Item }, false);
        f.Step(1);
        Assert.Equal(new Item[] { f.Wall }, f.Cells.Select(c => c.Item));
    }

    // how much one reading of the work clock costs (ms) → the cells a repair slice adds: the first reading at or past
    // 2 ms ends it (costs that do not divide 2, so the clock's rounding cannot move the reading that does)
    [Theory]
    [InlineData(0.3, 7)]
    [InlineData(0.7, 3)]
    public void The_repair_fill_yields_after_two_milliseconds_of_the_runtimes_work_clock_and_the_scrap_fill_after_ten_cells(double costPerCheck, int perFrame)
    {
        using var f = new CraftingScreenFixture();
        for (int i = 0; i < 60; i++) f.Give(f.Defs.Vest, 1, v => v.Durability = 0.01f * (i + 1));
        f.Rt.Work.CostPerCheck = costPerCheck;
        var repair = Growth(f, CraftingUIMode.Repair).Where(n => n > 0).ToList();
        Assert.All(repair.SkipLast(1), n => Assert.Equal(perFrame, n));
        Assert.Equal(60, repair.Sum());
        var scrap = Growth(f, CraftingUIMode.Scrap);
        Assert.Equal(new[] { 10, 10, 10, 10, 10, 10, 1 }, scrap.Where(n => n > 0));   // the pistol too: 61 scrappable stacks
    }

    // the cells each frame adds from the frame the tab was switched until the fill ended
    private static List<int> Growth(CraftingScreenFixture f, CraftingUIMode mode)
    {
        int completed = f.Crafting.FillsCompleted;
        if (!f.Hud.IsCraftingOpen) f.Hud.IsCraftingOpen = true;
        f.Crafting.SetUIMode((int)mode);
        var added = new List<int>();
        int last = 0;
        for (int frame = 0; frame < 200 && f.Crafting.FillsCompleted == completed; frame++)
        {
            f.Step();
            int now = f.Cells.Count;
            added.Add(Math.Max(0, now - last));
            last = now;
        }
        Assert.True(f.Crafting.FillsCompleted > completed, "the fill never ended");
        return added;
    }

    [Theory]
    [InlineData("tab")]
    [InlineData("filter")]
    [InlineData("close")]
    public void A_repair_fill_that_is_overtaken_adds_no_further_cell_and_the_new_list_starts_empty(string how)
    {
        using var f = new CraftingScreenFixture();
        for (int i = 0; i < 80; i++) f.Give(f.Defs.Vest, 1, v => v.Durability = 0.5f);
        f.Open(CraftingUIMode.Repair, frames: 3);
        int partial = f.Cells.Count;
        Assert.InRange(partial, 1, 79);                                            // part of the way
        switch (how)
        {
            case "tab": f.Crafting.SetUIMode((int)CraftingUIMode.Scrap); break;
            case "filter": f.Crafting.ItemCategoryController!.SetFilter(new HashSet<ItemClass> { ItemClass.Weapon }, false); break;
            case "close": f.Close(); break;
        }
        f.Step(2);
        if (how == "close")
        {
            Assert.Equal(partial, f.Cells.Count);                                  // nothing more listed into the hidden window
            return;
        }
        Assert.DoesNotContain(f.Cells, c => how == "tab" ? c.Recipe!.RecipeType == RecipeType.Repair : c.Item == f.Defs.Vest);
        f.Step(30);
        if (how == "tab") Assert.Equal(81, f.Cells.Count);                          // every vest and the pistol, for scrap
        else Assert.Empty(f.Cells);                                                // the pistol is whole: no weapon to repair
    }

    [Fact]
    public void Only_the_rows_in_view_are_active_and_scrolling_brings_the_others_in_while_every_entry_stays_listed()
    {
        using var f = new CraftingScreenFixture();
        for (int i = 0; i < 40; i++) f.Give(f.Defs.Vest, 1, v => v.Durability = 0.5f);
        f.Open(CraftingUIMode.Repair, frames: 10);
        var cells = f.Cells;
        Assert.Equal(40, cells.Count);
        var shown = cells.Select((c, i) => (c, i)).Where(p => p.c.gameObject.activeSelf).Select(p => p.i).ToList();
        Assert.Equal(Enumerable.Range(0, shown.Count), shown);                       // the first rows, in a run
        Assert.InRange(shown.Count, 3, 12);
        var view = f.Crafting.ScrollView!.viewport!.rect.height;
        float pitch = f.Crafting.ListRowHeight + f.Crafting.ListRowSpacing;
        Assert.True(shown.Count * pitch >= view, "the rows shown cover the view");

        f.Crafting.ScrollView.verticalNormalizedPosition = 0f;                       // to the bottom
        f.Step(2);
        Assert.True(cells[^1].gameObject.activeSelf && !cells[0].gameObject.activeSelf);
        Assert.Equal(40, f.Cells.Count);
        Assert.Equal(2 * f.Crafting.ListPadding + 40 * f.Crafting.ListRowHeight + 39 * f.Crafting.ListRowSpacing,
            f.Crafting.RecipeListContainer!.rect.height, 2);
    }

    [Fact]
    public void A_pending_selection_far_down_the_list_is_selected_and_scrolled_to_the_centre_once_the_fill_ends()
    {
        using var f = new CraftingScreenFixture();
        InventoryItem? target = null;
        for (int i = 0; i < 40; i++)
        {
            var vest = f.Give(f.Defs.Vest, 1, v => v.Durability = 0.01f * (i + 1));
            if (i == 29) target = vest;
        }
        f.Hud.IsCraftingOpen = true;
        f.Crafting.Open(new InventoryRequest { Mode = CraftingUIMode.Repair, TargetItem = target });   // not alone: the whole list
        f.Step(15);
        var cells = f.Cells;
        Assert.Equal(40, cells.Count);
        var chosen = cells.Single(c => ReferenceEquals(c.InventoryItem, target));
        int row = cells.ToList().IndexOf(chosen);
        Assert.Equal(29, row);                                                         // by durability rising
        Assert.Same(chosen, f.Crafting.CurrentRecipeController);
        Assert.True(chosen.gameObject.activeSelf);
        Assert.Equal(f.Crafting.CentredPosition(row), f.Crafting.ScrollView!.verticalNormalizedPosition, 4);
        Assert.InRange(f.Crafting.ScrollView.verticalNormalizedPosition, 0.05f, 0.6f);  // somewhere down the list, not at an end
    }

    [Fact]
    public void A_change_of_the_players_inventory_or_a_fire_of_a_repairable_weapon_lists_repairs_again_but_not_recipes()
    {
        using var f = new CraftingScreenFixture();
        f.Pistol.Durability = 0.5f;
        f.Open(CraftingUIMode.Repair);
        int fills = f.Crafting.FillsCompleted;
        var vest = f.Give(f.Defs.Vest, 1, v => v.Durability = 0.2f);
        f.Step(3);
        Assert.Equal(fills + 1, f.Crafting.FillsCompleted);
        Assert.Contains(f.Cells, c => ReferenceEquals(c.InventoryItem, vest));
        f.Player.FireEvent.Invoke(f.I.H.W.Pistol);
        f.Step(3);
        Assert.Equal(fills + 2, f.Crafting.FillsCompleted);

        f.Crafting.SetUIMode((int)CraftingUIMode.Craft);
        f.Step(2);
        var first = f.Cells[0];
        f.Give(f.Defs.Vest);
        f.Player.FireEvent.Invoke(f.I.H.W.Pistol);
        f.Step(2);
        Assert.Same(first, f.Cells[0]);                                            // the recipes stay as listed
    }
}
