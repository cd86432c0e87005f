using Engine;
using Engine.UI;
using Game.Presentation;

namespace Game.Shell;

/// <summary>
/// The one scene of the game: every manager lives in it, and zones are level content loaded into it.
/// Holds the level controller, the sky and weather, the collision manager, the advert provider, the effects and sound
/// hub, the music, the level generator with its container, the player character (of <see cref="PlayerKind"/>; the
/// menu binds it to the active character and each finished level places it), the main menu and the game camera, which
/// follows the player once placed and frames the generated level from above while it has nobody to follow.
/// </summary>
[SceneBuilder(Name)]
public sealed class MainSceneBuilder : ISceneBuilder
{
    public const string Name = "Scenes/Main";

    /// <summary>The tips the loading overlay shows while a level is built.</summary>
    public const string LoadingTipsPath = "Config/LoadingTips";

    /// <summary>The message box's canvas draws over every other canvas (the loading overlay is 1000).</summary>
    public const int DialogSortingOrder = 2000;

    /// <summary>The character kind the player character is made of (the survivor), in a man's body.</summary>
    public const string PlayerKind = "a39f684f-aa16-4998-b7c5-ce6e3f624bb4";

    /// <summary>The same survivor in a woman's body, for a character that chose the female body.</summary>
    public const string PlayerKindFemale = "4b7c46c2-0a55-4d24-80f1-4e182da6c319";

    /// <summary>
    /// The player's kind for a profile's body (a <see cref="Game.Data.Gender"/> value): the female kind for a woman when
    /// the content has it, else the man's; none when the man's is missing too.
    /// </summary>
    public static Game.Data.CharacterTemplate? PlayerKindFor(int gender)
    {
        if (gender == (int)Game.Data.Gender.Female && ContentDatabase.TryById<Game.Data.CharacterTemplate>(PlayerKindFemale, out var female)) return female;
        return ContentDatabase.TryById<Game.Data.CharacterTemplate>(PlayerKind, out var male) ? male : null;
    }

    /// <summary>The effects and sound hub's prefab.</summary>
    public const string EffectsHubPath = "Prefabs/Presentation/ParticleFXSystem";

    /// <summary>The game camera rig's prefab (the main camera with the game camera, shake, recoil, sway and the roof and wall checks).</summary>
    public const string GameCameraPath = "Prefabs/Presentation/GameCamera";

    /// <summary>The sky and weather prefab (sun, moon, stars, clouds, fog, one object per weather, the wind).</summary>
    public const string EnvironmentPath = "Prefabs/World/Environment";

    /// <summary>The music player's prefab.</summary>
    public const string MusicPath = "Prefabs/Presentation/Music";

    /// <summary>The advert provider's prefab (its placements and the application key at the mediation service).</summary>
    public const string AdProviderPath = "Prefabs/Services/AdProvider";

