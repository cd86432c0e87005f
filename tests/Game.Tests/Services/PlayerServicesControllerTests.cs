/*
 * Tests sign-in, achievement progress and the cloud buttons of PlayerServicesController inside the
 * started main scene, with a scripted games service in place of the real one. Each test calls
 * Start, which queues the service's answers, installs it in OutsideServices.Players and steps the
 * scene to the menu, so the start-up sign-in is already over when the test body begins. Tests then
 * act on the controller, step frames to let the work finish, and read what the service recorded.
 * The controller's achievement cache and pending progress are static, so they are checked through
 * the class and not the instance.
 */
using Engine;
using Game.Data;
using Game.Services;
using Game.Shell;
using Game.Tests.Startup;

namespace Game.Tests.Services;

[Collection(RuntimeCollection.Name)]
public class PlayerServicesControllerTests
{
    /// <summary>The main scene over a scripted games service, started until ready.</summary>
    private static (StartupFixture f, ScriptedGamesService games, PlayerServicesController c) Start(Action<ScriptedGamesService>? script = null)
    {
        var f = new StartupFixture();
        f.Start();
        var games = new ScriptedGamesService();
        // The script runs before the service is installed and before any frame is stepped towards
        // readiness, because start-up signs in by itself and takes its answers from this queue.
        // With no answers queued the sign-in succeeds, which is why a plain Start() gives a
        // signed-in player.
        script?.Invoke(games);
        OutsideServices.Players = games;
        Assert.True(f.Rt!.StepUntil(() => f.Gm.IsReady(), 120));
        var level = LevelController.Instance!;
        Assert.True(f.Rt.StepUntil(() => level.GameStatus == GameStatus.Menu, 300), $"not in the menu: {level.GameStatus}");
        f.Rt.StepFrames(2);
        // The fixture is handed over undisposed; each caller takes ownership with "using var _ =
        // f".
        return (f, games, PlayerServicesController.Instance!);
    }

    [Fact]
    public void Authenticated_asks_the_service_once_a_frame_and_false_before_activation()
    {
        var (f, games, c) = Start();
        using var _ = f;
        // the controller, the game manager and the review check all read it every frame: one question a frame
        int before = games.SignedInQueries;
        f.Rt!.StepFrames(10);
        // These reads fall in the same frame as the last step. If each asked the service, the five
        // here and the one through the game manager would bring the total to before + 16 instead
        // of before + 10.
        for (int i = 0; i < 5; i++) Assert.True(c.Authenticated);
        Assert.True(f.Gm.IsAuthenticated);
        Assert.Equal(before + 10, games.SignedInQueries);

        // The flag is static and overrides a service that still reports a signed-in player. A
        // frame is stepped before the read because the answer is refreshed once a frame.
        PlayerServicesController.IsPlatformInitialized = false;
        f.Rt.StepFrames(1);
        Assert.False(c.Authenticated);
    }

    /// <summary>
    /// Each answer is used up by one request, so the first two arrays have equal length. In the
    /// last row the silent request gets NotSignedIn, the interactive one gets Canceled, and no
    /// third request follows: the fallback happens once and does not loop.
    /// </summary>
    public static TheoryData<SignInStatus[], bool[], bool, string[]> SignIns => new()
    {
        // answers, sign-ins asked (silent?), signed in at the end, login statuses sent
        { new[] { SignInStatus.Success }, new[] { true }, true, new[] { "Success" } },
        { new[] { SignInStatus.NotSignedIn, SignInStatus.Success }, new[] { true, false }, true, new[] { "NotSignedIn", "Success" } },
        { new[] { SignInStatus.NotSignedIn, SignInStatus.Canceled }, new[] { true, false }, false, new[] { "NotSignedIn", "Canceled" } },
    };

    [Theory]
    [MemberData(nameof(SignIns))]
    public void Start_up_signs_in_silently_and_a_failed_silent_sign_in_becomes_one_interactive_attempt(
        SignInStatus[] answers, bool[] asked, bool signedIn, string[] statuses)
    {
        var (f, games, c) = Start(g => { foreach (var a in answers) g.SignInAnswers.Enqueue(a); });
        using var _ = f;
        Assert.Equal(asked, games.SignInAsks);
        Assert.Equal(signedIn, c.Authenticated);
        Assert.False(c.IsAuthenticating);
        var logins = f.Events().Where(e => e.name == PlayerServicesController.LoginEvent).Select(e => e.ps.GetProperty("status").GetString()).ToArray();
        Assert.Equal(statuses, logins);
        // Holds for these rows because the only one that ends signed out ends with Canceled. A new
        // row that ends signed out with another status would need its own expected message.
        Assert.Equal(!signedIn, f.Rt!.Log.Contains("PlayerServices: sign-in failed: Canceled"));
    }

