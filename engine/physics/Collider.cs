using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>Where a collider's shapes sit in the frame of the body that carries them.</summary>
internal readonly record struct ShapeFrame(Vector3 position, Quaternion rotation, Vector3 scale)
{
    public bool Same(in ShapeFrame o)
        => (position - o.position).sqrMagnitude < 1e-12f
           && MathF.Abs(Quaternion.Dot(rotation, o.rotation)) > 1f - 1e-7f
           && (scale - o.scale).sqrMagnitude < 1e-12f;

    public Vector3 Point(Vector3 local) => position + rotation * Vector3.Scale(local, scale);
}

/// <summary>The size fields a primitive collider's shapes are built from, compared exactly (its ShapeKey is a hash).</summary>
internal readonly record struct ShapeFields(Vector3 center, Vector3 size, float radius, float height, int direction);

/// <summary>
/// A collision volume on an object. Without a rigid body above it, it sits on a static body of its
/// own object. Switched on and off with the component and the object's activation; size fields may
/// change at run time and take effect at the next physics step (or <see cref="Physics.SyncTransforms"/>).
/// </summary>
public abstract class Collider : Behaviour
{
    /// <summary>Offset of the shape in the collider's local space.</summary>
    public Vector3 center;

    /// <summary>A trigger is seen by queries and trigger notices but never pushes anything.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            module?.TriggerFlagChanged();
        }
    }

    // authored and copied as "isTrigger"; the property tells the module, so that queries need not look at every
    // trigger for one that turned solid
    [Authored("isTrigger")] private bool _isTrigger;

    /// <summary>For a trigger: which colliders it pairs with; none means all that the layers and ignore pairs allow.</summary>
    public ITriggerFilter? triggerFilter;

    // ---- physics bookkeeping, owned by PhysicsModule ----
    internal PhysicsModule? module;
    internal PhysBody? body;
    internal readonly List<RigidBodyShape> shapes = new();
    // the shapes' places in the tree of solid colliders (none while built as a trigger)
    internal readonly List<PhysicsModule.SolidProxy> solidProxies = new();
    internal bool builtTrigger, listedTrigger;
    internal ShapeFrame builtFrame;
    internal int builtKey;
    // The shapes as last built or resized: the frame they were placed in (the body's, less its centre of mass) and the
    // fields. A collider that leaves its body keeps its shapes, and takes them again when it comes back with the same
    // fields in the same frame (a pooled projectile switched off and on every shot).
    internal ShapeFrame builtPlacement;
    internal ShapeFields? builtFields;
    internal readonly List<RigidBodyShape> keptShapes = new();
    internal readonly List<PhysicsModule.SolidProxy> keptProxies = new();

    // A rigid body's own centre of mass weighs its solid colliders' shapes: each one's centres and masses, as last
    // weighed, with the frame and fields they were weighed in (so that a body rebuilt every shot weighs none anew).
    internal List<(Vector3 centre, float mass)>? massParts;
    internal ShapeFrame massFrame;
    internal ShapeFields? massFields;

    /// <summary>The fields the shapes are built from, for a collider whose shapes follow from them and the frame alone; null otherwise.</summary>
    internal virtual ShapeFields? Fields => null;
    internal List<int>? ignorePartners;
    /// <summary>The character bound this collider's detached hit-box shapes are listed under, if any.</summary>
    internal PhysicsModule.RigBound? rig;
    /// <summary>For a detached hit box: its shapes' world boxes, worked out at the body pose of <see cref="rigBoxStamp"/> (-1: none).</summary>
    internal JBoundingBox[]? rigBoxes;
    internal long rigBoxStamp = -1;
    /// <summary>Whether the module's list of colliders waiting for a body holds this one.</summary>
    internal bool pendingAttach;
    internal virtual bool IsController => false;

    /// <summary>A turn of its object about the up axis leaves the shape where it was (a sphere, or an upright capsule, centred on that axis).</summary>
    internal virtual bool TurnsFreelyAboutUp => false;

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            if (body != null) return body.rigidbody;
            return gameObject.GetComponentInParent<Rigidbody>();
        }
    }

    /// <summary>World-space box around the collider; an empty box at the object when the collider is not in physics.</summary>
    public Bounds bounds
    {
        get
        {
            module?.EnsureBuilt();
            if (shapes.Count == 0) return new Bounds(transform.position, Vector3.zero);
            var b = PhysicsModule.BoxOf(this, shapes[0]);
            for (int i = 1; i < shapes.Count; i++)
            {
                var o = PhysicsModule.BoxOf(this, shapes[i]);
                b = JBoundingBox.CreateMerged(in b, in o);
            }
            var r = new Bounds();
            r.SetMinMax(J.V(b.Min), J.V(b.Max));
            return r;
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/>; the position itself when inside (or when the collider is off).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        module?.EnsureBuilt();
        if (module == null || shapes.Count == 0) return position;
        var point = new SupportPrimitives.Point();
        var q = JQuaternion.Identity;
        var p = J.V(position);
        Vector3 best = position;
        float bestDist = float.PositiveInfinity;
        foreach (var s in shapes)
        {
            PhysicsModule.PoseOf(this, s, out var sp, out var sq);
            if (!NarrowPhase.Distance(in point, in s, in q, in sq, in p, in sp, out _, out var onShape, out _, out float d)) return position;
            if (d < bestDist) { bestDist = d; best = J.V(onShape); }
        }
        return best;
    }

    /// <summary>A ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (module == null) return false;
        module.EnsureBuilt();
        return module.RaycastCollider(this, ray.origin, ray.direction, maxDistance, out hit);
    }

    /// <summary>Builds the Jitter shapes in the body frame; a change of <see cref="ShapeKey"/> means they must be rebuilt.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into);

    /// <summary>A fingerprint of the size fields, polled once per physics step.</summary>
    internal abstract int ShapeKey();

    /// <summary>For shapes fed by arrays: whether a different array was assigned since the last build.</summary>
    internal virtual bool SourceChanged() => false;

    /// <summary>
    /// Brings the built shapes to the size fields without building new ones, when only a size changed and nothing
    /// else depends on it (the body's mass): true when done. The caller refreshes the shapes' place in the tree.
    /// </summary>
    internal virtual bool ResizeInPlace() => false;

    internal override void OnEngineEnable()
    {
        var rt = EngineRuntime.Current;
        if (rt == null) return;
        rt.GetModule<PhysicsModule>().Register(this);
    }

    internal override void OnEngineDisable()
    {
        module?.Unregister(this);
    }

    internal override void OnEngineDestroy()
    {
        module?.Unregister(this);
        var rt = EngineRuntime.Current;
        rt?.FindModule<PhysicsModule>()?.DropIgnorePairs(this);
    }

    internal static TransformedShape Place(RigidBodyShape inner, in ShapeFrame frame, Vector3 localCenter, Quaternion localRotation)
    {
        var pos = frame.Point(localCenter);
        var rot = frame.rotation * localRotation;
        return new PaddedShape(inner, J.V(pos), J.M(rot));
    }

    internal static int Key(params ReadOnlySpan<float> values)
    {
        uint h = 2166136261;
        foreach (var v in values) { h ^= (uint)BitConverter.SingleToInt32Bits(v); h *= 16777619; }
        return (int)h;
    }
}

