/*
 * Checks the layer names, collision matrix, gravity and trigger mode that physics takes from a
 * JSON table. Some tests start a headless runtime and read the loaded table through LayerMask,
 * PhysicsSettings.Current and Physics; others hand JSON text straight to PhysicsSettings.Parse and
 * need no runtime. The last one writes its own table to a temporary folder and starts the runtime
 * on it. Each runtime is disposed at the end of its test.
 */
using Engine.Physics;

namespace Engine.Tests.PhysicsFacade;

using Physics = Engine.Physics.Physics;

/// <summary>The project's layer table: the game relies on these names at these indices.</summary>
[Collection(RuntimeCollection.Name)]
public class LayerTableTests
{
    /// <summary>
    /// Index 8 is left out here, and the mask test below expects it to have no name, so naming that
    /// layer in the project's table means changing that test too.
    /// </summary>
    public static TheoryData<string, int> GameLayers => new()
    {
        { "Default", 0 }, { "Ignore Raycast", 2 }, { "Empty", 3 }, { "Weapon", 6 }, { "Metal", 7 },
        { "Floor", 10 }, { "Wood", 11 }, { "GroundOuter", 12 }, { "Props", 13 }, { "Hulk", 14 },
        { "AI", 15 }, { "Pickable", 16 }, { "UI3D", 17 }, { "Mech", 18 },
    };

    [Theory]
    [MemberData(nameof(GameLayers))]
    public void Content_table_names_the_game_layers_at_their_indices(string name, int index)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // The lookup is checked in both directions and as a mask, so a name shared by two indices
        // or a shifted bit shows up. "Floor" must give 10, then 1 << 10 = 1024.
        Assert.Equal(index, LayerMask.NameToLayer(name));
        Assert.Equal(name, LayerMask.LayerToName(index));
        Assert.Equal(1 << index, LayerMask.GetMask(name));
    }

    [Fact]
    public void Masks_combine_names_and_skip_unknown_ones()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Assert.Equal((1 << 7) | (1 << 18) | (1 << 10) | (1 << 13) | (1 << 11), LayerMask.GetMask("Metal", "Mech", "Floor", "Props", "Wood"));
        // An unknown name adds no bit: the result is 1024 from "Floor" alone, although NameToLayer
        // reports -1 for a missing name.
        Assert.Equal(1 << 10, LayerMask.GetMask("Floor", "NoSuchLayer"));
        Assert.Equal(-1, LayerMask.NameToLayer("Ignore_Raycast"));   // the table's name differs from the game's member name
        Assert.Equal("", LayerMask.LayerToName(8));
        // 8 is a valid index without a name, while 40 lies beyond the last layer, 31; neither
        // lookup may throw.
        Assert.Equal("", LayerMask.LayerToName(40));
        Assert.Equal(0, LayerMask.GetMask());
    }

    [Fact]
    public void Content_table_sets_matrix_gravity_and_trigger_mode()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var s = PhysicsSettings.Current;
        Assert.EndsWith(Path.Combine("Project", "Physics.json"), s.Source);
        Assert.False(s.LayersCollide(15, 0));    // brain spheres are found by queries only
        // Both argument orders are asked, because the matrix has to answer the same either way.
        Assert.False(s.LayersCollide(0, 15));
        Assert.False(s.LayersCollide(15, 15));
        Assert.True(s.LayersCollide(0, 10));
        Assert.Equal(new Vector3(0, -9.81f, 0), s.gravity);
        Assert.Equal(TriggerMode.Collide, s.triggerMode);
    }

    [Fact]
    public void Ignore_pairs_with_wildcards_build_a_symmetric_matrix()
    {
        var s = PhysicsSettings.Parse("""
            { "layers": { "0": "Default", "3": "A", "4": "B", "5": "C" },
              "ignore": [ ["A", "B"], ["C", "*"], ],   // trailing comma and comments are fine
              "triggerMode": "Ignore" }
            """);
        Assert.False(s.LayersCollide(3, 4));
        Assert.False(s.LayersCollide(4, 3));
        // Ignoring A with B leaves A colliding with itself and with layers outside the pair.
        Assert.True(s.LayersCollide(3, 3));
        Assert.True(s.LayersCollide(3, 0));
        // The "*" covers all 32 indices, including those the table does not name and, at l = 5,
        // layer C itself.
        for (int l = 0; l < 32; l++) { Assert.False(s.LayersCollide(5, l)); Assert.False(s.LayersCollide(l, 5)); }
        Assert.Equal(TriggerMode.Ignore, s.triggerMode);
    }

    public static TheoryData<string, string> BadTables => new()
    {
        { "{ \"layers\": { \"32\": \"Far\" } }", "0 to 31" },
        { "{ \"layers\": { \"x\": \"Far\" } }", "0 to 31" },
        { "{ \"layers\": { \"1\": \"\" } }", "non-empty" },
        { "{ \"layers\": { \"1\": \"A\", \"2\": \"A\" } }", "layers 1 and 2" },
        { "{ \"ignore\": [ [\"Default\", \"Nope\"] ] }", "unknown layer \"Nope\"" },
        { "{ \"ignore\": [ [\"Default\"] ] }", "pair of layer names" },
        { "{ \"gravity\": [0, -9.81] }", "three finite numbers" },
        { "{ \"triggerMode\": \"Sometimes\" }", "triggerMode" },
        { "{ \"layers\": ", "not valid JSON" },
        { "[1, 2]", "JSON object" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void Malformed_tables_fail_with_a_message_naming_the_file(string json, string expected)
    {
        // The JSON comes in as text; the path is passed along so that the error can name it.
        var e = Assert.Throws<PhysicsSettingsException>(() => PhysicsSettings.Parse(json, "content/Project/Physics.json"));
        Assert.Contains("content/Project/Physics.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Content_root_option_points_the_reader_at_another_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hm-physics-" + Environment.ProcessId + "-" + Environment.CurrentManagedThreadId);
        Directory.CreateDirectory(Path.Combine(dir, "Project"));
        try
        {
            File.WriteAllText(Path.Combine(dir, "Project", "Physics.json"), "{ \"layers\": { \"0\": \"Default\", \"9\": \"Special\" }, \"gravity\": [0, -1, 0] }");
            // The table must be on disk before the runtime starts. Declared inside the try, the
            // runtime is disposed before the finally block deletes the folder.
            using var rt = EngineRuntime.CreateHeadless(TestOptions.Default.With(o => o.ContentRoot = dir));
            Assert.Equal(9, LayerMask.NameToLayer("Special"));
            // "Floor" is layer 10 in the project's table, so -1 shows that the other folder's
            // table replaces it and is not merged with it.
            Assert.Equal(-1, LayerMask.NameToLayer("Floor"));
            Assert.Equal(new Vector3(0, -1, 0), Physics.gravity);
        }
        finally { Directory.Delete(dir, true); }
    }
}
