/*
 * Merges the added navigation data into one grid lazily: changes to the data only set a dirty
 * flag, and the next read of Field rebuilds the grid, erodes it by the agent radius, carves the
 * obstacles and then snaps the links to cells. Obstacles raise and lower per-cell carve counts on
 * the live grid, so moving one needs no full rebuild, but it does mark the links for snapping
 * again. Each frame Navigation first recarves obstacles whose pose changed and then ticks the
 * agents. Version rises with each of these updates, so a holder of older results can compare it.
 */
namespace Engine.Navigation;

/// <summary>
/// The navigation world of one runtime: the added data, the composite grid built from it on demand, the
/// obstacles carving it, the links joining it, and the agents stepped in the frame's navigation phase
/// (after the animators, before LateUpdate) in instance-id order.
/// </summary>
public sealed class NavigationModule : EngineModule
{
    private sealed class Inst
    {
        public int id;
        public NavMeshData data = null!;
        public Vector3 position;
        public int quarter; // quarter turns about +Y
    }

    internal static NavigationModule Instance => EngineRuntime.RequireCurrent().GetModule<NavigationModule>();

    private readonly List<Inst> _instances = new();
    private int _nextId = 1;
    private NavField? _field;
    /// <summary>
    /// Set when the set of instances changes; starts true so the first read of Field builds a grid.
    /// While it is set, obstacle carving is put off, because Rebuild carves them all anyway.
    /// </summary>
    private bool _dirty = true;
    private bool _linksDirty = true;
    /// <summary>
    /// Tallest agent height among the added data, refreshed by Rebuild. Carve uses it as the height
    /// of the standing column tested against each obstacle box.
    /// </summary>
    private float _agentHeight = 2f;

    private readonly List<NavMeshObstacle> _obstacles = new();
    // the cells of the obstacle being carved, reused by every carving
    private readonly List<int> _carveScratch = new();
    private readonly List<NavMeshLink> _links = new();
    private readonly List<NavMeshAgent> _agents = new();
    /// <summary>
    /// The array Navigation walks in place of _agents, so an agent that adds or removes agents
    /// during its Tick cannot disturb the loop. It is copied again only after _agentsChanged is
    /// set.
    /// </summary>
    private NavMeshAgent[] _agentSnapshot = Array.Empty<NavMeshAgent>();
    private bool _agentsChanged;

    internal readonly NavPathfinder Paths = new();

    /// <summary>Grows whenever the walkable cells, the carving or the links change.</summary>
    public int Version { get; private set; }

    public int InstanceCount => _instances.Count;

    internal bool HasInstance(int id)
    {
        foreach (var i in _instances) if (i.id == id) return true;
        return false;
    }

    /// <summary>
    /// The grid must be brought up to date before the links: Rebuild sets _linksDirty, so testing
    /// that flag second lets one read settle both. Reading this may therefore do a whole rebuild
    /// and raise Version.
    /// </summary>
    internal NavField Field
    {
        get
        {
            if (_dirty || _field == null) Rebuild();
            if (_linksDirty) RebuildLinks();
            return _field!;
        }
    }

    // ---- data ----

    internal NavMeshDataInstance Add(NavMeshData data, Vector3 position, Quaternion rotation)
    {
        if (data == null) throw new ArgumentNullException(nameof(data), "AddNavMeshData needs navigation data.");
        if (!J(position)) throw new NavMeshDataException($"Navigation data '{data.name}' cannot be added at the non-finite position {position}.");
        int quarter = QuarterTurns(rotation, out bool ok);
        if (!ok) throw new NavMeshDataException($"Navigation data '{data.name}' can only be turned about the vertical axis in whole quarter turns, not by {rotation.eulerAngles}.");
        // Rebuild indexes both arrays by z * width + x after checking only width and depth, so a
        // length mismatch has to be refused here.
        if (data.heights.Length != data.width * data.depth || data.areas.Length != data.width * data.depth)
            throw new NavMeshDataException($"Navigation data '{data.name}' holds {data.areas.Length} cells, not {data.width} x {data.depth}.");
        var inst = new Inst { id = _nextId++, data = data, position = position, quarter = quarter };
        _instances.Add(inst);
        _dirty = true;
        return new NavMeshDataInstance(inst.id);
    }

