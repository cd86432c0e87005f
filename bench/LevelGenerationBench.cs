/*
 * Times level generation on one headless runtime that is reused across operations. Setup builds a
 * driver object with the mesh baker and a child layout generator, without loading the main scene.
 * Both benchmarks go through Generate, which steps frames until the layout reports an end state;
 * one of them then also bakes.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.LevelGen;
using Game.World;

namespace Bench;

/// <summary>
/// Generating a level of the shipped zone (layout, tile content, doors, props) and baking its navigation mesh,
/// stepped headless as the game does it (one routine step per frame).
/// </summary>
[MemoryDiagnoser]
public class LevelGenerationBench
{
    private EngineRuntime _rt = null!;
    private DungeonGenerator _layout = null!;
    private Generator _driver = null!;
    private int _seed;

    [GlobalSetup]
    public void Setup()
    {
        _rt = EngineRuntime.Create(Game.GameAssembly.Include(new EngineOptions
        {
            Headless = true, IsTest = false, LogToFile = false, SolutionFileName = "Hollowmark.slnx", DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-bench-"),
        }));
        var driverGo = new GameObject("Generator");
        driverGo.AddComponent<NavmeshBaker>();
        _driver = driverGo.AddComponent<Generator>();
        // Set before the first step, so that generation starts only when a benchmark asks for it.
        _driver.GenerateOnStart = false;
        var layoutGo = new GameObject("DungeonGenerator");
        layoutGo.transform.SetParent(driverGo.transform, false);
        _layout = layoutGo.AddComponent<DungeonGenerator>();
        _layout.Flow = Content.Load<DungeonFlow>("Dungeon/Flows/Bunker");
        _rt.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    private void Generate()
    {
        // A new seed each time (1, 2, 3 and so on), so the figures average over different layouts
        // instead of repeating one.
        _layout.Seed = ++_seed;
        _layout.Generate();
        while (_layout.Status is not (GenerationStatus.Complete or GenerationStatus.Failed)) _rt.Step(1f / 60f);
    }

    [Benchmark]
    public int LevelGenerate()
    {
        Generate();
        return _layout.CurrentDungeon!.AllTiles.Count;
    }

    [Benchmark]
    public int LevelGenerateAndBake()
    {
        Generate();
        // Called directly with no frames stepped afterwards, so the operation adds just this call
        // to what LevelGenerate does.
        _driver.GenerateNavmesh();
        return _layout.CurrentDungeon!.AllTiles.Count;
    }
}
