using Engine;

namespace Game.Presentation;

/// <summary>Which triangles a slice keeps: those whose three vertices pass the mask, or those with at least one.</summary>
public enum SliceMode
{
    AllVerticesAbove = 0,
    AnyVertexAbove = 1,
}

/// <summary>
/// Cuts holes into a skinned mesh along a noise texture: keeps the triangles whose vertices pass a threshold on the
/// mask's red channel, closes each open rim with a fan cap, and adds the result as a new skinned renderer named
/// "..._Sliced" beside the source, bound to the same bones so it moves with the body. The source is left as it is.
/// Each source sub-mesh keeps its own sub-mesh (and material) in the result; the caps get one more.
/// </summary>
public sealed class SkinnedMeshSlicer : ScriptBehaviour
{
    public const int MaxLoopVertices = 10000;

    public SkinnedMeshRenderer? sourceRenderer;
    public Texture2D? noiseMask;

    /// <summary>The texture-coordinate set that addresses the mask (0 to 3); one without an entry per vertex falls back to the first.</summary>
    public int uvChannel;

    public float threshold = 0.5f;
    public bool invert;
    public SliceMode sliceMode = SliceMode.AnyVertexAbove;
    public Material? capMaterial;
    public float capUVScale = 0.05f;
    public float capExtrude;
    public bool sliceOnAwake = true;

    /// <summary>The object the last slice made, or null.</summary>
    [NotAuthored] public GameObject? Result;

    protected override void Awake()
    {
        if (sliceOnAwake) ApplySlice();
    }

    /// <summary>Finds the source renderer and checks the mask; logs why not and answers false when it cannot slice.</summary>
    public bool Validate()
    {
        if (sourceRenderer == null) sourceRenderer = GetComponent<SkinnedMeshRenderer>();
        if (sourceRenderer == null || sourceRenderer.sharedMesh == null)
        {
            Debug.LogError("NoiseMaskMeshSlicer: No SkinnedMeshRenderer found.");
            return false;
        }
        if (noiseMask == null)
        {
            Debug.LogError("NoiseMaskMeshSlicer: Noise mask missing.");
            return false;
        }
        if (!noiseMask.isReadable)
        {
            Debug.LogError("NoiseMaskMeshSlicer: Mask must be Read/Write\u2011enabled.");
            return false;
        }
        return true;
    }

    /// <summary>The coordinates that address the mask: the chosen set, or the first when the chosen one is not per vertex.</summary>
    public Vector2[] GetUVChannel(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (uvChannel > 0 && uvChannel <= 3)
        {
            var set = mesh.GetUVs(uvChannel);
            if (set.Length == mesh.vertexCount) return set;
        }
        return mesh.uv;
    }

    /// <summary>Whether a vertex at mask coordinates <paramref name="uv"/> passes (a value equal to the threshold never does).</summary>
    public bool Passes(Vector2 uv)
    {
        float value = noiseMask!.GetPixelBilinear(uv.x, uv.y).r;
        return invert ? value < threshold : value > threshold;
    }

    /// <summary>Performs the whole slice: makes the "_Sliced" object, or logs why not.</summary>
    [ExposeMethodInEditor]
    public void ApplySlice()
    {
        if (!Validate()) return;
        var src = sourceRenderer!;
        var mesh = src.sharedMesh!;
        var result = SliceMesh(mesh);
        if (result == null) return;
        Result = MakeObject(src, result.Value.Mesh, result.Value.HasCaps);
    }

