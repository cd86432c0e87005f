/*
 * Drives RemoteConfigFetcher through start-up, failure, real-time updates and destruction against
 * a scripted settings service. Once analytics are ready the fetcher adds its listener, registers
 * the defaults, fetches, activates and binds the result into RemoteConfig.Default. That record is
 * shared by all the tests and returns to its compiled values with each new runtime, so every test
 * builds its own Setup and disposes it. The service's call list gives the order of the steps, and
 * the log shows when the binding took place.
 */
using Engine;
using Game.Services;
using Game.Shell;
using Game.Tests.Shell;

namespace Game.Tests.Services;

[Collection(RuntimeCollection.Name)]
public class RemoteConfigFetcherTests
{
    private sealed class Setup : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor's body, so the runtime exists by the time
        /// the first GameObject is made.
        /// </summary>
        public readonly EngineRuntime Rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        public readonly FakeGameManager Gm;
        public readonly ScriptedRemoteSettings Service = new();
        public readonly RemoteConfigFetcher Fetcher;

        /// <summary>
        /// The fetcher is added last: the game manager and the service it works with have to be in
        /// place before it starts. The fetched AdNext of 120 differs from the compiled 300, so a
        /// test can tell whether a binding has happened.
        /// </summary>
        public Setup(bool analyticsReady = true)
        {
            Gm = new GameObject("GameManager").AddComponent<FakeGameManager>();
            Gm.AnalyticsReady = analyticsReady;
            GameServicesContainer.Default.AddSingleton<IGameManager>(Gm);
            OutsideServices.RemoteSettings = Service;
            Service.Fetched["AdNext"] = 120L;
            Fetcher = new GameObject("RemoteConfigFetcher").AddComponent<RemoteConfigFetcher>();
        }

        /// <summary>
        /// Returns false if the text has not appeared within the given number of frames; callers
        /// assert on the result.
        /// </summary>
        public bool StepUntilLogged(string text, int frames = 30) => Rt.StepUntil(() => Rt.Log.Contains(text), frames);

