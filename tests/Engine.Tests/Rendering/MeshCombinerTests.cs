/*
 * Combines transformed copies of a unit box and checks the resulting vertices, indices, bounds and
 * normals. The expected values follow from the box being centred on the origin, and FrontOf
 * supplies the direction a combined triangle faces. No runtime is started, since meshes and
 * matrices work without one.
 */
namespace Engine.Tests.Rendering;

public class MeshCombinerTests
{
    private static Vector3 FrontOf(Mesh m, int triangle)
    {
        var v = m.vertices;
        var t = m.triangles;
        return Mesh.FaceNormal(v[t[triangle * 3]], v[t[triangle * 3 + 1]], v[t[triangle * 3 + 2]]).normalized;
    }

    [Fact]
    public void Parts_are_carried_by_their_matrices_into_one_sub_mesh_in_order()
    {
        var box = PrimitiveMeshes.Box(Vector3.one);
        var target = new Mesh();
        MeshCombiner.Combine([
            new CombineInstance(box, Matrix4x4.Translate(new Vector3(5, 0, 0))),
            new CombineInstance(box, Matrix4x4.TRS(new Vector3(0, 3, 0), Quaternion.identity, new Vector3(2, 1, 1))),
        ], target);
        Assert.Equal(2 * box.vertexCount, target.vertexCount);
        Assert.Equal(1, target.subMeshCount);
        Assert.Equal(2 * box.triangles.Length, target.triangles.Length);
        var b = target.bounds;
        // The first box spans x 4.5 to 5.5; the second is doubled along x and raised, spanning x
        // -1 to 1 and y 2.5 to 3.5. The bounds are the union of both.
        Assert.Equal(new Vector3(-1, -0.5f, -0.5f), b.min);
        Assert.Equal(new Vector3(5.5f, 3.5f, 0.5f), b.max);
        // the second part's indices point at its own vertices
        Assert.All(target.triangles.Skip(box.triangles.Length), i => Assert.InRange(i, box.vertexCount, 2 * box.vertexCount - 1));
    }

    [Fact]
    public void A_mirroring_matrix_keeps_the_fronts_outward_and_normals_follow_a_stretch()
    {
        var box = PrimitiveMeshes.Box(Vector3.one);
        var mirrored = new Mesh();
        MeshCombiner.Combine([new CombineInstance(box, Matrix4x4.Scale(new Vector3(-1, 1, 1)))], mirrored);
        for (int t = 0; t < box.triangles.Length / 3; t++)
        {
            var v = mirrored.vertices;
            var tris = mirrored.triangles;
            var centre = (v[tris[t * 3]] + v[tris[t * 3 + 1]] + v[tris[t * 3 + 2]]) / 3f;
            // Mirroring reverses the winding, so the combiner has to turn the triangles round
            // again. The box surrounds the origin, so a face points outward when its normal agrees
            // with its centre.
            Assert.True(Vector3.Dot(FrontOf(mirrored, t), centre) > 0f, $"triangle {t} faces inward");
        }

        Assert.Equal(box.vertexCount, box.normals.Length);
        // turned, then stretched along x: each vertex normal stays square to its moved face
        var stretched = new Mesh();
        // The right-hand matrix acts first. A normal turned to (0.71, 0.71) must become about
        // (0.24, 0.97) after the stretch; moving it like a point would give (0.97, 0.24) and fail
        // the check below.
        MeshCombiner.Combine([new CombineInstance(box, Matrix4x4.Scale(new Vector3(4, 1, 1)) * Matrix4x4.Rotate(Quaternion.Euler(0, 0, 45)))], stretched);
        var n = stretched.normals;
        var tri = stretched.triangles;
        for (int t = 0; t < tri.Length / 3; t++)
        {
            var face = FrontOf(stretched, t);
            for (int k = 0; k < 3; k++) Assert.True(Vector3.Dot(face, n[tri[t * 3 + k]]) > 0.9999f, $"triangle {t}: normal {n[tri[t * 3 + k]]} against face {face}");
        }
    }
}
