/*
 * Runs the game's start-up and save code against real files in a fixture's folder, then checks
 * what is on disk, in memory, in the log and in the dialog. Several tests take a fixture that
 * already holds a first save and alter player.dat or player_next.dat before the runtime starts,
 * because the profile is loaded during start-up. They then step frames until the dialog opens or
 * the game manager is ready, and compare the files again. The others begin without a save and
 * cover the write throttle, a failing write and the accepted versions.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Startup;

[Collection(RuntimeCollection.Name)]
public class ProfilePersistenceTests
{
    /// <summary>
    /// Rewrites one value in the JSON and leaves the stored hash as it was, so changing a value the
    /// hash covers is enough to make the file fail validation.
    /// </summary>
    private static void Edit(string path, Action<JsonNode> change)
    {
        var node = JsonNode.Parse(File.ReadAllText(path))!;
        change(node);
        File.WriteAllText(path, node.ToJsonString());
    }

    /// <summary>
    /// Each name must have a case in Damage. A name without one would leave the save sound, and the
    /// test would then fail waiting for the dialog.
    /// </summary>
    public static TheoryData<string> Damages => new() { "version 5", "version 12", "empty hash", "no hash", "covered value changed", "not json" };

    private static void Damage(StartupFixture f, string how)
    {
        switch (how)
        {
            // 5 and 12 lie just outside the accepted range of 6 to 11.
            case "version 5": Edit(f.SavePath, n => n["version"] = 5); break;
            case "version 12": Edit(f.SavePath, n => n["version"] = 12); break;
            case "empty hash": Edit(f.SavePath, n => n["hash"] = ""); break;
            case "no hash": Edit(f.SavePath, n => n.AsObject().Remove("hash")); break;
            case "covered value changed": Edit(f.SavePath, n => n["CharacterProfiles"]![0]!["GameDifficulty"] = 3); break;
            // The text stops inside the hash string, so it fails in the parser and never reaches
            // validation. That is why the test below skips the "corrupted" message for this case.
            case "not json": File.WriteAllText(f.SavePath, "{\"version\":11,\"hash\":\"12"); break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_save_opens_the_corrupted_dialog_and_quitting_leaves_it_as_it_was(string how)
    {
        using var f = StartupFixture.WithFirstSave();
        Damage(f, how);
        // Taken after the damage and before the start, so the last comparison covers whatever
        // start-up, the dialog and quitting do to the file.
        var before = File.ReadAllBytes(f.SavePath);

        var rt = f.Start();
        Assert.True(rt.StepUntil(() => f.Box.IsOpen, 60), "no dialog");
        // Thirty more frames with the dialog open show that start-up is held by the question and
        // is not just slow to finish.
        rt.StepFrames(30);
        Assert.False(f.Gm.IsReady(), "start-up must wait for the player's choice");
        Assert.Null(f.Gm.LocalPlayerProfile);
        // Single also fails if the same load error is logged twice.
        var error = rt.Log.Lines.Single(l => l.Text.StartsWith("Unable to load profile: ", StringComparison.Ordinal));
        Assert.Equal(LogType.Error, error.Type);
        if (how != "not json") Assert.Contains("Looks like the save data is corrupted!", error.Text);
        var ev = Assert.Single(f.Events(), e => e.name == "LoadFromDiskError");
        Assert.False(string.IsNullOrEmpty(ev.ps.GetProperty("exception").GetString()));
        Assert.Equal(GameManager.ReadErrorTitle, rt.Ui.PlainTextOf(f.Box.ModalDialog!.titleText!));
        // Carriage returns are dropped on both sides, so the line endings of the text constant
        // cannot decide the result.
        Assert.Equal(GameManager.ReadErrorText.Replace("\r", ""), rt.Ui.PlainTextOf(f.Box.ModalDialog.descriptionText!).Replace("\r", ""));
        Assert.True(f.Box.CancelButton!.gameObject.activeSelf);

        rt.Ui.Click(f.Box.CancelButton!);
        Assert.True(rt.QuitRequested);
        // The click only requests the quit; the notice is sent by hand. That notice normally saves
        // the profile, but with none loaded it must write nothing.
        rt.SendApplicationQuit();
        f.StopRuntime();
        Assert.Equal(before, File.ReadAllBytes(f.SavePath));
        // The pattern matches player.dat, player_next.dat and any ".corrupt-" copy, so a single
        // hit means nothing was set aside or left half written.
        Assert.Single(Directory.GetFiles(f.Dir, "player*"));
    }

    [Fact]
    public void Resetting_a_corrupted_save_keeps_the_damaged_file_aside_and_starts_afresh()
    {
        using var f = StartupFixture.WithFirstSave();
        Damage(f, "covered value changed");
        var before = File.ReadAllBytes(f.SavePath);
        var rt = f.Start();
        Assert.True(rt.StepUntil(() => f.Box.IsOpen, 60));
        rt.StepSeconds(0.3f);
        rt.Ui.Click(f.Box.OkButton!);
        Assert.True(rt.StepUntil(() => f.Gm.IsReady(), 60));
        var kept = Assert.Single(Directory.GetFiles(f.Dir, "player.dat.corrupt-*"));
        // The first 35 characters are the 19 of "player.dat.corrupt-" and the 16 of the stamp;
        // whatever follows them is not checked.
        Assert.Equal("player.dat.corrupt-20260101T120000Z", Path.GetFileName(kept)[..35]);
        Assert.Equal(before, File.ReadAllBytes(kept));
        Assert.Single(f.Gm.LocalPlayerProfile!.CharacterProfiles);

        rt.SendApplicationQuit();
        Assert.True(GameManager.ValidateProfile(RecordJson.Deserialize<LocalPlayerProfile<CharacterProfile>>(File.ReadAllText(f.SavePath))));
    }

    [Fact]
    public void A_valid_save_without_characters_loads_with_one_and_reports_it()
    {
        using var f = StartupFixture.WithFirstSave();
        // This runtime lives only while the save is prepared and is disposed before the fixture
        // starts its own.
        using (var rt = EngineRuntime.CreateHeadless(TestOptions.Default))
        {
            var p = RecordJson.Deserialize<LocalPlayerProfile<CharacterProfile>>(File.ReadAllText(f.SavePath));
            p.CharacterProfiles.Clear();
            // Set to 0 so that the 4 expected below can only come from loading.
            p.GlobalStats.ReviewRatio = 0;
            // Stamped again after the edit, so the emptied character list does not count as
            // corruption and the load reaches the repair under test.
            File.WriteAllText(f.SavePath, StartupFixture.StampedJson(p));
        }
        Assert.True(f.StartUntilReady());
        Assert.Single(f.Gm.LocalPlayerProfile!.CharacterProfiles);
        Assert.Equal(4f, f.Gm.LocalPlayerProfile.GlobalStats.ReviewRatio);
        Assert.Contains("NoCharacterProfile", f.Events().Select(e => e.name));
        Assert.False(f.Box.IsOpen);
    }

    public static TheoryData<string> Tears => new() { "torn", "missing" };

    [Theory]
    [MemberData(nameof(Tears))]
    public void A_torn_or_missing_save_recovers_from_a_good_next_file(string how)
    {
        using var f = StartupFixture.WithFirstSave();
        var good = File.ReadAllBytes(f.SavePath);
        // The next file is a byte copy of the good save, so the comparison after start-up can tell
        // that its content was the one recovered.
        File.WriteAllBytes(f.NextPath, good);
        if (how == "torn") File.WriteAllBytes(f.SavePath, good[..(good.Length / 2)]);
        else File.Delete(f.SavePath);

        Assert.True(f.StartUntilReady());
        Assert.False(f.Box.IsOpen);
        Assert.True(f.Rt!.Log.Contains("Recovered the profile from player_next.dat"));
        Assert.DoesNotContain("LoadFromDiskError", f.Events().Select(e => e.name));
        Assert.Equal(good, File.ReadAllBytes(f.SavePath));
        Assert.False(File.Exists(f.NextPath));
        // A torn save still holds data and is set aside; a missing one leaves nothing to keep.
        Assert.Equal(how == "torn" ? 1 : 0, Directory.GetFiles(f.Dir, "player.dat.corrupt-*").Length);
    }

    [Fact]
    public void A_leftover_next_file_that_does_not_validate_is_ignored_and_replaced_by_the_next_write()
    {
        using var f = StartupFixture.WithFirstSave();
        var good = File.ReadAllBytes(f.SavePath);
        File.WriteAllText(f.NextPath, "{\"version\":11,");
        Assert.True(f.StartUntilReady());
        Assert.False(f.Box.IsOpen);
        Assert.Equal(good, File.ReadAllBytes(f.SavePath));
        // A forced save goes through player_next.dat and then renames it to player.dat, so the
        // cut-off leftover must be gone afterwards.
        f.Gm.AutoSave(true);
        Assert.False(File.Exists(f.NextPath));
    }

    /// <summary>
    /// Reads the count from the file and not from memory, so it shows what the last finished write
    /// contained.
    /// </summary>
    private static int Revives(StartupFixture f)
        => (int)JsonNode.Parse(File.ReadAllText(f.SavePath))!["GlobalStats"]!["Revives"]!;

    [Fact]
    public void Save_points_within_a_second_of_real_time_are_deferred_to_the_end_of_it_and_forced_ones_write_at_once()
    {
        using var f = new StartupFixture();
        Assert.True(f.StartUntilReady());
        var rt = f.Rt!;
        var gm = f.Gm;
        var stats = gm.LocalPlayerProfile!.GlobalStats;
        Time.timeScale = 0f; // the throttle runs on real time, also while the game is paused

        // (save point, seconds stepped after it, Revives on disk afterwards)
        stats.Revives = 1;
        // No throttle window is open here, so this save is written at once and starts the second
        // that the steps below count from.
        gm.AutoSave(false);
        Assert.Equal(1, Revives(f));

        rt.StepSeconds(0.5f);
        stats.Revives = 2;
        // At 0.5 s the window is still open: the request is only marked as pending and the disk
        // keeps 1.
        gm.AutoSave(false);
        Assert.Equal(1, Revives(f));
        Assert.True(gm.IsSavePending);
        rt.StepSeconds(0.25f);
        stats.Revives = 3;
        // A second request at 0.75 s neither writes nor restarts the window. At 0.95 s the disk
        // still has 1, and at 1.05 s it has 3.
        gm.AutoSave(false);
        rt.StepSeconds(0.2f);
        Assert.Equal(1, Revives(f));

        rt.StepSeconds(0.1f); // the window ends: one write with the latest state
        Assert.Equal(3, Revives(f));
        Assert.False(gm.IsSavePending);

        stats.Revives = 4;
        // Both forced saves fall within a second of the deferred write, yet each reaches the disk
        // before AutoSave returns.
        gm.AutoSave(true);
        Assert.Equal(4, Revives(f));
        stats.Revives = 5;
        gm.AutoSave(true);
        Assert.Equal(5, Revives(f));
        Assert.False(File.Exists(f.NextPath));
    }

    [Fact]
    public void A_failed_write_is_an_error_and_an_event_and_its_dialog_retries_until_the_write_works()
    {
        using var f = new StartupFixture();
        Assert.True(f.StartUntilReady());
        var rt = f.Rt!;
        Directory.CreateDirectory(f.SavePath); // a folder in the save's place: the rename fails

        f.Gm.AutoSave(true);
        rt.StepFrames(2);
        var error = Assert.Single(rt.Log.Lines, l => l.Text.StartsWith("Unable to write profile: ", StringComparison.Ordinal));
        Assert.Equal(LogType.Error, error.Type);
        Assert.Single(f.Events(), e => e.name == "SaveToDiskError");
        Assert.True(f.Box.IsOpen);
        Assert.Equal(GameManager.WriteErrorTitle, rt.Ui.PlainTextOf(f.Box.ModalDialog!.titleText!));
        // Without a cancel button, the only way on is to try again.
        Assert.False(f.Box.CancelButton!.gameObject.activeSelf);

        // The folder is still in the way, so this retry fails too and adds the second
        // SaveToDiskError.
        rt.Ui.Click(f.Box.OkButton!);
        rt.StepFrames(30);
        Assert.True(f.Box.IsOpen, "the retry failed again, so its dialog stays");
        Assert.Equal(2, f.Events().Count(e => e.name == "SaveToDiskError"));

        // With the obstacle gone, the same button now succeeds and closes the dialog.
        Directory.Delete(f.SavePath);
        rt.Ui.Click(f.Box.OkButton!);
        rt.StepFrames(30);
        Assert.False(f.Box.IsOpen);
        Assert.True(GameManager.ValidateProfile(RecordJson.Deserialize<LocalPlayerProfile<CharacterProfile>>(File.ReadAllText(f.SavePath))));
    }

    /// <summary>
    /// Tests both edges of the range: 5 and 12 are the nearest refused versions, 6 and 11 the
    /// outermost accepted ones. The version check and full validation must agree on each.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(11, true)]
    [InlineData(12, false)]
    public void Versions_six_to_eleven_are_read(int version, bool supported)
    {
        Assert.Equal(supported, GameManager.IsSupportedProfileVersion(version));
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var p = new LocalPlayerProfile<CharacterProfile>();
        var json = StartupFixture.StampedJson(p, version);
        Assert.Equal(supported, GameManager.ValidateProfile(RecordJson.Deserialize<LocalPlayerProfile<CharacterProfile>>(json)));
    }
}