    /// <summary>The cut mesh and whether it has a cap sub-mesh, or null when nothing was kept (logged).</summary>
    public (Mesh Mesh, bool HasCaps)? SliceMesh(Mesh mesh)
    {
        var positions = mesh.vertices;
        var srcNormals = mesh.normals;
        bool copyNormals = srcNormals.Length == positions.Length;
        var weights = mesh.boneWeights;
        var maskUv = GetUVChannel(mesh);
        var firstUv = mesh.uv;
        bool keepMaskSet = uvChannel > 0 && !ReferenceEquals(maskUv, firstUv) && maskUv.Length == positions.Length && uvChannel <= 3;

        var pass = new bool[positions.Length];
        for (int i = 0; i < pass.Length; i++) pass[i] = i < maskUv.Length && Passes(maskUv[i]);

        var map = new int[positions.Length];
        Array.Fill(map, -1);
        var verts = new List<Vector3>(positions.Length);
        var uvs = new List<Vector2>(positions.Length);
        var maskOut = new List<Vector2>(keepMaskSet ? positions.Length : 0);
        var outWeights = new List<BoneWeight>(positions.Length);
        var normals = copyNormals ? new List<Vector3>(positions.Length) : null;
        var edgeCounts = new Dictionary<Edge, int>();
        var edgeOrder = new List<Edge>();
        var kept = new List<int[]>(mesh.subMeshCount);
        int keptTotal = 0;

        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tris = mesh.GetTriangles(s);
            var keep = new List<int>(tris.Length);
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
                int passing = (pass[i0] ? 1 : 0) + (pass[i1] ? 1 : 0) + (pass[i2] ? 1 : 0);
                bool take = sliceMode == SliceMode.AllVerticesAbove ? passing == 3 : passing > 0;
                if (!take) continue;
                int o0 = Map(i0), o1 = Map(i1), o2 = Map(i2);
                keep.Add(o0);
                keep.Add(o1);
                keep.Add(o2);
                Count(new Edge(o0, o1));
                Count(new Edge(o1, o2));
                Count(new Edge(o2, o0));
            }
            keptTotal += keep.Count;
            kept.Add(keep.ToArray());
        }

        if (keptTotal == 0)
        {
            Debug.LogWarning("SkinnedMeshSlicer: Nothing kept; tweak threshold/invert/mode.");
            return null;
        }

        var capTris = new List<int>();
        if (edgeOrder.Count > 0) BuildCaps(edgeCounts, edgeOrder, normals, verts, uvs, outWeights, capTris);
        while (keepMaskSet && maskOut.Count < verts.Count) maskOut.Add(Vector2.zero);

        var cut = new Mesh(mesh.name + "_Sliced");
        cut.vertices = verts.ToArray();
        cut.uv = uvs.ToArray();
        if (keepMaskSet) cut.SetUVs(uvChannel, maskOut.ToArray());
        if (weights.Length == positions.Length) cut.boneWeights = outWeights.ToArray();
        cut.bindposes = mesh.bindposes;
        if (normals != null) cut.normals = normals.ToArray();
        bool hasCaps = capTris.Count > 0;
        cut.subMeshCount = kept.Count + (hasCaps ? 1 : 0);
        for (int s = 0; s < kept.Count; s++) cut.SetTriangles(kept[s], s);
        if (hasCaps) cut.SetTriangles(capTris.ToArray(), kept.Count);
        cut.RecalculateBounds();
        if (normals == null) cut.RecalculateNormals();
        return (cut, hasCaps);

        int Map(int i)
        {
            if (map[i] >= 0) return map[i];
            map[i] = verts.Count;
            verts.Add(positions[i]);
            uvs.Add(i < firstUv.Length ? firstUv[i] : Vector2.zero);
            if (keepMaskSet) maskOut.Add(maskUv[i]);
            outWeights.Add(i < weights.Length ? weights[i] : default);
            normals?.Add(srcNormals[i]);
            return map[i];
        }

        void Count(Edge e)
        {
            if (edgeCounts.TryGetValue(e, out int n)) edgeCounts[e] = n + 1;
            else
            {
                edgeCounts[e] = 1;
                edgeOrder.Add(e);
            }
        }
    }

    /// <summary>
    /// Closes each rim of edges used by one kept triangle with a fan: a centre vertex at the rim's centroid (pushed out
    /// along the rim's mean normal by <see cref="capExtrude"/>) and one triangle per rim vertex, wound as the walk goes.
    /// </summary>
    public void BuildCaps(Dictionary<Edge, int> edgeCounts, List<Edge> edgeOrder, List<Vector3>? dstNormals,
        List<Vector3> verts, List<Vector2> uvs, List<BoneWeight> weights, List<int> capTris)
    {
        var neighbours = new Dictionary<int, List<int>>();
        var vertexOrder = new List<int>();
        foreach (var e in edgeOrder)
        {
            if (edgeCounts[e] != 1) continue;
            Link(e.a, e.b);
            Link(e.b, e.a);
        }
        if (vertexOrder.Count == 0) return;

        var visited = new HashSet<int>();
        var loop = new List<int>();
        foreach (int start in vertexOrder)
        {
            if (visited.Contains(start)) continue;
            loop.Clear();
            int current = start, previous = -1;
            while (true)
            {
                loop.Add(current);
                visited.Add(current);
                int next = -1;
                foreach (int n in neighbours[current])
                    if (n != previous)
                    {
                        next = n;
                        break;
                    }
                if (next < 0 || next == start) break;
                previous = current;
                if (loop.Count > MaxLoopVertices)
                {
                    Debug.LogWarning("Loop too long \u2013 aborting");
                    break;
                }
                current = next;
            }
            if (loop.Count < 3) continue;

            var centroid = Vector3.zero;
            var normalSum = Vector3.zero;
            foreach (int v in loop)
            {
                centroid += verts[v];
                if (dstNormals != null) normalSum += dstNormals[v];
            }
            centroid /= loop.Count;
            var capNormal = dstNormals != null ? normalSum.normalized : Vector3.zero;
            if (capNormal == Vector3.zero) capNormal = Vector3.up;
            int centre = verts.Count;
            verts.Add(centroid + capNormal * capExtrude);
            uvs.Add(new Vector2(centroid.x * capUVScale, centroid.z * capUVScale));
            weights.Add(weights[loop[0]]);
            dstNormals?.Add(capNormal);
            for (int k = 0; k < loop.Count; k++)
            {
                capTris.Add(loop[k]);
                capTris.Add(loop[(k + 1) % loop.Count]);
                capTris.Add(centre);
            }
        }

        void Link(int from, int to)
        {
            if (!neighbours.TryGetValue(from, out var list))
            {
                list = new List<int>(2);
                neighbours[from] = list;
                vertexOrder.Add(from);
            }
            list.Add(to);
        }
    }

    private GameObject MakeObject(SkinnedMeshRenderer src, Mesh cut, bool hasCaps)
    {
        var from = src.transform;
        var go = new GameObject(src.gameObject.name + "_Sliced");
        go.SetActive(false);
        go.transform.SetParent(from.parent, worldPositionStays: false);
        go.transform.localPosition = from.localPosition;
        go.transform.localRotation = from.localRotation;
        go.transform.localScale = from.localScale;
        go.layer = src.gameObject.layer;
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        renderer.sharedMesh = cut;
        renderer.bones = (Transform?[])src.bones.Clone();
        renderer.rootBone = src.rootBone;
        var shared = src.sharedMaterials;
        var materials = new Material?[shared.Length + (hasCaps ? 1 : 0)];
        for (int i = 0; i < shared.Length; i++)
            materials[i] = hasCaps || shared[i] == null ? shared[i] : new Material(shared[i]!);
        if (hasCaps) materials[^1] = capMaterial ?? (shared.Length > 0 ? shared[0] : null);
        renderer.sharedMaterials = materials;
        go.SetActive(true);
        return go;
    }
}
