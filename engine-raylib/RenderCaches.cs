/*
 * Turns engine shader names, meshes and textures into raylib objects on first request and hands
 * back the kept copy afterwards. Shader sources are read as text, with includes and variant
 * defines put in, then compiled and wrapped in an entry that remembers uniform locations. Mesh and
 * texture entries compare a stored version with the engine object's, reload on a mismatch and
 * stamp the frame of use. Sweep reads that stamp, so it needs the same frame counter that Get is
 * given. Loading, setting uniforms, sweeping and disposing all call raylib, so they need its
 * window and graphics context to be open.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using NVector3 = System.Numerics.Vector3;
using NVector2 = System.Numerics.Vector2;

namespace Engine.Raylib;

/// <summary>One loaded shader program and the uniform locations asked of it so far.</summary>
internal sealed class ShaderEntry
{
    /// <summary>
    /// Holds -1 as well, for uniforms the shader lacks, so a missing name is looked up in the
    /// driver only once.
    /// </summary>
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    internal readonly List<(string name, int location)> keywordUniforms = new();

    public ShaderEntry(string name, Shader shader)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; }
    public Shader Shader { get; }

    /// <summary>
    /// Returns -1 when the program has no such active uniform, which includes one the GLSL compiler
    /// dropped as unused. The setters test for that, so callers may set a uniform that a given
    /// shader does not have.
    /// </summary>
    public int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out var loc))
        {
            loc = RL.GetShaderLocation(Shader, uniform);
            _locations[uniform] = loc;
        }
        return loc;
    }

    public void SetFloat(string name, float v)
    {
        int l = Location(name);
        if (l >= 0) RL.SetShaderValue(Shader, l, v, ShaderUniformDataType.Float);
    }

    public void SetInt(string name, int v)
    {
        int l = Location(name);
        if (l >= 0) RL.SetShaderValue(Shader, l, v, ShaderUniformDataType.Int);
    }

    public void SetVec3(string name, NVector3 v)
    {
        int l = Location(name);
        if (l >= 0) RL.SetShaderValue(Shader, l, v, ShaderUniformDataType.Vec3);
    }

    public void SetVec4(string name, Vector4 v)
    {
        int l = Location(name);
        if (l >= 0) RL.SetShaderValue(Shader, l, new System.Numerics.Vector4(v.x, v.y, v.z, v.w), ShaderUniformDataType.Vec4);
    }

    public void SetMatrix(string name, System.Numerics.Matrix4x4 m)
    {
        int l = Location(name);
        if (l >= 0) RL.SetShaderValueMatrix(Shader, l, m);
    }

    /// <summary>A sampler uniform to a texture unit.</summary>
    public void SetSampler(string name, int unit)
    {
        int l = Location(name);
        // GLSL samplers are set with the number of the texture unit as an int, not with a texture
        // id.
        if (l >= 0) RL.SetShaderValue(Shader, l, unit, ShaderUniformDataType.Int);
    }

    public void SetVec4Array(string name, System.Numerics.Vector4[] values, int count)
    {
        int l = Location(name);
        // Sends the first count elements, so count must not exceed values.Length. A count of zero
        // leaves the uniform's former contents in place, and the shader needs its own count to
        // ignore them.
        if (l >= 0 && count > 0) RL.SetShaderValueV(Shader, l, values, ShaderUniformDataType.Vec4, count);
    }
}

/// <summary>Shaders by the material's shader name: "Lit" is content/Shaders/lit.vs + lit.fs. Unknown names fall back to the lit shader.</summary>
internal sealed unsafe class ShaderCache : IDisposable
{
    private readonly string _shaderFolder;
    /// <summary>
    /// Several names may lead to one entry, because a name that falls back is stored against the
    /// lit shader's entry.
    /// </summary>
    private readonly Dictionary<string, ShaderEntry> _byName = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Each entry once, whatever the number of names leading to it; Dispose walks this list so that
    /// no program is unloaded twice.
    /// </summary>
    internal readonly List<ShaderEntry> all = new();

    public ShaderCache(string contentRoot) => _shaderFolder = Path.Combine(contentRoot, "Shaders");

    public ShaderEntry Get(string name)
    {
        if (_byName.TryGetValue(name, out var e)) return e;
        // With "Foo" missing, Load gives null and Get runs again for the lit shader, whose entry
        // is then stored under "Foo" too. The name comparison ends the recursion: when the lit
        // shader itself fails, the result stays null and the built-in shader is used below.
        e = Load(name) ?? (string.Equals(name, Engine.Material.LitShader, StringComparison.OrdinalIgnoreCase) ? null : Get(Engine.Material.LitShader));
        if (e == null)
        {
            // not even the lit shader: raylib's built-in one, so the frame still shows something
            e = new ShaderEntry(name, new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() });
        }
        // Storing fallbacks too means a missing shader costs its file checks and its error message
        // only on the first request.
        _byName[name] = e;
        // A fallback returns an entry that the inner Get has already listed, hence the check.
        if (!all.Contains(e)) all.Add(e);
        return e;
    }

    private readonly HashSet<string> _failed = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// A shader of its own or nothing: one that is missing or fails to compile is logged once and answered null from
    /// then on, so its effect is left out instead of drawing with another shader.
    /// </summary>
    public ShaderEntry? TryGet(string name)
    {
        if (_byName.TryGetValue(name, out var e)) return e;
        if (_failed.Contains(name)) return null;
        e = Load(name);
        if (e == null)
        {
            _failed.Add(name);
            Debug.LogError($"Shader '{name}' is not available; the frame is drawn without its effect.");
            return null;
        }
        _byName[name] = e;
        // Load has just made this entry, so it cannot be in the list yet.
        all.Add(e);
        return e;
    }

    private ShaderEntry? Load(string name)
    {
        if (!ReadSources(name, out var vsText, out var fsText)) return null;
        var shader = RL.LoadShaderFromMemory(vsText, fsText);
        // raylib answers a failed compile or link with its default shader rather than an error, so
        // that id counts as failure here as well as zero.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Debug.LogError($"Shader '{name}' did not compile; see the log above.");
            return null;
        }
        // The entry keeps a copy of the Shader struct, but Locs is a pointer, so the slots written
        // below are seen through the entry's copy too. Uniforms the shader lacks put -1 in their
        // slot.
        var e = new ShaderEntry(name, shader);
        // DrawMesh fills these when the shader has them
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = e.Location("mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = e.Location("matModel");
        shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = e.Location("matNormal");
        shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = e.Location("texture0");
        shader.Locs[(int)ShaderLocationIndex.ColorDiffuse] = e.Location("colDiffuse");
        return e;
    }

    /// <summary>
    /// The sources of a shader: "name.vs" and "name.fs", or a variant file "name.variant" that names a base
    /// shader and the symbols to define on top of it ("base lit" and "define HIGHLIGHT" lines), so a variant
    /// never copies its base's code.
    /// </summary>
    private bool ReadSources(string name, out string vs, out string fs)
    {
        vs = fs = "";
        // Names are lower-cased, so on a case-sensitive file system the shader files need
        // lower-case names.
        string stem = Path.Combine(_shaderFolder, name.ToLowerInvariant());
        if (File.Exists(stem + ".vs") && File.Exists(stem + ".fs"))
        {
            vs = WithIncludes(File.ReadAllText(stem + ".vs"));
            fs = WithIncludes(File.ReadAllText(stem + ".fs"));
            return true;
        }
        if (File.Exists(stem + ".variant"))
        {
            string? baseName = null;
            var defines = new System.Text.StringBuilder();
            foreach (var raw in File.ReadAllLines(stem + ".variant"))
            {
                var line = raw.Trim();
                // The last "base" line wins, and lines that match neither form are ignored.
                // "define HIGHLIGHT" becomes "#define HIGHLIGHT" on a line of its own.
                if (line.StartsWith("base ", StringComparison.Ordinal)) baseName = line[5..].Trim();
                else if (line.StartsWith("define ", StringComparison.Ordinal)) defines.Append("#define ").Append(line[7..].Trim()).Append('\n');
            }
            // A base may itself be a variant, as long as the chain ends at a .vs/.fs pair. Each
            // level inserts directly after #version, so the outer variant's defines end up above
            // those of its base.
            if (baseName != null && ReadSources(baseName, out vs, out fs))
            {
                vs = WithDefines(vs, defines.ToString());
                fs = WithDefines(fs, defines.ToString());
                return true;
            }
        }
        Debug.LogError($"Shader '{name}' not found ({stem}.vs/.fs or {stem}.variant); using the lit shader.");
        return false;
    }

    /// <summary>
    /// Each line <c>#include "name.glsl"</c> replaced by that file of the shader folder, so shaders share their fog and
    /// grading code instead of copying it. A missing file is an error and leaves the line (the compile then fails).
    /// </summary>
    private string WithIncludes(string source)
    {
        if (!source.Contains("#include", StringComparison.Ordinal)) return source;
        var sb = new System.Text.StringBuilder(source.Length);
        foreach (var line in source.Split('\n'))
        {
            var t = line.Trim();
            // The opening part takes 10 characters and the closing quote one, so a length above 11
            // guarantees a file name. For #include "fog.glsl" the slice from 10 to the last
            // character but one gives fog.glsl. Trimming also removes the carriage return of
            // Windows line ends.
            if (t.StartsWith("#include \"", StringComparison.Ordinal) && t.EndsWith('"') && t.Length > 11)
            {
                var path = Path.Combine(_shaderFolder, t[10..^1]);
                if (File.Exists(path))
                {
                    // The text goes in as it is, without another pass, so an #include inside an
                    // included file is not expanded.
                    sb.Append(File.ReadAllText(path)).Append('\n');
                    continue;
                }
                Debug.LogError($"Shader include '{t[10..^1]}' not found in {_shaderFolder}");
            }
            sb.Append(line).Append('\n');
        }
        return sb.ToString();
    }

    // the defines go right after the #version line, which must stay first
    private static string WithDefines(string source, string defines)
    {
        // For "#version 330" and a newline, nl is 12 and the defines go in at 13. #version has to
        // be the very first text of the source to be recognised; otherwise the defines go on top.
        int nl = source.IndexOf('\n');
        return source.StartsWith("#version", StringComparison.Ordinal) && nl >= 0
            ? source[..(nl + 1)] + defines + source[(nl + 1)..]
            : defines + source;
    }

    public void Dispose()
    {
        // The default shader belongs to raylib and is left for it to free.
        foreach (var e in all)
            if (e.Shader.Id != Rlgl.GetShaderIdDefault()) RL.UnloadShader(e.Shader);
        all.Clear();
        _byName.Clear();
    }
}

/// <summary>
/// Engine meshes on the GPU, one raylib mesh per sub-mesh, keyed by instance id and uploaded again
/// when the mesh's version changes. Meshes that are destroyed or unused for a while are unloaded.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private sealed class Entry
    {
        /// <summary>
        /// Kept so that Sweep can ask whether the engine mesh has been destroyed.
        /// </summary>
        public Engine.Mesh source = null!;
        public int version;
        /// <summary>
        /// One slot per sub-mesh, in the same order; a slot is null when its sub-mesh has no
        /// triangles, so callers must test each one.
        /// </summary>
        public Raylib_cs.Mesh?[] parts = Array.Empty<Raylib_cs.Mesh?>();
        public int lastUsedFrame;
    }

    private const int UnusedFrames = 600;
    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _evict = new(64); // sized up front: a sweep in steady play allocates nothing

    /// <summary>
    /// The array belongs to the cache. Its meshes are unloaded when the version changes or a sweep
    /// drops the entry, so ask again each frame instead of keeping it.
    /// </summary>
    public Raylib_cs.Mesh?[] Get(Engine.Mesh mesh, int frame)
    {
        if (!_entries.TryGetValue(mesh.InstanceId, out var e))
        {
            // Version -1 stands for nothing uploaded, which sends a new entry through the upload
            // below.
            e = new Entry { source = mesh, version = -1 };
            _entries[mesh.InstanceId] = e;
        }
        if (e.version != mesh.Version)
        {
            // Unload also empties parts, so if Upload throws, the entry holds no freed meshes and
            // its old version makes the next call try again.
            Unload(e);
            e.parts = Upload(mesh);
            e.version = mesh.Version;
        }
        e.lastUsedFrame = frame;
        return e.parts;
    }

    public void Sweep(int frame)
    {
        _evict.Clear();
        // A mesh last used in frame 100 is kept through frame 700 and dropped in frame 701. Ids
        // are gathered first so that the dictionary is not changed while it is being walked.
        foreach (var kv in _entries)
            if (kv.Value.source.IsDestroyed || frame - kv.Value.lastUsedFrame > UnusedFrames) _evict.Add(kv.Key);
        foreach (var id in _evict)
        {
            Unload(_entries[id]);
            _entries.Remove(id);
        }
    }

    private static void Unload(Entry e)
    {
        foreach (var p in e.parts) if (p is { } m) RL.UnloadMesh(m);
        e.parts = Array.Empty<Raylib_cs.Mesh?>();
    }

    /// <summary>
    /// Gives each sub-mesh its own compact vertex buffer with only the vertices it uses. Triangles
    /// 5,2,7 and 7,2,9 give used = 5,2,7,9 and indices 0,1,2 and 2,1,3. Every index must lie within
    /// the mesh's vertices.
    /// </summary>
    private static Raylib_cs.Mesh?[] Upload(Engine.Mesh mesh)
    {
        var parts = new Raylib_cs.Mesh?[mesh.subMeshCount];
        var verts = mesh.VerticesView;
        var normals = mesh.NormalsView;
        var uvs = mesh.UvView;
        var colors = mesh.ColorsView;
        var remap = new int[verts.Length];
        var used = new List<int>();
        for (int s = 0; s < parts.Length; s++)
        {
            var tris = mesh.SubMeshView(s);
            if (tris.Length == 0) continue;
            // Numbering starts from zero in each sub-mesh, so the former one's mapping has to be
            // wiped.
            Array.Fill(remap, -1);
            used.Clear();
            foreach (var i in tris)
                if (remap[i] < 0)
                {
                    remap[i] = used.Count;
                    used.Add(i);
                }
            // 16-bit indices: a bigger sub-mesh is drawn as a plain triangle list
            bool indexed = used.Count <= ushort.MaxValue;
            // Without indices every triangle corner becomes a vertex of its own: 70,000 distinct
            // vertices are too many for 16 bits, so n is the corner count and vertices are
            // repeated where triangles share them.
            int n = indexed ? used.Count : tris.Length;
            // Both counts must be set before the Alloc calls, which size their buffers from them.
            var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = tris.Length / 3 };
            m.AllocVertices();
            m.AllocNormals();
            m.AllocTexCoords();
            m.AllocColors();
            if (indexed) m.AllocIndices();
            var pv = m.VerticesAs<NVector3>();
            var pn = m.NormalsAs<NVector3>();
            var pt = m.TexCoordsAs<NVector2>();
            var pc = m.ColorsAs<Raylib_cs.Color>();
            // Normals that do not match the vertices one to one are replaced by computed ones.
            // Those are indexed by output vertex k, the mesh's own by source vertex src.
            var faceNormals = normals.Length == verts.Length ? null : FaceNormals(verts, tris, remap, used.Count, indexed);
            for (int k = 0; k < n; k++)
            {
                int src = indexed ? used[k] : tris[k];
                var v = verts[src];
                pv[k] = new NVector3(v.x, v.y, v.z);
                var nn = faceNormals != null ? faceNormals[k] : normals[src];
                pn[k] = new NVector3(nn.x, nn.y, nn.z);
                // Vertices beyond the end of the uv or colour arrays get uv (0,0) and opaque
                // white, so a mesh may leave out either.
                var uv = src < uvs.Length ? uvs[src] : default;
                pt[k] = new NVector2(uv.x, uv.y);
                pc[k] = src < colors.Length ? FrameRenderer.ToRaylib(colors[src]) : new Raylib_cs.Color(255, 255, 255, 255);
            }
            if (indexed)
            {
                var pi = m.IndicesAs<ushort>();
                for (int k = 0; k < tris.Length; k++) pi[k] = (ushort)remap[tris[k]];
            }
            // The upload writes the buffer ids into m, so m goes into parts only afterwards; a
            // copy taken earlier could not be drawn or unloaded properly.
            RL.UploadMesh(ref m, false);
            parts[s] = m;
        }
        return parts;
    }

    /// <summary>
    /// Adds each triangle's normal to its three corners, then normalises. With indices, triangles
    /// sharing a vertex blend: (0,1,0) and (1,0,0) sum to (1,1,0), about (0.71,0.71,0). Without
    /// them each corner has its own slot and the faces stay flat.
    /// </summary>
    private static Vector3[] FaceNormals(ReadOnlySpan<Vector3> verts, ReadOnlySpan<int> tris, int[] remap, int usedCount, bool indexed)
    {
        var acc = new Vector3[indexed ? usedCount : tris.Length];
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            var f = Engine.Mesh.FaceNormal(verts[tris[t]], verts[tris[t + 1]], verts[tris[t + 2]]);
            for (int k = 0; k < 3; k++) acc[indexed ? remap[tris[t + k]] : t + k] += f;
        }
        for (int i = 0; i < acc.Length; i++) acc[i] = acc[i].normalized;
        return acc;
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Unload(e);
        _entries.Clear();
    }
}

/// <summary>Engine textures on the GPU, keyed by instance id and version like meshes.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Engine.Texture2D source = null!;
        public int version = -1;
        /// <summary>
        /// Id 0 means nothing is loaded, which the unloading code checks first.
        /// </summary>
        public Raylib_cs.Texture2D texture;
        public int lastUsedFrame;
    }

    private readonly Dictionary<int, Entry> _entries = new();
    private readonly List<int> _evict = new(64); // sized up front: a sweep in steady play allocates nothing

    /// <summary>
    /// The returned handle is good only until a later version or a sweep unloads it, so fetch it
    /// again each frame.
    /// </summary>
    public Raylib_cs.Texture2D Get(Engine.Texture2D tex, int frame)
    {
        if (!_entries.TryGetValue(tex.InstanceId, out var e))
        {
            e = new Entry { source = tex };
            _entries[tex.InstanceId] = e;
        }
        if (e.version != tex.Version)
        {
            if (e.texture.Id != 0) RL.UnloadTexture(e.texture);
            var px = tex.PixelsView;
            // raylib reads the pixels through a raw pointer, so the array is pinned for the load.
            // The image only borrows that memory and must not be passed to UnloadImage.
            fixed (Color32* p = px)
            {
                var img = new Image { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e.texture = RL.LoadTextureFromImage(img);
            }
            // Filter and wrap are applied only on upload, so a change to either reaches the GPU
            // together with a new version.
            RL.SetTextureFilter(e.texture, tex.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            RL.SetTextureWrap(e.texture, tex.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            e.version = tex.Version;
        }
        e.lastUsedFrame = frame;
        return e.texture;
    }

    public void Sweep(int frame)
    {
        _evict.Clear();
        // Same rule as for meshes: destroyed, or more than 600 frames without a Get.
        foreach (var kv in _entries)
            if (kv.Value.source.IsDestroyed || frame - kv.Value.lastUsedFrame > 600) _evict.Add(kv.Key);
        foreach (var id in _evict)
        {
            if (_entries[id].texture.Id != 0) RL.UnloadTexture(_entries[id].texture);
            _entries.Remove(id);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) if (e.texture.Id != 0) RL.UnloadTexture(e.texture);
        _entries.Clear();
    }
}
