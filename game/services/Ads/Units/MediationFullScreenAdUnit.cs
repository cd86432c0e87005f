using Engine;
using Game.Shell;

namespace Game.Services;

/// <summary>
/// What the interstitial and the rewarded unit share: one advert object made at the first load and reused by every
/// later one, a show only when ready, and the events of a full-screen advert (a closed advert leaves the unit with
/// nothing loaded, so the next update pass loads the next one).
/// </summary>
public abstract class MediationFullScreenAdUnit<TAd> : MediationAdUnit where TAd : class, IMediationFullScreenAd
{
    protected TAd? ad;

    protected MediationFullScreenAdUnit(AdType type, string id, IAdMediation mediation) : base(type, id, mediation) { }

    /// <summary>The service's advert object of this unit (none before the first load and after a destroy).</summary>
    public TAd? Advert => ad;

    protected abstract TAd Create();

    /// <summary>Loaded, with an object the service reports ready.</summary>
    protected bool IsLoadedAndReady() => Status == AdStatus.Loaded && ad != null && ad.IsReady();

    public override void Load()
    {
        try
        {
            LogCall("Load");
            if (ad == null)
            {
                ad = Create();
                Subscribe(ad);
            }
            Status = AdStatus.Requested;
            ad.Load();
        }
        catch (Exception e)
        {
            LogCallError("LoadFailed", e);
            Fail();
        }
    }

    public override void Show()
    {
        if (!IsReadyToShow()) return;
        Status = AdStatus.Shown;
        LogCall("Show");
        try
        {
            ad!.Show();
        }
        catch (Exception e)
        {
            LogCallError("ShowFailed", e);
            Fail();
        }
    }

    /// <summary>A full-screen advert is closed by the player, not by the game.</summary>
    public override void Hide() { }

    public override void Destroy()
    {
        if (ad == null) return;
        Unsubscribe(ad);
        ad.Destroy();
        ad = null;
    }

    protected virtual void Subscribe(TAd target)
    {
        target.Loaded += OnLoaded;
        target.LoadFailed += OnLoadFailed;
        target.Displayed += OnDisplayed;
        target.DisplayFailed += OnDisplayFailed;
        target.Closed += OnClosed;
        target.Clicked += OnClicked;
    }

    protected virtual void Unsubscribe(TAd target)
    {
        target.Loaded -= OnLoaded;
        target.LoadFailed -= OnLoadFailed;
        target.Displayed -= OnDisplayed;
        target.DisplayFailed -= OnDisplayFailed;
        target.Closed -= OnClosed;
        target.Clicked -= OnClicked;
    }

    private void OnLoaded(MediationAdInfo? info)
    {
        LogEvent("AdLoaded", info);
        Status = AdStatus.Loaded;
    }

    private void OnLoadFailed(MediationAdError? error)
    {
        LogServiceError("AdLoadFailed", error, LogType.Warning);
        Fail();
    }

    protected virtual void OnDisplayed(MediationAdInfo? info)
    {
        LogEvent("AdDisplayed", info);
        Status = AdStatus.Shown;
        HandleOnAdOpened();
    }

    private void OnDisplayFailed(MediationAdError? error)
    {
        LogServiceError("AdDisplayFailed", error, LogType.Error);
        Fail();
    }

    private void OnClosed(MediationAdInfo? info)
    {
        LogEvent("AdClosed", info);
        HandleOnAdClosed();
        Status = AdStatus.Init;
    }

    private void OnClicked(MediationAdInfo? info) => LogEvent("AdClicked", info);
}
