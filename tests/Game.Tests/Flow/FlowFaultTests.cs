/*
 * Drives three flow rules with input at or past their limits: the difficulty index, the exit task
 * and the session seed. The difficulty and seed tests load the main scene and go through
 * LevelController, while the exit test needs only a behaviour tree ticked by hand.
 */
using Engine;
using Engine.Trees;
using Game.Shell;

namespace Game.Tests.Flow;

[Collection(RuntimeCollection.Name)]
public class FlowFaultTests
{
    [Theory]
    [InlineData(-4, "Normal")]
    [InlineData(7, "Hardcore")]
    [InlineData(1, "Hard")]
    public void A_difficulty_index_outside_the_list_is_clamped_with_a_warning(int index, string expected)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Scenes.Load(MainSceneBuilder.Name);
        Assert.True(rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu }, 300));
        GameManager.Instance!.LocalPlayerProfile!.ActiveProfile!.GameDifficulty = index;
        var picked = LevelController.Instance!.PickDifficulty();
        Assert.Equal(expected, picked!.name);
        // Valid indexes run from 0 to 2: -4 becomes 0 (Normal) and 7 becomes 2 (Hardcore), each
        // with a warning, while 1 stays Hard and must log none.
        bool outside = index < 0 || index > 2;
        Assert.Equal(outside, rt.Log.Lines.Any(l => l.Type == LogType.Warning && l.Text.StartsWith($"Difficulty index {index} is out of range")));
    }

    [Fact]
    public void The_exit_task_quits_once_however_often_it_is_ticked()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var tree = new GameObject("t").AddComponent<BehaviorTree>();
        tree.asset = new BehaviorTreeAsset(new OnExit());
        // The first tick already asks to quit; the other four must not log it again.
        for (int i = 0; i < 5; i++) tree.Tick();
        Assert.Equal(1, rt.Log.Count("Exit: saving and quitting"));
        Assert.True(rt.QuitRequested);
        Assert.Equal(0, rt.ExitCode);
    }

    [Fact]
    public void A_seed_of_zero_is_never_kept()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Scenes.Load(MainSceneBuilder.Name);
        var hub = LevelController.Instance!;
        // Zero asks for a replacement seed, so many rounds give a stray zero the chance to show. A
        // non-zero seed such as 77 is kept unchanged.
        for (int i = 0; i < 500; i++)
        {
            hub.UpdateSeed(0);
            Assert.NotEqual(0, hub.SessionSeed);
        }
        hub.UpdateSeed(77);
        Assert.Equal(77, hub.SessionSeed);
    }
}
