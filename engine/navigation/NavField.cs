namespace Engine.Navigation;

/// <summary>An off-mesh connection between two cells, made from one lane of a link.</summary>
internal struct LinkEdge
{
    public int from, to;
    public float cost;
    public byte area;
    public Vector3 startPos, endPos;
    public NavMeshLink? owner;
}

/// <summary>
/// The one world-aligned grid every query runs on: all added navigation data stamped together, eroded
/// by the agent radius, carved by obstacles, with the off-mesh links as extra graph edges.
/// Cell (x, z) has index z · w + x and its centre at (ox + (x + ½)·cs, h, oz + (z + ½)·cs).
/// Each cell keeps a mask of the neighbours an agent may step to (for all areas, carving applied), so a step
/// test is a bit test plus, for a narrower area mask, the areas of the cells involved.
/// </summary>
internal sealed class NavField
{
    public readonly float ox, oz, cs;
    public readonly int w, d;
    public readonly float climb, radius;
    public readonly float[] h;
    public readonly byte[] area;     // eroded; NotWalkable where nothing stands
    public readonly ushort[] carve;  // how many enabled obstacles cover the cell
    public readonly int[] walkList;  // every cell with an area, in index order

    /// <summary>Bit k set: the step from the cell to neighbour k (<see cref="Dx"/>, <see cref="Dz"/>) is allowed on every area.</summary>
    private readonly byte[] _steps;

    /// <summary>The area bits of every cell that has an area: a mask holding all of them needs no per-cell area test.</summary>
    private readonly int _areasPresent;

    private readonly List<NavRegionGraph> _regionGraphs = new();
    private readonly List<NavEdgeIndex> _edgeIndexes = new();

    public readonly List<LinkEdge> links = new();
    public readonly Dictionary<int, List<int>> linksFrom = new(); // looked up only; enumerated only to keep its emptied lists
    // the lists of linksFrom that the last clearing dropped, handed out again as links are added
    private readonly Stack<List<int>> _spareLinkLists = new();

    /// <summary>Grows whenever the links are rebuilt.</summary>
    public int LinkVersion { get; private set; }

    public int n => w * d;

    public NavField(float ox, float oz, float cs, int w, int d, float climb, float radius, float[] h, byte[] area)
    {
        this.ox = ox; this.oz = oz; this.cs = cs; this.w = w; this.d = d;
        this.climb = climb; this.radius = radius; this.h = h; this.area = area;
        carve = new ushort[w * d];
        var list = new List<int>();
        for (int i = 0; i < area.Length; i++)
        {
            if (area[i] == NavMesh.NotWalkable) continue;
            list.Add(i);
            _areasPresent |= 1 << area[i];
        }
        walkList = list.ToArray();
        _steps = new byte[w * d];
        foreach (int i in walkList) _steps[i] = StepMask(i);
    }

    public static readonly NavField Empty = new(0, 0, 1, 0, 0, 0.4f, 0, Array.Empty<float>(), Array.Empty<byte>());

    // ---- cells ----

    public bool Walk(int i, int mask) => area[i] != NavMesh.NotWalkable && carve[i] == 0 && ((mask >> area[i]) & 1) != 0;
    public bool Joined(int i, int j) => MathF.Abs(h[i] - h[j]) <= climb + 1e-4f;
    public Vector3 Centre(int i) => new(ox + (i % w + 0.5f) * cs, h[i], oz + (i / w + 0.5f) * cs);
    public int CellX(float x) => (int)MathF.Floor((x - ox) / cs);
    public int CellZ(float z) => (int)MathF.Floor((z - oz) / cs);
    /// <summary>The point itself at the cell's height when it lies in the cell (borders included), else the cell centre.</summary>
    public Vector3 Project(int cell, Vector3 p)
    {
        var c = Centre(cell);
        float half = cs * 0.5f + 1e-4f;
        return MathF.Abs(p.x - c.x) <= half && MathF.Abs(p.z - c.z) <= half ? new Vector3(p.x, c.y, p.z) : c;
    }

    public bool InGrid(int x, int z) => (uint)x < (uint)w && (uint)z < (uint)d;

    /// <summary>Whether an agent may step from cell c to its neighbour (dx, dz) (8 neighbours, no corner cutting).</summary>
    public bool CanStep(int c, int dx, int dz, int mask) => CanStep(c, Direction(dx, dz), mask);

