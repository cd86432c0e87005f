/*
 * Covers content loading from path to finished object: normalising paths, finding a file or a
 * builder, caching the result, reading the JSON dialect and reporting errors. Tests of files write
 * them to a ContentFolder and go through the static Content class, which answers for the runtime
 * currently started. Tests of the dialect skip files and hand text to ContentJson or
 * JsonSerializer. The class sits in the shared runtime collection, so xUnit does not run it
 * alongside other classes that start a runtime.
 */
using System.Text.Json;

namespace Engine.Tests.ContentLoading;

[Collection(RuntimeCollection.Name)]
public class ContentLoadTests
{
    /// <summary>
    /// Backslashes become slashes, a leading slash goes, and a closing .json or .prefab is dropped.
    /// The v1.2 row guards against cutting at a dot that belongs to a folder name.
    /// </summary>
    [Theory]
    [InlineData("Config/CharacterBaseConfig", "Config/CharacterBaseConfig")]
    [InlineData("Levels\\Camp", "Levels/Camp")]
    [InlineData("Levels\\Camp.json", "Levels/Camp")]
    [InlineData("/Prefabs/Weapons/Rifle.prefab", "Prefabs/Weapons/Rifle")]
    [InlineData("Prefabs/v1.2/Rifle", "Prefabs/v1.2/Rifle")]
    public void Paths_are_normalised(string raw, string expected) => Assert.Equal(expected, ContentPath.Normalize(raw));

    /// <summary>
    /// Besides climbing out with "..", a drive letter, an empty path and an empty segment between
    /// two slashes are refused too. The second ".." row first enters Config, so checking only the
    /// start of the path would miss it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../secrets")]
    [InlineData("Config/../../etc/passwd")]
    [InlineData("C:/Windows/win")]
    [InlineData("Config//Thing")]
    public void Paths_that_leave_the_content_folder_are_refused(string raw)
        => Assert.False(ContentPath.TryNormalize(raw, out _, out _));

    [Fact]
    public void A_file_loads_once_per_path_and_per_runtime_and_builders_serve_their_paths()
    {
        using var folder = new ContentFolder().Write("Config/Tuning.json", """{ "speed": 3.5, "offset": [1, 2, 3] }""");
        // Declared outside both runtimes so that the second one can be shown to build a new object
        // from the same file.
        TuningConfig first;
        using (var rt = folder.Start())
        {
            first = Content.Load<TuningConfig>("Config/Tuning");
            Assert.Equal(3.5f, first.speed);
            // Another spelling of the same path must reach the same cached object, so the cache
            // has to work on normalised paths.
            Assert.Same(first, Content.Load<TuningConfig>("Config\\Tuning.json"));

            Content.RegisterBuilder("Generated/Coded", () => new TuningConfig { speed = 7 });
            Assert.Equal(7f, Content.Load<TuningConfig>("Generated/Coded").speed);
            Assert.Equal(42f, Content.Load<TuningConfig>("Generated/Answer").speed); // found by its attribute
            Assert.True(Content.Exists("Generated/Answer"));
            Assert.True(Content.Exists("Config/Tuning"));
            Assert.False(Content.Exists("Config/Nothing"));
            Assert.False(Content.TryLoad<TuningConfig>("Config/Nothing", out _));

            // a loaded asset knows its normalised path back; anything else has none
            Assert.Equal("Config/Tuning", Content.PathOf(first));
            Assert.Equal("Generated/Coded", Content.PathOf(Content.Load<TuningConfig>("Generated/Coded")));
            Assert.Null(Content.PathOf(new TuningConfig()));
        }
        using (var rt = folder.Start())
        {
            Assert.NotSame(first, Content.Load<TuningConfig>("Config/Tuning"));
            Assert.False(Content.Exists("Generated/Coded")); // code registrations belong to their runtime
        }
    }

