using System.Collections;
using System.Globalization;
using Engine;
using Game.Data;
using Game.Services;

namespace Game.Shell;

/// <summary>
/// The one component that lives for the whole process: runs start-up, owns the loaded profile and the five
/// content tables, answers the base kit through <see cref="IGameManager"/>, keeps the analytics user
/// properties and play-time totals, and saves and loads the profile (GameManagerPersistence.cs).
/// </summary>
public sealed partial class GameManager : SceneSingleton<GameManager>, IGameManager
{
    /// <summary>The save-format version written.</summary>
    public const int ProfileVersion = SaveFile.Version;

    /// <summary>"d" followed by the device's unique id; set by the first start-up step.</summary>
    public static string userId = "";

    /// <summary>Touch controls even with a mouse present.</summary>
    public static bool ForceUseTouch;

    static GameManager()
    {
        StaticState.Register(() =>
        {
            userId = "";
            ForceUseTouch = false;
        });
    }

    /// <summary>The loaded profile; none until loading succeeds.</summary>
    public LocalPlayerProfile<CharacterProfile>? LocalPlayerProfile;

    public TemplateDataBase? TemplateData;
    public ZoneDataBase? ZoneData;
    public CharacterTemplateDataBase? CharacterData;
    public AreaDataBase? AreaData;
    public StatusEffectsDataBase? StatusEffectsData;

    private readonly DeviceDebugInfoHelper deviceDebugInfoHelper = new();
    private bool initialized;
    private bool analyticsReady;
    private bool analyticsChecked;
    private Routine? startup;

    /// <summary>Real time since start-up at which play time was last added.</summary>
    public float GlobalStatsTime;

    public bool IsInitialized => initialized;

    // ---- IGameManager ----

    public bool ThrustedAds => IsChineseLanguage(Device.SystemLanguage);

    public bool IsAuthenticated => PlayerServicesController.Instance is { } players && players.Authenticated;

    public bool IsReviewBlocked => ThrustedAds;

    public IProfileData? ProfileData => LocalPlayerProfile?.GlobalStats;

    public bool IsAnalyticsReady => analyticsReady;

    /// <summary>Start-up has finished on the live instance and it holds a profile.</summary>
    public bool IsReady()
    {
        var gm = Instance;
        return gm != null && gm.initialized && gm.LocalPlayerProfile != null;
    }

    public bool IsInMainMenu() => LevelControllerHooks.IsInMainMenu();

    public void GrantReward() => LevelControllerHooks.GrantReward();

    /// <summary>The three system languages of the Chinese store: "Chinese", "Chinese (Simplified)", "Chinese (Traditional)".</summary>
    public static bool IsChineseLanguage(string? language)
        => language is "Chinese" or "Chinese (Simplified)" or "Chinese (Traditional)"
            or "ChineseSimplified" or "ChineseTraditional";

    // ---- lifecycle ----

    protected override void Awake()
    {
        if (DestroyIfExits()) return;
        Debug.Log("GameManager Awake()");
        transform.SetParent(null);
        LocalPlayerProfile = null;
        Application.targetFrameRate = 60;
        Application.vSyncCount = 1;
        Application.SetScreenSleep(false);
        MakePersistent();
        ProjectGameServicesInstaller.GameManagerLocator = static () => Instance;

        var tables = GameTables.LoadCurrent();
        TemplateData = tables.TemplateData;
        ZoneData = tables.ZoneData;
        CharacterData = tables.CharacterData;
        AreaData = tables.AreaData;
        StatusEffectsData = tables.StatusEffectsData;
    }

    protected override void Start() => RunStartup();

    /// <summary>
    /// Starts <see cref="MainAsync"/> once and returns its routine; the level controller yields on the same routine, so
    /// start-up never runs twice. Null once start-up has finished.
    /// </summary>
    public Routine? RunStartup()
    {
        if (initialized) return null;
        return startup ??= StartCoroutine(MainAsync());
    }

    protected override void Update() => UpdateDeferredSave();

    protected override void OnDestroy()
    {
        if (analyticsReady) this.UnsubscribeFromCrashLogMessages();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        CommitProgress();
        ReportEvent("OnApplicationPause");
    }

