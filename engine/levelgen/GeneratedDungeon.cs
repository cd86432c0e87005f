using System.Globalization;
using System.Text;

namespace Engine.LevelGen;

/// <summary>The fixed status values of a generation run.</summary>
public enum GenerationStatus
{
    NotStarted = 0,
    PreProcessing = 1,
    TileInjection = 2,
    MainPath = 3,
    Branching = 4,
    PostProcessing = 5,
    Complete = 6,
    Failed = 7,
    Starting = 8,
}

/// <summary>When a registered post-process step runs: before or after the generator's own doors, blockers and props.</summary>
public enum PostProcessPhase
{
    BeforeBuiltIn = 0,
    AfterBuiltIn = 1,
}

/// <summary>
/// A doorway of a placed tile. <see cref="Position"/> and <see cref="Facing"/> are in world space, through the level
/// root's pose when the level was built; the local pair is the same in the level root's own space.
/// </summary>
public sealed class PlacedDoorway
{
    public PlacedTile Tile = null!;
    /// <summary>Index into the tile definition's doorways.</summary>
    public int Index;
    public DoorwayDefinition Definition = null!;
    /// <summary>World facing after the tile's rotation and the level root's turn.</summary>
    public Facing Facing;
    /// <summary>World position of the doorway's centre on the floor.</summary>
    public Vector3 Position;
    /// <summary>Facing in the level root's space (after the tile's rotation only).</summary>
    public Facing LocalFacing;
    /// <summary>Position of the doorway's centre on the floor in the level root's space.</summary>
    public Vector3 LocalPosition;
    /// <summary>The doorway it is joined to; none while unused.</summary>
    public PlacedDoorway? ConnectedTo;
    /// <summary>The door (for a used doorway, shared by both sides) or blocker placed in it; none when the draw gave nothing.</summary>
    public GameObject? DoorObject;
    /// <summary>The prefab the door or blocker was made from.</summary>
    public GameObject? DoorPrefab;

    internal int X2, Z2; // position doubled, in whole numbers

    public bool IsUsed => ConnectedTo != null;
    public string Socket => Definition.Socket;
}

/// <summary>One tile of a generated level.</summary>
public sealed class PlacedTile
{
    public TileDefinition Definition = null!;
    /// <summary>Place in generation order (the start tile is 0).</summary>
    public int Index;
    /// <summary>Cell of the tile's local origin on the level root's grid.</summary>
    public Vector2Int Origin;
    /// <summary>Yaw in degrees relative to the level root: 0, 90, 180 or 270.</summary>
    public int Rotation;
    public bool IsOnMainPath;
    /// <summary>Index on the main path, or for branch tiles the index of the main tile the branch grows from.</summary>
    public int PathIndex;
    /// <summary>Normalised main-path depth (branch tiles carry their root's).</summary>
    public float Depth;
    /// <summary>-1 on the main path; otherwise the branch's number.</summary>
    public int Branch = -1;
    /// <summary>Tiles from the branch root (1 for the first branch tile); 0 on the main path.</summary>
    public int BranchDepth;
    public bool IsInjected;
    /// <summary>World box of the footprint, with the tile's height, through the level root's pose when the level was built.</summary>
    public Bounds Placement;
    /// <summary>The footprint box in the level root's space.</summary>
    public Bounds LocalPlacement;
    /// <summary>The tile's content object; none until post-processing makes it.</summary>
    public GameObject? GameObject;
    public List<PlacedDoorway> Doorways = new();

    internal List<long> Cells = new();

    /// <summary>The tile object's position in the level root's space.</summary>
    public Vector3 Position => new(Origin.x, 0f, Origin.y);
    /// <summary>The tile object's rotation in the level root's space.</summary>
    public Quaternion RotationQuaternion => Quaternion.Euler(0f, Rotation, 0f);

    /// <summary>The doorways joined to another tile, in doorway order.</summary>
    public List<PlacedDoorway> UsedDoorways
    {
        get
        {
            var list = new List<PlacedDoorway>();
            foreach (var d in Doorways) if (d.IsUsed) list.Add(d);
            return list;
        }
    }
}

