using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;
using Game.Characters;
using Game.Data;
using Game.World;

namespace Bench;

/// <summary>
/// A bunker door in a generated Bunker level, headless, with the player beside it: <see cref="DoorComesToRest"/> is one
/// 1/60 s frame in which the door, toggled just before with no opening time, comes to rest and switches its carving
/// obstacle (re-carving the doorway in the navigation phase and refreshing the region graph with a path query);
/// <see cref="QuietFrame"/> is the same frame with the door still, so the difference is the door's rest.
/// </summary>
[MemoryDiagnoser]
public class DoorRestBench
{
    private EngineRuntime _rt = null!;
    private DoorTrigger _door = null!;
    private CharacterControl _player = null!;
    private readonly NavMeshPath _path = new();
    private Vector3 _a, _b;

    [GlobalSetup]
    public void Setup()
    {
        _rt = CharactersInBunkerBench.CreateRuntime();
        var level = CharactersInBunkerBench.GenerateBunker(_rt).Hub;
        var roots = new List<GameObject>();
        foreach (var root in Scenes.Active.GetRootGameObjects())
            foreach (var d in root.GetComponentsInChildren<DoorTrigger>())
                if (!d.IsLocked && (_door == null || d.GetInstanceID() < _door.GetInstanceID())) _door = d;
        if (_door == null) throw new InvalidOperationException("the Bunker level has no unlocked door");
        var template = _door.DoorTemplate!;
        _door.DoorTemplate = new DoorTemplate { DisplayName = template.DisplayName, TimeToOpen = 0f, FinalFXDistance = template.FinalFXDistance };
        var frame = _door.transform.parent!;
        _a = frame.position + frame.forward * 2f;
        _b = frame.position - frame.forward * 2f;
        var at = NavMesh.SamplePosition(_a, out var hit, 3f, NavMesh.AllAreas) ? hit.position : _a;
        _player = ContentDatabase.ById<CharacterTemplate>("a39f684f-aa16-4998-b7c5-ce6e3f624bb4").Instantiate(at, Quaternion.identity, 0)!;
        while (!_player.Fields.AfterStartCompleted) _rt.Step(1f / 60f);
        for (int i = 0; i < 8; i++) DoorComesToRest();   // every buffer of both carvings made
        _rt.StepFrames(60);
    }

    [Benchmark]
    public bool DoorComesToRest()
    {
        _door.Toggle(_player);
        _rt.Step(1f / 60f);
        return NavMesh.CalculatePath(_a, _b, NavMesh.AllAreas, _path);
    }

    [Benchmark(Baseline = true)]
    public bool QuietFrame()
    {
        _rt.Step(1f / 60f);
        return NavMesh.CalculatePath(_a, _b, NavMesh.AllAreas, _path);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();
}
