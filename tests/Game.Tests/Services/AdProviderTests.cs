/*
 * Checks how the advert provider turns authored placements into units, loads them in timed passes,
 * and decides when one may be shown. AdProviderFixture supplies a scripted service that records
 * its calls and a scripted policy that the tests switch, and its clock moves only when a test
 * steps it, so delays can be checked at their exact boundary. Most tests step one frame to let the
 * provider start and then call BuildUnitsFromInspector themselves, so the units exist at a known
 * moment. A unit reports itself loaded only after the test raises that event on the service.
 */
using Engine;
using Game.Services;
using Game.Shell;

namespace Game.Tests.Services;

/// <summary>The advert provider: its units, its update passes, its pacing and its shows, on the runtime's real-time clock.</summary>
[Collection(RuntimeCollection.Name)]
public class AdProviderTests
{
    public static TheoryData<string, (AdType Type, string Id)[], string> Definitions => new()
    {
        // the authored placements, the units made (kind=id, in kind order)
        { "one of each", [(AdType.Banner, "b"), (AdType.FullScreen, "i"), (AdType.Rewarded, "r")], "Banner=b FullScreen=i Rewarded=r" },
        { "the first of a kind wins", [(AdType.Rewarded, "r1"), (AdType.Rewarded, "r2"), (AdType.Banner, "b")], "Banner=b Rewarded=r1" },
        { "no kind, a blank id, white space", [(AdType.None, "n"), (AdType.Banner, ""), (AdType.FullScreen, "  \t"), (AdType.Rewarded, "r")], "Rewarded=r" },
        { "a kind the provider does not know", [((AdType)9, "x"), (AdType.FullScreen, "i")], "FullScreen=i" },
        { "a skipped definition leaves its kind free", [(AdType.Banner, " "), (AdType.Banner, "b2")], "Banner=b2" },
        { "nothing authored", [], "" },
    };

    [Theory]
    [MemberData(nameof(Definitions))]
    public void Units_are_built_from_the_definitions_one_per_kind(string name, (AdType Type, string Id)[] definitions, string expected)
    {
        // The author callback runs while the provider's object is still inactive, so the fixture's
        // three default placements are replaced before the provider wakes.
        using var f = new AdProviderFixture(start: false, author: p =>
        {
            p.adUnits.Clear();
            foreach (var (type, id) in definitions) p.adUnits.Add(new AdUnitDefinition { Type = type, Id = id });
            p.adUnits.Add(null!);   // a missing entry is skipped
        });
        f.Start();
        f.Rt.Step(AdProviderFixture.Dt);
        f.Provider.BuildUnitsFromInspector();
        // The order of the text comes from this array, so the comparison covers which kinds exist
        // and which id each one took, not the order in which the provider stores them.
        var made = string.Join(" ", new[] { AdType.Banner, AdType.FullScreen, AdType.Rewarded }
            .Where(t => f.Provider.TryGetAdUnit(t, out _))
            .Select(t => t + "=" + ((AdUnit)f.Unit(t)).Id));
        Assert.True(expected == made, $"{name}: {made}");
        // No unit is ever made for the kind None, so the lookup fails and the status it hands out
        // is Unknown.
        Assert.False(f.Provider.TryGetAdUnitStatus(AdType.None, out var none));
        Assert.Equal(AdStatus.Unknown, none);
    }

    [Fact]
    public void Rebuilding_drops_the_old_units_and_their_reward_registration()
    {
        using var f = new AdProviderFixture();
        f.Rt.Step(AdProviderFixture.Dt);
        f.Provider.BuildUnitsFromInspector();
        var first = (MediationRewardedAdUnit)f.Unit(AdType.Rewarded);
        Assert.Equal(1, first.Rewarded.ListenerCount);
        f.Provider.SubscribeRewardedUnit(first);   // registered exactly once, however often
        Assert.Equal(1, first.Rewarded.ListenerCount);
        // Loading creates the advert on the service side, which gives the rebuild something to
        // destroy and the test something to check.
        first.Load();
        f.Provider.BuildUnitsFromInspector();
        Assert.Equal(0, first.Rewarded.ListenerCount);
        Assert.Equal(AdStatus.Unknown, first.Status);   // destroyed
        Assert.True(f.Service.Last("r1").Destroyed);
        Assert.NotSame(first, f.Unit(AdType.Rewarded));

        // the new unit's reward is the policy's grant, once
        ((MediationRewardedAdUnit)f.Unit(AdType.Rewarded)).Reward.Invoke((IRewardedAdUnit)f.Unit(AdType.Rewarded));
        // A unit registered twice would grant twice, so the list must hold exactly one entry.
        Assert.Equal(["grant"], f.Policy.Calls);
    }