/// <summary>An oriented box.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Boxes longer than this on any axis are split into tiles (the tree rejects very large proxies).</summary>
    public const float TileSize = 64f;

    public Vector3 size = Vector3.one;

    internal override int ShapeKey() => Key(center.x, center.y, center.z, size.x, size.y, size.z);

    internal override ShapeFields? Fields => new ShapeFields(center, size, 0f, 0f, 0);

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var s = Vector3.Scale(new Vector3(MathF.Abs(size.x), MathF.Abs(size.y), MathF.Abs(size.z)), frame.scale);
        s = new Vector3(MathF.Max(s.x, 1e-4f), MathF.Max(s.y, 1e-4f), MathF.Max(s.z, 1e-4f));
        int nx = Tiles(s.x), ny = Tiles(s.y), nz = Tiles(s.z);
        if (nx * ny * nz == 1)
        {
            into.Add(Place(new BoxShape(J.V(s)), frame, center, Quaternion.identity));
            return;
        }
        // Split in the collider's own (scaled) axes so each tile keeps the box's orientation.
        var tile = new Vector3(s.x / nx, s.y / ny, s.z / nz);
        var unscaledCenter = frame.Point(center);
        for (int ix = 0; ix < nx; ix++)
        for (int iy = 0; iy < ny; iy++)
        for (int iz = 0; iz < nz; iz++)
        {
            var offset = new Vector3((ix + 0.5f) * tile.x - s.x * 0.5f, (iy + 0.5f) * tile.y - s.y * 0.5f, (iz + 0.5f) * tile.z - s.z * 0.5f);
            var pos = unscaledCenter + frame.rotation * offset;
            into.Add(new TransformedShape(new BoxShape(J.V(tile)), J.V(pos), J.M(frame.rotation)));
        }
    }

    private static int Tiles(float extent) => Math.Clamp((int)MathF.Ceiling(extent / TileSize), 1, 64);
}

