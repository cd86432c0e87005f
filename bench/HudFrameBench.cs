using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Particles;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Bench;

/// <summary>
/// The HUD's whole late update in the main scene while playing a generated level, headless: the HUD's frame update
/// (its controls, the target bar and the crosshair), the map clock, the movement pad and the unit frames of 20 raiders
/// standing in view, all shown, with 10 combat numbers in flight. Time does not move between operations, so the frames
/// stay shown and the numbers stay alive; bytes allocated per frame should be 0.
/// </summary>
[MemoryDiagnoser]
public class HudFrameBench
{
    public const int Raiders = 20;
    public const int Numbers = 10;
    private const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";

    private EngineRuntime _rt = null!;
    private LevelController _level = null!;
    private HUDController _hud = null!;
    private readonly List<UnitFrame3DBehavior> _frames = new();

    [GlobalSetup]
    public void Setup()
    {
        _rt = MainSceneBench.StartToMenu();
        MainSceneBench.Play(_rt);
        _rt.StepFrames(300);
        _level = LevelController.Instance ?? throw new InvalidOperationException("no level");
        _hud = HUDController.Instance ?? throw new InvalidOperationException("no HUD");
        var player = _level.Player ?? throw new InvalidOperationException("no player");
        var kind = ContentDatabase.ById<CharacterTemplate>(RaiderKind);
        var raiders = new List<CharacterControl>();
        var ahead = player.transform.forward;
        var right = player.transform.right;
        for (int i = 0; i < Raiders; i++)
        {
            var at = player.transform.position + ahead * (4f + i / 5 * 1.5f) + right * (i % 5 - 2) * 1.2f;
            raiders.Add(kind.Instantiate(at, Quaternion.identity, 1)!);
        }
        for (int i = 0; i < 600 && !raiders.TrueForAll(c => c.Fields.AfterStartCompleted && c.UnitFrameBehavior != null); i++) _rt.Step(1f / 60f);
        foreach (var r in raiders)
        {
            var frame = r.UnitFrameBehavior ?? throw new InvalidOperationException("a raider has no unit frame");
            if (!frame.OnShow(true)) throw new InvalidOperationException("a raider's frame would not show");
            _frames.Add(frame);
        }
        player.Target = raiders[0];
        _rt.StepFrames(2);
        var texts = CombatTextRendererParticleSystem.Instance?.TextRendererParticleSystemNormal ?? throw new InvalidOperationException("no combat text renderer");
        texts.Clear();
        for (int i = 0; i < Numbers; i++) texts.Spawn(-(i + 3), raiders[i].transform.position + Vector3.up, Color.white, 1f, 1e6f);
        if (texts.activeCount != Numbers) throw new InvalidOperationException($"{texts.activeCount} numbers in flight");
        for (int i = 0; i < 3; i++) LateFrame();
        if (!_frames.TrueForAll(f => f.IsShown)) throw new InvalidOperationException("a frame hid");
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void LateFrame()
    {
        _hud.UpdateQuickControls(_level);
        _hud.UpdateFrame(_level);
        if (_hud.MapClock != null) _hud.MapClock.UpdateManaged();
        if (_hud.MovementPad != null) _hud.MovementPad.UpdatePad();
        foreach (var f in _frames) f.UpdateManaged();
    }
}
