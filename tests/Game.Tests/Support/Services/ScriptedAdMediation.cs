/*
 * Stands in for an advert mediation service so that a test controls when and how it answers. Code
 * under test calls the service and the adverts it creates; each such call is only logged, and
 * nothing is answered by itself. The test then finds the advert through Last and fires its events
 * with Raise, or ends initialization with Complete or FailInitialization. Adverts log into their
 * service's Calls, so one list shows the order across the service and all its adverts.
 */
using Game.Services;

namespace Game.Tests.Services;

/// <summary>
/// A mediation service the test answers by hand: it records every call in order ("initialize", "create rewarded r1",
/// "load r1", ...), and each advert object it makes raises its events when the test says so.
/// </summary>
internal sealed class ScriptedAdMediation : IAdMediation
{
    /// <summary>
    /// The entries are plain text that tests match exactly, so changing a wording changes what they
    /// must expect.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<ScriptedAd> Ads = new();
    public bool FailIntegration { get; set; }

    public event Action<MediationConfiguration>? InitializationCompleted;
    public event Action<MediationAdError>? InitializationFailed;

    /// <summary>
    /// Derived from the log, so clearing Calls also resets this count.
    /// </summary>
    public int Initializations => Calls.Count(c => c.StartsWith("initialize", StringComparison.Ordinal));

    /// <summary>
    /// True only while both outcomes have a handler; one alone is not enough.
    /// </summary>
    public bool HasInitializationHandlers => InitializationCompleted != null && InitializationFailed != null;

    public void ValidateIntegration()
    {
        // Logged before the throw, so a failed validation still shows in Calls. The calls on
        // ScriptedAd keep the same order.
        Calls.Add("validate");
        if (FailIntegration) throw new InvalidOperationException("integration broken");
    }

    /// <summary>
    /// Only the app key is logged; the user id is dropped. No event follows until the test raises
    /// one.
    /// </summary>
    public void Initialize(string appKey, string userId) => Calls.Add("initialize " + appKey);

    public void LaunchTestSuite() => Calls.Add("test suite");

    /// <summary>
    /// Does nothing when no handler is attached.
    /// </summary>
    public void Complete() => InitializationCompleted?.Invoke(new MediationConfiguration("scripted"));

    public void FailInitialization() => InitializationFailed?.Invoke(new MediationAdError(7, "scripted failure"));

    /// <summary>
    /// Size and position are ignored; only displayOnLoad is kept, for the test to read.
    /// </summary>
    public IMediationBannerAd CreateBanner(string adUnitId, MediationBannerSize size, MediationBannerPosition position, bool displayOnLoad)
        => Add(new ScriptedAd(this, "banner", adUnitId) { DisplayOnLoad = displayOnLoad });

    public IMediationInterstitialAd CreateInterstitial(string adUnitId) => Add(new ScriptedAd(this, "interstitial", adUnitId));

    public IMediationRewardedAd CreateRewarded(string adUnitId) => Add(new ScriptedAd(this, "rewarded", adUnitId));

    /// <summary>
    /// Creating twice for one unit keeps both adverts in Ads, and Last then returns the newer. Last
    /// throws if the unit has none.
    /// </summary>
    private ScriptedAd Add(ScriptedAd ad)
    {
        Calls.Add("create " + ad.Kind + " " + ad.AdUnitId);
        Ads.Add(ad);
        return ad;
    }

    /// <summary>The last object made for <paramref name="adUnitId"/>.</summary>
    public ScriptedAd Last(string adUnitId) => Ads.Last(a => a.AdUnitId == adUnitId);
}

/// <summary>One scripted advert object of every kind at once; its events are raised by the test.</summary>
internal sealed class ScriptedAd : IMediationBannerAd, IMediationInterstitialAd, IMediationRewardedAd
{
    private readonly ScriptedAdMediation service;

    public ScriptedAd(ScriptedAdMediation service, string kind, string adUnitId)
    {
        this.service = service;
        Kind = kind;
        AdUnitId = adUnitId;
    }

