using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Bench;

/// <summary>
/// The combat rules headless on a bare level: a raider and 50 training dummies (hostile to it) from their shipped
/// kinds. <see cref="ApplyDamage"/> is one torso hit with its own cast id, so every hit is checked against the log and
/// logged (the log is emptied, keeping its room, before it would outgrow the room it is made with);
/// <see cref="GetDamageDone"/> sums a log of 10,000 entries; <see cref="EffectPass"/> is the full pass over the 50
/// dummies carrying 5 effects each (4 modifier rules and a poison tick through the damage rules).
/// </summary>
[MemoryDiagnoser]
public class CombatRulesBench
{
    public const int Dummies = 50;
    public const int LogEntries = 10_000;
    private const int HitsPerOp = 1000;
    private const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";
    private const string DummyKind = "5d1c7e42-0b9a-4f36-8e21-7a4c3b2d9f10";

    private EngineRuntime _rt = null!;
    private DamageSystem _damage = null!;
    private DamageSystem _bigLog = null!;
    private EffectsManager _effects = null!;
    private CharacterControl _raider = null!;
    private readonly List<CharacterControl> _dummies = new();
    private int _cast, _next;

    [GlobalSetup]
    public void Setup()
    {
        _rt = EngineRuntime.Create(GameAssembly.Include(new EngineOptions
        {
            Headless = true, IsTest = false, LogToFile = false, SolutionFileName = "Hollowmark.slnx", DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-bench-"),
        }));
        GameTables.LoadCurrent();
        var level = LevelController.CreateIn(Scenes.Active);
        level.MenuBehavior?.DisableBehavior();
        level.RunStartRoutine = false;
        _damage = level.DamageSystem!;
        _effects = level.EffectsManager!;
        _effects.DamageSystem = _damage;

        _raider = ContentDatabase.ById<CharacterTemplate>(RaiderKind).Instantiate(new Vector3(0f, 0f, -3f), Quaternion.identity, 1)!;
        var dummy = ContentDatabase.ById<CharacterTemplate>(DummyKind);
        for (int i = 0; i < Dummies; i++)
            _dummies.Add(dummy.Instantiate(new Vector3(i % 10 * 1.5f, 0f, i / 10 * 1.5f), Quaternion.Euler(0f, 180f, 0f), 2)!);
        var all = new List<CharacterControl>(_dummies) { _raider };
        while (!all.TrueForAll(c => c.Fields.AfterStartCompleted)) _rt.Step(1f / 60f);
        _rt.StepFrames(30);
        if (!_damage.ApplyDamage(Hit(_dummies[0]))) throw new InvalidOperationException("the raider's hit on a dummy was refused");

        // a second damage system holding a long log, for the query
        _bigLog = new GameObject("Log").AddComponent<DamageSystem>();
        _bigLog.FactionManager = level.FactionManager;
        for (int i = 0; i < LogEntries; i++)
        {
            var h = Hit(_dummies[i % Dummies]);
            h.Damage = 0.001f;
            _bigLog.ApplyDamage(h);
        }
        if (_bigLog.LogEntries.Count != LogEntries) throw new InvalidOperationException($"the log holds {_bigLog.LogEntries.Count} entries");

        var rules = new[]
        {
            Effect(EffectId.SpeedRatio, 0.8f), Effect(EffectId.DamageTakenRatio, 1.1f), Effect(EffectId.Dazed, 1f),
            Effect(EffectId.PowerUp, 1f, 3), Effect(EffectId.Poisoned, -0.01f, 5, EffectStackType.UniquePerSource),
        };
        foreach (var d in _dummies)
            foreach (var e in rules) _effects.Apply(e, _raider, d, 0f, false);
        for (int i = 0; i < 3; i++) EffectPass();
    }

    private static EffectDescriptor Effect(EffectId type, float value, int stacks = 0, EffectStackType stackType = EffectStackType.Unique)
        => new() { TypeId = type, Value = value, Duration = 1e7f, StackCount = stacks, StackType = stackType };

    private DamageInfo Hit(CharacterControl target) => new()
    {
        Damage = 1f, Source = _raider, Target = target, HitPart = HitPart.Torso, CastId = ++_cast,
        DamageVelocity = Vector3.forward, HitPoint = target.transform.position + Vector3.up,
    };

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark(OperationsPerInvoke = HitsPerOp)]
    public void ApplyDamage()
    {
        if (_damage.LogEntries.Count > DamageSystem.DamageLogCapacity - HitsPerOp) _damage.Clear();
        for (int i = 0; i < HitsPerOp; i++)
        {
            var target = _dummies[_next++ % Dummies];
            target.StaticFields.Health = 100f;
            _damage.ApplyDamage(Hit(target));
        }
    }

    [Benchmark]
    public float GetDamageDone() => _bigLog.GetDamageDone(_dummies[7], _raider, 1e6f);

    [Benchmark]
    public void EffectPass()
    {
        if (_damage.LogEntries.Count > DamageSystem.DamageLogCapacity - 2 * Dummies) _damage.Clear();
        _effects.effectsTick = 0f;
        _effects.UpdateManaged(_dummies, false, 0);
    }
}
