using BenchmarkDotNet.Attributes;
using Engine;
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
        _rt = MainSceneBench.StartToMenu();
        MainSceneBench.Play(_rt);
        _rt.StepFrames(300);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void PlayingFrame() => _rt.Step(1f / 60f);
}
