namespace Engine.Navigation;

/// <summary>
/// The coarse graph of a <see cref="NavField"/> for one area mask. The grid is cut into square clusters of
/// <see cref="ClusterCells"/> cells; a region is a set of cells of one cluster that are connected inside it
/// (the same steps as the cell search: 8 neighbours, no corner cutting, the mask's areas). Regions are joined
/// where a step crosses a cluster border, and by the links. Region ids are cluster · stride + the region's
/// number inside its cluster (numbered by lowest cell), so every order taken from them is the same after any
/// history of carving. Carving rebuilds only the clusters it touched.
/// </summary>
internal sealed class NavRegionGraph
{
    public const int ClusterCells = 16;

    private readonly NavField _f;
    private readonly int _cw, _cd;
    private int _shift;                    // stride = 1 << shift regions per cluster
    private readonly int[] _cellRegion;     // region id of each cell, -1 where the mask cannot stand
    private readonly int[] _regionCount;    // per cluster
    private float[] _px = [], _py = [], _pz = [];       // per region: the mean of its cell centres
    private int[] _x0 = [], _z0 = [], _x1 = [], _z1 = []; // per region: its cells' bounds
    private int[][] _adjacent = [];        // per region: the regions a step leads to, ascending
    private Vector3[][] _portals = [];     // per region: for each adjacent region, the mean of the steps' midpoints
    private Vector3[][] _portalLow = [], _portalHigh = [];   // and the bounds of those midpoints
    private int[][] _linksOut = [];        // per region: the links that start in it, in link order
    private int[][] _linksIn = [];         // per region: the links that end in it, in link order
    private readonly bool[] _dirtyCluster;
    private readonly List<int> _dirty = new();
    // reused by every partial rebuild: the clusters being rebuilt, and the clusters to join again
    private readonly List<int> _rebuilding = new();
    private readonly HashSet<int> _joinSet = new();
    private readonly List<int> _joinOrder = new();
    // per region: how many links start and end in it, while the link lists are made
    private int[] _outCount = [], _inCount = [];
    private bool _built;
    private int _linkVersion = -1;

    public readonly int Mask;

    public NavRegionGraph(NavField f, int mask)
    {
        _f = f;
        Mask = mask;
        _cw = Math.Max(1, (f.w + ClusterCells - 1) / ClusterCells);
        _cd = Math.Max(1, (f.d + ClusterCells - 1) / ClusterCells);
        _cellRegion = new int[f.n];
        _regionCount = new int[_cw * _cd];
        _dirtyCluster = new bool[_cw * _cd];
    }

    /// <summary>One past the largest region id.</summary>
    public int IdSpace => (_cw * _cd) << _shift;

    public int RegionOf(int cell) => _cellRegion[cell];

    /// <summary>The region of every cell (-1 where the mask cannot stand), for loops that look up many.</summary>
    public int[] CellRegions => _cellRegion;

    public Vector3 Position(int region) => new(_px[region], _py[region], _pz[region]);

    public int[] Adjacent(int region) => _adjacent[region];

    /// <summary>Where the steps into each of <see cref="Adjacent"/> cross on average, in the same order.</summary>
    public Vector3[] Portals(int region) => _portals[region];

    /// <summary>The lowest corner of the box around the crossings into each of <see cref="Adjacent"/>.</summary>
    public Vector3[] PortalLow(int region) => _portalLow[region];

    /// <summary>The highest corner of the box around the crossings into each of <see cref="Adjacent"/>.</summary>
    public Vector3[] PortalHigh(int region) => _portalHigh[region];

    public int[] LinksOut(int region) => _linksOut[region];

    public int[] LinksIn(int region) => _linksIn[region];

    /// <summary>The cells of the field the region's bounds cover: x0, z0, x1, z1 (inclusive).</summary>
    public (int x0, int z0, int x1, int z1) Bounds(int region) => (_x0[region], _z0[region], _x1[region], _z1[region]);

    /// <summary>Carving changed these cells: their clusters are rebuilt before the next query.</summary>
    public void MarkChanged(ReadOnlySpan<int> cells)
    {
        foreach (int i in cells)
        {
            int cl = ClusterOf(i % _f.w, i / _f.w);
            if (_dirtyCluster[cl]) continue;
            _dirtyCluster[cl] = true;
            _dirty.Add(cl);
        }
    }

