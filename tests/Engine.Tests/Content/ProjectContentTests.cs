/*
 * Starts a headless runtime on the game's own content and checks that it loads as a whole and that
 * layers, masks, gravity, trigger mode and tags come from the project tables. A change to those
 * tables can therefore fail these tests without a change in code. The last test uses a temporary
 * folder with a broken table instead.
 */
namespace Engine.Tests.ContentLoading;

[Collection(RuntimeCollection.Name)]
public class ProjectContentTests
{
    private static EngineRuntime StartOnRealContent()
        => EngineRuntime.CreateHeadless(Game.GameAssembly.Include(TestOptions.Default));

    [Fact]
    public void The_whole_real_content_folder_loads_without_errors()
    {
        using var rt = StartOnRealContent();
        Assert.NotNull(Content.Root);
        // The solution file lies beside the content folder, so this confirms that the root is the
        // one in the source tree.
        Assert.True(File.Exists(Path.Combine(Content.Root!, "..", "Hollowmark.slnx")));
        Content.ValidateAll();
    }

    /// <summary>
    /// Names must match exactly. "Ignore_Raycast" and "ai" differ from real layers in one character
    /// or in case, and give -1.
    /// </summary>
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("Ignore Raycast", 2)]
    [InlineData("Empty", 3)]
    [InlineData("Weapon", 6)]
    [InlineData("Metal", 7)]
    [InlineData("Floor", 10)]
    [InlineData("AI", 15)]
    [InlineData("UI3D", 17)]
    [InlineData("Mech", 18)]
    [InlineData("Ignore_Raycast", -1)]
    [InlineData("ai", -1)]
    public void The_project_names_the_game_layers(string name, int layer)
    {
        using var rt = StartOnRealContent();
        Assert.Equal(layer, ProjectSettings.NameToLayer(name));
        if (layer >= 0) Assert.Equal(name, ProjectSettings.LayerToName(layer));
    }

    [Fact]
    public void Masks_gravity_and_trigger_mode_come_from_the_physics_table()
    {
        using var rt = StartOnRealContent();
        // Sets bits 7, 10 and 18; the unknown name adds no bit and raises no error.
        Assert.Equal((1 << 7) | (1 << 18) | (1 << 10), ProjectSettings.GetMask("Metal", "Mech", "Floor", "NotALayer"));
        Assert.True(ProjectSettings.Gravity == new Vector3(0, -9.81f, 0));
        Assert.Equal(Engine.Physics.TriggerMode.Collide, ProjectSettings.TriggerMode);
    }

    [Fact]
    public void Tags_are_checked_against_the_tag_table_once_a_runtime_runs()
    {
        using (var rt = StartOnRealContent())
        {
            var go = new GameObject("p");
            foreach (var tag in new[] { "Player", "MainCamera", "Body", "Head", "Hair", "Clouds", "NoHeat", "Untagged" })
            {
                go.tag = tag;
                Assert.True(go.CompareTag(tag));
            }
            // Tags are case-sensitive: "Player" passed above, "player" is refused.
            Assert.Throws<ArgumentException>(() => go.tag = "player");
        }
        // The validator is static, so disposing the runtime has to remove it, or its tag table
        // would apply to later tests.
        Assert.Null(GameObject.TagValidator);
    }

    [Fact]
    public void A_broken_physics_table_is_reported_by_the_content_check()
    {
        // Layers are bits of an int mask, which has places 0 to 31. In C#, 1 << 40 on an int
        // equals 1 << 8, so layer 40 would collide with layer 8.
        using var folder = new ContentFolder().Write("Project/Physics.json", """
            { "layers": { "0": "Default", "40": "Far" } }
            """);
        using var rt = folder.Start();
        var e = Assert.Throws<ContentLoadException>(() => Content.ValidateAll());
        Assert.Contains("content/Project/Physics.json", e.Message);
        Assert.Contains("40", e.Message);
    }
}
