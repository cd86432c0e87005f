/*
 * Exercises saving to and restoring from a shared cloud folder, as two devices would use it. The
 * first test drives two whole game fixtures through the message boxes, saving on one and restoring
 * on the other, and stops each runtime before the other starts. The conflict test works one level
 * lower, with two LocalCloudFolder objects over the same directory in one runtime, and reads their
 * answers after a frame step. The last test checks which names the folder refuses. Tests that
 * write use a temporary directory and delete it in a finally block.
 */
using System.Text;
using Engine;
using Engine.Platform;
using Game.Data;
using Game.Services;
using Game.Shell;
using Game.Tests.Startup;

namespace Game.Tests.Services;

/// <summary>The desktop's cloud folder: two data folders (two devices) sharing one folder.</summary>
[Collection(RuntimeCollection.Name)]
public class CloudFolderTests
{
    /// <summary>
    /// The folder preference is set after the runtime starts but before it is stepped, so it is in
    /// place while the game gets ready. The sign-in must have succeeded two frames after the menu
    /// appears, otherwise the save and load helpers have nothing to work with.
    /// </summary>
    private static void StartInMenu(StartupFixture f, string cloud)
    {
        f.Start();
        Prefs.SetString(LocalGamesService.CloudFolderPrefKey, cloud);
        Assert.True(f.Rt!.StepUntil(() => f.Gm.IsReady(), 120));
        var level = LevelController.Instance!;
        Assert.True(f.Rt.StepUntil(() => level.GameStatus == GameStatus.Menu, 300));
        f.Rt.StepFrames(2);
        Assert.True(PlayerServicesController.Instance!.Authenticated);
    }

    /// <summary>
    /// The "fetching" notice is an open box too, so waiting for an open box alone would stop too
    /// early; by default its text is skipped. The text is read only while a box is open, because
    /// the open check comes first in the condition.
    /// </summary>
    private static string WaitForBox(StartupFixture f, string? butNot = PlayerServicesController.FetchingText)
    {
        var rt = f.Rt!;
        string Text() => rt.Ui.PlainTextOf(f.Box.ModalDialog!.descriptionText!);
        Assert.True(rt.StepUntil(() => f.Box.IsOpen && Text() != butNot, 30), "no answer: " + (f.Box.IsOpen ? Text() : "no box"));
        return Text();
    }

    // a frame after the box came up, as a player's press is
    private static void Ok(StartupFixture f)
    {
        f.Rt!.StepFrames(1);
        f.Box.ModalDialog!.onConfirm.Invoke();
    }

    /// <summary>
    /// The overwrite question appears when the folder already holds a game, so the caller states
    /// whether to expect it. The closing Ok dismisses the success box, so a later wait can't
    /// mistake it for a new answer.
    /// </summary>
    private static void Save(StartupFixture f, bool expectOverwrite)
    {
        PlayerServicesController.Instance!.ShowSaveUI(SaveGameRequest.Save);
        if (expectOverwrite)
        {
            Assert.Equal(PlayerServicesController.OverwriteText, WaitForBox(f));
            Ok(f);
        }
        Assert.Equal(PlayerServicesController.SaveSuccessText, WaitForBox(f));
        Ok(f);
    }

    /// <summary>
    /// Confirms the restore question and returns the text of the box that follows, be it success or
    /// refusal. Only the start of the question is compared, since its end carries the saved game's
    /// own description.
    /// </summary>
    private static string Load(StartupFixture f)
    {
        PlayerServicesController.Instance!.ShowSaveUI(SaveGameRequest.Load);
        var question = WaitForBox(f);
        Assert.StartsWith("Do you want to restore cloud save from ", question);
        Ok(f);
        // the answer comes at once (a restore's box goes with the menu when the scene reloads)
        Assert.True(f.Box.IsOpen);
        return f.Rt!.Ui.PlainTextOf(f.Box.ModalDialog!.descriptionText!);
    }

    [Fact]
    public void Save_on_A_play_on_B_save_longer_on_B_restore_on_A_and_a_damaged_cloud_file_is_refused()
    {
        var cloud = Directory.CreateTempSubdirectory("hollowmark-cloud-").FullName;
        try
        {
            using var a = new StartupFixture();
            using var b = new StartupFixture();

            StartInMenu(a, cloud);
            a.Gm.LocalPlayerProfile!.ActiveProfile!.Name = "Alpha";
            // 100 seconds here against 500 later makes B's save the longer one, so A's restore
            // goes from less played time to more.
            a.Gm.LocalPlayerProfile.GlobalStats.TotalTimePlayed = 100f;
            Save(a, expectOverwrite: false);
            foreach (var name in new[] { "player_cloud.dat", "player_cloud.dat.json", "player_cloud.dat.png" })
                Assert.True(File.Exists(Path.Combine(cloud, name)), name);
            a.StopRuntime();

            StartInMenu(b, cloud);
            Assert.Equal(PlayerServicesController.RestoreSuccessText, Load(b));
            Assert.Equal("Alpha", b.Gm.LocalPlayerProfile!.ActiveProfile!.Name);
            // The restore reloads the scene, so the level controller is replaced. B may save only
            // when the new menu is up and signing in is over.
            Assert.True(b.Rt!.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu } && !PlayerServicesController.Instance!.IsAuthenticating, 600));
            b.Rt.StepFrames(30);
            b.Gm.LocalPlayerProfile!.ActiveProfile!.Name = "Bravo";
            b.Gm.LocalPlayerProfile.GlobalStats.TotalTimePlayed = 500f;
            Save(b, expectOverwrite: true);
            b.StopRuntime();