    /// <summary>Brings the graph up to date with the field's carving and links.</summary>
    public NavRegionGraph Refresh()
    {
        if (!_built) BuildAll();
        else if (_dirty.Count > 0) BuildDirty();
        if (_linkVersion != _f.LinkVersion) BuildLinks();
        return this;
    }

    private int ClusterOf(int x, int z) => z / ClusterCells * _cw + x / ClusterCells;

    // ---- building ----

    private void BuildAll()
    {
        _built = true;
        foreach (int cl in _dirty) _dirtyCluster[cl] = false;
        _dirty.Clear();
        int most = 1;
        for (int cl = 0; cl < _regionCount.Length; cl++) most = Math.Max(most, Flood(cl));
        _shift = 0;
        while ((1 << _shift) < most) _shift++;
        AllocateRegions();
        for (int cl = 0; cl < _regionCount.Length; cl++) Label(cl);
        for (int cl = 0; cl < _regionCount.Length; cl++) Describe(cl);
        for (int cl = 0; cl < _regionCount.Length; cl++) Join(cl);
        _linkVersion = -1;
    }

    private void BuildDirty()
    {
        var dirty = _rebuilding;
        dirty.Clear();
        dirty.AddRange(_dirty);
        _dirty.Clear();
        foreach (int cl in dirty) _dirtyCluster[cl] = false;
        foreach (int cl in dirty)
        {
            if (Flood(cl) > (1 << _shift))
            {
                // more regions in one cluster than the ids leave room for: number everything afresh
                _built = false;
                BuildAll();
                return;
            }
        }
        foreach (int cl in dirty) { Label(cl); Describe(cl); }
        // the steps out of every changed cluster, and into it from the clusters around it
        var join = _joinSet;
        join.Clear();
        foreach (int cl in dirty)
        {
            int cx = cl % _cw, cz = cl / _cw;
            for (int z = Math.Max(0, cz - 1); z <= Math.Min(_cd - 1, cz + 1); z++)
            for (int x = Math.Max(0, cx - 1); x <= Math.Min(_cw - 1, cx + 1); x++)
                join.Add(z * _cw + x);
        }
        var order = _joinOrder;
        order.Clear();
        foreach (int cl in join) order.Add(cl);
        order.Sort();
        foreach (int cl in order) Join(cl);
        _linkVersion = -1;
    }

    private void AllocateRegions()
    {
        int ids = IdSpace;
        _px = new float[ids]; _py = new float[ids]; _pz = new float[ids];
        _x0 = new int[ids]; _z0 = new int[ids]; _x1 = new int[ids]; _z1 = new int[ids];
        _adjacent = new int[ids][];
        _portals = new Vector3[ids][];
        _portalLow = new Vector3[ids][];
        _portalHigh = new Vector3[ids][];
        _linksOut = new int[ids][];
        _linksIn = new int[ids][];
        Array.Fill(_adjacent, Array.Empty<int>());
        Array.Fill(_portals, Array.Empty<Vector3>());
        Array.Fill(_portalLow, Array.Empty<Vector3>());
        Array.Fill(_portalHigh, Array.Empty<Vector3>());
        Array.Fill(_linksOut, Array.Empty<int>());
        Array.Fill(_linksIn, Array.Empty<int>());
    }

    private readonly Stack<int> _stack = new();

