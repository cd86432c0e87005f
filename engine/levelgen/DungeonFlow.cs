namespace Engine.LevelGen;

/// <summary>Which way a doorway opens, seen from inside its tile: North is +Z, East +X, South -Z, West -X.</summary>
public enum Facing
{
    North = 0,
    East = 1,
    South = 2,
    West = 3,
}

/// <summary>A doorway on the edge of one footprint cell of a tile.</summary>
public sealed class DoorwayDefinition
{
    /// <summary>The footprint cell (x, z) whose edge carries the doorway.</summary>
    public Vector2Int Cell;
    public Facing Facing;
    /// <summary>Doorways join only doorways of the same socket; the flow's door set for the socket dresses them.</summary>
    public string Socket = "Default";
    /// <summary>Opening width in cells (kept for the door content; joining compares sockets).</summary>
    public int Width = 1;
}

/// <summary>A spot in a tile where the generator may put one random dressing prop.</summary>
public sealed class PropSpot
{
    /// <summary>Tile-local position (the tile's corner cell is at the origin, +X and +Z into the tile).</summary>
    public Vector3 Position;
    public float Yaw;
    /// <summary>Chance in 0..1 that the spot gets a prop at all.</summary>
    public float Chance = 1f;
    public List<WeightedPrefab> Prefabs = new();
}

/// <summary>A prefab with a choice weight.</summary>
public sealed class WeightedPrefab
{
    /// <summary>None means "nothing here" when it is drawn (an open doorway, an empty spot).</summary>
    public GameObject? Prefab;
    public float Weight = 1f;
}

/// <summary>
/// One authored piece of level (content/Dungeon/Tiles/*.json): a footprint of whole metres, its doorways,
/// the rotations it may be placed with, its choice weight and the prefab of its content. The content's
/// origin is the footprint's corner: the tile covers x in [0, Size.x] and z in [0, Size.y] before rotation.
/// </summary>
public sealed class TileDefinition : EngineObject
{
    /// <summary>Footprint in cells of 1 m: x across, y along +Z.</summary>
    public Vector2Int Size = new(1, 1);
    /// <summary>Height of the placement box (bounds only).</summary>
    public float Height = 4f;
    public List<DoorwayDefinition> Doorways = new();
    /// <summary>Allowed yaw angles, multiples of 90.</summary>
    public List<int> Rotations = new() { 0, 90, 180, 270 };
    public float Weight = 1f;
    public bool IsStart;
    public bool IsGoal;
    public GameObject? Prefab;
    public List<PropSpot> Props = new();

    /// <summary>Problems that make the tile unusable, in a fixed order; empty when it is sound.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        if (Size.x < 1 || Size.y < 1) problems.Add($"tile '{name}' has a footprint of {Size.x}x{Size.y}; both sides are at least 1");
        if (Rotations.Count == 0) problems.Add($"tile '{name}' allows no rotation");
        foreach (var r in Rotations)
            if (r % 90 != 0 || r < 0 || r >= 360) problems.Add($"tile '{name}' has rotation {r}; rotations are 0, 90, 180 or 270");
        if (!(Weight >= 0f) || !float.IsFinite(Weight)) problems.Add($"tile '{name}' has weight {Weight}");
        for (int i = 0; i < Doorways.Count; i++)
        {
            var d = Doorways[i];
            var c = d.Cell;
            bool inside = c.x >= 0 && c.y >= 0 && c.x < Size.x && c.y < Size.y;
            bool onEdge = d.Facing switch
            {
                Facing.North => c.y == Size.y - 1,
                Facing.South => c.y == 0,
                Facing.East => c.x == Size.x - 1,
                _ => c.x == 0,
            };
            if (!inside || !onEdge)
                problems.Add($"tile '{name}' doorway {i} at cell ({c.x}, {c.y}) facing {d.Facing} is not on the footprint's {d.Facing} edge");
        }
        return problems;
    }
}

/// <summary>The tiles used over one stretch of the main path, with the branches that grow from it.</summary>
public sealed class DungeonArchetype
{
    /// <summary>Normalised main-path depth (0 start, 1 goal) this archetype covers, both ends included.</summary>
    public FloatRange Depth = new(0f, 1f);
    public List<TileDefinition> Tiles = new();
    /// <summary>Tiles for branches; the main tiles when empty.</summary>
    public List<TileDefinition> BranchTiles = new();
    /// <summary>Branches started from each main-path tile of this stretch.</summary>
    public IntRange BranchCount = new(0, 0);
    /// <summary>Tiles per branch.</summary>
    public IntRange BranchDepth = new(1, 1);
}

/// <summary>A tile put into the level at a depth: on the main path or at the end of a branch.</summary>
public sealed class InjectedTile
{
    public TileDefinition? Tile;
    /// <summary>Normalised main-path depth where it goes (for a branch: the depth of the main tile it grows from).</summary>
    public FloatRange Depth = new(0f, 1f);
    public bool OnMainPath = true;
    /// <summary>A required tile that cannot be placed fails the attempt; an optional one is dropped.</summary>
    public bool Required = true;
}

/// <summary>How doorways of one socket are dressed: a weighted door for each joined pair, one blocker for each unused doorway.</summary>
public sealed class DoorSet
{
    public string Socket = "Default";
    public List<WeightedPrefab> Doors = new();
    public GameObject? Blocker;
}

/// <summary>
/// The recipe of a generated level (content/Dungeon/Flows/*.json): how long the main path is, which tiles
/// fill it by depth, how it branches, which tiles are injected where, how doorways are dressed, and how
/// many attempts generation makes before it fails. The last three fields are the game's own.
/// </summary>
public sealed class DungeonFlow : EngineObject
{
    /// <summary>Tiles on the main path, start and goal included; both ends included when drawn.</summary>
    public IntRange Length = new(5, 8);
    public List<DungeonArchetype> Archetypes = new();
    public TileDefinition? StartTile;
    public TileDefinition? GoalTile;
    public List<InjectedTile> InjectedTiles = new();
    public List<DoorSet> DoorSets = new();
    /// <summary>Whole layouts tried (each main path and each branching pass counts) before generation fails.</summary>
    public int MaxAttempts = 20;
    /// <summary>Backtracking steps one main-path attempt may take before it gives up.</summary>
    public int MaxBacktracks = 64;

    /// <summary>The weather never changes in levels of this flow.</summary>
    public bool DisallowWeather;
    /// <summary>Names of the weather sets the weather may choose from in this flow.</summary>
    public List<string> WeatherSetOptions = new();
    /// <summary>Offset of the level's centre tile, copied to the generated level's centre offset.</summary>
    public Vector3 CenterTileOffset;

    /// <summary>The archetype whose depth range holds <paramref name="depth"/> (the first such); the last one when none does.</summary>
    public DungeonArchetype? ArchetypeAt(float depth)
    {
        foreach (var a in Archetypes)
            if (a.Depth.Contains(depth)) return a;
        return Archetypes.Count > 0 ? Archetypes[^1] : null;
    }

    public DoorSet? DoorSetFor(string socket)
    {
        foreach (var d in DoorSets)
            if (d.Socket == socket) return d;
        return null;
    }
}
