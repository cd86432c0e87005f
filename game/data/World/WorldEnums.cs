namespace Game.Data;

// The kinds of place (LocationType) and of zone or area (AreaPriority) are shared with the saved places
// and live beside them in Game.World.

/// <summary>Properties of an area that other areas can require or exclude.</summary>
[Flags]
public enum AreaFlags
{
    None = 0,
    InteriorBuildings = 1,
    Water = 2,
    Reserved_4 = 4,
}

/// <summary>The danger shown to the player for a zone.</summary>
public enum AreaDangerLevel
{
    Normal = 0,
    Warning = 1,
    Danger = 2,
}

/// <summary>When an object-creation list creates its characters.</summary>
public enum ObjectCreationListTrigger
{
    Start = 0,
    Death = 1,
    DeathWithEffect = 2,
}
