namespace Game.Services;

// The advert objects of the local mediation service. Each holds at most one loaded spot; a show uses it up. Every event
// is raised through the service's schedule, so it reaches the game at a drain of the frame thread's queue, and a
// destroyed object raises nothing more.

internal abstract class LocalMediationAd : IMediationAd
{
    protected readonly LocalAdMediation service;
    protected LocalAdSpotShown? spot;
    protected MediationAdInfo? info;
    protected bool destroyed;
    private int loadToken;

    protected LocalMediationAd(LocalAdMediation service, string adUnitId)
    {
        this.service = service;
        AdUnitId = adUnitId ?? "";
    }

    public string AdUnitId { get; }

    public event Action<MediationAdInfo?>? Loaded;
    public event Action<MediationAdError?>? LoadFailed;
    public event Action<MediationAdInfo?>? Clicked;
    public event Action<MediationAdInfo?>? Displayed;
    public event Action<MediationAdError?>? DisplayFailed;

    /// <summary>A newer load replaces one still under way.</summary>
    public void Load()
    {
        ThrowIfDestroyed();
        spot = null;
        service.BeginLoad(this, ++loadToken);
    }

    public virtual void Destroy()
    {
        destroyed = true;
        spot = null;
    }

    internal bool IsCurrentLoad(int token) => !destroyed && token == loadToken;

    internal void LoadFinished(LocalAdSpotShown? loaded, MediationAdError? error)
    {
        if (error != null)
        {
            LoadFailed?.Invoke(error);
            return;
        }
        spot = loaded;
        info = new MediationAdInfo(AdUnitId, LocalAdMediation.NetworkName, loaded!.Id);
        Loaded?.Invoke(info);
    }

    protected void ThrowIfDestroyed()
    {
        if (destroyed) throw new ObjectDisposedException(GetType().Name, "The advert object '" + AdUnitId + "' was destroyed.");
    }

    /// <summary>Raises at the next drain, unless the object is destroyed by then.</summary>
    protected void Raise(Action raise) => service.Schedule.Next(() =>
    {
        if (!destroyed) raise();
    });

    protected void RaiseDisplayed(MediationAdInfo? shown) => Raise(() => Displayed?.Invoke(shown));

    protected void RaiseDisplayFailed(MediationAdError error) => Raise(() => DisplayFailed?.Invoke(error));

    protected void RaiseClicked(MediationAdInfo? shown) => Raise(() => Clicked?.Invoke(shown));

    /// <summary>
    /// Takes the loaded spot for a full-screen show: none (and the display failure raised) when nothing is loaded or
    /// the knob "AdsDisplayFails" is on, which also uses the spot up.
    /// </summary>
    protected LocalAdSpotShown? TakeSpotForShow()
    {
        ThrowIfDestroyed();
        var taken = spot;
        spot = null;
        if (taken == null)
        {
            RaiseDisplayFailed(new MediationAdError(4, "No advert is loaded for '" + AdUnitId + "'"));
            return null;
        }
        if (LocalAdMediation.Knobs.GetBool("AdsDisplayFails", false))
        {
            LocalAdMediation.Record("display-failed", AdUnitId);
            RaiseDisplayFailed(new MediationAdError(5, "The advert could not be displayed (stand-in knob)"));
            return null;
        }
        return taken;
    }
}

internal abstract class LocalFullScreenAd : LocalMediationAd, IMediationFullScreenAd
{
    private LocalAdOverlay? overlay;

    protected LocalFullScreenAd(LocalAdMediation service, string adUnitId) : base(service, adUnitId) { }

    public event Action<MediationAdInfo?>? Closed;

    public bool IsReady() => !destroyed && spot != null && overlay == null;

    public void Show()
    {
        ThrowIfDestroyed();
        if (overlay != null)
        {
            RaiseDisplayFailed(new MediationAdError(6, "An advert is already on screen"));
            return;
        }
        var shown = TakeSpotForShow();
        if (shown == null) return;
        var shownInfo = info;
        LocalAdMediation.Record("show", AdUnitId + ":" + shown.Id);
        overlay = Open(shown, shownInfo, watched =>
        {
            overlay = null;
            LocalAdMediation.Record(watched ? "closed" : "skipped", AdUnitId);
            Raise(() => Closed?.Invoke(shownInfo));
        });
        RaiseDisplayed(shownInfo);
    }

