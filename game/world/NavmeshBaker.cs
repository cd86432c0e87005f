using System.Collections;
using Engine;
using Engine.Navigation;
using Engine.Physics;

namespace Game.World;

using Physics = Engine.Physics.Physics;

/// <summary>
/// Builds the navigation mesh of a generated level from the surfaces under <see cref="Root"/> (at once or one
/// surface per frame) after removing all earlier navigation data, and on demand puts jump and fall links over
/// the drops along the mesh's open border.
/// </summary>
public sealed class NavmeshBaker : ScriptBehaviour
{
    public GameObject? Root;
    public NavLinkSettings? navLinkGenerator;
    public bool m_AttachDebugToLinks;
    public bool m_ShowCreatedLinks;
    [NotAuthored] public List<NavMeshLink> m_CreatedLinks = new();

    /// <summary>A border edge of the mesh.</summary>
    public sealed class NavEdge
    {
        public Vector3 m_StartPos;
        public Vector3 m_EndPos;
        public float m_Length;
        /// <summary>Horizontal unit vector across the edge, pointing away from the walkable side.</summary>
        public Vector3 m_Normal;
        public Quaternion m_Away = Quaternion.identity;

        public NavEdge(Vector3 start, Vector3 end)
        {
            m_StartPos = start;
            m_EndPos = end;
        }

        public Vector3 GetMidpoint() => (m_StartPos + m_EndPos) * 0.5f;

        public void ComputeDerivedData()
        {
            m_Length = Vector3.Distance(m_StartPos, m_EndPos);
            var n = Vector3.Cross(m_EndPos - m_StartPos, Vector3.up).normalized;   // zero when 1e-5 or shorter
            var probe = GetMidpoint() - n * 0.3f;
            m_Normal = NavMesh.SamplePosition(probe, out _, 0.2f, NavMesh.AllAreas) ? n : -n;
            m_Away = Quaternion.LookRotation(m_Normal);
        }

        public bool IsPointOnEdge(Vector3 point) => DistanceSqToPointOnLine(m_StartPos, m_EndPos, point) < 0.001f;
    }

    /// <summary>Edges in the order they were first added; adding an edge already present removes it instead.</summary>
    public sealed class NavEdgeSet
    {
        private readonly Dictionary<NavEdge, int> _at = new(NavEdgeEqualityComparer.Instance);
        private readonly List<NavEdge?> _slots = new();

        public int Count => _at.Count;

        public bool Contains(NavEdge e) => _at.ContainsKey(e);

        internal bool Toggle(NavEdge e)
        {
            if (_at.Remove(e, out int slot))
            {
                _slots[slot] = null;
                return false;
            }
            _at.Add(e, _slots.Count);
            _slots.Add(e);
            return true;
        }

        /// <summary>The edges present, in first-added order (never in hash order).</summary>
        public List<NavEdge> ToList()
        {
            var list = new List<NavEdge>(_at.Count);
            foreach (var e in _slots) if (e != null) list.Add(e);
            return list;
        }
    }

    // ---- baking ----

    /// <summary>Takes every surface's data and every added mesh out of the world (switched-off surfaces included).</summary>
    public void Clear()
    {
        foreach (var s in Objects.FindAll<NavMeshSurface>(true))
        {
            s.RemoveData();
            s.navMeshData = null;
        }
        NavMesh.RemoveAllNavMeshData();
    }

    private List<NavMeshSurface> Surfaces()
    {
        var list = new List<NavMeshSurface>();
        if (Root != null && Root.activeInHierarchy) Root.GetComponentsInChildren(false, list);
        return list;
    }

    public void Bake()
    {
        Clear();
        foreach (var s in Surfaces())
            if (s.enabled) s.BuildNavMesh();
    }

    /// <summary>Like <see cref="Bake"/>, waiting a frame after each enabled surface: n enabled surfaces take n steps.</summary>
    public IEnumerator BakeAsync()
    {
        Clear();
        foreach (var s in Surfaces())
        {
            if (s == null || !s.enabled) continue;
            s.BuildNavMesh();
            yield return null;
        }
    }

