using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Queries and global settings of the physics world. Every query first brings the world up to date
/// with transforms moved since the last step, so an object moved earlier in the frame is found at its
/// new pose. Multi-hit queries fill caller buffers in a fixed order (by collider instance id, not by
/// distance), stop at the buffer's length and return the count.
/// </summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = -1;

    private static PhysicsModule M => PhysicsModule.Instance;

    public static Vector3 gravity
    {
        get => M.Gravity;
        set => M.Gravity = value;
    }

    /// <summary>Whether queries with <see cref="TriggerMode.Default"/> report triggers (the table's "triggerMode").</summary>
    public static bool queriesHitTriggers
    {
        get => PhysicsSettings.Current.triggerMode != TriggerMode.Ignore;
        set => PhysicsSettings.Current.triggerMode = value ? TriggerMode.Collide : TriggerMode.Ignore;
    }

    /// <summary>Pushes every moved transform and changed collider size into the world now (after a warp).</summary>
    public static void SyncTransforms() => M.SyncAll();

    /// <summary>Stops (or restarts) contacts and trigger notices between two colliders. Dropped when either is destroyed.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        if (collider1 == null || collider2 == null) throw new ArgumentNullException(collider1 == null ? nameof(collider1) : nameof(collider2));
        if (ReferenceEquals(collider1, collider2)) return;
        M.IgnoreCollision(collider1, collider2, ignore);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2)
        => collider1 != null && collider2 != null && M.GetIgnoreCollision(collider1, collider2);

    /// <summary>Changes the layer matrix at run time (both directions).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32) throw new ArgumentOutOfRangeException(nameof(layer1), "A layer is 0..31.");
        PhysicsSettings.Current.SetLayersCollide(layer1, layer2, !ignore);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => !PhysicsSettings.Current.LayersCollide(layer1, layer2);

    // ---- rays ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerMode triggerMode = TriggerMode.Default)
        => Raycast(origin, direction, out _, maxDistance, layerMask, triggerMode);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerMode triggerMode = TriggerMode.Default)
        => Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, triggerMode);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerMode triggerMode = TriggerMode.Default)
        => Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, triggerMode);

    /// <summary>
    /// The closest hit along the ray. Rays starting inside a collider do not see it. Two hits at exactly
    /// the same distance resolve to the one the tree meets first: the same scene gives the same answer on
    /// every run.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerMode triggerMode = TriggerMode.Default)
    {
        return M.ClosestRay(origin, direction, maxDistance, layerMask, triggerMode, out hitInfo);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, TriggerMode triggerMode = TriggerMode.Default)
        => Linecast(start, end, out _, layerMask, triggerMode);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers, TriggerMode triggerMode = TriggerMode.Default)
    {
        var d = end - start;
        float len = d.magnitude;
        hitInfo = default;
        if (!(len > 0f)) return false;
        return Raycast(start, d / len, out hitInfo, len, layerMask, triggerMode);
    }

    /// <summary>Every collider along the ray (one hit each) into <paramref name="results"/>; returns how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerMode triggerMode = TriggerMode.Default)
        => RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, triggerMode);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerMode triggerMode = TriggerMode.Default)
    {
        ArgumentNullException.ThrowIfNull(results);
        var m = M;
        m.CollectRay(origin, direction, maxDistance, layerMask, triggerMode);
        return m.CopyHits(results);
    }

    /// <summary>
    /// The colliders along the ray up to the nearest one that <paramref name="stops"/> it within
    /// <paramref name="stopWithin"/>, nearest first, into <paramref name="results"/>: the hits in front of that
    /// collider, then its own hit (<paramref name="stopped"/> tells whether there was one). Colliders beyond the stop
    /// are not tested at all, which makes this much cheaper than every hit when a wall is near. Returns how many
    /// were written; the stopping hit is always written (over the last slot when the buffer is full).
    /// </summary>
    public static int RaycastUntilNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance,
        int layerMask, TriggerMode triggerMode, Func<Collider, bool> stops, float stopWithin, out bool stopped)
    {
        ArgumentNullException.ThrowIfNull(results);
        ArgumentNullException.ThrowIfNull(stops);
        var m = M;
        int n = m.CollectRayUntil(origin, direction, maxDistance, layerMask, triggerMode, stops, stopWithin, out stopped);
        int written = m.CopyHits(results);
        if (stopped && written < n && results.Length > 0) results[written - 1] = m.LastHit();
        return written;
    }

    /// <summary>Like <see cref="RaycastNonAlloc(Ray, RaycastHit[], float, int, TriggerMode)"/> into a new array holding every hit.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerMode triggerMode = TriggerMode.Default)
    {
        var m = M;
        int n = m.CollectRay(ray.origin, ray.direction, maxDistance, layerMask, triggerMode);
        var arr = new RaycastHit[n];
        m.CopyHits(arr);
        return arr;
    }

    // ---- sphere casts ----

    /// <summary>
    /// The closest collider a sphere meets moving from <paramref name="origin"/> along <paramref name="direction"/>.
    /// A collider the sphere already overlaps at the start reports distance 0, point = origin and normal = −direction.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerMode triggerMode = TriggerMode.Default)
    {
        hitInfo = default;
        var m = M;
        if (m.CollectSphereCast(origin, radius, direction, maxDistance, layerMask, triggerMode) == 0) return false;
        hitInfo = m.Closest();
        return true;
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerMode triggerMode = TriggerMode.Default)
        => SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, triggerMode);

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerMode triggerMode = TriggerMode.Default)
    {
        ArgumentNullException.ThrowIfNull(results);
        var m = M;
        m.CollectSphereCast(origin, radius, direction, maxDistance, layerMask, triggerMode);
        return m.CopyHits(results);
    }

    public static int SphereCastNonAlloc(Ray ray, float radius, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, TriggerMode triggerMode = TriggerMode.Default)
        => SphereCastNonAlloc(ray.origin, radius, ray.direction, results, maxDistance, layerMask, triggerMode);

    // ---- overlaps ----

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results,
        int layerMask = AllLayers, TriggerMode triggerMode = TriggerMode.Default)
    {
        ArgumentNullException.ThrowIfNull(results);
        var m = M;
        var sphere = new SupportPrimitives.Sphere(Math.Max(0f, radius));
        m.CollectOverlap(ref sphere, position, Quaternion.identity, Vector3.one * Math.Max(0f, radius), layerMask, triggerMode);
        return m.CopyColliders(results);
    }

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, TriggerMode triggerMode = TriggerMode.Default)
    {
        var m = M;
        var sphere = new SupportPrimitives.Sphere(Math.Max(0f, radius));
        int n = m.CollectOverlap(ref sphere, position, Quaternion.identity, Vector3.one * Math.Max(0f, radius), layerMask, triggerMode);
        var arr = new Collider[n];
        m.CopyColliders(arr);
        return arr;
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, TriggerMode triggerMode = TriggerMode.Default)
    {
        ArgumentNullException.ThrowIfNull(results);
        var m = M;
        var h = new Vector3(MathF.Abs(halfExtents.x), MathF.Abs(halfExtents.y), MathF.Abs(halfExtents.z));
        var box = new SupportPrimitives.Box(J.V(h));
        m.CollectOverlap(ref box, center, orientation.normalized, h, layerMask, triggerMode);
        return m.CopyColliders(results);
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results)
        => OverlapBoxNonAlloc(center, halfExtents, results, Quaternion.identity);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, TriggerMode triggerMode = TriggerMode.Default)
    {
        var m = M;
        var sphere = new SupportPrimitives.Sphere(Math.Max(0f, radius));
        return m.CollectOverlap(ref sphere, position, Quaternion.identity, Vector3.one * Math.Max(0f, radius), layerMask, triggerMode) > 0;
    }

    /// <summary>The point of <paramref name="collider"/> nearest to <paramref name="point"/>; the point itself when inside.</summary>
    public static Vector3 ClosestPoint(Vector3 point, Collider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        return collider.ClosestPoint(point);
    }
}