    [Fact]
    public void Missing_case_mismatched_and_doubly_defined_paths_are_clear_errors()
    {
        using var folder = new ContentFolder()
            .Write("Config/Tuning.json", "{}")
            .Write("Config/Both.json", "{}");
        using var rt = folder.Start();
        // Config/Both now has a file and a builder. Neither takes precedence: loading it is an
        // error.
        Content.RegisterBuilder("Config/Both", () => new TuningConfig());

        var missing = Assert.Throws<ContentLoadException>(() => Content.Load<TuningConfig>("Config/Absent"));
        Assert.Contains("content/Config/Absent.json", missing.Message);

        // A disk that ignores case would open this file, so the loader has to compare the names
        // itself to give the same answer everywhere. Exists must agree and return false.
        var cased = Assert.Throws<ContentLoadException>(() => Content.Load<TuningConfig>("config/tuning"));
        Assert.Contains("'config/tuning' differs only in case from 'Config/Tuning'", cased.Message);
        Assert.False(Content.Exists("config/tuning"));

        var twice = Assert.Throws<ContentLoadException>(() => Content.Load<TuningConfig>("Config/Both"));
        Assert.Contains("defined twice", twice.Message);

        // Loads the asset under its proper type first, so the next request meets an object that
        // already exists and has the wrong type.
        Content.Load<TuningConfig>("Config/Tuning");
        var wrongType = Assert.Throws<ContentLoadException>(() => Content.Load<FakeMesh>("Config/Tuning"));
        Assert.Contains("FakeMesh", wrongType.Message);
    }

