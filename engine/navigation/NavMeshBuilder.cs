/*
 * Turns collider shapes into a grid with at most one floor height and area per cell. Build filters
 * the colliders, resolves each one's area, and sizes the grid from their joint world bounds.
 * Rasterise then appends vertical solid spans to two parallel lists, which Build groups by column,
 * sorts, merges and scans from the top down for a standable surface. TryBounds and Rasterise both
 * take their geometry from Pose and have to agree, because the bounds decide which cells are
 * tested at all. Working data lives in locals passed between the methods, so a bake leaves nothing
 * behind but the returned NavMeshData.
 */
using Engine.Physics;

namespace Engine.Navigation;

/// <summary>What a bake collects and how it judges a surface walkable.</summary>
public struct NavMeshBuildSettings
{
    /// <summary>
    /// Edge length of a square cell in metres; Build throws unless it is finite and above 0.001.
    /// </summary>
    public float cellSize;
    /// <summary>
    /// Copied into the baked data as it is; no step of the bake narrows the walkable cells by it.
    /// </summary>
    public float agentRadius;
    /// <summary>
    /// The least gap between a surface and the next solid above it for that surface to become a
    /// floor.
    /// </summary>
    public float agentHeight;
    /// <summary>The highest step an agent climbs; taller steps do not connect.</summary>
    public float agentClimb;
    /// <summary>The steepest walkable slope in degrees.</summary>
    public float agentSlope;
    /// <summary>Physics layers whose colliders take part.</summary>
    public int layerMask;
    /// <summary>
    /// Area given to a collider unless an applicable NavMeshModifier overrides it.
    /// </summary>
    public byte defaultArea;

    /// <summary>
    /// Start from this value when changing single settings: a zeroed struct has a cell size of 0,
    /// which Build rejects, and a layer mask of 0, which matches no collider.
    /// </summary>
    public static NavMeshBuildSettings Default => new()
    {
        cellSize = 0.25f, agentRadius = 0.5f, agentHeight = 2f, agentClimb = 0.4f, agentSlope = 45f,
        layerMask = Physics.Physics.AllLayers, defaultArea = NavMesh.WalkableArea,
    };
}

/// <summary>
/// Bakes a height-field from collider geometry by rasterising it: a vertical line through the centre of
/// every cell is intersected with each collider's exact shape (boxes, spheres, capsules, mesh triangles),
/// which gives per column a list of solid spans. The highest span top that is flat enough and has the
/// agent's height of free space above it becomes the cell's floor (one storey per column). Physics is not
/// queried, so a bake sees colliders exactly as placed, also before the first physics step.
/// </summary>
public static class NavMeshBuilder
{
    /// <summary>
    /// One solid stretch of the vertical line through a cell centre, in world height. The cell it
    /// belongs to is held beside it in the cols list, not here.
    /// </summary>
    private struct Span
    {
        /// <summary>
        /// Equal for a mesh triangle, which has no thickness.
        /// </summary>
        public float lo, hi;
        public byte area;      // area of the top face
        public bool walkTop;   // the top face is flat enough to stand on
    }

    /// <summary>
    /// A collider that passed the filters, with its area already resolved and its world bounds kept
    /// so that Rasterise need not work them out again.
    /// </summary>
    private struct Source
    {
        public Collider collider;
        public byte area;
        public Bounds bounds;
    }

    /// <summary>Bakes the enabled, active, solid colliders on and under <paramref name="root"/> into a world-aligned grid.</summary>
    public static NavMeshData Build(GameObject root, NavMeshBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(root);
        var colliders = new List<Collider>();
        root.GetComponentsInChildren(false, colliders);
        // Handing over the root limits modifiers to those on or under it, so one found higher up
        // in the hierarchy has no effect on this bake.
        return Build(colliders, settings, root.transform);
    }

