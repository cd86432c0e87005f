/*
 * Turns a DungeonFlow into placed tiles and doorway connections in a GeneratedDungeon, by placing,
 * testing and undoing. The steps build on each other: DrawLength sets the path length,
 * DrawInjections hands out indices along it, TryMainPath searches for a path that fits, and
 * TryBranches then grows from the finished path. Place and Remove keep the occupied cells, the
 * tile list, the connections and the graph in step, and they work as a stack, so undoing must run
 * in reverse placing order. Failed attempts use up random draws too, so adding, dropping or moving
 * a draw changes the layouts that come after it.
 */
namespace Engine.LevelGen;

/// <summary>
/// Lays tiles out on a grid of 1 m cells, without touching the scene: the main path depth-first with
/// backtracking, then branches from main-path tiles, then injected branch tiles. Every draw comes from one
/// <see cref="Pcg32"/> in a fixed order and only lists are iterated, so a flow and a seed give one layout.
/// Positions are kept doubled in whole numbers, so joins and overlaps are exact.
/// </summary>
internal sealed class LayoutPlanner
{
    private readonly DungeonFlow _flow;
    private readonly Pcg32 _rng;
    private readonly GeneratedDungeon _level;
    private readonly HashSet<long> _occupied = new(); // looked up only, never iterated
    /// <summary>
    /// One budget for the whole main-path attempt, shared by the recursion levels of PlaceMain
    /// rather than counted per tile.
    /// </summary>
    private int _backtracksLeft;

    public LayoutPlanner(DungeonFlow flow, Pcg32 rng, GeneratedDungeon level)
    {
        _flow = flow;
        _rng = rng;
        _level = level;
    }

    /// <summary>
    /// Number of main-path tiles to place. DepthOf, DrawInjections and PlaceMain read it, so it
    /// must be set before them; at 0, PlaceMain succeeds at once with nothing placed.
    /// </summary>
    public int Length;
    /// <summary>Main-path index → injected tile, drawn at tile injection.</summary>
    public readonly Dictionary<int, InjectedTile> MainInjections = new();
    /// <summary>
    /// Kept in flow order, and TryBranches serves them in that order, so an earlier entry gets the
    /// first choice of place.
    /// </summary>
    public readonly List<InjectedTile> BranchInjections = new();
    public int Retries;

    // ---- pre-processing and injection ----

    public void DrawLength()
    {
        Length = Math.Max(1, _flow.Length.Random(_rng));
        // Start and goal need separate indices: with a length of 1, index 0 would take the start
        // tile and the goal would never be placed.
        if (_flow.StartTile != null && _flow.GoalTile != null) Length = Math.Max(2, Length);
    }

    /// <summary>
    /// Runs from 0 at the first tile to 1 at the last: with Length 5, index 2 gives 2 / 4 = 0.5.
    /// The guard avoids dividing by zero on a path of one tile.
    /// </summary>
    public float DepthOf(int index) => Length <= 1 ? 0f : index / (float)(Length - 1);

    /// <summary>Chooses a main-path index for each injected main-path tile; false when a required one finds no free index.</summary>
    public bool DrawInjections(out string? problem)
    {
        problem = null;
        MainInjections.Clear();
        BranchInjections.Clear();
        foreach (var inj in _flow.InjectedTiles)
        {
            if (inj.Tile == null) continue;
            if (!inj.OnMainPath)
            {
                BranchInjections.Add(inj);
                continue;
            }
            // Indices still open to this tile: not held by the start or goal tile, not taken by an
            // earlier injection, and within its depth range. They are collected in ascending
            // order, so the same draw picks the same index.
            var free = new List<int>();
            for (int i = 0; i < Length; i++)
            {
                if (i == 0 && _flow.StartTile != null) continue;
                if (i == Length - 1 && _flow.GoalTile != null) continue;
                if (MainInjections.ContainsKey(i)) continue;
                if (inj.Depth.Contains(DepthOf(i))) free.Add(i);
            }
            if (free.Count == 0)
            {
                if (inj.Required)
                {
                    problem = $"no main-path place in depth {inj.Depth} for the injected tile '{inj.Tile.name}' (path of {Length})";
                    return false;
                }
                // An optional tile without a free index is left out, and no number is drawn for
                // it.
                continue;
            }
            MainInjections[free[_rng.Range(0, free.Count)]] = inj;
        }
        return true;
    }

    // ---- main path ----

