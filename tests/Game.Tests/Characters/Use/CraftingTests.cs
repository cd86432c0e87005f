/*
 * Checks how a character starts, repeats, refuses and stops crafting runs that make, repair or
 * scrap items. All tests but the one on log names build a Bench, which wraps the player fixture,
 * adds a crafting screen and a HUD, and replaces the quality options in the static game config
 * until it is disposed. A test hands over ingredients, calls CraftWithIterations, moves time on
 * with Step, StepSeconds or RunOut, and then reads the inventory, the character's fields and the
 * captured toasts and log. Asserts placed straight after the call see what it did before a further
 * frame was stepped.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.Screens;
using Game.Shell;
using static Game.Tests.Characters.Use.ItemUseFixture;

namespace Game.Tests.Characters.Use;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that, because Bench
/// changes a static config that a test running beside them would share.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class CraftingTests
{
    /// <summary>
    /// Bench installs this as the sole weighted option, so a recipe with ProductQuality.Random has
    /// one possible outcome and a test can compare the product's quality with Value.
    /// </summary>
    private static readonly ItemQuality Sturdy = new() { id = "00000000-0000-4000-8000-00000040a001", DisplayName = "Sturdy", Value = 1 };

    /// <summary>
    /// Owns the player fixture, so a test disposes the bench and not F.
    /// </summary>
    private sealed class Bench : IDisposable
    {
        public readonly ItemUseFixture F = new();
        public readonly CraftingController Screen;
        /// <summary>
        /// The list found in the config before the bench replaced it, possibly null. Dispose puts
        /// this same reference back.
        /// </summary>
        private readonly List<ItemQualityOption>? saved;

        /// <summary>
        /// F comes from a field initializer, which runs before this body, so the player and the
        /// level already exist when the screen and the HUD are added.
        /// </summary>
        public Bench()
        {
            Screen = new GameObject("Crafting").AddComponent<CraftingController>();
            new GameObject("HUD").AddComponent<Game.Hud.HUDController>();
            // Taken by ref so that the assignment below lands in the config itself and not in a
            // local copy. The old list has to be read before it is overwritten.
            ref var settings = ref LevelController.Config.GameSettings;
            saved = settings.ItemQualityCraftingOptions;
            settings.ItemQualityCraftingOptions = new() { new() { ItemQuality = Sturdy, weight = 1 } };
            F.StepSeconds(1f);
        }

        public CharacterControl C => F.C;

        /// <summary>
        /// Builds a new template on each call, so a test can change its time, product or area rules
        /// without touching another test's recipe. The cloth count is per iteration: with the
        /// default of 2, a run of three needs 6.
        /// </summary>
        public CraftingTemplate Bandages(int cloth = 2) => new()
        {
            id = "00000000-0000-4000-8000-00000040b001", DisplayName = "Bandages", CraftingTime = 2f, Product = F.Bandage,
            ProductQuality = ProductQuality.Random, CraftAnimationOption = CraftAnimation.Kneeling,
            Ingridients = { new CraftingIngridient { Item = Cloth, Count = cloth } },
        };

        /// <summary>Steps until the run is over (no recipe, no iteration starting, none left), at most <paramref name="seconds"/>.</summary>
        public void RunOut(float seconds = 12f)
        {
            // Reaching the limit returns quietly instead of failing, so the caller's own asserts
            // have to show that the run got where it should.
            for (float t = 0f; t < seconds; t += 0.1f)
            {
                F.StepSeconds(0.1f);
                // The four conditions must hold in the same step. A character without a recipe may
                // still be starting the next iteration, waiting for the use to finish or using,
                // and returning then would cut a run of several iterations short.
                if (C.Fields.CraftingTemplate == null && !C.IsCraftStarting && !C.Fields.IsWaitingForUseFinish && !C.IsUsing) return;
            }
        }

        /// <summary>
        /// Gives an empty array when nothing was logged as an error, which lets a test assert that
        /// a refusal was silent.
        /// </summary>
        public string[] Errors => F.Toasts.Log.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text).ToArray();

        /// <summary>
        /// The config is static and outlives the bench, so without the restore the Sturdy option
        /// would leak into later tests.
        /// </summary>
        public void Dispose()
        {
            LevelController.Config.GameSettings.ItemQualityCraftingOptions = saved;
            F.Dispose();
        }
    }

    /// <summary>
    /// Neither stack alone covers the run: 1 + 4 = 5 cloth are held, two crafts take 2 each, and 1
    /// must be left over.
    /// </summary>
    [Fact]
    public void Two_bandages_are_crafted_in_a_row_from_cloth_split_over_two_stacks()
    {
        using var b = new Bench();
        b.F.Give(Cloth, 1);
        b.F.Give(Cloth, 4);
        b.C.CraftWithIterations(b.Bandages(), 2);
        // The total is set by the call itself, before a frame has passed.
        Assert.Equal(2, b.C.Fields.CraftIterationsTotal);
        // Three frames carry the run from its start into the crafting state, well before the
        // recipe's 2 s are over.
        b.F.Step(3);
        Assert.True(b.C.IsCrafting);
        Assert.Equal(UseType.Crafting, b.C.Fields.UseType);
        Assert.Equal((int)CraftAnimation.Kneeling, b.C.Fields.AnimatorOption);
        b.RunOut();

        Assert.Equal(2, b.F.Held(b.F.Bandage));
        Assert.Equal(1, b.F.Held(Cloth));
        // Assert.All passes on an empty sequence, so the count of 2 asserted above is what proves
        // there are stacks to check here.
        Assert.All(b.C.Inventory!.Items.Where(i => i.Id == b.F.Bandage.id), s => Assert.Equal(Sturdy.Value, s.Quality));
        Assert.Equal(0, b.C.Fields.CraftIterations);
        // Each iteration writes one line. The first is the one the player started, and the
        // follow-up reports itself as queued.
        var log = b.F.Toasts.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("[PlayerAction] Craft", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "[PlayerAction] Craft: Bandage, queued: False", "[PlayerAction] Craft: Bandage, queued: True" }, log);
    }

    [Fact]
    public void A_craft_longer_than_one_pass_of_the_use_animation_takes_the_time_its_recipe_names()
    {
        using var b = new Bench();
        b.F.Give(Cloth, 2);
        var recipe = b.Bandages();
        recipe.CraftingTime = 4f;                    // the looping use animation passes its end moment after about 1.5 s
        b.C.CraftWithIterations(recipe, 1);
        // 3 s covers about two passes of the animation but not the recipe's 4 s, so a product here
        // would mean the animation had ended the craft.
        b.F.StepSeconds(3f);
        Assert.True(b.C.IsCrafting);
        Assert.Equal(0, b.F.Held(b.F.Bandage));
        // 3 + 1.5 = 4.5 s in total, which leaves half a second beyond the recipe's time for the
        // start and the finish.
        b.F.StepSeconds(1.5f);
        Assert.Equal(1, b.F.Held(b.F.Bandage));
        Assert.False(b.C.IsCrafting);
    }

    /// <summary>
    /// Ingredients are checked at both ends of an iteration. The first half fails the check at the
    /// start with 1 cloth of 2, the second passes it and fails the one at the end.
    /// </summary>
    [Fact]
    public void Ingredients_short_at_the_start_or_gone_before_the_end_stop_the_run_and_use_up_nothing()
    {
        using var b = new Bench();
        var cloth = b.F.Give(Cloth, 1);
        b.C.CraftWithIterations(b.Bandages(), 3);
        Assert.Equal(1, b.F.Toasts.Count(CharacterControl.MissingIngredientText + "Cloth"));
        Assert.Equal(0, b.C.Fields.CraftIterations);
        Assert.False(b.C.IsCraftStarting);

        // Raises the same stack to exactly one iteration's need, so the start succeeds and
        // removing a single unit later is enough to fail the end.
        cloth.Count = 2;
        b.C.CraftWithIterations(b.Bandages(), 3);
        b.F.Step(3);
        Assert.True(b.C.IsCrafting);
        b.C.Inventory!.RemoveCount(cloth, 1);   // moved out while the craft runs
        b.RunOut();
        // No product was made, and the 2 - 1 = 1 cloth left by the removal is still there, so the
        // failed craft took nothing itself.
        Assert.Equal(0, b.F.Held(b.F.Bandage));
        Assert.Equal(1, b.F.Held(Cloth));
        // The toast log still holds the toast from the first half, so one new toast makes 2. The
        // shortage also drops the iterations that had not begun.
        Assert.Equal(2, b.F.Toasts.Count(CharacterControl.MissingIngredientText + "Cloth"));
        Assert.Equal(0, b.C.Fields.CraftIterations);
    }

    // what is wrong → the error logged (the run ends with no iterations left)
    [Theory]
    [InlineData("no template", "CraftStart failed: crafting template is null on character '{0}' ({1}).")]
    [InlineData("no product", "CraftStart failed: product is null in template 'Bandages' on character '{0}' ({1}).")]
    [InlineData("no level", "CraftStart failed: level is null on character '{0}' ({1}).")]
    [InlineData("dead", "")]
    [InlineData("no iterations", "")]
    public void A_start_that_cannot_be_made_ends_the_run(string rule, string error)
    {
        using var b = new Bench();
        // Five cloth cover both iterations (2 x 2 = 4), so a shortage cannot be what stops the
        // run.
        b.F.Give(Cloth, 5);
        var recipe = b.Bandages();
        int iterations = 2;
        switch (rule)
        {
            case "no template": recipe = null; break;
            case "no product": recipe.Product = null; break;
            case "no level": b.C.level = null; break;
            case "dead": b.C.IsDead = true; break;
            // Takes the "no iterations" case: the recipe is valid, but zero crafts are asked for.
            default: iterations = 0; break;
        }
        b.C.CraftWithIterations(recipe, iterations);
        Assert.Equal(0, b.C.Fields.CraftIterations);
        Assert.False(b.C.IsCraftStarting);
        Assert.Equal(5, b.F.Held(Cloth));
        // An empty error text means that no error line at all may appear. The name and instance id
        // are filled in here because they are known only once the character exists.
        var expected = error.Length == 0 ? Array.Empty<string>() : new[] { string.Format(error, b.C.name, b.C.GetInstanceID()) };
        Assert.Equal(expected, b.Errors);
    }

    // what refuses → the toast (the iterations left are kept)
    [Theory]
    [InlineData("already built", CharacterControl.AlreadyBuiltText)]
    [InlineData("needs a persistent object", "Requires Kit Bench")]
    [InlineData("area not safe", CharacterControl.NotSafeText)]
    [InlineData("wrong area", CharacterControl.WrongPlaceText)]
    public void A_refused_start_is_told_and_keeps_the_iterations(string rule, string toast)
    {
        using var b = new Bench();
        // Enough for the first iteration's 2, so the refusal must come from the rule under test
        // and not from missing cloth.
        b.F.Give(Cloth, 5);
        var recipe = b.Bandages();
        switch (rule)
        {
            case "already built":
                // The rule needs both parts: a recipe marked as single instance and an object in
                // the scene that carries the recipe's product.
                recipe.SingleInstance = true;
                new GameObject("Built").AddComponent<SingleItemInstance>().Item = b.F.Bandage;
                break;
            case "needs a persistent object": recipe.RequiresPersistenObject = new Item { id = "00000000-0000-4000-8000-00000040c001", DisplayName = "Kit Bench" }; break;
            case "area not safe": recipe.SafeAreaOnly = true; break;
            // Takes the "wrong area" case by limiting the recipe to city areas, which the test's
            // location does not satisfy.
            default: recipe.AreaPriorities.Add(AreaPriority.City); break;
        }
        b.C.CraftWithIterations(recipe, 3);
        Assert.Equal(1, b.F.Toasts.Count(toast));
        // Unlike a start that cannot be made, which resets the count to 0, these refusals leave
        // all 3 iterations standing.
        Assert.Equal(3, b.C.Fields.CraftIterations);
        Assert.False(b.C.IsCraftStarting);
        Assert.Equal(5, b.F.Held(Cloth));
    }

    [Fact]
    public void A_built_product_with_no_place_to_stand_is_refused_before_anything_is_used_up()
    {
        using var b = new Bench();
        b.F.Give(ScrapMetal, 4);
        // The Created_Item class and a prefab make this a product that is placed in the world, so
        // crafting it depends on finding a spot.
        var wall = new Item { id = "00000000-0000-4000-8000-00000040c002", DisplayName = "Wall", ItemClass = ItemClass.Created_Item, Prefab = new GameObject("WallPrefab") };
        var recipe = new CraftingTemplate
        {
            DisplayName = "Wall", CraftingTime = 2f, Product = wall, CraftAnimationOption = CraftAnimation.Standing,
            Ingridients = { new CraftingIngridient { Item = ScrapMetal, Count = 4 } },
        };
        b.C.CraftWithIterations(recipe, 1);
        b.RunOut();   // no walkable ground here
        // All 4 pieces needed were held, so the missing spot is what refused the craft, and the
        // metal is still there afterwards.
        Assert.Equal(4, b.F.Held(ScrapMetal));
        Assert.Equal(1, b.F.Toasts.Count(CharacterControl.UnableHereText));
    }

    [Fact]
    public void A_repair_restores_the_item_and_a_scrap_returns_exactly_the_ingredients()
    {
        using var b = new Bench();
        var blade = b.F.Give(Blade, 1);
        blade.Durability = 0.2f;
        var vest = b.F.Give(VestKind, 1);
        vest.Durability = 0.9f;
        // Exactly what the repair needs. Both counts therefore fall to 0, and what the scrap
        // returns later can be compared without subtracting leftovers.
        b.F.Give(ScrapMetal, 1);
        b.F.Give(Cloth, 1);
        // Repair refers to the held stack itself, so the result is read from blade: durability
        // goes from 0.2 to 1 and the repair count to 1.
        var repair = new CraftingTemplate
        {
            DisplayName = "Repair Blade", CraftingTime = 2f, Product = Blade, RecipeType = RecipeType.Repair, Repair = blade,
            CraftAnimationOption = CraftAnimation.Kneeling,
            Ingridients = { new CraftingIngridient { Item = ScrapMetal, Count = 1 }, new CraftingIngridient { Item = Cloth, Count = 1 } },
        };
        b.C.CraftWithIterations(repair, 1);
        b.RunOut();
        Assert.Equal((1f, 1), (blade.Durability, blade.RepairCount));
        Assert.Equal((0, 0), (b.F.Held(ScrapMetal), b.F.Held(Cloth)));

        // For a disassembly the ingredient list is what comes back, and Repair names the stack
        // that is taken apart.
        var scrap = new CraftingTemplate
        {
            DisplayName = "Scrap Vest", CraftingTime = 2f, Product = VestKind, RecipeType = RecipeType.Disassembly, Repair = vest,
            CraftAnimationOption = CraftAnimation.Kneeling,
            Ingridients = { new CraftingIngridient { Item = ScrapMetal, Count = 3 }, new CraftingIngridient { Item = Cloth, Count = 2 } },
        };
        b.F.StepSeconds(1f);
        b.C.CraftWithIterations(scrap, 1);
        b.RunOut();
        Assert.Equal((3, 2), (b.F.Held(ScrapMetal), b.F.Held(Cloth)));
        Assert.Equal(0, b.F.Held(VestKind));
        // Item uses and weapon or armour changes share the same prefix, so they are filtered out
        // to leave the two crafting actions.
        var log = b.F.Toasts.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("[PlayerAction] ", StringComparison.Ordinal) && !t.Contains("UseItem", StringComparison.Ordinal)
            && !t.Contains("UpdateCurrent", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "[PlayerAction] Repair: Blade, queued: False", "[PlayerAction] Scrap: Vest, queued: False" }, log);
    }

    [Fact]
    public void Stopping_a_run_lets_the_dummy_go_clears_the_recipe_and_uses_up_nothing()
    {
        using var b = new Bench();
        b.F.Give(Cloth, 4);
        b.C.CraftWithIterations(b.Bandages(), 2);
        b.F.Step(3);
        // The bandage recipe builds nothing in the world, so the dummy is attached by hand. Both
        // directions of the link are set, because stopping has to clear the owner as well as the
        // character's field.
        var dummy = new GameObject("Dummy").AddComponent<Game.World.ConstructionDummy>();
        dummy.Owner = b.C;
        b.C.Fields.CraftingDummy = dummy;
        b.C.ClearUse(true);
        Assert.Null(b.C.Fields.CraftingTemplate);
        Assert.Null(b.C.Fields.CraftingDummy);
        Assert.Null(dummy.Owner);
        // Runs on after the stop to show that the second iteration does not start by itself. A
        // finished run would have turned the 4 cloth into 2 bandages.
        b.RunOut();
        Assert.Equal((4, 0), (b.F.Held(Cloth), b.F.Held(b.F.Bandage)));
        Assert.Contains(b.F.Toasts.Log.Lines, l => l.Text == string.Format(
            "CraftStop: action: Craft, recipeType: Product, item: Bandage, template: Bandages, character: '{0}' ({1}).", b.C.name, b.C.GetInstanceID()));
    }

    [Theory]
    [InlineData(CraftAnimation.Empty, CraftAnimation.Kneeling)]       // an override of 0 keeps the recipe's own option
    [InlineData(CraftAnimation.FoodLoop, CraftAnimation.FoodLoop)]
    public void A_status_effect_may_replace_the_crafting_animation(CraftAnimation over, CraftAnimation expected)
    {
        using var b = new Bench();
        b.F.Give(Cloth, 2);
        var fire = new CharacterStatusEffect { id = "00000000-0000-4000-8000-00000040d001", DisplayName = "By the fire" };
        // The override counts when the effect is active on the character and is also the one the
        // recipe names, so both are set here.
        b.C.Fields.StatusEffects[fire] = new CharacterStatusEffectDescription { CraftAnimationOptionOverride = over };
        var recipe = b.Bandages();
        recipe.StatusEffect = fire;
        b.C.CraftWithIterations(recipe, 1);
        b.F.Step(3);
        Assert.Equal((int)expected, b.C.Fields.AnimatorOption);
    }

    // recipe type, repaired item, product → action, item, debug context
    [Fact]
    public void Craft_log_names_follow_the_recipe()
    {
        var vest = new InventoryItem { Id = VestKind.id, Count = 1 };
        // The vest is an inventory item that carries just an id, so its display name can be found
        // only while the tables hold its definition.
        using var tables = new Game.Tests.Records.TablesScope(VestKind, Cloth);
        // The cases walk the fallbacks: a repair names the repaired item before the product, a
        // recipe without either uses its own name, and an empty name gives a placeholder. A recipe
        // type without an enum name is printed as its number, 7.
        var cases = new (CraftingTemplate? Recipe, string? Action, string Item, string Context)[]
        {
            (null, null, "<null>", "action: <unknown>, recipeType: <null>, item: <null>, template: <null>"),
            (new() { DisplayName = "Rags", Product = Cloth }, "Craft", "Cloth", "action: Craft, recipeType: Product, item: Cloth, template: Rags"),
            (new() { DisplayName = "Fix", RecipeType = RecipeType.Repair, Repair = vest, Product = Cloth }, "Repair", "Vest", "action: Repair, recipeType: Repair, item: Vest, template: Fix"),
            (new() { DisplayName = "Cut", RecipeType = RecipeType.Disassembly }, "Scrap", "Cut", "action: Scrap, recipeType: Disassembly, item: Cut, template: Cut"),
            (new() { DisplayName = "" }, "Craft", "<unknown>", "action: Craft, recipeType: Product, item: <unknown>, template: "),
            (new() { DisplayName = "Odd", RecipeType = (RecipeType)7 }, "7", "Odd", "action: 7, recipeType: 7, item: Odd, template: Odd"),
        };
        foreach (var (recipe, action, item, context) in cases)
        {
            Assert.Equal(action, CharacterControl.GetPlayerCraftActionName(recipe));
            Assert.Equal(item, CharacterControl.GetPlayerCraftItemName(recipe));
            Assert.Equal(context, CharacterControl.GetCraftDebugContext(recipe));
        }
    }

    [Fact]
    public void Armour_and_weapon_changes_are_logged_for_the_player_only()
    {
        using var b = new Bench();
        var c = b.C;
        // Set directly so that the log lines can be recognised: index and variant come from these
        // fields even when the item passed in is null.
        c.Fields.Armor = 2;
        c.Fields.ArmorVariant = 1;
        c.Fields.Weapon = 3;
        c.LogPlayerArmorChange(null);
        c.LogPlayerWeaponChange(b.F.KitWeapon);
        c.LogPlayerWeaponChange(null);
        // From here on the character is not on the player's team, so the next call must log
        // nothing.
        c.StaticFields.Team = 1;
        c.LogPlayerWeaponChange(b.F.KitWeapon);
        // Setting up the character may log changes too, so the last three lines are taken. A line
        // from the call after the team change would push the armour line out and fail the
        // comparison.
        var lines = b.F.Toasts.Log.Lines.Select(l => l.Text).Where(t => t.StartsWith("[PlayerAction] Update", StringComparison.Ordinal)).TakeLast(3).ToArray();
        Assert.Equal(new[]
        {
            "[PlayerAction] UpdateCurrentArmor: name=<null>, id=<null>, slot=-1, index=2, variant=1",
            $"[PlayerAction] UpdateCurrentWeapon: name=Kit, id={Kit.id}, slot={(int)EquipmentSlot.FirstAid}, weaponType={(int)WeaponType.Utility}, weaponSubType=0, weaponClass=0, index=3",
            "[PlayerAction] UpdateCurrentWeapon: name=<null>, id=<null>, slot=-1, weaponType=-1, weaponSubType=-1, weaponClass=-1, index=3",
        }, lines);
    }
}