    /// <summary>Numbers the connected parts of a cluster (lowest cell first) into <see cref="_cellRegion"/>, as local numbers; returns how many.</summary>
    private int Flood(int cl)
    {
        var f = _f;
        int x0 = cl % _cw * ClusterCells, z0 = cl / _cw * ClusterCells;
        int x1 = Math.Min(f.w, x0 + ClusterCells), z1 = Math.Min(f.d, z0 + ClusterCells);
        for (int z = z0; z < z1; z++)
        for (int x = x0; x < x1; x++)
            _cellRegion[z * f.w + x] = -1;
        int count = 0;
        for (int z = z0; z < z1; z++)
        for (int x = x0; x < x1; x++)
        {
            int s = z * f.w + x;
            if (_cellRegion[s] >= 0 || !f.Walk(s, Mask)) continue;
            _cellRegion[s] = count;
            _stack.Push(s);
            while (_stack.Count > 0)
            {
                int c = _stack.Pop();
                for (int k = 0; k < 8; k++)
                {
                    if (!f.CanStep(c, k, Mask)) continue;
                    int nIdx = c + NavField.Dx[k] + NavField.Dz[k] * f.w;
                    int nx = nIdx % f.w, nz = nIdx / f.w;
                    if (nx < x0 || nx >= x1 || nz < z0 || nz >= z1 || _cellRegion[nIdx] >= 0) continue;
                    _cellRegion[nIdx] = count;
                    _stack.Push(nIdx);
                }
            }
            count++;
        }
        _regionCount[cl] = count;
        return count;
    }

    /// <summary>Turns the local numbers of a flooded cluster into region ids.</summary>
    private void Label(int cl)
    {
        var f = _f;
        int x0 = cl % _cw * ClusterCells, z0 = cl / _cw * ClusterCells;
        int x1 = Math.Min(f.w, x0 + ClusterCells), z1 = Math.Min(f.d, z0 + ClusterCells);
        int baseId = cl << _shift;
        for (int z = z0; z < z1; z++)
        for (int x = x0; x < x1; x++)
        {
            int i = z * f.w + x;
            if (_cellRegion[i] >= 0) _cellRegion[i] += baseId;
        }
    }

    /// <summary>The mean position and the bounds of each region of a cluster.</summary>
    private void Describe(int cl)
    {
        var f = _f;
        int x0 = cl % _cw * ClusterCells, z0 = cl / _cw * ClusterCells;
        int x1 = Math.Min(f.w, x0 + ClusterCells), z1 = Math.Min(f.d, z0 + ClusterCells);
        int baseId = cl << _shift, count = _regionCount[cl];
        Span<int> cells = stackalloc int[ClusterCells * ClusterCells];
        for (int r = baseId; r < baseId + (1 << _shift); r++)
        {
            _px[r] = _py[r] = _pz[r] = 0f;
            _x0[r] = _z0[r] = int.MaxValue;
            _x1[r] = _z1[r] = int.MinValue;
            cells[r - baseId] = 0;
        }
        for (int z = z0; z < z1; z++)
        for (int x = x0; x < x1; x++)
        {
            int i = z * f.w + x, r = _cellRegion[i];
            if (r < 0) continue;
            var c = f.Centre(i);
            _px[r] += c.x; _py[r] += c.y; _pz[r] += c.z;
            _x0[r] = Math.Min(_x0[r], x); _z0[r] = Math.Min(_z0[r], z);
            _x1[r] = Math.Max(_x1[r], x); _z1[r] = Math.Max(_z1[r], z);
            cells[r - baseId]++;
        }
        for (int r = baseId; r < baseId + count; r++)
        {
            int k = Math.Max(1, cells[r - baseId]);
            _px[r] /= k; _py[r] /= k; _pz[r] /= k;
        }
    }

    private readonly List<(int region, Vector3 sum, int count, Vector3 low, Vector3 high)> _scratch = new();

