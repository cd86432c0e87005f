/*
 * Covers the game's status flow in small pieces: the start routine's way to the menu, the two
 * status tasks of the behaviour tree, the retries of level generation, and the turning of the
 * menu's preview. Only the first test loads the main scene; the status and generation tests set up
 * a level through HubFixture, and the preview test needs no runtime. Tree tests tick once and read
 * LastResult, while the generation test drives a scripted generation and reads the seeds it
 * recorded.
 */
using Engine;
using Engine.LevelGen;
using Engine.Trees;
using Game.Shell;
using Game.Tests.Level;

namespace Game.Tests.Flow;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// tests reach the game through statics such as LevelController.Instance.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class FlowTests
{
    [Fact]
    public void The_start_routine_ends_in_the_menu_and_the_tree_enters_the_menu_state()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        Scenes.Load(MainSceneBuilder.Name);
        Assert.True(rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu }, 300));
        // The status changes first and the tree follows, so it gets a few frames to log the state
        // it entered.
        rt.StepFrames(3);
        Assert.True(rt.Log.Contains("State enter: MenuState"));
    }

    /// <summary>
    /// Not inverts the match: Menu listed and Menu current gives Failure with it, while Playing,
    /// which is not listed, gives Success.
    /// </summary>
    [Theory]
    [InlineData(GameStatus.Menu, false, GameStatus.Menu, TaskResult.Success)]
    [InlineData(GameStatus.Menu, true, GameStatus.Menu, TaskResult.Failure)]
    [InlineData(GameStatus.Menu, true, GameStatus.Playing, TaskResult.Success)]
    [InlineData(GameStatus.Menu, false, GameStatus.Loading, TaskResult.Failure)]
    public void Status_conditions(GameStatus listed, bool not, GameStatus current, TaskResult expected)
    {
        using var f = new HubFixture();
        f.Level.GameStatus = current;
        var tree = new GameObject("t").AddComponent<BehaviorTree>();
        tree.asset = new BehaviorTreeAsset(new GameStatusTask { Not = not, GameStatuses = { listed }, Level = new SharedLevel { Value = f.Level } });
        tree.Tick();
        Assert.Equal(expected, tree.LastResult);
    }

    [Fact]
    public void Setting_the_current_status_fails_and_changes_nothing()
    {
        using var f = new HubFixture();
        f.Level.GameStatus = GameStatus.Menu;
        var tree = new GameObject("t").AddComponent<BehaviorTree>();
        tree.asset = new BehaviorTreeAsset(new SetGameStatusTask { GameStatus = GameStatus.Menu, Level = new SharedLevel { Value = f.Level } });
        tree.Tick();
        Assert.Equal(TaskResult.Failure, tree.LastResult);
        Assert.Equal(GameStatus.Menu, f.Level.GameStatus);
        // Loading was current before Menu was set. Had the repeated set gone through as a change,
        // Menu could have been recorded here instead.
        Assert.Equal(GameStatus.Loading, f.Level.PrevGameStatus);
    }

    [Fact]
    public void Failed_generations_retry_with_the_next_seeds_and_give_up_back_in_the_menu()
    {
        using var f = new HubFixture();
        var always = new ScriptedGeneration { FailuresLeft = int.MaxValue, Seed = 5 };
        f.Level.Generation = always;
        f.Level.HookGenerator();
        f.Level.GameStatus = GameStatus.Loading;
        always.Generate();
        // The first attempt plus the allowed retries. No frame is stepped, so all of them run
        // inside the one Generate call.
        Assert.Equal(1 + LevelController.MaxGenerationRetries, always.Seeds.Count);
        Assert.Equal(GameStatus.Menu, f.Level.GameStatus);
        Assert.True(f.Rt.Log.Contains("giving up"));

        var gen = new ScriptedGeneration { FailuresLeft = 2, Seed = 100 };
        f.Level.Generation = gen;
        // The generation object was replaced, so the level has to be hooked to the new one before
        // its failures can lead to retries.
        f.Level.HookGenerator();
        gen.Generate();
        // Seeds 100 and 101 use up the two failures and 102 succeeds, so no further seed is tried.
        Assert.Equal(new[] { 100, 101, 102 }, gen.Seeds);
    }

    [Fact]
    public void The_preview_turns_with_drags_and_eases_to_the_nearest_default_facing()
    {
        var p = new PreviewCharacterDragRotation();
        p.Drag(new Vector2(100, 0), MenuState.PreviewRotationSpeed);
        Assert.Equal(180f - 20f, p.currentYaw, 3);

        p.currentYaw = 500f;
        p.Reset();
        // Default facings lie a full turn apart: from 500, 540 is 40 degrees away and 180 is 320
        // away.
        Assert.Equal(540f, p.targetYaw);
        for (int i = 0; i < 120 && p.isResetting; i++) p.StepReset(1f / 60f);
        Assert.False(p.isResetting);
        // The easing ends at 540, which is brought back by one turn to 180.
        Assert.Equal(180f, p.currentYaw, 3);
    }
}