    /// <summary>Bakes the given colliders (inactive, disabled and trigger ones are skipped).</summary>
    public static NavMeshData Build(IReadOnlyList<Collider> colliders, NavMeshBuildSettings settings, Transform? modifierRoot = null)
    {
        float cs = settings.cellSize;
        // The comparison is negated so that NaN, which fails every comparison, is rejected along
        // with zero and negative sizes.
        if (!(cs > 0.001f) || !float.IsFinite(cs)) throw new NavMeshDataException($"A bake needs a cell size above 1 mm, not {cs}.");
        var sources = new List<Source>();
        bool any = false;
        Bounds all = default;
        foreach (var c in colliders)
        {
            if (c == null || !c.isActiveAndEnabled || c.isTrigger) continue;
            // The mask has one bit per layer: a collider on layer 3 takes part only if the bit
            // with value 8 is set.
            if ((settings.layerMask & (1 << c.gameObject.layer)) == 0) continue;
            byte area = settings.defaultArea;
            var mod = c.GetComponentInParent<NavMeshModifier>();
            if (mod != null && (modifierRoot == null || mod.transform == modifierRoot || mod.transform.IsChildOf(modifierRoot)))
            {
                if (mod.ignoreFromBuild) continue;
                if (mod.overrideArea) area = mod.area;
            }
            // Colliders of an unhandled type, round ones with no radius and meshes without a
            // triangle stop here, so they neither enlarge the grid nor reach Rasterise.
            if (!TryBounds(c, out var b)) continue;
            sources.Add(new Source { collider = c, area = area, bounds = b });
            // The first bounds replace the default value instead of being added to it; otherwise
            // the world origin would always be part of the grid.
            if (!any) { all = b; any = true; }
            else all.Encapsulate(b);
        }
        // With nothing to bake the result is a valid grid of 0 x 0 cells, not null.
        if (!any) return new NavMeshData(Vector3.zero, cs, 0, 0) { agentRadius = settings.agentRadius, agentHeight = settings.agentHeight, agentClimb = settings.agentClimb };

        // World-aligned lattice: cell borders sit on whole multiples of the cell size, so grids of
        // neighbouring surfaces line up cell for cell.
        int x0 = (int)MathF.Floor(all.min.x / cs), z0 = (int)MathF.Floor(all.min.z / cs);
        // Rounding outward covers the bounds fully: with 0.25 m cells, -0.6 to 0.9 becomes -2.4 to
        // 3.6 and so borders -3 to 4, seven cells.
        int x1 = (int)MathF.Ceiling(all.max.x / cs), z1 = (int)MathF.Ceiling(all.max.z / cs);
        // Geometry flat along an axis and lying exactly on a cell border would give zero cells, so
        // one is the minimum.
        int w = Math.Max(1, x1 - x0), d = Math.Max(1, z1 - z0);
        // The product is taken as long because two large int sides could overflow and slip under
        // the limit of 16,777,216 cells, which is 4096 x 4096.
        if ((long)w * d > 16L * 1024 * 1024) throw new NavMeshDataException($"The colliders span {w} x {d} cells of {cs} m; that is too large to bake.");
        // Heights are stored as whole millimetres in a short relative to this middle height, so
        // centring it gives equal reach up and down, about 32.7 m each way.
        float oy = MathF.Round((all.min.y + all.max.y) * 0.5f * 1000f) / 1000f;
        var data = new NavMeshData(new Vector3(x0 * cs, oy, z0 * cs), cs, w, d)
        {
            agentRadius = settings.agentRadius, agentHeight = settings.agentHeight, agentClimb = settings.agentClimb,
        };

        // Spans per column, gathered collider by collider, then bucketed by column.
        var cols = new List<int>();
        // Runs parallel to cols: entry i of one belongs to entry i of the other, so both must
        // always grow together.
        var spans = new List<Span>();
        // Slopes are compared as cosines, where a larger value means flatter; 45 degrees gives
        // about 0.7071. The small deduction lets a surface exactly at the limit pass despite
        // rounding.
        float cosSlope = MathF.Cos(Maths.Clamp(settings.agentSlope, 0f, 90f) * Maths.Deg2Rad) - 1e-5f;
        foreach (var s in sources) Rasterise(s, data, cosSlope, cols, spans);

        int n = w * d;
        // Counting sort by column. Counts go one slot ahead, so the running sum leaves the spans
        // of column c in start[c] up to, not including, start[c + 1]. For three columns and cols
        // 2, 0, 2 the counts 0, 1, 0, 2 become 0, 1, 1, 3: column 0 has one span, column 1 none,
        // column 2 two.
        var start = new int[n + 1];
        foreach (var c in cols) start[c + 1]++;
        for (int i = 0; i < n; i++) start[i + 1] += start[i];
        // A separate copy serves as write positions, since the loop below advances them and start
        // is still needed for the column ranges.
        var fill = (int[])start.Clone();
        var sorted = new Span[spans.Count];
        for (int i = 0; i < spans.Count; i++) sorted[fill[cols[i]]++] = spans[i];

        int clipped = 0;
        var merged = new List<Span>();
        for (int col = 0; col < n; col++)
        {
            int a = start[col], b = start[col + 1];
            if (a == b) continue;
            // Ascending lower ends let one pass merge the column, because a later span can only
            // touch the last merged one.
            Array.Sort(sorted, a, b - a, SpanOrder.Instance);
            merged.Clear();
            for (int i = a; i < b; i++)
            {
                var sp = sorted[i];
                // Spans that overlap or lie within 0.1 mm of each other become one solid, so a box
                // resting on a slab leaves no false gap between them.
                if (merged.Count > 0 && sp.lo <= merged[^1].hi + 1e-4f)
                {
                    var top = merged[^1];
                    // The higher top is the exposed surface, so its slope and area win. A slab
                    // from 0 to 0.1 and a crate from 0 to 1 merge into 0 to 1 with the crate's
                    // area. With tops level within the tolerance, a walkable one replaces an
                    // unwalkable one; otherwise the earlier span in sort order keeps its area.
                    if (sp.hi > top.hi + 1e-4f) { top.hi = sp.hi; top.walkTop = sp.walkTop; top.area = sp.area; }
                    else if (MathF.Abs(sp.hi - top.hi) <= 1e-4f && sp.walkTop && !top.walkTop) { top.walkTop = true; top.area = sp.area; top.hi = MathF.Max(top.hi, sp.hi); }
                    // Span is a struct, so top is a copy and the change is lost unless it is
                    // written back.
                    merged[^1] = top;
                }
                else merged.Add(sp);
            }
            // Going from the top down and stopping at the first match is what makes the highest
            // usable surface win.
            for (int i = merged.Count - 1; i >= 0; i--)
            {
                var sp = merged[i];
                if (!sp.walkTop) continue;
                // Nothing above means unlimited room. With an agent height of 2, a floor at 0
                // under a ceiling starting at 1.8 is refused and the next lower surface is tried.
                float free = i + 1 < merged.Count ? merged[i + 1].lo - sp.hi : float.PositiveInfinity;
                if (free < settings.agentHeight) continue;
                float mm = MathF.Round((sp.hi - oy) * 1000f);
                // The height would not fit in a short. The column is given up here, without trying
                // lower surfaces, and its cell stays as the new grid had it.
                if (mm < short.MinValue || mm > short.MaxValue) { clipped++; break; }
                data.heights[col] = (short)mm;
                data.areas[col] = sp.area;
                break;
            }
        }
        if (clipped > 0) Debug.LogWarning($"Navigation bake: {clipped} cells lie more than 32 m above or below the middle of the level and were left out.");
        return data;
    }