    /// <summary>Puts the overlay up; <paramref name="closed"/> hears whether the advert ran to its end.</summary>
    protected abstract LocalAdOverlay Open(LocalAdSpotShown shown, MediationAdInfo? shownInfo, Action<bool> closed);

    public override void Destroy()
    {
        base.Destroy();
        var open = overlay;
        overlay = null;
        if (open != null) open.Dismiss();
    }
}

internal sealed class LocalInterstitialAd : LocalFullScreenAd, IMediationInterstitialAd
{
    public LocalInterstitialAd(LocalAdMediation service, string adUnitId) : base(service, adUnitId) { }

    protected override LocalAdOverlay Open(LocalAdSpotShown shown, MediationAdInfo? shownInfo, Action<bool> closed)
        => LocalAdOverlay.Open(shown, rewarded: false,
            LocalAdMediation.Knobs.GetFloat("AdsInterstitialCloseSeconds", LocalAdMediation.DefaultInterstitialCloseSeconds), null, closed);
}

internal sealed class LocalRewardedAd : LocalFullScreenAd, IMediationRewardedAd
{
    public LocalRewardedAd(LocalAdMediation service, string adUnitId) : base(service, adUnitId) { }

    public event Action<MediationAdInfo?, MediationReward?>? Rewarded;

    // the local service never changes an advert's information once it loaded
    public event Action<MediationAdInfo?>? InfoChanged { add { } remove { } }

    protected override LocalAdOverlay Open(LocalAdSpotShown shown, MediationAdInfo? shownInfo, Action<bool> closed)
    {
        var knobs = LocalAdMediation.Knobs;
        bool declined = knobs.GetBool("AdsRewardedDeclined", false);
        Action? reward = declined ? null : () =>
        {
            LocalAdMediation.Record("rewarded", AdUnitId);
            Raise(() => Rewarded?.Invoke(shownInfo, LocalAdMediation.LocalReward));
        };
        return LocalAdOverlay.Open(shown, rewarded: true, knobs.GetFloat("AdsRewardedSeconds", LocalAdMediation.DefaultRewardedSeconds), reward, closed);
    }
}

internal sealed class LocalBannerAd : LocalMediationAd, IMediationBannerAd
{
    private LocalAdBanner? strip;

    public LocalBannerAd(LocalAdMediation service, string adUnitId) : base(service, adUnitId) { }

    // the local banner neither expands, collapses nor leaves the game
    public event Action<MediationAdInfo?>? Expanded { add { } remove { } }
    public event Action<MediationAdInfo?>? Collapsed { add { } remove { } }
    public event Action<MediationAdInfo?>? LeftApplication { add { } remove { } }

    /// <summary>Puts the loaded banner up (a hidden one again); a banner with nothing loaded fails to display.</summary>
    public void Show()
    {
        ThrowIfDestroyed();
        if (strip != null) return;
        if (spot == null)
        {
            RaiseDisplayFailed(new MediationAdError(4, "No banner is loaded for '" + AdUnitId + "'"));
            return;
        }
        if (LocalAdMediation.Knobs.GetBool("AdsDisplayFails", false))
        {
            LocalAdMediation.Record("display-failed", AdUnitId);
            RaiseDisplayFailed(new MediationAdError(5, "The banner could not be displayed (stand-in knob)"));
            return;
        }
        var shownInfo = info;
        LocalAdMediation.Record("show", AdUnitId + ":" + spot.Id);
        strip = LocalAdBanner.Open(spot, () => RaiseClicked(shownInfo));
        RaiseDisplayed(shownInfo);
    }

    public void Hide()
    {
        ThrowIfDestroyed();
        if (strip == null) return;
        strip.Dismiss();
        strip = null;
        LocalAdMediation.Record("hide", AdUnitId);
    }

    public override void Destroy()
    {
        base.Destroy();
        if (strip != null) strip.Dismiss();
        strip = null;
    }
}