    /// <summary>Whether an agent may step from cell c to its neighbour k of <see cref="Dx"/>, <see cref="Dz"/>.</summary>
    public bool CanStep(int c, int k, int mask)
    {
        if (((_steps[c] >> k) & 1) == 0) return false;
        if ((mask & _areasPresent) == _areasPresent) return true;
        int nIdx = c + Dx[k] + Dz[k] * w;
        if (((mask >> area[nIdx]) & 1) == 0) return false;
        return k < 4 || (((mask >> area[c + Dx[k]]) & 1) != 0 && ((mask >> area[c + Dz[k] * w]) & 1) != 0);
    }

    /// <summary>Whether every area the grid holds is on the mask, so a step needs no area test beyond <see cref="Steps"/>.</summary>
    public bool CoversAllAreas(int mask) => (mask & _areasPresent) == _areasPresent;

    /// <summary>The steps allowed from a cell on every area: bit k for neighbour k.</summary>
    public int Steps(int c) => _steps[c];

    /// <summary>The allowed steps of a cell on every area, from the cells around it.</summary>
    private byte StepMask(int c)
    {
        int cx = c % w, cz = c / w, bits = 0;
        for (int k = 0; k < 8; k++)
        {
            int dx = Dx[k], dz = Dz[k], x = cx + dx, z = cz + dz;
            if (!InGrid(x, z)) continue;
            int nIdx = z * w + x;
            if (!Walk(nIdx, NavMesh.AllAreas) || !Joined(c, nIdx)) continue;
            if (dx != 0 && dz != 0)
            {
                int a = c + dx, b = c + dz * w;
                if (!Walk(a, NavMesh.AllAreas) || !Walk(b, NavMesh.AllAreas)) continue;
                if (!Joined(c, a) || !Joined(c, b) || !Joined(a, nIdx) || !Joined(b, nIdx)) continue;
            }
            bits |= 1 << k;
        }
        return (byte)bits;
    }

    /// <summary>Obstacles changed the carving of these cells: their steps and those of the cells around them are recomputed.</summary>
    public void MarkCarveChanged(ReadOnlySpan<int> cells)
    {
        foreach (int i in cells)
        {
            int cx = i % w, cz = i / w;
            for (int z = Math.Max(0, cz - 1); z <= Math.Min(d - 1, cz + 1); z++)
            for (int x = Math.Max(0, cx - 1); x <= Math.Min(w - 1, cx + 1); x++)
            {
                int j = z * w + x;
                _steps[j] = area[j] == NavMesh.NotWalkable ? (byte)0 : StepMask(j);
            }
        }
        foreach (var g in _regionGraphs) g.MarkChanged(cells);
        foreach (var e in _edgeIndexes) e.CarveChanged(cells);
    }

    /// <summary>Drops every link edge; the module adds them again.</summary>
    public void ClearLinks()
    {
        links.Clear();
        foreach (var list in linksFrom.Values)
        {
            list.Clear();
            _spareLinkLists.Push(list);
        }
        linksFrom.Clear();
        LinkVersion++;
    }

    /// <summary>An empty list for the links that start in a cell: one the last clearing dropped, else a new one.</summary>
    public List<int> LinkList() => _spareLinkLists.Count > 0 ? _spareLinkLists.Pop() : new List<int>();

    /// <summary>The region graph of an area mask, made on first use and kept up to date with carving and links.</summary>
    public NavRegionGraph Regions(int mask)
    {
        foreach (var g in _regionGraphs)
            if (g.Mask == mask) return g.Refresh();
        var made = new NavRegionGraph(this, mask);
        _regionGraphs.Add(made);
        return made.Refresh();
    }

    public static readonly int[] Dx = { 1, -1, 0, 0, 1, -1, 1, -1 };
    public static readonly int[] Dz = { 0, 0, 1, -1, 1, 1, -1, -1 };

    /// <summary>The index k of the neighbour (dx, dz), each of them -1, 0 or 1 and not both 0.</summary>
    public static int Direction(int dx, int dz) => (dx, dz) switch
    {
        (1, 0) => 0, (-1, 0) => 1, (0, 1) => 2, (0, -1) => 3,
        (1, 1) => 4, (-1, 1) => 5, (1, -1) => 6, _ => 7,
    };

    // ---- sampling ----

