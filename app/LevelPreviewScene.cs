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
        var (cam, level) = BuildLevel(Seed);
        var director = cam.AddComponent<LevelPreviewDirector>();
        director.Level = level;
        director.Finished += director.FrameLevel;
    }

    /// <summary>The lit, fogged level scene with its camera and the Bunker's stand-alone level at <paramref name="seed"/>; a <see cref="LevelPreviewDirector"/> on the camera builds it.</summary>
    public static (GameObject Camera, StandaloneLevel Level) BuildLevel(int seed)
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

        return (cam, StandaloneLevel.Create(Flow, seed));
    }
}

/// <summary>Builds the level once the scene has started, then raises <see cref="Finished"/> once.</summary>
public sealed class LevelPreviewDirector : ScriptBehaviour
{
    public StandaloneLevel? Level;

    /// <summary>The level is generated, finished and its navigation built.</summary>
    public event Action? Finished;

    protected override void Start()
    {
        Level!.Finished += () => Finished?.Invoke();
        Level.Build(LevelPreviewScene.Zone);
    }

    /// <summary>Frames the whole level from above at an angle.</summary>
    public void FrameLevel()
    {
        var b = Level!.Layout.CurrentDungeon!.Bounds;
        float span = Math.Max(b.size.x, b.size.z);
        var centre = new Vector3(b.center.x, 0f, b.center.z);
        transform.position = centre + new Vector3(-span * 0.25f, span * 0.85f, -span * 0.6f);
        transform.LookAt(centre);
        Debug.Log($"Level preview: {Level.Layout.CurrentDungeon.AllTiles.Count} tiles, bounds {b}");
    }
}
