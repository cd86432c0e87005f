using System.Text;
using System.Text.Json;

namespace Engine.Navigation;

/// <summary>Thrown for navigation data that cannot be used: a malformed file, a wrong cell count, a bad pose.</summary>
public sealed class NavMeshDataException(string message) : Exception(message);

/// <summary>
/// A baked height-field: per cell of a regular x/z grid one walkable height (whole millimetres above
/// <see cref="origin"/>) and an area byte (0 walkable, 2 jump, <see cref="NavMesh.NotWalkable"/> none).
/// Cells are stored row by row: index = z · width + x, cell (x, z) centred at origin + ((x + ½)·cellSize, h, (z + ½)·cellSize).
/// The data is not eroded: erosion by <see cref="agentRadius"/> happens when it is added to the world,
/// so grids of neighbouring tiles join before their borders are shaved.
/// </summary>
public sealed class NavMeshData : EngineObject
{
    /// <summary>The version written into the file form ("$navmesh"); files of another version are refused.</summary>
    public const int FileVersion = 1;

    public Vector3 origin;
    public float cellSize = 0.25f;
    public int width;
    public int depth;
    public float agentRadius = 0.5f;
    public float agentHeight = 2f;
    public float agentClimb = 0.4f;

    internal short[] heights = Array.Empty<short>();
    internal byte[] areas = Array.Empty<byte>();

    public NavMeshData() { }

