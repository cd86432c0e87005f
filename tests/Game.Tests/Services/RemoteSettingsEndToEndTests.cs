/*
 * Drives the remote settings inside a running headless engine, with real files and a real loopback
 * HTTP server behind them. A source reads the settings, the service fetches and activates them,
 * and the test looks at what ends up in RemoteConfig.Default and in the log. Two clocks matter
 * throughout: frames move only when a test steps them, while the file watcher and HTTP work in
 * real time, so a test first waits for the outside event and then steps frames to let the game
 * take it in. The later tests call the HTTP source and the address rules directly, without an
 * engine.
 */
using Engine;
using Game.Services;
using Game.Shell;
using Game.Tests.Shell;
using Game.Tests.Startup;

namespace Game.Tests.Services;

/// <summary>The remote settings as the running game gets them: from the file in its data folder, and from an address.</summary>
[Collection(RuntimeCollection.Name)]
public class RemoteSettingsEndToEndTests
{
    /// <summary>
    /// Bounds waits in real time, for the file watcher and for HTTP answers. Stepping frames does
    /// not hurry either of them.
    /// </summary>
    private static readonly TimeSpan NoticeWait = TimeSpan.FromSeconds(20);

    /// <summary>Replaces the file as editors do (a new file renamed over the old) and waits until the watcher noticed.</summary>
    private static void Edit(FileRemoteSettingsSource source, string text)
    {
        // The count is taken before the write, so a notice that arrives at once still counts as
        // newer.
        int before = source.ChangesNoticed;
        var temp = source.FilePath + ".edit";
        File.WriteAllText(temp, text);
        // The text is complete before the move, so the game never reads a half-written settings
        // file under the real name.
        File.Move(temp, source.FilePath, overwrite: true);
        // Only the notice is awaited here and no frame is stepped, so the caller must step the
        // runtime before the new values can be bound.
        Assert.True(SpinWait.SpinUntil(() => source.ChangesNoticed > before, NoticeWait), "the watcher never noticed the edit");
    }

    [Fact]
    public void Editing_the_settings_file_while_the_game_runs_changes_the_bound_record_and_a_broken_edit_keeps_the_last_good_values()
    {
        // The file is laid down ahead of the start, so the first fetch finds 120 and not the
        // default of 300.
        using var f = new StartupFixture(dir =>
        {
            Directory.CreateDirectory(Path.Combine(dir, "services"));
            File.WriteAllText(Path.Combine(dir, "services", "remote_settings.json"), "{ \"AdNext\": 120 }");
        });
        Assert.True(f.StartUntilReady());
        var rt = f.Rt!;
        Assert.True(rt.StepUntil(() => rt.Log.Contains("Remote config loaded and ready for use."), 60));
        Assert.Equal(120f, RemoteConfig.Default.AdNext);
        // The config is logged again after a later binding, so the last such line is the one to
        // look at. The comma after the number rules out longer ones such as 1200.
        Assert.Contains("\"AdNext\": 120,", rt.Log.Lines.Last(l => l.Text.StartsWith("Default config: ", StringComparison.Ordinal)).Text);
        var source = Assert.IsType<FileRemoteSettingsSource>(Assert.IsType<RemoteSettingsService>(OutsideServices.RemoteSettings).Source);

        // AdNext goes from 120 to 60 and AdFirst from its default of 300 to 90, so the update has
        // to name both keys.
        Edit(source, "{ \"AdNext\": 60, \"AdFirst\": 90 }");
        Assert.True(rt.StepUntil(() => RemoteConfig.Default.AdNext == 60f, 10));
        Assert.Equal(90f, RemoteConfig.Default.AdFirst);
        Assert.True(rt.Log.Contains("Remote config: updated keys: AdFirst, AdNext"));
        Assert.Contains("\"AdNext\": 60,", rt.Log.Lines.Last(l => l.Text.StartsWith("Default config: ", StringComparison.Ordinal)).Text);

        // Neither this text nor the next is complete JSON. Had one been accepted, AdNext would
        // have become 30 or 15 instead of staying at 60.
        Edit(source, "{ \"AdNext\": 30, ");
        rt.StepFrames(5);
        Edit(source, "{ \"AdNext\": 15 ");
        rt.StepFrames(5);
        Assert.Equal((60f, 90f), (RemoteConfig.Default.AdNext, RemoteConfig.Default.AdFirst));
        // Two broken edits in a row leave a single line in the log.
        Assert.Equal(1, rt.Log.Count("(Parse); keeping the last good values."));

        // a file that is gone takes its values with it
        int before = source.ChangesNoticed;
        File.Delete(source.FilePath);
        Assert.True(SpinWait.SpinUntil(() => source.ChangesNoticed > before, NoticeWait), "the watcher never noticed the file go");
        // Unlike a parse failure, a deleted file does not keep 60 and 90: both keys return to
        // their default of 300.
        Assert.True(rt.StepUntil(() => RemoteConfig.Default.AdNext == 300f, 10));
        Assert.Equal(300f, RemoteConfig.Default.AdFirst);
    }

