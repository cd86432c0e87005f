using Engine;
using Game.Characters;
using Game.Shell;

namespace Game.Data;

/// <summary>
/// A world object that is saved with its place: it writes itself into a fresh state and takes a saved state
/// back after it has been recreated. The world's persistent-object components implement it.
/// </summary>
public interface IPersistentObject
{
    /// <summary>Takes a saved state back (position and rotation were applied when the object was created).</summary>
    void RestoreState(GameObjectState state);

    /// <summary>Writes the object into a fresh state.</summary>
    void SaveState(GameObjectState state);
}

/// <summary>Finds the nearest walkable point of the level's navigation mesh.</summary>
public interface IPositionSampler
{
    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of <paramref name="source"/>, when there is one.</summary>
    bool SamplePosition(Vector3 source, float maxDistance, out Vector3 hit);
}

/// <summary>Creates the object of a saved state and finds the part of it that takes the state back.</summary>
public interface IWorldObjectFactory
{
    /// <summary>Creates <paramref name="prefab"/> at the world position and rotation, under <paramref name="parent"/> (none: at the scene root).</summary>
    GameObject Create(GameObject prefab, Vector3 position, Quaternion rotation, Transform? parent);

    /// <summary>
    /// The created object's persistent-object part: its own, or, for an object that holds a character but has
    /// none, the one the character gets when it is made persistent. None when the object takes no state.
    /// </summary>
    IPersistentObject? FindPersistent(GameObject created);
}

/// <summary>What restoring a saved object needs of the level being built.</summary>
public interface IPersistentObjectLevel
{
    /// <summary>The parent of the level's persistent objects; none puts them at the scene root.</summary>
    Transform? PersistentGameObjectsRoot { get; }

    /// <summary>Lists a created object among those the level clears when it unloads.</summary>
    void AddSceneObject(GameObject created);
}

/// <summary>A level without a navigation mesh: every sample misses, so objects stand where they were saved.</summary>
/// <summary>Samples the engine's navigation mesh on the walkable area (mask 1).</summary>
public sealed class NavMeshPositionSampler : IPositionSampler
{
    public static readonly NavMeshPositionSampler Instance = new();

    public bool SamplePosition(Vector3 source, float maxDistance, out Vector3 hit)
    {
        if (Engine.Navigation.NavMesh.SamplePosition(source, out var h, maxDistance, 1))
        {
            hit = h.position;
            return true;
        }
        hit = source;
        return false;
    }
}

/// <summary>No navigation: every sample misses (tests, and levels without a mesh).</summary>
public sealed class NoNavigation : IPositionSampler
{
    public static readonly NoNavigation Instance = new();

    public bool SamplePosition(Vector3 source, float maxDistance, out Vector3 hit)
    {
        hit = source;
        return false;
    }
}

/// <summary>
/// Creates saved objects with the engine's instantiation and takes the first persistent-object component on the
/// created object (or, for a character template, on the parent object of its character); a character that has none
/// is made persistent and its new component is taken.
/// </summary>
public sealed class EngineWorldObjectFactory : IWorldObjectFactory
{
    public static readonly EngineWorldObjectFactory Instance = new();

    public GameObject Create(GameObject prefab, Vector3 position, Quaternion rotation, Transform? parent)
        => EngineObject.Instantiate(prefab, position, rotation, parent);

    public IPersistentObject? FindPersistent(GameObject created)
    {
        var own = created.GetComponent<IPersistentObject>();
        if (own != null) return own;
        var character = created.GetComponentInChildren<CharacterControl>(includeInactive: true);
        if (character == null) return null;
        var found = character.gameObject.GetComponentInParent<IPersistentObject>(includeInactive: true);
        if (found != null) return found;
        // a character without persistence becomes persistent, and its new component takes the state
        character.SetPersistent();
        return character.Persistent;
    }
}

/// <summary>
/// The saved state of one persistent world object inside a saved place: which definition it is, where it stands,
/// its items and, for a character, its snapshot.
/// </summary>
public sealed class GameObjectState : IHashCodeVersion
{
    /// <summary>How far from the saved position the navigation mesh is searched when the object is placed.</summary>
    public const float RestoreNavMeshSampleHeight = 150f;

    /// <summary>A saved position farther than this from the origin on any axis is corrupt.</summary>
    public const float MaxRestoreCoordinate = 1000f;

    private static IPositionSampler s_navigation = NavMeshPositionSampler.Instance;
    private static IWorldObjectFactory s_objects = EngineWorldObjectFactory.Instance;

    static GameObjectState()
    {
        StaticState.Register(() =>
        {
            s_navigation = NavMeshPositionSampler.Instance;
            s_objects = EngineWorldObjectFactory.Instance;
        });
    }

    /// <summary>The navigation the placement step samples; the navigation subsystem installs its own.</summary>
    public static IPositionSampler Navigation
    {
        get => s_navigation;
        set => s_navigation = value ?? NavMeshPositionSampler.Instance;
    }

    /// <summary>How saved objects are created; the world subsystem may install its own.</summary>
    public static IWorldObjectFactory Objects
    {
        get => s_objects;
        set => s_objects = value ?? EngineWorldObjectFactory.Instance;
    }

    public Vector3 position;

    /// <summary>All zero in a fresh record; restoring turns an unusable rotation into the identity.</summary>
    public Quaternion rotation = new(0f, 0f, 0f, 0f);

    /// <summary>Remaining time to live (kept by the object itself).</summary>
    public float ttl;

