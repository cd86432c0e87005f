using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Bench;

/// <summary>
/// Fifty raiders killed by the damage rules in a generated Bunker level, headless, lying as ragdolls on their teams'
/// dead lists: one operation is one frame's census of the three teams that hold only bodies, which runs each
/// body's upkeep (ground test, armour and thermal look, shadow blob, late burn).
/// </summary>
[MemoryDiagnoser]
public class DeadBodiesBench
{
    public const int Bodies = 50;
    private const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";

    private EngineRuntime _rt = null!;
    private readonly TeamStatus[] _teams = new TeamStatus[3];

    [GlobalSetup]
    public void Setup()
    {
        _rt = CharactersInBunkerBench.CreateRuntime();
        var level = CharactersInBunkerBench.GenerateBunker(_rt);
        var hub = level.Hub;
        LevelController.AddCombatServices(hub.gameObject, hub);
        var points = new List<Vector3>();
        foreach (var t in level.Layout.CurrentDungeon!.AllTiles)
            if (NavMesh.SamplePosition(t.Placement.center + Vector3.up * 0.5f, out var hit, 3f, NavMesh.AllAreas)) points.Add(hit.position);
        var player = StandalonePlay.PlacePlayer(level, "a39f684f-aa16-4998-b7c5-ce6e3f624bb4", points[0], 0f);
        var npcs = new CharacterControl[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            float a = i * 2.39996f;
            var at = points[(i + 1) % points.Count] + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (0.8f + (i % 3) * 0.7f);
            if (NavMesh.SamplePosition(at + Vector3.up * 0.5f, out var hit, 3f, NavMesh.AllAreas)) at = hit.position;
            npcs[i] = ContentDatabase.ById<CharacterTemplate>(RaiderKind).Instantiate(at, Quaternion.identity, 1 + i % 3)!;
        }
        while (!Array.TrueForAll(npcs, c => c.Fields.AfterStartCompleted) || !player.Fields.AfterStartCompleted) _rt.Step(1f / 60f);
        hub.GameStatus = GameStatus.Playing;
        foreach (var c in npcs)
            hub.DamageSystem!.ApplyDamage(new DamageInfo
            {
                Damage = 10000f, Source = player, Target = c, HitPart = HitPart.Torso, Collider = c.BodyCollider,
                DamageVelocity = Vector3.forward * 20f, HitPoint = c.transform.position + Vector3.up,
            });
        _rt.StepSeconds(4f, 1f / 60f);   // past the body timeline: every body on its dead list
        for (int t = 0; t < 3; t++) _teams[t] = hub.Teams[t + 1];
        int dead = 0;
        foreach (var team in _teams) dead += team.DeadCharacters.Count;
        if (dead != Bodies) throw new InvalidOperationException($"{dead} of {Bodies} bodies reached the dead lists");
        for (int i = 0; i < 120; i++) Frame();   // buffers warm
    }

    /// <summary>The census of the three teams of bodies: every dead list's upkeep.</summary>
    [Benchmark]
    public void Frame()
    {
        for (int t = 0; t < _teams.Length; t++) _teams[t].Update();
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();
}
