/*
 * Checks the way from a click on a rewarded advert offer to the reward in the inventory. Panel
 * attaches an offer to a notification button; a click on an available offer stores the reward in
 * the static RewardedAdInfo.Current, shows an advert and cancels the panel's token. The granting
 * half is tested apart: it sets that shared reward itself, calls LevelControllerHooks.GrantReward
 * and steps one frame. RoundFixture supplies the level, the player and adverts whose readiness the
 * tests set.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;
using Game.Services;
using Game.Shell;
using CancellationToken = Game.Hud.CancellationToken;
using LevelController = Game.Shell.LevelController;

namespace Game.Tests.Level;

/// <summary>The offers of the reward road: a reward on a stacked notification, and the reward applied on the next frame.</summary>
[Collection(RuntimeCollection.Name)]
public class RewardOfferTests
{
    // a notification panel with its button wired by the offer
    private static (NotificationManager Panel, Button Button, CancellationToken Token) Panel(NotficationRewardActionHandler offer)
    {
        var go = new GameObject("Notice", typeof(RectTransform));
        var panel = go.AddComponent<NotificationManager>();
        var button = new GameObject("OfferButton", typeof(RectTransform)).AddComponent<Button>();
        button.transform.SetParent(go.transform, false);
        panel.OnClick = button;
        // SetAction must remove listeners already on the button; if this one were left, the first
        // click would throw.
        button.onClick.AddListener(() => throw new InvalidOperationException("an old listener"));
        var token = new CancellationToken();
        panel.SetAction(offer, token);
        return (panel, button, token);
    }

    /// <summary>
    /// The four rows cover each combination: an advert has to be ready and no reward may be
    /// waiting, so a ready advert alone is not enough.
    /// </summary>
    public static TheoryData<bool, bool, bool> Availability => new()
    {
        // a reward waits, a rewarded advert is ready: the offer is available
        { false, true, true },
        { true, true, false },
        { false, false, false },
        { true, false, false },
    };

    [Theory]
    [MemberData(nameof(Availability))]
    public void A_notification_offer_is_taken_once_while_no_reward_waits_and_an_advert_is_ready(bool pending, bool ready, bool available)
    {
        using var f = new RoundFixture();
        var reward = new RewardItem { DisplayName = "A bounty", Item = ContentDatabase.ById<Item>(Item.MoneyId), Value = 300f };
        var offer = new NotficationRewardActionHandler { RewardItem = reward };
        var (_, button, token) = Panel(offer);
        f.Level.IsRewardPending = pending;
        f.Ads.Ready = ready;
        Assert.Equal(available, offer.IsAvailable);

        button.onClick.Invoke();
        Assert.True(f.Rt.Log.Contains($"[NotficationRewardActionHandler] onClick. Button='OfferButton', IsAvailable={available}"));
        Assert.Equal(available, token.IsCancelled);
        Assert.Equal(available ? 1 : 0, f.Ads.RewardedShows);
        // One listener is the offer's own click, left in place for a later try; zero means that
        // the offer took itself off the button.
        Assert.Equal(available ? 0 : 1, button.onClick.ListenerCount);   // an unavailable offer stays
        Assert.Equal(available, f.Hub.Analytics.Events.Contains(("RewardButtonClick", "text", "OfferButton")));
        if (!available) return;
        Assert.Same(reward, RewardedAdInfo.Current.RewardItem);
        Assert.True(f.Rt.Log.Contains("[NotficationRewardActionHandler] Showing rewarded ad. Button='OfferButton', Reward='A bounty'"));

        // a second click finds nothing on the button
        f.Ads.Ready = true;
        // An advert is ready again, so a count still at one shows that the listener is gone, not
        // that the offer was refused for want of an advert.
        button.onClick.Invoke();
        Assert.Equal(1, f.Ads.RewardedShows);
    }

    [Fact]
    public void An_offer_clicked_while_the_advert_loads_stays_and_a_later_click_takes_it()
    {
        using var f = new RoundFixture();
        // No reward item is given: the offer still shows its advert, and the log line marks the
        // reward as null.
        var offer = new NotficationRewardActionHandler();
        var (_, button, token) = Panel(offer);
        f.Ads.Ready = false;
        button.onClick.Invoke();
        Assert.False(token.IsCancelled);
        f.Ads.Ready = true;
        button.onClick.Invoke();
        Assert.True(token.IsCancelled);
        Assert.Equal(1, f.Ads.RewardedShows);
        Assert.Null(RewardedAdInfo.Current.RewardItem);
        Assert.True(f.Rt.Log.Contains("[NotficationRewardActionHandler] Showing rewarded ad. Button='OfferButton', Reward='<null>'"));
        Assert.Null(offer.CancellationToken);   // the reward offer keeps the panel's token in its click, not in the base
    }

    /// <summary>
    /// The value is cut to whole pieces, so 2.9 adds 2, and the toast groups thousands, so 1500
    /// reads 1,500.
    /// </summary>
    public static TheoryData<float, int, string> ItemRewards => new()
    {
        // the reward's value, the pieces added, the toast
        { 2.9f, 2, "Rewarded: +2 " },
        { 1500f, 1500, "Rewarded: +1,500 " },
    };

    [Theory]
    [MemberData(nameof(ItemRewards))]
    public void An_item_reward_adds_its_whole_pieces_to_the_inventory_on_the_next_frame_with_a_toast(float value, int pieces, string toast)
    {
        using var f = new RoundFixture();
        var toasts = new ToastLog();
        var money = ContentDatabase.ById<Item>(Item.MoneyId);
        f.Player.Inventory = f.Player.gameObject.AddComponent<Game.Characters.CharacterInventoryManager>();
        // Counted beforehand so that the test checks the difference and does not depend on an
        // inventory that starts empty.
        int before = f.Player.Inventory.GetTotalCount(money);
        RewardedAdInfo.Current.Set(new RewardItem { DisplayName = "A bounty", Item = money, Value = value }, RewardedAdInfo.OnSuccessCallback);
        // GrantReward itself leaves the inventory as it is; the pieces arrive during the next
        // frame, and the pending flag is clear by the end of it.
        LevelControllerHooks.GrantReward();
        Assert.Equal(before, f.Player.Inventory.GetTotalCount(money));
        f.Step();
        Assert.False(f.Level.IsRewardPending);
        Assert.Equal(before + pieces, f.Player.Inventory.GetTotalCount(money));
        Assert.Equal(1, toasts.Count(toast + money.DisplayName));
        Assert.Contains(("ProcessRewardItem", "name", money.DisplayName), f.Hub.Analytics.Events);
        // the road never calls the completion callback, and the reward stays for the next offer to replace
        Assert.False(f.Rt.Log.Contains(RewardedAdInfo.CompletedLogText));
        Assert.NotNull(RewardedAdInfo.Current.RewardItem);
    }
}