    public string Kind { get; }
    public string AdUnitId { get; }
    public bool DisplayOnLoad { get; set; }
    /// <summary>
    /// Starts out ready and is changed only by the test; loading, showing and destroying leave it
    /// alone.
    /// </summary>
    public bool Ready { get; set; } = true;
    public bool Destroyed { get; private set; }
    /// <summary>
    /// While set, these make the matching call throw each time, until the test clears them.
    /// </summary>
    public Exception? ThrowOnLoad { get; set; }
    public Exception? ThrowOnShow { get; set; }
    public Exception? ThrowOnHide { get; set; }

    public event Action<MediationAdInfo?>? Loaded;
    public event Action<MediationAdError?>? LoadFailed;
    public event Action<MediationAdInfo?>? Clicked;
    public event Action<MediationAdInfo?>? Displayed;
    public event Action<MediationAdError?>? DisplayFailed;
    public event Action<MediationAdInfo?>? Expanded;
    public event Action<MediationAdInfo?>? Collapsed;
    public event Action<MediationAdInfo?>? LeftApplication;
    public event Action<MediationAdInfo?>? Closed;
    public event Action<MediationAdInfo?, MediationReward?>? Rewarded;
    public event Action<MediationAdInfo?>? InfoChanged;

    /// <summary>How many handlers are on all its events together (0 once a unit unsubscribed).</summary>
    public int Handlers => new Delegate?[] { Loaded, LoadFailed, Clicked, Displayed, DisplayFailed, Expanded, Collapsed, LeftApplication, Closed, Rewarded, InfoChanged }
        .Sum(d => d?.GetInvocationList().Length ?? 0);

    /// <summary>
    /// Logs the request but raises neither Loaded nor LoadFailed: a test can therefore look at the
    /// state between request and answer.
    /// </summary>
    public void Load()
    {
        service.Calls.Add("load " + AdUnitId);
        if (ThrowOnLoad != null) throw ThrowOnLoad;
    }

    public void Show()
    {
        service.Calls.Add("show " + AdUnitId);
        if (ThrowOnShow != null) throw ThrowOnShow;
    }

    public void Hide()
    {
        service.Calls.Add("hide " + AdUnitId);
        if (ThrowOnHide != null) throw ThrowOnHide;
    }

    public bool IsReady() => Ready;

    /// <summary>
    /// Only sets the flag and logs. Handlers stay attached, so Handlers still shows whether the
    /// owner unsubscribed by itself.
    /// </summary>
    public void Destroy()
    {
        service.Calls.Add("destroy " + AdUnitId);
        Destroyed = true;
    }

    public static readonly MediationAdInfo Info = new("unit", "Scripted", "spot-1");
    public static readonly MediationAdError Error = new(3, "No fill");

    /// <summary>Raises the event of the table's name ("loaded", "load failed", "displayed", ...).</summary>
    public void Raise(string name, bool withInfo = true)
    {
        // Passing withInfo as false sends null arguments, which the event signatures allow, to
        // exercise handlers without data.
        var info = withInfo ? Info : null;
        var error = withInfo ? Error : null;
        switch (name)
        {
            case "loaded": Loaded?.Invoke(info); break;
            case "load failed": LoadFailed?.Invoke(error); break;
            case "clicked": Clicked?.Invoke(info); break;
            case "displayed": Displayed?.Invoke(info); break;
            case "display failed": DisplayFailed?.Invoke(error); break;
            case "expanded": Expanded?.Invoke(info); break;
            case "collapsed": Collapsed?.Invoke(info); break;
            case "left application": LeftApplication?.Invoke(info); break;
            case "closed": Closed?.Invoke(info); break;
            // The reward follows withInfo too, so info and reward are either both present or both
            // null.
            case "rewarded": Rewarded?.Invoke(info, withInfo ? new MediationReward("Coins", 5) : null); break;
            case "info changed": InfoChanged?.Invoke(info); break;
            // A misspelt name fails the test instead of silently raising nothing.
            default: throw new ArgumentException("no event " + name);
        }
    }
}