    [Fact]
    public void The_content_dialect_reads_every_maths_type_enum_and_polymorphic_value()
    {
        // The text mixes the accepted spellings on purpose: curve keys as arrays and as objects,
        // gradient colours as hex and as numbers, and "$type" both after and before the other
        // fields.
        const string json = """
            {
              // comments and trailing commas are allowed
              "speed": 2,
              "offset": [1, 2, 3],
              "turn": { "euler": [0, 90, 0] },
              "tint": "#FF000080",
              "opaque": "#00FF00",
              "fromArray": [0.25, 0.5, 0.75, 1],
              "count": [3, 5],
              "delay": [0.5, 1.5],
              "rarity": "Epic",
              "rarityByNumber": 1,
              "slots": "Hand, Belt",
              "falloff": [[0, 1, -1, -1], { "time": 1, "value": 0, "inTangent": -1, "outTangent": -1 }],
              "glow": { "colorKeys": [["#FFFFFF", 0], [[0, 0, 0, 1], 1]], "alphaKeys": [[1, 0], [0, 1]] },
              "effects": [ { "amount": 5, "$type": "HealEffect" }, { "$type": "BurnEffect", "duration": [1, 2], "flame": "#FF8000" } ],
              "chance": { "Common": 0.5, "Rare": 0.25, "Common": 0.9 },
              "steps": [1, 2, 3],
            }
            """;
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // Empties the log so that the duplicate key warning checked below can only come from this
        // parse.
        rt.Log.Clear();
        var c = ContentJson.Deserialize<TuningConfig>(json, "test.json");

        Assert.True(c.offset == new Vector3(1, 2, 3));
        // A quarter turn about the y axis carries forward, +z, to right, +x.
        Assert.True(c.turn * Vector3.forward == Vector3.right);
        // The last hex pair is alpha: 80 is 128. Comparing as Color32 checks whole bytes rather
        // than fractions. Without that pair, as in "opaque", alpha is 1.
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)c.tint);
        Assert.Equal(1f, c.opaque.a);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1), c.fromArray);
        Assert.Equal(new IntRange(3, 5), c.count);
        Assert.Equal(new FloatRange(0.5f, 1.5f), c.delay);
        Assert.Equal(Rarity.Epic, c.rarity);
        Assert.Equal(Rarity.Rare, c.rarityByNumber);
        Assert.Equal(Slots.Hand | Slots.Belt, c.slots);
        // The keys run from 1 down to 0 with a slope of -1 at both ends, which makes a straight
        // line, so the middle is 0.5.
        Assert.Equal(0.5f, c.falloff!.Evaluate(0.5f), 2);
        Assert.Equal(0.5f, c.glow!.Evaluate(0.5f).r, 2);
        Assert.Equal(5f, Assert.IsType<HealEffect>(c.effects[0]).amount);
        Assert.Equal(new FloatRange(1, 2), Assert.IsType<BurnEffect>(c.effects[1]).duration);
        Assert.Equal(0.5f, c.chance[Rarity.Common]); // the first of a duplicated key wins...
        Assert.Contains(rt.Log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("duplicate key 'Common'")); // ...with a warning
        Assert.Equal(new[] { 1, 2, 3 }, c.steps);
    }

    [Fact]
    public void The_shared_options_serve_other_code_with_the_same_dialect()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var effects = JsonSerializer.Deserialize<List<ItemEffect>>("""[{"amount": 2, "$type": "HealEffect"}]""", ContentJson.Options)!;
        Assert.Equal(2f, Assert.IsType<HealEffect>(effects[0]).amount);

        // Serialised as the abstract base, so the text must carry the concrete type's name;
        // reading it back as ItemEffect could not produce a BurnEffect otherwise.
        var text = JsonSerializer.Serialize<ItemEffect>(new BurnEffect { duration = new FloatRange(1, 3), flame = Color.red }, ContentJson.Options);
        var back = Assert.IsType<BurnEffect>(JsonSerializer.Deserialize<ItemEffect>(text, ContentJson.Options));
        Assert.Equal(new FloatRange(1, 3), back.duration);
        Assert.Equal(Color.red, back.flame);

        Assert.Equal(new Vector3(1, 2, 3), JsonSerializer.Deserialize<Vector3>("[1, 2, 3]", ContentJson.Options));
        // Used directly, the options report a bad value as JsonException. The ContentLoadException
        // seen in the other tests comes from going through ContentJson.Deserialize.
        Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<Rarity>("7", ContentJson.Options));
    }

    /// <summary>
    /// Pairs of JSON text and the start of the expected problem, including its JSON path. Some rows
    /// are near misses: "epic" differs from Epic only in case, "#F00" is a short colour form that
    /// is not accepted, and HealEffect is a known type that does not fit a TestItemDef field.
    /// </summary>
    public static TheoryData<string, string> BadValues => new()
    {
        { """{ "rarity": 7 }""", "$.rarity: 7 is out of range for Rarity" },
        { """{ "rarity": "epic" }""", "$.rarity: 'epic' is not a Rarity" },
        { """{ "slots": 8 }""", "$.slots: 8 is out of range for Slots" },
        { """{ "offset": [1, 2] }""", "$.offset: expected a Vector3" },
        { """{ "tint": "#F00" }""", "$.tint: expected a Color" },
        { """{ "effects": [ { "$type": "FreezeEffect" } ] }""", "$.effects[0].$type: unknown type 'FreezeEffect'" },
        { """{ "effects": [ { "amount": 1 } ] }""", "$.effects[0]: needs \"$type\"" },
        { """{ "favourite": { "$type": "HealEffect" } }""", "$.favourite.$type: 'HealEffect' is not a TestItemDef" },
        { """{ "sped": 1 }""", "$.sped: TuningConfig has no field 'sped'" },
        { """{ "speed": "fast" }""", "$.speed: expected a Single" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void Bad_values_are_reported_with_file_and_json_path(string json, string expected)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var e = Assert.Throws<ContentLoadException>(() => ContentJson.Deserialize<TuningConfig>(json, "bad.json"));
        Assert.Contains("bad.json: " + expected, e.Message);
    }

    /// <summary>
    /// Reading must carry on after a bad value. The three problems are expected in the order the
    /// fields appear in the text, so a change that sorts or groups them fails here.
    /// </summary>
    [Fact]
    public void Every_error_of_a_file_is_reported_at_once()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var e = Assert.Throws<ContentLoadException>(() =>
            ContentJson.Deserialize<TuningConfig>("""{ "rarity": 9, "offset": "up", "nope": 1 }""", "many.json"));
        Assert.Equal(3, e.Problems.Count);
        Assert.Equal(new[] { "$.rarity", "$.offset", "$.nope" }, e.Problems.Select(p => p.JsonPath));
    }

    [Fact]
    public void Duplicate_simple_type_names_fail_naming_both_types()
    {
        // The two closed types are passed in by hand because assembly scans skip them. Their
        // simple names are equal, so the message needs the full names, which include the holder,
        // to tell them apart.
        var e = Assert.Throws<ContentLoadException>(() =>
            TypeRegistry.FromTypes(new[] { typeof(TwinHolderA<int>.Twin), typeof(TwinHolderB<int>.Twin) }));
        Assert.Contains(typeof(TwinHolderA<int>.Twin).FullName!, e.Message);
        Assert.Contains(typeof(TwinHolderB<int>.Twin).FullName!, e.Message);
    }
}
