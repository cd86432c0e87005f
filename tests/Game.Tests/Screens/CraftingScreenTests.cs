/*
 * Drives the crafting window from outside, as a player would through clicks, keys and HUD flags,
 * and sometimes through the controller's own methods. A test builds a fresh CraftingScreenFixture,
 * sets up stacks or player state, opens the window, and steps frames before reading the result,
 * because the window picks up flag and input changes as frames run. The fixture replaces the
 * static GameTables.Current, so the tests share global state; the collection attribute keeps xUnit
 * from running them in parallel with others of that collection. The small extension methods at the
 * end only shorten access to the level and the making of links.
 */
using Engine;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Shell;

namespace Game.Tests.Screens;

/// <summary>The crafting window: showing and hiding, the hand-over with the inventory, what START needs, the count, START and STOP, the scroll.</summary>
[Collection(RuntimeCollection.Name)]
public class CraftingScreenTests
{
    [Fact]
    public void The_hud_button_and_the_crafting_key_open_the_window_with_its_sound_and_log_and_the_key_and_Escape_close_it()
    {
        using var f = new CraftingScreenFixture();
        Assert.True(f.I.H.Shown(HudButton.Crafting));
        f.Rt.Ui.Click(f.Hud.Get(HudButton.Crafting).gameObject);
        f.Step(2);
        Assert.True(f.Crafting.IsShown && f.Crafting.Panel!.activeSelf);
        // Comparing counts with exactly 1 also catches a window that opens twice or repeats its
        // sound on later frames.
        Assert.Equal((1, 1), (f.I.Logged(CraftingController.OpenLog), f.Sounds.Count(s => s == "InventoryOpen")));
        // The four cells are the fixture's RecipeList. The two repair recipes hang on the pistol
        // and the vest instead, so the Craft tab does not show them.
        Assert.Equal(4, f.Cells.Count);
        Assert.False(f.I.H.Shown(HudButton.Crafting));                              // the play HUD hides under the window
        Assert.True(f.Hud.IsInputControlTaken);

        f.Rt.Input.Tap(Key.C);
        f.Step(3);
        // Asserting that the "or" is false demands both: the HUD flag is down and the panel itself
        // is inactive.
        Assert.False(f.Hud.IsCraftingOpen || f.Crafting.Panel.activeSelf);
        Assert.Equal((1, 1), (f.I.Logged(CraftingController.CloseLog), f.Sounds.Count(s => s == "InventoryClose")));
        f.Rt.Input.Tap(Key.C);
        f.Step(3);
        Assert.True(f.Crafting.IsShown);
        f.Rt.Input.Tap(Key.Escape);
        f.Step(3);
        Assert.False(f.Hud.IsCraftingOpen);
        Assert.False(f.Level().IsPaused);                                          // Esc closed the window, it paused nothing
    }

    [Theory]
    [InlineData("alive", true)]
    [InlineData("dead", false)]
    [InlineData("world map", false)]
    public void The_hud_crafting_button_shows_while_the_player_may_craft_from_it(string state, bool shown)
    {
        // The fixture starts with a living player in the level, so "alive" changes nothing and
        // serves as the baseline for the other two states.
        using var f = new CraftingScreenFixture();
        if (state == "dead") f.Player.IsDead = true;
        if (state == "world map") f.Level().GameStatus = GameStatus.Map;
        f.Step(2);
        Assert.Equal(shown, f.Hud.Get(HudButton.Crafting).gameObject.activeSelf);
    }

