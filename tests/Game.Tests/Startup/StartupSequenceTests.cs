/*
 * Follows the game from a cold start to ready and through a quit, using the log, the save file and
 * the files the services write as evidence. StartupFixture owns the data folder and the runtime,
 * so a test can stop the runtime and start again on the same folder. Further tests make an outside
 * service fail before the start, load the main scene a second time, and check the language rule.
 */
using System.Text.Json.Nodes;
using Engine;
using Game.Services;
using Game.Shell;

namespace Game.Tests.Startup;

[Collection(RuntimeCollection.Name)]
public class StartupSequenceTests
{
    [Fact]
    public void Start_up_logs_in_order_reaches_ready_and_a_quit_leaves_a_stamped_save()
    {
        using var f = new StartupFixture();
        Assert.True(f.StartUntilReady(), "start-up did not finish");
        var rt = f.Rt!;

        // the start-up lines in order, the device block whole and unbroken
        var lines = rt.Log.Lines.Select(l => l.Text).ToList();
        int awake = lines.IndexOf("GameManager Awake()");
        int header = lines.IndexOf(DeviceDebugInfoHelper.Header);
        int main = lines.IndexOf("GameManagerMainAsync");
        // IndexOf gives -1 for a missing line; since awake must be at least 0 and the others
        // strictly larger, this also proves that all three lines are there.
        Assert.True(awake >= 0 && awake < header && header < main, $"awake {awake}, device {header}, main {main}");
        var block = DeviceDebugInfoHelper.BuildLines();
        Assert.Equal(block, lines.Skip(header).Take(block.Count));
        // The main line must follow the block directly: with the header at 4 and a block of 10
        // lines it has to be at 14, so any line logged in between fails the test.
        Assert.Equal(header + block.Count, main);
        Assert.Contains(lines, l => l.StartsWith("[OS] Battery: Unknown%", StringComparison.Ordinal));
        Assert.Contains("[App] Unique ID: " + Device.UniqueId, lines);
        Assert.Equal("d" + Device.UniqueId, GameManager.userId);
        // Skipping to the main line means that the same text logged earlier, for instance in the
        // device block, does not satisfy this check.
        Assert.Contains("[Display] Resolution: 1280x720 (DPI: 96)", lines.Skip(main));
        Assert.Equal((60, 1), (Application.targetFrameRate, Application.vSyncCount));

        // the games service signed in its local account; the advert provider is the current one, its service checked
        Assert.True(File.Exists(Path.Combine(f.Dir, "services", "games", "local", "account.json")));
        Assert.True(f.Gm.IsAuthenticated);
        Assert.Same(MediationAdProvider.Instance, AdProvider.Instance);
        Assert.NotNull(AdProvider.Instance);
        Assert.Contains("\"event\":\"integration\"", File.ReadAllText(Path.Combine(f.Dir, "services", LocalAdMediation.FileName)));

        Assert.False(File.Exists(f.SavePath), "start-up itself writes nothing");
        rt.SendApplicationQuit();
        // No frame is stepped between the quit and this read, so the save has to be on disk by the
        // time SendApplicationQuit returns.
        var json = JsonNode.Parse(File.ReadAllText(f.SavePath))!;
        Assert.Equal(11, (int)json["version"]!);
        Assert.False(string.IsNullOrEmpty((string?)json["hash"]));
        // The parsed check above ignores spacing; this one also fixes the written form, with no
        // space after the colon.
        Assert.Contains("\"version\":11", File.ReadAllText(f.SavePath));
        Assert.False(File.Exists(f.NextPath));

        // the files of the stand-ins, read from outside
        var events = f.Events().Select(e => e.name).ToList();
        Assert.Contains("$consent", events);
        Assert.Contains("OnApplicationQuit", events);
        // Every user property is logged under the same event name, so the property's own name has
        // to be taken from the event's parameters.
        var props = f.Events().Where(e => e.name == "$user_property").Select(e => e.ps.GetProperty("name").GetString()).ToList();
        Assert.Contains("allow_personalized_ads", props);
        var crash = f.CrashLines();
        Assert.Contains(crash, c => c.GetProperty("kind").GetString() == "key" && c.GetProperty("key").GetString() == "ProfileVersion"
                                    && c.GetProperty("value").GetString() == "11");
        Assert.Contains(crash, c => c.GetProperty("kind").GetString() == "log" && c.GetProperty("text").GetString()!.StartsWith("[Log] InitAnalytics start", StringComparison.Ordinal));

        // the same file loads on the next start, with no dialog
        f.StopRuntime();
        Assert.True(f.StartUntilReady());
        Assert.False(f.Box.IsOpen);
        Assert.DoesNotContain("LoadFromDiskError", f.Events().Select(e => e.name));
    }

