using Game.Data;
using Game.Shell;

namespace Game.World;

/// <summary>
/// The world-map screen state. Holds the zone and area kind the level takes where no area marker lies under the
/// player's marker. Does nothing else yet: it draws no place markers, moves no cursor and rolls no encounters.
/// </summary>
public class MapState : StateBase
{
    /// <summary>The zone used where no area marker lies under the player.</summary>
    public ZoneTemplate? DefaultZone;

    /// <summary>The area kind used where no area marker lies under the player, or where the marker has none.</summary>
    public AreaTemplate? DefaultArea;
}
