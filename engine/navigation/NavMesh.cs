namespace Engine.Navigation;

/// <summary>The result of a sample, ray or edge query.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    /// <summary>The area bit of the cell found (1 &lt;&lt; area).</summary>
    public int mask;
    /// <summary>For rays: whether the ray was stopped. For samples and edges: whether something was found.</summary>
    public bool hit;
}

public enum NavMeshPathStatus
{
    PathComplete = 0,
    PathPartial = 1,
    PathInvalid = 2,
}

/// <summary>A path as corners; filled by <see cref="NavMesh.CalculatePath"/> and agents.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> cornerList = new();
    /// <summary>Corner indices i where the segment i → i+1 is an off-mesh link, with the link of each.</summary>
    internal readonly List<int> linkCorners = new();
    internal readonly List<NavMeshLink?> linkOwners = new();

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners, start first.</summary>
    public Vector3[] corners => cornerList.ToArray();

    public int cornerCount => cornerList.Count;

    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, cornerList.Count);
        for (int i = 0; i < n; i++) results[i] = cornerList[i];
        return n;
    }

    public void ClearCorners() => Reset();

    internal void Reset()
    {
        cornerList.Clear();
        linkCorners.Clear();
        linkOwners.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void CopyFrom(NavMeshPath o)
    {
        Reset();
        cornerList.AddRange(o.cornerList);
        linkCorners.AddRange(o.linkCorners);
        linkOwners.AddRange(o.linkOwners);
        status = o.status;
    }

    internal int LinkIndexAt(int corner)
    {
        for (int i = 0; i < linkCorners.Count; i++) if (linkCorners[i] == corner) return i;
        return -1;
    }
}

/// <summary>Vertices, triangle indices and per-triangle areas of the current navigation mesh.</summary>
public sealed class NavMeshTriangulation
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] indices = Array.Empty<int>();
    public int[] areas = Array.Empty<int>();
}

/// <summary>The handle of navigation data added to the world; handles are never reused.</summary>
public readonly struct NavMeshDataInstance : IEquatable<NavMeshDataInstance>
{
    internal readonly int id;
    internal NavMeshDataInstance(int id) => this.id = id;

    public int Id => id;

    /// <summary>Whether the data is still in the world.</summary>
    public bool valid
    {
        get
        {
            var rt = EngineRuntime.Current;
            return id != 0 && rt != null && rt.FindModule<NavigationModule>()?.HasInstance(id) == true;
        }
    }

    public void Remove() => NavMesh.RemoveNavMeshData(this);

    public bool Equals(NavMeshDataInstance other) => id == other.id;
    public override bool Equals(object? obj) => obj is NavMeshDataInstance o && Equals(o);
    public override int GetHashCode() => id;
    public static bool operator ==(NavMeshDataInstance a, NavMeshDataInstance b) => a.id == b.id;
    public static bool operator !=(NavMeshDataInstance a, NavMeshDataInstance b) => a.id != b.id;
}