            StartInMenu(a, cloud);
            // The bytes are taken before the restore overwrites them, to compare with the copy the
            // restore sets aside.
            var aBefore = File.ReadAllBytes(a.SavePath);
            Assert.Equal(PlayerServicesController.RestoreSuccessText, Load(a));
            Assert.Equal("Bravo", a.Gm.LocalPlayerProfile!.ActiveProfile!.Name);
            // Read back from disk, because the restored profile must be saved at once and not just
            // held in memory.
            Assert.Equal("Bravo", ProfileSaveFormat.Read(File.ReadAllBytes(a.SavePath)).ActiveProfile!.Name);
            Assert.Equal(aBefore, File.ReadAllBytes(Path.Combine(a.Dir, PlayerServicesController.BeforeRestoreFileName)));
            Assert.True(a.Rt!.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu }, 600));
            a.Rt.StepFrames(30);

            // the cloud copy damaged on the way: refused, A's profile and save untouched
            var data = Path.Combine(cloud, "player_cloud.dat");
            var p = ProfileSaveFormat.Read(File.ReadAllBytes(data));
            // One field is changed and the record written with RecordJson, which leaves the stored
            // hash as it was. The hash no longer fits the contents, and that is what the restore
            // must notice.
            p.ActiveProfile!.WeaponSlot += 1;
            File.WriteAllText(data, RecordJson.Serialize(p));
            var profile = a.Gm.LocalPlayerProfile;
            // Writes the current profile first, so the bytes noted next are settled and a later
            // difference could only come from the refused restore.
            a.Gm.AutoSave(true);
            var saved = File.ReadAllBytes(a.SavePath);
            Assert.Equal(PlayerServicesController.CorruptedText, Load(a));
            Assert.Same(profile, a.Gm.LocalPlayerProfile);
            Assert.Equal(saved, File.ReadAllBytes(a.SavePath));
        }
        finally
        {
            Directory.Delete(cloud, true);
        }
    }

    /// <summary>
    /// With 500 seconds on B and 100 on A, the opened copy is B's; with 100 and 500 it is A's.
    /// Commit order stays the same in both rows, so played time alone decides.
    /// </summary>
    [Theory]
    [InlineData(500, 100, "b")]   // the copy committed second is shorter: the first stays
    [InlineData(100, 500, "a")]   // the copy committed second is longer: it wins the conflict
    public void Two_devices_committing_on_the_same_opened_copy_conflict_and_the_longest_played_time_wins(int bSeconds, int aSeconds, string winner)
    {
        var cloud = Directory.CreateTempSubdirectory("hollowmark-cloud-").FullName;
        try
        {
            using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
            var devA = new LocalCloudFolder(cloud, "a", StandInKnobs.None);
            var devB = new LocalCloudFolder(cloud, "b", StandInKnobs.None);
            SavedGameMetadata? openA = null, openB = null, resolved = null;
            // Both devices open before either commits, so both start from the same state of the
            // folder. That is what turns the second commit into a conflict.
            devA.OpenWithAutomaticConflictResolution("player_cloud.dat", (_, g) => openA = g);
            devB.OpenWithAutomaticConflictResolution("player_cloud.dat", (_, g) => openB = g);
            rt.StepFrames(1);
            devB.CommitUpdate(openB!, new SavedGameUpdate { PlayedTime = TimeSpan.FromSeconds(bSeconds), Description = "b" }, Encoding.UTF8.GetBytes("from b"), (_, _) => { });
            devA.CommitUpdate(openA!, new SavedGameUpdate { PlayedTime = TimeSpan.FromSeconds(aSeconds), Description = "a" }, Encoding.UTF8.GetBytes("from a"), (_, _) => { });
            rt.StepFrames(1);
            // A's commit did not overwrite B's: it waits beside it
            Assert.Equal("from b", File.ReadAllText(Path.Combine(cloud, "player_cloud.dat")));
            Assert.True(File.Exists(Path.Combine(cloud, "player_cloud.dat.a.json")));

            IReadOnlyList<SavedGameMetadata>? listed = null;
            devA.FetchAllSavedGames((_, l) => listed = l);
            // Opening is the step that settles the conflict. The listing asked for just before it
            // shows one game, so the waiting copy isn't offered as a second.
            devA.OpenWithAutomaticConflictResolution("player_cloud.dat", (_, g) => resolved = g);
            rt.StepFrames(1);
            Assert.Single(listed!);
            Assert.Equal(winner, resolved!.Description);
            byte[]? read = null;
            // Read through the other device, to show that the winner's bytes are in the shared
            // folder itself.
            devB.ReadBinaryData(resolved, (_, d) => read = d);
            rt.StepFrames(1);
            Assert.Equal("from " + winner, Encoding.UTF8.GetString(read!));
            // Settling must also clear the loser's side files. The names are sorted because the
            // directory listing has no promised order.
            Assert.Equal(new[] { "player_cloud.dat", "player_cloud.dat.json" }, Directory.GetFiles(cloud).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        }
        finally
        {
            Directory.Delete(cloud, true);
        }
    }

    [Theory]
    [InlineData("../player.dat")]
    [InlineData("sub/player_cloud.dat")]
    [InlineData("..")]
    [InlineData("")]
    public void A_saved_games_name_cannot_leave_the_cloud_folder(string name)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var dev = new LocalCloudFolder(Path.GetTempPath(), "a", StandInKnobs.None);
        // The refusal is an exception from the call itself, not a status handed to the callback,
        // so no frame needs to run.
        Assert.Throws<ArgumentException>(() => dev.OpenWithAutomaticConflictResolution(name, (_, _) => { }));
    }
}
