using BenchmarkDotNet.Attributes;
using Engine;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Shell;

namespace Bench;

/// <summary>
/// The item screens in the playing main scene with 500 items: opening the inventory (the list refilled in the HUD's
/// 2 ms slices; one operation is the opening frame and every frame until all 500 cells are listed, returning how many
/// frames that took), the same for the container window over a 500-item crate, and a steady frame with the
/// inventory open (bytes allocated per frame should be 0).
/// </summary>
[MemoryDiagnoser]
public class ItemScreensBench
{
    public const int Items = 500;
    private const string Vest = "f3041bf1-240f-4b1f-bb45-455efce22909";

    private EngineRuntime _rt = null!;
    private CharacterControl _player = null!;
    private readonly List<InventoryItem> _crate = new();

    [GlobalSetup]
    public void Setup()
    {
        _rt = MainSceneBench.StartToMenu();
        MainSceneBench.Play(_rt);
        _rt.StepFrames(300);
        _player = LevelController.Instance!.Player!;
        for (int i = 0; i < Items; i++)
        {
            _player.Inventory!.Add(new InventoryItem { Id = Vest, Count = 1 });
            _crate.Add(new InventoryItem { Id = Vest, Count = 1 });
        }
        _rt.StepFrames(5);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [IterationSetup(Targets = new[] { nameof(OpenInventory), nameof(OpenContainer) })]
    public void CloseAll()
    {
        HUDController.Instance!.IsInventoryOpen = false;
        _rt.StepFrames(2);
    }

    [Benchmark]
    public int OpenInventory()
    {
        var screen = InventoryController.Instance!;
        HUDController.Instance!.IsInventoryOpen = true;
        screen.Refresh();
        return StepUntilListed(() => screen.Cells.Count);
    }

    [Benchmark]
    public int OpenContainer()
    {
        var window = ContainerController.Instance!;
        _player.Fields.Container = new Container(_crate, "Crate") { IsPersistent = true, Hash = 1 };
        window.PopulateContainer(false);
        HUDController.Instance!.IsInventoryOpen = true;
        window.Show();
        return StepUntilListed(() => window.Cells.Count);
    }

    [GlobalSetup(Target = nameof(SteadyOpenFrame))]
    public void SetupOpen()
    {
        Setup();
        HUDController.Instance!.IsInventoryOpen = true;
        _rt.StepFrames(120);
    }

    [Benchmark]
    public void SteadyOpenFrame() => _rt.Step(1f / 60f);

    private int StepUntilListed(Func<int> listed)
    {
        int frames = 0;
        do
        {
            _rt.Step(1f / 60f);
            frames++;
        }
        while (listed() < Items && frames < 1000);
        return frames;
    }
}
