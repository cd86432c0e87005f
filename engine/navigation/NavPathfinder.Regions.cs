namespace Engine.Navigation;

// The region searches and the corridor they leave for the cell search.
internal sealed partial class NavPathfinder
{
    // ---- regions ----

    /// <summary>How much longer than the chain found a way through a region may be estimated and still keep it in the corridor.</summary>
    private const float CorridorSlack = 0.02f, CorridorSlackMetres = 1f;

    /// <summary>
    /// Finds the corridor: A* over the regions from the start's to the goal's (see <see cref="RegionSearch"/>), then
    /// the same back from the goal. The corridor is the chain found, every region both searches reached whose way
    /// from the start plus way to the goal is within the slack of the chain's (so a near tie between two chains of
    /// doorways keeps both), and every region beside those. False when the goal's region cannot be reached; the
    /// forward search has then closed every region reachable from the start.
    /// </summary>
    private bool FindCorridor(NavField f, NavRegionGraph regions, int start, int goal)
    {
        if (!_forward.Run(f, regions, start, goal)) return false;
        int rg = regions.RegionOf(goal);
        float limit = _forward.G(rg) * (1f + CorridorSlack) + CorridorSlackMetres;
        _backward.Run(f, regions, goal, start);

        int ids = regions.IdSpace;
        if (_corridor.Length < ids) { _corridor = new int[ids]; _corridorGen = 0; }
        if (++_corridorGen == int.MaxValue) { Array.Clear(_corridor); _corridorGen = 1; }
        for (int r = rg; r >= 0; r = _forward.Parent(r)) Widen(regions, r);
        foreach (int r in _forward.Touched)
            if (_backward.Seen(r) && _forward.G(r) + Vector3.Distance(_forward.Entry(r), _backward.Entry(r)) + _backward.G(r) <= limit) Widen(regions, r);
        return true;
    }

    private void Widen(NavRegionGraph regions, int r)
    {
        _corridor[r] = _corridorGen;
        foreach (int o in regions.Adjacent(r)) _corridor[o] = _corridorGen;
    }

    /// <summary>Whether the cell lies in the corridor of the last query.</summary>
    internal bool InCorridor(NavField f, int mask, int cell)
    {
        int r = f.Regions(mask).RegionOf(cell);
        return r >= 0 && r < _corridor.Length && _corridor[r] == _corridorGen;
    }

