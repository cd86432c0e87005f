namespace Engine;

/// <summary>
/// Triangle geometry owned by the engine. Triangles wind counter-clockwise as seen from their front;
/// the face normal of (a, b, c) is <c>Cross(c - a, b - a)</c> in our left-handed space. Each change
/// bumps <see cref="Version"/>, which is how the window host knows to upload the mesh again.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private readonly Vector2[][] _extraUvs = { Array.Empty<Vector2>(), Array.Empty<Vector2>(), Array.Empty<Vector2>() };
    private BoneWeight[] _boneWeights = Array.Empty<BoneWeight>();
    private Matrix4x4[] _bindposes = Array.Empty<Matrix4x4>();
    private readonly List<int[]> _subMeshes = new() { Array.Empty<int>() };
    private Bounds _bounds;

    public Mesh() { }

    public Mesh(string name) => this.name = name;

    /// <summary>Grows by one on every change of the mesh data.</summary>
    public int Version { get; private set; }

    public int vertexCount => _vertices.Length;

    /// <summary>Setting the positions recalculates the bounds.</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = Copy(value);
            RecalculateBounds();
        }
    }

    /// <summary>One per vertex, or empty (the host then uses face normals worked out on upload).</summary>
    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set { _normals = Copy(value); Changed(); }
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set { _uv = Copy(value); Changed(); }
    }

    /// <summary>
    /// A texture-coordinate set by channel: 0 is <see cref="uv"/>, 1 to 3 the further sets (empty unless set). The
    /// host draws with the first set only; the others carry data such as masks.
    /// </summary>
    public Vector2[] GetUVs(int channel)
    {
        if (channel == 0) return uv;
        if (channel < 1 || channel > 3) throw new ArgumentOutOfRangeException(nameof(channel), "Texture-coordinate channels are 0 to 3.");
        return (Vector2[])_extraUvs[channel - 1].Clone();
    }

    public void SetUVs(int channel, Vector2[] uvs)
    {
        if (channel == 0)
        {
            uv = uvs;
            return;
        }
        if (channel < 1 || channel > 3) throw new ArgumentOutOfRangeException(nameof(channel), "Texture-coordinate channels are 0 to 3.");
        _extraUvs[channel - 1] = Copy(uvs);
        Changed();
    }

    /// <summary>Up to four bones per vertex, one entry per vertex (or empty for a mesh nothing skins).</summary>
    public BoneWeight[] boneWeights
    {
        get => (BoneWeight[])_boneWeights.Clone();
        set { _boneWeights = Copy(value); Changed(); }
    }

    /// <summary>Per bone, the inverse of its world pose relative to the mesh when the mesh was bound.</summary>
    public Matrix4x4[] bindposes
    {
        get => (Matrix4x4[])_bindposes.Clone();
        set { _bindposes = Copy(value); Changed(); }
    }

    /// <summary>Vertex colours, or empty for white.</summary>
    public Color[] colors
    {
        get => (Color[])_colors.Clone();
        set { _colors = Copy(value); Changed(); }
    }

    /// <summary>All triangles of all sub-meshes, in sub-mesh order. Setting it leaves one sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            int n = 0;
            foreach (var s in _subMeshes) n += s.Length;
            var all = new int[n];
            int at = 0;
            foreach (var s in _subMeshes)
            {
                s.CopyTo(all, at);
                at += s.Length;
            }
            return all;
        }
        set
        {
            var t = CheckedTriangles(value);
            _subMeshes.Clear();
            _subMeshes.Add(t);
            Changed();
        }
    }

    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "A mesh has at least one sub-mesh.");
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            while (_subMeshes.Count < value) _subMeshes.Add(Array.Empty<int>());
            Changed();
        }
    }

    public int[] GetTriangles(int subMesh) => (int[])SubMesh(subMesh).Clone();

    /// <summary>Sets one sub-mesh's triangles, adding sub-meshes up to that index when needed.</summary>
    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        var t = CheckedTriangles(triangles);
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(Array.Empty<int>());
        _subMeshes[subMesh] = t;
        Changed();
    }

    /// <summary>Object-space box around the vertices.</summary>
    public Bounds bounds
    {
        get => _bounds;
        set { _bounds = value; Changed(); }
    }

    // Read-only views for the host and the generators; no copies per frame.
    internal ReadOnlySpan<Vector3> VerticesView => _vertices;
    internal ReadOnlySpan<Vector3> NormalsView => _normals;
    internal ReadOnlySpan<Vector2> UvView => _uv;
    internal ReadOnlySpan<Color> ColorsView => _colors;
    internal ReadOnlySpan<BoneWeight> BoneWeightsView => _boneWeights;
    internal ReadOnlySpan<Matrix4x4> BindposesView => _bindposes;

    /// <summary>
    /// Overwrites positions and normals in place (the skinning pass, every frame the bones move): same lengths as now,
    /// no new arrays; the bounds are left as they are.
    /// </summary>
    internal void OverwritePose(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        if (positions.Length != _vertices.Length) throw new ArgumentException($"Mesh '{name}': {positions.Length} positions for {_vertices.Length} vertices.");
        positions.CopyTo(_vertices);
        if (normals.Length == _normals.Length) normals.CopyTo(_normals);
        Changed();
    }
    internal ReadOnlySpan<int> SubMeshView(int i) => SubMesh(i);

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) _bounds = default;
        else
        {
            Vector3 min = _vertices[0], max = _vertices[0];
            foreach (var v in _vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            var b = new Bounds();
            b.SetMinMax(min, max);
            _bounds = b;
        }
        Changed();
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its faces' <c>Cross(c - a, b - a)</c>.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var f = FaceNormal(_vertices[a], _vertices[b], _vertices[c]);
                n[a] += f;
                n[b] += f;
                n[c] += f;
            }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        _normals = n;
        Changed();
    }

    /// <summary>The (unnormalised) front normal of a counter-clockwise triangle.</summary>
    public static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(c - a, b - a);

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uv = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        for (int i = 0; i < _extraUvs.Length; i++) _extraUvs[i] = Array.Empty<Vector2>();
        _boneWeights = Array.Empty<BoneWeight>();
        _bindposes = Array.Empty<Matrix4x4>();
        _subMeshes.Clear();
        _subMeshes.Add(Array.Empty<int>());
        _bounds = default;
        Changed();
    }

    private int[] SubMesh(int i)
    {
        if ((uint)i >= (uint)_subMeshes.Count)
            throw new ArgumentOutOfRangeException(nameof(i), $"Mesh '{name}' has {_subMeshes.Count} sub-meshes; there is no sub-mesh {i}.");
        return _subMeshes[i];
    }

    private int[] CheckedTriangles(int[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{name}': the triangle list has {value.Length} indices, not a multiple of three.");
        foreach (var i in value)
            if ((uint)i >= (uint)_vertices.Length)
                throw new ArgumentException($"Mesh '{name}': triangle index {i} is outside the {_vertices.Length} vertices.");
        return (int[])value.Clone();
    }

    private static T[] Copy<T>(T[]? v) => v == null ? Array.Empty<T>() : (T[])v.Clone();

    private void Changed() => Version++;
}
