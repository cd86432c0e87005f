using Engine;
using Game.World;

namespace Game.Shell;

// The menu's Play: which place it enters and what waits there.
public sealed partial class LevelController
{
    /// <summary>
    /// When no place is current yet (the map has not been shown since the start and nothing chose a level, area, seed
    /// or level content), makes the place under the player's saved world-map position current and draws its
    /// encounter, as the map's enter button does for the place the marker stands on: a new character's first Play
    /// enters the survivor camp it starts in, and the first Play after a start enters the place the last run left
    /// the marker on. A place already current is entered as it is. Without the map screen or a bound player nothing
    /// changes.
    /// </summary>
    public void PreparePlayFromMenu()
    {
        if (TestMode || worldMap == null || !IsNoPlaceChosen) return;
        var marker = Objects.FindFirst<CharacterControlWorld>(includeInactive: true);
        if (marker == null) return;
        marker.ChooseAreaAt(this, worldMap.Position);
        GenerateEncounter(CurrentDefaultArea, CurrentSeed, false);
    }

    /// <summary>
    /// The next Play from the menu enters the current zone's level as it is, without drawing an encounter for it: the
    /// level content is chosen, so <see cref="PreparePlayFromMenu"/> leaves the place alone. For scripted scenes that
    /// put their own characters in.
    /// </summary>
    public void ChooseZoneLevelWithoutEncounter() => CurrentInstanceScene = CurrentScene;

    private bool IsNoPlaceChosen
        => Area == null && CurrentArea == null && CurrentAreaSeed == 0 && string.IsNullOrEmpty(CurrentInstanceScene);
}
