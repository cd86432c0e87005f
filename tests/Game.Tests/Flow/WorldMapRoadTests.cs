using Engine;
using Game.Data;
using Game.Screens;
using Game.Shell;
using Game.World;

namespace Game.Tests.Flow;

/// <summary>
/// The real main scene on the world map: leaving a level reaches the map, the marker travels to a clicked marker with
/// the clock running faster, entering builds the area's level for its seed and leaving it comes back to the map with
/// the place it kept drawn; the menu's Map button reaches the map; the marker's saved place survives a restart.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class WorldMapRoadTests
{
    private static MapState Map => Objects.FindFirst<MapState>(includeInactive: true)!;

    // the roaming bands and the generator stay out of the way: the road is about travel and entry
    private static void Quiet(MapState map)
    {
        foreach (var a in map.GetAreas())
            if (a.Area is { Live: true }) a.gameObject.SetActive(false);
        map.SpecialAreaGenerator.specialAreaGenerationOptions.MaxAreas = 0;
    }

    private static Vector3 Ground(MapState map, Vector3 p) => new(p.x, map.transform.position.y, p.z);

    [Fact]
    public void Leaving_a_level_reaches_the_map_travel_to_a_marker_runs_the_clock_faster_and_entering_builds_its_level()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = MainSceneRoad.StartToMenu(rt);
        rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000));
        rt.StepFrames(3);
        int firstSeed = level.EnsureGeneration().LastGeneratedSeed;
        level.GameStatus = GameStatus.ExitWorld;   // what the HUD's exit and Esc do
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Map, 120), $"still {level.GameStatus}");
        rt.StepFrames(5);
        var map = Map;
        Assert.Same(map, level.CurrentState);
        Assert.True(map.gameObject.activeSelf);
        Assert.True(map.NavMeshAgent!.isOnNavMesh);
        Quiet(map);

        var hideout = map.GetAreas().Single(a => a.name == "RaiderHideout");
        Assert.True(map.MoveCursor(Ground(map, hideout.transform.position)));
        double days = level.TotalDays;
        rt.StepFrames(60);
        Assert.Equal(LevelController.Config.GameTimeConfig.TravelTimeScale, level.LevelState.FastforwardTime, 2);
        // a second of travel is several game minutes, not one
        Assert.True((level.TotalDays - days) * LevelController.MinutesPerDay > 5, $"{(level.TotalDays - days) * LevelController.MinutesPerDay} game minutes in a second");
        Assert.True(rt.StepUntil(() => (map.PlayerPosition!.position - Ground(map, hideout.transform.position)).magnitude < 0.06f, 6000), "never arrived");
        Assert.True(rt.StepUntil(() => level.LevelState.FastforwardTime == 1f, 600), "the clock still runs fast after arriving");
        Assert.Same(hideout, level.Area);
        Assert.Equal(hideout.AreaTemplate, level.CurrentArea);
        Assert.NotEqual(0, level.CurrentSeed);

        int from = rt.Log.Lines.Count;
        var statuses = new List<GameStatus>();
        level.GameStatusChange.AddListener(s => statuses.Add(s));
        rt.Input.Tap(Key.Enter);
        Assert.True(rt.StepUntil(() => statuses.Count > 0, 10), "Enter did nothing");
        Assert.Equal(GameStatus.MapToWorldTransition, statuses[0]);
        Assert.False(map.IsMapNavMeshLoaded);
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"still {level.GameStatus}");
        // built for the seed of the hideout's place, not the level played before
        Assert.Equal(level.CurrentSeed, level.EnsureGeneration().LastGeneratedSeed);
        Assert.NotEqual(firstSeed, level.EnsureGeneration().LastGeneratedSeed);
        Assert.True(rt.Log.IndexOf("Loading scene Bunker", from) >= 0);
        Assert.False(map.gameObject.activeSelf);
        // the hideout's level holds a marked place (as a level whose content has one): leaving keeps it as a place
        new GameObject("Marked place").AddComponent<WorldMapLocationBehavior>();
        Assert.Empty(map.areas);

        level.GameStatus = GameStatus.ExitWorld;
        Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Map, 120));
        rt.StepFrames(5);
        Assert.True(map.gameObject.activeSelf);
        Assert.True((map.PlayerPosition!.position - Ground(map, hideout.transform.position)).magnitude < 0.1f, "the marker lost its place");
        // the saved place is drawn on the map: a marker of its kind where the player left the map for it
        var place = Assert.Single(level.worldState!.Locations, l => l.Area == hideout.AreaTemplate!.id);
        Assert.Equal(LocationType.Home, place.LocationType);
        var drawn = Assert.Single(map.areas);
        Assert.Same(place, drawn.Location);
        Assert.Same(hideout.AreaTemplate, drawn.AreaTemplate);
        Assert.True(drawn.gameObject.activeInHierarchy);
        Assert.True((Ground(map, drawn.transform.position) - Ground(map, hideout.transform.position)).magnitude < 0.1f, $"drawn at {drawn.transform.position}");
        Assert.DoesNotContain(rt.Log.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_marker_s_place_survives_a_restart_and_the_menu_s_Map_button_reaches_it()
    {
        var options = TestOptions.Default;
        options.DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-map-");
        Vector3 saved;
        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            var level = MainSceneRoad.StartToMenu(rt);
            // a new character stands dead on the map until its first level revives it: play once, then leave
            rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
            Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000));
            level.GameStatus = GameStatus.ExitWorld;
            Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Map, 120), $"still {level.GameStatus}");
            rt.StepFrames(3);
            var map = Map;
            Quiet(map);
            Assert.Equal(WorldMap.NewCharacterPosition.x, map.PlayerPosition!.localPosition.x, 2);
            Assert.True(map.MoveCursor(map.transform.TransformPoint(new Vector3(0.5f, 0f, -1.0f))));
            rt.StepFrames(240);
            saved = map.PlayerPosition.localPosition;
            Assert.True((saved - WorldMap.NewCharacterPosition).magnitude > 0.1f, "the marker did not travel");
            map.ButtonMenu(map.ButtonControlMenu);
            Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Menu, 60), $"still {level.GameStatus}");
            rt.StepFrames(3);
        }
        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            rt.Work.Unlimited = true;
            Scenes.Load(MainSceneBuilder.Name);
            Assert.True(rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu, isPlayerInitialized: true }, 600));
            rt.StepFrames(5);
            var level = LevelController.Instance!;
            Assert.True((level.worldMap!.Position - saved).magnitude < 0.01f, $"{level.worldMap.Position} after a restart, {saved} before");
            (MainMenuScreen.FindMenuState() ?? throw new InvalidOperationException("no menu state")).ButtonMap();
            Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Map, 60));
            rt.StepFrames(3);
            Assert.True((Map.PlayerPosition!.localPosition - saved).magnitude < 0.01f);
        }
    }
}