    /// <summary>One attempt at the whole main path; on failure everything placed is taken back.</summary>
    public bool TryMainPath()
    {
        // With a budget of 3, the third tile taken back ends the attempt; with 1, the first one
        // does.
        _backtracksLeft = Math.Max(1, _flow.MaxBacktracks);
        if (PlaceMain(0)) return true;
        RemoveAll();
        return false;
    }

    /// <summary>Takes back every tile placed.</summary>
    public void RemoveAll()
    {
        while (_level.AllTiles.Count > 0) Remove(_level.AllTiles[^1]);
    }

    /// <summary>
    /// The tiles to try at an index, in order of precedence: start, goal, injected tile, then the
    /// archetype's weighted draw. A fixed tile comes alone, so if it can't be joined the search
    /// must change an earlier tile instead.
    /// </summary>
    private List<TileDefinition> MainCandidates(int index)
    {
        if (index == 0 && _flow.StartTile != null) return new() { _flow.StartTile };
        if (index == Length - 1 && _flow.GoalTile != null) return new() { _flow.GoalTile };
        if (MainInjections.TryGetValue(index, out var inj)) return new() { inj.Tile! };
        var arch = _flow.ArchetypeAt(DepthOf(index));
        // Without an archetype at this depth the list is empty, which makes PlaceMain fail here
        // and sends the search back.
        return arch == null ? new() : WeightedOrder(arch.Tiles);
    }

    /// <summary>
    /// On entry MainPathTiles holds exactly the tiles for 0 to index - 1, and a false return leaves
    /// it that way again. That is why the previous tile can be read at index - 1.
    /// </summary>
    private bool PlaceMain(int index)
    {
        if (index >= Length) return true;
        var candidates = MainCandidates(index);
        // The start and goal tiles are flagged as injected too, not only those from
        // MainInjections.
        bool injected = (index == 0 && _flow.StartTile != null) || (index == Length - 1 && _flow.GoalTile != null) || MainInjections.ContainsKey(index);
        foreach (var tile in candidates)
        {
            if (index == 0)
            {
                // Only the first drawn rotation is tried for the first tile, so the definition
                // must list at least one.
                var first = Place(tile, Vector2Int.zero, DrawRotations(tile)[0], null, null);
                if (first == null) continue;
                Mark(first, true, 0, injected);
                if (PlaceMain(1)) return true;
                Remove(first);
                if (--_backtracksLeft <= 0) return false;
                continue;
            }
            var prev = _level.MainPathTiles[index - 1];
            foreach (var door in FreeDoorways(prev))
            {
                // Attach gives the first fit only. If the rest of the path then fails, the search
                // moves to the next doorway or tile and doesn't try this tile's other rotations at
                // this door.
                var placed = Attach(door, tile);
                if (placed == null) continue;
                Mark(placed, true, index, injected);
                if (PlaceMain(index + 1)) return true;
                Remove(placed);
                // Once the budget is spent, each outer call also takes back its own tile, finds
                // the count at or below zero and returns false, so the whole search unwinds.
                if (--_backtracksLeft <= 0) return false;
            }
        }
        return false;
    }

    /// <summary>
    /// Must follow a successful Place and come before Remove, which reads IsOnMainPath to know
    /// which list to take the tile from.
    /// </summary>
    private void Mark(PlacedTile t, bool main, int pathIndex, bool injected)
    {
        t.IsOnMainPath = main;
        t.PathIndex = pathIndex;
        t.Depth = DepthOf(pathIndex);
        t.IsInjected = injected;
        if (main) _level.MainPathTiles.Add(t);
        else _level.BranchPathTiles.Add(t);
    }

    // ---- branches ----

