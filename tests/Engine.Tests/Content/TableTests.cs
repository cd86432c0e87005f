/*
 * Checks how ContentDatabase turns the JSON files under Data into typed definitions, looked up by
 * id or listed by type. A definition's references are ids, which may point to later entries or
 * files. The tests separate problems that make the load throw from findings, which are logged as
 * warnings while the game still loads. Most write a ContentFolder, start a runtime and let the
 * first database call do the loading; one reads ids from JSON outside the tables.
 */
namespace Engine.Tests.ContentLoading;

[Collection(RuntimeCollection.Name)]
public class TableTests
{
    /// <summary>
    /// Ids in the 36-character form that the loader expects. Ghost is an id that no file defines,
    /// except in the test of enum ranges, where c.json uses it.
    /// </summary>
    private const string Sword = "00000000-0000-4000-8000-000000000001";
    private const string Hilt = "00000000-0000-4000-8000-000000000002";
    private const string Blade = "00000000-0000-4000-8000-000000000003";
    private const string Axe = "00000000-0000-4000-8000-000000000004";
    private const string Ghost = "00000000-0000-4000-8000-00000000dead";

    /// <summary>
    /// The folder is filled with b_weapons before a_parts, yet a_parts must come first, so the
    /// order follows the file names and not the order of writing. Hilt points ahead to Sword in the
    /// later file, which can be resolved only after both files are read.
    /// </summary>
    [Fact]
    public void Tables_come_in_file_then_array_order_with_references_resolved_after_every_file_loaded()
    {
        using var folder = new ContentFolder()
            .Write("Data/Items/b_weapons.json", $$"""
                [ { "$type": "TestWeaponDef", "id": "{{Sword}}", "title": "Sword", "damage": 7, "parts": ["{{Hilt}}", "{{Blade}}"],
                    "upgrade": "{{Axe}}", "prefab": "Prefabs/Sword", "effect": { "$type": "HealEffect", "amount": 1 } },
                  { "id": "{{Axe}}", "$type": "TestWeaponDef", "title": "Axe", "rarity": "Epic", "weights": { "a": 1, "a": 2 } } ]
                """)
            .Write("Data/Items/a_parts.json", $$"""
                [ { "$type": "TestItemDef", "id": "{{Hilt}}", "title": "Hilt", "upgrade": "{{Sword}}" },
                  { "$type": "TestItemDef", "id": "{{Blade}}", "title": "Blade" } ]
                """)
            .Write("Prefabs/Sword.json", $$"""{ "components": [ { "$type": "Musket", "Item": "{{Sword}}" } ] }""");
        using var rt = folder.Start();
        // Cleared after the start, so the warning looked for below comes from loading the tables.
        rt.Log.Clear();

        var all = ContentDatabase.Table<TestItemDef>();
        // A table includes derived types, so the weapons appear among the items, while the table
        // of weapons leaves out the two plain parts.
        Assert.Equal(new[] { "Hilt", "Blade", "Sword", "Axe" }, all.Select(d => d.title));
        Assert.Equal(new[] { "Sword", "Axe" }, ContentDatabase.Table<TestWeaponDef>().Select(d => d.title));

        var sword = ContentDatabase.ById<TestWeaponDef>(Sword);
        Assert.Same(ContentDatabase.ById<TestItemDef>(Hilt), sword.parts[0]);
        Assert.Same(ContentDatabase.ById<TestItemDef>(Blade), sword.parts[1]);
        Assert.Same(ContentDatabase.ById<TestItemDef>(Axe), sword.upgrade);
        Assert.Same(sword, ContentDatabase.ById<TestItemDef>(Hilt).upgrade); // a reference to a later file
        Assert.Same(sword, sword.prefab!.GetComponent<Musket>()!.Item);      // and from a prefab the table loaded
        // The key "a" stands twice in the document; the first value, 1, is kept and the second is
        // reported as a warning.
        Assert.Equal(1, ContentDatabase.ById<TestWeaponDef>(Axe).weights["a"]);
        Assert.Contains(rt.Log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("b_weapons.json: $[1].weights.a: duplicate key 'a'"));
        Assert.Equal("content/Data/Items/a_parts.json", ContentDatabase.FileOf(Blade));
        // Hilt exists but is no weapon, so the typed lookup returns false. ById throws for an id
        // that has no definition.
        Assert.False(ContentDatabase.TryById<TestWeaponDef>(Hilt, out _));
        Assert.Throws<KeyNotFoundException>(() => ContentDatabase.ById<TestItemDef>(Ghost));
    }

