/*
 * Runs the started game against services that keep their data in local files: crash reporting,
 * analytics, the player account and the bug report folder. Most tests build a StartupFixture, step
 * the runtime until the manager is ready, act, and then read the written file or the runtime log
 * back. Account files have to be in place before the start, so they are seeded through the
 * fixture's folder callback. Account answers come through callbacks on a later frame, which is why
 * frames are stepped between a request and its check. The last test needs only a bare runtime, as
 * it just builds text.
 */
using System.Text.Json;
using Engine;
using Game.Services;
using Game.Shell;
using Game.Tests.Startup;

namespace Game.Tests.Services;

[Collection(RuntimeCollection.Name)]
public class ServiceStandInTests
{
    [Fact]
    public void Forwarded_log_lines_reach_crash_reporting_once_each_errors_also_as_non_fatal()
    {
        using var f = new StartupFixture();
        Assert.True(f.StartUntilReady());
        var crashPath = LocalCrashReporting.FilePath;
        // Deleted only after the start, so lines logged during start-up are gone and the count
        // below covers just the two writes that follow.
        File.Delete(crashPath);
        f.Gm.SubscribeToCrashLogMessages(); // a second subscription forwards nothing twice

        // A warning becomes one "log" line with message and stack joined. An error becomes three:
        // the message, the stack, then a "nonfatal" line joining both. That makes 1 + 3 = 4 lines,
        // and a doubled subscription would give more.
        LogHub.Write("low memory", LogType.Warning, "at Somewhere()");
        LogHub.Write("disk gone", LogType.Error, "at Elsewhere()");
        var lines = File.ReadAllLines(crashPath).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(4, lines.Count);
        Assert.Equal(("log", "[Warning] low memory\nat Somewhere()"), (lines[0].GetProperty("kind").GetString(), lines[0].GetProperty("text").GetString()));
        Assert.Equal("[Error] disk gone", lines[1].GetProperty("text").GetString());
        Assert.Equal("at Elsewhere()", lines[2].GetProperty("text").GetString());
        Assert.Equal(("nonfatal", "[Error] disk gone\nat Elsewhere()"), (lines[3].GetProperty("kind").GetString(), lines[3].GetProperty("message").GetString()));

        // unsubscribed when the manager goes
        EngineObject.DestroyImmediate(f.Gm.gameObject);
        // The immediate destroy unsubscribes within the call, with no frame stepped. The message
        // logged next would add a fifth line if the handler were still attached.
        Assert.False(GameManagerCrashLogExtensions.IsSubscribed);
        Debug.Log("after");
        Assert.Equal(4, File.ReadAllLines(crashPath).Length);
    }

    [Fact]
    public void The_base_kits_analytics_logger_writes_stamped_lines_only_once_analytics_are_ready()
    {
        using var f = new StartupFixture();
        var rt = f.Start();
        // Resolved right after Start, before the manager is ready. An event logged at this point
        // is dropped, not queued: it is still absent from the file after analytics become ready.
        var logger = (AnalyticsLogger)GameServicesContainer.Default.Resolve<IAnalyticsLogger>();
        logger.LogEvent("TooEarly");
        Assert.True(rt.StepUntil(() => f.Gm.IsReady(), 120));
        // Moves real time on by half a second, so the "realtime" check below can tell a running
        // clock from one left at zero.
        rt.StepSeconds(0.5f);
        // The second parameter has neither name nor value: it is written under its index as
        // "parameter_1", with null turned into an empty text.
        logger.LogEvent("RequestInAppReview", new[] { new AnalyticsEventParameter("a", "1"), new AnalyticsEventParameter("", null) });

        var lines = File.ReadAllLines(LocalAnalyticsService.FilePath).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.DoesNotContain(lines, l => l.GetProperty("event").GetString() == "TooEarly");
        var e = Assert.Single(lines, l => l.GetProperty("event").GetString() == "RequestInAppReview");
        // Eighteen characters stop before the last digit of the seconds, so any time from 12:00:00
        // to 12:00:09 passes and the test does not depend on how many frames the start took.
        Assert.Equal("2026-01-01T12:00:0", e.GetProperty("utc").GetString()![..18]);
        Assert.True(e.GetProperty("realtime").GetDouble() > 0.5);
        // No frame is stepped between logging and this check, so the stamp must equal the current
        // frame exactly.
        Assert.Equal(rt.FrameCount, e.GetProperty("frame").GetInt32());
        Assert.Equal("{\"a\":\"1\",\"parameter_1\":\"\"}", e.GetProperty("params").GetRawText());
    }

    [Fact]
    public void A_signed_out_local_account_fails_the_silent_sign_in_and_a_refused_interactive_one_leaves_it_signed_out()
    {
        // The callback fills the data folder before the game starts. The account file makes the
        // silent attempt fail with NotSignedIn, and the GamesSignInRefused switch makes the
        // interactive one that follows end in Canceled.
        using var f = new StartupFixture(dir =>
        {
            var account = Path.Combine(dir, "services", "games", "local");
            Directory.CreateDirectory(account);
            File.WriteAllText(Path.Combine(account, "account.json"), "{\"signedIn\": false, \"playerName\": \"Ann\"}");
            File.WriteAllText(Path.Combine(dir, "services", "standins.json"), "{\"GamesSignInRefused\": true}");
        });
        Assert.True(f.StartUntilReady());
        f.Rt!.StepFrames(3);
        Assert.False(f.Gm.IsAuthenticated);
        Assert.True(f.Rt.Log.Contains("PlayerServices: sign-in failed: NotSignedIn"));
        Assert.True(f.Rt.Log.Contains("PlayerServices: sign-in failed: Canceled"));

        SignInStatus? answer = null;
        OutsideServices.Players.SignIn(false, s => answer = s);
        // The answer must not arrive inside the SignIn call itself; it comes with the next frame.
        Assert.Null(answer);
        f.Rt.StepFrames(1);
        Assert.Equal(SignInStatus.Canceled, answer);
    }

