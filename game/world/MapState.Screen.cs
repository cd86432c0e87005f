using Engine;
using Engine.UI;
using Game.Hud;
using Game.Shell;
using static Game.Hud.SharedUiFactory;

namespace Game.World;

// Placing the map in a scene: its content, its screen with the enter and menu buttons and the zone label, and its binding on the level controller.
public partial class MapState
{
    /// <summary>Where the main scene puts the map: away from the levels, which are built round the origin.</summary>
    public static readonly Vector3 SceneOrigin = new(500f, 0f, 0f);

    /// <summary>Sort order of the map's canvas (under the message box and the loading overlay).</summary>
    public const int CanvasSortingOrder = 400;

    public const string EnterCaption = "Enter";
    public const string MenuCaption = "Menu";

    /// <summary>
    /// Places the map's content at <paramref name="origin"/>, builds its screen (the enter and menu buttons) and binds
    /// it on <paramref name="level"/> as the state of <see cref="GameStatus.Map"/>. The map stays switched off until it is entered.
    /// </summary>
    public static MapState CreateIn(LevelController level, Vector3 origin)
    {
        ArgumentNullException.ThrowIfNull(level);
        var template = Content.Load<GameObject>(PrefabPath);
        // made under a switched-off holder, so nothing of the map wakes before the map is entered
        var holder = new GameObject("WorldMapHolder");
        holder.SetActive(false);
        var go = EngineObject.Instantiate(template, origin, Quaternion.identity, holder.transform);
        go.name = template.name;
        go.SetActive(false);
        go.transform.SetParent(null, true);
        EngineObject.Destroy(holder);
        var map = go.GetComponent<MapState>() ?? throw new InvalidOperationException(PrefabPath + " carries no map state");
        map.UI = BuildScreen(map);
        map.UI.SetActive(false);
        level.BindMapState(map);
        return map;
    }

    private static GameObject BuildScreen(MapState map)
    {
        var canvasGo = new GameObject("MapScreen", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>().sortingOrder = CanvasSortingOrder;
        canvasGo.AddComponent<CanvasScaler>();
        var enter = Rect(canvasGo.transform, "ButtonEnter", new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 40), new Vector2(260, 96));
        Button(enter, EnterCaption, primary: true, () => map.ButtonEnter(map.ButtonControlEnter));
        // top centre: the HUD's health and energy icons hold the top-left corner on the map
        var menu = Rect(canvasGo.transform, "ButtonMenu", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(200, 80));
        Button(menu, MenuCaption, primary: false, () => map.ButtonMenu(map.ButtonControlMenu));
        map.ButtonControlEnter = enter.gameObject;
        map.ButtonControlMenu = menu.gameObject;
        // below the menu button: the name of the zone the marker is in
        Game.Screens.ZoneController.CreateIn(canvasGo.transform);
        return canvasGo;
    }
}
