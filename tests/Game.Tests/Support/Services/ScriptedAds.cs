using Game.Services;
using Game.Shell;

namespace Game.Tests.Services;

/// <summary>An advert provider whose rewarded readiness the test sets; it records the adverts it was asked to show.</summary>
internal sealed class ScriptedAds : IAdProvider
{
    public bool Ready = true;
    public bool FullScreenAllowed = true;
    public int RewardedShows, FullScreenRequests, PacingRestarts;
    public bool IsFullScreenAdAllowed => FullScreenAllowed;
    public bool IsAdUnitReady(AdType type) => Ready && type == AdType.Rewarded;

    public bool TryGetAdUnit(AdType type, out IAdUnit? unit)
    {
        unit = null;
        return false;
    }

    public bool TryGetAdUnitStatus(AdType type, out AdStatus status)
    {
        status = AdStatus.Unknown;
        return false;
    }

    public void InitAds() { }
    public void HideBannerAd() { }
    public void ShowBannerAd() { }
    public void ShowFullScreenAd() => FullScreenRequests++;

    /// <summary>A rewarded advert now shows: no longer ready until the test says so.</summary>
    public void ShowRewardedAd()
    {
        RewardedShows++;
        Ready = false;
    }

    public void UpdateFullScreenAdTime() => PacingRestarts++;

    /// <summary>Makes a fresh scripted provider the current one.</summary>
    public static ScriptedAds Install()
    {
        var ads = new ScriptedAds();
        AdProvider.Instance = ads;
        return ads;
    }
}
