using Engine;
using Game.Screens;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// The main scene with Play pressed for you (`--scene play-demo`): the game starts as usual and, once the main
/// menu is up, the menu's Play runs; the level is generated and framed by the overview camera.
/// </summary>
[SceneBuilder(Name)]
public sealed class PlayDemoScene : ISceneBuilder
{
    public const string Name = "play-demo";

    public void Build(Scene scene)
    {
        new MainSceneBuilder().Build(scene);
        new GameObject("PlayDemo").AddComponent<PlayDemoPresser>();
    }
}

/// <summary>Presses Play once, a few frames after the level controller has entered the menu.</summary>
public sealed class PlayDemoPresser : ScriptBehaviour
{
    public int FramesInMenu = 10;

    /// <summary>Runs just before Play is pressed (a scene sets up the place to play into).</summary>
    public Action? BeforePlay;

    /// <summary>What the log calls the press.</summary>
    public string LogName = "Play demo";

    private int _seen;
    private bool _pressed;

    protected override void Update()
    {
        if (_pressed) return;
        var level = LevelController.Instance;
        if (level == null || level.GameStatus != GameStatus.Menu) return;
        if (++_seen < FramesInMenu) return;
        var menu = MainMenuScreen.FindMenuState();
        if (menu == null) return;
        _pressed = true;
        // a demo shows what it is about, not the first-run tutorial: its character has been through it
        Game.World.TutorialCourse.CompleteAll(level);
        BeforePlay?.Invoke();
        Debug.Log(LogName + ": pressing Play");
        menu.ButtonPlay();
    }
}
