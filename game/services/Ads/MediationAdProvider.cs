using System.Collections;
using Engine;
using Game.Shell;

namespace Game.Services;

/// <summary>
/// The game's advert provider over the ads mediation service (<see cref="OutsideServices.AdMediation"/>). Activated at
/// start-up, it waits 30 s of real time, initialises the service with the application key and the player's id, and
/// tries again every 30 s until the service reports that it started; only then do the update passes load the units,
/// one pass after another for as long as the provider lives.
/// </summary>
public sealed class MediationAdProvider : AdProvider<MediationAdProvider>
{
    /// <summary>Seconds of real time before each initialisation attempt.</summary>
    public const float InitializeRetryDelay = 30f;

    /// <summary>The application's key at the mediation service.</summary>
    public string AppKey = "";

    private IAdMediation? mediation;
    private readonly WaitRealSeconds retry = new(InitializeRetryDelay);

    /// <summary>The service this provider talks to (the current one of the outside services until activation).</summary>
    public IAdMediation Mediation => mediation ??= OutsideServices.AdMediation;

    protected override IEnumerator StartAsync()
    {
        if (!StartUp()) yield break;
        while (!IsInitialized)
        {
            yield return retry;
            InitAds();
        }
        while (true)
        {
            if (isDestroyed)
            {
                Debug.Log("AdProvider Start...");
                yield break;
            }
            yield return UpdateAdUnits(adManager!);
            yield return null;
        }
    }

    /// <summary>Becomes the current provider, checks the service's integration and registers for its start-up answers.</summary>
    public override void Activate()
    {
        base.Activate();
        var service = Mediation;
        Debug.Log("[MediationAdProvider] Validating the mediation integration");
        service.ValidateIntegration();
        Debug.Log("[MediationAdProvider] Game version " + Application.version + " on " + Application.platform);
        Debug.Log("[MediationAdProvider] Registering the initialisation handlers");
        service.InitializationCompleted -= SdkInitializationCompletedEvent;
        service.InitializationFailed -= SdkInitializationFailedEvent;
        service.InitializationCompleted += SdkInitializationCompletedEvent;
        service.InitializationFailed += SdkInitializationFailedEvent;
    }

    /// <summary>Initialises the service (once it has started: nothing) and rebuilds the units.</summary>
    public override void InitAds()
    {
        if (IsInitialized) return;
        Debug.Log("[MediationAdProvider] Initialising the mediation service");
        Mediation.Initialize(AppKey, Device.UniqueId);
        base.InitAds();
    }

    protected override AdUnit? CreateUnit(AdUnitDefinition definition) => definition.Type switch
    {
        AdType.Rewarded => new MediationRewardedAdUnit(definition.Id, Mediation),
        AdType.FullScreen => new MediationInterstitialAdUnit(definition.Id, Mediation),
        AdType.Banner => new MediationBannerAdUnit(definition.Id, Mediation),
        _ => null,
    };

    public void SdkInitializationCompletedEvent(MediationConfiguration configuration)
    {
        Debug.Log("[MediationAdProvider] Mediation service configuration: " + configuration);
        OnInitializationComplete();
    }

    public void SdkInitializationFailedEvent(MediationAdError error)
        => Debug.Log("[MediationAdProvider] Mediation service failed to initialise: " + error);

    public void OnInitializationComplete()
    {
        IsInitialized = true;
        Debug.Log("AdProvider Initialized");
    }

    /// <summary>Opens the service's integration test screen; nothing in the game calls it.</summary>
    public void Test() => Mediation.LaunchTestSuite();

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (mediation == null) return;
        mediation.InitializationCompleted -= SdkInitializationCompletedEvent;
        mediation.InitializationFailed -= SdkInitializationFailedEvent;
    }
}
