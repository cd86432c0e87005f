using Engine;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Shell;
using Game.Tests.Data;
using Game.World;

namespace Game.Tests.Flow;

/// <summary>
/// The save points of the main road in the real main scene, each shown writing "player.dat" with the change made
/// just before it, and a second start on the same data folder continuing where the first one quit: zone, place on
/// the world map, inventory, equipment, health and slaves.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class SaveRoadTests
{
    private const string RaiderLands = "2f3a52a5-6a1a-4ee5-8d72-d3edc1f61ec3";
    private const string RaiderHideout = "64f005f5-4999-4f94-baf1-ae2d2675bd10";
    private const string PauseExit = "HudCanvas/PauseMenu/Window/Exit";
    private const string OkButton = "Canvas/Dialogs/MessageBox/Window/OkButton";

    private static MapState Map => Objects.FindFirst<MapState>(includeInactive: true)!;

    /// <summary>
    /// Lets any earlier save land, removes the file, runs <paramref name="act"/> and waits until the save is on disk
    /// again; returns the active character read back from it, as the next start would read it.
    /// </summary>
    private static CharacterProfile SavedBy(EngineRuntime rt, string point, Action act)
    {
        var gm = GameManager.Instance!;
        Assert.True(rt.StepUntil(() => !gm.IsSavePending, 300), $"{point}: an earlier save point is still waiting");
        rt.StepFrames(2);
        File.Delete(gm.SaveDataPath);
        act();
        Assert.True(rt.StepUntil(() => File.Exists(gm.SaveDataPath) && !gm.IsSavePending, 600), $"{point} wrote no save");
        var profile = ProfileSaveFormat.Read(File.ReadAllBytes(gm.SaveDataPath));
        Assert.True(ProfileSaveFormat.ValidateProfile(profile), $"{point}: the save does not validate");
        return profile.ActiveProfile!;
    }

    private static void PlayUntilPlaying(EngineRuntime rt, LevelController level)
    {
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing && level.Player != null, 6000), $"not playing: {level.GameStatus}");
        rt.StepFrames(10);
    }

    // Esc pauses; the pause menu's Exit leaves the level for the map
    private static void ExitThroughPause(EngineRuntime rt, LevelController level)
    {
        rt.Input.Tap(Key.Escape);
        Assert.True(rt.StepUntil(() => rt.Ui.IsShown("HudCanvas/PauseMenu"), 120), "no pause menu");
        rt.Ui.Click(PauseExit);
    }

    private static Vector3 Ground(MapState map, Vector3 p) => new(p.x, map.transform.position.y, p.z);

    private static string? Equipped(CharacterEquipment e, EquipmentSlot slot)
        => e.EquipmentMap.TryGetValue(slot, out var item) && item != null ? item.InstanceId : null;

    [Fact]
    public void Every_save_point_of_the_road_writes_the_save_and_a_second_start_continues_where_the_first_quit()
    {
        var options = TestOptions.Default;
        options.DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-road-save-");
        string vestId, slaveId = "";
        float health;
        Vector3 mapPosition;
        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            var level = MainSceneRoad.StartToMenu(rt);
            var gm = GameManager.Instance!;
            Assert.True(rt.StepUntil(() => !gm.IsSavePending && File.Exists(gm.SaveDataPath), 300), "creating the character wrote no save");
            Assert.True(ProfileSaveFormat.Read(File.ReadAllBytes(gm.SaveDataPath)).ActiveProfile!.IsCharacterCreated);

            // the starting zone's level: the player finds a vest, puts it on and is hurt
            rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
            PlayUntilPlaying(rt, level);
            var player = level.Player!;
            var vest = GameTables.FindTemplate<Item>(ShippedIds.ScrapPlateVest)!.ToInventoryWithQuality(1, 1);
            vestId = vest.InstanceId;
            Assert.True(player.Inventory!.Add(vest));
            player.Inventory.EquipItem(vest, toggle: false);
            rt.StepFrames(5);
            player.Health = 37f;

            var left = SavedBy(rt, "leaving an area", () => ExitThroughPause(rt, level));
            Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Map, 300), $"not on the map: {level.GameStatus}");
            Assert.Contains(left.Inventory, i => i.InstanceId == vestId);
            Assert.Equal(vestId, Equipped(left.Equipment, EquipmentSlot.Chest));
            Assert.Contains(left.WorldState.Locations, l => l.Area == ShippedIds.SurvivorCampArea && l.Zone == ZoneTemplate.SurvivorCamp);
            // hurt, as the player left (a few seconds of healing on the way out)
            Assert.InRange(left.Health, 37f, 0.6f * player.MaxHealth);

            // the world map: travel to the raider hideout and enter it
            rt.StepFrames(5);
            var map = Map;
            foreach (var a in map.GetAreas())
                if (a.Area is { Live: true }) a.gameObject.SetActive(false);
            map.SpecialAreaGenerator.specialAreaGenerationOptions.MaxAreas = 0;
            var hideout = map.GetAreas().Single(a => a.AreaTemplate is { id: RaiderHideout });
            Assert.True(map.MoveCursor(Ground(map, hideout.transform.position)));
            Assert.True(rt.StepUntil(() => (map.PlayerPosition!.position - Ground(map, hideout.transform.position)).magnitude < 0.06f, 6000), "never arrived");
            Assert.True(rt.StepUntil(() => level.Area == hideout, 120));
            var entered = SavedBy(rt, "entering an area from the world map", () => rt.Input.Tap(Key.Enter));
            mapPosition = level.worldMap!.Position;   // the marker stops where the player entered
            Assert.Equal(RaiderLands, entered.CurrentZone);
            Assert.True((entered.WorldMap.Position - mapPosition).magnitude < 0.01f, $"saved at {entered.WorldMap.Position}, the marker at {mapPosition}");

            // the hideout: a raider is taken as a slave; the market opens and closes
            PlayUntilPlaying(rt, level);
            Assert.Equal(RaiderHideout, level.CurrentArea!.id);
            CharacterControl? raider = null;
            Assert.True(rt.StepUntil(() => (raider = Objects.FindAll<CharacterControl>(includeInactive: false)
                .FirstOrDefault(c => !c.IsPlayer && !c.IsDead && c.CharacterTemplate is { CanBeEnslaved: true })) != null, 300), "nobody to enslave in the hideout");
            level.Player!.AddSlave(raider!);
            slaveId = raider!.StaticFields.SlaveId ?? "";
            var market = SavedBy(rt, "entering a market", () => level.GameStatus = GameStatus.Market);
            Assert.Equal(slaveId, Assert.Single(market.Slaves).Id);
            SavedBy(rt, "leaving a market", () => Objects.FindFirst<MarketState>(includeInactive: true)!.ButtonMenu());
            PlayUntilPlaying(rt, level);

            var hideoutLeft = SavedBy(rt, "leaving the hideout", () => ExitThroughPause(rt, level));
            Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Map, 300), $"not on the map: {level.GameStatus}");
            Assert.Equal(slaveId, Assert.Single(hideoutLeft.Slaves).Id);
            // an unmarked encounter keeps no place of its own; the camp's place stays
            Assert.DoesNotContain(hideoutLeft.WorldState.Locations, l => l.Area == RaiderHideout);
            Assert.Contains(hideoutLeft.WorldState.Locations, l => l.Area == ShippedIds.SurvivorCampArea);

            rt.StepFrames(5);
            var menu = SavedBy(rt, "leaving the world map for the menu", () => rt.Input.Tap(Key.Escape));
            Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Menu, 300), $"not in the menu: {level.GameStatus}");
            Assert.True((menu.WorldMap.Position - mapPosition).magnitude < 0.01f);

            rt.StepFrames(5);
            var quit = SavedBy(rt, "the menu's exit", () =>
            {
                rt.Ui.Click("MainMenu/Panel/Band/Buttons/Exit");
                rt.StepFrames(2);
                rt.Ui.Click(OkButton);
            });
            Assert.True(rt.StepUntil(() => rt.QuitRequested, 120), "no quit after OK");
            Assert.Equal(RaiderLands, quit.CurrentZone);
            health = quit.Health;
            Assert.InRange(health, 37f, 0.9f * player.MaxHealth);
            Assert.DoesNotContain(rt.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
        }

        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            rt.Work.Unlimited = true;
            Scenes.Load(MainSceneBuilder.Name);
            Assert.True(rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu, isPlayerInitialized: true }, 600));
            rt.StepFrames(5);
            var level = LevelController.Instance!;
            Assert.Equal(RaiderLands, level.CurrentZone!.id);
            Assert.True((level.worldMap!.Position - mapPosition).magnitude < 0.01f, $"{level.worldMap.Position} after a restart, {mapPosition} before");

            rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
            PlayUntilPlaying(rt, level);
            Assert.Equal(RaiderHideout, level.CurrentArea!.id);
            var player = level.Player!;
            Assert.True(player.Inventory!.TryGetItemById(ShippedIds.ScrapPlateVest, out var vest));
            Assert.Equal(vestId, vest!.InstanceId);
            Assert.Equal(vestId, Equipped(player.Inventory.Equipment, EquipmentSlot.Chest));
            Assert.InRange(player.Health, health - 0.5f, health + 10f);   // what was saved, and a few seconds of healing
            var slave = Assert.Single(player.Fields.Slaves);
            Assert.Equal(slaveId, slave.StaticFields.SlaveId);
            Assert.False(slave.IsDead);
        }
    }
}
