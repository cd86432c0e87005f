/*
 * Follows the quick-controls overlay through a real first Play to pin down when its countdown
 * starts. While loading lasts, the end time has to stay at zero; one frame afterwards it must lie
 * a full countdown ahead, and the overlay must hide only once that time has passed.
 */
using Engine;
using Game.Hud;
using Game.Shell;

namespace Game.Tests.Flow;

/// <summary>The quick-controls overlay on the real road: its 3 s start once the loading screen is gone.</summary>
[Collection(RuntimeCollection.Name)]
public class QuickControlsRoadTests
{
    [Fact]
    public void The_overlay_counts_its_three_seconds_from_the_first_frame_after_the_loading_screen()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = MainSceneRoad.StartToMenu(rt);
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.LevelState.StartTime > 0f, 6000), "the round never started");
        int loadingFrames = 0;
        // The end time is checked before each step, so the frame that ends loading is free to set
        // it. The cap stops an endless loop, and the assertion after it tells the two exits apart.
        while (level.IsLoading && loadingFrames < 6000)
        {
            Assert.Equal(0f, level.LevelState.QuickTutorialEndTime);
            rt.StepFrames(1);
            loadingFrames++;
        }
        Assert.False(level.IsLoading, "the loading screen never went");
        rt.StepFrames(1);
        var hud = HUDController.Instance!;
        float end = level.LevelState.QuickTutorialEndTime;
        // The 0.1 s of slack covers the frame just stepped; a countdown begun during loading would
        // have less time left.
        Assert.InRange(end - Time.time, HUDController.QuickTutorialSeconds - 0.1f, HUDController.QuickTutorialSeconds);
        Assert.True(hud.Tutorial!.activeSelf, "the overlay is not shown once the level can be seen");
        Assert.True(rt.StepUntil(() => Time.time > end - 0.2f, 600));
        Assert.True(hud.Tutorial.activeSelf, "the overlay went before its 3 s");
        Assert.True(rt.StepUntil(() => !hud.Tutorial.activeSelf, 60), "the overlay stays after its 3 s");
        Assert.True(Time.time > end);
    }
}
