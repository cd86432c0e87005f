/*
 * Loads a scene that holds the game manager, the level controller and the loading overlay
 * together, and checks that startup ends in the main menu.
 */
using Engine;
using Game.Shell;

namespace Game.Tests.Level;

[Collection(RuntimeCollection.Name)]
public class MainSceneHubTests
{
    [Fact]
    public void The_hub_and_the_overlay_run_in_the_main_scene_next_to_the_game_manager()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Scenes.Register("Scenes/MainWithHub", scene =>
        {
            new MainSceneBuilder().Build(scene);
            LevelController.CreateIn(scene);
            LoadingScreen.CreateIn(scene);
        });
        Scenes.Load("Scenes/MainWithHub");
        // Readiness may take up to 120 frames; the 30 after it give the start routine time to
        // reach the menu.
        Assert.True(rt.StepUntil(() => GameManager.Instance!.IsReady(), 120));
        rt.StepFrames(30);

        var level = LevelController.Instance!;
        // the start routine ends in the menu once the game manager is ready
        Assert.Equal(GameStatus.Menu, level.GameStatus);
        Assert.NotNull(LoadingScreen.Instance);
        Assert.True(GameManager.Instance!.IsInMainMenu());
    }
}