    protected override void OnApplicationQuit()
    {
        CommitProgress();
        ReportEvent("OnApplicationQuit");
    }

    // ---- start-up ----

    /// <summary>The start-up sequence, one step per frame; <see cref="IsReady"/> is true once it ends.</summary>
    public IEnumerator MainAsync()
    {
        // 1. user id, device report, crash reporting
        userId = "d" + Device.UniqueId;
        deviceDebugInfoHelper.PrintDeviceDebugInfo();
        Debug.Log("GameManagerMainAsync");
        InitCrashAnalytics();
        yield return null;

        // 2. analytics once the dependency check has answered; a failed check leaves analytics off and goes on
        if (!analyticsChecked) yield return Wait.Until(() => analyticsChecked);
        if (analyticsReady) InitAnalytics();
        yield return null;

        // 3, 4. games service and a silent sign-in
        try
        {
            PlayerServicesController.Ensure().InitPlayerServices();
        }
        catch (Exception e)
        {
            Debug.LogError("Unable to InitPlayerServices: " + e);
        }
        yield return null;
        try
        {
            PlayerServicesController.Ensure().Authenticate(null, silent: true);
        }
        catch (Exception e)
        {
            Debug.LogError("Unable to Authenticate: " + e);
        }
        yield return null;

        // 5. adverts
        InitAds();
        yield return null;

        // 6. the save, at the end of the following frame
        yield return Wait.EndOfFrame;
        RestoreSave();

        // 7. a profile (the corrupted-save dialog holds start-up here)
        if (LocalPlayerProfile == null) yield return Wait.Until(() => LocalPlayerProfile != null);

        // 8. options, then ready at the end of the frame
        SettingsManager.Ensure().ApplySettings(LocalPlayerProfile!);
        yield return Wait.EndOfFrame;
        initialized = true;
        startup = null;
    }

    private void InitCrashAnalytics()
    {
        Debug.Log("InitCrashAnalytics start");
        try
        {
            OutsideServices.Analytics.CheckAndFixDependencies(OnDependencyAnswer, OnDependencyFailure);
        }
        catch (Exception e)
        {
            OnDependencyFailure(e);
        }
    }

    private void OnDependencyFailure(Exception e)
    {
        analyticsReady = false;
        analyticsChecked = true;
        Debug.LogError($"Analytics dependency check failed (canceled: {e is OperationCanceledException}, faulted: True): {e}. "
                       + "Playing on without analytics and crash reporting.");
    }

    private void OnDependencyAnswer(DependencyStatus status)
    {
        if (status != DependencyStatus.Available)
        {
            analyticsReady = false;
            analyticsChecked = true;
            Debug.LogError("Could not resolve all analytics dependencies: " + status + ". Playing on without analytics and crash reporting.");
            return;
        }
        try
        {
            var crash = OutsideServices.Crash;
            crash.ReportUncaughtExceptionsAsFatal();
            crash.SetUserId(userId);
            crash.SetCustomKey("SystemLanguage", Device.SystemLanguage);
            crash.SetCustomKey("PackageName", DeviceDebugInfoHelper.ApplicationIdentifier);
            crash.SetCustomKey("InstallMode", DeviceDebugInfoHelper.InstallMode);
            crash.SetCustomKey("InstallerName", DeviceDebugInfoHelper.InstallerName);
            crash.SetCustomKey("ProfileVersion", ProfileVersion.ToString(CultureInfo.InvariantCulture));
            Debug.Log("InitCrashAnalytics done");
            this.SubscribeToCrashLogMessages();
            analyticsReady = true;
        }
        catch (Exception e)
        {
            analyticsReady = false;
            Debug.LogError("Crash reporting could not start: " + e);
        }
        analyticsChecked = true;
    }

