using Engine;
using Game.Shell;

namespace Game.Services;

/// <summary>The advert provider as the game asks it: readiness of each kind, pacing of full-screen adverts, and shows.</summary>
public interface IAdProvider
{
    /// <summary>A full-screen advert may show now (the pacing since start-up or since the last one).</summary>
    bool IsFullScreenAdAllowed { get; }

    /// <summary>A unit of <paramref name="type"/> exists and can show.</summary>
    bool IsAdUnitReady(AdType type);

    bool TryGetAdUnit(AdType type, out IAdUnit? unit);

    /// <summary>The unit's status; <see cref="AdStatus.Unknown"/> and false without such a unit.</summary>
    bool TryGetAdUnitStatus(AdType type, out AdStatus status);

    /// <summary>Builds the units from their definitions (and, for a concrete provider, starts its service).</summary>
    void InitAds();

    void HideBannerAd();

    /// <summary>Shows the banner unless the advert policy switches banners off now.</summary>
    void ShowBannerAd();

    /// <summary>Shows the full-screen unit unless the policy switches them off; the unit itself waits for its pacing.</summary>
    void ShowFullScreenAd();

    /// <summary>Saves the game, then shows the rewarded unit; nothing at all without a rewarded unit.</summary>
    void ShowRewardedAd();

    /// <summary>Starts the wait before the next full-screen advert.</summary>
    void UpdateFullScreenAdTime();
}

/// <summary>
/// The current advert provider, through which every offer and request of the game reaches the adverts. None until a
/// provider is activated at start-up; a destroyed provider reads as none. Also the advert layer's one clock.
/// </summary>
public static class AdProvider
{
    private static IAdProvider? s_instance;

    static AdProvider()
    {
        StaticState.Register(() => s_instance = null);
    }

    public static IAdProvider? Instance
    {
        get => Obj.OrNull(s_instance);
        internal set => s_instance = value;
    }

    /// <summary>
    /// The advert layer's real time: seconds since the application started, whatever the game's time scale (pause and
    /// slow motion do not move advert timing). The same clock as the engine's real-time waits.
    /// </summary>
    public static float RealTime => Time.realtimeSinceStartup;

    /// <summary>A rewarded advert is ready at the current provider (false without one).</summary>
    public static bool IsRewardedReady => Instance is { } p && p.IsAdUnitReady(AdType.Rewarded);
}