    /// <summary>Nearest walkable cell centre (3-D distance) within maxDistance: rings around the point's cell up to 32 rings, then a scan.</summary>
    public int Sample(Vector3 p, float maxDistance, int mask, out float dist)
    {
        dist = float.PositiveInfinity;
        if (n == 0 || !(maxDistance >= 0f) || !float.IsFinite(p.x) || !float.IsFinite(p.y) || !float.IsFinite(p.z)) return -1;
        float maxSq = maxDistance * maxDistance;
        int px = CellX(p.x), pz = CellZ(p.z);
        int best = -1; float bestSq = float.PositiveInfinity;
        int needRings = float.IsFinite(maxDistance) ? (int)MathF.Min(1e6f, MathF.Ceiling(maxDistance / cs) + 1) : int.MaxValue;
        int rings = Math.Min(32, needRings);
        bool reachable = px >= -rings && pz >= -rings && px < w + rings && pz < d + rings;
        if (reachable)
        {
            for (int r = 0; r <= rings; r++)
            {
                float lower = MathF.Max(0f, (r - 1) * cs);
                if (best >= 0 && lower * lower > bestSq) break;
                for (int z = pz - r; z <= pz + r; z++)
                {
                    bool edgeRow = z == pz - r || z == pz + r;
                    for (int x = px - r; x <= px + r; x += edgeRow ? 1 : Math.Max(1, 2 * r))
                    {
                        if (!InGrid(x, z)) continue;
                        int i = z * w + x;
                        if (!Walk(i, mask)) continue;
                        float sq = (Centre(i) - p).sqrMagnitude;
                        if (sq < bestSq || (sq == bestSq && i < best)) { bestSq = sq; best = i; }
                    }
                }
            }
        }
        bool ringsCovered = reachable && rings >= needRings;
        if (!ringsCovered && best < 0)
        {
            foreach (int i in walkList)
            {
                if (!Walk(i, mask)) continue;
                float sq = (Centre(i) - p).sqrMagnitude;
                if (sq < bestSq) { bestSq = sq; best = i; }
            }
        }
        if (best < 0 || bestSq > maxSq) return -1;
        dist = MathF.Sqrt(bestSq);
        return best;
    }

    /// <summary>The cell under a point when it is walkable and within <paramref name="maxHeight"/> of it.</summary>
    public int CellAt(Vector3 p, float maxHeight, int mask)
    {
        int x = CellX(p.x), z = CellZ(p.z);
        if (!InGrid(x, z)) return -1;
        int i = z * w + x;
        return Walk(i, mask) && MathF.Abs(h[i] - p.y) <= maxHeight ? i : -1;
    }

    // ---- straight lines ----

    /// <summary>
    /// Walks the cells a segment crosses (x/z), starting in cell <paramref name="startCell"/>. Stops at a cell
    /// that is not walkable for the mask or not joined to the previous one; a segment through a cell corner must
    /// have both side cells open. Returns true when the end is reached; else the stop parameter, the last good cell and the border's normal.
    /// </summary>
    public bool Trace(int startCell, Vector3 a, Vector3 b, int mask, out float tStop, out int lastCell, out Vector3 normal)
    {
        tStop = 0f; lastCell = startCell; normal = Vector3.zero;
        int cx = startCell % w, cz = startCell / w;
        int ex = CellX(b.x), ez = CellZ(b.z);
        float dx = b.x - a.x, dz = b.z - a.z;
        int sx = dx > 0 ? 1 : dx < 0 ? -1 : 0, sz = dz > 0 ? 1 : dz < 0 ? -1 : 0;
        float fx = (a.x - ox) / cs, fz = (a.z - oz) / cs;
        float tdx = sx != 0 ? cs / MathF.Abs(dx) : float.PositiveInfinity;
        float tdz = sz != 0 ? cs / MathF.Abs(dz) : float.PositiveInfinity;
        float tmx = sx > 0 ? (cx + 1 - fx) * tdx : sx < 0 ? (fx - cx) * tdx : float.PositiveInfinity;
        float tmz = sz > 0 ? (cz + 1 - fz) * tdz : sz < 0 ? (fz - cz) * tdz : float.PositiveInfinity;
        int cur = startCell;
        int guard = w + d + 8;
        while ((cx != ex || cz != ez) && guard-- > 0)
        {
            float t = MathF.Min(tmx, tmz);
            if (t > 1f) break;
            int mx = 0, mz = 0;
            const float eps = 1e-6f;
            if (tmx < tmz - eps) mx = sx;
            else if (tmz < tmx - eps) mz = sz;
            else { mx = sx; mz = sz; }
            if (!CanStep(cur, mx, mz, mask))
            {
                tStop = t; lastCell = cur;
                normal = mx != 0 && mz != 0 ? new Vector3(-mx, 0, -mz).normalized : new Vector3(-mx, 0, -mz);
                return false;
            }
            cx += mx; cz += mz;
            cur = cz * w + cx;
            if (mx != 0) tmx += tdx;
            if (mz != 0) tmz += tdz;
        }
        lastCell = cur;
        tStop = 1f;
        return true;
    }