    public static TheoryData<string, bool, double, bool> FirstAdverts => new()
    {
        // AdFirst 300: a query this long after start-up is allowed? (test mode: 5 s)
        { "10 s in", false, 10, false },
        { "just over 300 s in", false, 300.25, true },
        { "exactly 300 s in", false, 300, false },
        { "test mode, 6 s in", true, 6, true },
        { "test mode, exactly 5 s in", true, 5, false },
    };

    [Theory]
    [MemberData(nameof(FirstAdverts))]
    public void The_first_full_screen_advert_waits_for_its_delay_counted_from_start_up_not_from_the_first_request(string name, bool testMode, double at, bool allowed)
    {
        using var f = new AdProviderFixture(author: p => p.testMode = testMode);
        f.Rt.Step(AdProviderFixture.Dt);
        // The time stamp is still zero because nothing has asked yet; the first query sets it. It
        // is set to the delay itself and not to now plus the delay, so a first query at 300.25 s
        // is already allowed.
        Assert.Equal(0f, MediationAdProvider.FullScreenAdShowTime);
        // One step lands the clock exactly on the wanted time. For the 10 s row that is 10 - 0.25
        // = 9.75, and quarters of a second are exact in binary, so the boundary rows are not
        // blurred by rounding.
        f.Rt.Step((float)(at - f.Now));
        Assert.True(allowed == f.Provider.IsFullScreenAdAllowed, name);
        Assert.Equal(testMode ? 5f : 300f, MediationAdProvider.FullScreenAdShowTime);
    }

    [Fact]
    public void After_a_show_the_next_waits_AdNext_strictly_and_a_new_AdNext_applies_from_the_next_show_on()
    {
        using var f = new AdProviderFixture();
        f.Rt.Step(400f);
        Assert.True(f.Provider.IsFullScreenAdAllowed);
        // Sets the next allowed time to 400 + 300 = 700 s. At exactly 700 the answer is still no,
        // and a hundredth of a second later it is yes.
        f.Provider.UpdateFullScreenAdTime();   // a show at 400 s
        f.Rt.Step(300f);
        Assert.Equal(700.0, f.Now);
        Assert.False(f.Provider.IsFullScreenAdAllowed, "allowed exactly at the stamp");
        f.Policy.Next = 120f;                  // the remote setting changes while the wait runs: the stamp stays
        f.Rt.Step(0.01f);
        Assert.True(f.Provider.IsFullScreenAdAllowed, "not allowed just after the stamp");
        f.Provider.UpdateFullScreenAdTime();
        // The changed setting counts only now that a new show is stamped: about 700 + 120 = 820 s.
        Assert.Equal((float)f.Now + 120f, MediationAdProvider.FullScreenAdShowTime);
    }

    [Fact]
    public void A_rewarded_show_saves_first_and_without_a_rewarded_unit_neither_saves_nor_shows()
    {
        using var f = new AdProviderFixture(author: p => p.adUnits.RemoveAll(d => d.Type == AdType.Rewarded));
        f.Rt.Step(AdProviderFixture.Dt);
        f.Provider.BuildUnitsFromInspector();
        f.Provider.ShowRewardedAd();
        // With no unit to show there is nothing to save for, so neither the policy nor the service
        // may be called.
        Assert.Empty(f.Policy.Calls);
        Assert.DoesNotContain(f.Service.Calls, c => c.StartsWith("show", StringComparison.Ordinal));
        Assert.False(f.Provider.IsAdUnitReady(AdType.Rewarded));

        f.Provider.adUnits.Add(new AdUnitDefinition { Type = AdType.Rewarded, Id = "r1" });
        // Adding a definition alone makes no unit; the units have to be rebuilt from the list.
        f.Provider.BuildUnitsFromInspector();
        var unit = f.Unit(AdType.Rewarded);
        unit.Load();
        // Load only sends the request. The unit becomes ready when the service answers, which the
        // test plays here.
        f.Service.Last("r1").Raise("loaded");
        Assert.True(f.Provider.IsAdUnitReady(AdType.Rewarded));
        // Drops the calls made while loading, so the list compared below holds the show alone.
        f.Service.Calls.Clear();
        f.Provider.ShowRewardedAd();
        Assert.Equal(["save"], f.Policy.Calls);
        Assert.Equal(["show r1"], f.Service.Calls);
    }

