using Engine;
using Engine.UI;
using Game.Services;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// A reward offered on a notification for watching a rewarded advert (content, "$type" NotficationRewardActionHandler).
/// Each notification gets its own copy. Its click, while the offer is available, closes the notification, takes the
/// click away from the panel's button (the offer is taken once) and shows the rewarded advert for its reward; an
/// unavailable offer only logs the click and stays.
/// </summary>
public class NotficationRewardActionHandler : NotficationActionHandlerBase
{
    public RewardItem? RewardItem;

    /// <summary>A copy for one notification; the reward itself is shared.</summary>
    public NotficationRewardActionHandler Copy() => (NotficationRewardActionHandler)MemberwiseClone();

    /// <summary>No reward waits on the level and a rewarded advert is ready.</summary>
    public bool IsAvailable
    {
        get
        {
            var level = LevelController.Instance;
            return !(level != null && level.IsRewardPending) && AdProvider.IsRewardedReady;
        }
    }

    /// <summary>Wires the panel's button to this offer (every other listener removed first).</summary>
    public override void Apply(NotificationManager panel, CancellationToken token)
    {
        var button = panel != null ? panel.OnClick : null;
        if (button == null) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => OnClick(button, token));
    }

    /// <summary>The offer's click on <paramref name="button"/>, whose notification <paramref name="token"/> closes.</summary>
    public void OnClick(Button button, CancellationToken? token)
    {
        string name = button != null ? button.gameObject.name : "";
        bool available = IsAvailable;
        Debug.Log(string.Format("[NotficationRewardActionHandler] onClick. Button='{0}', IsAvailable={1}", name, available));
        if (!available) return;
        if (token != null) token.IsCancelled = true;
        if (button != null) button.onClick.RemoveAllListeners();
        RewardedAdInfo.Current.Set(RewardItem, RewardedAdInfo.OnSuccessCallback);
        LevelController.LogAnalytics("RewardButtonClick", "text", name);
        Debug.Log("[NotficationRewardActionHandler] Showing rewarded ad. Button='" + name + "', Reward='"
                  + (RewardItem != null ? RewardItem.DisplayName : "<null>") + "'");
        AdProvider.Instance?.ShowRewardedAd();
    }
}
