/*
 * Checks how advert units change status, log, retry and show when a scripted service raises events
 * at them. A test makes a Units rig, which holds a headless runtime, the service and the provider,
 * brings a unit to a starting status through its own calls, then raises an event or moves the
 * clock and compares status, log lines and recorded service calls. Time moves only when the rig
 * steps the runtime, so the reload delays come out exact. The tables feed the theories one row at
 * a time, and a new rig is built for every row.
 */
using Engine;
using Game.Services;
using Game.Shell;

namespace Game.Tests.Services;

/// <summary>The advert units' state machine over a scripted mediation service, timed on the runtime's clock.</summary>
[Collection(RuntimeCollection.Name)]
public class AdUnitTests
{
    /// <summary>
    /// Initialisers run in the order written, so the runtime exists before the scripted service and
    /// provider are set up. Disposing the rig ends the runtime, which is why the tests hold it with
    /// a using declaration.
    /// </summary>
    private sealed class Units : IDisposable
    {
        public readonly EngineRuntime Rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        public readonly ScriptedAdMediation Service = new();
        public readonly ScriptedAds Provider = ScriptedAds.Install();

        /// <summary>
        /// Any kind other than the two named gives a rewarded unit. IdOf has the same fallback, and
        /// the two must stay in step: the tests find a unit's advert by the id that IdOf returns.
        /// </summary>
        public MediationAdUnit Make(string kind) => kind switch
        {
            "banner" => new MediationBannerAdUnit("b1", Service),
            "interstitial" => new MediationInterstitialAdUnit("i1", Service),
            _ => new MediationRewardedAdUnit("r1", Service),
        };

        public static string IdOf(string kind) => kind switch { "banner" => "b1", "interstitial" => "i1", _ => "r1" };

        /// <summary>Advances the real-time clock to <paramref name="seconds"/> in one frame.</summary>
        public void At(double seconds)
        {
            // The argument is a point on the clock, not a length of time: with the clock at 100,
            // At(100.5) steps one frame of 0.5 s. An earlier time fails the test, because the
            // runtime can't be stepped backwards.
            double dt = seconds - Time.realtimeSinceStartupAsDouble;
            Assert.True(dt >= 0, $"the clock is past {seconds}");
            Rt.Step((float)dt);
        }

        /// <summary>
        /// Takes a line count noted earlier and returns how many lines came after it. With 7 noted
        /// and 8 now present it returns 1 and hands out the newest text; with nothing new it
        /// returns 0 and null.
        /// </summary>
        public int LinesFrom(int from, out string? last)
        {
            var lines = Rt.Log.Lines;
            last = lines.Count > from ? lines[^1].Text : null;
            return lines.Count - from;
        }

        public void Dispose() => Rt.Dispose();
    }

    // the unit brought to a status: loading, loaded, or loaded and shown
    private static void Bring(Units u, MediationAdUnit unit, string kind, string from)
    {
        // The steps build on one another, and any status other than "requested" or "loaded" runs
        // through to Show. No "displayed" event is raised on the way, so the Shown status here
        // comes from the unit's own Show call.
        unit.Load();
        if (from == "requested") return;
        u.Service.Last(Units.IdOf(kind)).Raise("loaded");
        if (from == "loaded") return;
        unit.Show();
        Assert.Equal(AdStatus.Shown, unit.Status);
    }

