namespace Game.Data;

/// <summary>Which marker a saved place gets on the world map.</summary>
public enum LocationType
{
    Generic = 0,
    Corpse = 1,
    Home = 2,
    City = 3,
    Encounter = 4,
}

/// <summary>How a place ranks among the areas of the map.</summary>
public enum AreaPriority
{
    None = 0,
    City = 1,
    Encounter = 2,
    Graveyard = 3,
}