    /// <summary>The cell nearest the goal's centre among the regions the last region search closed.</summary>
    private int NearestReachable(NavField f, NavRegionGraph regions, int goal)
    {
        var gp = f.Centre(goal);
        int best = -1;
        float bestSq = float.PositiveInfinity;
        int ids = regions.IdSpace;
        for (int r = 0; r < ids; r++)
        {
            if (!_forward.IsClosed(r)) continue;
            var (x0, z0, x1, z1) = regions.Bounds(r);
            // nearest point of the region's bounds, across: no cell of it can be nearer
            float bx = Math.Clamp(gp.x, f.ox + x0 * f.cs, f.ox + (x1 + 1) * f.cs) - gp.x;
            float bz = Math.Clamp(gp.z, f.oz + z0 * f.cs, f.oz + (z1 + 1) * f.cs) - gp.z;
            if (bx * bx + bz * bz > bestSq) continue;
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = z * f.w + x;
                if (regions.RegionOf(i) != r) continue;
                float sq = (f.Centre(i) - gp).sqrMagnitude;
                if (sq < bestSq || (sq == bestSq && i < best)) { bestSq = sq; best = i; }
            }
        }
        return best;
    }

    /// <summary>
    /// A* over the regions from one cell's region to another's, forward along the links or backward against them. A
    /// region is entered where its best way in crosses into it (the point of the crossing's box nearest the straight
    /// way on, or a link's end), and a way is measured as the straight legs between those points, so a chain of
    /// doorways costs about what walking it does.
    /// </summary>
    private sealed class RegionSearch(bool backward)
    {
        private NodeState[] _state = Array.Empty<NodeState>();
        private Vector3[] _entry = Array.Empty<Vector3>();
        private int _round;
        private readonly NodeHeap _open = new();

        /// <summary>Every region the last run reached, in the order it was first reached.</summary>
        public readonly List<int> Touched = new();

        public float G(int r) => _state[r].g;
        public int Parent(int r) => _state[r].parent;
        public bool Seen(int r) => (_state[r].stamp & ~3) == _round << 2;
        public bool IsClosed(int r) => _state[r].stamp == ((_round << 2) | Closed);
        public Vector3 Entry(int r) => _entry[r];

        /// <summary>Searches from one cell's region to the other's; true when it got there.</summary>
        public bool Run(NavField f, NavRegionGraph regions, int fromCell, int toCell)
        {
            int ids = regions.IdSpace;
            if (_state.Length < ids)
            {
                _state = new NodeState[ids];
                _entry = new Vector3[ids];
                _round = 0;
            }
            if (++_round >= int.MaxValue >> 2) { Array.Clear(_state); _round = 1; }
            Touched.Clear();
            int rs = regions.RegionOf(fromCell), rg = regions.RegionOf(toCell);
            var goalPos = f.Centre(toCell);
            _open.Clear();
            _state[rs].g = 0f; _state[rs].parent = -1; _state[rs].stamp = _round << 2;
            _entry[rs] = f.Centre(fromCell);
            Touched.Add(rs);
            float h0 = Vector3.Distance(_entry[rs], goalPos);
            _open.Push(_state, rs, h0, h0, waiting: false);
            while (_open.Count > 0)
            {
                int r = _open.Pop(_state);
                _state[r].stamp |= Closed;
                if (r == rg) return true;
                var at = _entry[r];
                float gr = _state[r].g;
                var adjacent = regions.Adjacent(r);
                var low = regions.PortalLow(r);
                var high = regions.PortalHigh(r);
                for (int n = 0; n < adjacent.Length; n++)
                {
                    var p = Crossing(at, goalPos, low[n], high[n]);
                    Relax(adjacent[n], gr + Vector3.Distance(at, p), r, p, goalPos, rg);
                }
                foreach (int e in backward ? regions.LinksIn(r) : regions.LinksOut(r))
                {
                    var le = f.links[e];
                    if (backward) Relax(regions.RegionOf(le.from), gr + Vector3.Distance(at, le.endPos) + le.cost, r, le.startPos, goalPos, rg);
                    else Relax(regions.RegionOf(le.to), gr + Vector3.Distance(at, le.startPos) + le.cost, r, le.endPos, goalPos, rg);
                }
            }
            return false;
        }

        private void Relax(int r, float g, int from, Vector3 entry, Vector3 goalPos, int goalRegion)
        {
            ref var s = ref _state[r];
            bool known = (s.stamp & ~3) == _round << 2;
            if (known && (s.stamp & Closed) != 0) return;
            // the goal's region is scored with the last leg to the goal itself
            float h = Vector3.Distance(entry, goalPos);
            if (r == goalRegion) { g += h; h = 0f; }
            if (known && s.g <= g) return;
            if (!known) Touched.Add(r);
            s.g = g;
            s.parent = from;
            s.stamp = _round << 2;
            _entry[r] = entry;
            _open.Push(_state, r, g + h, h, known);
        }

        /// <summary>The point of a crossing's box nearest the straight way from <paramref name="a"/> to <paramref name="b"/>.</summary>
        private static Vector3 Crossing(Vector3 a, Vector3 b, Vector3 low, Vector3 high)
        {
            var centre = (low + high) * 0.5f;
            var ab = b - a;
            float len = ab.sqrMagnitude;
            var onLine = len > 1e-8f ? a + ab * Maths.Clamp01(Vector3.Dot(centre - a, ab) / len) : a;
            return new Vector3(Math.Clamp(onLine.x, low.x, high.x), Math.Clamp(onLine.y, low.y, high.y), Math.Clamp(onLine.z, low.z, high.z));
        }
    }
}