/// <summary>Two joined doorways; <see cref="A"/> belongs to the tile placed first.</summary>
public sealed class DoorwayConnection
{
    public PlacedDoorway A = null!;
    public PlacedDoorway B = null!;
}

/// <summary>Times (milliseconds of the work clock) and counts of the last run.</summary>
public sealed class GenerationStats
{
    public double PreProcessTime;
    public double MainPathGenerationTime;
    public double BranchPathGenerationTime;
    public double PostProcessTime;
    public double TotalTime;
    public int MainPathRoomCount;
    public int BranchPathRoomCount;
    public int TotalRoomCount => MainPathRoomCount + BranchPathRoomCount;
    public int TotalRetries;

    public void Clear()
    {
        PreProcessTime = MainPathGenerationTime = BranchPathGenerationTime = PostProcessTime = TotalTime = 0;
        MainPathRoomCount = BranchPathRoomCount = TotalRetries = 0;
    }
}

/// <summary>
/// Per-level counts of random dressing props, by the asset that describes their kind. Kept in first-counted
/// order, so nothing depends on hash order.
/// </summary>
public sealed class DressingCounts
{
    private readonly List<(EngineObject key, int count)> _items = new();

    public int Count => _items.Count;

    public int Get(EngineObject key)
    {
        foreach (var (k, c) in _items) if (ReferenceEquals(k, key)) return c;
        return 0;
    }

    public int Increment(EngineObject key)
    {
        ArgumentNullException.ThrowIfNull(key);
        for (int i = 0; i < _items.Count; i++)
            if (ReferenceEquals(_items[i].key, key))
            {
                _items[i] = (key, _items[i].count + 1);
                return _items[i].count;
            }
        _items.Add((key, 1));
        return 1;
    }

    public void Clear() => _items.Clear();

    public IReadOnlyList<(EngineObject key, int count)> Items => _items;
}

/// <summary>A generated level: its root, tiles in generation order, joins, doors, bounds and dressing counts.</summary>
public sealed class GeneratedDungeon
{
    public GameObject? Root;
    public DungeonFlow Flow = null!;
    public int Seed;
    /// <summary>Union of every tile's placement box, in world space.</summary>
    public Bounds Bounds;
    /// <summary>The generator's centre tile offset, turned with the level root into a world-space offset.</summary>
    public Vector3 CenterOffset;
    public List<PlacedTile> AllTiles = new();
    public List<PlacedTile> MainPathTiles = new();
    public List<PlacedTile> BranchPathTiles = new();
    public List<DoorwayConnection> Connections = new();
    /// <summary>Every door and blocker object placed, in placement order.</summary>
    public List<GameObject> Doors = new();
    /// <summary>Per tile index, the indices of the tiles joined to it, in joining order.</summary>
    public List<List<int>> ConnectionGraph = new();
    public DressingCounts RandomPropCounts = new();

    /// <summary>Empties every list and count (the root object is left to whoever destroys it).</summary>
    public void Clear()
    {
        AllTiles.Clear();
        MainPathTiles.Clear();
        BranchPathTiles.Clear();
        Connections.Clear();
        Doors.Clear();
        ConnectionGraph.Clear();
        RandomPropCounts.Clear();
    }

    /// <summary>
    /// Text that names the layout: each tile's id, origin, rotation and path place, each join by tile and
    /// doorway index, and each doorway's door or blocker choice. One flow and one seed give one text.
    /// </summary>
    public string Fingerprint()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        foreach (var t in AllTiles)
            sb.Append(inv, $"T{t.Index} {t.Definition.name} @{t.Origin.x},{t.Origin.y} r{t.Rotation} {(t.IsOnMainPath ? "main" : "branch" + t.Branch)} p{t.PathIndex}\n");
        foreach (var c in Connections)
            sb.Append(inv, $"C {c.A.Tile.Index}.{c.A.Index}-{c.B.Tile.Index}.{c.B.Index}\n");
        foreach (var t in AllTiles)
            foreach (var d in t.Doorways)
                sb.Append(inv, $"D {t.Index}.{d.Index} {(d.IsUsed ? "door" : "blocker")} {(d.DoorPrefab != null ? d.DoorPrefab.name : "-")}\n");
        return sb.ToString();
    }
}
