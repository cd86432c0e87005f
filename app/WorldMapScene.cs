using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Hollowmark.App;

/// <summary>
/// The world-map screen (`--scene world-map`): the map placed as the main scene places it, a survivor on it at the
/// new-character point, and the map state running its screen: the camera over the marker, the places and their
/// labels, the enter and menu buttons. An overview camera shows the whole map; C switches to the map state's own
/// camera over the marker. Click the ground to travel; left alone for a second, the marker is sent to the raider
/// lands' hideout as if it had been clicked.
/// </summary>
[SceneBuilder(Name)]
public sealed class WorldMapScene : ISceneBuilder
{
    public const string Name = "world-map";

    public void Build(Scene scene)
    {
        Rng.Seed(4710);
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.52f);
        // the overview shows the whole map; the map state drives its own camera, shown with C
        var overview = new GameObject("Overview Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        overview.backgroundColor = new Color(0.1f, 0.12f, 0.14f);
        overview.fieldOfView = 50f;
        overview.nearClipPlane = 0.05f;
        overview.transform.position = MapState.SceneOrigin + new Vector3(0.35f, 3.1f, -2.55f);
        overview.transform.LookAt(MapState.SceneOrigin + new Vector3(0.35f, 0f, -0.05f));
        var camera = new GameObject("Map Camera").AddComponent<Camera>();
        camera.backgroundColor = overview.backgroundColor;
        camera.enabled = false;
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(60, 30, 0);
        sun.AddComponent<Light>().intensity = 0.8f;

        var level = new GameObject("Level").AddComponent<LevelController>();
        level.RunStartRoutine = false;
        level.MainCamera = camera;
        var map = MapState.CreateIn(level, MapState.SceneOrigin);
        var player = ContentDatabase.ById<CharacterTemplate>(MainSceneBuilder.PlayerKind).Instantiate(Vector3.zero, Quaternion.identity, 0);
        level.Player = player;
        if (player is IHubCharacter hub) hub.InitializePlayer();
        level.worldMap = new WorldMap { Position = WorldMap.NewCharacterPosition, CursorPosition = WorldMap.NewCharacterPosition + Vector3.up * 0.1f };
        level.worldState = new WorldState { IsDeathTimeForwarded = true, TotalTimeInMinutes = 9 * 60 };
        var director = new GameObject("WorldMapDirector").AddComponent<WorldMapDirector>();
        director.Map = map;
        director.Overview = overview;
        director.MapCamera = camera;
    }
}

/// <summary>Puts the level on the map, runs the map's tree update, and after a second sends the marker to the hideout.</summary>
public sealed class WorldMapDirector : ScriptBehaviour
{
    public const string Target = "RaiderHideout";

    public MapState? Map;
    public Camera? Overview;
    public Camera? MapCamera;
    private bool _sent;
    private bool _arrived;

    protected override void Start()
    {
        var level = LevelController.Instance;
        if (level == null || Map == null) return;
        level.GameStatus = GameStatus.Map;
    }

    protected override void Update()
    {
        var level = LevelController.Instance;
        if (level == null || Map == null) return;
        Map.OnBehaviorTreeUpdate(level);
        // the map state's clicks go through its own camera; while the overview shows, clicks go through the overview
        bool overview = Overview != null && Overview.enabled;
        Map.IsPointerOverUi = overview ? static _ => true : PreviewCharacterDragRotation.IsOverInteractiveUi;
        if (overview && Input.GetMouseButtonDown(0) && !PreviewCharacterDragRotation.IsOverInteractiveUi(Input.mousePosition))
        {
            var ray = Overview!.ScreenPointToRay(Input.mousePosition);
            if (Engine.Physics.Physics.Raycast(ray, out var hit, 100f, Map.GroundMask)) Map.MoveCursor(hit.point);
        }
        if (Input.GetKeyDown(Key.C) && Overview != null && MapCamera != null)
        {
            MapCamera.enabled = Overview.enabled;
            Overview.enabled = !Overview.enabled;
        }
        var target = Map.GetAreas().FirstOrDefault(a => a.name == Target);
        if (target == null) return;
        if (!_sent && Time.unscaledTime > 1f)
        {
            _sent = true;
            bool moved = Map.MoveCursor(target.transform.position);
            Debug.Log($"World map: cursor at {target.name} ({(moved ? "travelling" : "refused")})");
        }
        if (Time.frameCount % 200 == 0 && Map.PlayerPosition != null && Map.NavMeshAgent != null)
            Debug.Log($"World map: marker at {Map.PlayerPosition.localPosition}, speed {Map.NavMeshAgent.speed}, {Time.unscaledTime:0.0} s, clock {level.GetClock()}");
        if (_sent && !_arrived && Map.PlayerPosition != null && (Map.PlayerPosition.position - target.transform.position).magnitude < 0.15f)
        {
            _arrived = true;
            Debug.Log($"World map: arrived at {target.name} after {Time.unscaledTime:0.0} s, clock {level.GetClock()}");
        }
    }
}