    // ---- links ----

    public void GenerateLinks(NavLinkSettings gen)
    {
        ArgumentNullException.ThrowIfNull(gen);
        var tri = NavMesh.CalculateTriangulation();
        var edges = CreateEdges(tri);
        foreach (var e in edges) e.ComputeDerivedData();
        if (edges.Count == 0) return;
        RemoveLinks();
        m_CreatedLinks.Clear();
        var parent = Root != null ? Root.transform : transform;
        foreach (var e in edges)
        {
            var link = CreateNavLink(parent, gen, e, e.GetMidpoint(), e.m_Normal);
            if (link != null) m_CreatedLinks.Add(link);
        }
    }

    /// <summary>Destroys at once the object of every navigation link under <see cref="Root"/>.</summary>
    public void RemoveLinks()
    {
        if (Root == null) return;
        foreach (var l in Root.GetComponentsInChildren<NavMeshLink>(true))
        {
            if (l == null) continue;
            var go = l.gameObject;
            if (go == Root) DestroyImmediate(l);
            else DestroyImmediate(go);
        }
    }

    public NavMeshLink? CreateNavLink(Transform parent, NavLinkSettings gen, NavEdge edge, Vector3 mid, Vector3 fwd)
    {
        int s = gen.steps;
        if (s <= 0) return null;
        for (int i = 0; i < s; i++)
        {
            var top = mid + fwd * (gen.maxHorizontalJump * i / s);
            var down = top + Vector3.down * gen.maxVerticalFall;
            if (!Physics.Linecast(top, down, out var ph, gen.physicsLayerMask, TriggerMode.Ignore)) continue;
            if (!NavMesh.SamplePosition(ph.point, out var nh, gen.maxVerticalFall - ph.distance, gen.navAreaMask)) continue;
            var landing = nh.position;
            if (landing.y > mid.y) continue;
            if (!LandingWithinAngles(mid, landing, edge.m_Normal, gen.minAngle, gen.maxAngle)) continue;
            if (DistanceSqToPointOnLine(edge.m_StartPos, edge.m_EndPos, landing) < 0.001f) continue;
            var up = Vector3.up * gen.agentHeight;
            if (Physics.Linecast(mid + up, landing + up, gen.physicsLayerMask, TriggerMode.Ignore)) continue;
            if (Physics.Linecast(landing + up, mid + up, gen.physicsLayerMask, TriggerMode.Ignore)) continue;
            float drop = mid.y - landing.y;
            if (drop < gen.minVerticalJump) continue;

            var template = drop > gen.maxVerticalJump ? gen.fallLinkTemplate : gen.jumpLinkTemplate;
            if (template == null)
            {
                Debug.LogError($"NavmeshBaker: the link settings have no {(drop > gen.maxVerticalJump ? "fall" : "jump")} link template.");
                return null;
            }
            var go = Instantiate(template, mid, edge.m_Away, parent);
            var link = go.GetComponent<NavMeshLink>();
            if (link == null)
            {
                Debug.LogError($"NavmeshBaker: the link template '{template.name}' has no NavMeshLink.");
                DestroyImmediate(go);
                return null;
            }
            link.startPoint = go.transform.InverseTransformPoint(mid - fwd * 0.05f);
            link.endPoint = go.transform.InverseTransformPoint(landing) + new Vector3(0f, 0f, 0.05f);
            link.width = edge.m_Length;
            link.UpdateLink();
            if (m_AttachDebugToLinks)
            {
                var rec = go.AddComponent<NavLinkCreationRecord>();
                rec.settings = gen;
                rec.edgeMidpoint = mid;
                rec.forward = fwd;
                rec.probeTop = top;
                rec.probeBottom = down;
                rec.transitStart = mid + up;
                rec.transitEnd = landing + up;
                rec.navHitPosition = landing;
                rec.physicsHitPoint = ph.point;
            }
            return link;
        }
        return null;
    }

