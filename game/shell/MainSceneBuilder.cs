using Engine;

namespace Game.Shell;

/// <summary>
/// The one scene of the game: every manager lives in it, and zones are level content loaded into it.
/// It grows as the managers arrive.
/// </summary>
[SceneBuilder(Name)]
public sealed class MainSceneBuilder : ISceneBuilder
{
    public const string Name = "Scenes/Main";

    public void Build(Scene scene)
    {
        // The services go in before any manager of the scene wakes; a second load finds them installed.
        ProjectGameServicesInstaller.InstallBeforeAwake();
        new GameObject("Game").AddComponent<FrameHeartbeat>();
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