    /// <summary>An empty grid of the given size (every cell not walkable).</summary>
    public NavMeshData(Vector3 origin, float cellSize, int width, int depth)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize)) throw new NavMeshDataException($"A navigation grid needs a positive cell size, not {cellSize}.");
        if (width < 0 || depth < 0 || (long)width * depth > 64L * 1024 * 1024) throw new NavMeshDataException($"A navigation grid of {width} x {depth} cells is not allowed.");
        this.origin = origin;
        this.cellSize = cellSize;
        this.width = width;
        this.depth = depth;
        heights = new short[width * depth];
        areas = new byte[width * depth];
        Array.Fill(areas, NavMesh.NotWalkable);
    }

    public int cellCount => width * depth;

    /// <summary>How many cells carry a walkable area.</summary>
    public int walkableCellCount
    {
        get
        {
            int n = 0;
            foreach (var a in areas) if (a != NavMesh.NotWalkable) n++;
            return n;
        }
    }

    /// <summary>World-space box of the grid at its own pose (heights included).</summary>
    public Bounds sourceBounds
    {
        get
        {
            float lo = 0, hi = 0;
            bool any = false;
            for (int i = 0; i < areas.Length; i++)
            {
                if (areas[i] == NavMesh.NotWalkable) continue;
                float h = heights[i] / 1000f;
                if (!any) { lo = hi = h; any = true; }
                else { lo = MathF.Min(lo, h); hi = MathF.Max(hi, h); }
            }
            var b = new Bounds();
            b.SetMinMax(origin + new Vector3(0, lo, 0), origin + new Vector3(width * cellSize, hi, depth * cellSize));
            return b;
        }
    }

    public byte GetArea(int x, int z) => areas[Index(x, z)];
    public float GetHeight(int x, int z) => origin.y + heights[Index(x, z)] / 1000f;

    /// <summary>Sets a cell; the height is stored to the millimetre and must lie within ±32.767 m of the origin.</summary>
    public void SetCell(int x, int z, float worldHeight, byte area)
    {
        int i = Index(x, z);
        float mm = MathF.Round((worldHeight - origin.y) * 1000f);
        if (!(mm >= short.MinValue && mm <= short.MaxValue))
            throw new NavMeshDataException($"Height {worldHeight} is more than 32.767 m from the grid origin {origin.y}.");
        heights[i] = (short)mm;
        areas[i] = area;
    }

    public void ClearCell(int x, int z)
    {
        int i = Index(x, z);
        heights[i] = 0;
        areas[i] = NavMesh.NotWalkable;
    }

    private int Index(int x, int z)
    {
        if ((uint)x >= (uint)width || (uint)z >= (uint)depth) throw new ArgumentOutOfRangeException(nameof(x), $"Cell ({x}, {z}) is outside the {width} x {depth} grid.");
        return z * width + x;
    }

    // ---- file form ----

    /// <summary>
    /// The file form: <c>{"$navmesh": 1, "origin": [x, y, z], "cellSize": .., "width": .., "depth": .., "agentRadius": ..,
    /// "agentHeight": .., "agentClimb": .., "heights": "&lt;base64 of little-endian int16 millimetres&gt;", "areas": "&lt;base64 bytes&gt;"}</c>.
    /// The "$navmesh" key lets <c>Content.Load&lt;NavMeshData&gt;</c> read the file through the content system.
    /// </summary>
    public string ToJson()
    {
        var hb = new byte[heights.Length * 2];
        for (int i = 0; i < heights.Length; i++)
        {
            hb[2 * i] = (byte)(heights[i] & 0xFF);
            hb[2 * i + 1] = (byte)((heights[i] >> 8) & 0xFF);
        }
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("$navmesh", FileVersion);
            w.WriteStartArray("origin");
            w.WriteNumberValue(origin.x); w.WriteNumberValue(origin.y); w.WriteNumberValue(origin.z);
            w.WriteEndArray();
            w.WriteNumber("cellSize", cellSize);
            w.WriteNumber("width", width);
            w.WriteNumber("depth", depth);
            w.WriteNumber("agentRadius", agentRadius);
            w.WriteNumber("agentHeight", agentHeight);
            w.WriteNumber("agentClimb", agentClimb);
            w.WriteString("heights", Convert.ToBase64String(hb));
            w.WriteString("areas", Convert.ToBase64String(areas));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Reads the file form; anything malformed throws <see cref="NavMeshDataException"/> naming <paramref name="source"/> and the problem.</summary>
    public static NavMeshData FromJson(string json, string source = "navigation data")
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new NavMeshDataException($"{source}: not valid JSON: {e.Message}");
        }
        using (doc) return FromElement(doc.RootElement, source);
    }

    internal static NavMeshData FromElement(JsonElement e, string source)
    {
        NavMeshDataException Bad(string what) => new($"{source}: {what}");
        if (e.ValueKind != JsonValueKind.Object) throw Bad("expected an object");
        if (!e.TryGetProperty("$navmesh", out var ver) || !ver.TryGetInt32(out int version)) throw Bad("missing the \"$navmesh\" version number");
        if (version != FileVersion) throw Bad($"version {version} is not supported (this build reads version {FileVersion})");

        float Num(string key, float? fallback = null)
        {
            if (!e.TryGetProperty(key, out var p))
            {
                if (fallback.HasValue) return fallback.Value;
                throw Bad($"missing \"{key}\"");
            }
            if (p.ValueKind != JsonValueKind.Number || !p.TryGetSingle(out float f) || !float.IsFinite(f)) throw Bad($"\"{key}\" must be a finite number");
            return f;
        }
        int Int(string key)
        {
            if (!e.TryGetProperty(key, out var p)) throw Bad($"missing \"{key}\"");
            if (p.ValueKind != JsonValueKind.Number || !p.TryGetInt32(out int v) || v < 0) throw Bad($"\"{key}\" must be a whole number of cells, 0 or more");
            return v;
        }
        byte[] Bytes(string key)
        {
            if (!e.TryGetProperty(key, out var p) || p.ValueKind != JsonValueKind.String) throw Bad($"missing the base64 text \"{key}\"");
            try { return Convert.FromBase64String(p.GetString()!); }
            catch (FormatException) { throw Bad($"\"{key}\" is not valid base64"); }
        }

        if (!e.TryGetProperty("origin", out var o) || o.ValueKind != JsonValueKind.Array || o.GetArrayLength() != 3) throw Bad("\"origin\" must be [x, y, z]");
        var xyz = new float[3];
        int k = 0;
        foreach (var c in o.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Number || !c.TryGetSingle(out xyz[k]) || !float.IsFinite(xyz[k])) throw Bad("\"origin\" must hold three finite numbers");
            k++;
        }
        float cs = Num("cellSize");
        if (!(cs > 0f)) throw Bad($"\"cellSize\" must be above 0, not {cs}");
        int w = Int("width"), d = Int("depth");
        if ((long)w * d > 64L * 1024 * 1024) throw Bad($"a grid of {w} x {d} cells is too large");
        var hb = Bytes("heights");
        var ab = Bytes("areas");
        if (hb.Length != w * d * 2) throw Bad($"\"heights\" holds {hb.Length / 2} values for {w} x {d} = {w * d} cells");
        if (ab.Length != w * d) throw Bad($"\"areas\" holds {ab.Length} values for {w} x {d} = {w * d} cells");
        for (int i = 0; i < ab.Length; i++)
            if (ab[i] >= 32 && ab[i] != NavMesh.NotWalkable) throw Bad($"cell {i} has area {ab[i]} (areas are 0..31, or {NavMesh.NotWalkable} for none)");

        var data = new NavMeshData
        {
            origin = new Vector3(xyz[0], xyz[1], xyz[2]),
            cellSize = cs,
            width = w,
            depth = d,
            agentRadius = MathF.Max(0f, Num("agentRadius", 0.5f)),
            agentHeight = MathF.Max(0f, Num("agentHeight", 2f)),
            agentClimb = MathF.Max(0f, Num("agentClimb", 0.4f)),
            heights = new short[w * d],
            areas = ab,
        };
        for (int i = 0; i < data.heights.Length; i++) data.heights[i] = (short)(hb[2 * i] | (hb[2 * i + 1] << 8));
        return data;
    }

    /// <summary>Cell for cell equality of two grids (pose, size, settings, heights, areas).</summary>
    public bool SameGrid(NavMeshData other)
    {
        if (other is null) return false;
        return origin.Equals(other.origin) && cellSize == other.cellSize && width == other.width && depth == other.depth
            && agentRadius == other.agentRadius && agentHeight == other.agentHeight && agentClimb == other.agentClimb
            && heights.AsSpan().SequenceEqual(other.heights) && areas.AsSpan().SequenceEqual(other.areas);
    }
}

/// <summary>Lets the content system read a navigation grid file (an object with a "$navmesh" key).</summary>
[ContentValueFactory("$navmesh")]
internal sealed class NavMeshDataFactory : IContentValueFactory
{
    public object Create(JsonElement args) => NavMeshData.FromElement(args, "navigation data");
}