    /// <summary>
    /// Asking for items also reads the recipes, so a mistake in one folder does not hide one in
    /// another. The path "$.upgrade" has no index because one.json holds a single object instead of
    /// an array.
    /// </summary>
    [Fact]
    public void A_bad_reference_in_one_file_and_an_unknown_type_in_another_are_reported_together()
    {
        using var folder = new ContentFolder()
            .Write("Data/Items/one.json", $$"""{ "$type": "TestItemDef", "id": "{{Sword}}", "upgrade": "{{Ghost}}" }""")
            .Write("Data/Recipes/two.json", $$"""[ { "$type": "TestRecipeDef", "id": "{{Axe}}" } ]""");
        using var rt = folder.Start();

        var e = Assert.Throws<ContentLoadException>(() => ContentDatabase.Table<TestItemDef>());
        Assert.Contains($"content/Data/Items/one.json: $.upgrade: unresolved reference: no TestItemDef has the id '{Ghost}'", e.Message);
        Assert.Contains("content/Data/Recipes/two.json: $[0].$type: unknown type 'TestRecipeDef'", e.Message);
        Assert.Equal(2, e.Problems.Count);
        // A failed load is remembered: the next call throws the same exception instead of reading
        // the files again.
        Assert.Same(e, Assert.Throws<ContentLoadException>(() => ContentDatabase.Load()));
    }

    /// <summary>
    /// The two faults in values and types stop the load; the duplicate, malformed and missing ids
    /// do not.
    /// </summary>
    [Fact]
    public void Enums_out_of_range_and_a_missing_type_fail_the_load_while_id_problems_are_findings_that_keep_the_first()
    {
        using var folder = new ContentFolder()
            .Write("Data/Items/a.json", $$"""{ "$type": "TestItemDef", "id": "{{Sword}}", "rarity": 5 }""")
            .Write("Data/Items/b.json", $$"""
                [ { "$type": "TestItemDef", "id": "{{Sword}}" },
                  { "$type": "TestItemDef", "id": "sword" },
                  { "$type": "TestItemDef" },
                  { "$type": "TestWeaponDef", "id": "{{Axe}}", "upgrade": "{{Hilt}}" },
                  { "$type": "TestItemDef", "id": "{{Hilt}}" },
                  { "id": "{{Blade}}" } ]
                """)
            .Write("Data/Items/c.json", $$"""{ "$type": "TestWeaponDef", "id": "{{Ghost}}", "parts": ["{{Sword}}"], "upgrade": "{{Sword}}" } """);
        using var rt = folder.Start();

        var e = Assert.Throws<ContentLoadException>(() => ContentDatabase.Load());
        string[] expected =
        [
            "content/Data/Items/a.json: $.rarity: 5 is out of range for Rarity",
            "content/Data/Items/b.json: $[5]: a definition needs \"$type\"",
        ];
        foreach (var x in expected) Assert.Contains(x, e.Message);
        // The exact count also shows that there are no follow-up errors. References to Sword and
        // Hilt still resolve, although Sword's definition has a bad rarity and Hilt comes after
        // the entry that names it.
        Assert.Equal(expected.Length, e.Problems.Count);

        // Check returns the list instead of throwing, even after a failed load. Findings about ids
        // come first, then the problems that stopped the load.
        var all = ContentDatabase.Check();
        Assert.Equal(
            [
                $"content/Data/Items/b.json: $[0].id: duplicate id '{Sword}': kept the definition in content/Data/Items/a.json at $, this one is left out",
                "content/Data/Items/b.json: $[1].id: 'sword' is not a 36-character id; the definition is kept under it",
                "content/Data/Items/b.json: $[2]: a definition needs an \"id\"; it is left out",
                expected[0],
                expected[1],
            ],
            all.Select(p => p.ToString()));
        Assert.Equal(
            [ContentProblemKind.DuplicateId, ContentProblemKind.MalformedId, ContentProblemKind.MissingId, ContentProblemKind.General, ContentProblemKind.General],
            all.Select(p => p.Kind));
    }

