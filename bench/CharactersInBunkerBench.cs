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
/// The player and 50 NPCs of the shipped kinds (raiders and traders) set up from their templates in a generated
/// Bunker level, in play, headless: each frame the level runs its teams' census and so every character's update,
/// the rigs animate with the humanoid controller, aim and look-at IK run after animation, and the hit boxes follow
/// the bones through the physics step. One benchmark operation is one 1/60 s frame.
/// </summary>
[MemoryDiagnoser]
public class CharactersInBunkerBench
{
    public const int Npcs = 50;
    private const string PlayerKind = "a39f684f-aa16-4998-b7c5-ce6e3f624bb4";
    private const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";
    private const string TraderKind = "a68c3988-14aa-4919-8852-a922718c286f";

    private EngineRuntime _rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rt = CreateRuntime();
        var level = GenerateBunker(_rt).Hub;

        level.PlayerRnd = new Pcg32(23);
        var target = new GameObject("Target").AddComponent<BenchTarget>().transform;
        var tiles = level.EnsureGeneration().Layout!.CurrentDungeon!.AllTiles;
        var all = new List<CharacterControl>();
        all.Add(Put(PlayerKind, 0, tiles[0].Placement.center, target));
        for (int i = 0; i < Npcs; i++)
        {
            var tile = tiles[(i + 1) % tiles.Count].Placement;
            float a = i * 2.39996f;
            var at = tile.center + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (0.8f + (i % 3) * 0.7f);
            all.Add(Put(i % 5 == 4 ? TraderKind : RaiderKind, 1 + i % 3, at, target));
        }
        while (!all.TrueForAll(c => c.Fields.AfterStartCompleted)) _rt.Step(1f / 60f);
        level.GameStatus = GameStatus.Playing;
        _rt.StepFrames(120);   // every start done, every state and cache warm
    }

    /// <summary>A headless runtime for measuring (not a test runtime), its work budget unlimited, the game tables loaded.</summary>
    internal static EngineRuntime CreateRuntime()
    {
        var rt = EngineRuntime.Create(GameAssembly.Include(new EngineOptions
        {
            Headless = true, IsTest = false, LogToFile = false, SolutionFileName = "Hollowmark.slnx", DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-bench-"),
        }));
        rt.Work.Unlimited = true;
        GameTables.LoadCurrent();
        return rt;
    }

    /// <summary>The stand-alone Bunker level, generated and finished.</summary>
    internal static StandaloneLevel GenerateBunker(EngineRuntime rt)
    {
        var level = StandaloneLevel.Create("Dungeon/Flows/Bunker", 20260101);
        rt.StepFrames(2);
        level.Build("Bunker");
        for (int i = 0; i < 6000 && !level.IsFinished; i++) rt.Step(1f / 60f);
        if (!level.IsFinished) throw new InvalidOperationException("the Bunker level was not finished");
        return level;
    }

    private static CharacterControl Put(string kind, int team, Vector3 at, Transform target)
    {
        if (NavMesh.SamplePosition(at + Vector3.up * 0.5f, out var hit, 3f, NavMesh.AllAreas)) at = hit.position;
        var c = ContentDatabase.ById<CharacterTemplate>(kind).Instantiate(at, Quaternion.Euler(0f, at.x * 37f, 0f), team)!;
        c.gameObject.AddComponent<BenchIKDriver>().Target = target;
        return c;
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void Frame() => _rt.Step(1f / 60f);
}