    public void Build(Scene scene)
    {
        // The services go in before any manager of the scene wakes; a second load finds them installed.
        ProjectGameServicesInstaller.InstallBeforeAwake();
        ShaderTimeManager.EnsureInstanceExists();

        // the shared message box comes first: start-up may need it for the save dialogs
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        // above everything, the loading overlay included: the save dialogs appear while it is up
        canvas.AddComponent<Canvas>().sortingOrder = DialogSortingOrder;
        canvas.AddComponent<CanvasScaler>();   // the shared UI is sized in 1920 × 1080 reference units
        Game.Hud.SharedUiFactory.CreateMessageBox(canvas.transform);
        // the toasts (refusals, warnings, rewards) over every screen, at the top centre clear of the HUD's corners
        var toasts = (RectTransform)Game.Hud.SharedUiFactory.CreateToastList(canvas.transform).transform;
        toasts.anchorMin = toasts.anchorMax = toasts.pivot = new Vector2(0.5f, 1f);
        toasts.anchoredPosition = new Vector2(0f, -40f);

        // a second load finds the kept manager, and the new copy removes itself
        // the item lists whose seen items are saved with the profile
        new GameObject("GameManager").AddComponent<GameManager>().TrackedCollections = Game.Screens.ViewedItemLists.Create();
        new GameObject("SettingsManager").AddComponent<SettingsManager>();
        // start-up activates it; a second load finds the kept provider, and the new copy removes itself
        Place(AdProviderPath);

        // the level controller (status machine, clock, teams, states) and its loading overlay
        var hub = LevelController.CreateIn(scene);
        // the world map, switched off until it is entered
        Game.World.MapState.CreateIn(hub, Game.World.MapState.SceneOrigin);
        LoadingScreen.CreateIn(scene, Content.Load<Game.Data.TipList>(LoadingTipsPath));

        // the level: content goes under the container, the driver loads it and builds the layout below it
        new GameObject("SceneContainer").AddComponent<Game.World.SceneContainer>();
        var driverGo = new GameObject("Generator");
        driverGo.AddComponent<Game.World.NavmeshBaker>();
        var driver = driverGo.AddComponent<Game.World.Generator>();
        driver.GenerateOnStart = false;   // the level controller asks for a level when Play is pressed
        var layoutGo = new GameObject("DungeonGenerator");
        layoutGo.transform.SetParent(driverGo.transform, false);
        layoutGo.AddComponent<Engine.LevelGen.DungeonGenerator>();
        hub.Generator = driver;
        // the level controller registers the post-processor on the layout generator when its start routine hooks the generator

        // the layer masks and collider lookups every query uses
        new GameObject("CollisionManager").AddComponent<CollisionManager>();

        // the HUD: its controls, and the keys, mouse and gamepad turned into the player's movement and buttons
        var hud = new GameObject("HUD").AddComponent<Game.Hud.HUDController>();
        Game.Hud.HudLayout.Build(hud);
        hub.Hud = hud.canvas!.gameObject;
        // the inventory, the container window, the barter panel and the transfer popup, hidden until opened
        var itemScreens = Game.Screens.ItemScreensLayout.Build(scene);
        // the market screen, shown by the market state while trading
        var market = Game.Screens.MarketScreenLayout.Build(scene, itemScreens.Transfer);
        if (hub.StateBaseMap.TryGetValue(GameStatus.Market, out var marketState) && marketState != null) marketState.UI = market.gameObject;
        // the crafting window with its Craft, Repair and Scrap tabs, hidden until opened
        Game.Screens.CraftingScreenLayout.Build(scene);

        // the player character survives every level: it waits at the origin until a finished level places it; after a
        // character change the profile is loaded and gives the body, on the first load the level swaps it if need be
        var playerKind = PlayerKindFor(GameManager.Instance?.LocalPlayerProfile?.ActiveProfile?.Gender ?? 0);
        if (playerKind != null) playerKind.Instantiate(Vector3.zero, Quaternion.identity, 0);
        else Debug.LogError($"The player's character kind '{PlayerKind}' is missing; the game has no player");

        // The game camera rig: it follows the player once one is placed; while there is none, the overview frames the
        // generated level while playing.
        var cam = Place(GameCameraPath);
        cam.transform.LookAt(new Vector3(0, 1, 0));
        cam.AddComponent<LevelOverviewCamera>();
        hub.MainCamera = cam.GetComponent<Camera>();
        hub.ThirdPersonCamera = cam.GetComponent<ThirdPersonCamera>();
        // the sky, sun, moon, fog and weathers; the day-night cycle drives them from the clock
        hub.DayNightCycle!.Bind(Place(EnvironmentPath).transform);

        // the effects and sound hub (pools, time scale, UI sound; it finds the camera's shake) and the music;
        // a second load finds the kept music, and the new copy removes itself
        Place(EffectsHubPath);
        Place(MusicPath);

        // the games service's side (sign-in, achievements, cloud saves) before the menu, which binds its cloud buttons to it
        new GameObject("PlayerServices").AddComponent<PlayerServicesController>();
        Game.Screens.MainMenuScreen.CreateIn(scene);
        Game.Screens.AchievementsScreen.CreateIn(scene);
        // today's reward beside the menu, claimed for the active character
        Game.Screens.DailyRewardOffer.CreateIn(scene, Content.Load<DailyRewardsConfig>(DailyRewardsConfig.ConfigPath));

        // the round's status label and the end screen's buttons
        Game.Hud.EndScreenUI.CreateFor(hub);
    }

    // a prefab's copy under the prefab's own name
    private static GameObject Place(string prefab)
    {
        var template = Content.Load<GameObject>(prefab);
        var go = EngineObject.Instantiate(template);
        if (go != null) go.name = template.name;
        return go!;
    }
}

/// <summary>
/// Frames the generated level while playing and the game camera has nobody to follow: it looks down at an angle on
/// the level's bounds; otherwise it stays where it is.
/// </summary>
public sealed class LevelOverviewCamera : ScriptBehaviour
{
    private bool _framed;

    protected override void LateUpdate()
    {
        var level = LevelController.Instance;
        bool playing = level != null && level.GameStatus == GameStatus.Playing;
        // the game camera owns the view once it follows someone
        if (playing && level!.ThirdPersonCamera != null && level.ThirdPersonCamera.CamTarget != null) return;
        if (!playing)
        {
            _framed = false;
            return;
        }
        if (_framed) return;
        var dungeon = level!.EnsureGeneration().Layout?.CurrentDungeon;
        if (dungeon == null) return;
        _framed = true;
        var b = dungeon.Bounds;
        float span = Math.Max(b.size.x, b.size.z);
        var centre = new Vector3(b.center.x, 0f, b.center.z);
        transform.position = centre + new Vector3(-span * 0.25f, span * 0.85f, -span * 0.6f);
        transform.LookAt(centre);
        Debug.Log($"Overview camera: framing {dungeon.AllTiles.Count} tiles");
    }
}
