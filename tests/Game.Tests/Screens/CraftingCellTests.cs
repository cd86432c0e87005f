/*
 * Checks the crafting window's texts by calling its static formatting methods directly, and its
 * cells by opening the window in a CraftingScreenFixture. The cell tests find a cell by its
 * product or stack, change the player's items, ratio or selection, step a frame, and read the cell
 * back. Redraws and PlayCount serve as counters: a value taken beforehand shows both that a change
 * redraws once and that idle frames redraw nothing.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;
using Game.Screens;

namespace Game.Tests.Screens;

/// <summary>The crafting window's texts and cells: titles, the ingredient panel, redraws on change, the broken picture, selection and clicks.</summary>
[Collection(RuntimeCollection.Name)]
public class CraftingCellTests
{
    /// <summary>
    /// Held items turn red only below the need, so 2 of 2 is already white. A disassembly shows
    /// what it yields and ignores what is held. A count of 0 gives an empty title for either kind
    /// of recipe.
    /// </summary>
    [Theory]
    [InlineData(RecipeType.Product, 3, 1, "3/<color=#ff0000>1</color>")]
    [InlineData(RecipeType.Product, 3, 5, "3/<color=#ffffff>5</color>")]
    [InlineData(RecipeType.Repair, 2, 2, "2/<color=#ffffff>2</color>")]
    [InlineData(RecipeType.Disassembly, 2, 0, "<color=#80FF00>+2</color>")]
    [InlineData(RecipeType.Product, 0, 4, "")]          // a tool or the persistent object
    [InlineData(RecipeType.Disassembly, 0, 0, "")]
    public void An_ingredient_reads_needed_and_held_or_a_scraps_yield(RecipeType type, int count, int held, string title)
        => Assert.Equal(title, CraftingIngridientController.TitleOf(type, count, held));

    /// <summary>
    /// The first column is a key for the switch in the test. Times are the recipe's seconds times
    /// the ratio, to three decimals at most: 2 × 1/3 reads 0.667. At durability 0.4 a repair takes
    /// the missing 0.6 of the time and a scrap the remaining 0.4, so 12 and 8 seconds both fit a
    /// recipe of 20.
    /// </summary>
    public static TheoryData<string, string> RecipeTitles => new()
    {
        { "bandages", "Bandage - x1\r\nTime: 2 sec." },
        { "bandages at half the time", "Bandage - x1\r\nTime: 1 sec." },
        { "bandages at a third", "Bandage - x1\r\nTime: 0.667 sec." },
        { "a product of no quantity", "Stove \r\nTime: 4 sec." },
        { "the pistol's repair", "{title}\r\nTime: 12 sec.\r\n40%" },      // the stack's title in its quality colour
        { "the pistol's scrap", "{title}\r\nTime: 8 sec.\r\n40%" },
    };

    [Theory, MemberData(nameof(RecipeTitles))]
    public void A_recipe_cell_titles_its_product_quantity_and_time_or_its_stack_time_and_durability(string entry, string title)
    {
        using var f = new CraftingScreenFixture();
        var pistol = f.Pistol;
        pistol.Durability = 0.4f;
        // Without a quantity the title drops the "- x" part but keeps the space after the name.
        f.Stove.Quantity = 0;
        // The last arm takes every key not named above it, so a new row needs its own arm or it is
        // tested as the pistol's scrap.
        var (recipe, ratio) = entry switch
        {
            "bandages" => (f.Bandages, 1f),
            "bandages at half the time" => (f.Bandages, 0.5f),
            "bandages at a third" => (f.Bandages, 1f / 3f),
            "a product of no quantity" => (f.Stoves, 1f),
            "the pistol's repair" => (CraftingController.RepairRecipeOf(pistol), 1f),
            _ => (CraftingController.ScrapRecipeOf(pistol), 1f),
        };
        Assert.Equal(title.Replace("{title}", UIManagerExtensions.GetItemTitle(f.Defs.Pistol, pistol)), CraftingRecipeController.TitleOf(recipe, ratio));
        // The expected title is built with the same method as the actual one, so the colour tag is
        // checked here on its own.
        Assert.StartsWith("<color=", UIManagerExtensions.GetItemTitle(f.Defs.Pistol, pistol));
    }

    /// <summary>
    /// The number shown is quantity times iterations, 2 × 4 = 8, and a total of 1 shows none.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Bandage")]
    [InlineData(1, 3, "Bandage x3")]
    [InlineData(2, 1, "Sign x2")]
    [InlineData(2, 4, "Sign x8")]
    public void The_product_line_names_the_count_made_from_two_on(int quantity, int iterations, string line)
    {
        var product = new Item { DisplayName = quantity == 1 ? "Bandage" : "Sign", Quantity = quantity };
        Assert.Equal(line, CraftingController.ProductLine(product, iterations));
    }

    [Fact]
    public void The_ingredient_panel_lists_tools_then_the_object_then_the_ingredients_and_redraws_only_on_a_change()
    {
        using var f = new CraftingScreenFixture();
        f.Give(f.Scrap, 1);
        f.Open();
        f.Select(f.Cell(f.Stove));
        f.Step();
        // Tools and the bench carry a count of 0 and therefore an empty title. One scrap was given
        // and the stove needs three.
        Assert.Equal(new[] { ("Hammer", 0, ""), ("Bench", 0, ""), ("Scrap", 3, "3/1") }, f.Panel());
        Assert.All(f.Crafting.CurrentIngridiens.Take(2), c => Assert.True(c.HasIngridients));   // tools and the object never fall short
        var scrap = f.Crafting.CurrentIngridiens[2];
        Assert.False(scrap.HasIngridients);
        Assert.Equal("3/<color=#ff0000>1</color>", scrap.Title!.text);
        // Taken after the first draw, so that idle frames can be compared with it. The 4 scraps
        // given later make 5 held, which must add exactly one redraw.
        int pops = scrap.ImageTweenScale!.PlayCount;
        f.Step(5);
        Assert.Equal(pops, scrap.ImageTweenScale.PlayCount);                    // nothing changed: no redraw
        f.Give(f.Scrap, 4);
        f.Step();
        Assert.Equal("3/<color=#ffffff>5</color>", scrap.Title.text);
        Assert.Equal(pops + 1, scrap.ImageTweenScale.PlayCount);
        Assert.NotNull(f.Crafting.RecipeImage);
        Assert.True(f.Crafting.RecipeImage!.gameObject.activeSelf);
    }

    [Fact]
    public void A_recipe_cell_redraws_its_time_when_the_players_crafting_ratio_changes_and_marks_its_selection_by_alpha()
    {
        using var f = new CraftingScreenFixture();
        f.Open();
        var cell = f.Cell(f.Bandage);
        int redraws = cell.Redraws;
        f.Step(5);
        Assert.Equal(redraws, cell.Redraws);
        // The bandage takes 2 seconds, so half the ratio must read 1 second, after a single
        // redraw.
        f.Player.Modifiers.CraftRatio = 0.5f;
        f.Step();
        Assert.Equal(redraws + 1, cell.Redraws);
        Assert.Contains("Time: 1 sec.", cell.Title!.text);

        var other = f.Cell(f.Sign);
        // BackgroundAlpha is on a scale of 0 to 255 and the colour's alpha on 0 to 1, hence the
        // division.
        Assert.Equal(cell.BackgroundAlpha.Min / 255f, cell.Background!.color.a, 4);
        f.Select(cell);
        Assert.Equal(cell.BackgroundAlpha.Max / 255f, cell.Background.color.a, 4);
        Assert.Equal(other.BackgroundAlpha.Min / 255f, other.Background!.color.a, 4);
    }

    [Fact]
    public void A_broken_stack_shows_a_red_picture_in_the_repair_and_scrap_lists()
    {
        using var f = new CraftingScreenFixture();
        var broken = f.Give(f.Defs.Vest, 1, v => v.Durability = 0f);
        var worn = f.Give(f.Defs.Vest, 1, v => v.Durability = 0.5f);
        // Each mode lists its own cells over several frames, so the window is given four and the
        // cells are looked up again. The worn vest shows that only durability 0, not mere wear,
        // turns the picture red.
        foreach (var mode in new[] { CraftingUIMode.Repair, CraftingUIMode.Scrap })
        {
            f.Open(mode, frames: 4);
            Assert.Equal(CraftingRecipeController.BrokenColor, f.Cell(item: broken).Image!.color);
            Assert.Equal(Color.white, f.Cell(item: worn).Image!.color);
        }
    }

    [Fact]
    public void Two_clicks_within_a_third_of_a_second_select_twice_and_use_once()
    {
        using var f = new CraftingScreenFixture();
        f.Open();
        var cell = f.Cell(f.Bandage);
        int selects = 0, uses = 0;
        cell.OnItemSelect.AddListener(_ => selects++);
        cell.OnItemUse.AddListener(_ => uses++);
        f.Rt.Ui.Click(cell.gameObject);
        f.Rt.Ui.Click(cell.gameObject);                                          // two frames apart
        // Each click selects, and the second, close behind the first, also uses.
        Assert.Equal((2, 1), (selects, uses));
        // 0.4 seconds is past the third of a second, so the next click starts afresh: a third
        // select and no further use.
        f.Rt.StepSeconds(0.4f, 1f / 60f);
        f.Rt.Ui.Click(cell.gameObject);
        Assert.Equal((3, 1), (selects, uses));
        Assert.Same(cell, f.Crafting.CurrentRecipeController);

        // an ingredient cell the same way; it is described in the window's panel
        f.Give(f.I.Cloth, 2);
        // Single also asserts that the bandage needs just one ingredient and has no tools listed.
        var ingredient = f.Crafting.CurrentIngridiens.Single();
        f.Rt.Ui.Click(ingredient.gameObject);
        Assert.Same(ingredient, f.Crafting.CurrentIngridient);
        // The description and the cell's selected colour are read only after a frame has run.
        f.Step();
        Assert.Equal("Cloth", f.Crafting.ItemManager!.titleObj!.PlainText);
        Assert.Equal(ItemScreensLayout.SelectedColor, ingredient.Background!.color);
    }
}