    [Fact]
    public void An_address_served_on_this_machine_is_fetched_cached_and_when_it_stops_answering_the_cache_is_bound()
    {
        // Both starts share this folder, which is how the second one finds the cache the first one
        // wrote.
        var dir = Directory.CreateTempSubdirectory("hollowmark-remote-").FullName;
        try
        {
            using (var server = new LoopbackServer())
            {
                server.Answer("/settings.json", 200, "{ \"AdNext\": 120, \"AdFirst\": 45.5 }");
                // The query carries a marker word, so the checks below can tell whether it leaks
                // into the cache or the log.
                using var rt = StartFetcher(dir, Clock.DefaultStartUtc, rtPrefs: server.Url("/settings.json?key=secret"));
                Assert.True(rt.StepUntil(() => rt.Log.Contains("Remote config loaded and ready for use."), 10));
                Assert.Equal((45.5f, 120f), (RemoteConfig.Default.AdFirst, RemoteConfig.Default.AdNext));
                Assert.Equal(1, server.Requests);
                Assert.True(rt.Log.Contains("[RemoteSettings] source: " + server.Url("/settings.json")));
            }
            var cache = File.ReadAllText(Path.Combine(dir, "services", RemoteSettingsCache.FileName));
            Assert.Contains("\"AdNext\": 120", cache);
            Assert.DoesNotContain("secret", cache);

            // the next start, 13 hours on: the cache has expired and the server is gone
            using (var rt = StartFetcher(dir, Clock.DefaultStartUtc.AddHours(13), rtPrefs: null))
            {
                Assert.True(rt.StepUntil(() => rt.Log.Contains("Remote config: keeping the last good values"), 10));
                Assert.True(rt.Log.Contains("FetchComplete was unsuccessful\nLastFetchStatus: Failure, Unreadable"));
                // The match stops after the minute, because the fetch happens some frames after
                // the start and its seconds are not fixed.
                Assert.True(rt.Log.Contains("Remote config: keeping the last good values, fetched at 2026-01-01 12:00:"));
                Assert.Equal((45.5f, 120f), (RemoteConfig.Default.AdFirst, RemoteConfig.Default.AdNext));
                Assert.DoesNotContain(rt.Log.Lines, l => l.Text.Contains("secret", StringComparison.Ordinal));
            }
        }
        finally
        {
            // A folder that cannot be deleted must not hide the outcome of the test, so these two
            // errors are swallowed.
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// A bare runtime on <paramref name="dir"/> with a ready game manager and the fetcher, stepped until the fetch has
    /// gone out and its answer is back in the main-thread queue.
    /// </summary>
    private static EngineRuntime StartFetcher(string dir, DateTime startUtc, string? rtPrefs)
    {
        var rt = EngineRuntime.CreateHeadless(TestOptions.Default.With(o =>
        {
            o.DataDir = dir;
            o.StartUtc = startUtc;
        }));
        // The address is stored before the fetcher exists, so its first fetch can use it. With
        // null nothing is written, and the second start relies on what the first one stored in the
        // same data folder.
        if (rtPrefs != null) Prefs.SetString(RemoteSettingsService.UrlPrefKey, rtPrefs);
        var gm = new GameObject("GameManager").AddComponent<FakeGameManager>();
        GameServicesContainer.Default.AddSingleton<IGameManager>(gm);
        new GameObject("RemoteConfigFetcher").AddComponent<RemoteConfigFetcher>();
        Assert.True(rt.StepUntil(() => rt.Log.Contains("Remote config: fetching data..."), 10));
        // Waiting without stepping keeps a slow answer from using up a caller's frame limit. The
        // answer stays queued until the caller steps the runtime.
        Assert.True(SpinWait.SpinUntil(() => MainThread.Pending > 0, NoticeWait), "the address never answered");
        return rt;
    }

    /// <summary>
    /// The "/huge" body is valid JSON but nine bytes longer than MaxBytes, so it is its size that
    /// makes it fail as Parse. Status 0 means that no answer is registered for the path.
    /// </summary>
    public static IEnumerable<object[]> Answers() => new[]
    {
        // path, status, body, failure, keeps the last good values
        new object[] { "/ok", 200, "{ \"AdNext\": 120, \"Name\": \"n\", \"Off\": true, \"Ratio\": 0.5 }", FetchFailureReason.None, false },
        new object[] { "/down", 503, "{}", FetchFailureReason.Unreadable, true },
        new object[] { "/text", 200, "not json", FetchFailureReason.Parse, true },
        new object[] { "/array", 200, "[1, 2]", FetchFailureReason.Parse, true },
        new object[] { "/huge", 200, "{\"k\": \"" + new string('x', RemoteSettingsJson.MaxBytes) + "\"}", FetchFailureReason.Parse, true },
        new object[] { "/missing", 0, "", FetchFailureReason.Unreadable, true },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task An_address_answer_becomes_values_or_the_reason_it_failed(string path, int status, string body, FetchFailureReason failure, bool keeps)
    {
        using var server = new LoopbackServer();
        if (status != 0) server.Answer(path, status, body);
        var read = await new HttpRemoteSettingsSource(server.Url(path)).ReadAsync();
        Assert.Equal((failure, keeps), (read.Failure, read.KeepsLastGood));
        // Number types are part of the check: a whole number arrives as a long, and one with a
        // fraction as a double.
        if (failure == FetchFailureReason.None)
            Assert.Equal(new Dictionary<string, object> { ["AdNext"] = 120L, ["Name"] = "n", ["Off"] = true, ["Ratio"] = 0.5 }, read.Values);
    }

    [Fact]
    public async Task An_address_that_never_answers_times_out_and_one_not_allowed_is_never_asked()
    {
        using var server = new LoopbackServer();
        // The handler hangs until the server stops, so only the client's own timeout can end the
        // read.
        server.Answer("/silent", ctx => Task.Delay(Timeout.Infinite, server.Stopping));
        var read = await new HttpRemoteSettingsSource(server.Url("/silent"), TimeSpan.FromMilliseconds(300)).ReadAsync();
        Assert.Equal((FetchFailureReason.Timeout, true), (read.Failure, read.KeepsLastGood));

        // Plain HTTP to another host is turned down by rule, hence Refused and not Unreadable, and
        // no last good values are kept for it.
        var refused = await new HttpRemoteSettingsSource("http://example.invalid/settings.json").ReadAsync();
        Assert.Equal((FetchFailureReason.Refused, false), (refused.Failure, refused.KeepsLastGood));
        Assert.Equal(1, server.Requests);
    }

    /// <summary>
    /// The scheme and the host decide together: https may go to any host, http only to a loopback
    /// one on any port, and ftp is refused even on 127.0.0.1. Text that is no absolute address
    /// gives false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("https://settings.example.com/game.json", true)]
    [InlineData("http://127.0.0.1:8080/s.json", true)]
    [InlineData("http://localhost/s.json", true)]
    [InlineData("http://[::1]:81/s.json", true)]
    [InlineData("http://settings.example.com/game.json", false)]
    [InlineData("ftp://127.0.0.1/s.json", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("settings.json", false)]
    [InlineData("", false)]
    public void Only_https_or_plain_http_on_this_machine_is_fetched(string address, bool allowed)
        => Assert.Equal(allowed, ServiceHttp.TryParseAllowedAddress(address, out _, out _));

    [Fact]
    public void An_address_is_logged_without_its_user_or_query()
    {
        // User, password, query and fragment are dropped, while the port and the path stay.
        Assert.Equal("https://settings.example.com:8443/a/b.json", ServiceHttp.Redacted(new Uri("https://ann:pw@settings.example.com:8443/a/b.json?token=t#x")));
        Assert.Equal("https://example.com/", ServiceHttp.Redacted("https://example.com/?key=k"));
        // Text that does not parse is replaced as a whole, since any part of it might be the
        // secret.
        Assert.Equal("(an address that does not parse)", ServiceHttp.Redacted("key=k"));
        // The cast picks the string overload, as a bare null would fit the Uri one too.
        Assert.Equal("(an address that does not parse)", ServiceHttp.Redacted((string?)null));
    }
}
