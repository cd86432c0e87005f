namespace Engine;

/// <summary>One mesh to merge and the matrix that carries its vertices into the merged mesh's space.</summary>
public readonly record struct CombineInstance(Mesh Mesh, Matrix4x4 Transform);

/// <summary>Merges meshes into one, for drawing several pieces of one material in one call.</summary>
public static class MeshCombiner
{
    /// <summary>
    /// Fills <paramref name="target"/> with every part carried by its matrix, all triangles in one sub-mesh, in part
    /// order. Normals go through the inverse transpose (and are kept only when every part has them, else the host
    /// works out face normals); a mirroring matrix flips its triangles' winding so their fronts stay out; texture
    /// coordinates and colours missing from a part are zero and white.
    /// </summary>
    public static void Combine(IReadOnlyList<CombineInstance> parts, Mesh target)
    {
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(target);
        int vertexCount = 0, indexCount = 0;
        bool allNormals = true, anyUv = false, anyColors = false;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            vertexCount += m.vertexCount;
            for (int s = 0; s < m.subMeshCount; s++) indexCount += m.SubMeshView(s).Length;
            allNormals &= m.NormalsView.Length == m.vertexCount;
            anyUv |= m.UvView.Length == m.vertexCount && m.vertexCount > 0;
            anyColors |= m.ColorsView.Length == m.vertexCount && m.vertexCount > 0;
        }
        var vertices = new Vector3[vertexCount];
        var normals = allNormals ? new Vector3[vertexCount] : Array.Empty<Vector3>();
        var uv = anyUv ? new Vector2[vertexCount] : Array.Empty<Vector2>();
        var colors = anyColors ? new Color[vertexCount] : Array.Empty<Color>();
        var triangles = new int[indexCount];
        int vAt = 0, iAt = 0;
        foreach (var p in parts)
        {
            var m = p.Mesh;
            var matrix = p.Transform;
            var normalMatrix = matrix.inverse.transpose;
            bool mirrored = matrix.determinant < 0f;
            var v = m.VerticesView;
            for (int i = 0; i < v.Length; i++) vertices[vAt + i] = matrix.MultiplyPoint3x4(v[i]);
            if (allNormals)
            {
                var n = m.NormalsView;
                for (int i = 0; i < n.Length; i++) normals[vAt + i] = normalMatrix.MultiplyVector(n[i]).normalized;
            }
            if (anyUv && m.UvView.Length == v.Length) m.UvView.CopyTo(uv.AsSpan(vAt));
            if (anyColors)
            {
                if (m.ColorsView.Length == v.Length) m.ColorsView.CopyTo(colors.AsSpan(vAt));
                else colors.AsSpan(vAt, v.Length).Fill(Color.white);
            }
            for (int s = 0; s < m.subMeshCount; s++)
            {
                var tris = m.SubMeshView(s);
                for (int i = 0; i + 2 < tris.Length; i += 3)
                {
                    triangles[iAt] = vAt + tris[i];
                    triangles[iAt + 1] = vAt + (mirrored ? tris[i + 2] : tris[i + 1]);
                    triangles[iAt + 2] = vAt + (mirrored ? tris[i + 1] : tris[i + 2]);
                    iAt += 3;
                }
            }
            vAt += v.Length;
        }
        target.Clear();
        target.vertices = vertices;
        target.normals = normals;
        target.uv = uv;
        target.colors = colors;
        target.triangles = triangles;
    }
}
