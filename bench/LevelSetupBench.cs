using BenchmarkDotNet.Attributes;
using Engine;
using Game.Characters;
using Game.World;

namespace Bench;

/// <summary>
/// What the playable road pays before its first frame of play, on a fresh headless runtime each time: the Bunker
/// level generated from its seed and finished (layout, tile content, props, navigation bake, the finishing steps),
/// then <see cref="FightScene"/>'s 50 NPCs in four teams spawned from their templates and stepped until each has
/// started. The runtime's creation and the game tables are outside the operation.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(10)]
[WarmupCount(2)]
public class LevelSetupBench
{
    private EngineRuntime _rt = null!;

    [IterationSetup]
    public void Fresh() => _rt = CharactersInBunkerBench.CreateRuntime();

    [IterationCleanup]
    public void Drop() => _rt.Dispose();

    [Benchmark]
    public int GenerateBakeSpawn()
    {
        var level = CharactersInBunkerBench.GenerateBunker(_rt);
        var start = level.Layout.CurrentDungeon!.AllTiles[0].Placement.center;
        var fighters = FightScene.Put(level.Hub, start);
        for (int i = 0; i < 600 && !fighters.TrueForAll(c => c.Fields.AfterStartCompleted); i++) _rt.Step(1f / 60f);
        return fighters.Count;
    }

    /// <summary>The level and the fifty instantiated, without the frames their starts take.</summary>
    [Benchmark]
    public int GenerateBakeInstantiate()
    {
        var level = CharactersInBunkerBench.GenerateBunker(_rt);
        return FightScene.Put(level.Hub, level.Layout.CurrentDungeon!.AllTiles[0].Placement.center).Count;
    }

    /// <summary>The level alone, for comparison.</summary>
    [Benchmark]
    public bool GenerateAndBake() => CharactersInBunkerBench.GenerateBunker(_rt).IsFinished;
}
