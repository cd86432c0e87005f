/*
 * Puts unusable or suspicious things at player.dat and player_next.dat and checks that start-up
 * neither hangs on them nor loses data. Make creates such a thing before the runtime starts, and
 * AssertInPlace later proves it was not touched. The dialog tests follow both answers: cancel
 * quits and leaves the files alone, while OK starts afresh and sets aside whatever may hold a
 * save. Other tests cover the flush after a rename, the repair of out-of-range values, the size
 * limit, and how SaveFileRead sorts a file into an outcome.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Platform;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Startup;

/// <summary>Things at the save's two names that are not a usable save: none hangs start-up, none is lost.</summary>
[Collection(RuntimeCollection.Name)]
public class SaveFileDamageTests
{
    /// <summary>
    /// Needs the mkfifo command. Opening a pipe blocks while nobody holds its other end, which is
    /// the hang these tests guard against. The exit code is checked so that a failed mkfifo cannot
    /// pass for a missing save.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", path) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private static void Make(string thing, string path)
    {
        switch (thing)
        {
            // Creates the folder and an entry within it, so AssertInPlace can tell an untouched
            // folder from one emptied or made anew.
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            case "pipe": MakeFifo(path); break;
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;   // reading it would never end
            case "oversized":
                // One byte over the limit, the smallest size that must be refused. SetLength gives
                // the file its length without the test writing that much data.
                using (var s = new FileStream(path, FileMode.CreateNew)) s.SetLength(SaveFileRead.MaxBytes + 1);
                break;
        }
    }

    /// <summary>The thing is still at its name, as it was made.</summary>
    private static void AssertInPlace(string thing, string path)
    {
        switch (thing)
        {
            case "folder": Assert.True(Directory.Exists(Path.Combine(path, "inside")), "the folder is gone"); break;
            // Only its presence is checked, as opening the pipe to look inside would block.
            case "pipe": Assert.True(File.Exists(path), "the pipe is gone"); break;
            // Reads the link itself and never opens the endless device behind it.
            case "device": Assert.Equal("/dev/zero", new FileInfo(path).LinkTarget); break;
            case "oversized": Assert.Equal(SaveFileRead.MaxBytes + 1, new FileInfo(path).Length); break;
        }
    }

    /// <summary>
    /// Combines four things, two names and two answers into 16 cases. The last value is the
    /// player's answer: true clicks OK and resets, false cancels and quits.
    /// </summary>
    public static TheoryData<string, string, bool> Things()
    {
        var data = new TheoryData<string, string, bool>();
        foreach (var thing in new[] { "folder", "pipe", "device", "oversized" })
        foreach (var at in new[] { "player.dat", "player_next.dat" })
        foreach (var ok in new[] { false, true })
            data.Add(thing, at, ok);
        return data;
    }

    [Theory]
    [MemberData(nameof(Things))]
    public void A_folder_a_pipe_a_device_or_an_oversized_file_at_either_name_gives_the_dialog_and_stays_in_place(string thing, string at, bool ok)
    {
        // The callback fills the save folder before start-up looks at it. There is no first save
        // here, so a thing at player_next.dat has no good player.dat beside it and the dialog must
        // open.
        using var f = new StartupFixture(dir => Make(thing, Path.Combine(dir, at)));
        var path = Path.Combine(f.Dir, at);
        var rt = f.Start();
        Assert.True(rt.StepUntil(() => f.Box.IsOpen, 60), "no dialog");
        rt.StepSeconds(0.3f);
        Assert.Null(f.Gm.LocalPlayerProfile);
        Assert.Equal(GameManager.ReadErrorTitle, rt.Ui.PlainTextOf(f.Box.ModalDialog!.titleText!));
        // The message has to name the file at fault, so that trouble at player_next.dat is not
        // reported as trouble at player.dat.
        var error = Assert.Single(rt.Log.Lines, l => l.Text.StartsWith("Unable to load profile: " + at, StringComparison.Ordinal));
        Assert.Equal(LogType.Error, error.Type);
        AssertInPlace(thing, path);

        if (!ok)
        {
            rt.Ui.Click(f.Box.CancelButton!);
            Assert.True(rt.QuitRequested);
            // The quit notice is a save point; with no profile loaded it must not write over the
            // thing.
            rt.SendApplicationQuit();
            f.StopRuntime();
            AssertInPlace(thing, path);
            return;
        }

        rt.Ui.Click(f.Box.OkButton!);
        Assert.True(rt.StepUntil(() => f.Gm.IsReady(), 60));
        if (thing == "oversized")
        {
            // a regular file may hold a save: it is kept under a stamped name, whole
            var kept = Assert.Single(Directory.GetFiles(f.Dir, at + ".corrupt-*"));
            Assert.Equal(SaveFileRead.MaxBytes + 1, new FileInfo(kept).Length);
            Assert.False(File.Exists(path));
        }
        else
        {
            AssertInPlace(thing, path);
            // Looks at folders as well as files, since a folder that was moved aside would not
            // show up in GetFiles.
            Assert.Empty(Directory.GetFileSystemEntries(f.Dir, "*.corrupt-*"));
        }
    }

    /// <summary>
    /// What lies at player.dat while player_next.dat is complete but fails its hash.
    /// </summary>
    public static TheoryData<string> NextBesides => new() { "a good save", "a damaged save", "no save" };

    [Theory]
    [MemberData(nameof(NextBesides))]
    public void A_complete_player_next_dat_that_fails_its_hash_is_kept_through_the_dialog_and_the_next_save(string beside)
    {
        using var f = StartupFixture.WithFirstSave();
        var node = JsonNode.Parse(File.ReadAllText(f.SavePath))!;
        node["CharacterProfiles"]![0]!["GameDifficulty"] = 1;   // covered by the hash: a whole file that fails it
        File.WriteAllText(f.NextPath, node.ToJsonString());
        var nextBytes = File.ReadAllBytes(f.NextPath);
        // Stays null unless player.dat is damaged too, and so decides below whether a kept copy of
        // it is expected.
        byte[]? damagedMain = null;
        switch (beside)
        {
            case "a damaged save":
                File.WriteAllText(f.SavePath, "{\"version\":11,\"hash\":\"12");
                damagedMain = File.ReadAllBytes(f.SavePath);
                break;
            case "no save": File.Delete(f.SavePath); break;
        }

        var rt = f.Start();
        // A good player.dat is enough to start from, so the bad next file raises no question.
        if (beside == "a good save")
        {
            Assert.True(rt.StepUntil(() => f.Gm.IsReady(), 120));
            Assert.False(f.Box.IsOpen);
        }
        else
        {
            // it was the only save that could have been used: the player is asked
            Assert.True(rt.StepUntil(() => f.Box.IsOpen, 60), "no dialog");
            // Uses Contains for the next file's part because the message may name the trouble with
            // player.dat first.
            Assert.Contains(rt.Log.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("Unable to load profile: ", StringComparison.Ordinal)
                                               && l.Text.Contains("player_next.dat: " + GameManager.CorruptedMessage));
            rt.StepSeconds(0.3f);
            rt.Ui.Click(f.Box.OkButton!);
            Assert.True(rt.StepUntil(() => f.Gm.IsReady(), 60));
        }
        // This save needs the name player_next.dat for itself, so the bytes there would be lost if
        // they had not been set aside before.
        f.Gm.AutoSave(true);
        rt.StepFrames(2);
        rt.SendApplicationQuit();
        f.StopRuntime();

        var keptNext = Assert.Single(Directory.GetFiles(f.Dir, "player_next.dat.corrupt-*"));
        Assert.Equal(nextBytes, File.ReadAllBytes(keptNext));
        // Nothing may be set aside for player.dat when it was good or missing.
        if (damagedMain != null) Assert.Equal(damagedMain, File.ReadAllBytes(Assert.Single(Directory.GetFiles(f.Dir, "player.dat.corrupt-*"))));
        else Assert.Empty(Directory.GetFiles(f.Dir, "player.dat.corrupt-*"));
        Assert.False(File.Exists(f.NextPath));
        Assert.True(GameManager.ValidateProfile(ProfileSaveFormat.Read(File.ReadAllText(f.SavePath))));
    }

    [Fact]
    public void A_pipe_left_at_player_next_dat_beside_a_good_save_is_replaced_by_the_next_write_without_hanging()
    {
        using var f = StartupFixture.WithFirstSave();
        MakeFifo(f.NextPath);
        Assert.True(f.StartUntilReady());
        Assert.False(f.Box.IsOpen);
        // A value that the first save does not have, so reading 9 back proves that the write got
        // past the pipe.
        f.Gm.LocalPlayerProfile!.GlobalStats.Revives = 9;
        f.Gm.AutoSave(true);
        Assert.False(File.Exists(f.NextPath));
        Assert.Equal(9, ProfileSaveFormat.Read(File.ReadAllText(f.SavePath)).GlobalStats.Revives);
    }

    [Fact]
    public void A_save_flushes_its_folder_once_the_new_file_has_its_name()
    {
        using var f = new StartupFixture();
        Assert.True(f.StartUntilReady());
        var seen = new List<(string folder, int revives, bool nextLeft)>();
        // The handler is static and shared with other tests, so it is put back in the finally
        // block even if the save throws.
        var before = FolderFlush.Handler;
        // Reads the disk at the moment of the flush, which makes the order visible: the new count
        // must already be in player.dat and player_next.dat must be gone.
        FolderFlush.Handler = folder => seen.Add((folder, ProfileSaveFormat.Read(File.ReadAllText(f.SavePath)).GlobalStats.Revives, File.Exists(f.NextPath)));
        try
        {
            f.Gm.LocalPlayerProfile!.GlobalStats.Revives = 3;
            f.Gm.AutoSave(true);
        }
        finally { FolderFlush.Handler = before; }
        // Comparing the whole list also proves that one save flushes the folder exactly once.
        Assert.Equal(new[] { (Path.GetFullPath(f.Dir), 3, false) }, seen);
    }

    [Fact]
    public void Absurd_values_the_hash_does_not_cover_are_put_in_range_on_load()
    {
        using var f = StartupFixture.WithFirstSave();
        var node = JsonNode.Parse(File.ReadAllText(f.SavePath))!;
        var c = node["CharacterProfiles"]![0]!;
        c["Stats"]!["Level"] = -5;
        c["Stats"]!["PerkPoints"] = -3;
        c["Stats"]!["Experience"] = -1e30;
        c["Health"] = 1e30;
        c["Gender"] = 977;
        c["PlayerStats"]!["TimePlayed"] = -100;
        // Beyond the largest float, about 3.4e38, but still a finite double. The -1e300 below is
        // likewise a number only a double can hold.
        c["WorldState"]!["TotalTimeInMinutes"] = 3.5e39;
        c["WorldState"]!["DeathTime"] = -1e300;
        c["WorldMap"]!["PositionGlobal"]!["x"] = 1e30;
        node["ActiveCharacter"] = 7;
        node["GlobalStats"]!["Revives"] = -1;
        node["GlobalStats"]!["ReviewRequested"] = long.MaxValue;
        // Just under the largest float, so it is read as a finite number and has to be caught by
        // the range check.
        node["GlobalStats"]!["TotalTimePlayed"] = 3e38;
        File.WriteAllText(f.SavePath, node.ToJsonString());

        Assert.True(f.StartUntilReady());
        Assert.False(f.Box.IsOpen, "the hash does not cover these values, so the file is sound");
        var p = f.Gm.LocalPlayerProfile!;
        var ch = p.CharacterProfiles[0];
        // The lowest level is 1, while perk points and experience go down to 0.
        Assert.Equal((1, 0, 0f), (ch.Stats.Level, ch.Stats.PerkPoints, ch.Stats.Experience));
        Assert.Equal(ProfileRanges.MaxHealth, ch.Health);
        Assert.Equal((int)Gender.Male, ch.Gender);
        // The -100 is repaired to 0; the margin of 60 allows for time counted since the load.
        Assert.InRange(ch.PlayerStats.TimePlayed, 0f, 60f);
        Assert.Equal(0, p.ActiveCharacter);
        Assert.Equal(0, p.GlobalStats.Revives);
        // The field holds ticks, and long.MaxValue is more than a DateTime can represent, so it is
        // lowered to the largest valid count.
        Assert.Equal(DateTime.MaxValue.Ticks, p.GlobalStats.ReviewRequested);
        Assert.True(p.GlobalStats.TotalTimePlayed <= ProfileRanges.MaxPlaySeconds + 60f);
        Assert.Equal((ProfileRanges.MaxGameMinutes, 0.0), (ch.WorldState.TotalTimeInMinutes, ch.WorldState.DeathTime));
        Assert.Equal(ProfileRanges.MaxMapCoordinate, ch.WorldMap.PositionGlobal.x);
        // One warning for each of the 13 values altered above; altering another one means raising
        // this number.
        Assert.Equal(13, f.Rt!.Log.Count(ProfileRanges.RepairWarning));
        Assert.Contains(f.Rt.Log.Lines, l => l.Type == LogType.Warning && l.Text == ProfileRanges.RepairWarning + "CharacterProfiles[0].Stats.Level -5 set to 1");
        // the menu shows the repaired clock: no frame throws
        f.Rt.StepSeconds(1f);
        Assert.DoesNotContain(f.Rt.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void A_save_too_large_to_write_back_is_refused_on_load_instead_of_failing_every_later_save()
    {
        // 65536 / 3 gives 21845 letters: 43690 bytes as read, which fits, but 131070 bytes once
        // escaped, which does not.
        const long limit = 64 * 1024;
        using var f = StartupFixture.WithFirstSave();
        // the name is not covered by the hash, so the file validates; raw "é" takes 2 bytes in the file and 6 once
        // the writer escapes it, so the file fits the limit and the save written from it would not
        var text = File.ReadAllText(f.SavePath);
        File.WriteAllText(f.SavePath, text.Replace("\"Name\":\"\"", "\"Name\":\"" + new string('\u00e9', (int)(limit / 3)) + "\""));
        Assert.InRange(new FileInfo(f.SavePath).Length, 1, limit);
        var damaged = File.ReadAllBytes(f.SavePath);

        var rt = f.Start();
        // Set after Start but before the first step, so that the lower limit is in place when the
        // profile is loaded.
        f.Gm.MaxSaveFileBytes = limit;
        Assert.True(rt.StepUntil(() => f.Box.IsOpen, 60), "no dialog");
        Assert.Equal(GameManager.ReadErrorTitle, rt.Ui.PlainTextOf(f.Box.ModalDialog!.titleText!));
        Assert.Contains(rt.Log.Lines, l => l.Text.StartsWith("Unable to load profile: player.dat: the save would take", StringComparison.Ordinal));
        rt.StepSeconds(0.3f);
        rt.Ui.Click(f.Box.OkButton!);
        Assert.True(rt.StepUntil(() => f.Gm.IsReady(), 60));
        // The fresh profile has to fit the same low limit, or the reset would not have helped.
        f.Gm.AutoSave(true);
        rt.StepFrames(2);
        Assert.False(f.Box.IsOpen, "the save after the reset failed");
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Directory.GetFiles(f.Dir, "player.dat.corrupt-*"))));
    }

    public static TheoryData<string, SaveReadOutcome> Reads => new()
    {
        { "whole and valid", SaveReadOutcome.Good },
        { "cut off", SaveReadOutcome.Torn },
        { "whole but another hash", SaveReadOutcome.Failed },
        { "whole but not a profile", SaveReadOutcome.Failed },
        { "a lone surrogate", SaveReadOutcome.Failed },
        { "written back too large", SaveReadOutcome.Failed },
        { "larger than the limit", SaveReadOutcome.Oversized },
        { "empty", SaveReadOutcome.NotAFile },
        { "nothing", SaveReadOutcome.Missing },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_save_file_is_told_apart_by_what_it_holds(string what, SaveReadOutcome expected)
    {
        const long limit = 16 * 1024;
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var path = Path.Combine(rt.DataPath, "player.dat");
        var good = StartupFixture.StampedJson(new LocalPlayerProfile<CharacterProfile>());
        // "nothing" has no case, so no file is made and the read must report Missing.
        switch (what)
        {
            case "whole and valid": File.WriteAllText(path, good); break;
            // Half of the JSON is not a complete document, which makes it Torn. The next three
            // cases are complete and so count as Failed, whatever is wrong inside.
            case "cut off": File.WriteAllText(path, good[..(good.Length / 2)]); break;
            case "whole but another hash": File.WriteAllText(path, good.Replace("\"GameDifficulty\":0", "\"GameDifficulty\":1")); break;
            case "whole but not a profile": File.WriteAllText(path, "{\"CharacterProfiles\":{\"not\":\"a list\"}}"); break;
            // The escape is well-formed JSON, but half a surrogate pair is not valid text and
            // cannot be encoded as UTF-8.
            case "a lone surrogate": File.WriteAllText(path, good.Replace("\"Name\":\"\"", "\"Name\":\"\\ud800\"")); break;
            case "written back too large":
                // raw "é" takes 2 bytes in the file and 6 once the writer escapes it: fits the limit only as read
                var name = new string('\u00e9', (int)(limit / 3));
                File.WriteAllText(path, good.Replace("\"Name\":\"\"", "\"Name\":\"" + name + "\""));
                Assert.InRange(new FileInfo(path).Length, 1, limit);
                break;
            // Trailing spaces leave the JSON valid, so size alone decides this outcome.
            case "larger than the limit": File.WriteAllText(path, good + new string(' ', (int)limit)); break;
            case "empty": File.WriteAllText(path, ""); break;
        }
        var read = SaveFileRead.From(path, limit);
        // Asserted with a message so that a failure shows the reported problem as well as the
        // outcome.
        Assert.True(expected == read.Outcome, $"{read.Outcome}: {read.Problem}");
        Assert.Equal(expected == SaveReadOutcome.Good, read.Profile != null);
    }
}