    /// <summary>
    /// Each row is the content of services/standins.json, which makes one service fail, and a part
    /// of the error line expected for it. The last text stops after the colon because the check is
    /// for a substring, so the detail that follows is left open.
    /// </summary>
    public static TheoryData<string, string> FailingServices => new()
    {
        { "{\"AnalyticsDependencyStatus\": \"UnavailableOther\"}", "Could not resolve all analytics dependencies: UnavailableOther" },
        { "{\"AnalyticsDependencyStatus\": \"Fault\"}", "Analytics dependency check failed" },
        { "{\"AdsActivateFails\": true}", "Unable to InitAds: " },
    };

    [Theory]
    [MemberData(nameof(FailingServices))]
    public void A_missing_outside_service_is_logged_and_start_up_goes_on(string knobs, string error)
    {
        using var f = new StartupFixture(dir =>
        {
            Directory.CreateDirectory(Path.Combine(dir, "services"));
            // The knobs have to be in the folder before the game starts, since the failures happen
            // during start-up.
            File.WriteAllText(Path.Combine(dir, "services", "standins.json"), knobs);
        });
        Assert.True(f.StartUntilReady(), "start-up stopped at a missing service");
        Assert.Contains(f.Rt!.Log.Lines, l => l.Type == LogType.Error && l.Text.Contains(error, StringComparison.Ordinal));
        // The failure must stay a log line: start-up reaches ready, with no quit requested and the
        // exit code still 0.
        Assert.False(f.Rt.QuitRequested);
        Assert.Equal(0, f.Rt.ExitCode);
    }

    [Fact]
    public void A_second_game_manager_removes_itself_and_the_first_stays_ready()
    {
        using var f = new StartupFixture();
        Assert.True(f.StartUntilReady());
        var first = f.Gm;
        var profile = first.LocalPlayerProfile;
        // Loading the main scene again brings a second GameManager, and the frames after it give
        // that one time to remove itself. The first must keep the very same profile object, not a
        // reloaded copy.
        Scenes.Load(MainSceneBuilder.Name);
        f.Rt!.StepFrames(2);
        Assert.Same(first, GameManager.Instance);
        Assert.Single(Objects.FindAll<GameManager>());
        Assert.Same(profile, first.LocalPlayerProfile);
        Assert.True(first.IsReady());

        // ready means a profile too
        first.LocalPlayerProfile = null;
        Assert.False(first.IsReady());
    }

    /// <summary>
    /// The plain name and both script variants count as Chinese; any other name here, "Unknown"
    /// included, gives false, so an undetected language does not hold adverts back.
    /// </summary>
    [Theory]
    [InlineData("Chinese", true)]
    [InlineData("Chinese (Simplified)", true)]
    [InlineData("Chinese (Traditional)", true)]
    [InlineData("Japanese", false)]
    [InlineData("English", false)]
    [InlineData("Unknown", false)]
    public void Adverts_and_reviews_are_held_back_only_for_the_chinese_languages(string language, bool expected)
        => Assert.Equal(expected, GameManager.IsChineseLanguage(language));
}