    [Fact]
    public void A_signed_out_local_account_is_signed_in_by_the_interactive_attempt_that_follows_the_silent_one()
    {
        // Same signed-out account as in the refused case but without the refusal switch, so the
        // interactive attempt succeeds.
        using var f = new StartupFixture(dir =>
        {
            var account = Path.Combine(dir, "services", "games", "local");
            Directory.CreateDirectory(account);
            File.WriteAllText(Path.Combine(account, "account.json"), "{\"signedIn\": false, \"playerName\": \"Ann\"}");
        });
        Assert.True(f.StartUntilReady());
        f.Rt!.StepFrames(3);
        Assert.True(f.Gm.IsAuthenticated);
        Assert.Equal("Ann", OutsideServices.Players.PlayerName);
        // Signing in is also written back to the account file, not only held in memory.
        Assert.Contains("\"signedIn\": true", File.ReadAllText(LocalGamesService.AccountPath));
    }

    [Fact]
    public void The_local_account_records_achievement_progress_in_the_data_folder_and_completion_with_its_date()
    {
        using var f = new StartupFixture();
        Assert.True(f.StartUntilReady());
        f.Rt!.StepFrames(3);
        var games = OutsideServices.Players;
        var answers = new List<bool>();
        // Reports of 40 and then 20 leave 40 stored, yet the lower one is still answered with
        // true. A report of 100 marks the achievement completed and gives it an unlock date.
        games.ReportProgress("ten_days", 40, answers.Add);
        games.ReportProgress("ten_days", 20, answers.Add);   // progress never goes back
        games.ReportProgress("first_blood", 100, answers.Add);
        f.Rt.StepFrames(1);
        Assert.Equal(new[] { true, true, true }, answers);

        IReadOnlyList<GameAchievement>? list = null;
        games.LoadAchievements(l => list = l);
        f.Rt.StepFrames(1);
        var days = Assert.Single(list!, a => a.Id == "ten_days");
        Assert.Equal((40.0, false, (DateTime?)null), (days.Percent, days.Completed, days.UnlockedUtc));
        var blood = Assert.Single(list!, a => a.Id == "first_blood");
        Assert.True(blood.Completed);
        Assert.Equal(Clock.UtcNow.Date, blood.UnlockedUtc!.Value.Date);
        Assert.Contains("\"first_blood\"", File.ReadAllText(LocalGamesService.AchievementsPath));

        // a damaged file reads as none, and the next report writes a sound one
        File.WriteAllText(LocalGamesService.AchievementsPath, "{ broken");
        Assert.Empty(LocalGamesService.ReadAchievements());
        // No frame is stepped before the read below, so the report has to write its file within
        // the call, though its answer waits for a frame. Only first_craft remains, as the two
        // earlier entries were lost with the damaged file.
        games.ReportProgress("first_craft", 100, answers.Add);
        Assert.Single(LocalGamesService.ReadAchievements());
    }

    [Fact]
    public void A_bug_report_bundles_the_save_and_the_report_text_and_opens_only_its_folder()
    {
        using var f = new StartupFixture();
        Assert.True(f.StartUntilReady());
        var opened = new List<string>();
        // Replaces the step that would open a folder on the desktop with one that records the
        // path.
        ShareSaveFile.FolderOpener = opened.Add;

        // With no path given the search falls back to the game's own save path, which the log
        // names. Nothing has been saved yet, so the result is null and no folder is opened.
        Assert.Null(ShareSaveFile.SendEmailWithAttachment(null, GameManager.userId));
        Assert.True(f.Rt!.Log.Contains("Save file not found: " + f.SavePath));

        // Creates the save file that the second report copies byte for byte as player.dat.
        f.Gm.AutoSave(true);
        var folder = ShareSaveFile.SendEmailWithAttachment(f.SavePath, GameManager.userId)!;
        Assert.Equal(new[] { folder }, opened);
        Assert.StartsWith(Path.Combine(f.Dir, "bugreports"), folder);
        Assert.True(f.Rt.Log.Contains("Bug report written to " + folder));
        Assert.Equal(File.ReadAllBytes(f.SavePath), File.ReadAllBytes(Path.Combine(folder, "player.dat")));
        var report = File.ReadAllText(Path.Combine(folder, "report.txt"));
        Assert.StartsWith("To: \nSubject: [BUG] " + DeviceDebugInfoHelper.ApplicationIdentifier + "\n\nDescribe your issue here\n\n[Technical information]\n", report);
        Assert.Contains("Analytics User Id: d" + Device.UniqueId + "\n", report);
        Assert.Contains("Android API Level: Unknown\n", report);
        Assert.EndsWith("Device Name: " + Environment.MachineName + "\n", report);
    }

    [Fact]
    public void The_report_body_writes_missing_texts_as_unknown()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // Empty text counts as missing just as null does, while a given text such as "34" passes
        // through unchanged.
        var body = ShareSaveFile.BuildBugReportBody(null, "", "34", null).Split('\n');
        Assert.Equal(34, body.Length); // 33 lines, each ended
        Assert.Equal("Game Version: Unknown", body[3]);
        Assert.Equal("Bundle ID: Unknown", body[4]);
        Assert.Equal("Analytics User Id: Unknown", body[5]);
        Assert.Equal("Android API Level: 34", body[11]);
        Assert.Equal("", body[^1]);
    }
}