    /// <summary>
    /// Compares all four fields, so spans that tie are identical and the unstable Array.Sort cannot
    /// make the bake depend on collider order. Between spans with the same ends and walkability,
    /// the lower area number sorts first and is kept by the merge.
    /// </summary>
    private sealed class SpanOrder : IComparer<Span>
    {
        public static readonly SpanOrder Instance = new();
        public int Compare(Span a, Span b)
        {
            int c = a.lo.CompareTo(b.lo);
            if (c != 0) return c;
            c = a.hi.CompareTo(b.hi);
            if (c != 0) return c;
            c = a.walkTop.CompareTo(b.walkTop);
            return c != 0 ? c : a.area.CompareTo(b.area);
        }
    }

    // ---- shapes ----

    private static void Pose(Collider c, out Vector3 pos, out Quaternion rot, out Vector3 scale)
    {
        var t = c.transform;
        pos = t.position;
        rot = t.rotation;
        scale = t.lossyScale;
        // Signs are dropped so that the extents and radii scaled by this cannot turn negative.
        scale = new Vector3(MathF.Abs(scale.x), MathF.Abs(scale.y), MathF.Abs(scale.z));
    }

    /// <summary>
    /// Gives the world-aligned box around a collider, or false to leave it out of the bake. A new
    /// collider type needs a case here as well as in Rasterise, and this box must enclose the shape
    /// used there, or cells at its edge are never tested.
    /// </summary>
    private static bool TryBounds(Collider c, out Bounds b)
    {
        Pose(c, out var pos, out var rot, out var sc);
        b = default;
        switch (c)
        {
            case BoxCollider box:
            {
                var centre = pos + rot * Vector3.Scale(box.center, sc);
                var e = Vector3.Scale(new Vector3(MathF.Abs(box.size.x), MathF.Abs(box.size.y), MathF.Abs(box.size.z)), sc) * 0.5f;
                var ax = rot * Vector3.right; var ay = rot * Vector3.up; var az = rot * Vector3.forward;
                // Each world axis adds up the absolute shares of the three rotated half extents. A
                // unit cube turned 45 degrees about the vertical gets 0.707 x 0.5 twice, so about
                // 0.707 on x and z.
                var ext = new Vector3(
                    MathF.Abs(ax.x) * e.x + MathF.Abs(ay.x) * e.y + MathF.Abs(az.x) * e.z,
                    MathF.Abs(ax.y) * e.x + MathF.Abs(ay.y) * e.y + MathF.Abs(az.y) * e.z,
                    MathF.Abs(ax.z) * e.x + MathF.Abs(ay.z) * e.y + MathF.Abs(az.z) * e.z);
                b = new Bounds(centre, ext * 2f);
                return true;
            }
            case SphereCollider sphere:
            {
                var centre = pos + rot * Vector3.Scale(sphere.center, sc);
                // A sphere stays a sphere under uneven scale by taking the largest axis: radius
                // 0.5 at scale (1, 2, 1) becomes 1.
                float r = MathF.Abs(sphere.radius) * MathF.Max(sc.x, MathF.Max(sc.y, sc.z));
                b = new Bounds(centre, Vector3.one * (2f * r));
                // Refusing a zero radius also protects the division by r in Rasterise.
                return r > 0f;
            }
            case CapsuleCollider cap:
            {
                CapsuleSegment(cap, pos, rot, sc, out var a, out var bb, out float r);
                b = new Bounds(a, Vector3.zero);
                b.Encapsulate(bb);
                b.Expand(2f * r);
                return r > 0f;
            }
            case MeshCollider mesh:
            {
                if (mesh.vertices == null || mesh.triangles == null || mesh.vertices.Length == 0 || mesh.triangles.Length < 3) return false;
                bool first = true;
                foreach (var v in mesh.vertices)
                {
                    var p = pos + rot * Vector3.Scale(v + mesh.center, sc);
                    if (first) { b = new Bounds(p, Vector3.zero); first = false; }
                    else b.Encapsulate(p);
                }
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Reduces a capsule to a core segment from a to b and a radius; the solid is every point
    /// within r of that segment. The bounds and the span test both build on this form.
    /// </summary>
    private static void CapsuleSegment(CapsuleCollider cap, Vector3 pos, Quaternion rot, Vector3 sc, out Vector3 a, out Vector3 b, out float r)
    {
        float axisScale, radiusScale;
        Vector3 axis;
        switch (cap.direction)
        {
            case 0: axisScale = sc.x; radiusScale = MathF.Max(sc.y, sc.z); axis = Vector3.right; break;
            case 2: axisScale = sc.z; radiusScale = MathF.Max(sc.x, sc.y); axis = Vector3.forward; break;
            default: axisScale = sc.y; radiusScale = MathF.Max(sc.x, sc.z); axis = Vector3.up; break;
        }
        r = MathF.Abs(cap.radius) * radiusScale;
        // The height includes both round ends: height 2 with radius 0.5 leaves a half length of
        // 0.5. A capsule no taller than its diameter gets 0, so a equals b and it acts as a
        // sphere.
        float half = MathF.Max(0f, MathF.Abs(cap.height) * axisScale * 0.5f - r);
        var centre = pos + rot * Vector3.Scale(cap.center, sc);
        var dir = rot * axis;
        a = centre - dir * half;
        b = centre + dir * half;
    }

    /// <summary>
    /// Finds the cells whose centres, at (index + 0.5) x cell size, lie within the bounds, clipped
    /// to the grid. From origin 0 with 0.25 m cells, 0.3 to 0.6 gives ceiling(0.7) = 1 and
    /// floor(1.9) = 1, so only the cell centred at 0.375. If no centre is covered, the end falls
    /// below the start and the callers' loops do not run.
    /// </summary>
    private static void CellRange(NavMeshData g, Bounds b, out int xa, out int xb, out int za, out int zb)
    {
        float cs = g.cellSize;
        xa = Math.Max(0, (int)MathF.Ceiling((b.min.x - g.origin.x) / cs - 0.5f));
        xb = Math.Min(g.width - 1, (int)MathF.Floor((b.max.x - g.origin.x) / cs - 0.5f));
        za = Math.Max(0, (int)MathF.Ceiling((b.min.z - g.origin.z) / cs - 0.5f));
        zb = Math.Min(g.depth - 1, (int)MathF.Floor((b.max.z - g.origin.z) / cs - 0.5f));
    }

    private static void Rasterise(Source s, NavMeshData g, float cosSlope, List<int> cols, List<Span> spans)
    {
        var c = s.collider;
        Pose(c, out var pos, out var rot, out var sc);
        float cs = g.cellSize;
        CellRange(g, s.bounds, out int xa, out int xb, out int za, out int zb);
        // Keeps the two lists in step. normalY is the upward part of the top surface's unit
        // normal, which equals the cosine of its slope.
        void Add(int x, int z, float lo, float hi, float normalY)
        {
            cols.Add(z * g.width + x);
            spans.Add(new Span { lo = lo, hi = hi, area = s.area, walkTop = normalY >= cosSlope });
        }

        switch (c)
        {
            case BoxCollider box:
            {
                var centre = pos + rot * Vector3.Scale(box.center, sc);
                var e = Vector3.Scale(new Vector3(MathF.Abs(box.size.x), MathF.Abs(box.size.y), MathF.Abs(box.size.z)), sc) * 0.5f;
                var inv = Quaternion.Inverse(rot);
                // The vertical line is moved into the box's own frame, where the faces are
                // axis-aligned. Rotation keeps lengths, so distances along dir are still metres of
                // world height.
                var dir = inv * Vector3.up;
                for (int z = za; z <= zb; z++)
                for (int x = xa; x <= xb; x++)
                {
                    // Starting at the centre's height makes distance 0 mean centre.y, which is why
                    // the span below is centre.y plus tmin and tmax.
                    var p = new Vector3(g.origin.x + (x + 0.5f) * cs, centre.y, g.origin.z + (z + 0.5f) * cs);
                    var q = inv * (p - centre);
                    float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
                    int topAxis = -1; float topSign = 0;
                    bool miss = false;
                    for (int k = 0; k < 3 && !miss; k++)
                    {
                        float o = q[k], dv = dir[k], ek = e[k];
                        // The line runs parallel to this pair of faces, so it is either between
                        // them along its whole length or misses the box; dividing by dv would be
                        // meaningless.
                        if (MathF.Abs(dv) < 1e-7f)
                        {
                            if (o < -ek || o > ek) miss = true;
                            continue;
                        }
                        float t1 = (-ek - o) / dv, t2 = (ek - o) / dv;
                        float sign = 1f;
                        if (t1 > t2) { (t1, t2) = (t2, t1); sign = -1f; }
                        // leaving through +ek when dv > 0 (sign 1), through -ek when dv < 0
                        if (t1 > tmin) tmin = t1;
                        // The earliest exit over the three axes is where the line leaves the box,
                        // so that axis and sign name the top face. An upright box 1 m high is
                        // bounded only by its y axis, giving -0.5 to 0.5 and a normal pointing
                        // straight up.
                        if (t2 < tmax) { tmax = t2; topAxis = k; topSign = sign; }
                        if (tmin > tmax) miss = true;
                    }
                    if (miss || topAxis < 0) continue;
                    var ln = Vector3.zero;
                    ln[topAxis] = topSign;
                    // The face normal is turned back into world space, because slope is judged
                    // against world up.
                    float ny = (rot * ln).y;
                    Add(x, z, centre.y + tmin, centre.y + tmax, ny);
                }
                break;
            }
            case SphereCollider sphere:
            {
                var centre = pos + rot * Vector3.Scale(sphere.center, sc);
                float r = MathF.Abs(sphere.radius) * MathF.Max(sc.x, MathF.Max(sc.y, sc.z));
                for (int z = za; z <= zb; z++)
                for (int x = xa; x <= xb; x++)
                {
                    float dx = g.origin.x + (x + 0.5f) * cs - centre.x, dz = g.origin.z + (z + 0.5f) * cs - centre.z;
                    float h2 = r * r - dx * dx - dz * dz;
                    if (h2 < 0f) continue;
                    float h = MathF.Sqrt(h2);
                    Add(x, z, centre.y - h, centre.y + h, h / r);
                }
                break;
            }
            case CapsuleCollider cap:
            {
                CapsuleSegment(cap, pos, rot, sc, out var a, out var b, out float r);
                for (int z = za; z <= zb; z++)
                for (int x = xa; x <= xb; x++)
                {
                    float px = g.origin.x + (x + 0.5f) * cs, pz = g.origin.z + (z + 0.5f) * cs;
                    if (!CapsuleInterval(a, b, r, px, pz, out float lo, out float hi)) continue;
                    var top = new Vector3(px, hi, pz);
                    // On a capsule the surface normal points away from the nearest point of the
                    // core segment, which holds for the round ends and the side alike.
                    var nrm = top - ClosestOnSegment(a, b, top);
                    float len = nrm.magnitude;
                    Add(x, z, lo, hi, len > 1e-6f ? nrm.y / len : 1f);
                }
                break;
            }
            case MeshCollider mesh:
            {
                var v = mesh.vertices;
                var tris = mesh.triangles;
                // A triangle list that is not made of whole triples adds no spans, though the
                // mesh's bounds have already counted toward the grid size.
                if (tris.Length % 3 != 0) return;
                var world = new Vector3[v.Length];
                for (int i = 0; i < v.Length; i++) world[i] = pos + rot * Vector3.Scale(v[i] + mesh.center, sc);
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
                    // The cast turns a negative index into a huge number, so one comparison checks
                    // both ends. A bad index ends this mesh, while spans from its earlier
                    // triangles stay.
                    if ((uint)i0 >= (uint)v.Length || (uint)i1 >= (uint)v.Length || (uint)i2 >= (uint)v.Length) return;
                    var p0 = world[i0]; var p1 = world[i1]; var p2 = world[i2];
                    var nrm = Vector3.Cross(p1 - p0, p2 - p0);
                    float nl = nrm.magnitude;
                    if (nl < 1e-9f || MathF.Abs(nrm.y) < 1e-9f) continue; // degenerate or vertical: no floor
                    // The absolute value makes winding irrelevant: a triangle counts by its slope
                    // alone, whichever way it faces.
                    float ny = MathF.Abs(nrm.y) / nl;
                    var tb = new Bounds(p0, Vector3.zero);
                    tb.Encapsulate(p1); tb.Encapsulate(p2);
                    // Each triangle scans only the cells under its own bounds, not those of the
                    // whole mesh.
                    CellRange(g, tb, out int txa, out int txb, out int tza, out int tzb);
                    for (int z = tza; z <= tzb; z++)
                    for (int x = txa; x <= txb; x++)
                    {
                        float px = g.origin.x + (x + 0.5f) * cs, pz = g.origin.z + (z + 0.5f) * cs;
                        if (!InTriangleXZ(p0, p1, p2, px, pz)) continue;
                        // plane: nrm · (p - p0) = 0
                        float y = p0.y - (nrm.x * (px - p0.x) + nrm.z * (pz - p0.z)) / nrm.y;
                        // Both ends are the same height, so a closed mesh is a set of thin sheets
                        // and the space between them counts as free.
                        Add(x, z, y, y, ny);
                    }
                }
                break;
            }
        }
    }

    /// <summary>
    /// Tests on which side of each edge the point lies, seen from above. Mixed signs mean outside;
    /// all of one sign means inside for either winding. For corners (0,0), (1,0), (0,1) the point
    /// (0.25, 0.25) gives 0.25, 0.5, 0.25 and is inside, while (1, 1) gives 1, -1, 1 and is
    /// outside. Zero counts as inside, so a centre on a shared edge is not lost between triangles;
    /// the duplicate spans merge later.
    /// </summary>
    private static bool InTriangleXZ(Vector3 a, Vector3 b, Vector3 c, float px, float pz)
    {
        float d1 = (px - b.x) * (a.z - b.z) - (a.x - b.x) * (pz - b.z);
        float d2 = (px - c.x) * (b.z - c.z) - (b.x - c.x) * (pz - c.z);
        float d3 = (px - a.x) * (c.z - a.z) - (c.x - a.x) * (pz - a.z);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.sqrMagnitude;
        // Sphere-like capsules have a segment of no length, which would otherwise divide by zero.
        if (l2 < 1e-12f) return a;
        float t = Maths.Clamp01(Vector3.Dot(p - a, ab) / l2);
        return a + ab * t;
    }

    /// <summary>Where the vertical line through (px, pz) is within r of the segment ab (the capsule is convex, so one interval).</summary>
    private static bool CapsuleInterval(Vector3 a, Vector3 b, float r, float px, float pz, out float lo, out float hi)
    {
        lo = float.PositiveInfinity; hi = float.NegativeInfinity;
        foreach (var c in new[] { a, b })
        {
            float dx = px - c.x, dz = pz - c.z, h2 = r * r - dx * dx - dz * dz;
            if (h2 < 0f) continue;
            float h = MathF.Sqrt(h2);
            lo = MathF.Min(lo, c.y - h); hi = MathF.Max(hi, c.y + h);
        }
        var ab = b - a;
        float L = ab.magnitude;
        if (L > 1e-6f)
        {
            var u = ab / L;
            // w(t) = (px - a.x, t - a.y, pz - a.z); distance² to the axis: |w|² - (w·u)²
            float wx = px - a.x, wz = pz - a.z;
            float k0 = wx * u.x + wz * u.z;          // w·u = k0 + (t - a.y) u.y
            // with s = t - a.y: (wx² + s² + wz²) - (k0 + s u.y)² ≤ r²
            float qa = 1f - u.y * u.y, qb = -2f * k0 * u.y, qc = wx * wx + wz * wz - k0 * k0 - r * r;
            // The heights within r of the endless axis are those where qa s² + qb s + qc is at
            // most 0, so the two roots bound them.
            float sLo, sHi;
            // For a nearly vertical axis the squared term vanishes and the distance no longer
            // depends on height. The range is left open here and closed by the segment limits
            // below.
            if (qa < 1e-7f)
            {
                if (qc > 0f) goto done;   // a vertical capsule: the line is outside the cylinder
                sLo = float.NegativeInfinity; sHi = float.PositiveInfinity;
            }
            else
            {
                float disc = qb * qb - 4f * qa * qc;
                // No real root means the line passes the axis at more than r.
                if (disc < 0f) goto done;
                float sq = MathF.Sqrt(disc);
                sLo = (-qb - sq) / (2f * qa); sHi = (-qb + sq) / (2f * qa);
            }
            // the projection must fall on the segment: 0 ≤ k0 + s u.y ≤ L
            if (MathF.Abs(u.y) > 1e-7f)
            {
                // The heights at which the projection onto the axis reaches a and b; they are
                // swapped when the axis points downward.
                float s1 = (0f - k0) / u.y, s2 = (L - k0) / u.y;
                if (s1 > s2) (s1, s2) = (s2, s1);
                sLo = MathF.Max(sLo, s1); sHi = MathF.Min(sHi, s2);
            }
            else if (k0 < 0f || k0 > L) goto done;
            if (sLo <= sHi && float.IsFinite(sLo) && float.IsFinite(sHi))
            {
                lo = MathF.Min(lo, a.y + sLo); hi = MathF.Max(hi, a.y + sHi);
            }
        }
        // The jumps here skip only the cylinder part, so an interval found from the end spheres
        // still counts.
        done:
        return lo <= hi;
    }
}
