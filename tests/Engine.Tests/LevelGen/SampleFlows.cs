/*
 * Builds small dungeon flows in code, so the tests that use them need no level assets. Tile makes
 * a room from a size and a list of doorways, Plain gathers such rooms into one archetype, and
 * Branchy calls Plain and then changes and extends the result. Each call creates new objects, so
 * altering one flow leaves the others as they were.
 */
using Engine.LevelGen;

namespace Engine.Tests.LevelGen;

/// <summary>Small flows built in code: tiles without content (the generator makes empty objects for them).</summary>
public static class SampleFlows
{
    /// <summary>
    /// Doorway cells count from 0 and lie on the edge they face: north is z = d - 1, south z = 0,
    /// east x = w - 1 and west x = 0. The 3 by 6 corridor therefore has its north door at (1, 5).
    /// </summary>
    public static TileDefinition Tile(string name, int w, int d, params (int x, int z, Facing f)[] doors)
    {
        var t = new TileDefinition { name = name, Size = new Vector2Int(w, d) };
        foreach (var (x, z, f) in doors) t.Doorways.Add(new DoorwayDefinition { Cell = new Vector2Int(x, z), Facing = f });
        return t;
    }

    public static GameObject Marker(string name) => new GameObject(name);

    /// <summary>Corridors, corners and cross rooms between a start and a goal, with short branches.</summary>
    public static DungeonFlow Plain()
    {
        var corridor = Tile("Corridor", 3, 6, (1, 5, Facing.North), (1, 0, Facing.South));
        var corner = Tile("Corner", 3, 3, (1, 0, Facing.South), (2, 1, Facing.East));
        var cross = Tile("Cross", 5, 5, (2, 4, Facing.North), (2, 0, Facing.South), (4, 2, Facing.East), (0, 2, Facing.West));
        // With a single doorway nothing can follow this room, so it is listed only among the
        // branch tiles.
        var closet = Tile("Closet", 3, 3, (1, 0, Facing.South));
        return new DungeonFlow
        {
            name = "Plain",
            Length = new IntRange(5, 8),
            StartTile = Tile("Start", 5, 5, (2, 4, Facing.North)),
            GoalTile = Tile("Goal", 5, 5, (2, 0, Facing.South)),
            Archetypes =
            {
                new DungeonArchetype { Depth = new FloatRange(0, 1), Tiles = { corridor, corner, cross }, BranchTiles = { closet, corridor },
                    BranchCount = new IntRange(0, 2), BranchDepth = new IntRange(1, 2) },
            },
        };
    }

    /// <summary>Two stretches, an injected main-path room and an injected branch vault, doors and blockers.</summary>
    public static DungeonFlow Branchy()
    {
        var flow = Plain();
        flow.name = "Branchy";
        var hall = Tile("Hall", 7, 5, (3, 4, Facing.North), (3, 0, Facing.South), (6, 2, Facing.East), (0, 2, Facing.West));
        hall.Weight = 2f;
        // Plain's archetype covers the whole depth, so it is cut to the first half to make room
        // for the second stretch.
        flow.Archetypes[0].Depth = new FloatRange(0, 0.5f);
        // Index 0 picks the corridor and the closet by their position in Plain's lists, and the
        // same instances are shared; reordering those lists changes this stretch.
        flow.Archetypes.Add(new DungeonArchetype
        {
            Depth = new FloatRange(0.5f, 1f), Tiles = { hall, flow.Archetypes[0].Tiles[0] }, BranchTiles = { flow.Archetypes[0].BranchTiles[0] },
            BranchCount = new IntRange(1, 2), BranchDepth = new IntRange(1, 1),
        });
        flow.InjectedTiles.Add(new InjectedTile { Tile = Tile("Shrine", 5, 5, (2, 4, Facing.North), (2, 0, Facing.South)), Depth = new FloatRange(0.3f, 0.7f) });
        flow.InjectedTiles.Add(new InjectedTile { Tile = Tile("Vault", 3, 3, (1, 0, Facing.South)), Depth = new FloatRange(0f, 1f), OnMainPath = false });
        flow.DoorSets.Add(new DoorSet
        {
            Socket = "Default",
            Doors = { new WeightedPrefab { Prefab = Marker("Door"), Weight = 2 }, new WeightedPrefab { Prefab = Marker("Arch"), Weight = 1 } },
            Blocker = Marker("Blocker"),
        });
        return flow;
    }
}
