/*
 * Answers one path query at a time on a NavField. Calculate snaps both ends to cells, picks a
 * reachable substitute target if Components shows the ends are apart, runs Search, and has Pull
 * turn the cell chain into corners, one run between links at a time. Search leaves its chain in
 * _cells and _via, which Pull and LastCells read, so they describe the latest search only. The
 * work arrays are reused between calls, so one instance must not serve two queries at once.
 */
using Engine.Navigation;

namespace Engine.Tests.NavigationTests;

/// <summary>
/// The path search as it was before the region graph: A* over every cell of the field (8 neighbours, no
/// corner cutting, octile heuristic, binary heap; ties broken by f, then h, then cell index) plus link edges,
/// and the same string pulling. Kept here, unchanged, as the reference the bounded search is compared with.
/// </summary>
internal sealed class ReferencePathfinder
{
    /// <summary>
    /// A path may have exactly this many corners and still be complete; one that needs more is cut
    /// here and reported as partial.
    /// </summary>
    public const int MaxCorners = 100;

    /// <summary>The cells of the last path, start first.</summary>
    public IReadOnlyList<int> LastCells => _cells;

    /// <summary>Cells the last search expanded.</summary>
    public int LastExpanded { get; private set; }
    private static readonly float Sqrt2 = MathF.Sqrt(2f);

    /// <summary>
    /// These arrays are indexed by cell. _g, _parent and _parentLink mean something only where
    /// _seen equals _gen; elsewhere they hold leftovers of earlier searches.
    /// </summary>
    private float[] _g = Array.Empty<float>();
    private int[] _parent = Array.Empty<int>();
    private int[] _parentLink = Array.Empty<int>();
    private int[] _seen = Array.Empty<int>();
    private int[] _closed = Array.Empty<int>();
    /// <summary>
    /// Number of the current search. Raising it makes all marks in _seen and _closed out of date at
    /// once, without clearing the arrays.
    /// </summary>
    private int _gen;

    /// <summary>
    /// The open list is a binary heap in three parallel arrays (cell, f, h), so every move must
    /// copy all three.
    /// </summary>
    private int[] _hc = new int[256];
    private float[] _hf = new float[256];
    private float[] _hh = new float[256];
    private int _count;

    /// <summary>
    /// Parallel lists: _via[i] tells how _cells[i] was entered.
    /// </summary>
    private readonly List<int> _cells = new();
    private readonly List<int> _via = new();

    /// <summary>
    /// Grows only, so a smaller field reuses the larger arrays. New arrays are all 0 and _gen
    /// restarts at 0; Search raises it to 1 before use, so no fresh entry looks visited.
    /// </summary>
    private void Ensure(int n)
    {
        if (_g.Length >= n) return;
        _g = new float[n]; _parent = new int[n]; _parentLink = new int[n]; _seen = new int[n]; _closed = new int[n];
        _gen = 0;
    }

    /// <summary>
    /// Counts diagonal steps for the shorter side and straight ones for the rest. Cells 3 columns
    /// and 1 row apart give hi 3 and lo 1, so 3.414 times f.cs.
    /// </summary>
    private float H(NavField f, int a, int goal)
    {
        int dx = Math.Abs(a % f.w - goal % f.w), dz = Math.Abs(a / f.w - goal / f.w);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        return f.cs * (hi + (Sqrt2 - 1f) * lo);
    }

    /// <summary>
    /// The cell index settles full ties, so the order in which different cells are popped does not
    /// depend on how the heap happens to be laid out.
    /// </summary>
    private static bool Less(float fa, float ha, int ca, float fb, float hb, int cb)
        => fa < fb || (fa == fb && (ha < hb || (ha == hb && ca < cb)));