    /// <summary>
    /// A row with a null status but a log name is an event the unit listens to without moving, such
    /// as a click. A row with both null must leave status and log alone: "closed" sends a shown
    /// interstitial to Init, yet does nothing to a banner.
    /// </summary>
    public static TheoryData<string, string, string, AdStatus?, string?> Events => new()
    {
        // unit, status before, event, status after (none: unchanged), the event's name on its log line (none: not subscribed)
        { "banner", "requested", "loaded", AdStatus.Loaded, "AdLoaded" },
        { "banner", "requested", "load failed", AdStatus.Failure, "AdLoadFailed" },
        { "banner", "loaded", "displayed", AdStatus.Shown, "AdDisplayed" },
        { "banner", "shown", "display failed", AdStatus.Failure, "AdDisplayFailed" },
        { "banner", "loaded", "collapsed", AdStatus.Shown, "AdCollapsed" },
        { "banner", "loaded", "clicked", null, "AdClicked" },
        { "banner", "loaded", "expanded", null, "AdExpanded" },
        { "banner", "loaded", "left application", null, "AdLeftApplication" },
        { "banner", "shown", "closed", null, null },
        { "banner", "shown", "rewarded", null, null },
        { "banner", "loaded", "info changed", null, null },
        { "interstitial", "requested", "loaded", AdStatus.Loaded, "AdLoaded" },
        { "interstitial", "requested", "load failed", AdStatus.Failure, "AdLoadFailed" },
        { "interstitial", "loaded", "displayed", AdStatus.Shown, "AdDisplayed" },
        { "interstitial", "shown", "display failed", AdStatus.Failure, "AdDisplayFailed" },
        { "interstitial", "shown", "closed", AdStatus.Init, "AdClosed" },
        { "interstitial", "shown", "clicked", null, "AdClicked" },
        { "interstitial", "shown", "collapsed", null, null },
        { "interstitial", "shown", "rewarded", null, null },
        { "interstitial", "shown", "expanded", null, null },
        { "interstitial", "shown", "left application", null, null },
        { "interstitial", "shown", "info changed", null, null },
        { "rewarded", "requested", "loaded", AdStatus.Loaded, "AdLoaded" },
        { "rewarded", "requested", "load failed", AdStatus.Failure, "AdLoadFailed" },
        { "rewarded", "loaded", "displayed", AdStatus.Shown, "AdDisplayed" },
        { "rewarded", "shown", "display failed", AdStatus.Failure, "AdDisplayFailed" },
        { "rewarded", "shown", "closed", AdStatus.Init, "AdClosed" },
        { "rewarded", "shown", "rewarded", null, "AdRewarded" },
        { "rewarded", "shown", "clicked", null, "AdClicked" },
        { "rewarded", "shown", "info changed", null, "AdInfoChanged" },
        { "rewarded", "shown", "collapsed", null, null },
        { "rewarded", "shown", "expanded", null, null },
        { "rewarded", "shown", "left application", null, null },
    };

    /// <summary>
    /// Bring must finish before the status and line count are noted, otherwise its own Load and
    /// Show lines would count as the event's. The reward listener is added first, so it hears the
    /// whole run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Every_event_of_the_service_moves_the_unit_as_its_table_row_says(string kind, string from, string evt, AdStatus? to, string? logged)
    {
        using var u = new Units();
        var unit = u.Make(kind);
        int rewards = 0;
        if (unit is IRewardedAdUnit r) r.Rewarded.AddListener(_ => rewards++);
        Bring(u, unit, kind, from);
        var before = unit.Status;
        int lines = u.Rt.Log.Lines.Count;

        u.Service.Last(Units.IdOf(kind)).Raise(evt);

        // A null in the table means unchanged, so the status noted before the event stands in as
        // the expected one.
        Assert.Equal(to ?? before, unit.Status);
        int written = u.LinesFrom(lines, out var line);
        // An event without a log name must write no line at all, and there is then no text for the
        // later checks to compare.
        if (logged == null)
        {
            Assert.Equal(0, written);
            return;
        }
        string id = Units.IdOf(kind);
        string tag = "[" + unit.GetType().Name + "]";
        // The three shapes follow what the event carries: an error, a reward with advert
        // information, or the information alone. A loaded banner, for example, gives
        // "[MediationBannerAdUnit] AdLoaded (adUnitId: b1) adInfo: network Scripted, creative
        // spot-1".
        string expected = evt switch
        {
            "load failed" or "display failed" => $"{tag} {logged} (adUnitId: {id}) error 3: No fill",
            "rewarded" => $"{tag} AdRewarded (adUnitId: {id}) reward: Coins 5 adInfo: network Scripted, creative spot-1",
            _ => $"{tag} {logged} (adUnitId: {id}) adInfo: network Scripted, creative spot-1",
        };
        Assert.Equal(expected, line);
        var type = u.Rt.Log.Lines[^1].Type;
        // A failed load is logged as a warning, while a failed display is an error; other events
        // are plain log lines.
        Assert.Equal(evt == "load failed" ? LogType.Warning : evt == "display failed" ? LogType.Error : LogType.Log, type);
        // Zero means the reload isn't stamped yet. The failure event leaves it so, and the next
        // ManagedUpdate sets the time.
        if (to == AdStatus.Failure) Assert.Equal(0f, unit.NextFailureReload);
        Assert.Equal(evt == "rewarded" && kind == "rewarded" ? 1 : 0, rewards);
    }

