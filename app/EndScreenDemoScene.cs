using Engine;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// The end screen (`--scene end-screen-demo`): the main scene with Play pressed; once the player has played a moment
/// in the Bunker and a rewarded advert is ready (the advert provider starts its service 30 s after the game starts, so
/// about a minute in), it falls (health 0, dead), the round ends on the end screen, and 2.5 s later the status label
/// and the Revive and Continue buttons are up.
/// </summary>
[SceneBuilder(Name)]
public sealed class EndScreenDemoScene : ISceneBuilder
{
    public const string Name = "end-screen-demo";

    public void Build(Scene scene)
    {
        new MainSceneBuilder().Build(scene);
        var go = new GameObject("EndScreenDemo");
        go.AddComponent<PlayDemoPresser>().LogName = "End-screen demo";
        go.AddComponent<EndScreenDemoDirector>();
    }
}

/// <summary>Fells the player once it has played for <see cref="PlaySeconds"/> seconds of game time and a rewarded advert is ready.</summary>
public sealed class EndScreenDemoDirector : ScriptBehaviour
{
    public float PlaySeconds = 1.5f;

    private float _playingSince = -1f;
    private bool _done;

    protected override void Update()
    {
        if (_done) return;
        var level = LevelController.Instance;
        if (level == null || level.GameStatus != GameStatus.Playing || level.Player == null) return;
        if (_playingSince < 0f) _playingSince = Time.time;
        if (Time.time - _playingSince < PlaySeconds || !Game.Services.AdProvider.IsRewardedReady) return;
        _done = true;
        var player = level.Player;
        Debug.Log("End-screen demo: the player falls");
        player.StaticFields.Health = 0f;
        player.Death();
    }
}