    public static TheoryData<string, AdType, bool, bool> PolicyShows => new()
    {
        // what is asked, whether the policy switches that kind off now, whether the unit shows
        { "a full-screen advert", AdType.FullScreen, false, true },
        { "a full-screen advert switched off (the main menu)", AdType.FullScreen, true, false },
        { "a banner", AdType.Banner, false, true },
        { "a banner switched off", AdType.Banner, true, false },
    };

    [Theory]
    [MemberData(nameof(PolicyShows))]
    public void Banners_and_full_screen_adverts_show_only_where_the_policy_allows_them(string name, AdType type, bool off, bool shows)
    {
        using var f = new AdProviderFixture(author: p => p.testMode = true);
        f.Rt.Step(10f);   // past the test mode's first delay
        f.Provider.BuildUnitsFromInspector();
        var unit = f.Unit(type);
        unit.Load();
        string id = type == AdType.Banner ? "b1" : "i1";
        f.Service.Last(id).Raise("loaded");
        // Switched off only after the unit has loaded, so a missing show can be put down to the
        // policy and not to an unloaded unit.
        if (off) f.Policy.Disabled.Add(type);
        if (type == AdType.Banner) f.Provider.ShowBannerAd();
        else f.Provider.ShowFullScreenAd();
        Assert.True(shows == f.Service.Calls.Contains("show " + id), name);
        // A refused show leaves the unit Loaded, so it isn't used up and can still be shown later.
        Assert.Equal(shows ? AdStatus.Shown : AdStatus.Loaded, unit.Status);
        if (type == AdType.Banner && shows)
        {
            // Hiding puts the banner back to Loaded and does not destroy it.
            f.Provider.HideBannerAd();
            Assert.Equal(AdStatus.Loaded, unit.Status);
        }
    }

