using Engine;
using Engine.LevelGen;
using Game.Screens;
using Game.Shell;

namespace Game.Tests.Flow;

/// <summary>The real main scene from start-up through the menu into a generated level, and out through Exit.</summary>
[Collection(RuntimeCollection.Name)]
public class MainSceneRoadTests
{
    private static LevelController StartToMenu(EngineRuntime rt)
    {
        rt.Work.Unlimited = true;
        Scenes.Load(MainSceneBuilder.Name);
        Assert.True(rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu }, 600), "never reached the menu");
        Assert.True(rt.StepUntil(() => rt.Log.Contains("State enter: MenuState"), 60));
        rt.StepFrames(3);
        return LevelController.Instance!;
    }

    private static void AssertInOrder(EngineRuntime rt, int from, params string[] lines)
    {
        int at = from;
        foreach (var line in lines)
        {
            int i = rt.Log.IndexOf(line, at);
            Assert.True(i >= 0, $"'{line}' missing from the log after line {at}");
            at = i + 1;
        }
    }

    [Fact]
    public void Clicking_Play_in_the_menu_loads_generates_and_plays_the_bunker()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = StartToMenu(rt);
        var statuses = new List<GameStatus>();
        level.GameStatusChange.AddListener(s => statuses.Add(s));
        var generation = new List<GenerationStatus>();
        level.EnsureGeneration().Subscribe(s => generation.Add(s));

        Assert.True(Objects.FindFirst<MainMenuScreen>()!.Panel!.activeInHierarchy, "the menu is not shown in the menu");
        int clickedAt = rt.Log.Lines.Count;
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"not playing; statuses {string.Join(",", statuses)}");

        // the statuses come in this order with nothing else between (a retried generation repeats Loading)
        var collapsed = statuses.Where((s, i) => i == 0 || statuses[i - 1] != s).ToArray();
        Assert.Equal(new[] { GameStatus.MapToWorldTransition, GameStatus.Loading, GameStatus.EnterWorld, GameStatus.Playing }, collapsed);
        AssertInOrder(rt, clickedAt, "Scene cleared", "Loading scene Bunker", "State exit: MenuState", "State enter: EnterWorldState");
        Assert.Equal(GenerationStatus.Complete, generation.Last());
        Assert.True(level.IsLevelGenerated);
        Assert.True(level.LevelState.IsPostProcessComplete);
        Assert.NotNull(level.EnsureGeneration().Layout!.CurrentDungeon);
        rt.StepFrames(5);
        Assert.False(Objects.FindFirst<MainMenuScreen>()!.Panel!.activeSelf, "the menu stays up while playing");
        Assert.True(rt.Log.Contains("Overview camera: framing"));
    }
}
