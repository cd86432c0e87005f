using System.Collections;
using Engine;
using Game.Shell;

namespace Game.Services;

/// <summary>
/// The base of the advert provider: at most one unit per kind, built from the authored definitions, kept loading by
/// update passes one unit a second, the pacing of full-screen adverts, and the rewarded unit's reward turned into a
/// grant for the game through the advert policy. <typeparamref name="T"/> is the concrete provider, which supplies the
/// units and starts the mediation service.
/// </summary>
public abstract class AdProvider<T> : ActiveSceneSingleton<T>, IAdProvider where T : AdProvider<T>
{
    // One per concrete provider class; outlives any one provider object.
    private static float s_fullScreenAdShowTime;

    static AdProvider()
    {
        StaticState.Register(() => s_fullScreenAdShowTime = 0f);
    }

    /// <summary>The order the update passes visit the units in.</summary>
    private static readonly AdType[] UnitOrder = [AdType.Banner, AdType.FullScreen, AdType.Rewarded];

    /// <summary>Set once the mediation service reports that it started; never cleared.</summary>
    [NotAuthored] public bool IsInitialized;

    /// <summary>The placements to make units for; the first definition of a kind wins.</summary>
    public List<AdUnitDefinition> adUnits = new();

    /// <summary>Real time before which no full-screen advert may show; 0 until the first pacing query.</summary>
    public static float FullScreenAdShowTime
    {
        get => s_fullScreenAdShowTime;
        set => s_fullScreenAdShowTime = value;
    }

    /// <summary>Pacing by <see cref="EditorAdDelayFirst"/> and <see cref="EditorAdDelayNext"/> instead of the remote settings.</summary>
    public bool testMode;

    public float EditorAdDelayFirst = 5f;
    public float EditorAdDelayNext = 5f;

    [NotAuthored] protected IAdManager? adManager;

    /// <summary>The units by kind; none before start-up and after destruction.</summary>
    [NotAuthored] public Dictionary<AdType, IAdUnit>? Units;

    private bool thrustedAds;

    // the one wait of every update pass
    private readonly WaitRealSeconds delay = new(1f);

    [NotAuthored] protected bool isDestroyed;

    private Action<IRewardedAdUnit>? onRewarded;

    private Action<IRewardedAdUnit> OnRewarded => onRewarded ??= OnRewardedAdUnitRewarded;

    /// <summary>The policy the provider asks (none until start-up resolved it).</summary>
    public IAdManager? AdManager => adManager;

    // ----- start-up

    protected override void Start() => StartCoroutine(StartAsync());

    /// <summary>The provider's routine; the base only runs <see cref="StartUp"/>.</summary>
    protected virtual IEnumerator StartAsync()
    {
        StartUp();
        yield break;
    }

    /// <summary>
    /// The first step of the routine, which never waits: a second provider destroys its object and answers false; the
    /// advert policy is resolved (its absence raises), the provider kept across scene loads, and the units start empty.
    /// </summary>
    protected bool StartUp()
    {
        if (DestroyIfExits()) return false;
        adManager = GameServicesContainer.Default.Resolve<IAdManager>()
                    ?? throw new InvalidOperationException("AdProvider requires IAdManager to be registered in GameServicesContainer.");
        MakePersistent();
        Units = new Dictionary<AdType, IAdUnit>();
        return true;
    }

    /// <summary>This provider becomes <see cref="AdProvider.Instance"/>.</summary>
    public virtual void Activate() => AdProvider.Instance = this;

    public virtual bool ThrustedAds
    {
        get => thrustedAds;
        set => thrustedAds = value;
    }

    // ----- queries

    public virtual bool IsAdUnitReady(AdType type) => TryGetAdUnit(type, out var unit) && unit!.IsReadyToShow();

    public virtual bool TryGetAdUnit(AdType type, out IAdUnit? unit)
    {
        unit = null;
        return Units != null && Units.TryGetValue(type, out unit);
    }

    public virtual bool TryGetAdUnitStatus(AdType type, out AdStatus status)
    {
        if (TryGetAdUnit(type, out var unit))
        {
            status = unit!.Status;
            return true;
        }
        status = AdStatus.Unknown;
        return false;
    }

    // ----- units

    /// <summary>The unit for one definition; none here (the concrete provider makes them).</summary>
    protected virtual AdUnit? CreateUnit(AdUnitDefinition definition) => null;

    /// <summary>Reads the system language's advert flag, then builds every unit afresh.</summary>
    public virtual void InitAds()
    {
        ThrustedAds = GameManager.IsChineseLanguage(Device.SystemLanguage);
        BuildUnitsFromInspector();
    }

    /// <summary>
    /// Drops every unit (rewarded ones unsubscribed, all destroyed), then makes one per usable definition in list order:
    /// none for a missing definition, the kind None, a blank id or a kind already made.
    /// </summary>
    public void BuildUnitsFromInspector()
    {
        if (Units != null)
        {
            for (int i = 0; i < UnitOrder.Length; i++)
            {
                if (!Units.TryGetValue(UnitOrder[i], out var old)) continue;
                if (old is IRewardedAdUnit rewarded) UnsubscribeRewardedUnit(rewarded);
                old.Destroy();
            }
            Units.Clear();
        }
        else Units = new Dictionary<AdType, IAdUnit>();

        if (adUnits == null || adUnits.Count == 0) return;
        for (int i = 0; i < adUnits.Count; i++)
        {
            var definition = adUnits[i];
            if (definition == null || definition.Type == AdType.None || string.IsNullOrWhiteSpace(definition.Id)
                || Units.ContainsKey(definition.Type))
                continue;
            var unit = CreateUnit(definition);
            if (unit == null) continue;
            if (unit is IRewardedAdUnit rewarded) SubscribeRewardedUnit(rewarded);
            Units[definition.Type] = unit;
        }
    }

