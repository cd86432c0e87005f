namespace Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [Authored("mesh")] private Mesh? _mesh;

    /// <summary>The mesh asset; shared with every other filter that uses it.</summary>
    public Mesh? mesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    public Mesh? sharedMesh
    {
        get => _mesh;
        set => _mesh = value;
    }
}

public enum ShadowMode
{
    On,
    Off,
    /// <summary>Casts shadows but is not drawn itself.</summary>
    ShadowsOnly,
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with one material per sub-mesh.</summary>
public sealed class MeshRenderer : Renderer
{
    [Authored("materials")] private Material?[] _materials = Array.Empty<Material?>();
    private bool _instanced; // the first slot holds this renderer's own copy

    public ShadowMode shadowMode = ShadowMode.On;
    public bool receiveShadows = true;

    /// <summary>The first material, shared with whatever else uses it.</summary>
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            _instanced = false;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = value == null ? Array.Empty<Material?>() : (Material?[])value.Clone();
            _instanced = false;
        }
    }

    /// <summary>
    /// This renderer's own material: on first access the shared one is copied, so changing it
    /// leaves other renderers alone. Setting it stores the given material as this renderer's own.
    /// </summary>
    public Material material
    {
        get
        {
            if (!_instanced)
            {
                var shared = sharedMaterial;
                var copy = shared != null ? new Material(shared) : new Material();
                copy.name = (shared?.name ?? "Default") + " (Instance)";
                if (_materials.Length == 0) _materials = new Material?[1];
                _materials[0] = copy;
                _instanced = true;
            }
            return _materials[0]!;
        }
        set
        {
            sharedMaterial = value;
            _instanced = value != null;
        }
    }

    public int materialCount => _materials.Length;

    /// <summary>The material for one sub-mesh: the last one repeats when there are fewer materials than sub-meshes.</summary>
    public Material? MaterialFor(int subMesh)
    {
        if (_materials.Length == 0) return null;
        var m = _materials[Math.Min(subMesh, _materials.Length - 1)];
        return Obj.OrNull(m);
    }

    internal Mesh? MeshUnchecked
    {
        get
        {
            var f = gameObjectUnchecked.GetComponent<MeshFilter>();
            return f != null ? Obj.OrNull(f.mesh) : null;
        }
    }

    /// <summary>The mesh's box carried through the object's transform (an axis-aligned box around the moved box).</summary>
    public override Bounds bounds
    {
        get
        {
            var mesh = MeshUnchecked;
            if (mesh == null) return base.bounds;
            return Transformed(mesh.bounds, transform.localToWorldMatrix);
        }
    }

    internal static Bounds Transformed(Bounds local, Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(c, ext * 2f);
    }

    /// <summary>The draw list this renderer is on, if any (the list is long, so it is not searched to know).</summary>
    internal RenderWorld? listedIn;

    private static readonly List<IBecameVisibleHandler> s_visibleHandlers = new();

    internal override void OnEngineEnable()
    {
        RenderWorld.AddRenderer(this);
        var go = gameObjectUnchecked;
        go.GetComponents(s_visibleHandlers);
        if (s_visibleHandlers.Count == 0) return;
        // a copy: a handler may switch renderers on its object, which comes back here
        var handlers = s_visibleHandlers.ToArray();
        s_visibleHandlers.Clear();
        foreach (var h in handlers)
            if (Obj.Alive(h)) h.OnBecameVisible();
    }

    internal override void OnEngineDisable() => RenderWorld.RemoveRenderer(this);

    internal override void OnEngineDestroy() => RenderWorld.RemoveRenderer(this);
}
