namespace Game.Shell;

// The saved places of the world state.
public sealed partial class LevelController
{
    /// <summary>Places were added to or removed from the world state; the world map redraws its markers and clears it.</summary>
    public bool LocationsUpdatePending { get; set; }
}