    [Fact]
    public void Log_lines_without_information_say_null_and_the_units_own_calls_log_their_errors()
    {
        using var u = new Units();
        var rewarded = (MediationRewardedAdUnit)u.Make("rewarded");
        rewarded.Load();
        var ad = u.Service.Last("r1");
        // The events come with no advert information, reward or error, and the unit must still
        // write its line. The reward is logged although the unit was never shown, so the handler
        // doesn't depend on the status.
        ad.Raise("loaded", withInfo: false);
        ad.Raise("rewarded", withInfo: false);
        ad.Raise("load failed", withInfo: false);
        // The list is a copy taken before the other units add lines. Its last four entries are the
        // rewarded unit's Load line and the three events, whatever the runtime logged earlier.
        var texts = u.Rt.Log.Lines.Select(l => l.Text).ToList();
        Assert.Equal(
        [
            "[MediationRewardedAdUnit] Load (adUnitId: r1)",
            "[MediationRewardedAdUnit] AdLoaded (adUnitId: r1) adInfo: null",
            "[MediationRewardedAdUnit] AdRewarded (adUnitId: r1) reward: null 0 adInfo: null",
            "[MediationRewardedAdUnit] AdLoadFailed (adUnitId: r1) error: null",
        ], texts.TakeLast(4));

        // a load, show and hide that raise: logged at error level, and the load and show fail the unit
        var banner = (MediationBannerAdUnit)u.Make("banner");
        banner.Load();
        u.Service.Last("b1").Raise("loaded");
        // The exception is set after the advert has loaded, so it comes out of the Show call and
        // not out of the loading.
        u.Service.Last("b1").ThrowOnShow = new InvalidOperationException("no view");
        banner.Show();
        Assert.Equal(AdStatus.Failure, banner.Status);
        Assert.True(u.Rt.Log.Contains("[MediationBannerAdUnit] ShowFailed (adUnitId: b1) InvalidOperationException: no view"));

        var interstitial = (MediationInterstitialAdUnit)u.Make("interstitial");
        interstitial.Load();
        // The exception is set on the object made by the first Load and is met by the second,
        // because an interstitial loads again on the same object. A banner takes a fresh object
        // for each load and would not meet it.
        u.Service.Last("i1").ThrowOnLoad = new TimeoutException("busy");
        interstitial.Load();
        Assert.Equal(AdStatus.Failure, interstitial.Status);
        // A load that raises leaves the stamp at zero, just as a failure event does, so both lead
        // into the same delayed reload.
        Assert.Equal(0f, interstitial.NextFailureReload);
        // The newest match is needed: "LoadFailed" is also part of the "AdLoadFailed" line that
        // the rewarded unit wrote above.
        var failed = u.Rt.Log.Lines.Last(l => l.Text.Contains("LoadFailed", StringComparison.Ordinal));
        Assert.Equal(("[MediationInterstitialAdUnit] LoadFailed (adUnitId: i1) TimeoutException: busy", LogType.Error), (failed.Text, failed.Type));

        // This second banner unit shares the id b1 with the failed one. Its object is the newest
        // under that id, so Last returns this unit's advert.
        var hidden = (MediationBannerAdUnit)u.Make("banner");
        hidden.Load();
        var strip = u.Service.Last("b1");
        strip.Raise("loaded");
        hidden.Show();
        strip.ThrowOnHide = new InvalidOperationException("gone");
        hidden.Hide();
        Assert.Equal(AdStatus.Loaded, hidden.Status);   // a failed hide is only logged
        Assert.True(u.Rt.Log.Contains("[MediationBannerAdUnit] HideFailed (adUnitId: b1) InvalidOperationException: gone"));
    }

    /// <summary>
    /// The stamp is the first pass plus ten seconds, not the failure plus ten: a pass at 100.5
    /// gives 110.5, so 104.5 and 108.5 wait and 112.5 loads. The comparison is strict, so a pass at
    /// 111 on a stamp of 111 still waits. A first pass at 400 stamps 410, although the failure is
    /// already 300 seconds old.
    /// </summary>
    public static TheoryData<string, double[], float, int> Reloads => new()
    {
        // failure at 100 s; the update passes that follow, in real time; the stamp; the pass that loads again (1-based)
        { "first pass half a second later", [100.5, 104.5, 108.5, 112.5], 110.5f, 4 },
        { "a pass exactly on the stamp waits", [101, 111, 111.25], 111f, 3 },
        { "a pass long after still stamps first", [400, 405, 410.5], 410f, 3 },
    };

