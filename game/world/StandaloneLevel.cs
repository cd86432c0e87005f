using Engine;
using Engine.LevelGen;
using Game.Shell;

namespace Game.World;

/// <summary>
/// A generated level without the game's flow, for scenes and measurements that want only the level: the level
/// controller (start routine off), the scene container, and the driver with its baker and the layout generator of a
/// flow at a seed, wired as the level controller wires them. <see cref="Build"/> loads a zone's content, generates the
/// layout and finishes it (props, culling, navigation, the level-generated event's steps such as spawn points), then
/// raises <see cref="Finished"/> once.
/// </summary>
public sealed class StandaloneLevel
{
    public readonly LevelController Hub;
    public readonly Generator Driver;
    public readonly DungeonGenerator Layout;

    /// <summary>The level is generated and finished, its navigation built.</summary>
    public bool IsFinished { get; private set; }

    public event Action? Finished;

    private StandaloneLevel(LevelController hub, Generator driver, DungeonGenerator layout)
    {
        Hub = hub;
        Driver = driver;
        Layout = layout;
    }

    /// <summary>The level's objects in the scene being built, for the flow at <paramref name="flowPath"/> and <paramref name="seed"/>.</summary>
    public static StandaloneLevel Create(string flowPath, int seed)
    {
        new GameObject("SceneContainer").AddComponent<SceneContainer>();
        var hub = new GameObject("Level").AddComponent<LevelController>();
        hub.RunStartRoutine = false;   // the level is built here, not by the flow
        var driverGo = new GameObject("Generator");
        driverGo.AddComponent<NavmeshBaker>();
        var driver = driverGo.AddComponent<Generator>();
        driver.GenerateOnStart = false;
        var layoutGo = new GameObject("DungeonGenerator");
        layoutGo.transform.SetParent(driverGo.transform, false);
        var layout = layoutGo.AddComponent<DungeonGenerator>();
        layout.Flow = Content.Load<DungeonFlow>(flowPath);
        layout.CenterTileOffset = layout.Flow.CenterTileOffset;
        layout.Seed = seed;
        hub.Generator = driver;
        hub.PostProcessor.RegisterWith(layout, hub);
        return new StandaloneLevel(hub, driver, layout);
    }

    /// <summary>Loads <paramref name="zoneScene"/>'s content through the driver, then generates and finishes the layout; call once the objects have started.</summary>
    public void Build(string zoneScene)
    {
        Hub.GameStatus = GameStatus.Loading;
        Layout.StatusChanged.AddListener((_, s) =>
        {
            if (s != GenerationStatus.Complete) return;
            Hub.LevelGenerated.Invoke();   // spawn points and repeaters register their finishing steps, as in the flow
            Hub.StartCoroutine(Hub.PostProcessor.PostProcessAsync(Hub));
        });
        Hub.PostProcessor.PostProcessComplete += OnFinished;
        Driver.LoadScene(zoneScene, Driver.GenerateRandom);
    }

    private void OnFinished()
    {
        if (IsFinished || Layout.CurrentDungeon == null) return;
        IsFinished = true;
        Finished?.Invoke();
    }
}
