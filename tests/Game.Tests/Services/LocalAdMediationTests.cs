/*
 * Takes adverts through loading, showing, closing and destruction and compares the events they
 * raise with expected text. Each test creates a Local, which owns the runtime and the service;
 * Watch turns an advert's events into entries of Events, and Run moves the clock on in steps of
 * Dt. Ready leaves the service started, one advert loaded and the list empty, so what follows
 * comes from the test's own calls. Results are checked after a Run, because events arrive at a
 * drain and not inside the call that causes them.
 */
using Engine;
using Engine.UI;
using Game.Services;

namespace Game.Tests.Services;

/// <summary>
/// The desktop build's mediation service: its answers after their delays on the runtime's clock, each at a drain of the
/// frame thread's queue; the full-screen overlay that holds the input; the banner strip; the knobs.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class LocalAdMediationTests
{
    /// <summary>
    /// A quarter is exact in binary and divides the delays used here, so the steps add up to them
    /// without drift.
    /// </summary>
    private const float Dt = 0.25f;

    private sealed class Local : IDisposable
    {
        public readonly EngineRuntime Rt;
        /// <summary>
        /// Field initialisers run before the constructor body, so the service is created before the
        /// runtime and before the knobs file is written.
        /// </summary>
        public readonly LocalAdMediation Service = new();
        public readonly List<string> Events = new();

        public Local(string? knobs = null)
        {
            Rt = EngineRuntime.CreateHeadless(TestOptions.Default);
            if (knobs != null) File.WriteAllText(ServiceFiles.PathOf("standins.json"), knobs);
            Service.InitializationCompleted += c => Note("initialized");
            Service.InitializationFailed += e => Note("init failed: " + e.Message);
        }

        public double Now => Time.realtimeSinceStartupAsDouble;

        // each event with the real time it came at; all of them on the frame thread, at a drain (never inside a call)
        public void Note(string what)
        {
            Assert.True(MainThread.IsFrameThread, what + " off the frame thread");
            Events.Add($"{Now:0.##} {what}");
        }

        /// <summary>
        /// Subscribes to the events that adverts share, then to Closed and Rewarded where the
        /// advert's interface has them. Returns the advert, so that a Create call can be wrapped.
        /// </summary>
        public T Watch<T>(T ad) where T : IMediationAd
        {
            ad.Loaded += i => Note("loaded " + i!.Creative);
            ad.LoadFailed += e => Note("load failed: " + e!.Message);
            ad.Displayed += _ => Note("displayed");
            ad.DisplayFailed += e => Note("display failed: " + e!.Message);
            ad.Clicked += _ => Note("clicked");
            if (ad is IMediationFullScreenAd full) full.Closed += _ => Note("closed");
            if (ad is IMediationRewardedAd rewarded) rewarded.Rewarded += (_, r) => Note("rewarded " + r!.Label + " " + r.Amount);
            return ad;
        }

        public void Run(double seconds)
        {
            double end = Now + seconds;
            while (Now < end - 1e-6) Rt.Step(Dt);
        }

        /// <summary>Initialised and one advert loaded on <paramref name="ad"/>.</summary>
        public void Ready(IMediationAd ad)
        {
            Service.Initialize("key", "user");
            // With the default delays the service starts at 2 s and the load ends at 3 s, so a
            // test goes on from 3 s. Knobs that change either delay would need other spans.
            Run(2);
            ad.Load();
            Run(1);
            Events.Clear();
        }

        /// <summary>
        /// Searched for afresh at each read; null means that no overlay is up.
        /// </summary>
        public LocalAdOverlay? Overlay => Objects.FindFirst<LocalAdOverlay>();

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void It_starts_2_s_after_it_is_initialised_and_loads_in_1_s_each_answer_at_a_drain()
    {
        using var l = new Local();
        var ad = l.Watch(l.Service.CreateRewarded("r1"));
        ad.Load();                  // before the service started: the load fails
        l.Service.Initialize("key", "user");
        Assert.Empty(l.Events);     // nothing answers inside the calls
        l.Run(2);
        // The refused load still takes its 1 s before it reports, which puts it ahead of the start
        // at 2 s.
        Assert.Equal(["1 load failed: The mediation service is not initialised", "2 initialized"], l.Events);
        Assert.False(ad.IsReady());

        l.Events.Clear();
        ad.Load();
        Assert.Empty(l.Events);
        l.Run(1);
        Assert.Equal(["3 loaded zone-raider-lands"], l.Events);
        Assert.True(ad.IsReady());

        // a newer load replaces one still under way; the spots come in turn, a tip among them
        ad.Load();
        ad.Load();
        l.Run(1);
        // Two calls give one answer, and the replaced load uses up no spot: "tip" follows
        // "zone-raider-lands" just as it does with single loads.
        Assert.Equal(["3 loaded zone-raider-lands", "4 loaded tip"], l.Events);
        Assert.Contains("\"event\":\"initialized\"", File.ReadAllText(LocalAdMediation.FilePath));
    }

    public static TheoryData<string, string, float, float, string[]> Knobs => new()
    {
        // knobs, the initialisation's and a load's seconds, what answered (an initialisation retried once, three loads)
        { "the first initialisation fails", "{\"AdsInitFailedAttempts\": 1}", 2f, 1f,
            ["2 init failed: Initialisation attempt 1 failed (stand-in knob)", "4 initialized", "5 loaded zone-raider-lands", "6 loaded tip", "7 loaded zone-ash-wastes"] },
        { "every second load fails", "{\"AdsLoadFailEvery\": 2}", 2f, 1f,
            ["2 initialized", "3 loaded zone-raider-lands", "4 load failed: No fill (stand-in knob, load 2)", "5 loaded tip"] },
        { "slower and quicker answers", "{\"AdsInitSeconds\": 3.5, \"AdsLoadSeconds\": 0.5}", 3.5f, 0.5f,
            ["3.5 initialized", "4 loaded zone-raider-lands", "4.5 loaded tip", "5 loaded zone-ash-wastes"] },
    };

    [Theory]
    [MemberData(nameof(Knobs))]
    public void The_knobs_make_initialisations_and_loads_fail_or_take_their_time(string name, string knobs, float init, float load, string[] expected)
    {
        using var l = new Local(knobs);
        var ad = l.Watch(l.Service.CreateInterstitial("i1"));
        l.Service.Initialize("key", "user");
        l.Run(init);
        // Entered only when the first start failed; the retry waits its full delay again.
        if (!l.Service.IsInitialized)
        {
            l.Service.Initialize("key", "user");
            l.Run(init);
        }
        for (int i = 0; i < 3; i++)
        {
            ad.Load();
            l.Run(load);
        }
        // Compared by hand so that a failure prints the case's name and the events that did
        // arrive.
        Assert.True(expected.SequenceEqual(l.Events), $"{name}: {string.Join(" | ", l.Events)}");
    }

    [Fact]
    public void A_rewarded_advert_holds_the_input_counts_down_5_s_then_rewards_and_closes_on_Close()
    {
        using var l = new Local();
        var ad = l.Watch(l.Service.CreateRewarded("r1"));
        l.Ready(ad);
        ad.Show();
        // Kept in a variable, because the Overlay property no longer finds it once it is
        // destroyed.
        var overlay = l.Overlay!;
        Assert.NotNull(overlay);
        Assert.True(Input.IsHeld);
        // Showing uses up the loaded advert, so another load is needed before the next show.
        Assert.False(ad.IsReady());
        Assert.Equal(LocalAdOverlay.SortingOrder, overlay.GetComponent<Canvas>()!.sortingOrder);
        Assert.Equal(LocalAdOverlay.Title, l.Rt.Ui.PlainTextOf("AdvertOverlay/Tag/Text"));
        Assert.Equal("Raider Lands", l.Rt.Ui.PlainTextOf("AdvertOverlay/Card/Headline/Text"));
        Assert.Equal("Danger: moderate", l.Rt.Ui.PlainTextOf("AdvertOverlay/Card/Subtitle/Text"));
        Assert.Equal("Reward in 5 s", l.Rt.Ui.PlainTextOf("AdvertOverlay/Card/Countdown/Text"));
        Assert.False(overlay.Close!.interactable);

        l.Run(Dt);
        // The overlay was up and holding the input as soon as Show returned, at 3 s; only the
        // event waits for the next drain.
        Assert.Equal(["3.25 displayed"], l.Events);
        l.Run(2);
        // The clock stands at 5.25 s, so 2.75 s of the countdown remain and are shown as 3.
        Assert.Equal("Reward in 3 s", l.Rt.Ui.PlainTextOf("AdvertOverlay/Card/Countdown/Text"));
        l.Rt.Input.Tap(Key.W);   // the game sees nothing pressed
        l.Rt.Step(Dt);
        Assert.False(Input.GetKey(Key.W) || Input.GetKeyDown(Key.W));
        // From 5.5 s this leads to 8.25 s, one step past the end of the countdown.
        l.Run(2.75);
        Assert.Equal(["3.25 displayed", "8.25 rewarded Reward 1"], l.Events);   // the countdown ended at 8, the reward came at the next drain
        Assert.True(overlay.IsDone && overlay.Close.interactable);
        Assert.Equal(LocalAdOverlay.RewardEarnedText, l.Rt.Ui.PlainTextOf("AdvertOverlay/Card/Countdown/Text"));
        Assert.False(overlay.Skip!.activeSelf);

        l.Rt.Ui.Click("AdvertOverlay/Card/Close");
        l.Rt.Step(Dt);
        Assert.Equal("closed", l.Events[^1][(l.Events[^1].IndexOf(' ') + 1)..]);
        // Closing after the reward must not grant it a second time.
        Assert.Equal(1, l.Events.Count(e => e.EndsWith("rewarded Reward 1", StringComparison.Ordinal)));
        Assert.True(overlay.IsDestroyed);
        Assert.False(Input.IsHeld);
    }

    [Theory]
    [InlineData("Skip")]
    [InlineData("Esc")]
    public void Skip_or_Esc_before_the_end_closes_a_rewarded_advert_without_its_reward(string how)
    {
        using var l = new Local();
        var ad = l.Watch(l.Service.CreateRewarded("r1"));
        l.Ready(ad);
        ad.Show();
        l.Run(2);
        if (how == "Skip") l.Rt.Ui.Click("AdvertOverlay/Card/Skip");
        else l.Rt.Input.Tap(Key.Escape);
        // Runs from 5 s to 11 s, well past the 8 s at which the countdown would have ended, so a
        // reward still to come would show up.
        l.Run(6);
        // Cuts each entry after its first space, which drops the time and leaves the order of
        // events to be compared.
        Assert.Equal(["displayed", "closed"], l.Events.Select(e => e[(e.IndexOf(' ') + 1)..]));
        Assert.Null(l.Overlay);
        Assert.False(Input.IsHeld);
        // the Esc that closed it is no press for the game afterwards
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.Contains("\"event\":\"skipped\"", File.ReadAllText(LocalAdMediation.FilePath));
    }

    [Fact]
    public void An_interstitial_can_be_closed_only_after_2_s_by_Close_or_Esc()
    {
        using var l = new Local();
        var ad = l.Watch(l.Service.CreateInterstitial("i1"));
        l.Ready(ad);
        ad.Show();
        var overlay = l.Overlay!;
        // An interstitial has no reward to give up, so its overlay is built without a Skip button.
        Assert.Null(overlay.Skip);
        Assert.Equal("Close in 2 s", l.Rt.Ui.PlainTextOf("AdvertOverlay/Card/Countdown/Text"));
        l.Run(1);
        l.Rt.Input.Tap(Key.Escape);   // too early: nothing
        l.Run(0.5);
        Assert.NotNull(l.Overlay);
        Assert.False(overlay.Close!.interactable);
        // Completes the 2 s since Show. The early Esc has not been remembered, as the overlay is
        // still there to be closed by a second one.
        l.Run(0.5);
        Assert.True(overlay.Close.interactable);
        l.Rt.Input.Tap(Key.Escape);
        l.Run(0.5);
        Assert.Null(l.Overlay);
        Assert.Equal(["displayed", "closed"], l.Events.Select(e => e[(e.IndexOf(' ') + 1)..]));
    }

    [Fact]
    public void A_declined_reward_or_a_failing_display_gives_nothing_and_a_destroyed_advert_says_nothing_more()
    {
        using var l = new Local("{\"AdsRewardedDeclined\": true}");
        var ad = l.Watch(l.Service.CreateRewarded("r1"));
        l.Ready(ad);
        ad.Show();
        // Half a second past the 5 s countdown, so a reward would have arrived by now had it not
        // been declined.
        l.Run(5.5);
        Assert.Equal(LocalAdOverlay.AdvertOverText, l.Rt.Ui.PlainTextOf("AdvertOverlay/Card/Countdown/Text"));
        l.Rt.Ui.Click("AdvertOverlay/Card/Close");
        l.Run(Dt);
        Assert.Equal(["displayed", "closed"], l.Events.Select(e => e[(e.IndexOf(' ') + 1)..]));

        // The knobs file is replaced while the service runs, and the next Show already obeys it
        // without a new Initialize.
        File.WriteAllText(ServiceFiles.PathOf("standins.json"), "{\"AdsDisplayFails\": true}");
        l.Events.Clear();
        ad.Load();
        l.Run(1);
        ad.Show();
        // A display that fails puts up no overlay at all, and the failure itself is reported at
        // the next drain.
        Assert.Null(l.Overlay);
        l.Run(Dt);
        Assert.Equal(["loaded tip", "display failed: The advert could not be displayed (stand-in knob)"], l.Events.Select(e => e[(e.IndexOf(' ') + 1)..]));
        ad.Show();   // nothing loaded any more
        l.Run(Dt);
        Assert.EndsWith("display failed: No advert is loaded for 'r1'", l.Events[^1]);

        // Without the file the service goes back to its default behaviour, so the next advert can
        // be displayed.
        File.Delete(ServiceFiles.PathOf("standins.json"));
        l.Events.Clear();
        ad.Load();
        l.Run(1);
        ad.Show();
        ad.Destroy();   // its overlay goes, and no event comes after
        l.Run(1);
        Assert.Null(l.Overlay);
        Assert.False(Input.IsHeld);
        // No step lies between Show and Destroy, so even "displayed" is dropped and only the event
        // of the load remains.
        Assert.Equal(["loaded zone-ash-wastes"], l.Events.Select(e => e[(e.IndexOf(' ') + 1)..]));
        // Destroy is final: Load now throws from the call instead of reporting a failed load
        // later.
        Assert.Throws<ObjectDisposedException>(() => ad.Load());
    }

    [Fact]
    public void A_banner_is_a_320_by_50_strip_at_the_bottom_centre_that_holds_no_input()
    {
        using var l = new Local();
        var banner = l.Watch(l.Service.CreateBanner("b1", MediationBannerSize.Standard, MediationBannerPosition.BottomCenter, false));
        l.Ready(banner);
        Assert.Null(Objects.FindFirst<LocalAdBanner>());   // loaded hidden
        banner.Show();
        l.Run(Dt);
        var strip = (RectTransform)l.Rt.Ui.Find("AdvertBanner/Strip").transform;
        // Anchor and pivot share the point (0.5, 0), the middle of the bottom edge, so the strip
        // stands on that edge at its fixed size.
        Assert.Equal((new Vector2(320, 50), new Vector2(0.5f, 0), new Vector2(0.5f, 0)), (strip.sizeDelta, strip.anchorMin, strip.pivot));
        Assert.False(Input.IsHeld);
        l.Rt.Ui.Click("AdvertBanner/Strip");
        l.Run(Dt);
        Assert.Equal(["displayed", "clicked"], l.Events.Select(e => e[(e.IndexOf(' ') + 1)..]));
        // Hiding removes the banner object but keeps what was loaded, so the Show below works
        // without another Load.
        banner.Hide();
        l.Run(Dt);
        Assert.Null(Objects.FindFirst<LocalAdBanner>());
        banner.Show();   // a hidden banner shows again
        l.Run(Dt);
        Assert.NotNull(Objects.FindFirst<LocalAdBanner>());
        banner.Destroy();
        l.Run(Dt);
        Assert.Null(Objects.FindFirst<LocalAdBanner>());
    }
}
