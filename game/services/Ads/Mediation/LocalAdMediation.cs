using Engine;

namespace Game.Services;

/// <summary>
/// The mediation service of the desktop build, all local: it starts 2 s after it is initialised and loads an advert
/// in 1 s; a full-screen advert is an overlay of our own UI over everything, which holds the input until it is closed
/// (<see cref="LocalAdOverlay"/>): a rewarded one counts down 5 s, then rewards and lets the player close it (Esc or
/// Skip before the end closes it with no reward), an interstitial can be closed after 2 s; a banner is a strip at the
/// bottom centre. What it shows is the game's own content (<see cref="LocalAdSpots"/>: tips and zone previews), never
/// fetched. Every answer comes through the frame thread's queue, timed on the runtime's real-time clock
/// (<see cref="LocalAdSchedule"/>), and each step is written to "services/ads.jsonl".
/// Knobs in "services/standins.json", read when they apply: "AdsActivateFails" (the integration check raises),
/// "AdsInitFailedAttempts" (the first N initialisations fail), "AdsLoadFailEvery" (every Nth load fails),
/// "AdsDisplayFails" (shows fail), "AdsRewardedDeclined" (a rewarded advert ends without its reward), and the
/// durations "AdsInitSeconds", "AdsLoadSeconds", "AdsRewardedSeconds", "AdsInterstitialCloseSeconds".
/// </summary>
public sealed class LocalAdMediation : IAdMediation
{
    public const string FileName = "ads.jsonl";

    public const float DefaultInitSeconds = 2f;
    public const float DefaultLoadSeconds = 1f;
    public const float DefaultRewardedSeconds = 5f;
    public const float DefaultInterstitialCloseSeconds = 2f;

    /// <summary>The network name in every advert's information.</summary>
    public const string NetworkName = "Local";

    /// <summary>The reward a watched rewarded advert carries.</summary>
    public static readonly MediationReward LocalReward = new("Reward", 1);

    internal readonly LocalAdSchedule Schedule = new();
    private int initAttempts;
    private int loads;
    private int spotIndex;
    private LocalAdSpots? spots;
    private string[]? tips;

    public static string FilePath => ServiceFiles.PathOf(FileName);

    public event Action<MediationConfiguration>? InitializationCompleted;

    public event Action<MediationAdError>? InitializationFailed;

    /// <summary>The service reported that it started.</summary>
    public bool IsInitialized { get; private set; }

    public void ValidateIntegration()
    {
        if (Knobs.GetBool("AdsActivateFails", false))
            throw new InvalidOperationException("The advert mediation service failed to start (stand-in knob).");
        Record("integration", "valid");
    }

    public void Initialize(string appKey, string userId)
    {
        int attempt = ++initAttempts;
        var knobs = Knobs;
        bool fails = attempt <= Math.Max(0, knobs.GetInt("AdsInitFailedAttempts", 0));
        string key = string.IsNullOrEmpty(appKey) ? "none" : appKey;
        Record("initialize", "attempt " + attempt.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Schedule.After(knobs.GetFloat("AdsInitSeconds", DefaultInitSeconds), () =>
        {
            if (fails)
            {
                Record("initialize-failed", "attempt " + attempt.ToString(System.Globalization.CultureInfo.InvariantCulture));
                InitializationFailed?.Invoke(new MediationAdError(1, "Initialisation attempt " + attempt.ToString(System.Globalization.CultureInfo.InvariantCulture) + " failed (stand-in knob)"));
                return;
            }
            IsInitialized = true;
            Record("initialized", "");
            InitializationCompleted?.Invoke(new MediationConfiguration("local stand-in, application key " + key));
        });
    }

    public void LaunchTestSuite()
    {
        Debug.Log("Ads (local): the integration test suite lists three placements: banner, interstitial, rewarded");
        Record("test-suite", "");
    }

    public IMediationBannerAd CreateBanner(string adUnitId, MediationBannerSize size, MediationBannerPosition position, bool displayOnLoad)
        => new LocalBannerAd(this, adUnitId);

    public IMediationInterstitialAd CreateInterstitial(string adUnitId) => new LocalInterstitialAd(this, adUnitId);

    public IMediationRewardedAd CreateRewarded(string adUnitId) => new LocalRewardedAd(this, adUnitId);

    internal static StandInKnobs Knobs => ServiceFiles.ReadKnobs();

    /// <summary>
    /// Starts a load for <paramref name="ad"/>: after the load time it either fails (the service is not initialised,
    /// or this is an Nth load by the knob) or holds the next spot, in turn.
    /// </summary>
    internal void BeginLoad(LocalMediationAd ad, int token)
    {
        var knobs = Knobs;
        int n = ++loads;
        int every = knobs.GetInt("AdsLoadFailEvery", 0);
        MediationAdError? error = !IsInitialized ? new MediationAdError(2, "The mediation service is not initialised")
            : every > 0 && n % every == 0 ? new MediationAdError(3, "No fill (stand-in knob, load " + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")")
            : null;
        Record("load", ad.AdUnitId);
        Schedule.After(knobs.GetFloat("AdsLoadSeconds", DefaultLoadSeconds), () =>
        {
            if (!ad.IsCurrentLoad(token)) return;
            if (error != null)
            {
                Record("load-failed", ad.AdUnitId);
                ad.LoadFinished(null, error);
                return;
            }
            var spot = NextSpot();
            ad.LoadFinished(spot, null);
        });
    }

    /// <summary>The spots in turn; a tip spot takes the next tip.</summary>
    internal LocalAdSpotShown NextSpot()
    {
        spots ??= Content.TryLoad<LocalAdSpots>(LocalAdSpots.ContentPath, out var loaded) ? loaded : new LocalAdSpots();
        var list = spots.Spots;
        if (list.Length == 0) return new LocalAdSpotShown("hollowmark", "Hollowmark", "", "A survivor's road through the ash.", "");
        var spot = list[spotIndex % list.Length];
        int turn = spotIndex++;
        if (spot.Kind == LocalAdSpotKind.Tip)
        {
            tips ??= !string.IsNullOrEmpty(spots.TipsPath) && Content.TryLoad<Game.Data.TipList>(spots.TipsPath, out var t) ? t.Tips : [];
            string tip = tips.Length > 0 ? tips[turn / list.Length % tips.Length] : spot.Text;
            return new LocalAdSpotShown(spot.Id, spot.Headline, "", tip, spot.Picture);
        }
        string headline = spot.Zone != null && !string.IsNullOrEmpty(spot.Zone.Name) ? spot.Zone.Name : spot.Headline;
        string subtitle = spot.Zone == null ? "" : spot.Zone.DangerLevel switch
        {
            Game.Data.AreaDangerLevel.Danger => "Danger: high",
            Game.Data.AreaDangerLevel.Warning => "Danger: moderate",
            _ => "Danger: low",
        };
        return new LocalAdSpotShown(spot.Id, headline, subtitle, spot.Text, spot.Picture);
    }

    internal static void Record(string what, string detail)
        => ServiceFiles.AppendLine(FilePath, w =>
        {
            ServiceFiles.WriteStamp(w);
            w.WriteString("event", what);
            w.WriteString("detail", detail);
        });
}

/// <summary>A spot as one loaded advert shows it.</summary>
internal sealed record LocalAdSpotShown(string Id, string Headline, string Subtitle, string Text, string Picture);