    [Fact]
    public void Repair_from_the_inventory_closes_it_silently_opens_the_window_on_that_stack_and_closing_hands_back_silently()
    {
        using var f = new CraftingScreenFixture();
        var pistol = f.Pistol;
        // The stack must be worn for the repair request to make sense; at 0.4 the pistol is the
        // one stack the Repair list shows.
        pistol.Durability = 0.4f;
        f.I.Open();
        f.I.Select(pistol);
        f.Step(20);                                                              // the description fades in before its buttons take clicks
        // Drops the sound of the inventory's own opening. Nothing clears the list again until the
        // START part, so the checks below cover the hand-over in both directions.
        f.Sounds.Clear();
        f.Rt.Ui.Click(f.I.Inventory.ButtonRepair!.gameObject);
        f.Step(4);
        Assert.True(f.Crafting.IsShown && !f.Hud.IsInventoryOpen);
        Assert.Equal(CraftingUIMode.Repair, f.Crafting.Mode);
        var cell = Assert.Single(f.Cells);
        Assert.Same(pistol, cell.InventoryItem);
        Assert.Same(cell, f.Crafting.CurrentRecipeController);
        Assert.Equal("Pistol", f.Crafting.ItemManager!.titleObj!.PlainText);      // described, read-only, with no actions
        Assert.True(f.Crafting.ItemManager.IsReadOnly);
        Assert.DoesNotContain("InventoryClose", f.Sounds);
        Assert.DoesNotContain("InventoryOpen", f.Sounds);

        f.Rt.Input.Tap(Key.Escape);
        f.Step(4);
        Assert.True(f.Hud.IsInventoryOpen && !f.Crafting.IsShown);
        Assert.DoesNotContain("InventoryClose", f.Sounds);
        Assert.DoesNotContain("InventoryOpen", f.Sounds);
        // A leftover scope, pending selection or owner would tie the next opening to this finished
        // request, so closing has to reset all three.
        Assert.Equal((null, null, null), (f.Crafting.scopedItemId, f.Crafting.pendingSelectionId, f.Crafting.requestOwner));

        // START instead of closing: the window closes with its sound and the inventory stays closed
        f.Give(f.Scrap, 5);
        f.I.Select(pistol);
        f.Step(20);
        f.Rt.Ui.Click(f.I.Inventory.ButtonRepair!.gameObject);
        f.Step(4);
        f.Sounds.Clear();
        // The pistol's repair recipe costs 4 scrap and 5 were just given, so START is there to
        // click; in the first half of the test no scrap was given.
        f.Rt.Ui.Click(f.Crafting.ButtonCraft!.gameObject);
        f.Step(4);
        Assert.False(f.Hud.IsInventoryOpen || f.Crafting.IsShown);
        Assert.Contains("InventoryClose", f.Sounds);
        // The running template's Repair must be the very same stack object, not merely another
        // pistol, since it decides which stack gets mended.
        Assert.Same(pistol, ((CraftingTemplate)f.Player.Fields.CraftingTemplate!).Repair);
    }

    [Fact]
    public void A_repair_of_a_team_members_stack_lists_and_describes_that_members_stacks()
    {
        using var f = new CraftingScreenFixture();
        // Kept in a variable because the request below targets this exact object and the final
        // check compares by reference.
        var worn = WeaponStack(f.Defs.Vest, 0.3f);
        var member = f.I.H.W.F.Spawn(Game.Tests.Characters.CharacterFixture.Npc("Ada"), team: 0, name: "member");
        f.Step();
        // Updates the team by hand after the spawn, so that the request is made with the new
        // member already processed by it.
        f.Level().Teams[0].Update();
        member.Inventory!.Init(new List<InventoryItem> { WeaponStack(f.Defs.Vest, 0.6f), worn }, new Game.Characters.CharacterEquipment(), member);
        // The request names only the mode and the target stack, no owner. The window has to work
        // out from the stack that it belongs to the member and not to the player.
        f.Hud.OpenCrafting(new InventoryRequest { Mode = CraftingUIMode.Repair, TargetItem = worn });
        f.Step(4);
        Assert.Same(member, f.Crafting.GetCurrentOwner());
        // The inventory was filled as 0.6 then 0.3, and the list is expected as 0.3 then 0.6, so
        // the cells do not simply follow inventory order.
        Assert.Equal(new[] { 0.3f, 0.6f }, f.Cells.Select(c => c.InventoryItem!.Durability));
        Assert.Same(worn, f.Crafting.CurrentRecipeController!.InventoryItem);   // the target selected, the rest listed too
    }

    /// <summary>
    /// Makes a bare stack that belongs to nobody yet; Init above places it in the member's
    /// inventory, without passing through the player's as Give would.
    /// </summary>
    private static InventoryItem WeaponStack(TemplateBase kind, float durability) => new() { Id = kind.id, Count = 1, Durability = durability };