        public void Dispose() => Rt.Dispose();
    }

    private static int Index(EngineRuntime rt, string text) => rt.Log.IndexOf(text);

    [Fact]
    public void Nothing_reaches_the_service_before_analytics_are_ready_then_defaults_fetch_activation_and_binding_follow_on_the_frame_thread()
    {
        using var s = new Setup(analyticsReady: false);
        s.Rt.StepFrames(30);
        Assert.Empty(s.Service.Calls);
        Assert.Equal(0, s.Service.Listeners);
        Assert.Equal(300f, RemoteConfig.Default.AdNext);
        Assert.Equal(1, s.Rt.Log.Count("Remote config fetcher started"));

        // Set before analytics become ready, so that the fetch stops at the gate and the state in
        // between can be examined.
        s.Service.FetchGate = new TaskCompletionSource();
        s.Gm.AnalyticsReady = true;
        Assert.True(s.Rt.StepUntil(() => s.Service.Calls.Count == 2, 10));
        Assert.Equal(1, s.Service.Listeners);
        Assert.Equal(new[] { "defaults", "fetch 12 h" }, s.Service.Calls);
        // The whole-valued floats are registered as doubles, and Supporters is missing because a
        // list cannot be sent as a default.
        Assert.Equal(new Dictionary<string, object>
        {
            ["AdFirst"] = 300.0, ["AdNext"] = 300.0, ["RequestInternalReviewDelayDays"] = 1.0, ["RequestInternalReviewResetDays"] = 30.0,
            ["RequestReviewDelayDays"] = 3.0, ["InAppReviewsDisabled"] = false, ["InternalReviewsDisabled"] = false,
        }, s.Service.Defaults);

        // the fetch ends on another thread; what follows runs on the frame thread
        s.Rt.StepFrames(5);
        Assert.Equal(300f, RemoteConfig.Default.AdNext);
        // A plain TaskCompletionSource may run its continuations on the thread that completes it.
        // Completing it on a worker therefore shows whether the fetcher returns to the frame
        // thread before it reads values. Join makes sure that the fetch has ended before frames
        // are stepped again.
        var worker = new Thread(() => s.Service.FetchGate.SetResult());
        worker.Start();
        worker.Join();
        Assert.True(s.StepUntilLogged("Remote config loaded and ready for use."));
        Assert.Equal(new[] { "defaults", "fetch 12 h", "activate" }, s.Service.Calls);
        Assert.Equal(120f, RemoteConfig.Default.AdNext);
        Assert.Equal(0, s.Service.ReadsOffFrameThread);

        int started = Index(s.Rt, "Remote config fetcher started"), fetching = Index(s.Rt, "Remote config: fetching data...");
        int bound = Index(s.Rt, "Default config: {"), loaded = Index(s.Rt, "Remote config loaded and ready for use. Last fetch time 2026-01-01 11:30:00 UTC.");
        // The "loaded and ready" message comes after the binding, so anyone who waits for it finds
        // the new values already in the record.
        Assert.True(started < fetching && fetching < bound && bound < loaded, $"{started} {fetching} {bound} {loaded}");
        Assert.Contains("\"AdNext\": 120,", s.Rt.Log.Lines[bound].Text);
    }

    [Fact]
    public void A_failed_fetch_warns_with_its_status_and_reason_and_binds_only_the_last_good_values_the_service_kept()
    {
        // With nothing kept, a failed fetch activates nothing and AdNext stays 300. With kept
        // values the failure is still reported, but they are activated and bound, giving 120.
        var cases = new (FetchFailureReason reason, DateTime? kept, float adNext, string? keptLine)[]
        {
            (FetchFailureReason.NoFile, null, 300f, null),
            (FetchFailureReason.Timeout, new DateTime(2026, 1, 1, 6, 0, 0, DateTimeKind.Utc), 120f,
                "Remote config: keeping the last good values, fetched at 2026-01-01 06:00:00 UTC."),
        };
        foreach (var (reason, kept, adNext, keptLine) in cases)
        {
            using var s = new Setup();
            s.Service.FetchFailure = reason;
            s.Service.KeptValuesTime = kept;
            // A fixed number of frames, since the message that marks success must not appear after
            // a failure.
            s.Rt.StepFrames(10);

            var warning = Assert.Single(s.Rt.Log.Lines, l => l.Type == LogType.Warning && l.Text.StartsWith("FetchComplete", StringComparison.Ordinal));
            Assert.Equal("FetchComplete was unsuccessful\nLastFetchStatus: Failure, " + reason, warning.Text);
            Assert.DoesNotContain("Remote config loaded", string.Join("\n", s.Rt.Log.Lines.Select(l => l.Text)));
            Assert.Equal(adNext, RemoteConfig.Default.AdNext);
            Assert.Equal(kept != null, s.Service.Calls.Contains("activate"));
            Assert.Equal(kept != null, s.Rt.Log.Contains("Default config: {"));
            if (keptLine != null) Assert.True(s.Rt.Log.Contains(keptLine));
        }
    }

    [Fact]
    public void A_failed_default_registration_is_logged_the_fetch_still_runs_and_keys_the_service_lacks_keep_their_values()
    {
        using var s = new Setup();
        s.Service.FailDefaults = true;
        Assert.True(s.StepUntilLogged("Remote config loaded and ready for use."));

        Assert.True(s.Rt.Log.Contains("Remote config: registering the defaults failed: the service refused the defaults"));
        Assert.Equal(new[] { "defaults", "fetch 12 h", "activate" }, s.Service.Calls);
        var c = RemoteConfig.Default;
        // Only AdNext was fetched. With the defaults refused, the service has no value for the
        // other fields, and they keep what the record held.
        Assert.Equal((300f, 120f, 1f, 30f, 3f), (c.AdFirst, c.AdNext, c.RequestInternalReviewDelayDays, c.RequestInternalReviewResetDays, c.RequestReviewDelayDays));
    }

    [Fact]
    public void A_real_time_update_logs_its_keys_and_binds_every_field_again_and_an_update_error_is_only_logged()
    {
        using var s = new Setup();
        Assert.True(s.StepUntilLogged("Remote config loaded and ready for use."));
        // Longs and doubles are mixed on purpose of the check: both have to end up in float
        // fields, such as 60L as 60f.
        var all = new Dictionary<string, object>
        {
            ["AdFirst"] = 60L, ["AdNext"] = 45.5, ["RequestInternalReviewDelayDays"] = 2L, ["RequestInternalReviewResetDays"] = 10.0,
            ["RequestReviewDelayDays"] = 0.5, ["InAppReviewsDisabled"] = true, ["InternalReviewsDisabled"] = true,
        };
        foreach (var (k, v) in all) s.Service.Fetched[k] = v;

        // Only two keys are named in the update, yet all seven fields below change: the names are
        // just logged, and the whole record is bound again.
        s.Service.RaiseUpdate(ConfigUpdateError.None, "AdFirst", "AdNext");
        Assert.True(s.Rt.Log.Contains("Remote config: updated keys: AdFirst, AdNext"));
        Assert.True(s.StepUntilLogged("Remote config updated, loaded, and activated"));
        var c = RemoteConfig.Default;
        Assert.Equal((60f, 45.5f, 2f, 10f, 0.5f, true, true),
            (c.AdFirst, c.AdNext, c.RequestInternalReviewDelayDays, c.RequestInternalReviewResetDays, c.RequestReviewDelayDays,
                c.InAppReviewsDisabled, c.InternalReviewsDisabled));
        // The search starts at the update's message, because start-up has already logged one
        // "Default config" line that would otherwise match.
        Assert.True(s.Rt.Log.IndexOf("Default config: {", s.Rt.Log.IndexOf("Remote config updated, loaded, and activated")) > 0);

        int activations = s.Service.Calls.Count(x => x == "activate");
        // A changed value lies ready when the error arrives. Had the error led to an activation,
        // AdNext would become 10 instead of staying 45.5.
        s.Service.Fetched["AdNext"] = 10L;
        s.Service.RaiseUpdate(ConfigUpdateError.Unavailable);
        s.Rt.StepFrames(5);
        Assert.True(s.Rt.Log.Contains("Remote config: error occurred while listening: Unavailable "));
        Assert.Equal(activations, s.Service.Calls.Count(x => x == "activate"));
        Assert.Equal(45.5f, RemoteConfig.Default.AdNext);
        Assert.Equal(1, s.Service.Listeners);
    }

    [Fact]
    public void A_destroyed_fetcher_no_longer_listens_and_an_update_already_on_its_way_binds_nothing()
    {
        using var s = new Setup();
        Assert.True(s.StepUntilLogged("Remote config loaded and ready for use."));
        s.Service.Fetched["AdNext"] = 30L;
        s.Service.RaiseUpdate(ConfigUpdateError.None, "AdNext");
        // Destroyed before a frame is stepped, while the update is still waiting to be processed.
        // DestroyImmediate acts at once, so the following frames run without the fetcher, and
        // AdNext keeps the 120 from start-up instead of taking the 30.
        EngineObject.DestroyImmediate(s.Fetcher.gameObject);
        s.Rt.StepFrames(5);

        Assert.Equal(0, s.Service.Listeners);
        Assert.False(s.Rt.Log.Contains("Remote config updated, loaded, and activated"));
        Assert.Equal(120f, RemoteConfig.Default.AdNext);
    }
}