    public bool LineOfSight(int startCell, Vector3 a, Vector3 b, int mask) => Trace(startCell, a, b, mask, out _, out _, out _);

    // ---- edges ----

    /// <summary>
    /// The nearest border of the walkable cells to p (horizontal distance); the normal points from the border into the walkable side.
    /// Rings of cells around the cell nearest p until a ring lies beyond the best face found; along a ring only the cells that have
    /// a border face are visited, found through the edge index. Ties keep the first face in ring order (rows up, cells along a row).
    /// </summary>
    public bool ClosestEdge(Vector3 p, int mask, out Vector3 point, out Vector3 normal, out float dist)
    {
        point = p; normal = Vector3.zero; dist = 0f;
        int c0 = Sample(p, float.PositiveInfinity, mask, out _);
        if (c0 < 0) return false;
        var index = EdgeIndex(mask);
        int[] nextX = index.nextX, nextZ = index.nextZ;
        byte[] faces = index.faces;
        int px = c0 % w, pz = c0 / w;
        float bestSq = float.PositiveInfinity;
        int maxR = Math.Max(w, d);
        bool found = false;
        for (int r = 0; r <= maxR; r++)
        {
            float lower = MathF.Max(0f, (r - 1) * cs);
            if (found && lower * lower > bestSq) break;
            int z0 = pz - r, z1 = pz + r, xl = px - r, xr = px + r;
            int xs = Math.Max(0, xl), xe = Math.Min(w - 1, xr);
            if (z0 >= 0)
                for (int x = nextX[z0 * w + xs]; x <= xe; x = x + 1 < w ? nextX[z0 * w + x + 1] : w)
                    found |= FacesNearer(faces[z0 * w + x], z0 * w + x, x, z0, p, ref bestSq, ref point, ref normal);
            if (r == 0) continue;
            // the ring's two sides between its first and last rows, row by row, the left cell before the right
            int zs = Math.Max(0, z0 + 1), ze = Math.Min(d - 1, z1 - 1);
            if (zs <= ze)
            {
                int zl = xl >= 0 ? nextZ[zs * w + xl] : d, zr = xr < w ? nextZ[zs * w + xr] : d;
                while (true)
                {
                    if (zl <= zr)
                    {
                        if (zl > ze) break;
                        found |= FacesNearer(faces[zl * w + xl], zl * w + xl, xl, zl, p, ref bestSq, ref point, ref normal);
                        zl = zl + 1 < d ? nextZ[(zl + 1) * w + xl] : d;
                    }
                    else
                    {
                        if (zr > ze) break;
                        found |= FacesNearer(faces[zr * w + xr], zr * w + xr, xr, zr, p, ref bestSq, ref point, ref normal);
                        zr = zr + 1 < d ? nextZ[(zr + 1) * w + xr] : d;
                    }
                }
            }
            if (z1 < d)
                for (int x = nextX[z1 * w + xs]; x <= xe; x = x + 1 < w ? nextX[z1 * w + x + 1] : w)
                    found |= FacesNearer(faces[z1 * w + x], z1 * w + x, x, z1, p, ref bestSq, ref point, ref normal);
        }
        if (!found) return false;
        dist = MathF.Sqrt(bestSq);
        return true;
    }

