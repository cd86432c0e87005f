using Game.World;

namespace Game.Data;

/// <summary>
/// A zone of the world map. Zones are unlocked one after another (<see cref="NextZone"/>); four of them are
/// fixed and every content set must hold them (<see cref="FixedZoneIds"/>).
/// </summary>
public class ZoneTemplate : EntityWithId
{
    /// <summary>Where a dead character's body is kept.</summary>
    public const string Corpse = "b721e609-2662-4158-b9d0-f717eeaba463";

    public const string Home = "4b29359b-351f-464b-bc8b-32a1d830d8a0";

    public const string Graveyard = "6240d11a-2301-49a8-a1e0-e793e0fe5f2e";

    /// <summary>The zone a new character starts in.</summary>
    public const string SurvivorCamp = "97891cc1-06af-4dfe-8537-a8e0931b9894";

    /// <summary>The four zones the game looks up by id and that content must therefore hold.</summary>
    public static IReadOnlyList<string> FixedZoneIds { get; } = [Corpse, Home, Graveyard, SurvivorCamp];

    public string Name = "";

    /// <summary>The zone that follows this one, or none.</summary>
    public ZoneTemplate? NextZone;

    /// <summary>Progress needed to complete the zone.</summary>
    public int MaxProgress;

    /// <summary>Locked when a game starts.</summary>
    public bool InitialLock = true;

    /// <summary>Fixed places are spawned.</summary>
    public bool StaticSpawn = true;

    /// <summary>Random places are spawned.</summary>
    public bool RandomSpawn;

    public AreaPriority Priority = AreaPriority.None;
    public AreaDangerLevel DangerLevel = AreaDangerLevel.Normal;

    /// <summary>Not listed.</summary>
    public bool IsHidden;

    /// <summary>Plays in the current scene rather than loading <see cref="Scene"/>.</summary>
    public bool UseCurrentScene;

    /// <summary>Name of the scene to load.</summary>
    public string Scene = "";

    /// <summary>Weather sets (content/Weather/Sets paths) whose weathers can occur here; empty: the level flow's sets.</summary>
    public List<string> WeatherSetOptions = new();

    /// <summary>
    /// The fixed zone ids that <paramref name="zones"/> does not hold as zones, in the order of
    /// <see cref="FixedZoneIds"/>; empty when all four are there.
    /// </summary>
    public static IReadOnlyList<string> MissingFixedZones(ZoneDataBase zones)
    {
        ArgumentNullException.ThrowIfNull(zones);
        var missing = new List<string>();
        foreach (var id in FixedZoneIds)
            if (zones.Find(id) == null) missing.Add(id);
        return missing;
    }
}
