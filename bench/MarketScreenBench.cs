using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Shell;

namespace Bench;

/// <summary>
/// The market screen over the playing main scene with a sell section of 300 stacks. One operation of
/// <see cref="FillSellList"/> chooses the section and steps until every cell is listed (one a frame), each frame timed;
/// the cleanup prints the median and worst fill frame against the 3 ms budget of our work. <see cref="SteadyScrollFrame"/>
/// is a frame of the filled list scrolled a little (it should allocate 0 bytes).
/// </summary>
[MemoryDiagnoser]
public class MarketScreenBench
{
    public const int Items = 300;
    private const string Vest = "f3041bf1-240f-4b1f-bb45-455efce22909";
    private const float Dt = 1f / 60f;

    private EngineRuntime _rt = null!;
    private MarketController _market = null!;
    private readonly List<double> _fillFrames = new(), _worst = new();
    private int _scrollStep;

    [GlobalSetup]
    public void Setup()
    {
        _rt = MainSceneBench.StartToMenu(new RealWorkClock());
        MainSceneBench.Play(_rt);
        _rt.StepFrames(300);
        var level = LevelController.Instance!;
        var player = level.Player!;
        for (int i = 0; i < Items; i++) player.Inventory!.Add(new InventoryItem { Id = Vest, Count = 1 });
        foreach (var notices in Objects.FindAll<NotificationStacking>(includeInactive: true)) notices.Messages.Clear();
        level.GameStatus = GameStatus.Market;
        _rt.StepFrames(5);
        _market = MarketController.Instance!;
        _market.SetMode(MarketType.Sell);
        _rt.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_fillFrames.Count > 0)
        {
            var sorted = _fillFrames.ToArray();
            Array.Sort(sorted);
            Console.WriteLine($"// Market sell list, {Items} stacks: fill frame median {sorted[sorted.Length / 2]:0.000} ms, 95th percentile " +
                              $"{sorted[(int)(sorted.Length * 0.95)]:0.000} ms, worst {sorted[^1]:0.000} ms (budget 3 ms); worst per fill " +
                              $"{string.Join(", ", _worst.Select(w => w.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))} ms");
        }
        _rt.Dispose();
    }

    private MarketSectionController Armour()
    {
        var container = _market.SectionContainer!;
        for (int i = 0; i < container.childCount; i++)
        {
            var s = container.GetChild(i).GetComponent<MarketSectionController>();
            if (s != null && s.Section != null && s.Section.InventoryItems.Count >= Items) return s;
        }
        throw new InvalidOperationException("no section with the vests");
    }

    [IterationSetup(Target = nameof(FillSellList))]
    public void Clear()
    {
        _market.MarketCategorySelect(null);
        _rt.StepFrames(2);
    }

    /// <summary>Chooses the section and steps until its 300 cells are listed; returns the frames it took.</summary>
    [Benchmark]
    public int FillSellList()
    {
        _market.MarketCategorySelect(Armour());
        var watch = new Stopwatch();
        int frames = 0;
        double worst = 0;
        while (_market.IsFilling && frames < 2000)
        {
            watch.Restart();
            _rt.Step(Dt);
            double ms = watch.Elapsed.TotalMilliseconds;
            _fillFrames.Add(ms);
            worst = Math.Max(worst, ms);
            frames++;
        }
        _worst.Add(worst);
        return frames;
    }

    [GlobalSetup(Target = nameof(SteadyScrollFrame))]
    public void SetupFilled()
    {
        Setup();
        _market.MarketCategorySelect(Armour());
        while (_market.IsFilling) _rt.Step(Dt);
        _rt.StepFrames(60);
    }

    /// <summary>A frame of the filled list, scrolled by a step each frame (back and forth).</summary>
    [Benchmark]
    public void SteadyScrollFrame()
    {
        ScrollStep();
        _rt.Step(Dt);
    }

    private void ScrollStep()
    {
        _scrollStep = (_scrollStep + 1) % 200;
        float t = _scrollStep < 100 ? _scrollStep / 100f : (200 - _scrollStep) / 100f;
        _market.ItemsScroll!.verticalNormalizedPosition = 1f - t;
    }

    /// <summary>
    /// The fill's frames split into rows (<see cref="FrameProbe"/>), then the filled list's scrolled frames outside
    /// BenchmarkDotNet: bytes per frame, the frame's rows with their bytes and the allocation samples by type.
    /// </summary>
    internal static void RunAllocations(int frames)
    {
        var bench = new MarketScreenBench();
        bench.Setup();
        var rt = bench._rt;
        // the fill, its frames split into rows
        var everyone = Objects.FindAll<CharacterControl>(includeInactive: false);
        var fill = FrameProbe.Install(rt, everyone);
        bench._market.MarketCategorySelect(bench.Armour());
        while (bench._market.IsFilling)
        {
            fill.Mark("frame start: input, starts, FixedUpdate pass");
            rt.Step(Dt);
            fill.EndFrame();
        }
        FrameProbe.Active = null;
        foreach (var c in everyone) c.UpdateStepObserver = null;
        Console.WriteLine($"// the fill of {Items} cells:");
        fill.Print(Console.Out);
        rt.StepFrames(60);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            bench.ScrollStep();
            rt.Step(Dt);
        }
        Console.WriteLine($"// {frames} scrolled frames of the filled list: {(GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames:F1} B allocated per frame");
        var characters = Objects.FindAll<CharacterControl>(includeInactive: false);
        var probe = FrameProbe.Install(rt, characters);
        for (int i = 0; i < frames; i++)
        {
            probe.Mark("frame start: input, starts, FixedUpdate pass");
            bench.ScrollStep();
            rt.Step(Dt);
            probe.EndFrame();
        }
        FrameProbe.Active = null;
        foreach (var c in characters) c.UpdateStepObserver = null;
        probe.Print(Console.Out);
        using var sampler = new AllocationSampler();
        sampler.Start();
        for (int i = 0; i < frames; i++)
        {
            bench.ScrollStep();
            rt.Step(Dt);
        }
        Thread.Sleep(500);
        sampler.Stop();
        sampler.Print(Console.Out);
        bench.Cleanup();
    }
}
