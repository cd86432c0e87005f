using Engine;
using Game.Shell;
using Engine.LevelGen;
using Game.Data;
using Game.World;

namespace Hollowmark.App;

/// <summary>
/// A generated level seen from above at an angle (`--scene level-preview`): the level scene as the level controller sets it
/// up (level controller, driver with baker, layout generator with the shipped flow), the zone's content loaded by name, one
/// fixed seed, a sun, and a camera that frames the level once it is complete and its navigation mesh is built.
/// </summary>
[SceneBuilder(Name)]
public sealed class LevelPreviewScene : ISceneBuilder
{
    public const string Name = "level-preview";
    public const string Zone = "Bunker";
    public const string Flow = "Dungeon/Flows/Bunker";
    public const int Seed = 20260101;

    public void Build(Scene scene)
    {
        var (cam, hub, layout) = BuildLevel(Seed);
        var director = cam.AddComponent<LevelPreviewDirector>();
        director.Hub = hub;
        director.Layout = layout;
        director.Finished += director.FrameLevel;
    }

    /// <summary>
    /// The lit, fogged level scene with its camera, the level controller, the driver with its baker and the layout
    /// generator of the shipped flow at <paramref name="seed"/>; a <see cref="LevelPreviewDirector"/> on the camera builds it.
    /// </summary>
    public static (GameObject Camera, LevelController Hub, DungeonGenerator Layout) BuildLevel(int seed)
    {
        RenderSettings.ambientLight = new Color(0.42f, 0.42f, 0.46f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.12f, 0.12f, 0.14f);
        RenderSettings.fogStartDistance = 45f;
        RenderSettings.fogEndDistance = 140f;

        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var c = cam.AddComponent<Camera>();
        c.backgroundColor = new Color(0.12f, 0.12f, 0.14f);
        cam.transform.position = new Vector3(0, 40, -30);
        cam.transform.LookAt(Vector3.zero);

        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(55, 35, 0);
        sun.AddComponent<Light>().intensity = 0.85f;

        new GameObject("SceneContainer").AddComponent<SceneContainer>();
        var hub = new GameObject("Level").AddComponent<LevelController>();
        hub.RunStartRoutine = false;   // the director drives generation and finishing itself
        var driverGo = new GameObject("Generator");
        driverGo.AddComponent<NavmeshBaker>();
        var driver = driverGo.AddComponent<Generator>();
        driver.GenerateOnStart = false;
        var layoutGo = new GameObject("DungeonGenerator");
        layoutGo.transform.SetParent(driverGo.transform, false);
        var layout = layoutGo.AddComponent<DungeonGenerator>();
        layout.Flow = Content.Load<DungeonFlow>(Flow);
        layout.CenterTileOffset = layout.Flow.CenterTileOffset;
        layout.Seed = seed;
        hub.Generator = driver;
        hub.PostProcessor.RegisterWith(layout, hub);
        return (cam, hub, layout);
    }
}

/// <summary>Puts the zone's content in, generates and finishes the level, then raises <see cref="Finished"/> once.</summary>
public sealed class LevelPreviewDirector : ScriptBehaviour
{
    public LevelController? Hub;
    public DungeonGenerator? Layout;
    private bool _finished;

    /// <summary>The level is generated, finished and its navigation built.</summary>
    public event Action? Finished;

    protected override void Start()
    {
        Hub!.GameStatus = GameStatus.Loading;
        // The zone's content through the driver's own load, then the layout.
        var driver = Hub.Generator!;
        driver.LoadScene(LevelPreviewScene.Zone, driver.GenerateRandom);
        Layout!.StatusChanged.AddListener((_, s) =>
        {
            if (s == GenerationStatus.Complete) StartCoroutine(Hub.PostProcessor.PostProcessAsync(Hub));
        });
        Hub.PostProcessor.PostProcessComplete += Finish;
    }

    private void Finish()
    {
        if (_finished || Layout!.CurrentDungeon == null) return;
        _finished = true;
        Finished?.Invoke();
    }

    /// <summary>Frames the whole level from above at an angle.</summary>
    public void FrameLevel()
    {
        var b = Layout!.CurrentDungeon!.Bounds;
        float span = Math.Max(b.size.x, b.size.z);
        var centre = new Vector3(b.center.x, 0f, b.center.z);
        transform.position = centre + new Vector3(-span * 0.25f, span * 0.85f, -span * 0.6f);
        transform.LookAt(centre);
        Debug.Log($"Level preview: {Layout.CurrentDungeon.AllTiles.Count} tiles, bounds {b}");
    }
}
