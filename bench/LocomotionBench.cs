using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;
using Game;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Bench;

/// <summary>
/// Locomotion of 50 NPCs of the shipped kinds walking navigation paths in a generated Bunker level, headless: one
/// operation is one frame's steering (a destination each, a new one every 3 s of frames, so the agents re-plan),
/// movement step and body rotation for all fifty, called as the character update and the animator pass call them.
/// </summary>
[MemoryDiagnoser]
public class LocomotionBench
{
    public const int Npcs = 50;
    private const int FramesPerDestination = 180;
    private const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";
    private const string TraderKind = "a68c3988-14aa-4919-8852-a922718c286f";

    private EngineRuntime _rt = null!;
    private readonly CharacterControl[] _npcs = new CharacterControl[Npcs];
    private Vector3[] _points = Array.Empty<Vector3>();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _rt = CharactersInBunkerBench.CreateRuntime();
        var level = CharactersInBunkerBench.GenerateBunker(_rt);
        var tiles = level.Layout.CurrentDungeon!.AllTiles;
        var points = new List<Vector3>();
        foreach (var t in tiles)
            if (NavMesh.SamplePosition(t.Placement.center + Vector3.up * 0.5f, out var hit, 3f, NavMesh.AllAreas)) points.Add(hit.position);
        _points = points.ToArray();
        var camera = new GameObject("Camera");
        StandalonePlay.PlacePlayer(level, "a39f684f-aa16-4998-b7c5-ce6e3f624bb4", _points[0], 0f, camera);
        for (int i = 0; i < Npcs; i++)
        {
            float a = i * 2.39996f;
            var at = _points[(i + 1) % _points.Length] + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (0.8f + (i % 3) * 0.7f);
            if (NavMesh.SamplePosition(at + Vector3.up * 0.5f, out var hit, 3f, NavMesh.AllAreas)) at = hit.position;
            var c = ContentDatabase.ById<CharacterTemplate>(i % 5 == 4 ? TraderKind : RaiderKind).Instantiate(at, Quaternion.identity, 1 + i % 3)!;
            _npcs[i] = c;
        }
        while (!Array.TrueForAll(_npcs, c => c.Fields.AfterStartCompleted)) _rt.Step(1f / 60f);
        level.Hub.GameStatus = GameStatus.Playing;
        _rt.StepFrames(60);
        for (int i = 0; i < 2 * FramesPerDestination; i++) Frame();   // paths planned, buffers warm
    }

    /// <summary>Steering alone: the fifty destinations of the frame.</summary>
    [Benchmark]
    public void Steering()
    {
        int leg = _frame++ / FramesPerDestination;
        for (int i = 0; i < Npcs; i++) _npcs[i].AiControl!.SetDestination(_points[(i + leg) % _points.Length]);
    }

    /// <summary>The movement step alone, for the fifty.</summary>
    [Benchmark]
    public void MovementStep()
    {
        for (int i = 0; i < Npcs; i++) _npcs[i].UpdateMovementStep();
    }

    /// <summary>The body rotation alone, for the fifty.</summary>
    [Benchmark]
    public void Rotation()
    {
        for (int i = 0; i < Npcs; i++) _npcs[i].UpdateRotation();
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void Frame()
    {
        int leg = _frame++ / FramesPerDestination;
        for (int i = 0; i < Npcs; i++)
        {
            var c = _npcs[i];
            c.AiControl!.SetDestination(_points[(i + leg) % _points.Length]);
            c.UpdateMovementStep();
            c.UpdateRotation();
        }
    }
}
