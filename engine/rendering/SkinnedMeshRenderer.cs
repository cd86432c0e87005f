namespace Engine;

/// <summary>
/// Draws a mesh bent by bones: each vertex follows up to four <see cref="bones"/> through the mesh's bind poses
/// (linear blend skinning, on the CPU). The bent copy lives in a <see cref="MeshFilter"/> and <see cref="MeshRenderer"/>
/// on the same object, added when missing, so the window host draws it like any mesh; the copy is bent again late in
/// a frame in which some transform moved, in place, without allocating.
/// </summary>
[ExecutionOrder(30000)]
public sealed class SkinnedMeshRenderer : ScriptBehaviour
{
    /// <summary>The mesh in its bind pose; shared, never changed by the renderer.</summary>
    public Mesh? sharedMesh;

    /// <summary>The bones, in the order the mesh's bone weights and bind poses index them.</summary>
    public Transform?[] bones = Array.Empty<Transform?>();

    public Transform? rootBone;

    [NotAuthored] private Mesh? _bent;
    [NotAuthored] private Mesh? _bentFrom;
    [NotAuthored] private int _bentFromVersion = -1;
    [NotAuthored] private Vector3[] _positions = Array.Empty<Vector3>();
    [NotAuthored] private Vector3[] _normals = Array.Empty<Vector3>();
    [NotAuthored] private Matrix4x4[] _skin = Array.Empty<Matrix4x4>();
    [NotAuthored] private long _skinnedAt = -1;
    [NotAuthored] private MeshRenderer? _drawer;

    /// <summary>The renderer that draws the bent copy (its materials are this renderer's materials).</summary>
    public MeshRenderer Drawer => _drawer ??= GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();

    public Material?[] sharedMaterials
    {
        get => Drawer.sharedMaterials;
        set => Drawer.sharedMaterials = value;
    }

    public Material? sharedMaterial
    {
        get => Drawer.sharedMaterial;
        set => Drawer.sharedMaterial = value;
    }

    /// <summary>The bent copy drawn this frame (null before the first pass or without a mesh).</summary>
    public Mesh? BentMesh => _bent;

    protected override void Awake()
    {
        _ = Drawer;
        Skin(force: true);
    }

    protected override void LateUpdate() => Skin(force: false);

    /// <summary>Bends the copy to the bones' poses now; nothing when no transform moved since the last pass.</summary>
    public void Skin(bool force)
    {
        var mesh = Obj.OrNull(sharedMesh);
        if (mesh == null) return;
        if (!ReferenceEquals(mesh, _bentFrom) || mesh.Version != _bentFromVersion) Rebuild(mesh);
        if (!force && _skinnedAt == Transform.Version) return;

        var weights = mesh.BoneWeightsView;
        var binds = mesh.BindposesView;
        var src = mesh.VerticesView;
        var srcN = mesh.NormalsView;
        if (weights.Length != src.Length || binds.Length == 0)
        {
            src.CopyTo(_positions);
            srcN.CopyTo(_normals);
        }
        else
        {
            var toLocal = transform.worldToLocalMatrix;
            for (int b = 0; b < _skin.Length; b++)
            {
                var bone = b < bones.Length ? bones[b] : null;
                _skin[b] = bone != null && b < binds.Length ? toLocal * bone.localToWorldMatrix * binds[b] : Matrix4x4.identity;
            }
            bool withNormals = srcN.Length == src.Length;
            for (int i = 0; i < src.Length; i++)
            {
                var w = weights[i];
                var p = Vector3.zero;
                var n = Vector3.zero;
                Add(w.boneIndex0, w.weight0, src[i], withNormals ? srcN[i] : Vector3.zero, ref p, ref n);
                Add(w.boneIndex1, w.weight1, src[i], withNormals ? srcN[i] : Vector3.zero, ref p, ref n);
                Add(w.boneIndex2, w.weight2, src[i], withNormals ? srcN[i] : Vector3.zero, ref p, ref n);
                Add(w.boneIndex3, w.weight3, src[i], withNormals ? srcN[i] : Vector3.zero, ref p, ref n);
                _positions[i] = p;
                if (withNormals) _normals[i] = n.normalized;
            }
        }
        _bent!.OverwritePose(_positions, _normals);
        _skinnedAt = Transform.Version;
    }

    private void Add(int bone, float weight, Vector3 v, Vector3 normal, ref Vector3 p, ref Vector3 n)
    {
        if (weight == 0f || (uint)bone >= (uint)_skin.Length) return;
        var m = _skin[bone];
        p += m.MultiplyPoint3x4(v) * weight;
        n += m.MultiplyVector(normal) * weight;
    }

    // A new or changed source: a fresh copy with the same triangles, sub-meshes and texture coordinates.
    private void Rebuild(Mesh mesh)
    {
        _bentFrom = mesh;
        _bentFromVersion = mesh.Version;
        var bent = _bent ??= new Mesh();
        bent.Clear();
        bent.name = mesh.name + " (Skinned)";
        bent.vertices = mesh.vertices;
        bent.normals = mesh.normals;
        bent.uv = mesh.uv;
        bent.colors = mesh.colors;
        bent.subMeshCount = mesh.subMeshCount;
        for (int s = 0; s < mesh.subMeshCount; s++) bent.SetTriangles(mesh.GetTriangles(s), s);
        // the bent body may reach past the bind pose's box; a generous box keeps it from being culled
        var b = mesh.bounds;
        b.Expand(b.size.magnitude);
        bent.bounds = b;
        _positions = new Vector3[mesh.vertexCount];
        _normals = new Vector3[mesh.NormalsView.Length];
        _skin = new Matrix4x4[Math.Max(bones.Length, mesh.BindposesView.Length)];
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = bent;
        _skinnedAt = -1;
    }
}
