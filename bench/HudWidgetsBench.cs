/*
 * Measures what it costs to refresh the HUD widgets by direct calls, without stepping the engine.
 * Setup starts the main scene, gives the widgets their content, runs LateFrame three times and
 * throws if the strip or the companion column lacks the expected entries. LateFrame derives new
 * inputs from the running _frame counter and then calls the widgets' own update methods. Since no
 * operation steps the runtime, game time stands still between operations and the timed effects do
 * not run down.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Bench;

/// <summary>
/// The HUD's widgets in the main scene while playing a generated level, headless: the status-effect strip full (16
/// timed effects, two of them stacked), four companions in the column, the item counts on the heal, food and throw
/// buttons and the crosshair dot. Each operation moves one companion's health and the first-aid stack by one, so a
/// bar and a counter rewrite their labels every frame; bytes allocated per frame should be 0.
/// </summary>
[MemoryDiagnoser]
public class HudWidgetsBench
{
    public const int Companions = 4;
    /// <summary>
    /// Taken from the panel's own slot count, so the strip is still filled if that number changes.
    /// </summary>
    public const int Effects = EffectsUIPanelController.SlotCount;
    private const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";
    private const string Bandages = "e93458d4-7165-4dc3-8717-c582a0f922ab";

    private EngineRuntime _rt = null!;
    private HUDController _hud = null!;
    private CharacterControl _player = null!;
    private readonly List<CharacterControl> _companions = new();
    private readonly List<ItemCounter> _counters = new();
    private InventoryItem _firstAid = null!;
    /// <summary>
    /// Drives the changing inputs; Setup's three calls leave it at 3, so the next operation works
    /// as frame 4.
    /// </summary>
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _rt = MainSceneBench.StartToMenu();
        MainSceneBench.Play(_rt);
        _rt.StepFrames(300);
        var level = LevelController.Instance ?? throw new InvalidOperationException("no level");
        _hud = HUDController.Instance ?? throw new InvalidOperationException("no HUD");
        _player = level.Player ?? throw new InvalidOperationException("no player");
        var kind = ContentDatabase.ById<CharacterTemplate>(RaiderKind);
        for (int i = 0; i < Companions; i++)
        {
            var c = kind.Instantiate(_player.transform.position + _player.transform.right * (1.5f + i), Quaternion.identity, 0)!;
            // The snapshot below takes the same id, and the index keeps the ids of the companions
            // distinct.
            c.StaticFields.SlaveId = "bench-companion-" + i;
            c.NPCSnapshot = new NPCSnapshot { Id = c.StaticFields.SlaveId, FirstName = "Companion" + i };
            _companions.Add(c);
        }
        var effects = level.EffectsManager ?? throw new InvalidOperationException("no effects manager");
        for (int i = 0; i < Effects; i++)
        {
            // Ids count up from 950, so each effect is separate; only the first two get a stack
            // count, and the loop below applies those three times each.
            var e = new EffectDescriptor { Id = (SpellId)(950 + i), TypeId = EffectId.MoveRatio, Value = 1f, Duration = 600f, Icon = "Icons/Status/Shield",
                StackCount = i < 2 ? 5 : 0, StackType = EffectStackType.UniquePerSource };
            for (int s = 0; s < (i < 2 ? 3 : 1); s++) effects.Apply(e, _player, _player, 0f, false);
        }
        _firstAid = new InventoryItem { Id = Bandages, Count = 5 };
        _player.Inventory!.Add(_firstAid);
        _player.Inventory.Equipment[EquipmentSlot.FirstAid] = _player.Inventory.Items.First(i => i.Id == Bandages);
        // Re-read from the slot so that LateFrame changes the count of the equipped instance,
        // whichever object the inventory lists.
        _firstAid = _player.Inventory.Equipment[EquipmentSlot.FirstAid]!;
        _hud.OnTeamStateChange();
        _rt.StepSeconds(2f);
        foreach (var b in new[] { HudButton.Heal, HudButton.Food, HudButton.Throw })
            _counters.Add(_hud.Get(b).GetComponentInChildren<ItemCounter>(true) ?? throw new InvalidOperationException("a button has no counter"));
        // Runs before the checks below, so they see refreshed widgets, and first-call costs fall
        // outside the measurement.
        for (int i = 0; i < 3; i++) LateFrame();
        var strip = _hud.EffectsPanel ?? throw new InvalidOperationException("no effect strip");
        // More entries than Effects are accepted here, while the companion column must match
        // exactly.
        if (strip.Entries.Count < Effects) throw new InvalidOperationException($"{strip.Entries.Count} effects listed");
        var column = _hud.SlaveContainerController ?? throw new InvalidOperationException("no companion column");
        if (column.ShownBars != Companions) throw new InvalidOperationException($"{column.ShownBars} companion bars");
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void LateFrame()
    {
        _frame++;
        var c = _companions[_frame % Companions];
        // Health runs from 50% to 89%. Companion 1 is served on frames 1, 5, 9 and gets 0.51,
        // 0.55, 0.59, so its value differs at each turn, also when the cycle wraps at 40.
        c.Health = c.MaxHealth * (0.5f + 0.01f * (_frame % 40));
        // Stays within 1 to 150 and never reaches zero: frame 149 gives 150, frame 150 gives 1.
        _firstAid.Count = 1 + _frame % 150;
        _hud.EffectsPanel!.UpdateManaged();
        _hud.SlaveContainerController!.UpdateSlaves();
        for (int i = 0; i < _counters.Count; i++) _counters[i].Refresh(false);
        _hud.CrossHairDot!.UpdateManaged(_player);
    }
}
