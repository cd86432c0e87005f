namespace Game.Data;

/// <summary>A zone of the world map. Grown by the issue of areas, zones, encounters and spawns.</summary>
public class ZoneTemplate : EntityWithId
{
    /// <summary>Where a dead character's body is kept.</summary>
    public const string Corpse = "b721e609-2662-4158-b9d0-f717eeaba463";

    public const string Home = "4b29359b-351f-464b-bc8b-32a1d830d8a0";

    public const string Graveyard = "6240d11a-2301-49a8-a1e0-e793e0fe5f2e";

    /// <summary>The zone a new character starts in.</summary>
    public const string SurvivorCamp = "97891cc1-06af-4dfe-8537-a8e0931b9894";

    public string DisplayName = "";
}