/// <summary>A sphere; the radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override int ShapeKey() => Key(center.x, center.y, center.z, radius);

    internal override ShapeFields? Fields => new ShapeFields(center, Vector3.zero, radius, 0f, 0);

    internal override bool TurnsFreelyAboutUp => center.x == 0f && center.z == 0f;

    // the centre and scale the shapes were built with: a change of the radius alone resizes the built sphere
    private Vector3 builtCenter;
    private float builtScale;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        float s = MathF.Max(MathF.Abs(frame.scale.x), MathF.Max(MathF.Abs(frame.scale.y), MathF.Abs(frame.scale.z)));
        into.Add(Place(new SphereShape(MathF.Max(1e-4f, MathF.Abs(radius) * s)), frame, center, Quaternion.identity));
        if (ReferenceEquals(into, shapes))
        {
            builtCenter = center;
            builtScale = s;
        }
    }

    // A trigger, or a sphere on a static body, carries no mass: a trigger widened and narrowed each time a target
    // comes and goes then costs no new shapes.
    internal override bool ResizeInPlace()
    {
        if (shapes.Count != 1 || !center.Equals(builtCenter) || body == null) return false;
        if (!isTrigger && body.rigidbody != null) return false;
        if (shapes[0] is not TransformedShape { OriginalShape: SphereShape sphere }) return false;
        sphere.Radius = MathF.Max(1e-4f, MathF.Abs(radius) * builtScale);
        return true;
    }
}

/// <summary>A capsule along one local axis (<see cref="direction"/>: 0 = X, 1 = Y, 2 = Z).</summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal override int ShapeKey() => Key(center.x, center.y, center.z, radius, height, direction);

    internal override ShapeFields? Fields => new ShapeFields(center, Vector3.zero, radius, height, direction);

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        var sc = new Vector3(MathF.Abs(frame.scale.x), MathF.Abs(frame.scale.y), MathF.Abs(frame.scale.z));
        float axisScale, radiusScale;
        Quaternion turn;
        switch (direction)
        {
            case 0: axisScale = sc.x; radiusScale = MathF.Max(sc.y, sc.z); turn = Quaternion.Euler(0f, 0f, 90f); break;
            case 2: axisScale = sc.z; radiusScale = MathF.Max(sc.x, sc.y); turn = Quaternion.Euler(90f, 0f, 0f); break;
            default: axisScale = sc.y; radiusScale = MathF.Max(sc.x, sc.z); turn = Quaternion.identity; break;
        }
        float r = MathF.Max(1e-4f, MathF.Abs(radius) * radiusScale);
        float length = MathF.Max(0f, MathF.Abs(height) * axisScale - 2f * r);
        into.Add(Place(new CapsuleShape(r, length), frame, center, turn));
    }
}

/// <summary>
/// A triangle mesh for static or kinematic level geometry. Takes plain vertex and index arrays for
/// now; once the engine's Mesh type lands, a <c>sharedMesh</c> field should fill these two from it.
/// Triangles are one-sided only where Jitter2 treats them so; degenerate triangles are skipped.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Vector3[] vertices = Array.Empty<Vector3>();
    public int[] triangles = Array.Empty<int>();

    /// <summary>Call after editing the arrays in place, so the next physics step rebuilds the shapes.</summary>
    public void MarkChanged() => _revision++;

    private int _revision;

    private Vector3[]? _builtVertices;
    private int[]? _builtTriangles;

    internal override int ShapeKey() => Key(center.x, center.y, center.z, vertices.Length, triangles.Length, _revision);

    internal override bool SourceChanged() => !ReferenceEquals(_builtVertices, vertices) || !ReferenceEquals(_builtTriangles, triangles);

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        _builtVertices = vertices;
        _builtTriangles = triangles;
        if (vertices == null || triangles == null || vertices.Length == 0 || triangles.Length < 3) return;
        if (triangles.Length % 3 != 0)
        {
            Debug.LogError($"MeshCollider on '{name}': the index list has {triangles.Length} entries, not a multiple of 3; the mesh is left out of physics.");
            return;
        }
        var verts = new JVector[vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = J.V(frame.Point(vertices[i] + center));
        foreach (var t in triangles)
        {
            if ((uint)t >= (uint)verts.Length)
            {
                Debug.LogError($"MeshCollider on '{name}': index {t} is outside the {verts.Length} vertices; the mesh is left out of physics.");
                return;
            }
        }
        var mesh = new TriangleMesh(verts, triangles, ignoreDegenerated: true);
        into.AddRange(TriangleShape.CreateAllShapes(mesh));
    }
}
