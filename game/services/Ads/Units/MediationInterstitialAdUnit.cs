using Game.Shell;

namespace Game.Services;

/// <summary>
/// The full-screen (interstitial) advert, paced by the provider: ready only when loaded, ready at the service and
/// allowed by the pacing. The pacing starts again when the advert is on screen, so a show that fails costs no wait.
/// </summary>
public sealed class MediationInterstitialAdUnit : MediationFullScreenAdUnit<IMediationInterstitialAd>
{
    public MediationInterstitialAdUnit(string id, IAdMediation mediation) : base(AdType.FullScreen, id, mediation) { }

    protected override IMediationInterstitialAd Create() => mediation.CreateInterstitial(Id);

    public override bool IsReadyToShow()
    {
        if (Status != AdStatus.Loaded || ad == null) return false;
        var provider = AdProvider.Instance;
        return provider != null && provider.IsFullScreenAdAllowed && ad.IsReady();
    }

    protected override void OnDisplayed(MediationAdInfo? info)
    {
        base.OnDisplayed(info);
        AdProvider.Instance?.UpdateFullScreenAdTime();
    }
}
