using Engine;
using Game.Services;
using Game.Shell;

namespace Game.Tests.Services;

/// <summary>An advert policy the test sets: readiness, delays, what is off; it counts the saves and grants asked of it.</summary>
internal sealed class ScriptedAdPolicy : IAdManager
{
    public bool Ready = true;
    public float First = 300f, Next = 300f;
    public readonly HashSet<AdType> Disabled = new();
    public readonly HashSet<AdType> Frozen = new();
    public readonly List<string> Calls = new();

    public bool IsReady => Ready;
    public float FullScreenFirstDelay => First;
    public float FullScreenNextDelay => Next;
    public bool IsAdDisabled(AdType adType) => Disabled.Contains(adType);
    public void AutoSave() => Calls.Add("save");
    public void GrantReward() => Calls.Add("grant");
    public bool IsEligibleToUpdate(IAdUnit? unit) => unit != null && Ready && !Frozen.Contains(unit.Type);
}

/// <summary>
/// The mediation provider of the game over a scripted mediation service and a scripted policy, with one placement of
/// each kind, in a headless runtime whose real-time clock the test moves (frames of <see cref="Dt"/> unless it says).
/// </summary>
internal sealed class AdProviderFixture : IDisposable
{
    public const float Dt = 0.25f;

    public readonly EngineRuntime Rt = EngineRuntime.CreateHeadless(TestOptions.Default);
    public readonly ScriptedAdMediation Service = new();
    public readonly ScriptedAdPolicy Policy = new();
    public readonly MediationAdProvider Provider;

    public AdProviderFixture(bool start = true, Action<MediationAdProvider>? author = null)
    {
        OutsideServices.AdMediation = Service;
        GameServicesContainer.Default.AddSingleton<IGameObjectLifetimeService>(new EngineGameObjectLifetimeService());
        GameServicesContainer.Default.AddSingleton<IAdManager>(Policy);
        var go = new GameObject("AdProvider");
        go.SetActive(false);
        Provider = go.AddComponent<MediationAdProvider>();
        Provider.AppKey = "key";
        Provider.adUnits.AddRange(
        [
            new AdUnitDefinition { Type = AdType.Banner, Id = "b1" },
            new AdUnitDefinition { Type = AdType.FullScreen, Id = "i1" },
            new AdUnitDefinition { Type = AdType.Rewarded, Id = "r1" },
        ]);
        author?.Invoke(Provider);
        if (start) Start();
    }

    /// <summary>The provider wakes, is activated, and starts its routine at the next frame.</summary>
    public void Start()
    {
        Provider.gameObject.SetActive(true);
        Provider.Activate();
    }

    public double Now => Time.realtimeSinceStartupAsDouble;

    /// <summary>Steps frames of <see cref="Dt"/> until the real-time clock reads <paramref name="seconds"/>.</summary>
    public void RunTo(double seconds)
    {
        while (Now < seconds - 1e-6) Rt.Step(Dt);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; the real time then, or -1 when it never did by <paramref name="limit"/>.</summary>
    public double When(Func<bool> condition, double limit = 200)
    {
        while (Now < limit)
        {
            if (condition()) return Now;
            Rt.Step(Dt);
        }
        return condition() ? Now : -1;
    }

    public IAdUnit Unit(AdType type)
    {
        Assert.True(Provider.TryGetAdUnit(type, out var unit), $"no {type} unit");
        return unit!;
    }

    public void Dispose() => Rt.Dispose();
}
