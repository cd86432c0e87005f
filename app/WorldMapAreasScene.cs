using Engine;
using Engine.Navigation;
using Engine.UI;
using Game.Shell;
using Game.World;
using static Game.Hud.SharedUiFactory;

namespace Hollowmark.App;

/// <summary>
/// The world map's markers (`--scene world-map-areas`): the map prefab on its prepared navigation mesh, seen from
/// above at an angle, with a level controller on the map. The live areas draw their encounters and wander; the
/// player's marker goes where it is clicked or steered with WASD, and left alone for a few seconds it heads for the
/// nearest live area. A panel shows the current zone, area kind and seed, and the short description of the last live
/// area touched.
/// </summary>
[SceneBuilder(Name)]
public sealed class WorldMapAreasScene : ISceneBuilder
{
    public const string Name = "world-map-areas";
    public const string MapPrefab = "Prefabs/Map/WorldMap";
    public const string MapMesh = "NavMesh/NavMesh-Map";

    public void Build(Scene scene)
    {
        Rng.Seed(4610);
        RenderSettings.ambientLight = new Color(0.5f, 0.5f, 0.52f);
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.1f, 0.12f, 0.14f);
        camera.fieldOfView = 50f;
        camera.nearClipPlane = 0.05f;
        cam.transform.position = new Vector3(0f, 4.2f, -3.6f);
        cam.transform.LookAt(new Vector3(0f, 0f, -0.15f));
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(60, 30, 0);
        sun.AddComponent<Light>().intensity = 0.8f;

        var level = new GameObject("Level").AddComponent<LevelController>();
        level.RunStartRoutine = false;
        NavMesh.AddNavMeshData(Content.Load<NavMeshData>(MapMesh));
        var map = EngineObject.Instantiate(Content.Load<GameObject>(MapPrefab));
        var director = map.AddComponent<WorldMapAreasDirector>();
        director.Camera = camera;
        director.Status = StatusPanel();
    }

    private static Label StatusPanel()
    {
        var go = new GameObject("Map HUD", typeof(RectTransform));
        go.AddComponent<Canvas>().sortingOrder = 500;
        go.AddComponent<CanvasScaler>();
        var back = Rect(go.transform, "Status back", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(16, -16), new Vector2(900, 130));
        back.gameObject.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.55f);
        var rect = Rect(back, "Status", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(860, 120));
        var label = rect.gameObject.AddComponent<Label>();
        label.fontSize = 28;
        label.color = new Color(1f, 0.95f, 0.8f);
        label.alignment = TextAnchor.MiddleLeft;
        return label;
    }
}