/// <summary>
/// Queries and data of the navigation world of the running runtime. Areas are numbered 0..31 and queries
/// take a mask of area bits: <see cref="WalkableArea"/> 0 is mask 1, <see cref="JumpArea"/> 2 is mask 4,
/// both are mask 5. Every query is answered at once from the one world grid.
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;
    public const byte WalkableArea = 0;
    public const byte NotWalkableArea = 1;
    public const byte JumpArea = 2;
    /// <summary>The area byte of a cell with nothing to stand on.</summary>
    public const byte NotWalkable = 255;

    private static NavigationModule M => NavigationModule.Instance;

    public static int GetAreaFromName(string areaName) => areaName switch
    {
        "Walkable" => WalkableArea,
        "Not Walkable" => NotWalkableArea,
        "Jump" => JumpArea,
        _ => -1,
    };

    /// <summary>Adds data at its own pose.</summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData data) => M.Add(data, Vector3.zero, Quaternion.identity);

    /// <summary>Adds data moved by <paramref name="position"/> and turned about the vertical axis by <paramref name="rotation"/> (whole quarter turns only).</summary>
    public static NavMeshDataInstance AddNavMeshData(NavMeshData data, Vector3 position, Quaternion rotation) => M.Add(data, position, rotation);

    /// <summary>Removes added data; a handle already removed (or never valid) is ignored.</summary>
    public static void RemoveNavMeshData(NavMeshDataInstance handle)
    {
        var rt = EngineRuntime.Current;
        rt?.FindModule<NavigationModule>()?.Remove(handle.id);
    }

    /// <summary>Removes every piece of data in the world (baked surfaces included).</summary>
    public static void RemoveAllNavMeshData()
    {
        var rt = EngineRuntime.Current;
        rt?.FindModule<NavigationModule>()?.RemoveAll();
    }

    /// <summary>The nearest walkable cell centre (3-D distance) within <paramref name="maxDistance"/> on the masked areas.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        var f = M.Field;
        int c = f.Sample(sourcePosition, maxDistance, areaMask, out float dist);
        if (c < 0)
        {
            hit.position = Vector3.positiveInfinity;
            hit.distance = float.PositiveInfinity;
            return false;
        }
        hit = new NavMeshHit { position = f.Centre(c), normal = Vector3.up, distance = dist, mask = 1 << f.area[c], hit = true };
        return true;
    }

    /// <summary>
    /// Walks the grid from the source toward the target. Returns true when something stops the walk (a cell
    /// that is not walkable or not on the mask, or a step taller than the climb); the hit is the stop point.
    /// A source off the mesh is stopped at once. Returns false with the target (at mesh height) when the way is clear.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        var f = M.Field;
        hit = default;
        // Start in the source's own cell; a source just off the mesh starts from the nearest cell within 0.5 m.
        int start = f.CellAt(sourcePosition, 1f, areaMask);
        Vector3 a;
        if (start >= 0) a = new Vector3(sourcePosition.x, f.h[start], sourcePosition.z);
        else
        {
            start = f.Sample(sourcePosition, 0.5f, areaMask, out _);
            if (start < 0)
            {
                hit = new NavMeshHit { position = sourcePosition, distance = 0f, hit = true };
                return true;
            }
            a = f.Centre(start);
        }
        bool clear = f.Trace(start, a, targetPosition, areaMask, out float t, out int last, out var normal);
        var flat = new Vector3(targetPosition.x - a.x, 0f, targetPosition.z - a.z);
        if (clear)
        {
            hit = new NavMeshHit { position = new Vector3(targetPosition.x, f.h[last], targetPosition.z), distance = flat.magnitude, mask = 1 << f.area[last], hit = false };
            return false;
        }
        var p = a + flat * t;
        hit = new NavMeshHit { position = new Vector3(p.x, f.h[last], p.z), normal = normal, distance = flat.magnitude * t, mask = 1 << f.area[last], hit = true };
        return true;
    }

    /// <summary>The nearest border of the mesh (horizontal distance); the normal points from the border into the walkable side.</summary>
    public static bool FindClosestEdge(Vector3 sourcePosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        var f = M.Field;
        if (!f.ClosestEdge(sourcePosition, areaMask, out var point, out var normal, out float dist))
        {
            hit.position = Vector3.positiveInfinity;
            hit.distance = float.PositiveInfinity;
            return false;
        }
        hit = new NavMeshHit { position = point, normal = normal, distance = dist, hit = true };
        int c = f.Sample(point, f.cs, areaMask, out _);
        if (c >= 0) hit.mask = 1 << f.area[c];
        return true;
    }

    /// <summary>
    /// A* from the source's cell to the target's (each snapped from within 1 m), string-pulled into at most 100 corners.
    /// Complete when the target was reached, partial when only a nearest cell was (or the corners ran out), invalid when
    /// either end is off the mesh. Returns whether there is a path (complete or partial).
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var m = M;
        return m.Paths.Calculate(m.Field, sourcePosition, targetPosition, areaMask, path) != NavMeshPathStatus.PathInvalid;
    }

    public static NavMeshTriangulation CalculateTriangulation()
    {
        var f = M.Field;
        var v = new List<Vector3>();
        var ix = new List<int>();
        var ar = new List<int>();
        f.Triangulate(v, ix, ar);
        return new NavMeshTriangulation { vertices = v.ToArray(), indices = ix.ToArray(), areas = ar.ToArray() };
    }
}