    private static bool J(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    /// <summary>
    /// Returns 0 to 3 turns by comparing the turned forward axis with the four horizontal
    /// directions, in the order Turn uses: forward to right is 1. Any tilt beyond roughly 0.8
    /// degrees fails the up test, and a heading between quarters matches no direction; both leave
    /// ok false, and the 0 returned then means nothing.
    /// </summary>
    private static int QuarterTurns(Quaternion rotation, out bool ok)
    {
        var r = rotation.normalized;
        var up = r * Vector3.up;
        var fwd = r * Vector3.forward;
        ok = false;
        if (up.y < 1f - 1e-4f) return 0;
        Vector3[] dirs = { Vector3.forward, Vector3.right, Vector3.back, Vector3.left };
        for (int k = 0; k < 4; k++)
            if ((fwd - dirs[k]).sqrMagnitude < 1e-6f) { ok = true; return k; }
        return 0;
    }

    internal void Remove(int id)
    {
        for (int i = 0; i < _instances.Count; i++)
        {
            if (_instances[i].id != id) continue;
            _instances.RemoveAt(i);
            _dirty = true;
            return;
        }
    }

    internal void RemoveAll()
    {
        if (_instances.Count == 0) return;
        _instances.Clear();
        _dirty = true;
    }

    /// <summary>Rotates a data-local offset by the instance's quarter turns (left-handed, +Y up: a quarter turn takes +Z to +X).</summary>
    private static Vector3 Turn(Vector3 v, int q) => q switch
    {
        1 => new Vector3(v.z, v.y, -v.x),
        2 => new Vector3(-v.x, v.y, -v.z),
        3 => new Vector3(-v.z, v.y, v.x),
        _ => v,
    };

    private void Rebuild()
    {
        // Cleared before the work starts, and the links are marked stale because their edges hold
        // cell indices of the grid about to be replaced.
        _dirty = false;
        _linksDirty = true;
        Version++;
        if (_instances.Count == 0)
        {
            _field = new NavField(0, 0, 1, 0, 0, 0.4f, 0, Array.Empty<float>(), Array.Empty<byte>());
            // no cell of the old field is carved any more
            foreach (var o in _obstacles) Carve(o);
            return;
        }
        float cs = float.PositiveInfinity, climb = float.PositiveInfinity, radius = 0f, height = 0f;
        float minX = float.PositiveInfinity, minZ = float.PositiveInfinity, maxX = float.NegativeInfinity, maxZ = float.NegativeInfinity;
        foreach (var inst in _instances)
        {
            var dd = inst.data;
            // The merged grid takes the strictest value of each setting: finest cell, lowest
            // climb, widest radius, tallest height. Cells of 0.2 and 0.3 give a grid of 0.2, with
            // the coarser data sampled into it.
            cs = MathF.Min(cs, dd.cellSize);
            climb = MathF.Min(climb, dd.agentClimb);
            radius = MathF.Max(radius, dd.agentRadius);
            height = MathF.Max(height, dd.agentHeight);
            for (int k = 0; k < 4; k++)
            {
                // The two bits of k choose the corner: k = 2 gives x offset 0 and the full depth.
                // Corners are turned before the minimum and maximum are taken, since a quarter
                // turn swaps the extents and can make them negative.
                var local = dd.origin + new Vector3((k & 1) * dd.width * dd.cellSize, 0, (k >> 1) * dd.depth * dd.cellSize);
                var wpt = inst.position + Turn(local, inst.quarter);
                minX = MathF.Min(minX, wpt.x); maxX = MathF.Max(maxX, wpt.x);
                minZ = MathF.Min(minZ, wpt.z); maxZ = MathF.Max(maxZ, wpt.z);
            }
        }
        _agentHeight = height;
        // Snaps the bounds outwards to whole multiples of the cell size: with cells of 0.3, a span
        // from -1 to 1 becomes cells -4 to 4, eight wide. The 1e-4 stops rounding error from
        // adding a row, so a minimum of 2.99999 cells still floors to 3.
        int x0 = (int)MathF.Floor(minX / cs + 1e-4f), z0 = (int)MathF.Floor(minZ / cs + 1e-4f);
        int x1 = (int)MathF.Ceiling(maxX / cs - 1e-4f), z1 = (int)MathF.Ceiling(maxZ / cs - 1e-4f);
        int w = Math.Max(1, x1 - x0), d = Math.Max(1, z1 - z0);
        // The product is taken as long, because two large int extents could overflow and slip
        // under the limit of 33,554,432 cells.
        if ((long)w * d > 32L * 1024 * 1024) throw new NavMeshDataException($"The added navigation data spans {w} x {d} cells of {cs} m; that is too large.");
        float ox = x0 * cs, oz = z0 * cs;
        var h = new float[w * d];
        var area = new byte[w * d];
        Array.Fill(area, NavMesh.NotWalkable);

        foreach (var inst in _instances)
        {
            var dd = inst.data;
            if (dd.width == 0 || dd.depth == 0) continue;
            // The opposite turn, used to bring grid cells back into data space: 1 becomes 3, 2
            // stays 2, and the mask turns 4 back into 0.
            int inv = (4 - inst.quarter) & 3;
            // the target cells this instance can reach
            float bx0 = float.PositiveInfinity, bz0 = float.PositiveInfinity, bx1 = float.NegativeInfinity, bz1 = float.NegativeInfinity;
            for (int k = 0; k < 4; k++)
            {
                var local = dd.origin + new Vector3((k & 1) * dd.width * dd.cellSize, 0, (k >> 1) * dd.depth * dd.cellSize);
                var wpt = inst.position + Turn(local, inst.quarter);
                bx0 = MathF.Min(bx0, wpt.x); bx1 = MathF.Max(bx1, wpt.x); bz0 = MathF.Min(bz0, wpt.z); bz1 = MathF.Max(bz1, wpt.z);
            }
            // This range may be a cell too wide on either side; the bounds test on the source cell
            // below drops the excess. Clamping keeps the target index inside the arrays.
            int tx0 = Math.Max(0, (int)MathF.Floor((bx0 - ox) / cs)), tx1 = Math.Min(w - 1, (int)MathF.Ceiling((bx1 - ox) / cs));
            int tz0 = Math.Max(0, (int)MathF.Floor((bz0 - oz) / cs)), tz1 = Math.Min(d - 1, (int)MathF.Ceiling((bz1 - oz) / cs));
            float baseY = inst.position.y + dd.origin.y;
            for (int z = tz0; z <= tz1; z++)
            for (int x = tx0; x <= tx1; x++)
            {
                // Walks target cells and looks up the source cell under each centre, rather than
                // projecting source cells forward, so coarser data leaves no holes in a finer
                // grid.
                var centre = new Vector3(ox + (x + 0.5f) * cs, 0, oz + (z + 0.5f) * cs);
                var local = Turn(centre - inst.position, inv) - dd.origin;
                int sx = (int)MathF.Floor(local.x / dd.cellSize), sz = (int)MathF.Floor(local.z / dd.cellSize);
                // A negative index cast to uint becomes huge, so one comparison per axis rejects
                // both sides.
                if ((uint)sx >= (uint)dd.width || (uint)sz >= (uint)dd.depth) continue;
                int si = sz * dd.width + sx;
                byte a = dd.areas[si];
                if (a == NavMesh.NotWalkable) continue;
                // Stored heights are thousandths of a world unit: 1500 adds 1.5 to the base.
                // Turning about the vertical axis leaves them unchanged.
                float hy = baseY + dd.heights[si] / 1000f;
                int ti = z * w + x;
                // Where instances overlap, the higher surface wins; at equal height the one added
                // earlier keeps the cell and its area.
                if (area[ti] == NavMesh.NotWalkable || hy > h[ti]) { h[ti] = hy; area[ti] = a; }
            }
        }
        // Runs on the merged grid, not per instance, so pieces that meet within the climb height
        // are not eroded along their shared seam.
        Erode(w, d, cs, climb, radius, h, area);
        _field = new NavField(ox, oz, cs, w, d, climb, radius, h, area);
        // These arrays hold cell indices of the old grid, so they are dropped instead of uncarved;
        // Carve then records indices into the new one.
        foreach (var o in _obstacles) o.carved = null;
        foreach (var o in _obstacles) Carve(o);
    }

    /// <summary>
    /// Removes every cell whose centre lies closer than the radius to a cell the agent cannot stand on: one
    /// with nothing to stand on, outside the grid, or across a step taller than the climb.
    /// </summary>
    private static void Erode(int w, int d, float cs, float climb, float radius, float[] h, byte[] area)
    {
        if (!(radius > 0f)) return;
        float r = radius / cs, r2 = r * r;
        int k = (int)MathF.Ceiling(r + 0.5f);
        var offs = new List<(int dx, int dz)>();
        for (int dz = -k; dz <= k; dz++)
        for (int dx = -k; dx <= k; dx++)
        {
            if (dx == 0 && dz == 0) continue;
            // Measures from the centre of the cell to the nearest edge of the neighbour, not to
            // its centre. With a radius of 2 cells, offset (2, 0) is 1.5 away and counts, while
            // (3, 0) is 2.5 away and does not.
            float ex = MathF.Max(0f, MathF.Abs(dx) - 0.5f), ez = MathF.Max(0f, MathF.Abs(dz) - 0.5f);
            if (ex * ex + ez * ez < r2) offs.Add((dx, dz));
        }
        // Blocking is judged on the areas as they were before erosion; reading the array being
        // written would let each removed cell remove its neighbours in turn.
        var src = (byte[])area.Clone();
        for (int z = 0; z < d; z++)
        for (int x = 0; x < w; x++)
        {
            int i = z * w + x;
            if (src[i] == NavMesh.NotWalkable) continue;
            float hi = h[i];
            foreach (var (dx, dz) in offs)
            {
                int nx = x + dx, nz = z + dz;
                bool blocked;
                if ((uint)nx >= (uint)w || (uint)nz >= (uint)d) blocked = true;
                else
                {
                    int j = nz * w + nx;
                    blocked = src[j] == NavMesh.NotWalkable || MathF.Abs(h[j] - hi) > climb + 1e-4f;
                }
                if (blocked) { area[i] = NavMesh.NotWalkable; break; }
            }
        }
    }

    // ---- obstacles ----

    internal void AddObstacle(NavMeshObstacle o)
    {
        if (_obstacles.Contains(o)) return;
        int at = 0;
        while (at < _obstacles.Count && _obstacles[at].InstanceId < o.InstanceId) at++;
        _obstacles.Insert(at, o);
        // With no grid yet, or a stale one, carving waits for Rebuild, which goes through the
        // whole list.
        if (_field != null && !_dirty) Carve(o);
    }

    internal void RemoveObstacle(NavMeshObstacle o)
    {
        if (!_obstacles.Remove(o)) return;
        Uncarve(o);
    }

    /// <summary>
    /// Raises the carve count of each walkable cell the box covers and remembers those cells in
    /// o.carved for Uncarve. Counts let obstacles overlap: a cell under two stands at 2 and stays
    /// carved at 1 when one leaves. Must not run twice without Uncarve or a new grid between, or
    /// the first count is never taken back.
    /// </summary>
    private void Carve(NavMeshObstacle o)
    {
        var f = _field;
        // An empty array means carved with no cells hit, whereas null means still to be carved.
        // Storing the pose as well keeps RecarveIfMoved from repeating this each frame.
        if (f == null || f.n == 0 || !o.carving) { o.carved = Array.Empty<int>(); o.carvedPose = o.PoseKey(); return; }
        var t = o.transform;
        var centre = t.TransformPoint(o.center);
        var rot = t.rotation;
        var inv = Quaternion.Inverse(rot);
        var sc = t.lossyScale;
        var e = new Vector3(MathF.Abs(o.size.x * sc.x), MathF.Abs(o.size.y * sc.y), MathF.Abs(o.size.z * sc.z)) * 0.5f;
        float grow = f.radius;
        // Half the diagonal of the grown box, so the scanned square covers it however it is
        // rotated. Half extents (1, 1, 0.5) with a radius of 0.5 give (1.5, 1, 1), a reach of
        // about 2.06.
        float reach = new Vector3(e.x + grow, e.y, e.z + grow).magnitude;
        int xa = Math.Max(0, f.CellX(centre.x - reach)), xb = Math.Min(f.w - 1, f.CellX(centre.x + reach));
        int za = Math.Max(0, f.CellZ(centre.z - reach)), zb = Math.Min(f.d - 1, f.CellZ(centre.z + reach));
        var cells = _carveScratch;
        cells.Clear();
        for (int z = za; z <= zb; z++)
        for (int x = xa; x <= xb; x++)
        {
            int i = z * f.w + x;
            if (f.area[i] == NavMesh.NotWalkable) continue;
            float hy = f.h[i];
            // the point of the agent's standing column nearest the box centre's height
            var p = new Vector3(f.ox + (x + 0.5f) * f.cs, Maths.Clamp(centre.y, hy, hy + _agentHeight), f.oz + (z + 0.5f) * f.cs);
            // Undoing the rotation lets the box be tested axis by axis. Only x and z grow by the
            // agent radius; height is already covered by the column. With a floor at 0, an agent
            // height of 2 and an upright box of half height 1.5 centred at 3, the point sits at 2,
            // 1 below the centre, so the cell is carved.
            var l = inv * (p - centre);
            if (MathF.Abs(l.x) <= e.x + grow && MathF.Abs(l.z) <= e.z + grow && MathF.Abs(l.y) <= e.y + 1e-4f)
            {
                cells.Add(i);
                f.carve[i]++;
            }
        }
        // Reuses the array Uncarve set aside when the cell count matches, which spares an
        // allocation while an obstacle moves across even ground.
        var kept = o.spare;
        var carved = kept != null && kept.Length == cells.Count ? kept : new int[cells.Count];
        cells.CopyTo(carved);
        o.spare = null;
        o.carved = carved;
        o.carvedPose = o.PoseKey();
        // Links are snapped again because an end may have lain on a cell whose carving changed. An
        // obstacle that touches no cell leaves Version alone.
        if (cells.Count > 0) { f.MarkCarveChanged(o.carved); _linksDirty = true; Version++; }
    }

    private void Uncarve(NavMeshObstacle o)
    {
        var f = _field;
        if (o.carved == null || f == null) { o.carved = null; return; }
        foreach (int i in o.carved) if (i < f.carve.Length && f.carve[i] > 0) f.carve[i]--;
        if (o.carved.Length > 0) { f.MarkCarveChanged(o.carved); _linksDirty = true; Version++; }
        o.spare = o.carved;
        o.carved = null;
    }

    /// <summary>
    /// Lifts the old carving before laying the new one, since Carve overwrites the list of cells to
    /// give back. A null carved forces the work even when the pose is unchanged.
    /// </summary>
    internal void RecarveIfMoved(NavMeshObstacle o)
    {
        if (_field == null || _dirty) return;
        if (o.carved != null && o.carvedPose == o.PoseKey()) return;
        Uncarve(o);
        Carve(o);
    }

    // ---- links ----

    internal void AddLink(NavMeshLink l)
    {
        if (_links.Contains(l)) return;
        int at = 0;
        while (at < _links.Count && _links[at].InstanceId < l.InstanceId) at++;
        _links.Insert(at, l);
        _linksDirty = true;
    }

    internal void RemoveLink(NavMeshLink l)
    {
        if (_links.Remove(l)) _linksDirty = true;
    }

    internal void LinkChanged() => _linksDirty = true;

    private void RebuildLinks()
    {
        _linksDirty = false;
        var f = _field!;
        f.ClearLinks();
        Version++;
        if (f.n == 0) return;
        // How far a link end may lie from a cell and still attach. It exceeds the agent radius by
        // one cell, as erosion pulls walkable cells back from edges: cells of 0.25 and a radius of
        // 0.5 give 0.75.
        float snap = MathF.Max(2f * f.cs, f.radius + f.cs);
        foreach (var l in _links)
        {
            if (!l.activated) continue;
            var t = l.transform;
            var a = t.TransformPoint(l.startPoint);
            var b = t.TransformPoint(l.endPoint);
            var across = t.rotation * Vector3.right;
            // A wide link becomes parallel lanes about a cell apart, at most 64. A width of 1 on
            // cells of 0.3 gives 3 lanes, offset by -0.333, 0 and 0.333 across the link.
            int lanes = l.width > f.cs ? Math.Min(64, (int)MathF.Floor(l.width / f.cs)) : 1;
            int before = f.links.Count;
            for (int k = 0; k < lanes; k++)
            {
                float off = lanes == 1 ? 0f : (k - (lanes - 1) * 0.5f) * (l.width / lanes);
                int ca = f.Sample(a + across * off, snap, NavMesh.AllAreas, out _);
                int cb = f.Sample(b + across * off, snap, NavMesh.AllAreas, out _);
                // A negative result means no cell was found in reach. A lane with both ends on one
                // cell leads nowhere and is skipped too.
                if (ca < 0 || cb < 0 || ca == cb) continue;
                AddEdge(f, ca, cb, l);
                if (l.bidirectional) AddEdge(f, cb, ca, l);
            }
            // Counts only edges this link added itself; if earlier links already supplied them
            // all, it is not marked connected.
            l.connected = f.links.Count > before;
        }
    }

    private static void AddEdge(NavField f, int from, int to, NavMeshLink owner)
    {
        // Neighbouring lanes, or separate links, can snap to the same pair of cells. The first
        // edge stays, so the link with the lower instance id owns it, whatever the costs.
        for (int i = 0; i < f.links.Count; i++)
            if (f.links[i].from == from && f.links[i].to == to) return;
        var sp = f.Centre(from);
        var ep = f.Centre(to);
        // The length is floored at 1e-3 before scaling, so the distance part of the cost cannot be
        // zero.
        f.links.Add(new LinkEdge { from = from, to = to, cost = MathF.Max(Vector3.Distance(sp, ep), 1e-3f) * owner.CostScale, area = owner.area, startPos = sp, endPos = ep, owner = owner });
        if (!f.linksFrom.TryGetValue(from, out var list)) f.linksFrom[from] = list = f.LinkList();
        // linksFrom stores positions in f.links, so entries of that list must not be removed or
        // reordered on their own.
        list.Add(f.links.Count - 1);
    }

    // ---- agents ----

    internal void AddAgent(NavMeshAgent a)
    {
        if (_agents.Contains(a)) return;
        int at = 0;
        while (at < _agents.Count && _agents[at].InstanceId < a.InstanceId) at++;
        _agents.Insert(at, a);
        _agentsChanged = true;
    }

    internal void RemoveAgent(NavMeshAgent a)
    {
        if (_agents.Remove(a)) _agentsChanged = true;
    }

    protected internal override void Navigation()
    {
        // Obstacles come first so that agents ticked below meet this frame's carving.
        for (int i = 0; i < _obstacles.Count; i++) RecarveIfMoved(_obstacles[i]);
        if (_agentsChanged)
        {
            _agentSnapshot = _agents.ToArray();
            _agentsChanged = false;
        }
        if (_agentSnapshot.Length == 0) return;
        float dt = Time.deltaTime;
        foreach (var a in _agentSnapshot)
        {
            // The snapshot can still hold agents destroyed or switched off by an earlier Tick in
            // this loop. Those added meanwhile wait for the next frame.
            if (a.IsDestroyed || !a.isActiveAndEnabled) continue;
            // Caught per agent, so one that throws is logged and the rest still move.
            try { a.Tick(dt); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