    // what is set up → whether START shows, and the status line
    [Theory]
    [InlineData("bandages short of cloth", false, "")]
    [InlineData("bandages with cloth", true, "")]
    [InlineData("signs without the hammer", false, "")]
    [InlineData("signs with the hammer", true, "")]
    [InlineData("stove without the effect", false, "Requires: <color=#ff0000>Steady</color>")]
    [InlineData("stove with the effect", true, "Requires: <color=#80FF00>Steady</color>")]
    [InlineData("a scrap whose yields are not held", true, "")]
    public void START_is_offered_only_when_the_ingredients_the_tools_and_the_status_effect_are_there(string setup, bool offered, string status)
    {
        using var f = new CraftingScreenFixture();
        // The bandage is the default product, so the two bandage cases only have to set how much
        // cloth is held: 1 is short of the recipe's 2, and 2 is just enough.
        Item product = f.Bandage;
        switch (setup)
        {
            case "bandages short of cloth": f.Give(f.I.Cloth, 1); break;
            case "bandages with cloth": f.Give(f.I.Cloth, 2); break;
            case "signs without the hammer": product = f.Sign; break;
            case "signs with the hammer": product = f.Sign; f.Give(f.Hammer); break;
            // The hammer and all 3 scrap are given here as well, which leaves the status effect as
            // the only difference from the next case. No bench is placed in either case, so the
            // offer seen here does not depend on one.
            case "stove without the effect": product = f.Stove; f.Give(f.Hammer); f.Give(f.Scrap, 3); break;
            case "stove with the effect":
                product = f.Stove;
                f.Give(f.Hammer);
                f.Give(f.Scrap, 3);
                // Effects are keyed by their template object, so the key must be the same Steady
                // instance that the recipe refers to.
                f.Player.Fields.StatusEffects[f.Steady] = new();
                break;
        }
        // The scrap case has no branch in the switch and gives the player nothing. It needs the
        // Scrap tab, where a cell is found by its stack and not by a product.
        if (setup.StartsWith("a scrap", StringComparison.Ordinal))
        {
            f.Open(CraftingUIMode.Scrap);
            f.Select(f.Cells.Single(c => ReferenceEquals(c.InventoryItem, f.Pistol)));
        }
        else
        {
            f.Open();
            f.Select(f.Cell(product));
        }
        f.Step();
        Assert.Equal(offered, f.StartShown);
        // The button and the rule are checked separately, so a button that falls out of step with
        // CanCraft fails here even if one of the two is right.
        Assert.Equal(offered, f.Crafting.CanCraft);
        Assert.Equal(status, f.Crafting.StatusRequirements!.text);
    }

    // the count bound (cloth held / 2) and the count before → the step or the typed text → the count after
    [Theory]
    [InlineData(100, 3, "+10", 10)]
    [InlineData(100, 16, "+10", 30)]     // 26 lands on the even ten above
    [InlineData(100, 3, "+1", 4)]
    [InlineData(100, 3, "-10", 1)]
    [InlineData(100, 50, "+1", 50)]
    [InlineData(100, 45, "+10", 50)]     // 55 lands on 60, lowered to the bound
    [InlineData(100, 1, "-1", 1)]
    [InlineData(100, 3, "type 70", 50)]
    [InlineData(100, 3, "type 12", 12)]
    [InlineData(100, 3, "type 0", 1)]
    [InlineData(100, 3, "type -5", 1)]
    [InlineData(100, 3, "type ten", 1)]
    [InlineData(3, 1, "+10", 1)]         // bound 1
    [InlineData(3, 1, "type 9", 1)]
    public void The_count_steps_and_takes_typed_numbers_within_one_and_its_bound(int cloth, int before, string action, int after)
    {
        using var f = new CraftingScreenFixture();
        f.Give(f.I.Cloth, cloth);
        f.Open();
        f.Select(f.Cell(f.Bandage));
        // Sets the starting count directly, so a row does not depend on the step buttons to get
        // there. It must come after the selection, which determines the bound.
        f.Crafting.Iterations = before;
        // The text after "type " goes into the field unparsed, so that "ten", "0" and "-5" test
        // the window's own handling; the rows expect all three to end at 1.
        if (action.StartsWith("type ", StringComparison.Ordinal)) f.Rt.Ui.Type(f.Crafting.CraftNumberField!, action[5..]);
        else
        {
            // int.Parse accepts the leading plus sign, so "+10" becomes 10 and matches the button
            // whose IntData is 10.
            int step = int.Parse(action, System.Globalization.CultureInfo.InvariantCulture);
            var button = f.Crafting.CraftingIterationsGroup!.GetComponentsInChildren<UIExtraData>().Single(b => b.IntData == step);
            f.Rt.Ui.Click(button.gameObject);
        }
        // The ±10 rows fit rounding to the nearest ten and then clamping: 3 + 10 = 13 gives 10, 16
        // + 10 = 26 gives 30, and 3 - 10 = -7 ends at the floor of 1. Steps of one are not
        // rounded, so 3 becomes 4.
        Assert.Equal(after, f.Crafting.Iterations);
        // Integer division gives the bound: 100 cloth allow 50 bandages, and 3 cloth allow 1 with
        // one piece left over.
        Assert.Equal(cloth / 2, f.Crafting.MaxIterations);
    }