    /// <summary>One branching pass; false (with everything it placed taken back) when a required injected tile found no place.</summary>
    public bool TryBranches(out string? problem)
    {
        problem = null;
        // Numbers branches across the whole level. It moves on only when a branch got at least one
        // tile, so the numbers have no gaps.
        int branch = 0;
        int mainCount = _level.MainPathTiles.Count;
        for (int i = 0; i < mainCount; i++)
        {
            var root = _level.MainPathTiles[i];
            // No drawn branches grow from the goal tile.
            if (_flow.GoalTile != null && i == mainCount - 1) continue;
            var arch = _flow.ArchetypeAt(root.Depth);
            if (arch == null) continue;
            int count = arch.BranchCount.Random(_rng);
            for (int b = 0; b < count; b++)
            {
                int depth = arch.BranchDepth.Random(_rng);
                var tiles = arch.BranchTiles.Count > 0 ? arch.BranchTiles : arch.Tiles;
                var at = root;
                int made = 0;
                for (int k = 0; k < depth; k++)
                {
                    var next = AttachAny(at, WeightedOrder(tiles));
                    // A branch that can't go on stays short and isn't undone: with a depth of 4
                    // and no fit for the third tile, two tiles remain and count as a branch.
                    if (next == null) break;
                    MarkBranch(next, root, branch, k + 1, false);
                    at = next;
                    made++;
                }
                if (made > 0) branch++;
            }
        }
        foreach (var inj in BranchInjections)
        {
            PlacedTile? placed = null;
            for (int i = 0; i < mainCount && placed == null; i++)
            {
                var root = _level.MainPathTiles[i];
                // Roots are tried from the start of the path onwards, so the tile goes to the
                // earliest one that fits. The goal tile isn't skipped here.
                if (!inj.Depth.Contains(root.Depth)) continue;
                // the end of a branch of this root first, else the root itself
                PlacedTile? end = null;
                foreach (var t in _level.BranchPathTiles)
                    if (t.PathIndex == i) end = t; // the last one placed from this root ends a branch
                // The end may itself be an injected tile, so several injections can line up on one
                // branch.
                if (end != null) placed = AttachAny(end, new() { inj.Tile! });
                // Continues the branch it joined: after an end with Branch 2 and BranchDepth 3,
                // the tile gets 2 and 4.
                if (placed != null) MarkBranch(placed, root, end!.Branch, end.BranchDepth + 1, true);
                else
                {
                    placed = AttachAny(root, new() { inj.Tile! });
                    if (placed != null) MarkBranch(placed, root, branch++, 1, true);
                }
            }
            if (placed == null && inj.Required)
            {
                // Only branch tiles are taken back, leaving the main path ready for another pass.
                // This works because they were placed after the main path and so sit at the end of
                // AllTiles.
                problem = $"the injected tile '{inj.Tile!.name}' found no branch place in depth {inj.Depth}";
                while (_level.BranchPathTiles.Count > 0) Remove(_level.BranchPathTiles[^1]);
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// A branch tile carries its root's PathIndex, which TryBranches uses to find the branches of a
    /// root. BranchDepth is 1 for the tile joined to the root.
    /// </summary>
    private void MarkBranch(PlacedTile t, PlacedTile root, int branch, int depth, bool injected)
    {
        Mark(t, false, root.PathIndex, injected);
        t.Depth = root.Depth;
        t.Branch = branch;
        t.BranchDepth = depth;
    }

    /// <summary>
    /// Tiles form the outer loop, so the first tile in the order is tried at each free doorway
    /// before the next tile gets a chance. The doorways are shuffled anew for each tile.
    /// </summary>
    private PlacedTile? AttachAny(PlacedTile at, List<TileDefinition> tiles)
    {
        foreach (var tile in tiles)
            foreach (var door in FreeDoorways(at))
            {
                var placed = Attach(door, tile);
                if (placed != null) return placed;
            }
        return null;
    }

    // ---- placing ----

    /// <summary>The tile's free doorways in a drawn order.</summary>
    private List<PlacedDoorway> FreeDoorways(PlacedTile t)
    {
        // A separate list, because shuffling the tile's own Doorways would break the match between
        // a doorway's position and its Index.
        var list = new List<PlacedDoorway>();
        foreach (var d in t.Doorways) if (!d.IsUsed) list.Add(d);
        Shuffle(list);
        return list;
    }

    private List<int> DrawRotations(TileDefinition tile)
    {
        // Copied so that the shuffle leaves the definition's own rotation list alone.
        var list = new List<int>(tile.Rotations);
        Shuffle(list);
        return list;
    }

    /// <summary>Joins <paramref name="tile"/> to an open doorway: rotations in drawn order, then its matching doorways in drawn order.</summary>
    private PlacedTile? Attach(PlacedDoorway open, TileDefinition tile)
    {
        // Joined doorways face each other, two quarter turns apart: an open facing of value 3
        // wants (3 + 2) % 4 = 1.
        var want = (Facing)(((int)open.LocalFacing + 2) % 4);
        foreach (int rot in DrawRotations(tile))
        {
            int steps = rot / 90;
            var order = new List<int>();
            for (int j = 0; j < tile.Doorways.Count; j++)
            {
                var d = tile.Doorways[j];
                if (d.Socket == open.Socket && (Facing)(((int)d.Facing + steps) % 4) == want) order.Add(j);
            }
            Shuffle(order);
            foreach (int j in order)
            {
                var (lx, lz) = LocalDoubled(tile.Doorways[j]);
                var (rx, rz) = Rotate(lx, lz, steps);
                // Solves for the origin that puts both doorway centres on one point. An open north
                // doorway of cell (3, 1) in an unrotated tile at the origin lies at (7, 4)
                // doubled; a south doorway of cell (1, 0) lies at (3, 0), so the difference (4, 4)
                // gives origin (2, 2).
                int ox2 = open.X2 - rx, oz2 = open.Z2 - rz;
                // An odd difference would put the origin half a cell off the grid. Past this check
                // the halving is exact, for negative values too.
                if ((ox2 & 1) != 0 || (oz2 & 1) != 0) continue;
                var placed = Place(tile, new Vector2Int(ox2 / 2, oz2 / 2), rot, open, j);
                if (placed != null) return placed;
            }
        }
        return null;
    }

    /// <summary>
    /// Tests the cells before changing anything, so a null return leaves the level as it was. The
    /// doorway to join and the index of the new tile's own doorway go together; the first tile has
    /// neither.
    /// </summary>
    private PlacedTile? Place(TileDefinition tile, Vector2Int origin, int rotation, PlacedDoorway? joinTo, int? joinIndex)
    {
        int steps = rotation / 90;
        var cells = new List<long>(tile.Size.x * tile.Size.y);
        int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
        for (int cx = 0; cx < tile.Size.x; cx++)
            for (int cz = 0; cz < tile.Size.y; cz++)
            {
                // Turns the cell's centre, not its corner, so that the result still names a whole
                // cell. Cell (0, 0) has the doubled centre (1, 1); one step makes it (1, -1),
                // which at origin (0, 0) is cell (0, -1). The centre stays odd, so taking off 1
                // before halving leaves no remainder.
                var (rx, rz) = Rotate(2 * cx + 1, 2 * cz + 1, steps);
                int wx = (rx + 2 * origin.x - 1) / 2, wz = (rz + 2 * origin.y - 1) / 2;
                long key = Key(wx, wz);
                if (_occupied.Contains(key)) return null;
                cells.Add(key);
                minX = Math.Min(minX, wx); minZ = Math.Min(minZ, wz);
                maxX = Math.Max(maxX, wx); maxZ = Math.Max(maxZ, wz);
            }
        var t = new PlacedTile
        {
            Definition = tile,
            Index = _level.AllTiles.Count,
            Origin = origin,
            Rotation = rotation,
            Cells = cells,
        };
        var min = new Vector3(minX, 0f, minZ);
        // The largest cell index names the cell's lower corner, so one more metre reaches its far
        // side: cells 0 to 1 span 0 to 2.
        var max = new Vector3(maxX + 1, tile.Height, maxZ + 1);
        t.LocalPlacement = t.Placement = new Bounds((min + max) * 0.5f, max - min);
        for (int j = 0; j < tile.Doorways.Count; j++)
        {
            var def = tile.Doorways[j];
            var (lx, lz) = LocalDoubled(def);
            var (rx, rz) = Rotate(lx, lz, steps);
            var d = new PlacedDoorway
            {
                Tile = t,
                Index = j,
                Definition = def,
                LocalFacing = (Facing)(((int)def.Facing + steps) % 4),
                X2 = rx + 2 * origin.x,
                Z2 = rz + 2 * origin.y,
            };
            d.Facing = d.LocalFacing;
            d.LocalPosition = d.Position = new Vector3(d.X2 * 0.5f, 0f, d.Z2 * 0.5f);
            t.Doorways.Add(d);
        }
        foreach (var k in cells) _occupied.Add(k);
        _level.AllTiles.Add(t);
        // One neighbour list per tile, at the same position as the tile in AllTiles. It must exist
        // before the join below writes to it.
        _level.ConnectionGraph.Add(new List<int>());
        if (joinTo != null && joinIndex is int ji)
        {
            var mine = t.Doorways[ji];
            mine.ConnectedTo = joinTo;
            joinTo.ConnectedTo = mine;
            // A is the doorway that was already there, B the new tile's.
            _level.Connections.Add(new DoorwayConnection { A = joinTo, B = mine });
            _level.ConnectionGraph[joinTo.Tile.Index].Add(t.Index);
            _level.ConnectionGraph[t.Index].Add(joinTo.Tile.Index);
        }
        return t;
    }

    /// <summary>Takes back the most recently placed tile (tiles always go last in, first out).</summary>
    private void Remove(PlacedTile t)
    {
        // A tile's Index is its position in AllTiles and ConnectionGraph, so taking one from the
        // middle would shift the later tiles away from their indices.
        if (_level.AllTiles.Count == 0 || !ReferenceEquals(_level.AllTiles[^1], t))
            throw new InvalidOperationException("Tiles are taken back in reverse placing order.");
        foreach (var k in t.Cells) _occupied.Remove(k);
        foreach (var d in t.Doorways)
        {
            if (d.ConnectedTo == null) continue;
            var other = d.ConnectedTo;
            other.ConnectedTo = null;
            d.ConnectedTo = null;
            // Only the neighbour's list needs cleaning; this tile's own list is dropped whole
            // further down.
            _level.ConnectionGraph[other.Tile.Index].Remove(t.Index);
        }
        // Runs backwards so that RemoveAt doesn't shift entries still to be checked.
        for (int i = _level.Connections.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_level.Connections[i].B.Tile, t) || ReferenceEquals(_level.Connections[i].A.Tile, t)) _level.Connections.RemoveAt(i);
        _level.AllTiles.RemoveAt(_level.AllTiles.Count - 1);
        _level.ConnectionGraph.RemoveAt(_level.ConnectionGraph.Count - 1);
        if (t.IsOnMainPath) _level.MainPathTiles.Remove(t);
        else _level.BranchPathTiles.Remove(t);
    }

    // ---- helpers ----

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    /// <summary>The doorway's centre in tile space, doubled.</summary>
    private static (int x, int z) LocalDoubled(DoorwayDefinition d) => d.Facing switch
    {
        Facing.North => (2 * d.Cell.x + 1, 2 * d.Cell.y + 2),
        Facing.South => (2 * d.Cell.x + 1, 2 * d.Cell.y),
        Facing.East => (2 * d.Cell.x + 2, 2 * d.Cell.y + 1),
        _ => (2 * d.Cell.x, 2 * d.Cell.y + 1),
    };

    /// <summary>Turns a point about the origin by 90° steps of yaw (left-handed: +Z goes to +X).</summary>
    internal static (int x, int z) Rotate(int x, int z, int steps)
    {
        // The mask brings the count into 0 to 3, so 4 steps turn nothing and -1 acts as 3. One
        // step takes (1, 4) to (4, -1).
        for (int i = 0; i < (steps & 3); i++) (x, z) = (z, -x);
        return (x, z);
    }

    /// <summary>
    /// Fisher–Yates in place. It makes one draw fewer than the list has items, and none for an
    /// empty or single-item list.
    /// </summary>
    private void Shuffle<T>(List<T> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            // The range takes in i itself, so an item can also stay where it is.
            int j = _rng.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>The tiles in a weighted draw without replacement; zero-weight tiles never come.</summary>
    internal List<TileDefinition> WeightedOrder(List<TileDefinition> tiles)
    {
        var pool = new List<TileDefinition>();
        foreach (var t in tiles) if (t != null && t.Weight > 0f) pool.Add(t);
        var order = new List<TileDefinition>(pool.Count);
        while (pool.Count > 0)
        {
            float sum = 0f;
            // Summed again each round, because the pool has lost the tile picked before.
            foreach (var t in pool) sum += t.Weight;
            float r = _rng.NextFloat() * sum;
            // Falls back to the last tile in case rounding keeps r from dropping below zero.
            int pick = pool.Count - 1;
            for (int i = 0; i < pool.Count; i++)
            {
                // Walks the weights until r is used up: for weights 1 and 3 and a draw of 0.5, r
                // starts at 2, goes to 1, then to -2, which picks the second tile.
                r -= pool[i].Weight;
                if (r < 0f) { pick = i; break; }
            }
            order.Add(pool[pick]);
            pool.RemoveAt(pick);
        }
        return order;
    }

    /// <summary>A weighted pick; none for an empty or all-zero list.</summary>
    internal static WeightedPrefab? Pick(List<WeightedPrefab> items, Pcg32 rng)
    {
        float sum = 0f;
        foreach (var w in items) if (w.Weight > 0f) sum += w.Weight;
        // Returns before drawing, so a list with no positive weight leaves the generator's
        // sequence untouched.
        if (!(sum > 0f)) return null;
        float r = rng.NextFloat() * sum;
        WeightedPrefab? last = null;
        foreach (var w in items)
        {
            // Skips the same entries the sum left out; a negative weight would otherwise raise r
            // and skew the pick.
            if (!(w.Weight > 0f)) continue;
            last = w;
            r -= w.Weight;
            if (r < 0f) return w;
        }
        // Reached only when rounding leaves r at or above zero, so the last entry with a weight is
        // taken.
        return last;
    }
}