    [Fact]
    public void A_sign_in_under_way_or_when_signed_in_starts_nothing_and_the_callback_follows_success()
    {
        var (f, games, c) = Start(g =>
        {
            // Two refusals use up both start-up requests, the silent one and its interactive
            // fallback. The queue is then empty, so the test's own request succeeds. The silent
            // refusal here is Canceled, which shows that the fallback is not limited to
            // NotSignedIn.
            g.SignInAnswers.Enqueue(SignInStatus.Canceled);
            g.SignInAnswers.Enqueue(SignInStatus.Canceled);
        });
        using var _ = f;
        // silent failed, then the interactive one was refused
        Assert.Equal(new[] { true, false }, games.SignInAsks);
        int calls = 0;
        c.Authenticate(() => calls++, silent: false);
        // The callback of a refused call is dropped, not queued: calls ends at 1, not 2. The same
        // goes for the call made when already signed in, whose callback does not run either.
        c.Authenticate(() => calls++, silent: false);   // under way: nothing
        Assert.True(c.IsAuthenticating);
        f.Rt!.StepFrames(3);
        Assert.Equal(1, calls);
        c.Authenticate(() => calls++, silent: true);    // signed in: nothing
        f.Rt.StepFrames(3);
        Assert.Equal(1, calls);
        Assert.Equal(new[] { true, false, false }, games.SignInAsks);
    }

    [Fact]
    public void Progress_made_while_signed_out_waits_for_the_sign_in_and_counts_as_completed_only_once_accepted()
    {
        var (f, games, c) = Start(g => g.SignInAnswers.Enqueue(SignInStatus.NotSignedIn));
        using var _ = f;
        // still signed in by the interactive fallback; sign out to test the signed-out path
        games.SetSignedIn(false);
        // Authenticated is refreshed once a frame, so without this step the controller would still
        // take the player as signed in and send the progress at once.
        f.Rt!.StepFrames(1);
        games.Reports.Clear();
        // Start-up may already have sent events, so the later check compares against this count.
        int eventsBefore = f.Events().Count(e => e.name == PlayerServicesController.AchievementEvent);

        c.ReportProgress("first_blood", 100);
        c.ReportProgress("first_blood", 50);
        c.ReportProgress("ten_days", 30);
        Assert.Empty(games.Reports);
        Assert.False(PlayerServicesController.IsCompletedInCache("first_blood"));
        // Three calls leave two entries, one per id. The later 50 for first_blood does not replace
        // the 100, as the report sent after the sign-in shows.
        Assert.Equal(2, PlayerServicesController.PendingProgressCount);

        c.Authenticate(null, silent: false);
        f.Rt.StepFrames(3);
        Assert.Equal(new[] { ("first_blood", 100.0), ("ten_days", 30.0) }, games.Reports);
        // Only now is first_blood completed: the cache changes when the service accepts 100, not
        // when the game reports it. The 30 for ten_days was accepted too but is no completion.
        Assert.True(PlayerServicesController.IsCompletedInCache("first_blood"));
        Assert.False(PlayerServicesController.IsCompletedInCache("ten_days"));
        Assert.Equal(eventsBefore + 2, f.Events().Count(e => e.name == PlayerServicesController.AchievementEvent));

        // completed: skipped; a refused completion stays open and is sent again
        c.ReportProgress("first_blood", 50);
        games.AcceptReports = false;
        c.ReportProgress("area_cleared", 100);
        f.Rt.StepFrames(1);
        Assert.False(PlayerServicesController.IsCompletedInCache("area_cleared"));
        games.AcceptReports = true;
        c.ReportProgress("area_cleared", 100);
        f.Rt.StepFrames(1);
        Assert.True(PlayerServicesController.IsCompletedInCache("area_cleared"));
        // The scripted service records refused reports as well, so area_cleared appears twice: the
        // refused try and the accepted one. The 50 sent for the completed first_blood is missing
        // because the cache stopped it.
        Assert.Equal(new[] { "first_blood", "ten_days", "area_cleared", "area_cleared" }, games.Reports.Select(r => r.id));
    }