    [Fact]
    public void A_recipe_of_tools_alone_counts_one_craft_and_its_START_makes_one()
    {
        // The sign recipe has no ingredients, only the hammer, so there is no held amount to
        // divide into a bound. The window must settle on exactly 1 rather than zero or an
        // unlimited count.
        using var f = new CraftingScreenFixture();
        f.Give(f.Hammer);
        f.Open();
        f.Select(f.Cell(f.Sign));
        foreach (var step in new[] { 1, 10, -1, -10 }) f.Crafting.CraftNumber(step);
        Assert.Equal((1, 1), (f.Crafting.Iterations, f.Crafting.MaxIterations));
        Assert.Equal("1", f.Crafting.CraftNumberField!.text);
        f.Rt.Ui.Click(f.Crafting.ButtonCraft!.gameObject);
        f.Step(2);
        Assert.True(f.Player.IsCrafting);
        Assert.Equal((1, 1), (f.Player.Fields.CraftIterationsTotal, f.Player.Fields.CraftIterations));
    }

    [Fact]
    public void START_crafts_the_count_and_closes_the_window_and_reopened_it_shows_STOP_the_progress_and_the_remaining_count()
    {
        using var f = new CraftingScreenFixture();
        f.Give(f.I.Cloth, 6);
        f.Open();
        f.Select(f.Cell(f.Bandage));
        // The count starts at 1, so two steps of one reach 3, which is also the most that 6 cloth
        // allow.
        f.Crafting.CraftNumber(1);
        f.Crafting.CraftNumber(1);
        f.Step();
        Assert.Equal("Bandage x3", f.Crafting.RecipeText!.text);
        Assert.True(f.Crafting.CraftingIterationsGroup!.activeSelf);
        f.Rt.Input.Tap(Key.Enter);                                               // Enter presses START
        f.Step(3);
        Assert.False(f.Crafting.IsShown);
        Assert.True(f.Player.IsCrafting);
        Assert.Equal(3, f.Player.Fields.CraftIterationsTotal);

        // One bandage takes 2 seconds, so after 2.5 the first is finished and the second is under
        // way. That is why the progress reads 2/3 and the remaining count is 2.
        f.I.H.W.Wait(2.5f);                                                       // the first bandage done
        f.Hud.IsCraftingOpen = true;
        f.Step(3);
        Assert.Equal("<b>" + CraftingController.StopText + "</b>", f.Crafting.ButtonCraft!.buttonText);
        Assert.True(f.Crafting.ProgressBar!.gameObject.activeSelf);
        Assert.StartsWith("Crafting: Bandage - 2/3", f.Crafting.ProgressBarDescription!.text);
        f.Select(f.Cell(f.Bandage));                                              // the running recipe: its remaining count
        Assert.Equal(2, f.Crafting.Iterations);
        // START and STOP are the same button; what a click does depends on whether the player is
        // crafting at that moment.
        f.Rt.Ui.Click(f.Crafting.ButtonCraft.gameObject);                         // STOP
        f.Step(3);
        Assert.False(f.Player.IsCrafting);
        Assert.True(f.Crafting.IsShown);                                          // STOP leaves the window open
        Assert.Equal("<b>" + CraftingController.StartText + "</b>", f.Crafting.ButtonCraft.buttonText);
        Assert.False(f.Crafting.ProgressBar.gameObject.activeSelf);
    }

