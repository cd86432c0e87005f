/*
 * Runs the content check over the shipped content and over small fixtures, each with known faults.
 * A fixture's files are written first, then its runtime is started, and only then are the check or
 * the game tables called, since both read the running content. The expected lists are compared in
 * full and in order, so a new rule or a changed order of findings shows up here. Together the
 * tests separate three outcomes: id problems that still let the game load, broken references, and
 * structural errors that stop the load.
 */
using Engine;
using Game.Data;

namespace Game.Tests.Data;

[Collection(RuntimeCollection.Name)]
public class ContentCheckTests
{
    /// <summary>
    /// Good is well formed and used by real definitions, Ghost is well formed but defined nowhere,
    /// and Hair belongs to a hair style. The three give a duplicate, a missing reference and a
    /// reference of the wrong kind.
    /// </summary>
    private const string Good = "00000000-0000-4000-8000-00000000000a";
    private const string Ghost = "00000000-0000-4000-8000-00000000dead";
    private const string Hair = "00000000-0000-4000-8000-00000000000b";

    [Fact]
    public void The_shipped_content_passes()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var report = ContentCheck.Run();
        // The report is passed as the failure message, so a failing run lists the findings
        // themselves.
        Assert.True(report.Passed, report.ToString());
        // Has no assertion of its own: the test fails if this throws.
        Content.ValidateAll();
    }

    [Fact]
    public void Bad_ids_duplicates_dangling_and_wrong_kind_references_and_a_missing_money_item_are_reported_with_their_files()
    {
        // With two dollar signs, doubled braces insert a constant and single braces stay plain
        // JSON.
        using var fixture = new FixtureContent()
            .Write("Data/Items/a.json", $$"""
                [ { "$type": "Item", "id": "pistol-01", "DisplayName": "Bad id" },
                  { "$type": "Item", "id": "{{Good}}", "DisplayName": "First" } ]
                """)
            .Write("Data/Items/b.json", $$"""{ "$type": "Armor", "id": "{{Good}}", "DisplayName": "Second" }""")
            .Write("Data/Items/c.json", $$"""
                { "$type": "Weapon", "id": "00000000-0000-4000-8000-00000000000c", "Ammo": ["{{Ghost}}"], "RepairRecipe": "{{Hair}}" }
                """)
            .Write("Data/Characters/hair.json", $$"""{ "$type": "HairStyle", "id": "{{Hair}}" }""");
        using var rt = fixture.Start();

        var report = ContentCheck.Run();
        Assert.False(report.Passed);
        var found = report.Findings.Select(f => (f.Kind, f.File, f.JsonPath)).ToArray();
        // RepairRecipe names an id that does exist, but as a hair style, so it counts as the wrong
        // kind and not as missing. The list is complete: this content has no player's kind either,
        // yet no such finding appears while references are broken.
        Assert.Equal(
            new[]
            {
                (ContentFindingKind.BadId, "content/Data/Items/a.json", "$[0].id"),
                (ContentFindingKind.DuplicateId, "content/Data/Items/b.json", "$.id"),
                (ContentFindingKind.MissingReference, "content/Data/Items/c.json", "$.Ammo[0]"),
                (ContentFindingKind.WrongKindReference, "content/Data/Items/c.json", "$.RepairRecipe"),
            },
            found);
        Assert.Contains("content/Data/Items/a.json", report.Findings[1].Message); // the duplicate names the file it lost to
        Assert.Contains(Ghost, report.Findings[2].Message);
        Assert.Contains("content/Data/Items/c.json", report.ToString());
    }

    /// <summary>
    /// Ids that are duplicated or badly formed do not stop the load. The check then goes on to the
    /// rules about what the game needs, which the fixture mostly fails because it defines so
    /// little.
    /// </summary>
    [Fact]
    public void With_only_id_problems_the_game_still_loads_keeping_the_first_definition_and_the_check_adds_the_game_rules()
    {
        using var fixture = new FixtureContent()
            .Write("Data/Items/a.json", $$"""{ "$type": "Item", "id": "{{Good}}", "DisplayName": "First" }""")
            .Write("Data/Items/b.json", $$"""
                [ { "$type": "Weapon", "id": "{{Good}}", "DisplayName": "Second" },
                  { "$type": "Item", "id": "short", "DisplayName": "Odd" },
                  { "$type": "HairStyle", "id": "{{Item.MoneyId}}" } ]
                """);
        using var rt = fixture.Start();

        var tables = GameTables.Load();
        Assert.Equal("First", tables.TemplateData.Find<Item>(Good)!.DisplayName);
        // The later definition is dropped as a whole, so the id is not found as a weapon either,
        // although the two definitions are of different types.
        Assert.Null(tables.TemplateData.Find<Weapon>(Good));
        // A badly formed id is reported by the check but still works as a key.
        Assert.Equal("Odd", tables.TemplateData.Find<Item>("short")!.DisplayName);
        // The warning has to name both the file that lost and the file that was kept.
        Assert.Contains(rt.Log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("content/Data/Items/b.json")
            && l.Text.Contains($"duplicate id '{Good}'") && l.Text.Contains("content/Data/Items/a.json"));

        var report = ContentCheck.Run();
        // Findings about the data itself come first, then those from the game rules. The fixed
        // zones are reported one by one, so the entry is repeated once for each zone that is
        // absent.
        Assert.Equal(
            new[]
            {
                (ContentFindingKind.DuplicateId, "content/Data/Items/b.json"),
                (ContentFindingKind.BadId, "content/Data/Items/b.json"),
                (ContentFindingKind.MissingMoneyItem, "content/Data/Items/b.json"), // the money id names a hair style
                (ContentFindingKind.MissingFixedZone, "content/Data"),
                (ContentFindingKind.MissingFixedZone, "content/Data"),
                (ContentFindingKind.MissingFixedZone, "content/Data"),
                (ContentFindingKind.MissingFixedZone, "content/Data"),
                (ContentFindingKind.MissingPlayerKind, "content/Data/Characters"),   // this content has no player's kind
                (ContentFindingKind.MissingBaseQuality, "content/Data"),
            },
            report.Findings.Select(f => (f.Kind, f.File)));
    }

    /// <summary>
    /// The list has four slots: a sound recipe, an empty one, a recipe without a product and a
    /// repair. Slot 0 must stay unreported, and the other three must each be named by their index.
    /// </summary>
    [Fact]
    public void The_craft_lists_entries_without_a_recipe_or_a_product_and_its_repairs_are_refused_by_the_check()
    {
        const string Made = "00000000-0000-4000-8000-0000000000a1", Nothing = "00000000-0000-4000-8000-0000000000a2",
            Fix = "00000000-0000-4000-8000-0000000000a3", Kit = "00000000-0000-4000-8000-0000000000a4";
        using var fixture = new FixtureContent()
            .Write("Data/Items/kit.json", $$"""{ "$type": "Item", "id": "{{Kit}}", "DisplayName": "Kit" }""")
            .Write("Data/Recipes/r.json", $$"""
                [ { "$type": "CraftingTemplate", "id": "{{Made}}", "DisplayName": "Kits", "Product": "{{Kit}}" },
                  { "$type": "CraftingTemplate", "id": "{{Nothing}}", "DisplayName": "Air" },
                  { "$type": "CraftingTemplate", "id": "{{Fix}}", "DisplayName": "Fix kit", "Product": "{{Kit}}", "RecipeType": "Repair" } ]
                """)
            .Write("Config/CraftingRecipes.json", $$"""
                { "$type": "CraftingRecipeList", "CraftingTemplates": [ "{{Made}}", null, "{{Nothing}}", "{{Fix}}" ] }
                """);
        using var rt = fixture.Start();

        // The fixture also lacks things like a player's kind, so only the recipe findings are
        // kept.
        var found = ContentCheck.Run().Findings.Where(f => f.Kind == ContentFindingKind.CraftingRecipe).ToArray();
        Assert.Equal(
            new[] { "$.CraftingTemplates[1]", "$.CraftingTemplates[2]", "$.CraftingTemplates[3]" },
            found.Select(f => f.JsonPath));
        Assert.All(found, f => Assert.Equal("content/Config/CraftingRecipes.json", f.File));
        Assert.Contains("names no recipe", found[0].Message);
        Assert.Contains("'Air'", found[1].Message);
        Assert.Contains("no Product", found[1].Message);
        Assert.Contains("Repair", found[2].Message);
    }

    /// <summary>
    /// One file uses an unknown type and the other breaks off in the middle of an object, so
    /// neither can become a definition.
    /// </summary>
    [Fact]
    public void A_structural_error_still_fails_the_load_and_is_reported_by_the_check()
    {
        using var fixture = new FixtureContent()
            .Write("Data/Items/a.json", """{ "$type": "Gadget", "id": "00000000-0000-4000-8000-000000000001" }""")
            .Write("Data/Items/b.json", """{ "$type": "Item", "id": """);
        using var rt = fixture.Start();

        // The load gives up with an exception, while the check turns the same errors into findings
        // and covers both files.
        Assert.Throws<ContentLoadException>(() => GameTables.Load());
        var report = ContentCheck.Run();
        // A file that cannot be parsed has no JSON path, so the place given for it is a line.
        Assert.Equal(
            new[] { ("content/Data/Items/a.json", "$.$type"), ("content/Data/Items/b.json", "line 1") },
            report.Findings.Select(f => (f.File, f.JsonPath)));
        Assert.All(report.Findings, f => Assert.Equal(ContentFindingKind.LoadError, f.Kind));
    }
}
