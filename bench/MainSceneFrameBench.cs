using BenchmarkDotNet.Attributes;
using Engine;
using Game.Screens;
using Game.Shell;

namespace Bench;

/// <summary>
/// A steady headless frame of the game's main scene while playing a generated level: start-up, the menu, Play,
/// the level built, then frames measured (bytes allocated per frame should be 0).
/// </summary>
[MemoryDiagnoser]
public class MainSceneFrameBench
{
    private EngineRuntime _rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rt = EngineRuntime.Create(Game.GameAssembly.Include(new EngineOptions
        {
            Seed = 1234, Headless = true, IsTest = false, LogToFile = false, DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-bench-"),
        }));
        Game.GameStartup.BeforeFirstScene();
        Scenes.Load(MainSceneBuilder.Name);
        if (!_rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu }, 1200)) throw new InvalidOperationException("no menu");
        _rt.StepFrames(30);
        (MainMenuScreen.FindMenuState() ?? throw new InvalidOperationException("no menu state")).ButtonPlay();
        if (!_rt.StepUntil(() => LevelController.Instance!.GameStatus == GameStatus.Playing, 20000)) throw new InvalidOperationException("never playing");
        _rt.StepFrames(300);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void PlayingFrame() => _rt.Step(1f / 60f);
}