    /// <summary>The regions each region of a cluster steps into across the cluster's border, and where it crosses.</summary>
    private void Join(int cl)
    {
        var f = _f;
        int x0 = cl % _cw * ClusterCells, z0 = cl / _cw * ClusterCells;
        int x1 = Math.Min(f.w, x0 + ClusterCells), z1 = Math.Min(f.d, z0 + ClusterCells);
        int baseId = cl << _shift, count = _regionCount[cl];
        for (int local = 0; local < count; local++)
        {
            int r = baseId + local;
            _scratch.Clear();
            for (int z = z0; z < z1; z++)
            for (int x = x0; x < x1; x++)
            {
                // only border cells step out of the cluster
                if (x != x0 && x != x1 - 1 && z != z0 && z != z1 - 1) continue;
                int i = z * f.w + x;
                if (_cellRegion[i] != r) continue;
                for (int k = 0; k < 8; k++)
                {
                    if (!f.CanStep(i, k, Mask)) continue;
                    int j = i + NavField.Dx[k] + NavField.Dz[k] * f.w;
                    int other = _cellRegion[j];
                    if (other < 0 || other == r) continue;
                    var mid = (f.Centre(i) + f.Centre(j)) * 0.5f;
                    int at = 0;
                    while (at < _scratch.Count && _scratch[at].region != other) at++;
                    if (at == _scratch.Count) _scratch.Add((other, mid, 1, mid, mid));
                    else
                    {
                        var e = _scratch[at];
                        _scratch[at] = (other, e.sum + mid, e.count + 1, Vector3.Min(e.low, mid), Vector3.Max(e.high, mid));
                    }
                }
            }
            _scratch.Sort((a, b) => a.region.CompareTo(b.region));
            int m = _scratch.Count;
            var adjacent = Reuse(_adjacent[r], m, _spareInts);
            var portals = Reuse(_portals[r], m, _spareVectors);
            var low = Reuse(_portalLow[r], m, _spareVectors);
            var high = Reuse(_portalHigh[r], m, _spareVectors);
            for (int n = 0; n < _scratch.Count; n++)
            {
                adjacent[n] = _scratch[n].region;
                portals[n] = _scratch[n].sum / _scratch[n].count;
                low[n] = _scratch[n].low;
                high[n] = _scratch[n].high;
            }
            _adjacent[r] = adjacent;
            _portals[r] = portals;
            _portalLow[r] = low;
            _portalHigh[r] = high;
        }
        for (int r = baseId + count; r < baseId + (1 << _shift); r++)
        {
            _adjacent[r] = Reuse(_adjacent[r], 0, _spareInts);
            _portals[r] = Reuse(_portals[r], 0, _spareVectors);
            _portalLow[r] = Reuse(_portalLow[r], 0, _spareVectors);
            _portalHigh[r] = Reuse(_portalHigh[r], 0, _spareVectors);
        }
    }

    // Arrays a region gave up, by length, handed to the next region that needs that many: a door that opens and
    // shuts again switches its regions between two shapes, and each switch then finds the arrays of the last one.
    private readonly Dictionary<int, Stack<int[]>> _spareInts = new();
    private readonly Dictionary<int, Stack<Vector3[]>> _spareVectors = new();

    // The array to hold m entries in place of current: current itself when it has m, else a spare of that length or a
    // new one; current becomes a spare.
    private static T[] Reuse<T>(T[] current, int m, Dictionary<int, Stack<T[]>> spares)
    {
        if (current.Length == m) return current;
        if (current.Length > 0)
        {
            if (!spares.TryGetValue(current.Length, out var kept)) spares[current.Length] = kept = new Stack<T[]>();
            kept.Push(current);
        }
        if (m == 0) return Array.Empty<T>();
        return spares.TryGetValue(m, out var spare) && spare.Count > 0 ? spare.Pop() : new T[m];
    }

    /// <summary>The links usable with the mask, listed by the region they start in and by the one they end in.</summary>
    private void BuildLinks()
    {
        _linkVersion = _f.LinkVersion;
        int ids = _linksOut.Length;
        if (_outCount.Length != ids) { _outCount = new int[ids]; _inCount = new int[ids]; }
        else { Array.Clear(_outCount); Array.Clear(_inCount); }
        var links = _f.links;
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                // each region's arrays sized to its counts; the counts then fill them again
                for (int r = 0; r < ids; r++)
                {
                    int o = _outCount[r], n = _inCount[r];
                    _linksOut[r] = Reuse(_linksOut[r], o, _spareInts);
                    _linksIn[r] = Reuse(_linksIn[r], n, _spareInts);
                }
                Array.Clear(_outCount);
                Array.Clear(_inCount);
            }
            for (int e = 0; e < links.Count; e++)
            {
                var le = links[e];
                if (((Mask >> le.area) & 1) == 0 || !_f.Walk(le.to, Mask)) continue;
                int from = _cellRegion[le.from], to = _cellRegion[le.to];
                if (from < 0 || to < 0) continue;
                if (pass == 1)
                {
                    _linksOut[from][_outCount[from]] = e;
                    _linksIn[to][_inCount[to]] = e;
                }
                _outCount[from]++;
                _inCount[to]++;
            }
        }
    }
}
