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
/// The crafting window's Repair tab in the playing main scene over 500 worn pistols, its list filled in 2 ms slices of
/// real time (as in the window). One operation of <see cref="FillRepairTab"/> is the frame the tab opens and every
/// frame until its fill ended, returning how many frames that took; each of those frames is timed here, and the
/// cleanup prints the opening frame (which also destroys the last list's 500 cells), the worst later fill frame (the
/// whole headless frame, nothing drawn) and how far it went beyond the steady frame, the fill's own work in a frame
/// (the frame's coroutine step, where the sliced fill resumes; at most 3 ms is the aim) and how often it passed 3 ms,
/// the frames to fill and the steady frame after it.
/// <see cref="SteadyRepairFrame"/> is a frame with the filled tab open, which should allocate 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class CraftingScreenBench
{
    public const int Items = 500;
    public const double FrameLimitMs = 3;
    private const string Pistol = "4443b991-3945-4662-87ce-607424d969d3";
    private const float Dt = 1f / 60f;

    private EngineRuntime _rt = null!;
    private CraftingController _crafting = null!;
    private readonly List<double> _opening = new(), _worst = new(), _beyond = new(), _steady = new(), _own = new();
    private FrameProbe _probe = null!;
    private int _fillRow;
    private readonly List<int> _frames = new(), _over = new();

    [GlobalSetup(Target = nameof(FillRepairTab))]
    public void Setup()
    {
        _rt = MainSceneBench.StartToMenu(new RealWorkClock());
        MainSceneBench.Play(_rt);
        _rt.StepFrames(300);
        var player = LevelController.Instance!.Player!;
        // worn to every degree, so the order by durability has work to do
        for (int i = 0; i < Items; i++) player.Inventory!.Add(new InventoryItem { Id = Pistol, Count = 1, Durability = 0.05f + (i * 37 % 90) / 100f });
        // each add queued a "+1" notice; dropped, so the frames measure the window and not five hundred notices
        foreach (var notices in Objects.FindAll<NotificationStacking>(includeInactive: true)) notices.Messages.Clear();
        _crafting = CraftingController.Instance!;
        // the fill's own work: the frame's coroutine step, where a sliced fill resumes (marked by the probe)
        _probe = FrameProbe.Install(_rt, Array.Empty<CharacterControl>());
        _fillRow = _probe.Row(FillRowName);
        _rt.StepFrames(5);
    }

    /// <summary>The probe's row from the end of the Update pass to the tweens: the coroutines resumed for the frame.</summary>
    public const string FillRowName = "after Update pass: coroutines";

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_worst.Count > 0)
            Console.WriteLine(
                $"// Crafting window, Repair tab, {Items} items, {_worst.Count} fills (median, min-max): opening frame {Median(_opening):0.00} ms " +
                $"({_opening.Min():0.00}-{_opening.Max():0.00}); worst later fill frame {Median(_worst):0.00} ms " +
                $"({_worst.Min():0.00}-{_worst.Max():0.00}), beyond the steady frame {Median(_beyond):0.00} ms ({_beyond.Min():0.00}-{_beyond.Max():0.00}); " +
                $"the fill's own work in a frame at most {Median(_own):0.00} ms ({_own.Min():0.00}-{_own.Max():0.00}), frames where it passed {FrameLimitMs:0} ms: " +
                $"{_over.Min()}-{_over.Max()}; frames to fill {Median(_frames.Select(f => (double)f).ToList()):0} " +
                $"({_frames.Min()}-{_frames.Max()}); steady frame after it {Median(_steady):0.00} ms");
        _rt.Dispose();
    }

    [IterationSetup(Target = nameof(FillRepairTab))]
    public void CloseWindow()
    {
        HUDController.Instance!.IsCraftingOpen = false;
        _rt.StepFrames(3);
    }

    [Benchmark]
    public int FillRepairTab()
    {
        int completed = _crafting.FillsCompleted, frames = 0, over = 0;
        double worst = 0, opening = 0, own = 0;
        var watch = Stopwatch.StartNew();
        HUDController.Instance!.IsCraftingOpen = true;
        _crafting.SetUIMode((int)CraftingUIMode.Repair);
        do
        {
            double before = _probe.Totals()[_fillRow];
            watch.Restart();
            _rt.Step(Dt);
            double ms = watch.Elapsed.TotalMilliseconds;
            _probe.EndFrame();
            double fill = _probe.Totals()[_fillRow] - before;
            own = Math.Max(own, fill);
            if (fill > FrameLimitMs) over++;
            // the opening frame also takes the last list away (500 cells destroyed): it is counted apart
            if (frames == 0) opening = ms;
            else worst = Math.Max(worst, ms);
            frames++;
        }
        while (_crafting.FillsCompleted == completed && frames < 1000);
        // the steady frame right after (the quickest of a few: the least disturbed by the rest of the machine)
        double steady = double.MaxValue;
        for (int i = 0; i < 9; i++)
        {
            watch.Restart();
            _rt.Step(Dt);
            steady = Math.Min(steady, watch.Elapsed.TotalMilliseconds);
        }
        _opening.Add(opening);
        _own.Add(own);
        _worst.Add(worst);
        _beyond.Add(Math.Max(0, worst - steady));
        _steady.Add(steady);
        _frames.Add(frames);
        _over.Add(over);
        return frames;
    }

    [GlobalSetup(Target = nameof(SteadyRepairFrame))]
    public void SetupOpen()
    {
        Setup();
        HUDController.Instance!.IsCraftingOpen = true;
        _crafting.SetUIMode((int)CraftingUIMode.Repair);
        _rt.StepFrames(200);
        // the new character's worn pistol and spare knife are listed too
        if (_crafting.Cells.Count < Items) throw new InvalidOperationException($"the Repair tab lists {_crafting.Cells.Count} of {Items} items");
        // a selected entry, so the panel's cells and the product line run too
        _crafting.OnRecipeSelect(_crafting.Cells[0]);
        _rt.StepFrames(60);
    }

    /// <summary>A frame with the Repair tab open on its 500 listed items, one of them selected.</summary>
    [Benchmark]
    public void SteadyRepairFrame() => _rt.Step(Dt);

    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