    /// <summary>Takes the border faces of cell i at (x, z) that lie nearer p than the best so far; returns whether one did.</summary>
    private bool FacesNearer(int faces, int i, int x, int z, Vector3 p, ref float bestSq, ref Vector3 point, ref Vector3 normal)
    {
        bool took = false;
        for (int k = 0; k < 4; k++)
        {
            if (((faces >> k) & 1) == 0) continue;
            // the face between cell i and its neighbour k
            float cxw = ox + (x + 0.5f) * cs, czw = oz + (z + 0.5f) * cs, half = cs * 0.5f;
            Vector3 fa, fb;
            if (Dx[k] != 0) { float fxw = cxw + Dx[k] * half; fa = new Vector3(fxw, h[i], czw - half); fb = new Vector3(fxw, h[i], czw + half); }
            else { float fzw = czw + Dz[k] * half; fa = new Vector3(cxw - half, h[i], fzw); fb = new Vector3(cxw + half, h[i], fzw); }
            var q = ClosestOnSegmentXZ(fa, fb, p);
            float sq = (q.x - p.x) * (q.x - p.x) + (q.z - p.z) * (q.z - p.z);
            if (sq < bestSq - 1e-9f)
            {
                bestSq = sq; point = q; normal = new Vector3(-Dx[k], 0, -Dz[k]); took = true;
            }
        }
        return took;
    }

    /// <summary>The edge index of an area mask, made on first use and kept up to date with carving.</summary>
    public NavEdgeIndex EdgeIndex(int mask)
    {
        foreach (var e in _edgeIndexes)
            if (e.Mask == mask) return e;
        var made = new NavEdgeIndex(this, mask);
        _edgeIndexes.Add(made);
        return made;
    }

    internal static Vector3 ClosestOnSegmentXZ(Vector3 a, Vector3 b, Vector3 p)
    {
        float abx = b.x - a.x, abz = b.z - a.z;
        float l2 = abx * abx + abz * abz;
        float t = l2 > 0f ? Maths.Clamp01(((p.x - a.x) * abx + (p.z - a.z) * abz) / l2) : 0f;
        return new Vector3(a.x + abx * t, a.y, a.z + abz * t);
    }

    // ---- triangulation ----

    /// <summary>
    /// Two triangles per walkable cell. A cell corner is one vertex for all cells around it that are joined
    /// to each other (walkable, step within the climb), so the edge between two joined cells is the same
    /// pair of vertex indices in both and shared edges are exactly equal. Cells across a step keep separate vertices.
    /// </summary>
    public void Triangulate(List<Vector3> vertices, List<int> indices, List<int> areas)
    {
        var ids = new Dictionary<long, int>();
        var block = new int[4];
        var inGroup = new bool[4];
        int VertexAt(int cell, int cx, int cz)
        {
            // the 2 x 2 cells around corner (cx, cz): 0 = (cx-1, cz-1), 1 = (cx, cz-1), 2 = (cx-1, cz), 3 = (cx, cz)
            int self = -1;
            for (int k = 0; k < 4; k++)
            {
                int x = cx - 1 + (k & 1), z = cz - 1 + (k >> 1);
                int i = InGrid(x, z) ? z * w + x : -1;
                block[k] = i >= 0 && Walk(i, NavMesh.AllAreas) ? i : -1;
                if (i == cell) self = k;
                inGroup[k] = false;
            }
            inGroup[self] = true;
            for (int pass = 0; pass < 3; pass++)
                for (int k = 0; k < 4; k++)
                {
                    if (!inGroup[k]) continue;
                    int o1 = k ^ 1, o2 = k ^ 2; // the two orthogonal neighbours inside the block
                    if (block[o1] >= 0 && !inGroup[o1] && Joined(block[k], block[o1])) inGroup[o1] = true;
                    if (block[o2] >= 0 && !inGroup[o2] && Joined(block[k], block[o2])) inGroup[o2] = true;
                }
            int rep = int.MaxValue; float sum = 0f; int count = 0;
            for (int k = 0; k < 4; k++)
                if (inGroup[k]) { rep = Math.Min(rep, block[k]); sum += h[block[k]]; count++; }
            long key = ((long)cz * (w + 1) + cx) * ((long)w * d + 1) + rep;
            if (ids.TryGetValue(key, out int id)) return id;
            id = vertices.Count;
            vertices.Add(new Vector3(ox + cx * cs, sum / count, oz + cz * cs));
            ids.Add(key, id);
            return id;
        }
        for (int i = 0; i < n; i++)
        {
            if (!Walk(i, NavMesh.AllAreas)) continue;
            int x = i % w, z = i / w;
            int v00 = VertexAt(i, x, z), v10 = VertexAt(i, x + 1, z), v11 = VertexAt(i, x + 1, z + 1), v01 = VertexAt(i, x, z + 1);
            indices.Add(v00); indices.Add(v10); indices.Add(v11);
            indices.Add(v00); indices.Add(v11); indices.Add(v01);
            areas.Add(area[i]); areas.Add(area[i]);
        }
    }
}
