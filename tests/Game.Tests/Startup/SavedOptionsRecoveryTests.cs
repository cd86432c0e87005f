/*
 * Damages single values in the JSON of a good save and checks what survives the load. The theory
 * reads the file directly through SaveFileRead and looks at the outcome, the kept options and the
 * warning. The last test takes the same kind of file through a whole game start and an autosave,
 * then reads the file back. Both build their input as GoodSave, then Edited, which changes the
 * text after it was stamped.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Startup;

/// <summary>
/// A save whose options hold values of the wrong kind: the options that cannot be read keep their defaults, the rest
/// of the save loads as it was, one warning names them, and the game starts without the damaged-save dialog.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class SavedOptionsRecoveryTests
{
    private const string Name = "Wren";

    /// <summary>
    /// Music at 0.25 and crosshair colour 3 are the markers the tests look for later, to tell
    /// options that were kept from options that fell back to a default.
    /// </summary>
    private static string GoodSave()
    {
        var p = new LocalPlayerProfile<CharacterProfile>();
        p.ActiveProfile!.Name = Name;
        p.Settings.Audio.Music = 0.25f;
        p.Settings.Video.Resolution = 7;
        p.Settings.Gameplay.CrosshairColor = 3;
        return StartupFixture.StampedJson(p);
    }

    /// <summary>
    /// The change is made on the JSON tree because a typed profile could not hold a text volume or
    /// an array in place of a group. Nothing is stamped again afterwards.
    /// </summary>
    private static string Edited(string json, Action<JsonObject> change)
    {
        var root = JsonNode.Parse(json)!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    private static JsonObject Group(JsonObject root, string name) => root["Settings"]![name]!.AsObject();

    /// <summary>
    /// The last value of a row is the text the warning must contain: the path of the option below
    /// Settings, then its raw JSON in brackets, so a text value keeps its quotes. The two Failed
    /// rows leave it empty because the test returns before it looks at the warning. They pair the
    /// broken option with damage to the characters, which must still fail the save.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, SaveReadOutcome, string> Cases => new()
    {
        { "a volume that is text", r => Group(r, "Audio")["Master"] = "loud", SaveReadOutcome.Good, "Audio.Master (\"loud\")" },
        { "a number where yes or no goes", r => Group(r, "Video")["FPS_Limit"] = 3, SaveReadOutcome.Good, "Video.FPS_Limit (3)" },
        { "a fraction where a whole number goes", r => Group(r, "Video")["Shadow_Distance"] = 12.5, SaveReadOutcome.Good, "Video.Shadow_Distance (12.5)" },
        { "a group that is not an object", r => r["Settings"]!["Controls"] = new JsonArray(1, 2), SaveReadOutcome.Good, "Controls ([1,2])" },
        { "options that are not an object", r => r["Settings"] = "none", SaveReadOutcome.Good, "Settings (\"none\")" },
        { "a HUD layout that is not a list", r => Group(r, "Hud")["Layout"] = new JsonObject { ["x"] = 1 }, SaveReadOutcome.Good, "Hud.Layout ({\"x\":1})" },
        { "a broken option and a changed character", r => { Group(r, "Audio")["Master"] = "loud"; r["CharacterProfiles"]![0]!["GameDifficulty"] = 3; },
            SaveReadOutcome.Failed, "" },
        { "a broken option and characters that are not a list", r => { Group(r, "Audio")["Master"] = "loud"; r["CharacterProfiles"] = "none"; },
            SaveReadOutcome.Failed, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Unreadable_options_keep_their_defaults_and_only_damage_elsewhere_fails_the_save(string what, Action<JsonObject> damage,
        SaveReadOutcome expected, string named)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var path = Path.Combine(rt.DataPath, "player.dat");
        File.WriteAllText(path, Edited(GoodSave(), damage));
        var read = SaveFileRead.From(path);
        Assert.True(expected == read.Outcome, $"{what}: {read.Outcome} {read.Problem}");
        if (expected != SaveReadOutcome.Good) return;

        var p = read.Profile!;
        Assert.Equal(Name, p.ActiveProfile!.Name);
        var fresh = new Settings();
        // Assert.Single allows one such warning and no more, so the unreadable options have to be
        // gathered into one line.
        var warning = Assert.Single(rt.Log.Lines, l => l.Type == LogType.Warning && l.Text.Contains("options that could not be read keep their defaults"));
        Assert.Contains(named, warning.Text);
        // With the whole Settings node replaced, the 0.25 and the 3 are gone as well, so the full
        // record is compared with a fresh one and the checks for kept options are skipped.
        if (what == "options that are not an object")
        {
            Assert.Equal(SavedRecords.ToJson(fresh), SavedRecords.ToJson(p.Settings));
            return;
        }
        // the readable options are kept
        Assert.Equal(0.25f, p.Settings.Audio.Music);
        Assert.Equal(3, p.Settings.Gameplay.CrosshairColor);
        // Just the damaged part falls back: one value here, a whole group for Controls, and an
        // empty list for the HUD layout.
        if (what == "a volume that is text") Assert.Equal(fresh.Audio.Master, p.Settings.Audio.Master);
        if (what == "a group that is not an object") Assert.Equal(SavedRecords.ToJson(fresh.Controls), SavedRecords.ToJson(p.Settings.Controls));
        if (what == "a HUD layout that is not a list") Assert.Empty(p.Settings.Hud.Layout);
    }

    [Fact]
    public void A_start_on_a_save_with_a_broken_option_plays_on_with_the_default_there_and_the_next_save_repairs_the_file()
    {
        var f = new StartupFixture(dir =>
        {
            using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
            File.WriteAllText(Path.Combine(dir, "player.dat"), Edited(GoodSave(), r => Group(r, "Audio")["Master"] = "loud"));
        });
        using var _ = f;
        Assert.True(f.StartUntilReady(), "the game never got ready");
        // A few more frames give a dialog that opens late the chance to show up before the check.
        f.Rt!.StepFrames(5);
        Assert.False(f.Box.IsOpen, "the damaged-save dialog came up for an option");
        Assert.Empty(Directory.GetFiles(f.Dir, "player.dat.corrupt-*"));
        var profile = f.Gm.LocalPlayerProfile!;
        // Master was "loud" and reads as its default of 1, while Music beside it keeps the saved
        // 0.25.
        Assert.Equal((Name, 1f, 0.25f), (profile.ActiveProfile!.Name, profile.Settings.Audio.Master, profile.Settings.Audio.Music));
        Assert.Single(f.Rt.Log.Lines, l => l.Text.Contains("Audio.Master (\"loud\")"));

        // The autosave writes the profile in memory, so the default takes the place of "loud" in
        // the file, and the result must pass validation when read back.
        f.Gm.AutoSave(true);
        var saved = ProfileSaveFormat.Read(File.ReadAllText(f.SavePath));
        Assert.True(ProfileSaveFormat.ValidateProfile(saved));
        Assert.Equal((1f, 0.25f), (saved.Settings.Audio.Master, saved.Settings.Audio.Music));
    }
}