    private void InitAnalytics()
    {
        Debug.Log("InitAnalytics start");
        try
        {
            var a = OutsideServices.Analytics;
            a.SetConsent(new[]
            {
                new KeyValuePair<ConsentType, bool>(ConsentType.AnalyticsStorage, true),
                new KeyValuePair<ConsentType, bool>(ConsentType.AdStorage, true),
                new KeyValuePair<ConsentType, bool>(ConsentType.AdUserData, true),
                new KeyValuePair<ConsentType, bool>(ConsentType.AdPersonalization, true),
            });
            a.SetCollectionEnabled(true);
            a.SetUserId(userId);
            a.SetUserProperty("allow_personalized_ads", "true");
        }
        catch (Exception e)
        {
            Debug.LogError("Unable to InitAnalytics: " + e);
        }
    }

    // the provider's own routine initialises the mediation service later; this only makes it the current provider
    private static void InitAds()
    {
        try
        {
            var provider = MediationAdProvider.Instance ?? throw new InvalidOperationException("the scene holds no advert provider");
            provider.Activate();
        }
        catch (Exception e)
        {
            Debug.LogErrorFormat("Unable to InitAds: {0}", e);
        }
    }

    // ---- analytics ----

    /// <summary>Sends one of the game's own events straight to the analytics service; never raises.</summary>
    public static void ReportEvent(string name, string? parameterName = null, string? parameterValue = null)
    {
        try
        {
            var ps = parameterName == null
                ? Array.Empty<KeyValuePair<string, string>>()
                : new[] { new KeyValuePair<string, string>(parameterName, parameterValue ?? "") };
            OutsideServices.Analytics.LogEvent(name, ps);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("Analytics event " + name + " was lost: " + e.Message);
        }
    }

    /// <summary>Adds real play time to the totals (at most once a second) and refreshes the user properties.</summary>
    public void UpdateAnalytics()
    {
        try
        {
            float now = Time.realtimeSinceStartup;
            float elapsed = now - GlobalStatsTime;
            var profile = LocalPlayerProfile;
            if (elapsed < 1f || profile == null) return;
            profile.GlobalStats ??= new AnalyticsGlobalStats();
            profile.GlobalStats.TotalTimePlayed += elapsed;
            var active = profile.ActiveProfile;
            if (active != null) active.PlayerStats.TimePlayed += elapsed;
            GlobalStatsTime = now;
            UpdateUserProperties();
        }
        catch (Exception e)
        {
            ReportEvent("UpdateAnalytics", "exception", e.ToString());
        }
    }

    public void UpdateUserProperties()
    {
        var profile = LocalPlayerProfile;
        if (profile == null) return;
        try
        {
            profile.GlobalStats ??= new AnalyticsGlobalStats();
            var stats = profile.GlobalStats;
            var video = profile.Settings?.Video;
            var a = OutsideServices.Analytics;
            void Set(string name, string? value) => a.SetUserProperty(name, string.IsNullOrEmpty(value) ? "Unknown" : value);
            var inv = CultureInfo.InvariantCulture;
            Set("Version", Application.version);
            Set("Bundle", DeviceDebugInfoHelper.ApplicationIdentifier);
            Set("InstallMode", DeviceDebugInfoHelper.InstallMode);
            Set("InstallerName", DeviceDebugInfoHelper.InstallerName);
            Set("Resolution", DeviceDebugInfoHelper.CurrentResolutionText);
            Set("ResolutionScale", ((video?.Resolution ?? 10) / 10f).ToString(inv));
            Set("GraphicsType", DeviceDebugInfoHelper.GraphicsApi);
            Set("DeviceModel", Device.Model);
            Set("DeviceName", Environment.MachineName);
            Set("CPU_Type", Device.ProcessorType);
            Set("RAM_MB", Device.SystemMemoryMB.ToString(inv));
            Set("GPU_Name", Device.GraphicsDeviceName);
            Set("DeviceID", Device.UniqueId);
            Set("Played_Hrs", (stats.TotalTimePlayed / 3600f).ToString(inv));
            Set("Rewarded_Ads", stats.RewardedAds.ToString(inv));
            Set("InternalReview", stats.ReviewInternalRatingValue.ToString(inv));
            var active = profile.ActiveProfile;
            if (active != null) Set("Creature_Played_hrs", (active.PlayerStats.TimePlayed / 3600f).ToString(inv));
        }
        catch (Exception e)
        {
            ReportEvent("UpdateUserProperties", "exception", e.ToString());
        }
    }
}
