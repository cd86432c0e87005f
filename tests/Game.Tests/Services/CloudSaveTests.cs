/*
 * Follows a cloud save or restore through the player services controller, with a scripted games
 * service and saved-game client in place of real ones. The Rig starts the game up to its menu with
 * those scripts installed; a test then sets what the client returns or raises, calls ShowSaveUI
 * and lets the held answers arrive round by round with Answer. Results are read from the message
 * box, the analytics events, the committed data and the save file on disk. The remaining tests
 * call the controller directly for the cover picture, the refusal of damaged data and the wording
 * of the restore question.
 */
using System.Text;
using Engine;
using Engine.Platform;
using Game.Data;
using Game.Services;
using Game.Shell;
using Game.Tests.Startup;

namespace Game.Tests.Services;

/// <summary>
/// The tests replace static state such as OutsideServices.Players and the controllers' instances.
/// Classes in one xUnit collection don't run in parallel, which keeps them from disturbing one
/// another.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class CloudSaveTests
{
    private sealed class Rig : IDisposable
    {
        public readonly StartupFixture F = new();
        public readonly ScriptedGamesService Games = new();
        public readonly ScriptedSavedGames Cloud = new();
        /// <summary>
        /// Stays null until the constructor has stepped the game to its menu, where the
        /// controller's instance is picked up.
        /// </summary>
        public PlayerServicesController C = null!;

        public Rig(bool withClient = true)
        {
            F.Start();
            // The client and the service are put in place before the first step, so the game finds
            // them while it starts. Without a client the service remains but has no cloud to
            // offer.
            if (withClient) Games.Client = Cloud;
            OutsideServices.Players = Games;
            Assert.True(F.Rt!.StepUntil(() => F.Gm.IsReady(), 120));
            var level = LevelController.Instance!;
            Assert.True(F.Rt.StepUntil(() => level.GameStatus == GameStatus.Menu, 300));
            F.Rt.StepFrames(2);
            C = PlayerServicesController.Instance!;
        }

        public EngineRuntime Rt => F.Rt!;

        /// <summary>Releases the held answers and lets them arrive.</summary>
        public void Answer()
        {
            // The first step lets a request reach the client before its answer is released; the
            // two after it let the answer arrive and the next request go out. A full save or load
            // has three answers (fetch, open, then commit or read), so it takes three rounds.
            Rt.StepFrames(1);
            Cloud.Release();
            Rt.StepFrames(2);
        }

        public (string text, string title, bool cancel, bool ok) Box()
        {
            var w = F.Box.ModalDialog!;
            // Reading a closed box fails the test, so leftover text can't pass for an answer.
            Assert.True(F.Box.IsOpen, "no message box");
            return (Rt.Ui.PlainTextOf(w.descriptionText!), Rt.Ui.PlainTextOf(w.titleText!), F.Box.CancelButton!.gameObject.activeSelf, F.Box.OkButton!.gameObject.activeSelf);
        }

        public string? EventMessage(string name)
        {
            // With no matching event LastOrDefault gives a default value whose name is null, and
            // the method returns null instead of reading its properties. The newest event of that
            // name is the one reported.
            var e = F.Events().LastOrDefault(x => x.name == name);
            return e.name == null ? null : e.ps.GetProperty("message").GetString();
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The description "yesterday" comes back in the restore question, which is how the tests know
    /// the text was taken from this game.
    /// </summary>
    private static SavedGameMetadata Game(string name = PlayerServicesController.CloudSaveName) => new() { Name = name, Description = "yesterday" };

    /// <summary>
    /// When a call raises, the event's message is the exception's text, such as "no network"; when
    /// it answers with a bad status, it is the status name, such as "TimeoutError". The last four
    /// cases are not errors, and "read fails" names its status in the box and expects no event.
    /// </summary>
    public static TheoryData<string, string, string, bool, string?, string?> Failures => new()
    {
        // case, expected text, title, Cancel shown, analytics event, its message
        { "fetch raises", PlayerServicesController.FetchErrorText, "Error", false, "CloudFetchError", "no network" },
        { "fetch fails", PlayerServicesController.FetchErrorText, "Error", false, "CloudFetchError", "InternalError" },
        { "open raises", PlayerServicesController.OpenCallErrorText, "Error", false, "CloudOpenError", "no network" },
        { "open fails", PlayerServicesController.OpenErrorText, "Error", false, "CloudOpenError", "TimeoutError" },
        { "commit fails", PlayerServicesController.SaveErrorText, "Error", false, "CloudSaveError", "InternalError" },
        { "commit raises", PlayerServicesController.SaveErrorText, "Error", false, "CloudSaveError", "disk gone" },
        { "read raises", PlayerServicesController.LoadErrorText, "Error", false, "CloudLoadError", "no network" },
        { "read fails", "Restore status: InternalError", "Error", false, null, null },
        { "commit works", PlayerServicesController.SaveSuccessText, "Save game", false, null, null },
        { "read works", "Do you want to restore cloud save from yesterday?", "Load game", true, null, null },
        { "save over a game", PlayerServicesController.OverwriteText, "Save game", true, null, null },
        { "load without games", PlayerServicesController.NoSavedGamesText, "Load game", true, null, null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_step_of_a_cloud_request_says_what_happened_and_reports_its_errors(string kase, string text, string title, bool cancel, string? evt, string? message)
    {
        using var r = new Rig();
        // The request is taken from the first word of the case: "read" and "load" cases restore,
        // all others save. A new case has to be named to match.
        var request = kase.StartsWith("read", StringComparison.Ordinal) || kase.StartsWith("load", StringComparison.Ordinal) ? SaveGameRequest.Load : SaveGameRequest.Save;
        // A restore needs a game to open, or it would stop at the "no saved games" box before
        // reaching the read step.
        if (request == SaveGameRequest.Load && kase != "load without games") r.Cloud.Games.Add(Game());
        if (kase == "save over a game") r.Cloud.Games.Add(Game());
        switch (kase)
        {
            case "fetch raises": r.Cloud.FetchThrows = new IOException("no network"); break;
            case "fetch fails": r.Cloud.FetchStatus = SavedGameStatus.InternalError; break;
            case "open raises": r.Cloud.OpenThrows = new IOException("no network"); break;
            case "open fails": r.Cloud.OpenStatus = SavedGameStatus.TimeoutError; break;
            case "commit fails": r.Cloud.CommitStatus = SavedGameStatus.InternalError; break;
            case "commit raises": r.Cloud.CommitThrows = new IOException("disk gone"); break;
            case "read raises": r.Cloud.ReadThrows = new IOException("no network"); break;
            case "read fails": r.Cloud.ReadStatus = SavedGameStatus.InternalError; break;
            // These bytes are no profile, yet the question still appears: the contents are not
            // checked until the player confirms.
            case "read works": r.Cloud.Data = [1, 2, 3]; break;
        }
        r.C.ShowSaveUI(request);
        r.Rt.StepFrames(1);
        // When the fetch raises, the error box has already replaced the fetching notice by this
        // point. In the other cases the answer is still held, so the notice is up with Cancel and
        // no Ok.
        if (kase != "fetch raises")
            Assert.Equal((PlayerServicesController.FetchingText, PlayerServicesController.FetchingTitle, true, false), r.Box());
        // Cases that end early have no answers left in the later rounds, and their box must stay
        // as it is.
        for (int i = 0; i < 3; i++) r.Answer();
        Assert.Equal((text, title, cancel, true), r.Box());
        if (evt != null) Assert.Equal(message, r.EventMessage(evt));
    }

    [Fact]
    public void Without_a_saved_game_client_the_buttons_say_what_to_set()
    {
        using var r = new Rig(withClient: false);
        r.C.ShowSaveUI(SaveGameRequest.Save);
        // No frame is stepped before this check: the missing client is noticed inside the
        // ShowSaveUI call.
        Assert.Equal(("No cloud folder", "Error", false, true), r.Box());
        Assert.Equal(PlayerServicesController.NoClientMessage, r.EventMessage("CloudInitError"));
    }

    [Fact]
    public void Saving_with_no_cloud_game_asks_nothing_and_uploads_a_freshly_stamped_copy_even_inside_the_save_throttle()
    {
        using var r = new Rig();
        var profile = r.F.Gm.LocalPlayerProfile!;
        // Forces a write, so that the changes below fall inside the throttle and the file on disk
        // stays at the old state.
        r.F.Gm.AutoSave(true);
        var onDisk = File.ReadAllBytes(r.F.SavePath);
        // changed after the last write and inside its one-second throttle: the save point waits, the copy must not
        profile.ActiveProfile!.Name = "Changed";
        profile.GlobalStats.TotalTimePlayed = 4321f;
        r.C.ShowSaveUI(SaveGameRequest.Save);
        for (int i = 0; i < 4; i++) r.Answer();
        Assert.Equal(PlayerServicesController.SaveSuccessText, r.Box().text);
        Assert.Equal(onDisk, File.ReadAllBytes(r.F.SavePath));   // the throttled save point has not written yet
        var copy = ProfileSaveFormat.Read(r.Cloud.CommittedData!);
        // The copy passes validation although the profile was changed after its last write, so it
        // was stamped again for the upload and not taken from the file.
        Assert.True(GameManager.ValidateProfile(copy));
        Assert.Equal("Changed", copy.ActiveProfile!.Name);
        Assert.Equal(TimeSpan.FromSeconds(4321), r.Cloud.Committed!.PlayedTime);
        var png = r.Cloud.Committed.CoverPng!;
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // In a PNG the width follows the 8-byte signature and the 4-byte length and 4-byte type of
        // the first chunk, so it sits at offset 16, with the height at 20, both big-endian.
        Assert.Equal((512, 300), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        // Comparing ten characters leaves the end of the time free to differ between the upload
        // and this line.
        Assert.Equal(Clock.LocalNow.ToString(System.Globalization.CultureInfo.CurrentCulture)[..10], r.Cloud.Committed.Description[..10]);
    }

    [Fact]
    public void Cancel_makes_the_outstanding_answer_stale_even_in_the_frame_of_the_request_and_a_new_press_starts_afresh()
    {
        using var r = new Rig();
        r.C.ShowSaveUI(SaveGameRequest.Save);
        // No frame has run yet, so the cancel comes before any answer could. The answers released
        // afterwards must neither reopen the box nor commit anything.
        r.F.Box.ModalDialog!.onCancel.Invoke();   // the same frame
        Assert.False(r.F.Box.IsOpen);
        for (int i = 0; i < 3; i++) r.Answer();
        Assert.False(r.F.Box.IsOpen);
        Assert.Null(r.Cloud.Committed);

        // a later answer of an older request is dropped too: the newest request goes on alone
        r.C.ShowSaveUI(SaveGameRequest.Save);
        r.Rt.StepFrames(1);
        // Pressed again while the first request is still waiting, so answers of both are released
        // together. A single success box and a commit show that the newer one carried on.
        r.C.ShowSaveUI(SaveGameRequest.Save);
        for (int i = 0; i < 4; i++) r.Answer();
        Assert.Equal(PlayerServicesController.SaveSuccessText, r.Box().text);
        Assert.NotNull(r.Cloud.Committed);
    }

    [Fact]
    public void A_cover_is_the_whole_frame_scaled_to_512_by_300()
    {
        // a 1080 × 600 frame: the left half red, the right half blue, the top row white
        var px = new byte[1080 * 600 * 4];
        for (int y = 0; y < 600; y++)
            for (int x = 0; x < 1080; x++)
            {
                int i = (y * 1080 + x) * 4;
                // Two rows are white because 600 source rows shrink to 300, so each cover row
                // stands for two of the frame. One white row could be blended or skipped.
                bool top = y < 2;
                px[i] = (byte)(top || x < 540 ? 255 : 0);
                px[i + 1] = (byte)(top ? 255 : 0);
                px[i + 2] = (byte)(top || x >= 540 ? 255 : 0);
                px[i + 3] = 255;
            }
        var cover = PlayerServicesController.Cover(new RgbaImage(1080, 600, px));
        Assert.Equal((512, 300), (cover.Width, cover.Height));
        // The samples lie well inside each half: cover column 10 corresponds to about column 21 of
        // the frame, and 500 to about 1055, either side of the colour change at 540.
        byte[] At(int x, int y) => cover.Pixels.AsSpan((y * 512 + x) * 4, 4).ToArray();
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, At(0, 0));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, At(10, 150));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, At(500, 299));
        // With no frame at all a cover of the normal size must still come back, so a save doesn't
        // depend on a screenshot.
        Assert.Equal((512, 300), (PlayerServicesController.Cover(null).Width, PlayerServicesController.Cover(null).Height));
    }

    [Fact]
    public void A_restore_keeps_the_local_save_aside_saves_the_restored_profile_at_once_and_reloads_on_its_character()
    {
        using var r = new Rig();
        var gm = r.F.Gm;
        gm.AutoSave(true);
        var before = File.ReadAllBytes(r.F.SavePath);
        // The cloud copy starts as the local save and is changed before WriteUtf8 writes it, which
        // gives data that passes the restore's checks yet differs from the local file.
        var cloud = ProfileSaveFormat.Read(before);
        cloud.ActiveProfile!.Name = "From the cloud";
        cloud.GlobalStats.TotalTimePlayed = 999f;
        r.Cloud.Data = ProfileSaveFormat.WriteUtf8(cloud);
        r.Cloud.Games.Add(Game());
        r.C.ShowSaveUI(SaveGameRequest.Load);
        for (int i = 0; i < 3; i++) r.Answer();
        Assert.Equal("Do you want to restore cloud save from yesterday?", r.Box().text);
        r.F.Box.ModalDialog!.onConfirm.Invoke();

        // Nothing is stepped after the confirm, so the new profile, the written save and the copy
        // set aside must all be there when the press returns.
        Assert.Equal((PlayerServicesController.RestoreSuccessText, "Load game", false, true), r.Box());
        Assert.Equal("From the cloud", gm.LocalPlayerProfile!.ActiveProfile!.Name);
        Assert.Equal("From the cloud", ProfileSaveFormat.Read(File.ReadAllBytes(r.F.SavePath)).ActiveProfile!.Name);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(r.F.Dir, PlayerServicesController.BeforeRestoreFileName)));
        // The old level is already Loading but still the current instance. The reload counts as
        // done when a different object has taken its place, hence the comparison by reference.
        var oldLevel = LevelController.Instance!;
        Assert.Equal(GameStatus.Loading, oldLevel.GameStatus);
        Assert.True(r.Rt.StepUntil(() => LevelController.Instance != null && !ReferenceEquals(LevelController.Instance, oldLevel), 120), "the scene did not reload");
    }

    public static TheoryData<string> Damaged => new() { "hash", "not json", "empty" };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_cloud_copy_that_fails_its_checks_is_refused_as_corrupted_and_nothing_changes(string damage)
    {
        using var r = new Rig();
        var gm = r.F.Gm;
        gm.AutoSave(true);
        var before = File.ReadAllBytes(r.F.SavePath);
        var profile = gm.LocalPlayerProfile;
        var good = Encoding.UTF8.GetString(before);
        // The three kinds fail at different points: a readable record with a wrong hash, text cut
        // off halfway so that it can't be parsed, and no bytes at all. All must end in the same
        // refusal.
        r.Cloud.Data = damage switch
        {
            "hash" => Tampered(before),
            "not json" => Encoding.UTF8.GetBytes(good[..(good.Length / 2)]),
            _ => [],
        };
        // Restore is called directly, without the fetch, open and read steps, so the box below can
        // only come from the checks on the data.
        r.C.Restore(r.Cloud.Data);
        Assert.Equal((PlayerServicesController.CorruptedText, "Error", false, true), r.Box());
        Assert.Same(profile, gm.LocalPlayerProfile);
        Assert.Equal(before, File.ReadAllBytes(r.F.SavePath));
        // Still in the menu, so no scene reload was started for the refused copy.
        Assert.Equal(GameStatus.Menu, LevelController.Instance!.GameStatus);
    }

    /// <summary>The save with its weapon slot changed and its old hash kept, as a hand edit would leave it.</summary>
    private static byte[] Tampered(byte[] save)
    {
        var p = ProfileSaveFormat.Read(save);
        p.ActiveProfile!.WeaponSlot += 1;
        // Serialize writes the record as it stands, old hash included. ProfileSaveFormat.WriteUtf8
        // would not do here, since its output is accepted by a restore.
        return Encoding.UTF8.GetBytes(RecordJson.Serialize(p));
    }

    [Fact]
    public void The_restore_question_warns_when_the_cloud_copy_has_less_played_time()
    {
        using var r = new Rig();
        // 7200 seconds is the "2h 00m" of the warning, and the 30-minute cloud copy reads "0h
        // 30m". A copy of three hours is longer than the local save, so the question comes without
        // the second line.
        r.F.Gm.LocalPlayerProfile!.GlobalStats.TotalTimePlayed = 7200f;
        var q = PlayerServicesController.RestoreQuestion(new SavedGameMetadata { Description = "monday", TotalTimePlayed = TimeSpan.FromMinutes(30) });
        Assert.Equal("Do you want to restore cloud save from monday?\nThis cloud save has less played time (0h 30m) than the save on this computer (2h 00m).", q);
        Assert.Equal("Do you want to restore cloud save from monday?",
            PlayerServicesController.RestoreQuestion(new SavedGameMetadata { Description = "monday", TotalTimePlayed = TimeSpan.FromHours(3) }));
    }
}
