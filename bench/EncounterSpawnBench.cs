using BenchmarkDotNet.Attributes;
using Engine;
using Game;
using Game.AI;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Bench;

/// <summary>
/// The raider hideout's encounter drawn from its area template at a fixed seed and its teams spawned by the spawn
/// points of a generated Bunker level (by priority, as the level finisher runs them), characters instantiated from
/// their templates; headless, the level already built. One operation is one draw and one full spawn; the characters
/// are destroyed between operations.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(30)]
[WarmupCount(3)]
public class EncounterSpawnBench
{
    private const string Hideout = "64f005f5-4999-4f94-baf1-ae2d2675bd10";

    private EngineRuntime _rt = null!;
    private LevelController _level = null!;
    private AreaTemplate _hideout = null!;
    private ObjectCreate[] _points = [];
    private int _seed;

    private static readonly Vector3[] Steps = [new(0.75f, 0f, 0.75f), new(-0.75f, 0f, 0.75f)];

    /// <summary>Characters spawned by the last operation.</summary>
    public int Spawned { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _rt = EngineRuntime.Create(GameAssembly.Include(new EngineOptions
        {
            Headless = true, IsTest = false, LogToFile = false, SolutionFileName = "Hollowmark.slnx", DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-bench-"),
        }));
        _rt.Work.Unlimited = true;
        GameTables.LoadCurrent();
        var standalone = StandaloneLevel.Create("Dungeon/Flows/Bunker", 20260101);
        _rt.StepFrames(2);
        standalone.Build("Bunker");
        for (int i = 0; i < 6000 && !standalone.IsFinished; i++) _rt.Step(1f / 60f);
        if (!standalone.IsFinished) throw new InvalidOperationException("the Bunker level was not finished");
        _level = standalone.Hub;
        _hideout = ContentDatabase.ById<AreaTemplate>(Hideout);
        // the level's own points, each primary and secondary one tripled a step away, so that the hideout's teams
        // (a chief, 11 to 13 raiders, 7 to 9 militia or 2 to 3 hunters, a wanderer) find room for about 25 characters
        foreach (var point in Objects.FindAll<ObjectCreate>())
            if (point.UnitTeam is UnitTeams.Primary or UnitTeams.Secondary)
                foreach (var step in Steps)
                    EngineObject.Instantiate(point.gameObject, point.transform.position + step, point.transform.rotation, point.transform.parent);
        _rt.StepFrames(1);
        var points = Objects.FindAll<ObjectCreate>();
        Array.Sort(points, (a, b) => b.Priority != a.Priority ? b.Priority.CompareTo(a.Priority) : a.InstanceId.CompareTo(b.InstanceId));
        _points = points;
        if (_points.Length == 0) throw new InvalidOperationException("the Bunker level has no spawn points");
        Console.WriteLine($"// {_points.Length} spawn points; one operation spawns {DrawAndSpawnHideout()} characters");
        Clear();
        _seed = 0;
    }

    [IterationCleanup]
    public void Clear()
    {
        foreach (var go in _level.UnparantedSceneGameObjects)
            if (go != null) EngineObject.DestroyImmediate(go);
        _level.UnparantedSceneGameObjects.Clear();
    }

    [Benchmark]
    public int DrawAndSpawnHideout()
    {
        var random = new Pcg32((ulong)(4601 + _seed++ % 8));
        var encounter = _level.GetEncounterGenerator().GenerateRandom(_hideout, random, false);
        _level.SetEncounter(encounter, encounter.DungeonFlow, 4601);
        int before = _level.UnparantedSceneGameObjects.Count;
        foreach (var point in _points) point.Create();
        Spawned = _level.UnparantedSceneGameObjects.Count - before;
        return Spawned;
    }

    /// <summary>The draw alone, for comparison: the area's flow, encounter and four teams.</summary>
    [Benchmark]
    public int DrawHideout()
    {
        var random = new Pcg32((ulong)(4601 + _seed++ % 8));
        return _level.GetEncounterGenerator().GenerateRandom(_hideout, random, false).Teams!.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();
}
