/*
 * Checks the remote settings service by itself: how a value is looked up, what the cache file
 * holds, when a source is read again and how change notices turn into updates. A scripted source
 * stands where a file or an address would be, and the service's clock is a function the test
 * supplies, so the age of a cache is exact. Fetching and activating are separate steps, and
 * fetched values answer reads only after activation. A new service on the same cache file plays
 * the part of the next start of the game.
 */
using System.Text.Json;
using Engine;
using Game.Services;

namespace Game.Tests.Services;

/// <summary>
/// Tests of one xUnit collection do not run in parallel. These need that, because they use static
/// engine state such as MainThread and Application.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class RemoteSettingsServiceTests
{
    /// <summary>A source whose next read the test sets; change notices are raised by the test.</summary>
    private sealed class ScriptedSource(string cacheKey = "scripted", bool usesCacheExpiry = false) : IRemoteSettingsSource
    {
        /// <summary>
        /// Until a test sets something else, a read reports a missing file that keeps no earlier
        /// values.
        /// </summary>
        public RemoteSettingsRead Next = RemoteSettingsRead.Failed(FetchFailureReason.NoFile, "there is no such file", false);
        public int Reads;
        /// <summary>
        /// Holds the service's callback while it is watching and null otherwise, so a test can both
        /// raise a notice and see that watching has stopped.
        /// </summary>
        public Action? Changed;

        public string Description => "scripted source";
        public string CacheKey => cacheKey;
        public bool UsesCacheExpiry => usesCacheExpiry;

        public Task<RemoteSettingsRead> ReadAsync()
        {
            Reads++;
            // The task is already complete, so a read takes no real time and the tests need no
            // waits for it.
            return Task.FromResult(Next);
        }

        public void Give(params (string key, object value)[] values)
        {
            var d = new SortedDictionary<string, object>(StringComparer.Ordinal);
            // A key given twice keeps its last value.
            foreach (var (k, v) in values) d[k] = v;
            Next = RemoteSettingsRead.Of(d, Array.Empty<string>());
        }

        public bool Watch(Action changed)
        {
            Changed = changed;
            return true;
        }

        public void StopWatching() => Changed = null;

        public void Dispose() { }
    }

    /// <summary>
    /// The services get their time from this fixed moment and not from the runtime's clock, so
    /// stepping frames does not age a cache.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Worked out on each use because the data path belongs to the running engine, so a runtime
    /// must be created first.
    /// </summary>
    private static string CachePath => Path.Combine(Application.persistentDataPath, "services", RemoteSettingsCache.FileName);

    /// <summary>
    /// Steps frames instead of blocking on the task, so that work queued for the frame thread can
    /// still run and finish it.
    /// </summary>
    private static void Run(EngineRuntime rt, Task task) => Assert.True(rt.StepUntil(() => task.IsCompleted, 5));

    /// <summary>
    /// Runs the usual pair in its required order, with the twelve-hour expiry on which the cache
    /// tests base their times.
    /// </summary>
    private static void FetchAndActivate(EngineRuntime rt, RemoteSettingsService s)
    {
        Run(rt, s.FetchAsync(TimeSpan.FromHours(12)));
        Run(rt, s.ActivateAsync());
    }

    [Fact]
    public void A_read_answers_the_active_value_of_the_kind_asked_else_the_registered_default_else_nothing()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var source = new ScriptedSource();
        // Flag and Count are given in a kind that does not match their defaults, and Extra has no
        // default at all, so each step of the lookup gets its turn.
        source.Give(("AdNext", 120L), ("Flag", "yes"), ("Count", 1.5), ("Extra", true));
        var s = new RemoteSettingsService(source, new RemoteSettingsCache(CachePath), () => T0);
        Run(rt, s.SetDefaultsAsync(new Dictionary<string, object> { ["AdNext"] = 300.0, ["Flag"] = false, ["Count"] = 5L, ["Name"] = "x" }));
        // Nothing has been fetched yet, so the registered default answers.
        Assert.Equal(300.0, s.GetValue("AdNext", RemoteSettingKind.Double));
        FetchAndActivate(rt, s);

        // The long 120 also answers as the double 120.0. "yes" is not read as a boolean, nor 1.5
        // cut to a whole number, so the defaults false and 5 answer. Extra asked for as text has
        // neither a fitting value nor a default and gives null.
        var rows = new (string key, RemoteSettingKind kind, object? expected)[]
        {
            ("AdNext", RemoteSettingKind.Double, 120.0),
            ("AdNext", RemoteSettingKind.Long, 120L),
            ("Flag", RemoteSettingKind.Boolean, false),
            ("Count", RemoteSettingKind.Long, 5L),
            ("Name", RemoteSettingKind.Text, "x"),
            ("Extra", RemoteSettingKind.Boolean, true),
            ("Missing", RemoteSettingKind.Double, null),
            ("Extra", RemoteSettingKind.Text, null),
        };
        foreach (var (key, kind, expected) in rows) Assert.Equal(expected, s.GetValue(key, kind));
        Assert.True(rt.Log.Contains("[RemoteSettings] 'Flag' holds a text, not a boolean; its default answers."));
        Assert.True(rt.Log.Contains("[RemoteSettings] 'Count' holds a fraction, not a whole number; its default answers."));

        // with no defaults registered (a registration that failed) a key the service lacks binds nothing: never a zero
        var bare = new RemoteSettingsService(source, new RemoteSettingsCache(CachePath), () => T0);
        FetchAndActivate(rt, bare);
        var config = new RemoteConfig();
        new RemoteConfigBinder<RemoteConfig>().BindServiceRemoteConfig(bare, config);
        // Only AdNext comes from the service. The other three keep the values a new RemoteConfig
        // starts with.
        Assert.Equal((300f, 120f, 3f, false), (config.AdFirst, config.AdNext, config.RequestReviewDelayDays, config.InAppReviewsDisabled));
    }

    [Fact]
    public void A_failing_source_keeps_the_cached_last_good_values_a_missing_file_keeps_none_and_each_state_is_logged_once()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var source = new ScriptedSource();
        source.Give(("AdNext", 120L));
        var cache = new RemoteSettingsCache(CachePath);
        // This first, successful fetch writes the cache file that the rest of the test depends on.
        FetchAndActivate(rt, new RemoteSettingsService(source, cache, () => T0));
        using (var doc = JsonDocument.Parse(File.ReadAllText(CachePath)))
        {
            Assert.Equal("scripted", doc.RootElement.GetProperty("sourceKey").GetString());
            Assert.Equal("2026-01-01T12:00:00.000Z", doc.RootElement.GetProperty("fetchTimeUtc").GetString());
            // Line ends are evened out so that the raw, indented text compares equal on every
            // platform.
            Assert.Equal("{\n    \"AdNext\": 120\n  }", doc.RootElement.GetProperty("values").GetRawText().Replace("\r\n", "\n"));
        }

        // the next start: the source is broken, so the cache stands in, said once however often it is met
        source.Next = RemoteSettingsRead.Failed(FetchFailureReason.Parse, "not JSON", keepsLastGood: true);
        var later = new RemoteSettingsService(source, cache, () => T0.AddHours(30));
        FetchAndActivate(rt, later);
        // The status tells of the new failure, but both times are T0, when the kept values were
        // fetched, and not the time of the failed attempt thirty hours later.
        Assert.Equal(new RemoteSettingsFetchInfo(LastFetchStatus.Failure, FetchFailureReason.Parse, T0, T0), later.Info);
        Assert.Equal(120.0, later.GetValue("AdNext", RemoteSettingKind.Double));
        // The same failure again must not add a second log line.
        Run(rt, later.FetchAsync(TimeSpan.FromHours(12)));
        Assert.Equal(1, rt.Log.Count("[RemoteSettings] scripted source: not JSON (Parse); keeping the last good values, fetched at 2026-01-01T12:00:00.000Z."));

        // In each case no earlier value may survive. The source keyed "other" fails in a way that
        // would keep values, but the cache belongs to "scripted". The damaged cache comes last
        // because it overwrites the file the cases share.
        var cases = new (string what, IRemoteSettingsSource source, Action? damage)[]
        {
            ("a file that is gone", new ScriptedSource { Next = RemoteSettingsRead.Failed(FetchFailureReason.NoFile, "there is no such file", false) }, null),
            ("another source's cache", new ScriptedSource("other") { Next = source.Next }, null),
            ("a damaged cache", source, () => File.WriteAllText(CachePath, "{\"sourceKey\": \"scripted\", \"fetchTimeUtc\": ")),
        };
        foreach (var (what, src, damage) in cases)
        {
            damage?.Invoke();
            var s = new RemoteSettingsService(src, cache, () => T0.AddHours(30));
            FetchAndActivate(rt, s);
            Assert.True(s.Info.KeptValuesFetchTime == null, what);
            Assert.True(s.GetValue("AdNext", RemoteSettingKind.Double) == null, what);
        }
    }

    [Fact]
    public void An_address_is_asked_again_only_once_its_cache_is_older_than_the_expiry_and_a_file_is_read_every_time()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var cache = new RemoteSettingsCache(CachePath);
        var address = new ScriptedSource("url:1", usesCacheExpiry: true);
        address.Give(("AdNext", 120L));
        // Read counts add up over the rows, and each row starts from the cache the one before
        // left. The third row fetches at T0 minus one hour, so in the fourth, at T0 plus eleven,
        // that cache is exactly twelve hours old and already counts as expired.
        var rows = new (TimeSpan after, int reads, DateTime fetchTime)[]
        {
            (TimeSpan.Zero, 1, T0),
            (TimeSpan.FromHours(11.9), 1, T0),                           // served from the cache
            (TimeSpan.FromHours(-1), 2, T0.AddHours(-1)),                // a clock set back: the cache is not trusted
            (TimeSpan.FromHours(-1) + TimeSpan.FromHours(12), 3, T0.AddHours(11)),
        };
        foreach (var (after, reads, fetchTime) in rows)
        {
            // A new service for each row has nothing in memory, so only the cache file can save a
            // read.
            var s = new RemoteSettingsService(address, cache, () => T0 + after);
            FetchAndActivate(rt, s);
            Assert.Equal((reads, LastFetchStatus.Success, fetchTime), (address.Reads, s.Info.LastFetchStatus, s.Info.FetchTime));
            Assert.Equal(120.0, s.GetValue("AdNext", RemoteSettingKind.Double));
        }

        var file = new ScriptedSource("file:1");
        file.Give(("AdNext", 120L));
        // Both reads happen at the same moment, so a source that used the expiry would have been
        // read once.
        for (int i = 0; i < 2; i++) FetchAndActivate(rt, new RemoteSettingsService(file, cache, () => T0));
        Assert.Equal(2, file.Reads);
    }

    [Fact]
    public void Change_notices_from_any_thread_become_one_read_on_the_frame_thread_and_an_update_naming_the_changed_keys()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var source = new ScriptedSource();
        source.Give(("AdFirst", 300L), ("AdNext", 120L), ("InAppReviewsDisabled", false));
        var s = new RemoteSettingsService(source, new RemoteSettingsCache(CachePath), () => T0);
        var updates = new List<string>();
        // Each update is recorded with its error, its keys and whether it came on the frame
        // thread, so one string checks all three.
        s.OnConfigUpdateListener += (_, u) => updates.Add(u.Error + ":" + string.Join(",", u.UpdatedKeys) + ":" + MainThread.IsFrameThread);
        FetchAndActivate(rt, s);
        Assert.NotNull(source.Changed);

        void NoticeFromAnotherThread(int times)
        {
            var t = new Thread(() => { for (int i = 0; i < times; i++) source.Changed!(); });
            t.Start();
            // Joining before any frame is stepped makes sure all notices are waiting together,
            // which is what lets them merge into one read.
            t.Join();
            rt.StepFrames(3);
        }

        source.Give(("AdFirst", 200L), ("AdNext", 90L), ("InAppReviewsDisabled", false), ("New", "x"));
        int reads = source.Reads;
        NoticeFromAnotherThread(3);
        Assert.Equal(reads + 1, source.Reads);
        // InAppReviewsDisabled kept its value and is left out, while New counts as changed because
        // it was not there before.
        Assert.Equal(new[] { "None:AdFirst,AdNext,New:True" }, updates);
        Assert.Equal(120.0, s.GetValue("AdNext", RemoteSettingKind.Double)); // not active until activated
        Run(rt, s.ActivateAsync());
        Assert.Equal(90.0, s.GetValue("AdNext", RemoteSettingKind.Double));

        // a broken file: no update, the values stand, one line however often
        source.Next = RemoteSettingsRead.Failed(FetchFailureReason.Parse, "not JSON", keepsLastGood: true);
        NoticeFromAnotherThread(1);
        NoticeFromAnotherThread(1);
        Assert.Single(updates);
        Assert.Equal(1, rt.Log.Count("[RemoteSettings] scripted source: not JSON (Parse); keeping the last good values."));

        // the same values again: nothing changed, nothing raised; then the file is gone: its keys go back to the defaults
        source.Give(("AdFirst", 200L), ("AdNext", 90L), ("InAppReviewsDisabled", false), ("New", "x"));
        // The comparison is with the last good values and not with the failure in between, so the
        // recovery is logged but raises no update.
        NoticeFromAnotherThread(1);
        Assert.True(rt.Log.Contains("[RemoteSettings] scripted source reads again: 4 value(s)."));
        source.Next = RemoteSettingsRead.Failed(FetchFailureReason.NoFile, "there is no such file", keepsLastGood: false);
        NoticeFromAnotherThread(1);
        // With the file gone all four keys lose their value, so InAppReviewsDisabled is now named
        // too, although it never changed before.
        Assert.Equal(new[] { "None:AdFirst,AdNext,New:True", "None:AdFirst,AdNext,InAppReviewsDisabled,New:True" }, updates);

        // Disposing the service must also take its callback back from the source.
        s.Dispose();
        Assert.Null(source.Changed);
    }
}
