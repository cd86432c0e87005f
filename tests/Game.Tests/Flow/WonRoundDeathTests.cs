using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Flow;

/// <summary>A death in an area already won, in the generated level of the real main scene.</summary>
[Collection(RuntimeCollection.Name)]
public class WonRoundDeathTests
{
    [Fact]
    public void Dying_to_a_raider_after_the_area_was_cleared_brings_the_end_screen_and_its_label()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = MainSceneRoad.StartToMenu(rt);
        level.ChooseZoneLevelWithoutEncounter();   // only the raiders below
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"not playing: {level.GameStatus}");
        var player = level.Player!;
        var raiderKind = ContentDatabase.ById<CharacterTemplate>(Data.ShippedIds.RaiderKind);
        raiderKind.Instantiate(player.transform.position + new Vector3(6f, 0f, 0f), Quaternion.identity, 1);
        rt.StepFrames(70);

        // every enemy falls: the area is cleared and play goes on
        foreach (var enemy in level.Teams.Where(t => t.Key > 0).SelectMany(t => t.Value.Characters).Where(c => c != null && !c.IsDead).ToList())
            MainSceneRoad.KillByDamage(rt, level, enemy, player);
        rt.StepFrames(3);
        Assert.Equal(LevelController.AreaClearedText, level.StatusText);
        Assert.Equal(GameStatus.Playing, level.GameStatus);

        // a raider comes later and kills the player while it lives itself
        var late = raiderKind.Instantiate(player.transform.position + new Vector3(-6f, 0f, 0f), Quaternion.identity, 1)!;
        rt.StepFrames(5);
        MainSceneRoad.KillByDamage(rt, level, player, late);
        Assert.False(late.IsDead);
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.EndScreen, 60), $"no end screen: {level.GameStatus}");
        Assert.Equal(LevelController.DiedText, level.StatusText);
        Assert.Same(late, level.Winner);
        // past the victory label's hiding time the defeat label still stands, and the end screen offers its way on
        rt.StepSeconds(LevelController.VictoryLabelTime + 1.5f, 1f / 60f);
        Assert.True(level.StatusLabel!.activeInHierarchy, "no label on the end screen");
        Assert.Equal(LevelController.DiedText, level.StatusText);
        Assert.True(rt.StepUntil(() => level.ContinueButton!.activeInHierarchy, 300), "the Continue button never showed");
    }
}
