/*
 * Checks the built-in shapes and the mesh rules they rely on: winding, outward normals, default
 * sizes, version counting and the refusal of bad triangle lists. The shape theory runs over the
 * whole PrimitiveType enum, so a newly added kind is tested without a new row. Facing is
 * counter-clockwise seen from the front in left-handed space, and one test pins that convention
 * down on a single triangle.
 */
namespace Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    public static TheoryData<PrimitiveType> All()
    {
        var d = new TheoryData<PrimitiveType>();
        foreach (var t in Enum.GetValues<PrimitiveType>()) d.Add(t);
        return d;
    }

    /// <summary>
    /// Flat shapes have no inside, so "outward from the centre" means nothing for them; they are
    /// compared with one fixed front direction instead.
    /// </summary>
    private static bool IsFlat(PrimitiveType t) => t is PrimitiveType.Plane or PrimitiveType.Quad;

    [Theory]
    [MemberData(nameof(All))]
    public void Normals_point_outward_and_every_triangle_winds_to_agree_with_them(PrimitiveType type)
    {
        var mesh = PrimitiveMeshes.Create(type);
        var v = mesh.vertices;
        var n = mesh.normals;
        var tris = mesh.triangles;
        var centre = mesh.bounds.center;
        Assert.Equal(v.Length, n.Length);
        Assert.NotEmpty(tris);
        var front = type == PrimitiveType.Plane ? Vector3.up : Vector3.back;

        for (int i = 0; i < v.Length; i++)
        {
            Assert.InRange(n[i].magnitude, 0.999f, 1.001f);
            // For a solid shape it is enough that the normal leans away from the centre of the
            // bounds, which holds for curved sides and box corners alike.
            if (IsFlat(type)) Assert.True(Vector3.Dot(n[i], front) > 0.999f, $"{type} vertex {i}: normal {n[i]} is not the front {front}");
            else Assert.True(Vector3.Dot(n[i], v[i] - centre) > 0f, $"{type} vertex {i} at {v[i]}: normal {n[i]} points inward");
        }

        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
            // The operands are in this order because of the left-handed winding: with a at the
            // origin, b on +X and c on +Y, Y cross X gives -Z, the side the triangle is seen from.
            var face = Vector3.Cross(c - a, b - a);
            // This comes before normalising, because a triangle without area has no direction and
            // the later checks would blame its winding.
            Assert.True(face.sqrMagnitude > 0f, $"{type} triangle {t / 3} has no area");
            var fn = face.normalized;
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(fn, n[tris[t + k]]) > 0f, $"{type} triangle {t / 3} winds against its vertex normals");
            var mid = (a + b + c) / 3f;
            if (IsFlat(type)) Assert.True(Vector3.Dot(fn, front) > 0.999f, $"{type} triangle {t / 3} faces {fn}");
            else Assert.True(Vector3.Dot(fn, mid - centre) > 0f, $"{type} triangle {t / 3} faces into the shape");
        }
    }

    [Fact]
    public void A_triangle_counter_clockwise_from_its_front_faces_the_viewer()
    {
        // A viewer at -Z looking along +Z sees +X to the right and +Y up (left-handed).
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(1, 0, 0);
        var c = new Vector3(0, 1, 0);
        Assert.Equal(Vector3.back, Mesh.FaceNormal(a, b, c).normalized);
    }

    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Cone, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void Default_sizes_are_centred_on_the_origin(PrimitiveType type, float x, float y, float z)
    {
        var b = PrimitiveMeshes.Create(type).bounds;
        Assert.True((b.center - Vector3.zero).magnitude < 1e-4f, $"{type} centre {b.center}");
        Assert.True((b.size - new Vector3(x, y, z)).magnitude < 1e-3f, $"{type} size {b.size}");
    }

    [Fact]
    public void Every_change_bumps_the_version_and_bad_triangles_are_refused()
    {
        var m = PrimitiveMeshes.Box();
        int v0 = m.Version;
        // Assigning the same data still counts as a change, so a holder of an old version number
        // knows to look again.
        m.uv = m.uv;
        Assert.True(m.Version > v0);
        int v1 = m.Version;
        // Writing to sub-mesh 1 of a mesh with one sub-mesh adds the second.
        m.SetTriangles(new[] { 0, 1, 2 }, 1);
        Assert.Equal(2, m.subMeshCount);
        Assert.True(m.Version > v1);
        Assert.Equal(new[] { 0, 1, 2 }, m.GetTriangles(1));

        var before = m.triangles;
        var e = Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1, 99 });
        Assert.Contains("99", e.Message);
        // Two indices do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => m.triangles = new[] { 0, 1 });
        Assert.Equal(before, m.triangles); // a refused list changes nothing
    }

    [Fact]
    public void Recalculated_normals_follow_the_winding()
    {
        var m = new Mesh
        {
            vertices = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) },
            triangles = new[] { 0, 1, 2 },
        };
        m.RecalculateNormals();
        foreach (var n in m.normals) Assert.Equal(Vector3.back, n);
    }
}
