namespace Game.Data;

/// <summary>An area of the world map. Grown by the issue of areas, zones, encounters and spawns.</summary>
public class AreaTemplate : EntityWithId
{
    public string DisplayName = "";
}
