using Game.Services;

namespace Game.Hud;

/// <summary>
/// A reward offered on a notification for watching a rewarded advert (content, "$type" NotficationRewardActionHandler).
/// Each notification gets its own copy. Does nothing yet when tapped: the advert layer does not show the offer's
/// advert.
/// </summary>
public class NotficationRewardActionHandler : NotficationActionHandlerBase
{
    public RewardItem? RewardItem;

    /// <summary>A copy for one notification; the reward itself is shared.</summary>
    public NotficationRewardActionHandler Copy() => (NotficationRewardActionHandler)MemberwiseClone();

    public override void Apply(NotificationManager panel, CancellationToken token) { }
}