    [Fact]
    public void An_update_pass_steps_one_unit_a_second_and_waits_a_second_while_the_game_is_not_ready()
    {
        using var f = new AdProviderFixture(start: false);
        f.Start();
        f.Rt.Step(AdProviderFixture.Dt);
        f.Provider.BuildUnitsFromInspector();
        // The pass runs on an object of its own, so the test can see when this one pass ends.
        var routine = new GameObject("Runner").AddComponent<PassRunner>();

        // not ready: one wait of a second, no unit touched
        f.Policy.Ready = false;
        routine.Run(f.Provider.UpdateAdUnits(f.Policy));
        double start = f.Now;
        double end = f.When(() => routine.Finished);
        // The clock moves in frames of 0.25 s, so a wait of one second is exactly four frames.
        Assert.Equal(1.0, end - start, 3);
        Assert.DoesNotContain(f.Service.Calls, c => c.StartsWith("load", StringComparison.Ordinal));

        // ready: each unit steps and waits a second, the pass ends a second after the last one's wait
        f.Policy.Ready = true;
        f.Policy.Frozen.Add(AdType.FullScreen);   // not eligible: skipped without a wait
        routine.Run(f.Provider.UpdateAdUnits(f.Policy));
        start = f.Now;
        double banner = f.When(() => f.Service.Calls.Contains("load b1"));
        double rewarded = f.When(() => f.Service.Calls.Contains("load r1"));
        end = f.When(() => routine.Finished);
        // The banner loads at 0 s and waits until 1, the rewarded unit loads at 1 s and waits
        // until 2, and the closing wait ends the pass at 3. The skipped full-screen unit adds no
        // time, or the rewarded one would load at 2 s.
        Assert.Equal((0.0, 1.0, 3.0), (banner - start, rewarded - start, end - start));
        Assert.DoesNotContain("load i1", f.Service.Calls);

        // all three eligible: four seconds
        f.Policy.Frozen.Clear();
        f.Service.Calls.Clear();
        // Banner and rewarded units have already asked for a load, so all the units are put back
        // to Init to make each one ask again.
        foreach (var type in new[] { AdType.Banner, AdType.FullScreen, AdType.Rewarded }) f.Unit(type).Status = AdStatus.Init;
        routine.Run(f.Provider.UpdateAdUnits(f.Policy));
        start = f.Now;
        end = f.When(() => routine.Finished);
        // Three units at one second each plus the closing second.
        Assert.Equal(4.0, end - start, 3);
        Assert.Equal(["load b1", "load i1", "load r1"], f.Service.Calls.Where(c => c.StartsWith("load", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_provider_removes_itself_during_its_start_up()
    {
        using var f = new AdProviderFixture();
        f.Rt.Step(AdProviderFixture.Dt);
        // The first provider has already started and taken the Instance slot, so the newcomer is
        // the one that must go, leaving the first with its units.
        var second = new GameObject("AdProvider2").AddComponent<MediationAdProvider>();
        f.Rt.Step(AdProviderFixture.Dt);
        Assert.True(second.IsDestroyed);
        Assert.Same(f.Provider, MediationAdProvider.Instance);
        Assert.NotNull(f.Provider.Units);
    }

    [Fact]
    public void A_provider_without_an_advert_policy_keeps_no_units_and_answers_every_request_with_nothing()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        GameServicesContainer.Default.AddSingleton<IGameObjectLifetimeService>(new EngineGameObjectLifetimeService());
        // Start-up throws because no advert policy is registered, so the log is told beforehand to
        // expect that exception.
        rt.Log.ExpectException<InvalidOperationException>();
        var lone = new GameObject("AdProvider").AddComponent<MediationAdProvider>();
        rt.StepFrames(2);
        Assert.True(rt.Log.Contains("Service 'Game.Shell.IAdManager' is not registered."));
        Assert.Null(lone.Units);
        Assert.False(lone.IsAdUnitReady(AdType.Rewarded));
        // These calls have no result to compare; the test passes if none of them throws while
        // Units is null.
        lone.ShowRewardedAd();
        lone.ShowFullScreenAd();
        lone.HideBannerAd();
    }

    [Fact]
    public void Destroying_the_provider_destroys_its_units_and_lets_the_service_go()
    {
        using var f = new AdProviderFixture();
        f.Rt.Step(AdProviderFixture.Dt);
        f.Provider.BuildUnitsFromInspector();
        var rewarded = (MediationRewardedAdUnit)f.Unit(AdType.Rewarded);
        rewarded.Load();
        // Checked before the destroy as well, so that finding no handlers afterwards proves they
        // were removed and not that they never existed.
        Assert.True(f.Service.HasInitializationHandlers);
        EngineObject.Destroy(f.Provider.gameObject);
        // Destroy only marks the object; the clean-up is complete once a frame has been stepped.
        f.Rt.Step(AdProviderFixture.Dt);
        Assert.Null(f.Provider.Units);
        Assert.Equal(AdStatus.Unknown, rewarded.Status);
        Assert.Equal(0, rewarded.Rewarded.ListenerCount);
        Assert.False(f.Service.HasInitializationHandlers);
        Assert.Null(AdProvider.Instance);   // a destroyed provider reads as none
    }

    /// <summary>Runs one routine and says when it has ended.</summary>
    private sealed class PassRunner : ScriptBehaviour
    {
        public bool Finished { get; private set; }

        public void Run(System.Collections.IEnumerator pass)
        {
            // Reset on every run, because one runner serves several passes and a flag left over
            // from the last would end the next measurement at once.
            Finished = false;
            StartCoroutine(Wrap(pass));
        }

        private System.Collections.IEnumerator Wrap(System.Collections.IEnumerator pass)
        {
            // Yielding the inner routine makes the engine run it to its end, waits included,
            // before the next line, so Finished turns true only when the whole pass is over.
            yield return pass;
            Finished = true;
        }
    }
}
