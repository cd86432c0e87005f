/*
 * Measures the time and memory taken by drawing loot. Setup creates the runtime and a level, loads
 * the two templates and spawns the raiders that serve as corpse owners. Searches then draws into
 * one shared list, crates without an owner and corpses with theirs, and returns the summed item
 * counts. It relies on Setup having filled the templates and the owner list, which it reads by
 * index.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Game.Characters;
using Game.Data;
using Game.World;

namespace Bench;

/// <summary>
/// The loot of a Bunker level searched once: 20 supply crates and 10 raider corpses (each with its owner, so the
/// death-type condition is asked) drawn from the shipped loot templates. One operation is the 30 searches.
/// </summary>
[MemoryDiagnoser]
public class LootGenerationBench
{
    public const int Crates = 20, Corpses = 10;
    private const string RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";

    private EngineRuntime _rt = null!;
    private LootTemplate _crate = null!, _corpse = null!;
    private readonly List<CharacterControl> _owners = new();
    private readonly List<InventoryItem> _items = new(16);
    private readonly Pcg32 _random = new(40);

    [GlobalSetup]
    public void Setup()
    {
        _rt = CharactersInBunkerBench.CreateRuntime();
        CharactersInBunkerBench.GenerateBunker(_rt);
        _crate = Content.Load<LootTemplate>("Loot/Crate");
        _corpse = Content.Load<LootTemplate>("Loot/RaiderCorpse");
        var kind = ContentDatabase.ById<CharacterTemplate>(RaiderKind);
        for (int i = 0; i < Corpses; i++)
        {
            var c = kind.Instantiate(new Vector3(i * 3f, 0f, 0f), Quaternion.identity, 1)!;
            // Even indices are burned and odd ones normal, so the ten owners split five and five.
            c.Fields.DeathType = (int)(i % 2 == 0 ? DeathTypes.Burned : DeathTypes.Normal);
            _owners.Add(c);
        }
        _rt.StepFrames(5);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public int Searches()
    {
        int n = 0;
        for (int i = 0; i < Crates; i++)
        {
            // Clearing keeps the list's capacity for reuse and makes Count cover this search
            // alone.
            _items.Clear();
            LootManager.GetItems(_crate, _items, _random, null);
            n += _items.Count;
        }
        for (int i = 0; i < Corpses; i++)
        {
            _items.Clear();
            LootManager.GetItems(_corpse, _items, _random, _owners[i]);
            n += _items.Count;
        }
        return n;
    }
}
