using Engine;
using Game.Screens;
using Game.Shell;

namespace Bench;

/// <summary>The game's main scene started headless on a scratch profile, for the benchmarks that measure its frames.</summary>
public static class MainSceneBench
{
    /// <summary>Starts the main scene and waits in the menu; time-sliced work measures its slices on <paramref name="workClock"/> (the headless virtual clock when none).</summary>
    public static EngineRuntime StartToMenu(IWorkClock? workClock = null)
    {
        var rt = EngineRuntime.Create(Game.GameAssembly.Include(new EngineOptions
        {
            Seed = 1234, Headless = true, IsTest = false, LogToFile = false, SolutionFileName = "Hollowmark.slnx",
            DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-bench-"), WorkClock = workClock,
        }));
        Game.GameStartup.BeforeFirstScene();
        Scenes.Load(MainSceneBuilder.Name);
        if (!rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu }, 1200)) throw new InvalidOperationException("no menu");
        rt.StepFrames(30);
        return rt;
    }

    /// <summary>Presses Play in the menu and waits until the level is played.</summary>
    public static void Play(EngineRuntime rt)
    {
        (MainMenuScreen.FindMenuState() ?? throw new InvalidOperationException("no menu state")).ButtonPlay();
        if (!rt.StepUntil(() => LevelController.Instance!.GameStatus == GameStatus.Playing, 20000)) throw new InvalidOperationException("never playing");
    }
}
