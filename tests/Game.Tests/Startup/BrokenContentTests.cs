/*
 * Drives the real game as a process against damaged content and judges it by its exit code and
 * printed report. Cases builds the breakages, All hands their file and name to the theory, and the
 * test looks the case up again, applies it to a temporary copy of the content and starts the game
 * headless for five frames. One report line must hold both the file and the expected detail. A
 * last test runs the undamaged content as a control, so that a failure can be put down to the
 * edit.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Tests.Tuning;

namespace Game.Tests.Startup;

/// <summary>The game run on a copy of the shipped content with one file broken: it must stop before its first scene.</summary>
public class BrokenContentTests
{
    private const string Tuning = "Config/CharacterBaseConfig.json";
    private const string Level = "Levels/Bunker.json";
    private const string Material = "Materials/Level/Ground.json";
    private const string Physics = "Project/Physics.json";
    private const string Font = "Fonts/DejaVuSans.metrics.json";
    private const string Zones = "Data/Zones/zones.json";
    /// <summary>
    /// Shaped like a real id, so it gets past any format check and fails on lookup; no zone may
    /// ever use it.
    /// </summary>
    private const string Ghost = "00000000-0000-4000-8000-00000000dead";
    private const string Kinds = "Data/Characters/characters.json";
    private const string CharacterPrefab = "Prefabs/Characters/Male.json";
    private const string StartTile = "Prefabs/Level/Bunker/Tiles/Start.json";
    private const string Difficulties = "Config/GameDifficulties.json";
    /// <summary>
    /// Id of an item that is not ammunition for the weapon it is offered to below, so the reference
    /// resolves but its kind is wrong.
    /// </summary>
    private const string Bandage = "e93458d4-7165-4dc3-8717-c582a0f922ab";

    /// <summary>A breakage of one file: what to do to the copy, the file the report must name and a piece of what it must say there.</summary>
    public sealed record Breakage(string Name, string File, Action<string> Apply, string ReportedFile, string Expected)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Parses the file, applies the change and writes it back. The result is always well-formed
    /// JSON, so the complaint must come from the content checks and not from the parser. The
    /// reported file defaults to the edited one; pass another when the game notices the damage
    /// elsewhere.
    /// </summary>
    private static Breakage Edit(string name, string file, Action<JsonNode> change, string expected, string? reportedFile = null)
        => new(name, file, path =>
        {
            // Parse rejects comments and trailing commas by default, so content files using them
            // need these options. Comments are lost in the copy, which does not matter here.
            var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            })!;
            change(node);
            File.WriteAllText(path, node.ToJsonString());
        }, reportedFile ?? file, expected);

    /// <summary>
    /// Replaces the whole file with raw text, for damage that a parsed and rewritten document
    /// cannot express.
    /// </summary>
    private static Breakage Text(string name, string file, string text, string expected) => new(name, file, path => File.WriteAllText(path, text), file, expected);

    /// <summary>
    /// The shared name allows one such case per file. Leaving the expected text at its default also
    /// turns on the check that this file is named first in the report; a custom text turns it off.
    /// </summary>
    private static Breakage Missing(string file, string expected = "the file is missing", string? reportedFile = null)
        => new("missing file", file, File.Delete, reportedFile ?? file, expected);

    /// <summary>
    /// Enumerated once to list the rows and again for each lookup, so it must yield the same cases
    /// every time. File and name together form the key: two cases for one file need different
    /// names.
    /// </summary>
    private static IEnumerable<Breakage> Cases()
    {
        // Six files with two kinds of unparsable text give twelve cases; empty text is not valid
        // JSON either.
        foreach (var file in new[] { Tuning, Level, Material, Physics, Font, Zones })
        {
            yield return Text("invalid JSON", file, "{ \"a\": [1, 2", "not valid JSON");
            yield return Text("empty", file, "", "not valid JSON");
        }

        // The expected text is the JSON path of the edited value, so the test also proves that the
        // report points inside the file and not just at it.
        yield return Edit("wrong type", Tuning, n => n["LookAtConfigMelee"]!["AngleLimit"] = "wide", "$.LookAtConfigMelee.AngleLimit");
        yield return Edit("unknown key", Tuning, n => n["NoSuchKnob"] = 1, "$.NoSuchKnob");
        yield return Edit("dangling reference", Tuning, n => n["AgentConfig"]!["ShadowBlob"] = "Prefabs/Nowhere", "$.AgentConfig.ShadowBlob");
        yield return Missing(Tuning);

        yield return Edit("wrong type", Level, n => n["children"]![0]!["layer"] = true, "$.children[0].layer");
        yield return Edit("unknown key", Level, n => n["components"]![0]!["Bogus"] = 1, "Bogus");
        // Expects both the path and the value that failed to load on the same line.
        yield return Edit("dangling reference", Level, n => n["children"]![0]!["components"]![1]!["materials"]![0] = "Materials/Level/Nowhere",
            "$.children[0].components[1].materials[0]: cannot load 'Materials/Level/Nowhere'");
        yield return Missing(Level);

        yield return Edit("wrong type", Material, n => n["color"] = 5, "\"color\": expected a Color");
        yield return Edit("unknown key", Material, n => n["shine"] = 1, "not 'shine'");
        // Material files are reported with different wording, so the named-first check does not
        // apply to this case.
        yield return Missing(Material, "not found", Material);

        yield return Edit("wrong type", Physics, n => n["gravity"] = "down", "$.gravity");
        yield return Edit("unknown key", Physics, n => n["gravityy"] = new JsonArray(0, -9.81, 0), "$.gravityy");
        yield return Edit("dangling reference", Physics, n => n["ignore"] = new JsonArray(new JsonArray("AI", "Nowhere")), "unknown layer \"Nowhere\"");
        yield return Missing(Physics);

        yield return Edit("wrong type", Font, n => n["lineHeight"] = "tall", "$.lineHeight");
        yield return Edit("unknown key", Font, n => n["kerning"] = new JsonObject(), "$.kerning");
        yield return Missing(Font);

        // The root of this file is an array, so paths start with an index: the first zone is $[0].
        yield return Edit("wrong type", Zones, n => n[0]!["MaxProgress"] = "ten", "$[0].MaxProgress");
        yield return Edit("unknown key", Zones, n => n[0]!["Weather"] = 1, "$[0].Weather");
        // Here the unknown id itself must appear in the report; no path is required.
        yield return Edit("dangling reference", Zones, n => n[0]!["NextZone"] = Ghost, Ghost);
        yield return Edit("level of a zone missing", Zones, n => n[3]!["Scene"] = "Nowhere", "$[3].Scene");
        yield return Missing(Zones);

        yield return Edit("dangling reference", Kinds, n => n[0]!["Prefab"] = "Prefabs/Characters/Nowhere", "$[0].Prefab");
        yield return Edit("unknown key", Kinds, n => n[1]!["Helath"] = 5, "$[1].Helath");
        // The edit swaps the prefab, but the report is expected at the weapon option, the entry
        // that the new prefab can no longer satisfy.
        yield return Edit("weapon without an object", Kinds, n => n[1]!["Prefab"] = "Prefabs/Characters/TrainingDummy",
            "$[1].CharacterWeaponOptions[0].Item: the character kind 'Raider' offers the weapon '9mm Pistol'");
        yield return Edit("ammunition the weapon does not take", Kinds, n => n[1]!["CharacterWeaponOptions"]![0]!["Ammos"]![0]!["Item"] = Bandage,
            "$[1].CharacterWeaponOptions[0].Ammos[0].Item");
        yield return Edit("dangling reference", CharacterPrefab, n => n["children"]![0]!["$extend"] = "Torso", "$.children[0].$extend: no object at 'Torso'");
        yield return Edit("dangling reference", Difficulties, n => n["Difficulties"]![1] = "Config/Difficulties/Nowhere", "$.Difficulties[1]");
        yield return Edit("wrong type", "Config/Difficulties/Hard.json", n => n["UnitHealthScale"] = "tough", "$.UnitHealthScale");
        yield return Missing(Difficulties);
        // The deleted faction is noticed through the characters that refer to it, so the report
        // names the characters file and the reference without its extension.
        yield return Missing("Factions/Raiders.json", "cannot load 'Factions/Raiders'", Kinds);

        yield return Edit("player kind driven by a brain", Kinds, n => n[0]!["AIUpdate"] = true, "$[0]: the player's character kind");
        yield return Edit("solid wall off the solid layers", StartTile, n => n["children"]![1]!["layer"] = "Default",
            "$.children[1]: the solid BoxCollider of 'Start/WallNorth0' is on the layer 'Default', which no solid mask includes");
        yield return Edit("solid blocker off the solid layers", "Prefabs/Level/Bunker/Blocker.json", n => n["children"]![0]!["layer"] = "Pickable",
            "$.children[0]: the solid BoxCollider of 'Blocker/Panel' is on the layer 'Pickable'");
        // The added collider brings no layer of its own; the object holding it is reported as
        // being on Default, which makes a solid collider there an error.
        yield return Edit("solid level prop off the solid layers", Level, n => n["children"]![1]!["children"]![0]!["components"]!.AsArray().Add(new JsonObject { ["$type"] = "BoxCollider" }),
            "$.children[1].children[0]: the solid BoxCollider of 'Bunker/Environment/Rubble0' is on the layer 'Default'");
        // The layer is changed on the root object, hence the bare "$" as the path.
        yield return Edit("searchable crate on the layer that meets nothing", "Prefabs/Level/Bunker/Crate.json", n => n["layer"] = "AI",
            "$: the trigger volume of 'Crate' is on the layer 'AI', which meets neither Default nor Mech");
        yield return Edit("loot object on the layer that meets nothing", CharacterPrefab, n => n["children"]![1]!["children"]![0]!["layer"] = "AI",
            "the trigger volume of 'Male/Humanoid/Loot' is on the layer 'AI', which meets neither Default nor Mech");

        yield return Missing("Data/Items/ammo.json");
        foreach (var table in new[] { "Data/Areas/areas.json", "Data/Qualities/qualities.json", "Data/StatusEffects/status_effects.json", "Project/Tags.json" })
            yield return Missing(table);

        // content that used to start silently wrong
        yield return Edit("out of range", Physics, n => n["gravity"] = new JsonArray(0, -1e30, 0), "$.gravity[1]: gravity (m/s²) is -1E+30, outside -1000 to 1000");
        // -1e300 fits in a double but is far beyond the float range of about 3.4e38, and must
        // still be reported at its element.
        yield return Edit("out of range", "Camera/ThirdPerson.json", n => n["Postion"]![2] = -1e300, "$.Postion[2]");
        yield return Edit("out of range", "Dungeon/Flows/Bunker.json", n => n["Archetypes"]![0]!["Depth"]![1] = 1e30, "$.Archetypes[0].Depth[1]");
        // A quoted "NaN" is a JSON string, and some readers accept it as a number; it must be
        // refused here.
        yield return Edit("a number written as \"NaN\"", Tuning, n => n["LookAtConfigMelee"]!["AngleLimit"] = "NaN", "$.LookAtConfigMelee.AngleLimit: \"NaN\" is not a number");
        yield return Edit("dangling reference", "Data/Items/ammo.json", n => n[0]!["Icon"] = "Icons/Items/Nowhere", "$[0].Icon: the item '9mm Rounds' shows the icon 'Icons/Items/Nowhere'");
        foreach (var file in new[] { "Audio/Mixer.json", "Audio/UISounds.json", "Config/ItemClasses.json", "Data/Characters/creatures.json", "Data/Effects/rewards.json" })
            yield return Missing(file);
    }

    /// <summary>
    /// Passes plain strings, which the test runner can serialize and show as separate rows; the
    /// delegate inside a Breakage could not be.
    /// </summary>
    public static TheoryData<string, string> All()
    {
        var data = new TheoryData<string, string>();
        foreach (var c in Cases()) data.Add(c.File, c.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(All))]
    public void Broken_content_stops_the_game_with_exit_code_2_naming_the_file_and_where_in_it(string file, string breakage)
    {
        // Single throws if two cases share file and name, so an ambiguous addition fails at once
        // and no case is silently skipped.
        var c = Cases().Single(x => x.File == file && x.Name == breakage);
        using var content = new ContentCopy();
        // A new data folder per case keeps saves and settings of one run from affecting another;
        // the finally block removes it even when an assertion fails.
        var data = Directory.CreateTempSubdirectory("hollowmark-broken-data-");
        try
        {
            // Must happen before the launch, since the game reads the copy while starting.
            c.Apply(content.PathOf(c.File));

            var (exit, output) = AppProcess.Run(null, "--headless", "--frames", "5", "--content-dir", content.Root, "--data-dir", data.FullName);

            Assert.True(exit == 2, $"exit code {exit}:\n{output}");
            // Cuts away the log before the heading so that earlier output cannot satisfy the
            // search. Without the heading IndexOf gives -1, the slice throws and the test fails.
            var report = output[output.IndexOf("The game's content is broken", StringComparison.Ordinal)..];
            // File and detail must be on the same line; found on two different lines they could
            // belong to separate problems. The colon keeps a mere mention of the file from
            // counting.
            var line = report.Split('\n').FirstOrDefault(l => l.Contains("content/" + c.ReportedFile + ":", StringComparison.Ordinal) && l.Contains(c.Expected, StringComparison.Ordinal));
            Assert.True(line != null, $"no line names content/{c.ReportedFile} with '{c.Expected}':\n{report}");
            // a missing file is the cause of whatever else breaks: it is named first
            if (c.Name == "missing file" && c.Expected == "the file is missing")
                Assert.Contains("content/" + c.File + ":", report.Split('\n').First(l => l.Contains("content/", StringComparison.Ordinal)));
            Assert.DoesNotContain("GameManager Awake()", output);   // stopped before the first scene
        }
        finally { data.Delete(true); }
    }

    /// <summary>
    /// Reads the repository's content directly, without a copy, because nothing is edited. Besides
    /// exit code 0 it demands that no content warning is printed, so shipped content may not rely
    /// on problems the game tolerates.
    /// </summary>
    [Fact]
    public void The_shipped_content_starts()
    {
        var data = Directory.CreateTempSubdirectory("hollowmark-good-content-");
        try
        {
            var (exit, output) = AppProcess.Run(null, "--headless", "--frames", "5", "--content-dir", TuningContentFolder.RepositoryContent, "--data-dir", data.FullName);
            Assert.True(exit == 0, $"exit code {exit}:\n{output}");
            Assert.DoesNotContain("Content warning", output);
        }
        finally { data.Delete(true); }
    }
}
