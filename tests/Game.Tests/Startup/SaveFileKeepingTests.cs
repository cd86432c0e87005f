/*
 * Checks that start-up sets aside each unusable save file that holds data and that saving works
 * again afterwards. The tests share one path: prepare the two names, start, accept the reset
 * dialog if one is due, force a save, quit, and then compare the files in the folder.
 * AcceptResetDialog and SaveAndQuit carry the common steps and have to run in that order, because
 * a save needs a loaded profile. The last test covers the choice between two valid files.
 */
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Startup;

/// <summary>
/// Files at the save's names that start-up cannot use as they are: each one that holds data is kept, and nothing in
/// the way stops saving for good.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class SaveFileKeepingTests
{
    /// <summary>Opens a file exclusively, as another program may: the game's read of it then fails, even as root.</summary>
    private static FileStream HoldExclusively(string path) => new(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

    /// <summary>
    /// Checks the title before clicking, so that a write error dialog cannot be taken for the load
    /// question. On return a fresh profile is loaded.
    /// </summary>
    private static void AcceptResetDialog(StartupFixture f, EngineRuntime rt)
    {
        Assert.True(rt.StepUntil(() => f.Box.IsOpen, 60), "no dialog");
        Assert.Equal(GameManager.ReadErrorTitle, rt.Ui.PlainTextOf(f.Box.ModalDialog!.titleText!));
        rt.StepSeconds(0.3f);
        rt.Ui.Click(f.Box.OkButton!);
        Assert.True(rt.StepUntil(() => f.Gm.IsReady(), 60));
    }

    /// <summary>
    /// A failed write shows up as an open dialog, so that is checked before quitting. Stopping the
    /// runtime afterwards means the files no longer change when the caller reads them.
    /// </summary>
    private static void SaveAndQuit(StartupFixture f, EngineRuntime rt)
    {
        f.Gm.AutoSave(true);
        rt.StepFrames(2);
        Assert.False(f.Box.IsOpen, "the save failed");
        rt.SendApplicationQuit();
        f.StopRuntime();
    }

    [Theory]
    [InlineData("player.dat")]
    [InlineData("player_next.dat")]
    public void A_save_file_that_cannot_be_read_is_kept_aside_and_never_written_over(string at)
    {
        using var f = StartupFixture.WithFirstSave();
        var path = Path.Combine(f.Dir, at);
        // An exact copy of the good save, so the only thing wrong with it is that it cannot be
        // read.
        if (at == "player_next.dat") File.Copy(f.SavePath, path);
        var bytes = File.ReadAllBytes(path);
        // For player_next.dat this makes it an hour older than the good save, so its age gives no
        // reason to prefer it.
        File.SetLastWriteTimeUtc(path, File.GetLastWriteTimeUtc(f.SavePath).AddHours(-1));
        EngineRuntime rt;
        // Held until the game is ready, so each read during start-up fails, and released before
        // the save that could overwrite the file.
        using (HoldExclusively(path))
        {
            rt = f.Start();
            // An unreadable player.dat leaves nothing to load and brings up the question; an
            // unreadable next file beside a good save does not.
            if (at == "player.dat") AcceptResetDialog(f, rt);
            else Assert.True(rt.StepUntil(() => f.Gm.IsReady(), 120));
        }
        Assert.DoesNotContain(rt.Log.Lines, l => l.Text.StartsWith("Left " + at + " where it is", StringComparison.Ordinal));
        SaveAndQuit(f, rt);

        var kept = Assert.Single(Directory.GetFiles(f.Dir, at + ".corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        Assert.True(GameManager.ValidateProfile(ProfileSaveFormat.Read(File.ReadAllText(f.SavePath))));
    }

    [Fact]
    public void A_folder_at_player_next_dat_beside_a_damaged_save_is_moved_aside_and_saving_goes_on()
    {
        using var f = StartupFixture.WithFirstSave();
        File.WriteAllText(f.SavePath, "{\"version\":11,\"hash\":\"12");
        // Left in place, this folder would block the name that each save is written to first, and
        // no later save could succeed.
        Directory.CreateDirectory(Path.Combine(f.NextPath, "inside"));
        var rt = f.Start();
        AcceptResetDialog(f, rt);
        SaveAndQuit(f, rt);

        var keptFolder = Assert.Single(Directory.GetDirectories(f.Dir, "player_next.dat.corrupt-*"));
        Assert.True(Directory.Exists(Path.Combine(keptFolder, "inside")));
        Assert.Single(Directory.GetFiles(f.Dir, "player.dat.corrupt-*"));
        Assert.False(Directory.Exists(f.NextPath));
        Assert.True(GameManager.ValidateProfile(ProfileSaveFormat.Read(File.ReadAllText(f.SavePath))));

        // the next start finds a good save and asks nothing
        Assert.True(f.StartUntilReady());
        Assert.False(f.Box.IsOpen);
    }

    [Fact]
    public void A_folder_at_player_dat_makes_the_save_dialog_name_it_and_saving_resumes_once_it_is_gone()
    {
        // Unlike a folder at player_next.dat, one at player.dat is not moved aside, so saving
        // fails until someone else moves it.
        using var f = new StartupFixture(dir => Directory.CreateDirectory(Path.Combine(dir, "player.dat", "inside")));
        var rt = f.Start();
        AcceptResetDialog(f, rt);
        f.Gm.AutoSave(true);
        rt.StepFrames(2);
        Assert.True(f.Box.IsOpen, "no write dialog");
        Assert.Equal(GameManager.WriteErrorTitle, rt.Ui.PlainTextOf(f.Box.ModalDialog!.titleText!));
        Assert.Contains(Path.Combine(f.Dir, "player.dat") + " is a folder", rt.Ui.PlainTextOf(f.Box.ModalDialog!.descriptionText!));
        Assert.True(Directory.Exists(Path.Combine(f.SavePath, "inside")), "the folder was touched");

        // Plays the part of the player clearing the way; the retry then needs no restart.
        Directory.Move(f.SavePath, Path.Combine(f.Dir, "moved-away"));
        rt.StepSeconds(0.3f);
        rt.Ui.Click(f.Box.OkButton!);
        rt.StepFrames(2);
        Assert.False(f.Box.IsOpen, "the retry failed");
        Assert.True(GameManager.ValidateProfile(ProfileSaveFormat.Read(File.ReadAllText(f.SavePath))));
    }

    [Fact]
    public void A_whole_length_player_next_dat_with_one_flipped_byte_is_kept()
    {
        using var f = StartupFixture.WithFirstSave();
        var bytes = File.ReadAllBytes(f.SavePath);
        // Starts looking in the middle so that both ends stay intact. The file keeps its length
        // and its closing brace, and so must not pass for a cut-off write that can be thrown away.
        int at = Array.IndexOf(bytes, (byte)'{', bytes.Length / 2);
        Assert.True(at > 0);
        bytes[at] ^= 0x01;   // '{' becomes 'z'
        File.WriteAllBytes(f.NextPath, bytes);
        var rt = f.Start();
        Assert.True(rt.StepUntil(() => f.Gm.IsReady(), 120));
        SaveAndQuit(f, rt);
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(f.Dir, "player_next.dat.corrupt-*"))));
    }

    public static TheoryData<string> NextAges => new() { "newer by play time", "newer by its stamp", "older" };

    [Theory]
    [MemberData(nameof(NextAges))]
    public void A_valid_player_next_dat_beside_a_good_save_is_loaded_when_newer_and_kept_when_older(string age)
    {
        using var f = StartupFixture.WithFirstSave();
        var node = JsonNode.Parse(File.ReadAllText(f.SavePath))!;
        float played = node["GlobalStats"]!["TotalTimePlayed"]!.GetValue<float>();
        // the totals are outside the hash: both files validate
        node["GlobalStats"]!["Revives"] = 5;
        // Play time counts before the stamp: the first case has 100 s more but a stamp one minute
        // older, and still wins. With equal play time the stamp decides, a minute later or a
        // minute earlier.
        node["GlobalStats"]!["TotalTimePlayed"] = age == "newer by play time" ? played + 100f : played;
        File.WriteAllText(f.NextPath, node.ToJsonString());
        var mainStamp = File.GetLastWriteTimeUtc(f.SavePath);
        File.SetLastWriteTimeUtc(f.NextPath, age == "newer by its stamp" ? mainStamp.AddMinutes(1) : mainStamp.AddMinutes(-1));
        var nextBytes = File.ReadAllBytes(f.NextPath);

        Assert.True(f.StartUntilReady());
        Assert.False(f.Box.IsOpen);
        bool newer = age != "older";
        // 5 marks the next file and 0 the main one, so the count tells which of them was loaded.
        Assert.Equal(newer ? 5 : 0, f.Gm.LocalPlayerProfile!.GlobalStats.Revives);
        Assert.False(File.Exists(f.NextPath));
        // When the next file wins, it takes over the main name and the older save is not kept.
        // When it loses, it is set aside byte for byte.
        if (newer) Assert.Empty(Directory.GetFiles(f.Dir, "*.corrupt-*"));
        else Assert.Equal(nextBytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(f.Dir, "player_next.dat.corrupt-*"))));
        Assert.Equal(newer ? 5 : 0, ProfileSaveFormat.Read(File.ReadAllText(f.SavePath)).GlobalStats.Revives);
    }
}
