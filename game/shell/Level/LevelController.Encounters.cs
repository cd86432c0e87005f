using Engine;
using Game.AI;
using Game.Data;
using Game.World;

namespace Game.Shell;

// The encounter the next level is built for, and first names.
public sealed partial class LevelController
{
    /// <summary>The encounter the next level is generated for: the level's own copy (its teams are shared with the copy's source).</summary>
    public EncounterInstance CurrentEncounter { get; private set; }

    private EncounterGenerator? encounterGenerator;

    // ----- encounters

    /// <summary>The level's one encounter generator, reading this level's round clock and difficulty.</summary>
    public EncounterGenerator GetEncounterGenerator() => encounterGenerator ??= new EncounterGenerator(this);

    /// <summary>Makes a copy of <paramref name="encounter"/> current, reseeds both sources with <paramref name="seed"/> and hands the flow to the generator.</summary>
    public void SetEncounter(EncounterInstance encounter, string? flow, int seed)
    {
        CurrentEncounter = encounter;
        StaticRnd = NewSource(seed);
        PlayerRnd = NewSource(seed);
        UseFlow(flow);
    }

    /// <summary>Draws an encounter for <paramref name="areaTemplate"/> from <see cref="PlayerRnd"/> and sets it up with <paramref name="seed"/>.</summary>
    public EncounterInstance GenerateEncounter(AreaTemplate? areaTemplate, int seed, bool isAdjective)
    {
        var instance = GetEncounterGenerator().GenerateRandom(areaTemplate, PlayerRnd, isAdjective);
        SetEncounter(instance, instance.DungeonFlow, seed);
        return instance;
    }

    /// <summary>For an area living on the world map: a flow drawn by weight from its parent template's maps, else its encounter's own.</summary>
    public void GenerateLiveEncounter(AreaBehavior? area)
    {
        if (area == null) return;
        var encounter = area.Encounter;
        string? flow = encounter.DungeonFlow;
        var maps = area.ParentAreaTemplate?.Maps;
        if (maps != null && maps.Length > 0)
        {
            int i = MathExtensions.Sample(maps, PlayerRnd);
            if (i >= 0) flow = maps[i].Flow;
        }
        SetEncounter(encounter, flow, SessionSeed);
    }

    // ----- names

    /// <summary>
    /// A first name from the tuning record's pool for <paramref name="gender"/>, drawn with the engine's global
    /// source (<see cref="CharacterControlBaseConfig.PickFirstName"/>: an index in 0 to 99; a pool shorter than that
    /// is refused, and content validation refuses it at start-up).
    /// </summary>
    public string GetRandomCharacterName(Gender gender) => Config.PickFirstName(gender, Rng.Source);
}
