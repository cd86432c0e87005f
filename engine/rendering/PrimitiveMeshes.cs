namespace Engine;

public enum PrimitiveType
{
    Sphere,
    Capsule,
    Cylinder,
    Cube,
    Plane,
    Quad,
    Cone,
}

/// <summary>
/// Generated meshes for the basic shapes, centred on the origin (the plane and quad lie in it).
/// Every triangle winds counter-clockwise as seen from outside, so <c>Cross(c - a, b - a)</c>
/// points out of the shape and agrees with the vertex normals.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>An axis-aligned box; 24 vertices so each face has its own normals and UVs.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        Face(b, new Vector3(0, 0, -1), Vector3.up, h);
        Face(b, new Vector3(0, 0, 1), Vector3.up, h);
        Face(b, new Vector3(-1, 0, 0), Vector3.up, h);
        Face(b, new Vector3(1, 0, 0), Vector3.up, h);
        Face(b, Vector3.up, new Vector3(0, 0, 1), h);
        Face(b, Vector3.down, new Vector3(0, 0, -1), h);
        return b.Build("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size, size, size));

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var strip = new List<Row>();
        for (int i = 0; i <= rings; i++)
        {
            float th = MathF.PI * i / rings;
            float s = MathF.Sin(th), c = MathF.Cos(th);
            strip.Add(new Row(s * radius, c * radius, s, c, 1f - (float)i / rings));
        }
        var b = new Builder();
        Lathe(b, strip, segments, planarUv: false);
        return b.Build("Sphere");
    }

    /// <summary>Along Y; <paramref name="height"/> is the full length, caps included.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        float half = MathF.Max(0f, height * 0.5f - radius);
        float total = 2f * half + 2f * radius;
        var strip = new List<Row>();
        for (int i = 0; i <= capRings; i++)
        {
            float th = MathF.PI * 0.5f * i / capRings;
            float s = MathF.Sin(th), c = MathF.Cos(th);
            float y = half + c * radius;
            strip.Add(new Row(s * radius, y, s, c, (y + total * 0.5f) / total));
        }
        for (int i = 0; i <= capRings; i++)
        {
            float th = MathF.PI * 0.5f + MathF.PI * 0.5f * i / capRings;
            float s = MathF.Sin(th), c = MathF.Cos(th);
            float y = -half + c * radius;
            strip.Add(new Row(s * radius, y, s, c, (y + total * 0.5f) / total));
        }
        var b = new Builder();
        Lathe(b, strip, segments, planarUv: false);
        return b.Build("Capsule");
    }

    /// <summary>Along Y with flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        var b = new Builder();
        Lathe(b, new List<Row> { new(radius, h, 1, 0, 1), new(radius, -h, 1, 0, 0) }, segments, planarUv: false);
        Lathe(b, new List<Row> { new(0, h, 0, 1, 0), new(radius, h, 0, 1, 0) }, segments, planarUv: true);
        Lathe(b, new List<Row> { new(radius, -h, 0, -1, 0), new(0, -h, 0, -1, 0) }, segments, planarUv: true);
        return b.Build("Cylinder");
    }

    /// <summary>Apex up at +height/2, base down at -height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        float h = height * 0.5f;
        var n = new Vector2(height, radius).normalized;
        var b = new Builder();
        Lathe(b, new List<Row> { new(0, h, n.x, n.y, 1), new(radius, -h, n.x, n.y, 0) }, segments, planarUv: false);
        Lathe(b, new List<Row> { new(radius, -h, 0, -1, 0), new(0, -h, 0, -1, 0) }, segments, planarUv: true);
        return b.Build("Cone");
    }

    /// <summary>A flat grid in the XZ plane facing +Y.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 10)
    {
        subdivisions = Math.Max(1, subdivisions);
        var b = new Builder();
        int row = subdivisions + 1;
        for (int z = 0; z <= subdivisions; z++)
            for (int x = 0; x <= subdivisions; x++)
            {
                float u = (float)x / subdivisions, v = (float)z / subdivisions;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.up, new Vector2(u, v));
            }
        for (int z = 0; z < subdivisions; z++)
            for (int x = 0; x < subdivisions; x++)
            {
                int i = z * row + x;
                b.Quad(i, i + 1, i + row + 1, i + row);
            }
        return b.Build("Plane");
    }

    /// <summary>A rectangle in the XY plane facing -Z, i.e. towards a camera looking along +Z.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        Face(b, new Vector3(0, 0, -1), Vector3.up, new Vector3(width * 0.5f, height * 0.5f, 0f), onOrigin: true);
        return b.Build("Quad");
    }

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Cylinder => Cylinder(),
        PrimitiveType.Cube => Box(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Cone => Cone(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive."),
    };

    // ---- building blocks ----

    /// <summary>One profile point of a surface of revolution: ring radius, height, normal in the (radial, up) plane, texture v.</summary>
    private readonly record struct Row(float Radius, float Y, float NormalRadial, float NormalY, float V);

    private static void Lathe(Builder b, List<Row> strip, int segments, bool planarUv)
    {
        int start = b.Count;
        int ring = segments + 1; // the seam is doubled so u runs 0..1
        foreach (var r in strip)
        {
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                float cx = MathF.Cos(phi), sz = MathF.Sin(phi);
                var p = new Vector3(cx * r.Radius, r.Y, sz * r.Radius);
                var n = new Vector3(cx * r.NormalRadial, r.NormalY, sz * r.NormalRadial).normalized;
                var uv = planarUv ? new Vector2(cx * 0.5f + 0.5f, sz * 0.5f + 0.5f) : new Vector2((float)s / segments, r.V);
                b.Vertex(p, n, uv);
            }
        }
        for (int i = 0; i + 1 < strip.Count; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + i * ring + s;
                b.Quad(a, a + 1, a + ring + 1, a + ring);
            }
    }

    /// <summary>A face of a box whose half sizes are <paramref name="h"/>, seen from outside with <paramref name="up"/> as its up.</summary>
    private static void Face(Builder b, Vector3 normal, Vector3 up, Vector3 h, bool onOrigin = false)
    {
        var right = Vector3.Cross(normal, up); // right as seen by a viewer looking at the front
        var centre = onOrigin ? Vector3.zero : Vector3.Scale(normal, h);
        var ru = Vector3.Scale(right, h);
        var uu = Vector3.Scale(up, h);
        int i = b.Count;
        b.Vertex(centre - ru - uu, normal, new Vector2(0, 0));
        b.Vertex(centre + ru - uu, normal, new Vector2(1, 0));
        b.Vertex(centre + ru + uu, normal, new Vector2(1, 1));
        b.Vertex(centre - ru + uu, normal, new Vector2(0, 1));
        b.Quad(i, i + 1, i + 2, i + 3);
    }

    private sealed class Builder
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Count => _v.Count;

        public void Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p);
            _n.Add(n);
            _uv.Add(uv);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        /// <summary>
        /// Adds a triangle wound so its face normal agrees with its vertex normals; slivers with no
        /// area (the poles of a sphere, the centre of a cap) are left out.
        /// </summary>
        public void Triangle(int a, int b, int c)
        {
            var f = Mesh.FaceNormal(_v[a], _v[b], _v[c]);
            if (f.sqrMagnitude < 1e-12f) return;
            if (Vector3.Dot(f, _n[a] + _n[b] + _n[c]) < 0f) (b, c) = (c, b);
            _t.Add(a);
            _t.Add(b);
            _t.Add(c);
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { vertices = _v.ToArray() };
            m.normals = _n.ToArray();
            m.uv = _uv.ToArray();
            m.triangles = _t.ToArray();
            return m;
        }
    }
}

public static class Primitives
{
    /// <summary>A new object with a generated mesh, a filter and a renderer with its own lit material.</summary>
    public static GameObject Create(PrimitiveType type, Material? material = null, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().mesh = PrimitiveMeshes.Create(type);
        go.AddComponent<MeshRenderer>().sharedMaterial = material ?? new Material();
        return go;
    }
}
