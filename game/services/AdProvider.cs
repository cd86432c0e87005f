using Engine;
using Game.Shell;

namespace Game.Services;

/// <summary>The advert mediation service as start-up and the advert layer see it.</summary>
public interface IAdProvider
{
    bool IsInitialized { get; }

    /// <summary>Starts the mediation service; it reports itself initialised later, on the main thread.</summary>
    void Activate();

    bool IsReady(AdType type);

    /// <summary>Shows an advert; the local provider only records what it would show.</summary>
    void Show(AdType type, string placement);

    /// <summary>Shows the full-screen advert when the advert policy allows one and one is due; asking often is fine.</summary>
    void ShowFullScreenAd();
}

/// <summary>
/// The local advert provider: ready as soon as it has started, and every advert it is asked to show is only
/// logged ("Ads (local): would show ...") and written to "services/ads.jsonl". The knob "AdsActivateFails"
/// makes <see cref="Activate"/> throw, as a broken mediation library would. A rewarded advert ends on the next
/// main-thread turn as if watched to the end: it completes <see cref="RewardedAdInfo.Current"/> as rewarded and grants
/// the reward through the game manager; the knob "AdsRewardedDeclined" makes it end unrewarded instead.
/// </summary>
public sealed class LocalAdProvider : IAdProvider
{
    public const string FileName = "ads.jsonl";

    public static string FilePath => ServiceFiles.PathOf(FileName);

    public bool IsInitialized { get; private set; }

    public void Activate()
    {
        if (ServiceFiles.ReadKnobs().GetBool("AdsActivateFails", false))
            throw new InvalidOperationException("The advert mediation service failed to start (stand-in knob).");
        MainThread.Post(() =>
        {
            IsInitialized = true;
            Record("initialized", "");
        });
    }

    public bool IsReady(AdType type) => IsInitialized && type != AdType.None;

    public void Show(AdType type, string placement)
    {
        Debug.Log($"Ads (local): would show {type} ({placement})");
        Record("show", type + ":" + placement);
        if (type == AdType.Rewarded) MainThread.Post(EndRewarded);
    }

    private static void EndRewarded()
    {
        bool rewarded = !ServiceFiles.ReadKnobs().GetBool("AdsRewardedDeclined", false);
        Record(rewarded ? "rewarded" : "declined", "");
        RewardedAdInfo.Current.Complete(rewarded);
        if (rewarded) GameManager.Instance?.GrantReward();
    }

    /// <summary>The placement name full-screen adverts are shown under.</summary>
    public const string FullScreenPlacement = "FullScreen";

    private IAdManager? policy;
    private float nextFullScreen = float.NaN;

    /// <summary>
    /// The first full-screen advert is due the policy's first delay after start-up (real time), each next one its
    /// next delay after the last; none while the policy forbids them.
    /// </summary>
    public void ShowFullScreenAd()
    {
        if (!IsInitialized) return;
        if (policy == null)
        {
            if (!GameServicesContainer.Default.TryResolve<IAdManager>(out var found)) return;
            policy = found;
        }
        if (policy.IsAdDisabled(AdType.FullScreen)) return;
        float now = Time.realtimeSinceStartup;
        if (float.IsNaN(nextFullScreen)) nextFullScreen = policy.FullScreenFirstDelay;
        if (now < nextFullScreen) return;
        nextFullScreen = now + policy.FullScreenNextDelay;
        Show(AdType.FullScreen, FullScreenPlacement);
    }

    private static void Record(string what, string detail)
        => ServiceFiles.AppendLine(FilePath, w =>
        {
            ServiceFiles.WriteStamp(w);
            w.WriteString("event", what);
            w.WriteString("detail", detail);
        });
}
