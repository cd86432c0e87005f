namespace Engine.Navigation;

/// <summary>
/// Path queries in two steps. First a search over the <see cref="NavRegionGraph"/> of the query's area mask: it
/// answers at once whether the target can be reached, and finds the chains of regions a path may take (the best
/// one and any that come close to it), which with the regions beside them are the corridor. Then A* over the
/// cells of that corridor only (8 neighbours, no corner cutting, octile heuristic, a min-heap; ties broken by f,
/// then h, then cell index) plus link edges, and the string pulling that turns the cell chain into corners.
/// Buffers are kept between queries.
/// </summary>
/// <remarks>
/// A target that cannot be reached gives a partial path to the reachable cell nearest to it (3-D distance
/// between cell centres, ties to the lower cell index). Where the corridor holds the best path over the whole
/// grid, the corners are that path's; where it does not, the path may be a little longer (at most 2 % on the
/// levels the tests and the benchmark use). Reachability and status never differ from the whole grid's.
/// </remarks>
internal sealed class NavPathfinder
{
    public const int MaxCorners = 100;
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    // ---- cell search ----

    /// <summary>The search state of one cell (or region), kept together so a step touches one place.</summary>
    private struct NodeState
    {
        public float g;
        public int parent;
        /// <summary>Search round × 4, plus 1 once expanded and 2 when reached over a link.</summary>
        public int stamp;
        public int heapIndex;
    }

    private const int Closed = 1, ByLink = 2;

    private NodeState[] _state = Array.Empty<NodeState>();
    private int[] _parentLink = Array.Empty<int>();
    private int _round;

    private readonly NodeHeap _open = new();
    private readonly List<int> _cells = new();
    private readonly List<int> _via = new();

    /// <summary>Cells the last query's cell search expanded.</summary>
    internal int LastExpanded { get; private set; }

    /// <summary>The cells of the last path, start first.</summary>
    internal IReadOnlyList<int> LastCells => _cells;

    // ---- region search ----

    private readonly RegionSearch _forward = new(backward: false), _backward = new(backward: true);
    private int[] _corridor = Array.Empty<int>();
    private int _corridorGen;

    private void Ensure(int n)
    {
        if (_state.Length >= n) return;
        _state = new NodeState[n];
        _parentLink = new int[n];
        _round = 0;
    }

