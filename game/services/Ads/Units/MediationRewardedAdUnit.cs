using Engine;
using Game.Shell;

namespace Game.Services;

/// <summary>
/// The rewarded advert: not paced, ready when loaded and ready at the service. The service's reward raises
/// <see cref="Reward"/> with this unit; the reward and the close are separate events, so an advert closed before its
/// end is closed and nothing more. Destroyed, the unit reports <see cref="AdStatus.Unknown"/>.
/// </summary>
public sealed class MediationRewardedAdUnit : MediationFullScreenAdUnit<IMediationRewardedAd>, IRewardedAdUnit
{
    public MediationRewardedAdUnit(string id, IAdMediation mediation) : base(AdType.Rewarded, id, mediation) { }

    /// <summary>Raised when the service reports the reward.</summary>
    public EngineEvent<IRewardedAdUnit> Reward { get; } = new();

    public EngineEvent<IRewardedAdUnit> Rewarded => Reward;

    protected override IMediationRewardedAd Create() => mediation.CreateRewarded(Id);

    public override bool IsReadyToShow() => IsLoadedAndReady();

    public override void Destroy()
    {
        base.Destroy();
        Status = AdStatus.Unknown;
    }

    protected override void Subscribe(IMediationRewardedAd target)
    {
        base.Subscribe(target);
        target.Rewarded += OnRewarded;
        target.InfoChanged += OnInfoChanged;
    }

    protected override void Unsubscribe(IMediationRewardedAd target)
    {
        base.Unsubscribe(target);
        target.Rewarded -= OnRewarded;
        target.InfoChanged -= OnInfoChanged;
    }

    private void OnRewarded(MediationAdInfo? info, MediationReward? reward)
    {
        LogReward(reward, info);
        Reward.Invoke(this);
    }

    private void OnInfoChanged(MediationAdInfo? info) => LogEvent("AdInfoChanged", info);
}
