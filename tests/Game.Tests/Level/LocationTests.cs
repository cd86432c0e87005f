/*
 * Checks how the level controller writes the place a player leaves into the world state's list of
 * locations, and how it orders and restores the objects saved there. The saving tests call
 * Leaving, which builds a hub with a bound player, an area of a given priority and three
 * persistent objects, and then SaveLocation; the record is read from the list or from
 * level.Location. RestoreOrder is tested as a plain function over a small template database, and
 * RestoreLocation with records made by hand.
 */
using Engine;
using Game.Data;
using Game.Shell;
using Game.World;
using LevelController = Game.Shell.LevelController;

namespace Game.Tests.Level;

/// <summary>A persistent object that saves its name as its template id.</summary>
public sealed class NamedPersistent : ScriptBehaviour, IPersistentObject
{
    public void RestoreState(GameObjectState state) { }

    /// <summary>
    /// The name in the template id lets a test read from the record which objects were saved and in
    /// which order.
    /// </summary>
    public void SaveState(GameObjectState state) => state.templateId = gameObject.name;
}

[Collection(RuntimeCollection.Name)]
public class LocationTests
{
    /// <summary>
    /// The hub is handed back undisposed, so each caller has to hold it in a using variable. The
    /// state is complete enough for a save: the start time is above zero, and area, zone, world map
    /// and player position are set.
    /// </summary>
    private static (HubFixture Hub, HubTestCharacter Player) Leaving(AreaPriority priority, bool marker = false)
    {
        var f = new HubFixture();
        var player = f.BindPlayer();
        f.Level.CurrentArea = new AreaTemplate { id = "area-" + priority, Priority = priority };
        f.Level.CurrentZone = new ZoneTemplate { id = "zone-1", Name = "Rustwater" };
        f.Level.worldMap = new WorldMap { Position = new Vector3(3, 0, 4) };
        f.Level.LevelState.StartTime = 1f;
        if (marker) new GameObject("Marker").AddComponent<WorldMapLocationBehavior>();
        var root = new GameObject("Persistent").transform;
        f.Level.PersistentGameObjectsRoot = root;
        foreach (var name in new[] { "crate", "door", "off" })
            new GameObject(name).AddComponent<NamedPersistent>().transform.SetParent(root, false);
        // Inactive objects are left out of a save, so the record should hold two of the three.
        root.Find("off")!.gameObject.SetActive(false);
        player.transform.position = new Vector3(7, 1, 2);
        return (f, player);
    }

    [Fact]
    public void Leaving_a_city_twice_keeps_one_record_with_a_stable_id_and_the_active_objects_in_hierarchy_order()
    {
        var (f, player) = Leaving(AreaPriority.City);
        using var _ = f;
        var level = f.Level;
        level.SaveLocation();
        var first = Assert.Single(level.worldState!.Locations);
        string id = first.Id;
        Assert.Equal("zone-1", first.ParentId);
        Assert.True(level.LocationsUpdatePending);
        Assert.Equal(new[] { "crate", "door" }, first.GameObjects.Select(g => g.templateId));
        Assert.Equal((LocationType.City, AreaPriority.City, "area-City"), (first.LocationType, first.AreaPriority, first.Area));
        Assert.Equal(new Vector3(7, 1, 2), first.LocalPosition);
        Assert.Equal(new Vector3(3, 0, 4), first.WorldPosition);
        Assert.True(first.DisallowNewObjects);
        Assert.False(first.IsDirty);
        Assert.True(f.Rt.Log.Contains("Saved location Rustwater"));

        player.transform.position = new Vector3(9, 1, 9);
        level.SaveLocation();
        var again = Assert.Single(level.worldState.Locations);
        Assert.Equal(id, again.Id);
        Assert.Equal(new Vector3(9, 1, 9), again.LocalPosition);
    }

    [Theory]
    [InlineData(AreaPriority.Encounter)]
    [InlineData(AreaPriority.None)]
    public void Leaving_an_unmarked_place_forgets_its_old_record_and_writes_none(AreaPriority priority)
    {
        var (f, _) = Leaving(priority);
        using var _f = f;
        var old = new Location { Id = "old" };
        f.Level.worldState!.Locations.Add(old);
        // The old record is both in the list and current; the save removes it although nothing
        // replaces it, and still flags the list as changed.
        f.Level.Location = old;
        f.Level.SaveLocation();
        Assert.Empty(f.Level.worldState.Locations);
        Assert.True(f.Level.LocationsUpdatePending);
        Assert.False(f.Rt.Log.Contains("Saved location"));
    }