    [Theory]
    [MemberData(nameof(Reloads))]
    public void A_failed_unit_stamps_its_reload_at_the_first_pass_and_loads_at_the_first_pass_after_it(string name, double[] passes, float stamp, int reloadAt)
    {
        using var u = new Units();
        var unit = u.Make("rewarded");
        unit.Load();
        u.At(100);
        u.Service.Last("r1").Raise("load failed");
        for (int i = 0; i < passes.Length; i++)
        {
            u.At(passes[i]);
            // Counting the load calls around each pass ties a reload to that very pass. The first
            // Load is already in the count and does not disturb it.
            int loads = u.Service.Calls.Count(c => c == "load r1");
            unit.ManagedUpdate();
            bool reloaded = u.Service.Calls.Count(c => c == "load r1") > loads;
            Assert.True(reloaded == (i + 1 == reloadAt), $"{name}: pass {i + 1} at {passes[i]} reloaded {reloaded}");
            if (i == 0) Assert.Equal(stamp, unit.NextFailureReload);
        }
        Assert.Equal(AdStatus.Requested, unit.Status);
        Assert.Single(u.Service.Ads);   // the rewarded unit's one object serves every load
    }

    /// <summary>
    /// Each script is a list of words run in order. A show while loading is dropped, but a show
    /// before any load starts the load itself, which is why "show loaded" has an advert to raise
    /// the event on. After a failure the show is kept until the reload arrives: the first update
    /// stamps the time, the wait passes it and the second update loads.
    /// </summary>
    public static TheoryData<string, string, AdStatus, int> BannerRequests => new()
    {
        // steps, the status after them, how many times the banner was put on screen
        { "show while loading: not shown when it loads", "load show loaded", AdStatus.Loaded, 0 },
        { "show before any load: loads and shows once loaded", "show loaded", AdStatus.Shown, 1 },
        { "show after a failure: shown once the reload has loaded", "load failed show update wait update loaded", AdStatus.Shown, 1 },
        { "show when loaded", "load loaded show", AdStatus.Shown, 1 },
        { "a second show while shown does nothing", "load loaded show show", AdStatus.Shown, 1 },
        { "hide returns to loaded", "load loaded show hide", AdStatus.Loaded, 1 },
        { "a hidden banner shows again", "load loaded show hide show", AdStatus.Shown, 2 },
        { "hide when not shown does nothing", "load loaded hide", AdStatus.Loaded, 0 },
        { "every load uses a fresh banner", "load loaded load loaded show", AdStatus.Shown, 1 },
    };

