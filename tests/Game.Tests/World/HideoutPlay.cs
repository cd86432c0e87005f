using Engine;
using Engine.Navigation;
using Game.Characters;
using Game.Data;
using Game.Screens;
using Game.Shell;

namespace Game.Tests.WorldTests;

/// <summary>
/// The main scene played into the raider hideout at a fixed area seed, the way the app's `hideout-play` scene does it:
/// once the menu is up the hideout becomes the current place and its encounter is drawn, then Play is pressed.
/// </summary>
internal static class HideoutPlay
{
    public const int AreaSeed = 4601;
    public const string RaiderLands = "2f3a52a5-6a1a-4ee5-8d72-d3edc1f61ec3";
    public const string Hideout = "64f005f5-4999-4f94-baf1-ae2d2675bd10";

    /// <summary>What every spawn line of the log starts with, and what it holds (the player's placement logs "Spawned" too).</summary>
    public const string LinePrefix = "Spawned ";
    public const string LineMark = " for team ";

    /// <summary>Plays into the hideout and returns once playing and the encounter report is due; the finisher places the profile's player.</summary>
    public static LevelController Run(EngineRuntime rt) => Run(rt, RaiderLands, Hideout, AreaSeed);

    /// <summary>Plays into the area <paramref name="areaId"/> of zone <paramref name="zoneId"/> at area seed <paramref name="areaSeed"/>, as the hideout above.</summary>
    public static LevelController Run(EngineRuntime rt, string zoneId, string areaId, int areaSeed)
    {
        rt.Work.Unlimited = true;
        Scenes.Load(MainSceneBuilder.Name);
        Assert.True(rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu }, 600), "never reached the menu");
        rt.StepUntil(() => rt.Log.Contains("State enter: MenuState"), 60);
        rt.StepFrames(3);
        var level = LevelController.Instance!;
        var area = ContentDatabase.ById<AreaTemplate>(areaId);
        level.CurrentZone = ContentDatabase.ById<ZoneTemplate>(zoneId);
        level.CurrentArea = level.CurrentDefaultArea = area;
        level.CurrentAreaSeed = areaSeed;
        level.GenerateEncounter(area, level.CurrentSeed, false);
        MainMenuScreen.FindMenuState()!.ButtonPlay();   // as the hideout-play scene does, from the menu of a character not yet created
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"not playing: {level.GameStatus}");
        rt.StepSeconds(0.5f);
        return level;
    }

    /// <summary>The characters the spawn points made, in the order made.</summary>
    public static List<CharacterControl> Spawned(LevelController level)
    {
        var list = new List<CharacterControl>();
        foreach (var go in level.UnparantedSceneGameObjects)
        {
            var c = go != null ? go.GetComponentInChildren<CharacterControl>(true) : null;
            if (c != null && !list.Contains(c)) list.Add(c);
        }
        return list;
    }

    /// <summary>The spawn lines of the log without their prefix: kind, team, position and facing of each character made.</summary>
    public static string[] SpawnList(EngineRuntime rt)
        => rt.Log.Lines.Where(l => l.Text.StartsWith(LinePrefix, StringComparison.Ordinal) && l.Text.Contains(LineMark, StringComparison.Ordinal)).Select(l => l.Text[LinePrefix.Length..]).ToArray();
}
