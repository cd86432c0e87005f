using Engine;
using Game.Characters;
using Game.Combat;
using Game.Screens;
using Game.Shell;

namespace Game.Tests.Flow;

/// <summary>Steps of the real main scene's road that many tests share: into the menu with a created character, and a kill by the damage rules.</summary>
internal static class MainSceneRoad
{
    internal const string CreateButton = "MainMenu/Panel/Customize/Create";

    /// <summary>
    /// Starts the main scene on a fresh profile, creates its character (the menu opens on customisation) and waits in
    /// the menu. Unless <paramref name="tutorial"/> is asked for, the character has been through the first-run tutorial,
    /// so its mask never stands between a test and the controls it clicks.
    /// </summary>
    internal static LevelController StartToMenu(EngineRuntime rt, bool tutorial = false)
    {
        rt.Work.Unlimited = true;
        Scenes.Load(MainSceneBuilder.Name);
        Assert.True(rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu }, 600), "never reached the menu");
        Assert.True(rt.StepUntil(() => rt.Log.Contains("State enter: MenuState"), 60));
        rt.StepFrames(3);
        var screen = Objects.FindFirst<MainMenuScreen>()!;
        Assert.True(screen.CustomizeLayout!.activeInHierarchy, "a character not yet created opens customisation");
        var before = LevelController.Instance;
        rt.Ui.Click(CreateButton);
        rt.Input.MouseMove(new Vector2(Screen.width * 0.9f, Screen.height * 0.5f));   // off the buttons, so none is hovered
        Assert.True(rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu } l && l != before && l.isPlayerInitialized, 600),
            "the created character's menu never came back");
        rt.StepFrames(3);
        Assert.True(Objects.FindFirst<MainMenuScreen>()!.DefaultLayout!.activeInHierarchy, "the default menu is not back after creation");
        if (!tutorial) Game.World.TutorialCourse.CompleteAll(LevelController.Instance!);
        return LevelController.Instance!;
    }

    /// <summary>
    /// Waits in the menu until the advert provider has a rewarded advert ready: it starts its service 30 s of real time
    /// after the scene and loads its units from the next check on, so about a minute in. The menu's frames go by in
    /// quarter seconds of real time, which the game sees as its longest frames.
    /// </summary>
    internal static void WaitForRewardedAdvert(EngineRuntime rt)
    {
        Assert.True(rt.StepUntil(() => Game.Services.AdProvider.IsRewardedReady, 400, 0.25f),
            $"no rewarded advert ready after {Time.realtimeSinceStartup:0} s of real time");
        rt.StepFrames(2);
    }

    internal const string AdvertClose = Game.Services.LocalAdOverlay.RootName + "/Card/Close";

    /// <summary>The rewarded advert that is up: watched to its end (its countdown on the real-time clock), then closed.</summary>
    internal static void WatchRewardedAdvert(EngineRuntime rt)
    {
        Assert.True(rt.StepUntil(() => Objects.FindFirst<Game.Services.LocalAdOverlay>() != null, 10), "no advert came up");
        var advert = Objects.FindFirst<Game.Services.LocalAdOverlay>()!;
        Assert.True(advert.Rewarded);
        Assert.True(rt.StepUntil(() => advert.IsDone, 60 * 6), "the advert never ran its time");
        rt.Ui.Click(AdvertClose);
    }

    // Through the damage rules; the body is marked dead by its own state update a frame or two later.
    internal static void KillByDamage(EngineRuntime rt, LevelController level, CharacterControl target, CharacterControl? source)
    {
        level.DamageSystem!.ApplyDamage(new DamageInfo
        {
            Damage = 10000f, Source = source, Target = target, CastId = 900 + target.InstanceID % 100,
            DamageVelocity = Vector3.forward, HitPoint = target.transform.position + Vector3.up,
        });
        Assert.True(target.StaticFields.Health <= 0f, $"{target.name} survived the damage rules");
        Assert.True(rt.StepUntil(() => target.IsDead, 10), $"{target.name} never died");
    }
}