    /// <summary>
    /// The second definition of Sword is a weapon and the first is not, so both the title and the
    /// failed weapon lookup show which one was kept.
    /// </summary>
    [Fact]
    public void A_duplicate_or_malformed_id_keeps_the_first_definition_and_the_game_still_loads()
    {
        using var folder = new ContentFolder()
            .Write("Data/Items/a.json", $$"""{ "$type": "TestItemDef", "id": "{{Sword}}", "title": "first" }""")
            .Write("Data/Items/b.json", $$"""
                [ { "$type": "TestWeaponDef", "id": "{{Sword}}", "title": "second" },
                  { "$type": "TestItemDef", "id": "short-id", "title": "odd" },
                  { "$type": "TestItemDef", "id": "{{Hilt}}", "upgrade": "{{Sword}}" } ]
                """);
        using var rt = folder.Start();
        rt.Log.Clear();

        ContentDatabase.Load();
        Assert.Equal("first", ContentDatabase.ById<TestItemDef>(Sword).title);
        Assert.False(ContentDatabase.TryById<TestWeaponDef>(Sword, out _));
        Assert.Same(ContentDatabase.ById<TestItemDef>(Sword), ContentDatabase.ById<TestItemDef>(Hilt).upgrade);
        Assert.Equal("odd", ContentDatabase.ById<TestItemDef>("short-id").title);
        // "second" is left out of the table too, not just of the lookup by id. The last title
        // belongs to Hilt, which gives none in its document.
        Assert.Equal(new[] { "first", "odd", "" }, ContentDatabase.Table<TestItemDef>().Select(d => d.title));
        Assert.Equal(2, ContentDatabase.Findings.Count);
        Assert.Contains(rt.Log.Lines, l => l.Type == LogType.Warning
            && l.Text.Contains($"content/Data/Items/b.json: $[0].id: duplicate id '{Sword}': kept the definition in content/Data/Items/a.json"));
        Assert.Contains(rt.Log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("'short-id' is not a 36-character id"));
    }

    /// <summary>
    /// A field accepts its own type or a derived one. Hilt is a plain item, which suits "favourite"
    /// but not a field declared as TestWeaponDef.
    /// </summary>
    [Fact]
    public void A_definition_of_the_wrong_kind_is_not_accepted_for_a_narrower_field()
    {
        using var folder = new ContentFolder()
            .Write("Data/Items/a.json", $$"""{ "$type": "TestItemDef", "id": "{{Hilt}}" }""")
            .Write("Config/Loadout.json", $$"""{ "favourite": "{{Hilt}}" }""");
        using var rt = folder.Start();
        Assert.Same(ContentDatabase.ById<TestItemDef>(Hilt), Content.Load<TuningConfig>("Config/Loadout").favourite);
        // "holder.json" is no file in the folder; the name serves to label the error. The id is
        // still looked up in the loaded tables, which is how the message can name Hilt's type and
        // file.
        var e = Assert.Throws<ContentLoadException>(() => ContentJson.Deserialize<WeaponHolder>($$"""{ "weapon": "{{Hilt}}" }""", "holder.json"));
        Assert.Contains($"holder.json: $.weapon: the id '{Hilt}' is a TestItemDef (content/Data/Items/a.json), not a TestWeaponDef", e.Message);
    }

    /// <summary>
    /// Its field asks for the derived type, so an id of a plain TestItemDef has to be refused.
    /// </summary>
    public sealed class WeaponHolder
    {
        public TestWeaponDef? weapon;
    }
}
