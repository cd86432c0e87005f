using System.Diagnostics;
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

    /// <summary>
    /// Set-up on <paramref name="times"/> fresh runtimes, outside BenchmarkDotNet: the level, the fifty instantiated, then
    /// each frame until all have started, with what was allocated and collected meanwhile; for the last run the probe's
    /// rows of the start frames of the last run, a median of later frames, the make-up of one character, and (with <paramref name="allocations"/>)
    /// the allocation samples by type from the first character to started.
    /// </summary>
    internal static void RunReport(int times, bool allocations)
    {
        using var sampler = allocations ? new AllocationSampler() : null;
        for (int run = 0; run < times; run++)
        {
            using var rt = CharactersInBunkerBench.CreateRuntime();
            long t0 = Stopwatch.GetTimestamp();
            var level = CharactersInBunkerBench.GenerateBunker(rt);
            long t1 = Stopwatch.GetTimestamp();
            if (run == times - 1) sampler?.Start();
            var gc0 = (GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetAllocatedBytesForCurrentThread());
            var fighters = FightScene.Put(level.Hub, level.Layout.CurrentDungeon!.AllTiles[0].Placement.center);
            long t2 = Stopwatch.GetTimestamp();
            long putBytes = GC.GetAllocatedBytesForCurrentThread() - gc0.Item5;
            var frames = new List<double>();
            var probe = run == times - 1 ? FrameProbe.Install(rt, fighters) : null;
            var rows = new List<string>();
            while (frames.Count < 600 && !fighters.TrueForAll(c => c.Fields.AfterStartCompleted))
            {
                long f = Stopwatch.GetTimestamp();
                var before = probe?.Totals();
                rt.Step(1f / 60f);
                probe?.EndFrame();
                frames.Add(Ms(Stopwatch.GetTimestamp() - f));
                if (probe != null) rows.Add(probe.Biggest(before!, 3));
            }
            long t3 = Stopwatch.GetTimestamp();
            sampler?.Stop();
            FrameProbe.Active = null;
            Console.WriteLine($"// run {run}: level {Ms(t1 - t0):F1} ms, fifty instantiated {Ms(t2 - t1):F1} ms, "
                + $"{frames.Count} frames until started {Ms(t3 - t2):F1} ms ({string.Join(" ", frames.Select(x => x.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)))}), total {Ms(t3 - t0):F1} ms");
            Console.WriteLine($"//   from the first character to started: {(GC.GetAllocatedBytesForCurrentThread() - gc0.Item5) / 1e6:F1} MB allocated ({putBytes / 1e6:F1} MB by the fifty's instantiation), "
                + $"collections {GC.CollectionCount(0) - gc0.Item2}/{GC.CollectionCount(1) - gc0.Item3}/{GC.CollectionCount(2) - gc0.Item4} (gen 0/1/2), paused {(GC.GetTotalPauseDuration() - gc0.Item1).TotalMilliseconds:F1} ms");
            for (int i = 0; i < rows.Count; i++) Console.WriteLine($"//   frame {i + 1} ({frames[i]:F1} ms): {rows[i]}");
            if (run == times - 1)
            {
                // the same scene's later frames, for what a start frame costs beyond a frame of the started fifty
                rt.StepFrames(60);
                var steady = new List<double>();
                for (int i = 0; i < 30; i++)
                {
                    long f = Stopwatch.GetTimestamp();
                    rt.Step(1f / 60f);
                    steady.Add(Ms(Stopwatch.GetTimestamp() - f));
                }
                steady.Sort();
                Console.WriteLine($"// frames 66-96 of the started fifty: median {steady[15]:F1} ms, fastest {steady[0]:F1} ms");
            }
            if (run == times - 1) PrintMakeUp(fighters[0]);
            if (run == times - 1) sampler?.Print(Console.Out);
        }
    }

    // What one character's objects hold: the object count and the components by type, most first.
    private static void PrintMakeUp(CharacterControl c)
    {
        var root = c.transform.root.gameObject;
        var all = root.GetComponentsInChildren<Component>(true);
        int objects = root.GetComponentsInChildren<Transform>(true).Length;
        var byType = all.GroupBy(x => x.GetType().Name).OrderByDescending(g => g.Count()).Select(g => $"{g.Key} {g.Count()}");
        Console.WriteLine($"// one character: {objects} objects, {all.Length} components: {string.Join(", ", byType)}");
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The level alone, for comparison.</summary>
    [Benchmark]
    public bool GenerateAndBake() => CharactersInBunkerBench.GenerateBunker(_rt).IsFinished;
}