    [Theory]
    [MemberData(nameof(BannerRequests))]
    public void A_banner_remembers_a_show_asked_for_before_it_loaded(string name, string steps, AdStatus status, int shows)
    {
        using var u = new Units();
        var banner = (MediationBannerAdUnit)u.Make("banner");
        double now = 10;
        u.At(now);
        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "load": banner.Load(); break;
                case "show": banner.Show(); break;
                case "hide": banner.Hide(); break;
                case "update": banner.ManagedUpdate(); break;
                // Eleven seconds outlast the ten-second delay: an update at 10 stamps 20, and
                // after the wait the clock stands at 21.
                case "wait": u.At(now += 11); break;
                // The advert is looked up again at every event, since a later load replaces the
                // banner object and the event must go to the newest one.
                case "loaded": u.Service.Last("b1").Raise("loaded"); break;
                case "failed": u.Service.Last("b1").Raise("load failed"); break;
            }
        }
        Assert.True(status == banner.Status, $"{name}: {banner.Status}");
        // Counts the calls that reached the service, not the calls to Show, so a second show on a
        // shown banner adds nothing.
        Assert.True(shows == u.Service.Calls.Count(c => c == "show b1"), $"{name}: shown {u.Service.Calls.Count(c => c == "show b1")} times");
        // only the newest banner object is listened to; every older one was destroyed and let go
        var objects = u.Service.Ads.Where(a => a.AdUnitId == "b1").ToList();
        Assert.All(objects.Take(objects.Count - 1), a => Assert.True(a.Destroyed && a.Handlers == 0));
    }

    /// <summary>
    /// A banner or interstitial keeps the Loaded status after its advert is gone, so status alone
    /// does not tell whether an advert still exists.
    /// </summary>
    [Theory]
    [InlineData("banner", AdStatus.Loaded)]
    [InlineData("interstitial", AdStatus.Loaded)]
    [InlineData("rewarded", AdStatus.Unknown)]
    public void Destroying_a_unit_releases_its_advert_and_only_a_rewarded_one_turns_unknown(string kind, AdStatus after)
    {
        using var u = new Units();
        var unit = u.Make(kind);
        Bring(u, unit, kind, "loaded");
        var ad = u.Service.Last(Units.IdOf(kind));
        unit.Destroy();
        Assert.Equal(after, unit.Status);
        Assert.True(ad.Destroyed);
        Assert.Equal(0, ad.Handlers);
        // Had a handler been left behind, this event would have moved the unit to Failure.
        ad.Raise("load failed");   // nothing listens any more
        Assert.Equal(after, unit.Status);
        // This says something about the two full-screen kinds: though an interstitial still reads
        // Loaded, it must not be ready. For a banner the second operand is false, so its readiness
        // isn't judged here.
        Assert.False(unit.IsReadyToShow() && kind != "banner");
    }

    [Fact]
    public void A_full_screen_advert_shows_only_when_paced_and_its_pacing_restarts_when_it_is_on_screen()
    {
        using var u = new Units();
        var unit = (MediationInterstitialAdUnit)u.Make("interstitial");
        Bring(u, unit, "interstitial", "loaded");
        var ad = u.Service.Last("i1");

        // Readiness needs three things here: a loaded status, the provider's permission and an
        // advert the service calls ready. They are taken away one at a time, so each refusal has a
        // single cause.
        u.Provider.FullScreenAllowed = false;
        unit.Show();
        Assert.Equal(AdStatus.Loaded, unit.Status);   // loaded but not paced: nothing
        Assert.DoesNotContain("show i1", u.Service.Calls);

        u.Provider.FullScreenAllowed = true;
        ad.Ready = false;
        Assert.False(unit.IsReadyToShow());            // not ready at the service
        ad.Ready = true;
        unit.Show();
        Assert.Equal(AdStatus.Shown, unit.Status);
        Assert.Equal(0, u.Provider.PacingRestarts);     // asked for, not seen yet
        ad.Raise("display failed");
        Assert.Equal(0, u.Provider.PacingRestarts);     // never seen: no wait charged

        // The first pass after the failure stamps the reload, and moving the clock to 20 puts the
        // second pass beyond it. The same advert object serves the reload, so the variable stays
        // usable.
        unit.ManagedUpdate();
        u.At(20);
        unit.ManagedUpdate();                           // reloads after the delay
        ad.Raise("loaded");
        unit.Show();
        ad.Raise("displayed");
        Assert.Equal(1, u.Provider.PacingRestarts);
        ad.Raise("closed");
        Assert.Equal(AdStatus.Init, unit.Status);

        // no provider at all: never ready
        AdProvider.Instance = null;
        // Brings the unit back to Loaded, so that the missing provider is what makes it unready
        // and not its status.
        ad.Raise("loaded");
        Assert.False(unit.IsReadyToShow());
    }

    [Fact]
    public void A_rewarded_advert_closed_without_its_reward_goes_back_to_init_and_rewards_nobody()
    {
        using var u = new Units();
        var unit = (MediationRewardedAdUnit)u.Make("rewarded");
        int rewards = 0;
        unit.Rewarded.AddListener(_ => rewards++);
        Bring(u, unit, "rewarded", "shown");
        Assert.False(unit.IsReadyToShow());   // not while showing
        u.Service.Last("r1").Raise("closed");
        Assert.Equal(AdStatus.Init, unit.Status);
        Assert.Equal(0, rewards);
        unit.ManagedUpdate();                 // the next pass loads the next one on the same object
        Assert.Equal(AdStatus.Requested, unit.Status);
        // One load came from Bring and one from the pass above. A closed advert loads again at the
        // next pass with no clock step, unlike a failed one, which is stamped first.
        Assert.Equal(2, u.Service.Calls.Count(c => c == "load r1"));
        Assert.Single(u.Service.Ads);
    }
}