    private void Push(int c, float fv, float hv)
    {
        if (_count == _hc.Length)
        {
            Array.Resize(ref _hc, _count * 2); Array.Resize(ref _hf, _count * 2); Array.Resize(ref _hh, _count * 2);
        }
        int i = _count++;
        // Moves larger parents down into the gap and writes the new entry once at the end, instead
        // of swapping at each level.
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (!Less(fv, hv, c, _hf[p], _hh[p], _hc[p])) break;
            _hc[i] = _hc[p]; _hf[i] = _hf[p]; _hh[i] = _hh[p];
            i = p;
        }
        _hc[i] = c; _hf[i] = fv; _hh[i] = hv;
    }

    /// <summary>
    /// Needs a non-empty heap; Search checks _count first. The last entry fills the gap at the root
    /// and sinks until neither child is smaller.
    /// </summary>
    private int Pop()
    {
        int top = _hc[0];
        _count--;
        if (_count > 0)
        {
            int c = _hc[_count]; float fv = _hf[_count], hv = _hh[_count];
            int i = 0;
            while (true)
            {
                int l = 2 * i + 1;
                if (l >= _count) break;
                int r = l + 1, m = l;
                if (r < _count && Less(_hf[r], _hh[r], _hc[r], _hf[l], _hh[l], _hc[l])) m = r;
                if (!Less(_hf[m], _hh[m], _hc[m], fv, hv, c)) break;
                _hc[i] = _hc[m]; _hf[i] = _hf[m]; _hh[i] = _hh[m];
                i = m;
            }
            _hc[i] = c; _hf[i] = fv; _hh[i] = hv;
        }
        return top;
    }

    /// <summary>Cells from start to goal (or to the explored cell nearest the goal); returns whether the goal was reached.</summary>
    private bool Search(NavField f, int start, int goal, int mask, List<int> cells, List<int> via)
    {
        Ensure(f.n);
        LastExpanded = 0;
        // 0 is the value of a cleared mark, so after the counter runs out both arrays are cleared
        // and numbering restarts at 1.
        if (++_gen == int.MaxValue) { Array.Clear(_seen); Array.Clear(_closed); _gen = 1; }
        _count = 0;
        _g[start] = 0f; _parent[start] = -1; _parentLink[start] = -1; _seen[start] = _gen;
        float h0 = H(f, start, goal);
        Push(start, h0, h0);
        // best is the fallback end if the goal is never reached: the expanded cell with the lowest
        // h, then the lowest cost, then the lowest index.
        int best = start; float bestH = h0, bestG = 0f;
        bool reached = false;
        while (_count > 0)
        {
            int c = Pop();
            // Relax pushes a cell again when it finds a cheaper way and leaves the old entry in
            // the heap. The cheaper one comes out first; later ones are dropped here.
            if (_closed[c] == _gen) continue;
            _closed[c] = _gen;
            LastExpanded++;
            float hc = H(f, c, goal);
            if (hc < bestH || (hc == bestH && (_g[c] < bestG || (_g[c] == bestG && c < best)))) { best = c; bestH = hc; bestG = _g[c]; }
            // The search ends when the goal is popped, not when it is first seen, because a
            // cheaper way to it may still turn up until then.
            if (c == goal) { reached = true; break; }
            float gc = _g[c];
            for (int k = 0; k < 8; k++)
            {
                if (!f.CanStep(c, NavField.Dx[k], NavField.Dz[k], mask)) continue;
                int nb = c + NavField.Dx[k] + NavField.Dz[k] * f.w;
                if (_closed[nb] == _gen) continue;
                // Relies on the first four directions in Dx and Dz being the straight ones; the
                // other four cost the diagonal length.
                float ng = gc + (k < 4 ? f.cs : f.cs * Sqrt2);
                Relax(f, nb, ng, c, -1, goal);
            }
            if (f.links.Count > 0 && f.linksFrom.TryGetValue(c, out var outs))
            {
                foreach (int e in outs)
                {
                    var le = f.links[e];
                    // A link is usable only if its own area is in the mask and its far cell is
                    // walkable under that mask.
                    if (((mask >> le.area) & 1) == 0 || !f.Walk(le.to, mask) || _closed[le.to] == _gen) continue;
                    Relax(f, le.to, gc + le.cost, c, e, goal);
                }
            }
        }
        int end = reached ? goal : best;
        cells.Clear(); via.Clear();
        // The start has parent -1, which ends the walk. The chain is gathered from end to start
        // and then reversed.
        for (int c = end; c >= 0; c = _parent[c])
        {
            cells.Add(c);
            via.Add(_parentLink[c]);
        }
        cells.Reverse();
        via.Reverse(); // via[i] = the link used to arrive at cells[i] (-1: a plain step)
        return reached;
    }

    private void Relax(NavField f, int nb, float ng, int from, int link, int goal)
    {
        // An equally cheap way does not replace the first one found, which keeps the chosen parent
        // stable.
        if (_seen[nb] == _gen && _g[nb] <= ng) return;
        _seen[nb] = _gen;
        _g[nb] = ng; _parent[nb] = from; _parentLink[nb] = link;
        float hv = H(f, nb, goal);
        Push(nb, ng + hv, hv);
    }

    /// <summary>Fills the path; returns its status.</summary>
    public NavMeshPathStatus Calculate(NavField f, Vector3 from, Vector3 to, int mask, NavMeshPath path)
    {
        path.Reset();
        // Ends may be off the mesh by two cells, but at least 1 m: a f.cs of 0.25 gives 1, and
        // 0.75 gives 1.5.
        float snap = MathF.Max(2f * f.cs, 1f);
        int start = f.Sample(from, snap, mask, out _);
        int goal = f.Sample(to, snap, mask, out _);
        if (start < 0 || goal < 0) return path.status = NavMeshPathStatus.PathInvalid;

        int target = goal;
        // Components follows plain steps only, so with links present it cannot tell whether the
        // goal is out of reach, and Search heads for the real goal. Without links, a goal in
        // another part would make Search expand every cell it can reach before giving up; a nearer
        // target avoids that. Ends parted only by the mask still share a component and fall back
        // to best.
        if (f.links.Count == 0)
        {
            var comp = Components(f);
            if (comp[start] != comp[goal])
            {
                // Not connected: head for the cell of the start's part that is nearest the goal.
                var gp = f.Centre(goal);
                float bestSq = float.PositiveInfinity;
                foreach (int i in f.walkList)
                {
                    if (comp[i] != comp[start] || !f.Walk(i, mask)) continue;
                    float sq = (f.Centre(i) - gp).sqrMagnitude;
                    if (sq < bestSq) { bestSq = sq; target = i; }
                }
            }
        }
        // Reaching a substitute target does not count, so such a path stays partial.
        bool reached = Search(f, start, target, mask, _cells, _via) && target == goal;

        var startPt = Project(f, start, from);
        var endCell = _cells[^1];
        var endPt = reached ? Project(f, goal, to) : f.Centre(endCell);
        var corners = path.cornerList;
        corners.Add(startPt);
        int segStart = 0;
        var segFrom = startPt;
        bool truncated = false;
        // Runs one step past the last cell so that the final run is handled by the same body. With
        // ten cells and a link into cell 4, cells 0..3 are pulled to the link's start and cells
        // 4..9 to the end point.
        for (int i = 1; i <= _cells.Count && !truncated; i++)
        {
            bool atEnd = i == _cells.Count;
            if (!atEnd && _via[i] < 0) continue;
            // pull the plain run cells[segStart .. i-1]
            var le = atEnd ? default : f.links[_via[i]];
            var segTo = atEnd ? endPt : le.startPos;
            truncated = !Pull(f, segStart, i - 1, segFrom, segTo, mask, corners);
            if (truncated || atEnd) break;
            // Records the corner where the link begins; the corner after it is the link's far end.
            path.linkCorners.Add(corners.Count - 1);
            path.linkOwners.Add(le.owner);
            if (corners.Count >= MaxCorners) { truncated = true; break; }
            corners.Add(le.endPos);
            segStart = i;
            segFrom = le.endPos;
        }
        // If a link's far end was corner 100, Pull still adds its end point as number 101, which
        // is removed here.
        if (corners.Count > MaxCorners) corners.RemoveRange(MaxCorners, corners.Count - MaxCorners);
        // A link needs both its corners, so entries whose far corner was cut off are dropped from
        // the back.
        while (path.linkCorners.Count > 0 && path.linkCorners[^1] >= corners.Count - 1)
        {
            path.linkCorners.RemoveAt(path.linkCorners.Count - 1);
            path.linkOwners.RemoveAt(path.linkOwners.Count - 1);
        }
        return path.status = reached && !truncated ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    private static Vector3 Project(NavField f, int cell, Vector3 p) => f.Project(cell, p);

    /// <summary>Connected components over every walkable cell (all areas, carving applied); -1 where nothing stands.</summary>
    private static int[] Components(NavField f)
    {
        // Flood fill over an explicit stack. It ignores the query's mask, so equal numbers do not
        // promise a path under a narrower one.
        var comp = new int[f.n];
        Array.Fill(comp, -1);
        var stack = new Stack<int>();
        int next = 0;
        foreach (int s in f.walkList)
        {
            if (comp[s] >= 0 || !f.Walk(s, NavMesh.AllAreas)) continue;
            comp[s] = next;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                for (int k = 0; k < 8; k++)
                {
                    if (!f.CanStep(c, NavField.Dx[k], NavField.Dz[k], NavMesh.AllAreas)) continue;
                    int nIdx = c + NavField.Dx[k] + NavField.Dz[k] * f.w;
                    if (comp[nIdx] >= 0) continue;
                    comp[nIdx] = next;
                    stack.Push(nIdx);
                }
            }
            next++;
        }
        return comp;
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
                // A point within 0.00001 m of the last corner is skipped, except when it would
                // leave the path with a single corner.
                if ((pb - corners[^1]).sqrMagnitude > 1e-10f || corners.Count == 1) corners.Add(pb);
                return corners.Count <= MaxCorners;
            }
            // gallop to the first cell out of sight, then bisect for the last one in sight
            int good = anchor + 1, step = 1, bad = -1;
            // The next cell is taken as in sight without a test, so the anchor advances every
            // round and the loop ends. If cell 5 is the last one visible from cell 0, the tests
            // are 2 and 4 (seen), 8 (hidden), then 6 (hidden) and 5 (seen).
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
            // The end point is still missing at this stage, so a full list means the path is cut
            // short.
            if (corners.Count >= MaxCorners) return false;
        }
    }
}
