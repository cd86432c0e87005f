/*
 * Runs one banner placement as a state machine on Status. The inherited ManagedUpdate calls Load
 * when the status is Init or a failure's delay has passed; the service's events then move the
 * status on, and Show and Hide switch a loaded banner between Loaded and Shown. A remembered show
 * request links the two sides: Show sets it when there is nothing to display yet, and the loaded
 * event acts on it.
 */
using Engine;
using Game.Shell;

namespace Game.Services;

/// <summary>
/// The banner: a standard strip at the bottom centre, loaded hidden. Every load uses a fresh banner object. A show
/// asked for before the banner has loaded (or while it reloads after a failure) is remembered and done once it has
/// loaded; a hidden banner is loaded again and shows at the next request.
/// </summary>
public sealed class MediationBannerAdUnit : MediationAdUnit
{
    private IMediationBannerAd? bannerAd;
    private bool isLoaded;
    /// <summary>
    /// Destroy leaves this set, so a request made during a failure outlives the reload that
    /// replaces the banner object.
    /// </summary>
    private bool showRequested;

    public MediationBannerAdUnit(string id, IAdMediation mediation) : base(AdType.Banner, id, mediation) { }

    /// <summary>A show waits for the load.</summary>
    public bool ShowRequested => showRequested;

    public override void Load()
    {
        try
        {
            LogCall("Load");
            // Detaches the previous banner first, so its late events cannot change the status of
            // the new one.
            Destroy();
            bannerAd = mediation.CreateBanner(Id, MediationBannerSize.Standard, MediationBannerPosition.BottomCenter, displayOnLoad: false);
            Subscribe(bannerAd);
            // Set before the call, so an event raised inside Load is not overwritten by Requested.
            Status = AdStatus.Requested;
            bannerAd.Load();
        }
        catch (Exception e)
        {
            LogCallError("LoadFailed", e);
            Fail();
        }
    }

    public override void Show()
    {
        switch (Status)
        {
            case AdStatus.Loaded:
                if (bannerAd == null) return;
                if (!isLoaded)
                {
                    showRequested = true;
                    return;
                }
                // Status and request change before the service call, so a failure it reports, by
                // event or exception, has the last word. The request is then already spent: the
                // banner reloads but waits for another Show.
                Status = AdStatus.Shown;
                showRequested = false;
                LogCall("Show");
                try
                {
                    bannerAd.Show();
                }
                catch (Exception e)
                {
                    LogCallError("ShowFailed", e);
                    Fail();
                }
                return;
            case AdStatus.Failure:
                // Only remembered; ManagedUpdate keeps to the reload delay. With 10 s, a first
                // update at 100 s stamps 110 s, and the first update after that loads.
                showRequested = true;
                return;
            case AdStatus.Init:
                showRequested = true;
                Load();
                return;
        }
    }

    /// <summary>Hides a shown banner; it stays loaded, so the next show puts it up again.</summary>
    public override void Hide()
    {
        if (Status != AdStatus.Shown || bannerAd == null) return;
        // isLoaded stays true, so the next Show needs no load.
        Status = AdStatus.Loaded;
        showRequested = false;
        LogCall("Hide");
        try
        {
            bannerAd.Hide();
        }
        catch (Exception e)
        {
            LogCallError("HideFailed", e);
        }
    }

    public override void Destroy()
    {
        if (bannerAd == null) return;
        // Unsubscribes first, so nothing raised while destroying reaches this unit.
        Unsubscribe(bannerAd);
        bannerAd.Destroy();
        bannerAd = null;
        isLoaded = false;
    }

    private void Subscribe(IMediationBannerAd ad)
    {
        ad.Loaded += OnLoaded;
        ad.LoadFailed += OnLoadFailed;
        ad.Clicked += OnClicked;
        ad.Displayed += OnDisplayed;
        ad.DisplayFailed += OnDisplayFailed;
        ad.Expanded += OnExpanded;
        ad.Collapsed += OnCollapsed;
        ad.LeftApplication += OnLeftApplication;
    }

    /// <summary>
    /// Must mirror Subscribe; a handler left attached would let a discarded banner change this
    /// unit.
    /// </summary>
    private void Unsubscribe(IMediationBannerAd ad)
    {
        ad.Loaded -= OnLoaded;
        ad.LoadFailed -= OnLoadFailed;
        ad.Clicked -= OnClicked;
        ad.Displayed -= OnDisplayed;
        ad.DisplayFailed -= OnDisplayFailed;
        ad.Expanded -= OnExpanded;
        ad.Collapsed -= OnCollapsed;
        ad.LeftApplication -= OnLeftApplication;
    }

    private void OnLoaded(MediationAdInfo? info)
    {
        LogEvent("AdLoaded", info);
        isLoaded = true;
        Status = AdStatus.Loaded;
        // Show checks both Status and isLoaded, so it comes after they are set.
        if (showRequested) Show();
    }

    private void OnLoadFailed(MediationAdError? error)
    {
        LogServiceError("AdLoadFailed", error, LogType.Warning);
        isLoaded = false;
        Fail();
    }

    private void OnDisplayed(MediationAdInfo? info)
    {
        LogEvent("AdDisplayed", info);
        Status = AdStatus.Shown;
        HandleOnAdOpened();
    }

    private void OnDisplayFailed(MediationAdError? error)
    {
        LogServiceError("AdDisplayFailed", error, LogType.Error);
        isLoaded = false;
        Fail();
    }

    private void OnCollapsed(MediationAdInfo? info)
    {
        LogEvent("AdCollapsed", info);
        HandleOnAdClosed();
        // A collapsed banner still counts as shown, so no reload follows and Hide still works.
        Status = AdStatus.Shown;
    }

    private void OnClicked(MediationAdInfo? info) => LogEvent("AdClicked", info);

    private void OnExpanded(MediationAdInfo? info) => LogEvent("AdExpanded", info);

    private void OnLeftApplication(MediationAdInfo? info) => LogEvent("AdLeftApplication", info);
}