    /// <summary>
    /// Whether the horizontal direction from <paramref name="mid"/> to the landing lies between
    /// <paramref name="minAngle"/> and <paramref name="maxAngle"/> degrees of the edge normal. A landing straight
    /// below the midpoint has no direction and is refused.
    /// </summary>
    public static bool LandingWithinAngles(Vector3 mid, Vector3 landing, Vector3 normal, float minAngle, float maxAngle)
    {
        var flat = new Vector3(landing.x - mid.x, 0f, landing.z - mid.z);
        var n = new Vector3(normal.x, 0f, normal.z);
        if (flat.sqrMagnitude < 1e-10f || n.sqrMagnitude < 1e-10f) return false;
        float angle = Vector3.Angle(flat, n);
        return angle >= minAngle && angle <= maxAngle;
    }

    // ---- edges ----

    /// <summary>The border edges of a triangulation: each triangle's three edges, shared ones cancelling, in first-seen order.</summary>
    public static List<NavEdge> CreateEdges(NavMeshTriangulation triangulation)
    {
        ArgumentNullException.ThrowIfNull(triangulation);
        var set = new NavEdgeSet();
        var ix = triangulation.indices;
        for (int i = 0; i + 2 < ix.Length; i += 3)
        {
            AddIfUniqueAndRemoveIfNot(set, TriangleToEdge(triangulation, i, i + 1));
            AddIfUniqueAndRemoveIfNot(set, TriangleToEdge(triangulation, i + 1, i + 2));
            AddIfUniqueAndRemoveIfNot(set, TriangleToEdge(triangulation, i + 2, i));
        }
        return set.ToList();
    }

    public static NavEdge TriangleToEdge(NavMeshTriangulation triangulation, int start, int end)
        => new(triangulation.vertices[triangulation.indices[start]], triangulation.vertices[triangulation.indices[end]]);

    public static void AddIfUniqueAndRemoveIfNot(NavEdgeSet set, NavEdge edge) => set.Toggle(edge);

    /// <summary>Squared distance from p to the infinite line through a and b; for a == b, the squared distance to that point.</summary>
    public static float DistanceSqToPointOnLine(Vector3 a, Vector3 b, Vector3 p)
    {
        var v = b - a;
        float vv = v.sqrMagnitude;
        var ap = a - p;
        if (vv < 1e-12f) return ap.sqrMagnitude;
        float t = Vector3.Dot(v, ap) / vv;
        return (ap - v * t).sqrMagnitude;
    }
}

/// <summary>
/// An edge equals itself reversed. Both equality and hash work on the ends quantised to a tenth of a
/// millimetre, so two edges that are equal always hash alike.
/// </summary>
public sealed class NavEdgeEqualityComparer : IEqualityComparer<NavmeshBaker.NavEdge>
{
    public static readonly NavEdgeEqualityComparer Instance = new();

    /// <summary>Grid step of the quantisation, in metres.</summary>
    public const float Quantum = 1e-4f;

    private readonly record struct Q(long x, long y, long z);

    private static Q Quant(Vector3 v) => new(
        (long)Math.Round((double)v.x / Quantum), (long)Math.Round((double)v.y / Quantum), (long)Math.Round((double)v.z / Quantum));

    public bool Equals(NavmeshBaker.NavEdge? l, NavmeshBaker.NavEdge? r)
    {
        if (ReferenceEquals(l, r)) return true;
        if (l is null || r is null) return false;
        Q ls = Quant(l.m_StartPos), le = Quant(l.m_EndPos), rs = Quant(r.m_StartPos), re = Quant(r.m_EndPos);
        return (ls == rs && le == re) || (ls == re && le == rs);
    }

    public int GetHashCode(NavmeshBaker.NavEdge e)
    {
        int a = PointHash(Quant(e.m_StartPos)), b = PointHash(Quant(e.m_EndPos));
        // order-free: the lower hash first
        return a <= b ? StableHash.Combine(a, b) : StableHash.Combine(b, a);
    }

    private static int PointHash(Q q)
    {
        int h = StableHash.Combine(Part(q.x), Part(q.y));
        return StableHash.Combine(h, Part(q.z));
    }

    private static int Part(long v) => unchecked((int)v ^ (int)(v >> 32));
}
