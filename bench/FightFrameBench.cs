using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Engine;
using Game.Characters;

namespace Bench;

/// <summary>
/// The playable road's frame: <see cref="FightScene"/>'s 50 NPCs in four teams fighting in the main scene's generated
/// level, stepped headless at the fixed 1/60 s step. One operation is one frame. Its set-up first measures
/// <see cref="SampleFrames"/> frames one by one (median, 95th percentile, bytes allocated per frame), then the same
/// number again with <see cref="FrameProbe"/> on, and prints both; BenchmarkDotNet then measures the frame itself.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(FightFrameBenchConfig))]
public class FightFrameBench
{
    public const int SampleFrames = 600;

    private EngineRuntime _rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rt = FightScene.Start(out var fighters);
        _rt.StepFrames(600);   // ten seconds into the fight: every brain engaged, every cache warm
        Report(_rt, fighters, Console.Out);
    }

    /// <summary>Steps <see cref="SampleFrames"/> frames timing each, then as many with the probe on, and prints the figures.</summary>
    internal static void Report(EngineRuntime rt, List<CharacterControl> fighters, TextWriter to)
    {
        var ms = new double[SampleFrames];
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcs = GC.CollectionCount(0);
        for (int i = 0; i < SampleFrames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            rt.Step(1f / 60f);
            ms[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / SampleFrames;
        gcs = GC.CollectionCount(0) - gcs;
        int alive = fighters.Count(c => c != null && !c.IsDead);
        var standing = Game.Shell.LevelController.Instance?.Player;
        string playerState = standing == null ? "no player" : standing.IsDead ? "the player down" : "the player standing";
        Array.Sort(ms);
        to.WriteLine($"// {SampleFrames} frames, {alive} of {fighters.Count} fighters and {playerState}: median {ms[SampleFrames / 2]:F3} ms, p95 {ms[(int)(SampleFrames * 0.95)]:F3} ms, " +
                     $"max {ms[^1]:F3} ms, mean processor time {cpuMs:F3} ms (less hurt by a busy machine); {bytes / (double)SampleFrames:F1} B allocated per frame ({bytes} B in all), {gcs} gen-0 collections");

        var all = new List<CharacterControl>(fighters);
        var player = Game.Shell.LevelController.Instance?.Player;
        if (player != null) all.Add(player);
        var probe = FrameProbe.Install(rt, all);
        for (int i = 0; i < SampleFrames; i++)
        {
            probe.Mark("frame start: input, starts, FixedUpdate pass");
            rt.Step(1f / 60f);
            probe.EndFrame();
        }
        FrameProbe.Active = null;
        foreach (var c in all) c.UpdateStepObserver = null;
        probe.Print(to);
    }

    /// <summary>Builds the fight and prints its report <paramref name="times"/> times, outside BenchmarkDotNet.</summary>
    internal static void RunReport(int times)
    {
        long t0 = Stopwatch.GetTimestamp();
        using var rt = FightScene.Start(out var fighters);
        Console.WriteLine($"// main scene to fight: {(Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency:F0} ms");
        rt.StepFrames(600);
        for (int i = 0; i < times; i++) Report(rt, fighters, Console.Out);
    }

    /// <summary>
    /// The frame's growth with the crowd: for each size in turn, builds the fight, lets it run ten seconds and prints
    /// the figures of <see cref="SampleFrames"/> frames (median, 95th percentile, processor time, bytes).
    /// </summary>
    internal static void RunCurve(int[] sizes)
    {
        foreach (int n in sizes)
        {
            FightScene.Crowd = n;
            using var rt = FightScene.Start(out var fighters);
            rt.StepFrames(600);
            var ms = new double[SampleFrames];
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < SampleFrames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                rt.Step(1f / 60f);
                ms[i] = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            }
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMilliseconds / SampleFrames;
            Array.Sort(ms);
            Console.WriteLine($"// crowd {n}: median {ms[SampleFrames / 2]:F3} ms, p95 {ms[(int)(SampleFrames * 0.95)]:F3} ms, mean processor time {cpuMs:F3} ms, {bytes / (double)SampleFrames:F1} B per frame");
        }
        FightScene.Crowd = FightScene.Npcs;
    }

    /// <summary>Builds the fight and steps <paramref name="frames"/> frames with <see cref="AllocationSampler"/> on.</summary>
    internal static void RunAllocations(int frames)
    {
        using var rt = FightScene.Start(out _);
        rt.StepFrames(600);
        using var sampler = new AllocationSampler();
        rt.StepFrames(60);
        sampler.Start();
        long before = GC.GetAllocatedBytesForCurrentThread();
        SampledFrames(rt, frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Thread.Sleep(500);
        sampler.Stop();
        Console.WriteLine($"// {frames} frames, {bytes / (double)frames:F1} B allocated per frame");
        sampler.Print(Console.Out);
    }

    // A method of its own, so that a trace's allocation stacks tell the sampled frames from the set-up's.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void SampledFrames(EngineRuntime rt, int frames) => rt.StepFrames(frames);

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void FightFrame() => _rt.Step(1f / 60f);
}

/// <summary>The median and the 95th percentile of the operations beside the mean.</summary>
public sealed class FightFrameBenchConfig : ManualConfig
{
    public FightFrameBenchConfig()
    {
        AddColumn(StatisticColumn.Median, StatisticColumn.P95);
    }
}
