using Engine;
using Game.Hud;
using Game.Services;
using Game.Shell;

namespace Game.Tests.Flow;

/// <summary>
/// The reward road on the real main scene, with the game's own advert provider over the local mediation service: the
/// end screen's revive offer, the rewarded advert's countdown over everything, the reward and the next frame's
/// processing of it; and an advert closed early, which grants nothing and keeps the revive.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class RewardedAdvertRoadTests
{
    private const string RewardedToast = "Rewarded: Second Wind";

    // the menu until a rewarded advert is ready, Play, and the player felled: the end screen with its Revive
    private static LevelController ToTheRevive(EngineRuntime rt)
    {
        var level = MainSceneRoad.StartToMenu(rt);
        Assert.False(AdProvider.IsRewardedReady, "a rewarded advert was ready before the service started");
        MainSceneRoad.WaitForRewardedAdvert(rt);
        // the service starts 30 s in and answers 2 s later; the units load from the check at 60 s, one a second
        Assert.InRange(Time.realtimeSinceStartup, 62f, 66f);
        level.ChooseZoneLevelWithoutEncounter();
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"not playing: {level.GameStatus}");
        rt.StepFrames(70);
        MainSceneRoad.KillByDamage(rt, level, level.Player!, null);
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.EndScreen, 60));
        Assert.True(rt.StepUntil(() => level.ReviveButton!.activeSelf, 300), "no revive offered with a rewarded advert ready");
        return level;
    }

    private static IReadOnlyList<AnalyticsLogger.LoggedEvent> Analytics
        => ((AnalyticsLogger)GameServicesContainer.Default.Resolve<IAnalyticsLogger>()).Logged;

    // waiting in the toast list's queue, or taken by one of its panels
    private static bool ToastQueued(string text)
    {
        var toasts = StatusNotificationsController.Instance!.StatusNotifications!;
        return toasts.Messages.Any(m => m.Title == text) || toasts.notifications.Any(p => p.title == text);
    }

    [Fact]
    public void The_revive_offer_saves_shows_its_advert_counts_down_and_the_next_frame_revives_with_a_toast_and_analytics()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = ToTheRevive(rt);
        var gm = GameManager.Instance!;
        var player = level.Player!;
        var saved = File.GetLastWriteTimeUtc(gm.SaveDataPath);

        rt.Ui.Click("StatusUI/Revive");
        Assert.True(gm.IsSavePending || File.GetLastWriteTimeUtc(gm.SaveDataPath) > saved, "no save before the advert");
        Assert.Same(level.ReviveReward, RewardedAdInfo.Current.RewardItem);
        Assert.Contains(Analytics, e => e.Name == "ReviveImmemdiate");
        Assert.True(rt.StepUntil(() => Objects.FindFirst<LocalAdOverlay>() != null, 5), "no advert came up");
        var advert = Objects.FindFirst<LocalAdOverlay>()!;
        Assert.True(advert.Rewarded && Input.IsHeld);
        Assert.Equal("Reward in 5 s", rt.Ui.PlainTextOf("AdvertOverlay/Card/Countdown/Text"));
        Assert.True(rt.StepUntil(() => rt.Log.Contains("[MediationRewardedAdUnit] AdDisplayed (adUnitId: hollowmark-rewarded)"), 5));
        Assert.True(AdProvider.Instance!.TryGetAdUnitStatus(AdType.Rewarded, out var status) && status == AdStatus.Shown);
        Assert.False(level.ReviveButton!.activeSelf, "Revive offered while its advert shows");

        // counting down in real time; the frame it ends grants nothing yet, the next one applies the reward
        Assert.True(rt.StepUntil(() => advert.IsDone, 60 * 6), "the advert never ran its time");
        Assert.True(player.IsDead && !level.IsRewardPending);
        Assert.False(ToastQueued(RewardedToast));
        rt.StepFrames(1);
        Assert.True(rt.Log.Contains("[MediationRewardedAdUnit] AdRewarded (adUnitId: hollowmark-rewarded) reward: Reward 1"));
        Assert.False(level.IsRewardPending, "the reward waits beyond the frame");
        Assert.False(player.IsDead, "not revived the frame after the reward");
        Assert.Equal(player.MaxHealth, player.StaticFields.Health);
        Assert.Equal(GameStatus.EnterWorld, level.GameStatus);
        Assert.True(level.LevelState.IsReviveActivated);
        Assert.True(ToastQueued(RewardedToast), "no reward toast");
        Assert.Contains(Analytics, e => e.Name == "ProcessRewardEffect" && e.Parameters.Single().Value == "Second Wind");
        var toast = StatusNotificationsController.Instance!.StatusNotifications!.notifications;
        Assert.True(rt.StepUntil(() => toast.Any(p => p.isOpen && p.title == RewardedToast), 60), "the reward toast never showed");

        // the advert is still up until the player closes it; then the game has its input back and plays on
        Assert.True(Input.IsHeld);
        rt.Ui.Click(MainSceneRoad.AdvertClose);
        rt.StepFrames(2);
        Assert.Null(Objects.FindFirst<LocalAdOverlay>());
        Assert.False(Input.IsHeld);
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 600), $"not back in play: {level.GameStatus}");
        Assert.True(rt.Log.Contains("[MediationRewardedAdUnit] AdClosed (adUnitId: hollowmark-rewarded)"));
        // the revive of this area is used: no second offer, however many adverts are ready
        Assert.True(rt.StepUntil(() => AdProvider.IsRewardedReady, 60 * 10));
        Assert.False(OnEndScreen.IsReviveOffered(level));
        // no full-screen advert on the way back from a revive (the fight goes on)
        Assert.DoesNotContain(rt.Log.Lines, l => l.Text.StartsWith("[MediationInterstitialAdUnit] Show", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Skip")]
    [InlineData("Esc")]
    public void An_advert_closed_before_its_end_grants_nothing_and_the_revive_is_offered_again(string how)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = ToTheRevive(rt);
        var player = level.Player!;
        rt.Ui.Click("StatusUI/Revive");
        Assert.True(rt.StepUntil(() => Objects.FindFirst<LocalAdOverlay>() != null, 5));
        rt.StepFrames(60);
        if (how == "Skip") rt.Ui.Click("AdvertOverlay/Card/Skip");
        else rt.Input.Tap(Key.Escape);
        rt.StepFrames(3);
        Assert.Null(Objects.FindFirst<LocalAdOverlay>());
        Assert.False(level.IsPaused, "the Esc that closed the advert paused the game too");

        // well past the advert's end: no reward, the player still dead, the area's revive unused
        rt.StepFrames(60 * 6);
        Assert.True(player.IsDead);
        Assert.False(level.IsRewardPending);
        Assert.False(level.LevelState.IsReviveActivated);
        Assert.DoesNotContain(rt.Log.Lines, l => l.Text.Contains("AdRewarded", StringComparison.Ordinal));
        Assert.False(ToastQueued(RewardedToast));

        // the unit loads the next advert, and Revive is offered again; this time it is watched to its end
        Assert.True(rt.StepUntil(() => level.ReviveButton!.activeSelf, 60 * 10), "the revive was not offered again");
        rt.Ui.Click("StatusUI/Revive");
        MainSceneRoad.WatchRewardedAdvert(rt);
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 600), $"not revived: {level.GameStatus}");
        Assert.False(player.IsDead);
        Assert.True(level.LevelState.IsReviveActivated);
    }
}
