using Game.World;

namespace Game.Shell;

// The world map's hooks on the level controller.
public sealed partial class LevelController
{
    /// <summary>Binds <paramref name="map"/> as the state of <see cref="GameStatus.Map"/> and hands it to the flow tree's "MapState" variable.</summary>
    public void BindMapState(MapState map)
    {
        ArgumentNullException.ThrowIfNull(map);
        StateBaseMap.Set(GameStatus.Map, map);
        map.Level = this;
        if (MenuBehavior != null && MenuBehavior.asset != null) BindFlowVariable("MapState", map.gameObject);
    }
}
