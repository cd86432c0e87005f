/*
 * Plays the game twice on one data folder to show that items taken from the camp chest stay taken.
 * The first runtime removes two stacks, makes the camp the current place, restarts the level to
 * trigger a save, then leaves through the map. The second loads the scene, picks the saved place
 * by its id and plays into it. Only plain strings cross between the two runtimes, the place id and
 * the remaining item ids, so the second half depends on what was written to disk.
 */
using Engine;
using Game.Data;
using Game.Shell;
using Game.World;

namespace Game.Tests.Flow;

/// <summary>The camp's chest in the real main scene: what the player leaves in it outlives a restart of the game.</summary>
[Collection(RuntimeCollection.Name)]
public class PersistentChestRoadTests
{
    private const string SurvivorCampArea = "b934516d-9ee9-46e3-b1b0-e988d27a3cc3";

    private static Lootable CampChest(EngineRuntime rt)
    {
        // The polling lambda assigns this local, so the wait ends on the frame an active chest
        // appears and the result is kept for the checks below.
        PersistentContainer? chest = null;
        Assert.True(rt.StepUntil(() => (chest = Objects.FindAll<PersistentContainer>(includeInactive: false).FirstOrDefault()) != null, 600),
            "no camp chest in the start room");
        Assert.Same(LevelController.Instance!.PersistentRoot, chest!.transform.parent);
        return chest.GetComponent<Lootable>()!;
    }

    [Fact]
    public void Two_stacks_taken_from_the_camp_chest_stay_taken_after_a_restart_and_the_rest_keep_their_ids()
    {
        var options = TestOptions.Default;
        options.DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-chest-");
        List<string> left;
        string placeId;
        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            var level = MainSceneRoad.StartToMenu(rt);
            var gm = GameManager.Instance!;
            rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
            Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"not playing: {level.GameStatus}");
            // Removing from this list empties the chest itself, as the save check further down
            // relies on: five stacks minus the first two leaves three ids, kept in order.
            var items = CampChest(rt).GetItems();
            Assert.Equal(5, items.Count);
            items.RemoveRange(0, 2);
            left = items.Select(i => i.InstanceId).ToList();

            // the new character's first Play skips the map, so the test makes the camp the current place as the map would
            level.CurrentArea = ContentDatabase.ById<AreaTemplate>(SurvivorCampArea);
            level.Location = Objects.FindAll<AreaBehavior>(includeInactive: true)
                .First(a => a.AreaTemplate != null && a.AreaTemplate.id == SurvivorCampArea).Location;
            level.ButtonRestartLevel();
            // The log line must come first: a save not yet requested would also read as not
            // pending, and the next wait would pass too early.
            Assert.True(rt.StepUntil(() => rt.Log.Contains("Saved location " + level.CurrentZone!.Name), 30), "the place was not saved");
            Assert.True(rt.StepUntil(() => !gm.IsSavePending, 300));
            placeId = level.Location!.Id;
            var saved = Assert.Single(level.Location.GameObjects);
            Assert.Equal(left, saved.Items.Select(i => i.InstanceId));
            Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Map, 600), $"not on the map: {level.GameStatus}");
            var map = Objects.FindFirst<MapState>(includeInactive: true)!;
            map.ButtonMenu(map.ButtonControlMenu);
            Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Menu, 600), $"not back in the menu: {level.GameStatus}");
            rt.StepFrames(3);
        }
        // The same options object carries the same data folder; a fresh one would start with no
        // saved place.
        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            rt.Work.Unlimited = true;
            Scenes.Load(MainSceneBuilder.Name);
            Assert.True(rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu, isPlayerInitialized: true }, 600));
            rt.StepFrames(5);
            var level = LevelController.Instance!;
            // entering the camp again, as its map marker would: the saved place read back from the file is the current one
            var place = level.worldState!.Locations.Single(l => l.Id == placeId);
            Assert.Equal(left, Assert.Single(place.GameObjects).Items.Select(i => i.InstanceId));
            level.CurrentArea = ContentDatabase.ById<AreaTemplate>(SurvivorCampArea);
            level.Location = place;
            rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
            Assert.True(rt.StepUntil(() => rt.Log.Contains("Restored location"), 6000), "the place was not restored");
            var chest = CampChest(rt);
            // A restored chest standing beside a newly made one would let the lookup pick either,
            // so the count is checked before the ids.
            Assert.Single(Objects.FindAll<PersistentContainer>(includeInactive: false));
            Assert.Equal(left, chest.GetItems().Select(i => i.InstanceId));
        }
    }
}
