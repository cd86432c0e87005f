using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Navigation;
using Engine.Physics;
using Engine.Trees;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Bench;

/// <summary>
/// The brain of 50 NPCs of the shipped raider kind in four mutually hostile teams, all within reach of each other in
/// a generated Bunker level, each with a one-task tree, headless. One operation is one frame's brain work for all
/// fifty as the character update calls it: the nearby list, the target update, the aggro step and the NPC step (its
/// destination step does nothing yet). The clock does not run between operations, so each operation lets the
/// twentieth of the fifty whose 0.33 s check (and tree tick) would fall in a 60 Hz frame do it.
/// </summary>
[MemoryDiagnoser]
public class BrainBench
{
    public const int Npcs = 50;
    private const int FramesPerCheck = 20;
    private const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";

    private EngineRuntime _rt = null!;
    private readonly CharacterControl[] _npcs = new CharacterControl[Npcs];

    /// <summary>The fifty, for benchmarks that set up the same scene.</summary>
    internal CharacterControl[] Characters => _npcs;
    private int _frame;
    private Vector3 _rayOrigin, _rayDirection;
    private float _rayLength;
    private readonly RaycastHit[] _hits = new RaycastHit[64];

    private sealed class Idle : TreeTask
    {
        public override TaskResult OnUpdate() => TaskResult.Success;
    }

    [GlobalSetup]
    public void Setup()
    {
        _rt = CharactersInBunkerBench.CreateRuntime();
        var level = CharactersInBunkerBench.GenerateBunker(_rt);
        var start = level.Layout.CurrentDungeon!.AllTiles[0].Placement.center;
        NavMesh.SamplePosition(start + Vector3.up * 0.5f, out var centre, 5f, NavMesh.AllAreas);
        StandalonePlay.PlacePlayer(level, "a39f684f-aa16-4998-b7c5-ce6e3f624bb4", centre.position + new Vector3(0f, 0f, 40f), 0f);
        for (int i = 0; i < Npcs; i++)
        {
            float a = i * 2.39996f;
            var at = centre.position + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (1f + i % 7);
            _npcs[i] = ContentDatabase.ById<CharacterTemplate>(RaiderKind).Instantiate(at, Quaternion.Euler(0f, i * 37f, 0f), 1 + i % 4)!;
        }
        while (!Array.TrueForAll(_npcs, c => c.Fields.AfterStartCompleted)) _rt.Step(1f / 60f);
        var factions = level.Hub.FactionManager;   // without a relations service every other team is hostile
        if (factions != null)
            for (int a = 1; a <= 4; a++)
                for (int b = 1; b <= 4; b++)
                    if (a != b) factions.SetTeamRelation(a, b, UnitRelation.Hostle);
        foreach (var c in _npcs)
        {
            var tree = new GameObject("Tree").AddComponent<BehaviorTree>();
            tree.asset = new BehaviorTreeAsset(new Idle());
            AIControl.BindBehaviorTree(c, tree);
            c.BehaviorTree = tree;
            c.StaticFlags.AIBehaviorTree = true;
        }
        level.Hub.GameStatus = GameStatus.Playing;
        level.Hub.LevelState.StartTime = 0.001f;
        _rt.StepSeconds(3f, 1f / 60f);   // past the area's first seconds, everyone spotted and alarmed
        for (int i = 0; i < 4 * FramesPerCheck; i++) Frame();

        // a due check's ray: the first raider's head to an enemy's, through the crowd
        var from = _npcs[0];
        var to = from.enemies[Math.Min(5, from.enemies.Count - 1)];
        _rayOrigin = from.HeadColliderCenter;
        var way = AIControl.RayTargetOf(to) - _rayOrigin;
        _rayLength = way.magnitude + 1f;
        _rayDirection = way / way.magnitude;
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void Frame()
    {
        int slot = _frame++ % FramesPerCheck;
        for (int i = 0; i < Npcs; i++)
        {
            var c = _npcs[i];
            var brain = c.AiControl!;
            if (i % FramesPerCheck == slot)
            {
                c.Timings.EnemyCheck = -1f;
                brain.behaviorTreeUpdateTime = -10f;
            }
            brain.UpdateManaged();
            brain.UpdateTarget();
            brain.UpdateAggroStatus();
            brain.UpdateAI();
        }
    }

    /// <summary>The nearby lists alone, for the fifty.</summary>
    [Benchmark]
    public void Nearby()
    {
        for (int i = 0; i < Npcs; i++) _npcs[i].AiControl!.UpdateManaged();
    }

    /// <summary>The target update without a due check (the enemy lists rebuilt), for the fifty.</summary>
    [Benchmark]
    public void TargetLists()
    {
        for (int i = 0; i < Npcs; i++) _npcs[i].AiControl!.UpdateTarget();
    }

    /// <summary>The due checks of one frame alone: the visibility rays, scores and choice of a twentieth of the fifty.</summary>
    [Benchmark]
    public void Checks()
    {
        int slot = _frame++ % FramesPerCheck;
        for (int i = slot; i < Npcs; i += FramesPerCheck)
        {
            _npcs[i].Timings.EnemyCheck = -1f;
            _npcs[i].AiControl!.UpdateSelectionInfo();
        }
    }

    /// <summary>The physics query of one visibility ray alone (every hit along it), as a due check asks it.</summary>
    [Benchmark]
    public int VisibilityRay()
        => Physics.RaycastNonAlloc(_rayOrigin, _rayDirection, _hits, _rayLength, LayerMasks.RaycastShootMask, TriggerMode.Ignore);

    /// <summary>The same ray asking only for the nearest hit.</summary>
    [Benchmark]
    public bool VisibilityRayClosest()
        => Physics.Raycast(_rayOrigin, _rayDirection, out _, _rayLength, LayerMasks.RaycastShootMask, TriggerMode.Ignore);

    /// <summary>The aggro step and the NPC step alone, for the fifty.</summary>
    [Benchmark]
    public void AggroAndStep()
    {
        for (int i = 0; i < Npcs; i++)
        {
            var brain = _npcs[i].AiControl!;
            brain.UpdateAggroStatus();
            brain.UpdateAI();
        }
    }
}