    [Fact]
    public void A_sign_in_fills_the_cache_from_the_service_and_the_games_triggers_report_the_catalogue()
    {
        var (f, games, c) = Start(g => g.Achievements.Add(new GameAchievement { Id = "first_craft", Completed = true, Percent = 100 }));
        using var _ = f;
        Assert.True(PlayerServicesController.IsCompletedInCache("first_craft"));
        PlayerServicesController.ReportTrigger(AchievementTrigger.Craft, 1);      // already done: nothing
        // The trigger's count becomes a percentage of the achievement's goal: 4 days give 40.0 for
        // ten_days. The single report also proves that the Craft trigger was stopped by the cache
        // filled at sign-in.
        PlayerServicesController.ReportTrigger(AchievementTrigger.DaysSurvived, 4);
        Assert.Equal(new[] { ("ten_days", 40.0) }, games.Reports);
    }

    /// <summary>
    /// Customisation matters only once signed in: it hides all the buttons, except that a single
    /// character keeps load (the third digit). The leaderboard digit is 0 in all five rows.
    /// </summary>
    public static TheoryData<bool, bool, bool, string> Visibility => new()
    {
        // signed in, customisation, single character: the buttons shown (sign-in, save, load, achievements, leaderboard)
        { false, false, false, "10000" },
        { false, true, true, "10000" },
        { true, false, false, "01110" },
        { true, true, false, "00000" },
        { true, true, true, "00100" },
    };

    [Theory]
    [MemberData(nameof(Visibility))]
    public void UpdateUI_shows_the_cloud_buttons_by_sign_in_and_customisation(bool signedIn, bool customizing, bool single, string shown)
    {
        var (f, games, c) = Start();
        using var _ = f;
        games.SetSignedIn(signedIn);
        // Lets the controller pick up the changed sign-in state before UpdateUI reads it.
        f.Rt!.StepFrames(1);
        var level = LevelController.Instance!;
        Assert.Equal(GameStatus.Menu, level.GameStatus);
        level.LevelState.IsCharacterCustomization = customizing;
        level.LevelState.IsSingleCharacter = single;
        c.UpdateUI();
        Assert.Equal(shown, Shown(c));

        // outside the menu nothing changes
        foreach (var go in Buttons(c)) go.SetActive(true);
        level.GameStatus = GameStatus.Loading;
        c.UpdateUI();
        // No row of the table expects "11111", so a call that still applied the menu's rules would
        // show up here.
        Assert.Equal("11111", Shown(c));
    }

    /// <summary>
    /// The order fixes what each digit in the Visibility strings means; reordering it would
    /// silently change the meaning of every row.
    /// </summary>
    private static GameObject[] Buttons(PlayerServicesController c)
        => new[] { c.CloudLoadAuth!, c.CloudSaveButton!, c.CloudLoadButton!, c.CloudAchievements!, c.CloudLeaderboard! };

    /// <summary>
    /// activeSelf reads the button's own flag, so an inactive parent does not turn a 1 into a 0.
    /// </summary>
    private static string Shown(PlayerServicesController c) => string.Concat(Buttons(c).Select(b => b.activeSelf ? "1" : "0"));

    [Fact]
    public void The_achievements_button_opens_the_screen_with_progress_and_unlock_dates_and_Esc_closes_it()
    {
        var (f, games, c) = Start(g =>
        {
            g.Achievements.Add(new GameAchievement { Id = "first_blood", Completed = true, Percent = 100, UnlockedUtc = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc) });
            g.Achievements.Add(new GameAchievement { Id = "ten_days", Percent = 40 });
        });
        using var _ = f;
        c.CloudAchievements!.SetActive(true);
        c.CloudAchievements.GetComponent<Engine.UI.Button>()!.onClick.Invoke();
        f.Rt!.StepFrames(2);
        var screen = Game.Screens.AchievementsScreen.Instance!;
        Assert.True(screen.IsOpen);
        var rt = f.Rt;
        // Rows are found by name: each achievement's id names a row, with a child called State
        // that holds the label.
        string StateOf(string id) => rt.Ui.PlainTextOf(screen.Rows!.Find(id + "/State")!.GetComponent<Engine.UI.Label>()!);
        Assert.Equal("Unlocked 2026-01-01", StateOf("first_blood"));
        Assert.Equal("40 %", StateOf("ten_days"));
        // The service returned nothing for first_craft, yet it has a row at 0 %. Likewise the
        // total of 5 in the summary exceeds the two achievements given, so the list comes from the
        // game's catalogue with the service's progress laid over it.
        Assert.Equal("0 %", StateOf("first_craft"));
        Assert.Equal("1 of 5 unlocked", rt.Ui.PlainTextOf(screen.Summary!));
        Assert.False(f.Box.IsOpen, f.Box.ModalDialog!.windowTitle);
        rt.Input.Tap(Key.Escape);
        rt.StepFrames(2);
        Assert.False(screen.IsOpen);
    }
}
