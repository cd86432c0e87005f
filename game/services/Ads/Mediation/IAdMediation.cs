namespace Game.Services;

/// <summary>
/// The ads mediation service as the advert layer calls it: initialised once with the application key and the player's
/// id, it makes one advert object per placement (banner, interstitial, rewarded), whose events say what became of
/// each load and show. Every event reaches the game on the frame thread. The desktop build runs
/// <see cref="LocalAdMediation"/>.
/// </summary>
public interface IAdMediation
{
    /// <summary>The service started; carries its configuration.</summary>
    event Action<MediationConfiguration>? InitializationCompleted;

    /// <summary>The service could not start; it may be initialised again.</summary>
    event Action<MediationAdError>? InitializationFailed;

    /// <summary>Checks that the service is built into the game as it should be; raises when it is not.</summary>
    void ValidateIntegration();

    /// <summary>Starts the service; one of the two initialisation events answers later.</summary>
    void Initialize(string appKey, string userId);

    /// <summary>Opens the service's own integration test screen.</summary>
    void LaunchTestSuite();

    IMediationBannerAd CreateBanner(string adUnitId, MediationBannerSize size, MediationBannerPosition position, bool displayOnLoad);

    IMediationInterstitialAd CreateInterstitial(string adUnitId);

    IMediationRewardedAd CreateRewarded(string adUnitId);
}

/// <summary>One advert object of the service, for one placement. Its events fire on the frame thread.</summary>
public interface IMediationAd
{
    string AdUnitId { get; }

    event Action<MediationAdInfo?>? Loaded;

    event Action<MediationAdError?>? LoadFailed;

    event Action<MediationAdInfo?>? Clicked;

    event Action<MediationAdInfo?>? Displayed;

    event Action<MediationAdError?>? DisplayFailed;

    /// <summary>Starts loading an advert; <see cref="Loaded"/> or <see cref="LoadFailed"/> answers.</summary>
    void Load();

    /// <summary>Releases the object; it raises nothing afterwards.</summary>
    void Destroy();
}

/// <summary>A banner strip; shown and hidden on request once loaded.</summary>
public interface IMediationBannerAd : IMediationAd
{
    event Action<MediationAdInfo?>? Expanded;

    event Action<MediationAdInfo?>? Collapsed;

    event Action<MediationAdInfo?>? LeftApplication;

    void Show();

    void Hide();
}

/// <summary>An advert that covers the screen until the player closes it.</summary>
public interface IMediationFullScreenAd : IMediationAd
{
    event Action<MediationAdInfo?>? Closed;

    /// <summary>A loaded advert waits to be shown.</summary>
    bool IsReady();

    void Show();
}

public interface IMediationInterstitialAd : IMediationFullScreenAd
{
}

/// <summary>A full-screen advert that rewards the player for watching it to its end.</summary>
public interface IMediationRewardedAd : IMediationFullScreenAd
{
    /// <summary>The advert was watched to its end; independent of <see cref="IMediationFullScreenAd.Closed"/>.</summary>
    event Action<MediationAdInfo?, MediationReward?>? Rewarded;

    event Action<MediationAdInfo?>? InfoChanged;
}

public enum MediationBannerSize
{
    /// <summary>320 × 50.</summary>
    Standard = 0,
}

public enum MediationBannerPosition
{
    BottomCenter = 0,
}

/// <summary>What the service says about an advert: its placement, the network that served it and the creative.</summary>
public sealed record MediationAdInfo(string AdUnitId, string Network, string Creative)
{
    public override string ToString() => "network " + Network + ", creative " + Creative;
}

/// <summary>A failure the service reports.</summary>
public sealed record MediationAdError(int Code, string Message)
{
    public override string ToString() => "error " + Code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + Message;
}

/// <summary>The reward a watched advert carries, as the service names it.</summary>
public sealed record MediationReward(string Label, int Amount);

/// <summary>The service's configuration once it started.</summary>
public sealed record MediationConfiguration(string Text)
{
    public override string ToString() => Text;
}
