using Engine;
using Game.Data;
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
        var presser = new GameObject("HideoutPlay").AddComponent<PlayDemoPresser>();
        presser.FramesInMenu = 4;
        presser.LogName = "Hideout play";
        presser.BeforePlay = EnterHideout;
    }

    /// <summary>Makes the hideout the current place at <see cref="AreaSeed"/> and draws its encounter.</summary>
    private static void EnterHideout()
    {
        var level = LevelController.Instance!;
        var hideout = ContentDatabase.ById<AreaTemplate>(Hideout);
        level.CurrentZone = ContentDatabase.ById<ZoneTemplate>(RaiderLands);
        level.CurrentArea = level.CurrentDefaultArea = hideout;
        level.CurrentAreaSeed = AreaSeed;
        level.GenerateEncounter(hideout, level.CurrentSeed, false);
    }
}
