using Engine;
using Game.Data;
using Game.World;

namespace Game.Shell;

/// <summary>One saved object while a place is restored: its state, kind (0 item, 1 character, 2 other), priority and saved position.</summary>
public readonly record struct RestoreLocationEntry(GameObjectState? State, int Kind, int Priority, int Index);

// Saving the place the player leaves into the world state, and restoring its objects when the player comes back.
public sealed partial class LevelController : IPersistentObjectLevel
{
    public const string SavedLocationLog = "Saved location ";
    public const string RestoredLocationLog = "Restored location ";

    /// <summary>The saved places changed: the map screen redraws its place markers in its next frame.</summary>
    public bool LocationsUpdatePending { get; set; }

    /// <summary>A current place exists and it is a home.</summary>
    public bool IsHome => Location != null && Location.LocationType == LocationType.Home;

    /// <summary>A current place exists and it is a city.</summary>
    public bool IsCity => Location != null && Location.LocationType == LocationType.City;

    /// <summary>The parent of the level's persistent objects: the level's own root when set, else the scene's persistent-objects marker.</summary>
    public Transform? PersistentRoot
    {
        get
        {
            if (PersistentGameObjectsRoot != null) return PersistentGameObjectsRoot;
            var marker = Game.World.PersistentGameObjectsRoot.Instance;
            return marker != null ? marker.transform : null;
        }
    }

    Transform? IPersistentObjectLevel.PersistentGameObjectsRoot => PersistentRoot;

    void IPersistentObjectLevel.AddSceneObject(GameObject created) => UnparantedSceneGameObjects.Add(created);

    /// <summary>
    /// Writes the area being left into the world state: a city or a marked place is kept (one record per place, its id
    /// stable across visits) with every persistent object; an unmarked encounter forgets its old record; a graveyard
    /// and a level that never started save nothing. Without a player the record keeps its last local position.
    /// </summary>
    partial void SaveCurrentLocation()
    {
        var area = CurrentArea;
        var state = worldState;
        if (area == null || !levelState.IsStarted) return;
        switch (area.Priority)
        {
            case AreaPriority.Graveyard:
                return;
            case AreaPriority.None:
            case AreaPriority.Encounter:
                if (WorldMapLocationBehavior.Instance == null)
                {
                    if (Location != null && state != null)
                    {
                        state.Locations.Remove(Location);
                        LocationsUpdatePending = true;
                    }
                    return;
                }
                break;
            case AreaPriority.City:
                if (Location != null && state != null)
                {
                    int i = state.Locations.FindIndex(l => l.Id == Location.Id);
                    if (i >= 0) state.Locations.RemoveAt(i);
                    state.Locations.Add(Location);
                }
                break;
        }

        var zoneId = CurrentZone?.id ?? "";
        var location = Location;
        if (location == null)
        {
            location = new Location { Id = Ids.NewGuid().ToString(), ParentId = zoneId, IsDirty = true };
            state?.Locations.Add(location);
            LocationsUpdatePending = true;
            Location = location;
        }
        location.AreaPriority = AreaPriority.City;
        location.SessionSeed = SessionSeed;
        location.Zone = zoneId;
        location.Seed = CurrentSeed;
        location.Area = (area.Live && area.LiveProperties.SaveAsArea != null ? area.LiveProperties.SaveAsArea.id : area.id) ?? "";
        if (worldMap != null && MathExtensions.IsFinite(worldMap.Position)) location.WorldPosition = worldMap.Position;
        if (Player != null && MathExtensions.IsFinite(Player.transform.position)) location.LocalPosition = Player.transform.position;
        location.LocationType = area.Priority == AreaPriority.City ? LocationType.City : LocationType.Home;
        location.Scene = CurrentScene;
        location.GameObjects = new List<GameObjectState>();
        location.DisallowNewObjects = true;
        location.IsDirty = false;
        SaveGameObjects(location);
        Debug.LogWarning(SavedLocationLog + (CurrentZone?.Name ?? ""));
        GameManager.Instance?.AutoSave(false);
    }

    private readonly List<IPersistentObject> persistentWalk = new();

    /// <summary>Replaces the place's objects by the saved state of every active persistent object under <see cref="PersistentGameObjectsRoot"/>, in hierarchy order.</summary>
    public void SaveGameObjects(Location location)
    {
        ArgumentNullException.ThrowIfNull(location);
        location.GameObjects.Clear();
        var root = PersistentRoot;
        if (root == null) return;
        persistentWalk.Clear();
        root.gameObject.GetComponentsInChildren(false, persistentWalk);
        foreach (var p in persistentWalk) location.GameObjects.Add(GameObjectState.Save(p));
        persistentWalk.Clear();
    }

    /// <summary>The restore order: kind ascending, then priority, then the saved position.</summary>
    public static int CompareRestoreLocationEntry(RestoreLocationEntry left, RestoreLocationEntry right)
    {
        int c = left.Kind.CompareTo(right.Kind);
        if (c != 0) return c;
        c = left.Priority.CompareTo(right.Priority);
        return c != 0 ? c : left.Index.CompareTo(right.Index);
    }

    /// <summary>The restore order of <paramref name="states"/> against the template table: items by their restore priority, then characters, then the rest.</summary>
    public static List<RestoreLocationEntry> RestoreOrder(IReadOnlyList<GameObjectState?> states, TemplateDataBase? templates)
    {
        var entries = new List<RestoreLocationEntry>(states.Count);
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            var template = s != null && templates != null ? templates.Find(s.templateId) : null;
            entries.Add(template switch
            {
                Item item => new RestoreLocationEntry(s, 0, item.RestorePriority, i),
                CharacterTemplate => new RestoreLocationEntry(s, 1, int.MaxValue, i),
                _ => new RestoreLocationEntry(s, 2, int.MaxValue, i),
            });
        }
        entries.Sort(CompareRestoreLocationEntry);
        return entries;
    }

    /// <summary>
    /// Recreates the saved objects of the current place (from its world-state record) in the restore order and marks
    /// the record dirty; nothing without a place, for a graveyard, or when the world state no longer holds it.
    /// </summary>
    public void RestoreSavedLocation()
    {
        var current = Location;
        var state = worldState;
        if (current == null || state == null) return;
        if (CurrentArea != null && CurrentArea.Priority == AreaPriority.Graveyard) return;
        var found = state.Locations.Find(l => l.Id == current.Id);
        if (found == null) return;
        var zone = GameManager.Instance?.ZoneData?.Find(found.Zone);
        foreach (var entry in RestoreOrder(found.GameObjects, GameTables.Current?.TemplateData))
            entry.State?.Restore(this);
        Debug.LogWarning(RestoredLocationLog + (zone != null ? zone.Name : "Unknown"));
        found.IsDirty = true;
    }

    /// <summary>A consumable current place leaves the world state.</summary>
    public void ConsumeLocation()
    {
        if (Location != null && Location.Consumable) worldState?.Locations.Remove(Location);
    }
}
