using Engine;
using Game.Data;
using Game.Screens;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// The main scene played into the raider hideout (`--scene hideout-play`): once the menu is up the hideout becomes
/// the current place at a fixed area seed, its encounter is drawn and Play is pressed. The spawn points log each
/// character they make ("Spawned ..."), which a test compares with a run of its own.
/// </summary>
[SceneBuilder(Name)]
public sealed class HideoutPlayScene : ISceneBuilder
{
    public const string Name = "hideout-play";
    public const int AreaSeed = 4601;
    public const string RaiderLands = "2f3a52a5-6a1a-4ee5-8d72-d3edc1f61ec3";
    public const string Hideout = "64f005f5-4999-4f94-baf1-ae2d2675bd10";

    public void Build(Scene scene)
    {
        new MainSceneBuilder().Build(scene);
        new GameObject("HideoutPlay").AddComponent<HideoutPlayPresser>();
    }
}

/// <summary>Makes the hideout the current place and presses Play, a few frames after the level controller has entered the menu.</summary>
public sealed class HideoutPlayPresser : ScriptBehaviour
{
    public int FramesInMenu = 4;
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
        var hideout = ContentDatabase.ById<AreaTemplate>(HideoutPlayScene.Hideout);
        level.CurrentZone = ContentDatabase.ById<ZoneTemplate>(HideoutPlayScene.RaiderLands);
        level.CurrentArea = level.CurrentDefaultArea = hideout;
        level.CurrentAreaSeed = HideoutPlayScene.AreaSeed;
        level.GenerateEncounter(hideout, level.CurrentSeed, false);
        Debug.Log("Hideout play: pressing Play");
        menu.ButtonPlay();
    }
}