    /// <summary>The octile distance over a cell offset.</summary>
    private static float H(float cs, int dx, int dz)
    {
        dx = Math.Abs(dx);
        dz = Math.Abs(dz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return cs * (hi + (Sqrt2 - 1f) * lo);
    }

    /// <summary>Fills the path; returns its status.</summary>
    public NavMeshPathStatus Calculate(NavField f, Vector3 from, Vector3 to, int mask, NavMeshPath path)
    {
        path.Reset();
        float snap = MathF.Max(2f * f.cs, 1f);
        int start = f.Sample(from, snap, mask, out _);
        int goal = f.Sample(to, snap, mask, out _);
        if (start < 0 || goal < 0) return path.status = NavMeshPathStatus.PathInvalid;

        var regions = f.Regions(mask);
        int target = goal;
        if (!FindCorridor(f, regions, start, goal))
        {
            // not reachable: head for the reachable cell nearest the target, through its own corridor
            target = NearestReachable(f, regions, goal);
            FindCorridor(f, regions, start, target);
        }
        LastExpanded = 0;
        bool found = Search(f, regions, start, target, mask, inCorridor: true);
        // The corridor always holds a way (its regions are joined cell to cell); the whole grid is the safety net.
        if (!found) found = Search(f, regions, start, target, mask, inCorridor: false);
        bool reached = found && target == goal;

        var startPt = f.Project(start, from);
        var endCell = _cells[^1];
        var endPt = reached ? f.Project(goal, to) : f.Centre(endCell);
        var corners = path.cornerList;
        corners.Add(startPt);
        int segStart = 0;
        var segFrom = startPt;
        bool truncated = false;
        for (int i = 1; i <= _cells.Count && !truncated; i++)
        {
            bool atEnd = i == _cells.Count;
            if (!atEnd && _via[i] < 0) continue;
            // pull the plain run cells[segStart .. i-1]
            var le = atEnd ? default : f.links[_via[i]];
            var segTo = atEnd ? endPt : le.startPos;
            truncated = !Pull(f, segStart, i - 1, segFrom, segTo, mask, corners);
            if (truncated || atEnd) break;
            path.linkCorners.Add(corners.Count - 1);
            path.linkOwners.Add(le.owner);
            if (corners.Count >= MaxCorners) { truncated = true; break; }
            corners.Add(le.endPos);
            segStart = i;
            segFrom = le.endPos;
        }
        if (corners.Count > MaxCorners) corners.RemoveRange(MaxCorners, corners.Count - MaxCorners);
        while (path.linkCorners.Count > 0 && path.linkCorners[^1] >= corners.Count - 1)
        {
            path.linkCorners.RemoveAt(path.linkCorners.Count - 1);
            path.linkOwners.RemoveAt(path.linkOwners.Count - 1);
        }
        return path.status = reached && !truncated ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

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

    // ---- cells ----

    /// <summary>Cells from start to goal (or to the explored cell nearest the goal); returns whether the goal was reached.</summary>
    private bool Search(NavField f, NavRegionGraph regions, int start, int goal, int mask, bool inCorridor)
    {
        Ensure(f.n);
        if (++_round >= int.MaxValue >> 2) { Array.Clear(_state); _round = 1; }
        int seen = _round << 2;
        var state = _state;
        var cellRegion = regions.CellRegions;
        var corridor = _corridor;
        int corridorGen = _corridorGen;
        _open.Clear();
        int w = f.w, gx = goal % w, gz = goal / w;
        float cs = f.cs, diagonal = f.cs * Sqrt2;
        state[start].g = 0f; state[start].parent = -1; state[start].stamp = seen;
        float h0 = H(cs, start % w - gx, start / w - gz);
        _open.Push(state, start, h0, h0, waiting: false);
        int best = start; float bestH = h0, bestG = 0f;
        bool reached = false;
        bool anyLinks = f.links.Count > 0;
        bool allAreas = f.CoversAllAreas(mask);
        int expanded = 0;
        while (_open.Count > 0)
        {
            int c = _open.Pop(state);
            ref var sc = ref state[c];
            sc.stamp |= Closed;
            expanded++;
            int cx = c % w, cz = c / w;
            float gc = sc.g;
            float hc = H(cs, cx - gx, cz - gz);
            if (hc < bestH || (hc == bestH && (gc < bestG || (gc == bestG && c < best)))) { best = c; bestH = hc; bestG = gc; }
            if (c == goal) { reached = true; break; }
            int steps = f.Steps(c);
            for (int k = 0; k < 8; k++)
            {
                if (((steps >> k) & 1) == 0 || (!allAreas && !f.CanStep(c, k, mask))) continue;
                int dx = NavField.Dx[k], dz = NavField.Dz[k];
                int nb = c + dx + dz * w;
                ref var sn = ref state[nb];
                bool known = (sn.stamp & ~3) == seen;
                if (known && (sn.stamp & Closed) != 0) continue;
                if (inCorridor && corridor[cellRegion[nb]] != corridorGen) continue;
                float ng = gc + (k < 4 ? cs : diagonal);
                if (known && sn.g <= ng) continue;
                sn.g = ng; sn.parent = c; sn.stamp = seen;
                float hv = H(cs, cx + dx - gx, cz + dz - gz);
                _open.Push(state, nb, ng + hv, hv, known);
            }
            if (anyLinks && f.linksFrom.TryGetValue(c, out var outs))
            {
                foreach (int e in outs)
                {
                    var le = f.links[e];
                    int to = le.to;
                    if (((mask >> le.area) & 1) == 0 || !f.Walk(to, mask)) continue;
                    ref var st = ref state[to];
                    bool known = (st.stamp & ~3) == seen;
                    if (known && (st.stamp & Closed) != 0) continue;
                    if (inCorridor && corridor[cellRegion[to]] != corridorGen) continue;
                    float ng = gc + le.cost;
                    if (known && st.g <= ng) continue;
                    st.g = ng; st.parent = c; st.stamp = seen | ByLink;
                    _parentLink[to] = e;
                    float hv = H(cs, to % w - gx, to / w - gz);
                    _open.Push(state, to, ng + hv, hv, known);
                }
            }
        }
        LastExpanded += expanded;
        int end = reached ? goal : best;
        _cells.Clear(); _via.Clear();
        for (int c = end; c >= 0; c = state[c].parent)
        {
            _cells.Add(c);
            _via.Add((state[c].stamp & ByLink) != 0 ? _parentLink[c] : -1);
        }
        _cells.Reverse();
        _via.Reverse(); // via[i] = the link used to arrive at cells[i] (-1: a plain step)
        return reached;
    }

    /// <summary>String pulling of cells[a..b] from point pa to point pb: the farthest visible cell becomes the next corner.</summary>
    private bool Pull(NavField f, int a, int b, Vector3 pa, Vector3 pb, int mask, List<Vector3> corners)
    {
        int anchor = a;
        var anchorPt = pa;
        while (true)
        {
            if (anchor == b || f.LineOfSight(_cells[anchor], anchorPt, pb, mask))
            {
                if ((pb - corners[^1]).sqrMagnitude > 1e-10f || corners.Count == 1) corners.Add(pb);
                return corners.Count <= MaxCorners;
            }
            // gallop to the first cell out of sight, then bisect for the last one in sight
            int good = anchor + 1, step = 1, bad = -1;
            while (true)
            {
                int j = good + step;
                if (j >= b) { j = b; }
                if (f.LineOfSight(_cells[anchor], anchorPt, f.Centre(_cells[j]), mask))
                {
                    good = j;
                    if (j == b) break;
                    step *= 2;
                }
                else { bad = j; break; }
            }
            if (bad > 0)
            {
                while (bad - good > 1)
                {
                    int mid = (good + bad) >> 1;
                    if (f.LineOfSight(_cells[anchor], anchorPt, f.Centre(_cells[mid]), mask)) good = mid; else bad = mid;
                }
            }
            anchor = good;
            anchorPt = f.Centre(_cells[good]);
            corners.Add(anchorPt);
            if (corners.Count >= MaxCorners) return false;
        }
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

    /// <summary>
    /// The searches' min-heap (four children a node, so it is shallow), keyed by (f, h), ties to the lower node,
    /// holding each node once: its place is kept in the node's state, so a better way to a waiting node moves it up
    /// instead of adding it again. Nodes come out in exactly the order of their keys.
    /// </summary>
    private sealed class NodeHeap
    {
        private struct Entry
        {
            public float f, h;
            public int node;
        }

        private Entry[] _e = new Entry[1024];

        public int Count { get; private set; }

        public void Clear() => Count = 0;

        private static bool Less(in Entry a, in Entry b)
            => a.f < b.f || (a.f == b.f && (a.h < b.h || (a.h == b.h && a.node < b.node)));

        /// <summary>Adds the cell, or when <paramref name="waiting"/> moves it up to its new, lower key.</summary>
        public void Push(NodeState[] state, int node, float fv, float hv, bool waiting)
        {
            var entry = new Entry { f = fv, h = hv, node = node };
            int i;
            if (waiting) i = state[node].heapIndex;
            else
            {
                if (Count == _e.Length) Array.Resize(ref _e, Count * 2);
                i = Count++;
            }
            while (i > 0)
            {
                int p = (i - 1) >> 2;
                if (!Less(entry, _e[p])) break;
                _e[i] = _e[p];
                state[_e[i].node].heapIndex = i;
                i = p;
            }
            _e[i] = entry;
            state[node].heapIndex = i;
        }

        public int Pop(NodeState[] state)
        {
            int top = _e[0].node;
            int count = --Count;
            if (count > 0)
            {
                var last = _e[count];
                int i = 0;
                while (true)
                {
                    int first = 4 * i + 1;
                    if (first >= count) break;
                    int m = first, end = Math.Min(first + 4, count);
                    for (int c = first + 1; c < end; c++)
                        if (Less(_e[c], _e[m])) m = c;
                    if (!Less(_e[m], last)) break;
                    _e[i] = _e[m];
                    state[_e[i].node].heapIndex = i;
                    i = m;
                }
                _e[i] = last;
                state[last.node].heapIndex = i;
            }
            return top;
        }
    }
}
