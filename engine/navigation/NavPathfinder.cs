namespace Engine.Navigation;

/// <summary>
/// Path queries in two steps. First a search over the <see cref="NavRegionGraph"/> of the query's area mask: it
/// answers at once whether the target can be reached, and finds the chains of regions a path may take (the best
/// one and any that come close to it), which with the regions beside them are the corridor. Then A* over the
/// cells of that corridor only (8 neighbours, no corner cutting, octile heuristic, a queue of f buckets over a min-heap; ties broken by f,
/// then h, then cell index) plus link edges, and the string pulling that turns the cell chain into corners.
/// Buffers are kept between queries.
/// </summary>
/// <remarks>
/// A target that cannot be reached gives a partial path to the reachable cell nearest to it (3-D distance
/// between cell centres, ties to the lower cell index). Where the corridor holds the best path over the whole
/// grid, the corners are that path's; where it does not, the path may be a little longer (at most 2 % on the
/// levels the tests and the benchmark use). Reachability and status never differ from the whole grid's.
/// </remarks>
internal sealed partial class NavPathfinder
{
    public const int MaxCorners = 100;
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    // ---- cell search ----

    /// <summary>The search state of one region, kept together so a step touches one place.</summary>
    private struct NodeState
    {
        public float g;
        public int parent;
        /// <summary>Search round × 4, plus 1 once expanded and 2 when reached over a link.</summary>
        public int stamp;
        public int heapIndex;
    }

    private const int Closed = 1, ByLink = 2;

    /// <summary>The search state of one cell: 8 bytes, so the cells around a search share few cache lines.</summary>
    private struct CellState
    {
        public float g;
        /// <summary>Search round · 32, plus how the cell was reached · 2 (a step <see cref="NavField.Dx"/>[k], a link, or the start), plus 1 once expanded.</summary>
        public int tag;
    }

    private const int RoundShift = 5, TagFlags = (1 << RoundShift) - 1, ByLinkParent = 8, NoParent = 9;

    private CellState[] _state = Array.Empty<CellState>();
    private int[] _parentLink = Array.Empty<int>();
    private int _round;

    private readonly CellQueue _open = new();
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
        _state = new CellState[n];
        _parentLink = new int[n];
        _round = 0;
    }

    /// <summary>The octile distance over a cell offset.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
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

    // ---- cells ----

    /// <summary>Cells from start to goal (or to the explored cell nearest the goal); returns whether the goal was reached.</summary>
    private bool Search(NavField f, NavRegionGraph regions, int start, int goal, int mask, bool inCorridor)
    {
        Ensure(f.n);
        if (++_round >= 1 << 26) { Array.Clear(_state); _round = 1; }
        int seen = _round << RoundShift;
        var state = _state;
        var cellRegion = regions.CellRegions;
        var corridor = _corridor;
        int corridorGen = _corridorGen;
        var open = _open;
        int w = f.w, gz = goal / w, gx = goal - gz * w;
        float cs = f.cs, diagonal = f.cs * Sqrt2;
        Span<int> offset = stackalloc int[8];
        for (int k = 0; k < 8; k++) offset[k] = NavField.Dx[k] + NavField.Dz[k] * w;
        state[start].g = 0f; state[start].tag = seen | (NoParent << 1);
        float h0 = H(cs, start % w - gx, start / w - gz);
        open.Clear(h0, state);
        open.Push(start, h0, h0);
        int best = start; float bestH = h0, bestG = 0f;
        bool reached = false;
        bool anyLinks = f.links.Count > 0;
        bool allAreas = f.CoversAllAreas(mask);
        int expanded = 0;
        while (open.TryPop(out int c, out float hc))
        {
            ref var sc = ref state[c];
            if ((sc.tag & Closed) != 0) continue;   // an entry left behind by a better way to the cell
            sc.tag |= Closed;
            expanded++;
            float gc = sc.g;
            if (hc < bestH || (hc == bestH && (gc < bestG || (gc == bestG && c < best)))) { best = c; bestH = hc; bestG = gc; }
            if (c == goal) { reached = true; break; }
            int cz = c / w, cx = c - cz * w;
            int steps = f.Steps(c);
            for (int k = 0; k < 8; k++)
            {
                if (((steps >> k) & 1) == 0 || (!allAreas && !f.CanStep(c, k, mask))) continue;
                int nb = c + offset[k];
                ref var sn = ref state[nb];
                bool known = (sn.tag & ~TagFlags) == seen;
                if (known && (sn.tag & Closed) != 0) continue;
                if (inCorridor && corridor[cellRegion[nb]] != corridorGen) continue;
                float ng = gc + (k < 4 ? cs : diagonal);
                if (known && sn.g <= ng) continue;
                sn.g = ng; sn.tag = seen | (k << 1);
                float hv = H(cs, cx + NavField.Dx[k] - gx, cz + NavField.Dz[k] - gz);
                open.Push(nb, ng + hv, hv);
            }
            if (anyLinks && f.linksFrom.TryGetValue(c, out var outs))
            {
                foreach (int e in outs)
                {
                    var le = f.links[e];
                    int to = le.to;
                    if (((mask >> le.area) & 1) == 0 || !f.Walk(to, mask)) continue;
                    ref var st = ref state[to];
                    bool known = (st.tag & ~TagFlags) == seen;
                    if (known && (st.tag & Closed) != 0) continue;
                    if (inCorridor && corridor[cellRegion[to]] != corridorGen) continue;
                    float ng = gc + le.cost;
                    if (known && st.g <= ng) continue;
                    st.g = ng; st.tag = seen | (ByLinkParent << 1);
                    _parentLink[to] = e;
                    float hv = H(cs, to % w - gx, to / w - gz);
                    open.Push(to, ng + hv, hv);
                }
            }
        }
        LastExpanded += expanded;
        int end = reached ? goal : best;
        _cells.Clear(); _via.Clear();
        for (int c = end; c >= 0;)
        {
            int how = (state[c].tag >> 1) & 15;
            _cells.Add(c);
            _via.Add(how == ByLinkParent ? _parentLink[c] : -1);
            c = how < 8 ? c - offset[how] : how == ByLinkParent ? f.links[_parentLink[c]].from : -1;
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
}