    /// <summary>
    /// One update pass: while the game is not ready (or there are no units) one wait of a second; otherwise each unit
    /// the policy lets update gets its step and a wait of a second, and the pass ends with one more wait. The passes
    /// share one routine object, begun afresh by each call, so the endless passes allocate nothing.
    /// </summary>
    public IEnumerator UpdateAdUnits(IAdManager manager) => (updatePass ??= new UpdatePass(this)).Begin(manager);

    private UpdatePass? updatePass;

    // the update pass as a resumable routine that can be begun again
    private sealed class UpdatePass(AdProvider<T> provider) : IEnumerator
    {
        private const int Start = -1;
        private const int LastWait = int.MaxValue - 1;
        private const int Over = int.MaxValue;

        private IAdManager? manager;
        private int step = Over;

        public object? Current { get; private set; }

        public UpdatePass Begin(IAdManager m)
        {
            manager = m;
            step = Start;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            if (step == Over || manager == null)
            {
                Current = null;
                return false;
            }
            if (step == LastWait)
            {
                step = Over;
                Current = null;
                return false;
            }
            if (step == Start)
            {
                if (!manager.IsReady || provider.Units == null) return Wait(LastWait);
                step = 0;
            }
            while (step < UnitOrder.Length)
            {
                int i = step++;
                var units = provider.Units;
                if (units == null || !units.TryGetValue(UnitOrder[i], out var unit)) continue;
                if (!manager.IsEligibleToUpdate(unit)) continue;
                unit.ManagedUpdate();
                Current = provider.delay;
                return true;
            }
            return Wait(LastWait);
        }

        private bool Wait(int next)
        {
            step = next;
            Current = provider.delay;
            return true;
        }

        public void Reset() => step = Start;
    }

    // ----- pacing

    public float FirstAdShowTime => testMode ? EditorAdDelayFirst : adManager?.FullScreenFirstDelay ?? 0f;

    public float NextAdShowTime => testMode ? EditorAdDelayNext : adManager?.FullScreenNextDelay ?? 0f;

    /// <summary>Strictly after the stamp; the first query sets the stamp to the first delay, counted from start-up.</summary>
    public bool IsFullScreenAdAllowed
    {
        get
        {
            if (s_fullScreenAdShowTime == 0f) s_fullScreenAdShowTime = FirstAdShowTime;
            return AdProvider.RealTime > s_fullScreenAdShowTime;
        }
    }

    public void UpdateFullScreenAdTime() => s_fullScreenAdShowTime = AdProvider.RealTime + NextAdShowTime;

    // ----- shows

    public virtual void HideBannerAd()
    {
        if (TryGetAdUnit(AdType.Banner, out var unit)) unit!.Hide();
    }

    public virtual void ShowBannerAd()
    {
        if (TryGetAdUnit(AdType.Banner, out var unit) && adManager != null && !adManager.IsAdDisabled(AdType.Banner)) unit!.Show();
    }

    public virtual void ShowFullScreenAd()
    {
        if (TryGetAdUnit(AdType.FullScreen, out var unit) && adManager != null && !adManager.IsAdDisabled(AdType.FullScreen)) unit!.Show();
    }

    /// <summary>A save point first, then the rewarded unit's show; nothing without a rewarded unit.</summary>
    public virtual void ShowRewardedAd()
    {
        if (!TryGetAdUnit(AdType.Rewarded, out var unit)) return;
        adManager?.AutoSave();
        unit!.Show();
    }

    // ----- rewards

    /// <summary>Registers the reward handler on the unit exactly once.</summary>
    public virtual void SubscribeRewardedUnit(IRewardedAdUnit? unit)
    {
        if (unit == null) return;
        unit.Rewarded.RemoveListener(OnRewarded);
        unit.Rewarded.AddListener(OnRewarded);
    }

    public virtual void UnsubscribeRewardedUnit(IRewardedAdUnit? unit) => unit?.Rewarded.RemoveListener(OnRewarded);

    public virtual void UnsubscribeRewardedUnits()
    {
        if (Units == null) return;
        for (int i = 0; i < UnitOrder.Length; i++)
            if (Units.TryGetValue(UnitOrder[i], out var unit) && unit is MediationRewardedAdUnit rewarded) UnsubscribeRewardedUnit(rewarded);
    }

    /// <summary>The only way a reward reaches the game: the policy's grant.</summary>
    public virtual void OnRewardedAdUnitRewarded(IRewardedAdUnit unit) => adManager?.GrantReward();

    // ----- destruction

    protected override void OnDestroy() => OnDestroyed();

    /// <summary>Unsubscribes and destroys every unit; the provider's routine ends at its next look.</summary>
    protected virtual void OnDestroyed()
    {
        UnsubscribeRewardedUnits();
        isDestroyed = true;
        if (Units == null) return;
        for (int i = 0; i < UnitOrder.Length; i++)
            if (Units.TryGetValue(UnitOrder[i], out var unit)) unit.Destroy();
        Units.Clear();
        Units = null;
    }
}