    /// <summary>Id of the object's definition in the template table (an <see cref="ITemplateWithPrefab"/>).</summary>
    public string? templateId;

    /// <summary>The snapshot of a character object; empty for anything else.</summary>
    public NPCSnapshot npcState = new();

    /// <summary>Items stored in the object.</summary>
    public List<InventoryItem> Items = new();

    /// <summary>The definition resolved by <see cref="Restore(IPersistentObjectLevel)"/>.</summary>
    [NonSerialized]
    public ITemplateWithPrefab? Template;

    /// <summary>A new state filled by the object's own save operation.</summary>
    public static GameObjectState Save(IPersistentObject persistentGameObject)
    {
        ArgumentNullException.ThrowIfNull(persistentGameObject);
        var state = new GameObjectState();
        persistentGameObject.SaveState(state);
        return state;
    }

    private const int StateSeed = 0x243F6A88;

    /// <summary>
    /// The object's part of the save's integrity hash: definition id, items, position and rotation, and from version
    /// 9 on the NPC snapshot; the time to live never counts. Version 5 (reached only through the oldest places)
    /// hashes like 6 to 8.
    /// </summary>
    public int GetHashCodeWithVersion(int version)
    {
        if (version is < 5 or > SaveHash.CurrentVersion) throw SaveHash.Unsupported(version);
        int h = SaveHash.Fold(StateSeed, SaveHash.Of(templateId));
        h = SaveHash.Fold(h, SaveHash.List(Items, version));
        h = SaveHash.Fold(h, SaveHash.Of(position));
        h = SaveHash.Fold(h, SaveHash.Of(rotation));
        if (version >= 9) h = SaveHash.Fold(h, SaveHash.Record(npcState, version));
        return h;
    }

    /// <summary>The versioned hash for the current save version.</summary>
    public override int GetHashCode() => GetHashCodeWithVersion(SaveHash.CurrentVersion);

    /// <summary>Creates missing sub-records and lists after reading.</summary>
    public void EnsureDefaults()
    {
        templateId ??= "";
        npcState ??= new NPCSnapshot();
        npcState.EnsureDefaults();
        Items ??= new List<InventoryItem>();
        Records.RepairItems(Items);
    }

    /// <summary>Recreates the object in the level being built, with the installed navigation and object factory.</summary>
    public GameObject? Restore(IPersistentObjectLevel level) => Restore(level, Navigation, Objects);

    /// <summary>
    /// Recreates the object: none when <see cref="templateId"/> names no definition that can be placed. A corrupt
    /// position (not finite, or beyond 1000 on an axis) becomes the origin and an unusable rotation the identity,
    /// both stored back; the position is snapped onto the navigation mesh when a point lies within 150.
    /// </summary>
    public GameObject? Restore(IPersistentObjectLevel level, IPositionSampler navigation, IWorldObjectFactory objects)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(navigation);
        ArgumentNullException.ThrowIfNull(objects);

        var definition = GameTables.Current?.TemplateData.Find(templateId);
        if (definition is not ITemplateWithPrefab placeable) return null;
        Template = placeable;
        var prefab = placeable.GameObjectPrefab;
        if (prefab == null) return null;

        if (!IsRestorablePosition(position)) position = Vector3.zero;
        if (!IsUsableRotation(rotation)) rotation = Quaternion.identity;
        if (TrySampleRestoreNavMeshPosition(position, navigation, out var sampled)) position = sampled;

        var created = objects.Create(prefab, position, rotation, level.PersistentGameObjectsRoot);
        level.AddSceneObject(created);
        objects.FindPersistent(created)?.RestoreState(this);
        return created;
    }

    /// <summary>The placement step with the installed navigation.</summary>
    public static bool TrySampleRestoreNavMeshPosition(Vector3 sourcePosition, out Vector3 sampledPosition)
        => TrySampleRestoreNavMeshPosition(sourcePosition, Navigation, out sampledPosition);

    /// <summary>
    /// On a hit within 150: (x of the source, y of the hit, z of the source), each rounded to 3 decimals (halves to
    /// even), and true. On a miss: the source with its height limited to 150, and false.
    /// </summary>
    public static bool TrySampleRestoreNavMeshPosition(Vector3 sourcePosition, IPositionSampler navigation, out Vector3 sampledPosition)
    {
        ArgumentNullException.ThrowIfNull(navigation);
        if (navigation.SamplePosition(sourcePosition, RestoreNavMeshSampleHeight, out var hit) && MathExtensions.IsFinite(hit))
        {
            sampledPosition = new Vector3(
                MathExtensions.Round(sourcePosition.x, 3),
                MathExtensions.Round(hit.y, 3),
                MathExtensions.Round(sourcePosition.z, 3));
            return true;
        }
        sampledPosition = new Vector3(sourcePosition.x, MathF.Min(sourcePosition.y, RestoreNavMeshSampleHeight), sourcePosition.z);
        return false;
    }

    private static bool IsRestorablePosition(Vector3 p)
        => MathExtensions.IsFinite(p)
        && MathF.Abs(p.x) <= MaxRestoreCoordinate && MathF.Abs(p.y) <= MaxRestoreCoordinate && MathF.Abs(p.z) <= MaxRestoreCoordinate;

    private static bool IsUsableRotation(Quaternion q)
    {
        if (!float.IsFinite(q.x) || !float.IsFinite(q.y) || !float.IsFinite(q.z) || !float.IsFinite(q.w)) return false;
        float sqr = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        return float.IsFinite(sqr) && sqr > 1e-12f;
    }
}
