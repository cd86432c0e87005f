/*
 * Checks that the zone list waits for the level to start, builds a cell for each zone, and then
 * shows just the cell of the current zone. The fixture turns off the level's own start routine and
 * the game manager's updates, so a test decides when the level has started and which zone is
 * current. The list reacts on later frames, so every change to Started or CurrentZone has to be
 * followed by StepFrames before the cells are read.
 */
using Engine;
using Engine.UI;
using Game.Data;
using Game.Screens;
using Game.Shell;

namespace Game.Tests.Screens;

/// <summary>The zone list: its cells once the level has started, the current zone's cell alone, the star, no lock.</summary>
[Collection(RuntimeCollection.Name)]
public class ZoneListTests
{
    private const string RaiderLands = "2f3a52a5-6a1a-4ee5-8d72-d3edc1f61ec3";
    private const string AshWastes = "7c7bb891-08bd-4011-843d-72f7c508b0a5";

    private sealed class Fixture : IDisposable
    {
        public readonly EngineRuntime Rt;
        public readonly LevelController Level;
        public readonly GameManager Gm;
        public readonly ZoneController List;

        public Fixture(bool showActiveOnly = true)
        {
            // The runtime has to come first, because the level, the manager and the canvas are all
            // created in its scene.
            Rt = EngineRuntime.CreateHeadless(TestOptions.Default);
            GameServicesContainer.Default.AddSingleton<IGameObjectLifetimeService>(new EngineGameObjectLifetimeService());
            Level = LevelController.CreateIn(Scenes.Active);
            Level.MenuBehavior?.DisableBehavior();
            // With the routine off, Started stays false until a test sets it.
            Level.RunStartRoutine = false;
            Gm = new GameObject("GameManager").AddComponent<GameManager>();
            Gm.enabled = false;
            Gm.LocalPlayerProfile = new LocalPlayerProfile<CharacterProfile>();
            var canvas = new GameObject("MapScreen", typeof(RectTransform));
            // The canvas stays inactive until ShowActiveOnly is set, so the list wakes with the
            // flag already in place.
            canvas.SetActive(false);
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            List = ZoneController.CreateIn(canvas.transform);
            List.ShowActiveOnly = showActiveOnly;
            canvas.SetActive(true);
        }

        public ZoneListItemController Cell(string id) => List.items.Single(c => c.ZoneTemplate!.id == id);

        /// <summary>
        /// Looks at each cell's own active flag, not at its parents. A cell therefore still counts
        /// as shown while the whole list is switched off, which the test that disables the list
        /// depends on.
        /// </summary>
        public List<ZoneListItemController> Shown => List.items.Where(c => c.gameObject.activeSelf).ToList();

        public void Dispose() => Rt.Dispose();
    }

    [Fact]
    public void No_cell_is_made_before_the_level_has_started_and_then_one_per_zone_in_table_order()
    {
        using var f = new Fixture();
        // Ten frames show that the list is really waiting for the level, not merely slow to build.
        f.Rt.StepFrames(10);
        Assert.Empty(f.List.items);
        Assert.Equal(0, f.List.ZoneListContainer!.childCount);

        f.Level.Started = true;
        f.Rt.StepFrames(2);
        var zones = f.Gm.ZoneData!.Values;
        // Comparing the two sequences checks order and number together, so a missing, doubled or
        // misplaced cell fails here.
        Assert.Equal(zones.Select(z => z.id), f.List.items.Select(c => c.ZoneTemplate!.id));
        Assert.Equal(zones.Count, f.List.ZoneListContainer.childCount);
        Assert.All(f.List.items, c => Assert.Equal(c.ZoneTemplate!.Name, f.Rt.Ui.PlainTextOf(c.Title!)));
    }

    [Theory]
    [InlineData(ZoneTemplate.SurvivorCamp, false)]   // Normal
    [InlineData(RaiderLands, true)]                  // Warning
    [InlineData(AshWastes, true)]                    // Danger
    public void Only_the_current_zones_cell_shows_with_the_star_for_warning_and_danger_and_never_the_lock(string zone, bool star)
    {
        using var f = new Fixture();
        f.Level.Started = true;
        f.Level.CurrentZone = f.Gm.ZoneData!.Find(zone);
        f.Rt.StepFrames(3);
        var cell = Assert.Single(f.Shown);
        Assert.Equal(zone, cell.ZoneTemplate!.id);
        Assert.Equal(star, cell.IconStar!.GetComponent<Image>()!.enabled);
        // Runs over the hidden cells too, so no lock is enabled anywhere in the list.
        Assert.All(f.List.items, c => Assert.False(c.IconLock!.GetComponent<Image>()!.enabled));
        // The configured alpha is on a 0 to 255 scale and the colour's on 0 to 1, hence the
        // division.
        Assert.Equal(cell.BackgroundAlpha.Max / 255f, cell.Background!.color.a, 4);
        Assert.Equal("", f.Rt.Ui.PlainTextOf(cell.Progress!));
    }

    [Fact]
    public void Entering_another_zone_switches_the_cell_on_the_next_frame_and_the_routine_restarts_after_a_disable()
    {
        using var f = new Fixture();
        f.Level.Started = true;
        f.Level.CurrentZone = f.Gm.ZoneData!.Find(ZoneTemplate.SurvivorCamp);
        f.Rt.StepFrames(3);
        f.Level.CurrentZone = f.Gm.ZoneData.Find(RaiderLands);
        f.Rt.StepFrames(1);
        Assert.Equal(RaiderLands, Assert.Single(f.Shown).ZoneTemplate!.id);

        // Deactivating an object stops its coroutines, and they don't resume by themselves. The
        // list must start its routine again when enabled, and it catches up with the zone changed
        // meanwhile within one frame.
        f.List.gameObject.SetActive(false);
        f.Level.CurrentZone = f.Gm.ZoneData.Find(AshWastes);
        f.Rt.StepFrames(2);
        Assert.Equal(RaiderLands, Assert.Single(f.Shown).ZoneTemplate!.id);   // switched off: nothing updates
        f.List.gameObject.SetActive(true);
        f.Rt.StepFrames(1);
        Assert.Equal(AshWastes, Assert.Single(f.Shown).ZoneTemplate!.id);

        // Without a current zone no cell matches, so the last one shown must be hidden as well.
        f.Level.CurrentZone = null;
        f.Rt.StepFrames(1);
        Assert.Empty(f.Shown);
    }

    [Fact]
    public void Without_show_active_only_the_cells_are_made_and_stay_hidden()
    {
        using var f = new Fixture(showActiveOnly: false);
        f.Level.Started = true;
        f.Level.CurrentZone = f.Gm.ZoneData!.Find(ZoneTemplate.SurvivorCamp);
        f.Rt.StepFrames(5);
        // Clearing the flag does not mean showing every zone: the cells are built as usual but
        // none is activated.
        Assert.Equal(f.Gm.ZoneData.Values.Count, f.List.items.Count);
        Assert.Empty(f.Shown);
    }
}
