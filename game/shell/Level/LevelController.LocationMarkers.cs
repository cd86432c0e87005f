namespace Game.Shell;

// The world map's place markers are stale.
public sealed partial class LevelController
{
    /// <summary>Places were added to or removed from the world state; the world map redraws its markers and clears it.</summary>
    public bool LocationsUpdatePending { get; set; }
}