    [Fact]
    public void A_marked_encounter_is_kept_as_a_home()
    {
        // The marker component outweighs the area's priority: an encounter that would be forgotten
        // is stored with type Home and priority City.
        var (f, _) = Leaving(AreaPriority.Encounter, marker: true);
        using var _f = f;
        f.Level.SaveLocation();
        var l = Assert.Single(f.Level.worldState!.Locations);
        Assert.Equal((LocationType.Home, AreaPriority.City), (l.LocationType, l.AreaPriority));
    }

    [Fact]
    public void Without_a_player_or_with_a_broken_position_the_record_keeps_its_last_local_position()
    {
        var (f, player) = Leaving(AreaPriority.City);
        using var _f = f;
        f.Level.SaveLocation();
        // A NaN coordinate must not reach the record, so the position of the first save, (7, 1,
        // 2), stays; the same holds below without a player.
        player.transform.position = new Vector3(float.NaN, 0, 0);
        f.Level.SaveLocation();
        Assert.Equal(new Vector3(7, 1, 2), f.Level.Location!.LocalPosition);
        f.Level.Player = null;
        f.Level.SaveLocation();
        Assert.Equal(new Vector3(7, 1, 2), f.Level.Location!.LocalPosition);
    }

    [Fact]
    public void A_live_area_is_saved_under_its_save_as_area_and_a_graveyard_or_an_unstarted_level_saves_nothing()
    {
        var (f, _) = Leaving(AreaPriority.City);
        using var _f = f;
        var level = f.Level;
        level.CurrentArea!.Live = true;
        level.CurrentArea.LiveProperties.SaveAsArea = new AreaTemplate { id = "caravan-camp" };
        level.SaveLocation();
        Assert.Equal("caravan-camp", level.Location!.Area);

        // Start from an empty list and no current location, so that anything found at the end was
        // written by the two saves below.
        level.worldState!.Locations.Clear();
        level.Location = null;
        level.CurrentArea = new AreaTemplate { Priority = AreaPriority.Graveyard };
        level.SaveLocation();
        // A city would be saved, so here the start time of zero alone stops it.
        level.CurrentArea = new AreaTemplate { Priority = AreaPriority.City };
        level.LevelState.StartTime = 0f;
        level.SaveLocation();
        Assert.Empty(level.worldState.Locations);
        Assert.Null(level.Location);
    }

    [Fact]
    public void Saved_objects_restore_items_by_priority_then_characters_then_the_rest_each_in_saved_order()
    {
        var templates = new TemplateDataBase();
        templates.Init(new TemplateBase[]
        {
            new Item { id = "late", RestorePriority = 5 },
            new Item { id = "early", RestorePriority = 1 },
            new Item { id = "early-too", RestorePriority = 1 },
            new CharacterTemplate { id = "raider" },
            new WeaponDetonation { id = "door" },
        });
        templates.Build();
        var saved = new GameObjectState?[]
        {
            new() { templateId = "late" }, new() { templateId = "door" }, new() { templateId = "raider" },
            new() { templateId = "early" }, null, new() { templateId = "gone" }, new() { templateId = "early-too" },
        };
        // Kind 0 is items, sorted by RestorePriority; kind 1 is characters; kind 2 is the rest,
        // including the null entry and the unknown id. Ties keep their saved order: early (3) and
        // early-too (6) share priority 1 and come before late (0) with 5, then raider (2), then
        // door, null and gone (1, 4, 5).
        var order = LevelController.RestoreOrder(saved, templates);
        Assert.Equal(new[] { 3, 6, 0, 2, 1, 4, 5 }, order.Select(e => e.Index));
        Assert.Equal(new[] { 0, 0, 0, 1, 2, 2, 2 }, order.Select(e => e.Kind));
    }

    [Fact]
    public void Restoring_marks_the_saved_record_dirty_and_names_an_unknown_zone()
    {
        using var f = new HubFixture();
        f.BindPlayer();
        var saved = new Location { Id = "p1", Zone = "nowhere", GameObjects = { new GameObjectState { templateId = "gone" } } };
        f.Level.worldState!.Locations.Add(saved);
        // This is another object with the same id but no zone or objects of its own, so the
        // restore has to look up the saved record by id; that record is the one marked dirty.
        f.Level.Location = new Location { Id = "p1" };
        f.Level.RestoreLocation();
        Assert.True(saved.IsDirty);
        Assert.True(f.Rt.Log.Contains("Restored location Unknown"));

        // An id missing from the list ends the restore without its log line, so the count does not
        // grow.
        f.Level.Location = new Location { Id = "not-saved" };
        int before = f.Rt.Log.Count("Restored location");
        f.Level.RestoreLocation();
        Assert.Equal(before, f.Rt.Log.Count("Restored location"));
    }
}
