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
/// The item screens in the playing main scene with 500 items, the list filled in the HUD's 2 ms slices of real time
/// (as in the window). One operation of <see cref="OpenInventory"/> is the opening frame and every frame until all 500
/// cells are listed, returning how many frames that took; <see cref="OpenContainer"/> the same for the container
/// window over a 500-item crate. Each frame of those is timed here, and the cleanup prints, per screen, the opening
/// frame, the worst fill frame, the frames to fill and the steady frame after it, and what a fill frame costs beyond
/// the steady frame against the slice plus one cell, and the garbage collections during a fill. The steady frames with
/// either screen open should allocate 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class ItemScreensBench
{
    public const int Items = 500;
    private const string Vest = "f3041bf1-240f-4b1f-bb45-455efce22909";
    private const float Dt = 1f / 60f;

    private EngineRuntime _rt = null!;
    private CharacterControl _player = null!;
    private readonly List<InventoryItem> _crate = new();
    private readonly FillFigures _inventory = new("inventory"), _container = new("container window");

    [GlobalSetup(Targets = new[] { nameof(OpenInventory), nameof(OpenContainer) })]
    public void Setup()
    {
        _rt = MainSceneBench.StartToMenu(new RealWorkClock());
        MainSceneBench.Play(_rt);
        _rt.StepFrames(300);
        _player = LevelController.Instance!.Player!;
        for (int i = 0; i < Items; i++)
        {
            _player.Inventory!.Add(new InventoryItem { Id = Vest, Count = 1 });
            _crate.Add(new InventoryItem { Id = Vest, Count = 1 });
        }
        // each add queued a "+1" notice; shown one after another they would take many minutes, each notice's routine
        // allocating as it starts, so they are dropped: the steady frames measure the screens, not the notices
        foreach (var notices in Objects.FindAll<NotificationStacking>(includeInactive: true)) notices.Messages.Clear();
        _rt.StepFrames(5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _inventory.Print();
        _container.Print();
        _rt.Dispose();
    }

    [IterationSetup(Targets = new[] { nameof(OpenInventory), nameof(OpenContainer) })]
    public void CloseAll()
    {
        HUDController.Instance!.IsInventoryOpen = false;
        var window = ContainerController.Instance!;
        if (window.gameObject.activeSelf) window.Close();
        InventoryController.Instance!.Clear();                 // no cells left from the last opening
        _rt.StepFrames(2);
    }

    [Benchmark]
    public int OpenInventory()
    {
        var screen = InventoryController.Instance!;
        var watch = Stopwatch.StartNew();
        HUDController.Instance!.IsInventoryOpen = true;
        screen.Refresh();
        return StepUntilListed(() => screen.Cells.Count, watch, _inventory);
    }

    [Benchmark]
    public int OpenContainer() => OpenContainer(_container);

    private int OpenContainer(FillFigures figures)
    {
        var window = ContainerController.Instance!;
        var watch = Stopwatch.StartNew();
        _player.Fields.Container = new Container(_crate, "Crate") { IsPersistent = true, Hash = 1 };
        window.PopulateContainer(false);
        HUDController.Instance!.IsInventoryOpen = true;
        window.Show();
        return StepUntilListed(() => window.Cells.Count, watch, figures);
    }

    [GlobalSetup(Target = nameof(SteadyOpenFrame))]
    public void SetupOpen()
    {
        Setup();
        HUDController.Instance!.IsInventoryOpen = true;
        _rt.StepFrames(120);
    }

    /// <summary>A frame with the inventory open on its 500 listed items.</summary>
    [Benchmark]
    public void SteadyOpenFrame() => _rt.Step(Dt);

    [GlobalSetup(Target = nameof(SteadyContainerFrame))]
    public void SetupContainer()
    {
        Setup();
        OpenContainer(new FillFigures("unused"));
        _rt.StepFrames(120);
    }

    /// <summary>A frame with the container window open on its 500 listed items beside the inventory.</summary>
    [Benchmark]
    public void SteadyContainerFrame() => _rt.Step(Dt);

    private int StepUntilListed(Func<int> listed, Stopwatch watch, FillFigures figures)
    {
        int frames = 0, collections = GC.CollectionCount(0);
        double opening = 0;
        _fill.Clear();
        do
        {
            if (frames > 0) watch.Restart();
            int before = listed();
            _rt.Step(Dt);
            double ms = watch.Elapsed.TotalMilliseconds;
            if (frames == 0) opening = ms;
            else _fill.Add((ms, listed() - before));
            frames++;
        }
        while (listed() < Items && frames < 1000);
        collections = GC.CollectionCount(0) - collections;
        // the steady frame right after (the quickest of a few: the least disturbed by the rest of the machine)
        double steady = double.MaxValue;
        for (int i = 0; i < 9; i++)
        {
            watch.Restart();
            _rt.Step(Dt);
            steady = Math.Min(steady, watch.Elapsed.TotalMilliseconds);
        }
        figures.Add(opening, _fill, frames, steady, collections);
        return frames;
    }

    private readonly List<(double Ms, int Cells)> _fill = new();

    /// <summary>The per-frame figures of one screen's openings, kept over every operation and printed at the end.</summary>
    private sealed class FillFigures(string name)
    {
        private readonly List<double> _opening = new(), _worstFill = new(), _steady = new(), _fillShare = new(), _cell = new();
        private readonly List<int> _frames = new(), _collections = new();

        public void Add(double opening, List<(double Ms, int Cells)> fill, int frames, double steady, int collections)
        {
            _collections.Add(collections);
            _opening.Add(opening);
            _frames.Add(frames);
            _steady.Add(steady);
            // a fill frame's share: what it costs beyond the steady frame; one cell is a frame's share over the cells it listed
            double worst = 0;
            var perCell = new List<double>();
            foreach (var (ms, cells) in fill)
            {
                worst = Math.Max(worst, ms);
                if (cells > 0) perCell.Add(Math.Max(0, ms - steady) / cells);
            }
            _worstFill.Add(worst);
            _fillShare.Add(Math.Max(0, worst - steady));
            if (perCell.Count > 0) _cell.Add(Median(perCell));
        }

        public void Print()
        {
            if (_opening.Count == 0) return;
            double cell = _cell.Count > 0 ? Median(_cell) : 0;
            Console.WriteLine(
                $"// Item screens, {name}, {Items} items, {_opening.Count} openings (median, min-max): " +
                $"opening frame {Median(_opening):0.00} ms ({_opening.Min():0.00}-{_opening.Max():0.00}); " +
                $"worst fill frame {Median(_worstFill):0.00} ms ({_worstFill.Min():0.00}-{_worstFill.Max():0.00}), beyond the steady frame " +
                $"{Median(_fillShare):0.00} ms ({_fillShare.Min():0.00}-{_fillShare.Max():0.00}) against the {HUDController.FillSliceMilliseconds:0} ms slice " +
                $"plus one cell of {cell:0.000} ms; frames to fill {Median(_frames.Select(f => (double)f).ToList()):0} ({_frames.Min()}-{_frames.Max()}); " +
                $"steady frame after it {Median(_steady):0.00} ms; garbage collections during a fill {_collections.Min()}-{_collections.Max()}");
        }

        private static double Median(List<double> values)
        {
            var sorted = values.ToArray();
            Array.Sort(sorted);
            return sorted[sorted.Length / 2];
        }
    }
}
