using Engine;
using Game.Services;
using Game.Shell;

namespace Game.Tests.Services;

/// <summary>The mediation provider's start-up: the service initialised 30 s after the routine starts, retried every 30 s.</summary>
[Collection(RuntimeCollection.Name)]
public class MediationAdProviderTests
{
    public static TheoryData<string, double?, double[], double> Answers => new()
    {
        // when the service reports success (none: never), the attempts' times, when the first unit loads (-1: never)
        // (the routine starts at 0.25 s, at the first frame)
        { "success 5 s after the first attempt", 35.25, [30.25], 60.25 },
        { "success just before the second check", 60, [30.25], 60.25 },
        { "success just after the second attempt", 61, [30.25, 60.25], 90.25 },
        { "never", null, [30.25, 60.25, 90.25, 120.25], -1 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_service_is_initialised_every_30_s_until_it_answers_and_units_load_only_after_the_next_check(
        string name, double? success, double[] attempts, double firstLoad)
    {
        using var f = new AdProviderFixture();
        var seen = new List<double>();
        var units = new List<IAdUnit>();
        double loaded = -1;
        while (f.Now < 130)
        {
            f.Rt.Step(AdProviderFixture.Dt);
            int initialized = f.Service.Initializations;
            if (initialized > seen.Count)
            {
                seen.Add(f.Now);
                units.Add(f.Unit(AdType.Rewarded));
            }
            if (success is double at && Math.Abs(f.Now - at) < 1e-6) f.Service.Complete();
            if (loaded < 0 && f.Service.Calls.Any(c => c.StartsWith("load", StringComparison.Ordinal))) loaded = f.Now;
        }
        Assert.True(attempts.SequenceEqual(seen), $"{name}: attempts at {string.Join(", ", seen)}");
        Assert.True(Math.Abs(firstLoad - loaded) < 1e-6, $"{name}: first load at {loaded}");
        Assert.Equal(success != null, f.Provider.IsInitialized);
        // every attempt made its units afresh (the ones before destroyed)
        Assert.Equal(units.Count, units.Distinct().Count());
        Assert.All(units.Take(units.Count - 1), u => Assert.Equal(AdStatus.Unknown, u.Status));
        Assert.Equal(attempts.Length, f.Service.Calls.Count(c => c == "initialize key"));
    }

    [Fact]
    public void Initialising_again_after_success_does_nothing_and_a_failure_is_only_logged()
    {
        using var f = new AdProviderFixture();
        f.RunTo(30.25);
        Assert.Equal(1, f.Service.Initializations);
        f.Service.FailInitialization();
        Assert.False(f.Provider.IsInitialized);
        Assert.True(f.Rt.Log.Contains("[MediationAdProvider] Mediation service failed to initialise: error 7: scripted failure"));
        f.Service.Complete();
        Assert.True(f.Provider.IsInitialized);
        Assert.True(f.Rt.Log.Contains("AdProvider Initialized"));
        var rewarded = f.Unit(AdType.Rewarded);
        f.Provider.InitAds();
        Assert.Equal(1, f.Service.Initializations);
        Assert.Same(rewarded, f.Unit(AdType.Rewarded));
    }

    [Fact]
    public void Activation_checks_the_integration_and_registers_for_the_answers_once_and_a_broken_integration_raises()
    {
        using var f = new AdProviderFixture();
        f.Provider.Activate();   // a second activation does not register twice
        Assert.Same(f.Provider, AdProvider.Instance);
        Assert.Equal(2, f.Service.Calls.Count(c => c == "validate"));
        f.RunTo(30.25);
        f.Service.Complete();
        Assert.Equal(1, f.Rt.Log.Count("AdProvider Initialized"));

        f.Service.FailIntegration = true;
        Assert.Equal("integration broken", Assert.Throws<InvalidOperationException>(() => f.Provider.Activate()).Message);
    }

    [Fact]
    public void Once_started_the_passes_keep_every_unit_loaded_and_reload_a_failed_one_10_s_later()
    {
        using var f = new AdProviderFixture();
        f.RunTo(30.25);
        f.Service.Complete();
        // loaded as each unit's turn comes in the passes from 60 s
        double rewardedLoad = f.When(() => f.Service.Calls.Contains("load r1"));
        Assert.Equal(62.25, rewardedLoad, 3);
        f.Service.Last("r1").Raise("load failed");
        double failedAt = f.Now;
        int loads = f.Service.Calls.Count(c => c == "load r1");
        double reload = f.When(() => f.Service.Calls.Count(c => c == "load r1") > loads);
        // stamped at the rewarded unit's next turn, 66.5 s (this pass's last waits, a frame, two units' turns), so
        // 76.5 s; loaded at its first turn after that, three passes of 4.25 s on
        Assert.Equal((62.25, 79.25), (failedAt, reload));
        f.Service.Last("r1").Raise("loaded");
        Assert.True(f.Provider.IsAdUnitReady(AdType.Rewarded));

        // not ready (no profile yet): the passes touch nothing
        f.Policy.Ready = false;
        int calls = f.Service.Calls.Count;
        f.RunTo(f.Now + 20);
        Assert.Equal(calls, f.Service.Calls.Count);
    }
}
