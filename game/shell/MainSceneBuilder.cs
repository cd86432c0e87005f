using Engine;
using Engine.UI;

namespace Game.Shell;

/// <summary>
/// The one scene of the game: every manager lives in it, and zones are level content loaded into it.
/// It grows as the managers arrive; until the menu does, it shows a lit ground under a camera.
/// </summary>
[SceneBuilder(Name)]
public sealed class MainSceneBuilder : ISceneBuilder
{
    public const string Name = "Scenes/Main";

    /// <summary>The message box's canvas draws over every other canvas (the loading overlay is 1000).</summary>
    public const int DialogSortingOrder = 2000;

    public void Build(Scene scene)
    {
        // The services go in before any manager of the scene wakes; a second load finds them installed.
        ProjectGameServicesInstaller.InstallBeforeAwake();
        ShaderTimeManager.EnsureInstanceExists();
        new GameObject("Game").AddComponent<FrameHeartbeat>();

        // the shared message box comes first: start-up may need it for the save dialogs
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        // above everything, the loading overlay included: the save dialogs appear while it is up
        canvas.AddComponent<Canvas>().sortingOrder = DialogSortingOrder;
        Game.Hud.SharedUiFactory.CreateMessageBox(canvas.transform);

        // a second load finds the kept manager, and the new copy removes itself
        new GameObject("GameManager").AddComponent<GameManager>();
        new GameObject("SettingsManager").AddComponent<SettingsManager>();

        // the level hub (status machine, clock, teams, states) and its loading overlay
        LevelController.CreateIn(scene);
        LoadingScreen.CreateIn(scene);

        // placeholder view, replaced by the menu
        var cam = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.transform.position = new Vector3(0, 4, -10);
        cam.transform.LookAt(new Vector3(0, 1, 0));
        cam.AddComponent<Camera>();
        var sun = new GameObject("Sun");
        sun.transform.rotation = Quaternion.Euler(45, -30, 0);
        sun.AddComponent<Light>();
        Primitives.Create(PrimitiveType.Plane, new Material(new Color(0.42f, 0.45f, 0.38f)), "Ground").transform.localScale = new Vector3(4, 1, 4);
        Primitives.Create(PrimitiveType.Capsule, new Material(new Color(0.75f, 0.7f, 0.6f)), "Marker").transform.position = new Vector3(0, 1, 0);
    }
}

/// <summary>Writes a line to the log every few seconds of real time so a long run shows it is alive.</summary>
public sealed class FrameHeartbeat : ScriptBehaviour
{
    public float IntervalSeconds = 5f;
    private float _next;

    protected override void Start() => _next = Time.realtimeSinceStartup + IntervalSeconds;

    protected override void Update()
    {
        if (Time.realtimeSinceStartup < _next) return;
        _next += IntervalSeconds;
        Debug.Log($"Frame {Time.frameCount}, game time {Time.time:0.00} s");
    }
}