    [Fact]
    public void The_count_follows_the_finished_iterations_and_shows_only_for_products_made_into_the_inventory()
    {
        using var f = new CraftingScreenFixture();
        f.Give(f.I.Cloth, 6);
        // The wall costs 1 scrap, so 2 would pay for two of them. The count group hidden at the
        // end is therefore due to the kind of product and not to a shortage.
        f.Give(f.Scrap, 2);
        f.Open();
        f.Select(f.Cell(f.Bandage));
        // A step of ten from 1 goes past what 6 cloth can pay for, so it is lowered to 3.
        f.Crafting.CraftNumber(10);
        Assert.Equal(3, f.Crafting.Iterations);
        f.Crafting.Craft();
        // Steps until the player is neither crafting nor starting and no iterations remain. The
        // 900 frames are a limit that turns a stuck craft into a failed assertion below instead of
        // an endless loop.
        for (int i = 0; i < 900 && (f.Player.IsCrafting || f.Player.IsCraftStarting || f.Player.Fields.CraftIterations > 0); i++) f.Step();
        Assert.Equal(3, f.I.Held(f.Bandage));
        Assert.Equal(1, f.Crafting.Iterations);                                   // stepped down after each one, to the floor of 1
        f.Step(60);                                                               // the crafting use winds down
        f.Hud.IsCraftingOpen = true;
        f.Step(3);
        f.Select(f.Cell(f.Wall));
        Assert.True(f.StartShown);
        Assert.False(f.Crafting.CraftingIterationsGroup!.activeSelf);              // a built object: one at a time
    }

    [Fact]
    public void Switching_tabs_starts_the_list_at_the_top_and_closing_and_reopening_keeps_the_scroll()
    {
        using var f = new CraftingScreenFixture();
        // Thirty worn vests make the list long enough to scroll, and their repair recipe is what
        // puts them on the Repair tab.
        for (int i = 0; i < 30; i++) f.Give(f.Defs.Vest, 1, v => v.Durability = 0.5f);
        f.Open(CraftingUIMode.Repair, frames: 10);
        var scroll = f.Crafting.ScrollView!;
        // 0 is the bottom of the list and 1 the top, so the reopened list must still be at the
        // bottom and the new tab must start at the top.
        scroll.verticalNormalizedPosition = 0f;
        f.Step();
        f.Close();
        // Raises only the flag. The fixture's Open would also call SetUIMode, and the point here
        // is a reopening without choosing a tab.
        f.Hud.IsCraftingOpen = true;
        f.Step(12);
        Assert.Equal(30, f.Cells.Count);
        Assert.Equal(0f, scroll.verticalNormalizedPosition, 3);
        f.Crafting.SetUIMode((int)CraftingUIMode.Scrap);
        f.Step(12);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_new_list_clears_the_selection_and_takes_the_description_away()
    {
        using var f = new CraftingScreenFixture();
        f.Open();
        f.Select(f.Cell(f.Bandage));
        // Lets the description finish appearing, so that the checks after the tab change start
        // from a panel that was really visible.
        f.Step(20);
        var panel = f.Crafting.ItemManager!;
        Assert.True(panel.Controller!.IsVisible == true && f.Crafting.RecipeImage!.gameObject.activeSelf);
        f.Crafting.SetUIMode((int)CraftingUIMode.Scrap);
        f.Step(3);
        Assert.Null(f.Crafting.CurrentRecipeController);
        Assert.Empty(f.Crafting.CurrentIngridiens);
        Assert.False(panel.Controller.IsVisible);
        Assert.False(f.Crafting.RecipeImage.gameObject.activeSelf);
        Assert.Equal("", f.Crafting.RecipeText!.text);
        Assert.False(f.StartShown);
    }

    [Fact]
    public void A_link_in_the_windows_description_shows_there_and_BACK_returns_to_the_selection()
    {
        using var f = new CraftingScreenFixture();
        f.Open();
        f.Select(f.Cell(f.Bandage));
        var panel = f.Crafting.ItemManager!;
        Assert.Equal("Bandage", panel.titleObj!.PlainText);
        // Builds its own link to the cloth, so the test does not rely on the bandage's text
        // containing one. The "i:" prefix followed by an item id is the form that leads to that
        // item's description here.
        f.Hud.OpenLink(new GameObject("Link").AddComponent<TextHyperlink>().With("i:" + f.I.Cloth.id));
        Assert.Equal("Cloth", panel.titleObj.PlainText);
        // The title changes at once, but the panel needs these frames before its BACK button is
        // clicked.
        f.Step(20);
        f.Rt.Ui.Click(panel.GoBackButton!.gameObject);
        Assert.Equal("Bandage", panel.titleObj.PlainText);
    }
}

internal static class CraftingTestExtensions
{
    public static LevelController Level(this CraftingScreenFixture f) => f.I.H.Level;

    /// <summary>
    /// Returns the link it was given, so a link can be created, filled and passed on in a single
    /// expression.
    /// </summary>
    public static TextHyperlink With(this TextHyperlink link, string id)
    {
        link.CurrentLink = id;
        return link;
    }
}
