using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Game.Tests.Flow;

/// <summary>A round in the generated Bunker of the real main scene: clearing it, dying, the revive advert, and leaving.</summary>
[Collection(RuntimeCollection.Name)]
public class RoundRoadTests
{
    /// <summary>The survivor camp: a city, so leaving it keeps a record.</summary>
    private const string SurvivorCampArea = "b934516d-9ee9-46e3-b1b0-e988d27a3cc3";

    [Fact]
    public void Clearing_dying_reviving_by_advert_and_leaving_save_and_restore_the_place()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = MainSceneRoad.StartToMenu(rt);
        var gm = GameManager.Instance!;
        MainSceneRoad.WaitForRewardedAdvert(rt);   // the revive below comes through it
        level.ChooseZoneLevelWithoutEncounter();   // only the two raiders below
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"not playing: {level.GameStatus}");
        var player = level.Player!;
        Assert.NotNull(player);
        // two raiders join the level before the round can be decided (a second after the placement)
        var raiderKind = ContentDatabase.ById<CharacterTemplate>(Data.ShippedIds.RaiderKind);
        foreach (var offset in new[] { new Vector3(6f, 0f, 0f), new Vector3(-6f, 0f, 0f) })
            raiderKind.Instantiate(player.transform.position + offset, Quaternion.identity, 1);
        rt.StepFrames(70);
        Assert.False(level.LevelState.IsVictorySet, "decided with raiders about");

        // the last raider falls: the area is cleared, the round goes on
        int cleared = 0;
        level.AreaCleared.AddListener(() => cleared++);
        var raiders = level.Teams.Where(t => t.Key > 0).SelectMany(t => t.Value.Characters).Where(c => c != null && !c.IsDead).ToList();
        Assert.NotEmpty(raiders);
        foreach (var raider in raiders) MainSceneRoad.KillByDamage(rt, level, raider, player);
        rt.StepFrames(3);
        Assert.Equal(LevelController.AreaClearedText, level.StatusText);
        Assert.Equal(1, cleared);
        Assert.Equal(GameStatus.Playing, level.GameStatus);

        // then the player dies: the end screen, its buttons 2.5 s later
        MainSceneRoad.KillByDamage(rt, level, player, null);
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.EndScreen, 60));
        Assert.Equal(LevelController.DiedText, level.StatusText);
        Assert.True(rt.StepUntil(() => level.ReviveButton!.activeSelf, 300), "the revive button never showed");
        Assert.True(level.ContinueButton!.activeSelf);
        Assert.True(level.StatusLabel!.activeSelf);
        var context = Game.Hud.HUDController.Instance!.ButtonGameObjectTriggersContainer!.gameObject;
        Assert.False(context.activeInHierarchy, "the context buttons stay over the status label on the end screen");

        // Revive: the rewarded advert, watched to its end; the frame after its reward the player is back at full health
        player.StaticFields.Health = 0f;
        rt.Ui.Click("StatusUI/Revive");
        Assert.False(level.ReviveButton!.activeSelf, "the button stays for a second click");
        level.ReviveImmemdiate();   // a second click that got through anyway
        MainSceneRoad.WatchRewardedAdvert(rt);   // the reward came before the Close: revived under the advert
        Assert.True(rt.StepUntil(() => level.GameStatus is GameStatus.EnterWorld or GameStatus.Playing && !level.LevelState.IsRoundOver, 30),
            $"no revive: {level.GameStatus}");
        Assert.Equal(1, rt.Log.Count("[MediationRewardedAdUnit] Show (adUnitId: hollowmark-rewarded)"));
        Assert.Equal(player.MaxHealth, player.StaticFields.Health);
        Assert.True(player.MaxHealth > 0f);
        Assert.False(level.LevelState.IsRoundOver);
        Assert.False(player.IsDead, "revived but still marked dead");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 600), $"not back in play: {level.GameStatus}");
        rt.StepFrames(10);
        Assert.False(level.ContinueButton!.activeInHierarchy, "the end screen's Continue stays up in play after the revive");
        Assert.False(level.ReviveButton!.activeInHierarchy);
        Assert.True(context.activeInHierarchy, "no context buttons in play after the revive");

        // leaving through the HUD's restart keeps the place in the save, and the next entry restores it
        // (the new character's first Play skips the map, so the test makes the camp the current place as the map would)
        level.CurrentArea = ContentDatabase.ById<AreaTemplate>(SurvivorCampArea);
        level.Location = Objects.FindAll<AreaBehavior>(includeInactive: true)
            .First(a => a.AreaTemplate != null && a.AreaTemplate.id == SurvivorCampArea).Location;
        level.ButtonRestartLevel();
        Assert.True(rt.StepUntil(() => rt.Log.Contains("Saved location " + level.CurrentZone!.Name), 30), "the place was not saved");
        var place = level.Location!;
        Assert.NotNull(place);
        Assert.True(rt.StepUntil(() => !gm.IsSavePending, 300));
        Assert.Contains(place.Id, File.ReadAllText(gm.SaveDataPath));
        // leaving goes to the world map; its menu button back to the menu
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Map, 600), $"not on the map: {level.GameStatus}");
        var map = Objects.FindFirst<MapState>(includeInactive: true)!;
        map.ButtonMenu(map.ButtonControlMenu);
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Menu, 600), $"not back in the menu: {level.GameStatus}");

        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => rt.Log.Contains("Restored location " + level.CurrentZone!.Name), 6000), "the place was not restored");
        Assert.True(place.IsDirty);
    }

    [Fact]
    public void The_camp_is_cleared_when_its_raiders_fall_while_its_trader_lives()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = MainSceneRoad.StartToMenu(rt);
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"not playing: {level.GameStatus}");
        var player = level.Player!;
        var trader = Objects.FindAll<MerchantTrigger>().Select(t => t.Target).FirstOrDefault(t => t is { IsDead: false })
            ?? throw new InvalidOperationException("no trader in the camp");
        Assert.NotEqual(0, trader.StaticFields.Team);
        var raiderKind = ContentDatabase.ById<CharacterTemplate>(Data.ShippedIds.RaiderKind);
        raiderKind.Instantiate(player.transform.position + new Vector3(6f, 0f, 0f), Quaternion.identity, 1);
        rt.StepFrames(70);
        Assert.False(level.LevelState.IsVictorySet, "decided with a raider about");

        var raiders = level.Teams.Where(t => t.Key > 0).SelectMany(t => t.Value.Characters)
            .Where(c => c != null && !c.IsDead && c != trader).ToList();
        Assert.NotEmpty(raiders);
        foreach (var raider in raiders) MainSceneRoad.KillByDamage(rt, level, raider, player);
        rt.StepFrames(3);
        Assert.False(trader.IsDead);
        Assert.Equal(LevelController.AreaClearedText, level.StatusText);
        Assert.True(level.LevelState.IsVictory);
        Assert.Equal(GameStatus.Playing, level.GameStatus);
    }
}
