/*
 * Checks that Matrix4x4 agrees with the quaternion and vector types and keeps its conventions:
 * column vectors, translation in the last column and column-major flat indexing. Most tests build
 * a matrix from the shared position, rotation and scale, then compare it with the same transform
 * worked out another way. Those conventions hang together, so changing one breaks indexing,
 * composition and the numerics conversion at once.
 */
namespace Engine.Tests.MathTests;

public class Matrix4x4Tests
{
    private static readonly Vector3 Position = new(3f, -2f, 7f);
    private static readonly Quaternion Rotation = Quaternion.Euler(25f, -60f, 110f);
    /// <summary>
    /// The scale differs per axis and the rotation turns about all three, so applying the parts in
    /// the wrong order gives a visibly different point.
    /// </summary>
    private static readonly Vector3 Scale = new(2f, 0.5f, 3f);
    private static readonly Vector3 Point = new(1.5f, -4f, 0.25f);

    [Fact]
    public void TRS_scales_then_rotates_then_translates()
    {
        Matrix4x4 m = Matrix4x4.TRS(Position, Rotation, Scale);
        Vector3 expected = Position + Rotation * Vector3.Scale(Scale, Point);
        Approx.Equal(expected, m.MultiplyPoint(Point));
        Approx.Equal(expected, m.MultiplyPoint3x4(Point));
        // A direction has no position, so the translation must drop out.
        Approx.Equal(Rotation * Vector3.Scale(Scale, Point), m.MultiplyVector(Point));
    }

    [Fact]
    public void TRS_matches_the_product_of_its_parts()
    {
        Matrix4x4 parts = Matrix4x4.Translate(Position) * Matrix4x4.Rotate(Rotation) * Matrix4x4.Scale(Scale);
        Approx.Equal(Matrix4x4.TRS(Position, Rotation, Scale).MultiplyPoint(Point), parts.MultiplyPoint(Point));
    }

    [Fact]
    public void Matrix_rotation_agrees_with_quaternion_rotation()
    {
        // A positive quarter turn about y takes forward to right, and about x takes forward to
        // down; this fixes the sign of rotation.
        Approx.Equal(Vector3.right, Matrix4x4.Rotate(Quaternion.Euler(0f, 90f, 0f)).MultiplyVector(Vector3.forward));
        Approx.Equal(Vector3.down, Matrix4x4.Rotate(Quaternion.Euler(90f, 0f, 0f)).MultiplyVector(Vector3.forward));
    }

    [Fact]
    public void Product_composes_like_applying_right_then_left()
    {
        Matrix4x4 a = Matrix4x4.TRS(Position, Rotation, Scale);
        Matrix4x4 b = Matrix4x4.TRS(new Vector3(-1f, 4f, 2f), Quaternion.Euler(5f, 15f, 45f), Vector3.one * 1.5f);
        // Looser than the default tolerance because rounding error builds up through two chained
        // transforms.
        Approx.Equal(a.MultiplyPoint(b.MultiplyPoint(Point)), (a * b).MultiplyPoint(Point), 1e-3f);
    }

    [Fact]
    public void Inverse_undoes_the_transform()
    {
        Matrix4x4 m = Matrix4x4.TRS(Position, Rotation, Scale);
        Approx.Equal(Point, m.inverse.MultiplyPoint(m.MultiplyPoint(Point)));
        Matrix4x4 product = m * m.inverse;
        for (int i = 0; i < 16; i++)
            Assert.Equal(Matrix4x4.identity[i], product[i], 4);
        // Rotation and translation leave volume unchanged, so the determinant is the product of
        // the scales, 3.
        Assert.Equal(2f * 0.5f * 3f, m.determinant, 3);
    }

    /// <summary>
    /// Flattening y makes the determinant 0, so there is no inverse. The result is the zero matrix,
    /// not one filled with infinities or NaN.
    /// </summary>
    [Fact]
    public void A_singular_matrix_inverts_to_zero()
    {
        Matrix4x4 flat = Matrix4x4.Scale(new Vector3(1f, 0f, 1f));
        Assert.Equal(0f, flat.determinant);
        Assert.True(flat.inverse == Matrix4x4.zero);
    }

    /// <summary>
    /// The mirrored case has a negative determinant, which shows that an axis is flipped but not
    /// which one. The test expects the minus sign on x and the original rotation unchanged.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 0.5f, 3f)]
    [InlineData(-2f, 1f, 1f)]
    public void Position_rotation_and_scale_read_back(float sx, float sy, float sz)
    {
        var scale = new Vector3(sx, sy, sz);
        Matrix4x4 m = Matrix4x4.TRS(Position, Rotation, scale);
        Approx.Equal(Position, m.GetPosition());
        Approx.Same(Rotation, m.rotation);
        Approx.Equal(scale, m.lossyScale);
    }

    /// <summary>
    /// The flat index is row + 4 * column, so [0, 3] is 12 and [2, 1] is 6.
    /// </summary>
    [Fact]
    public void Indexers_are_row_column_and_column_major()
    {
        Matrix4x4 m = Matrix4x4.Translate(new Vector3(5f, 6f, 7f));
        Assert.Equal(5f, m[0, 3]);
        Assert.Equal(5f, m[12]);
        Assert.Equal(6f, m[13]);
        m[2, 1] = 9f;
        Assert.Equal(9f, m.m21);
        Assert.Equal(9f, m[6]);
        // Row 4 of column 0 would compute to flat index 4, which exists, so the row has to be
        // checked by itself.
        Assert.Throws<IndexOutOfRangeException>(() => m[4, 0]);
        Assert.Throws<IndexOutOfRangeException>(() => m[16]);
    }

    [Fact]
    public void Rows_columns_and_transpose()
    {
        Matrix4x4 m = Matrix4x4.TRS(Position, Rotation, Scale);
        Assert.True(m.GetColumn(3) == new Vector4(Position.x, Position.y, Position.z, 1f));
        Assert.True(m.transpose.GetRow(3) == m.GetColumn(3));
        m.SetColumn(1, new Vector4(1f, 2f, 3f, 4f));
        // m21 means row 2, column 1, hence the third component of the column just set.
        Assert.Equal(3f, m.m21);
        m.SetRow(0, new Vector4(8f, 8f, 8f, 8f));
        Assert.Equal(8f, m.m03);
        Assert.True(m.transpose.transpose.Equals(m));
    }

    [Fact]
    public void MultiplyPoint_divides_by_w_and_perspective_maps_depth()
    {
        // The view looks along +z with near plane 1 and far plane 100, which map to depths -1 and
        // 1.
        Matrix4x4 p = Matrix4x4.Perspective(90f, 2f, 1f, 100f);
        Assert.Equal(-1f, p.MultiplyPoint(new Vector3(0f, 0f, 1f)).z, 4);
        Assert.Equal(1f, p.MultiplyPoint(new Vector3(0f, 0f, 100f)).z, 4);
        // A point on the top edge of a 90 degree frustum lands on y = 1; x is squeezed by aspect.
        Vector3 edge = p.MultiplyPoint(new Vector3(10f, 10f, 10f));
        Assert.Equal(1f, edge.y, 4);
        Assert.Equal(0.5f, edge.x, 4);
    }

    [Fact]
    public void LookAt_faces_the_target()
    {
        // The matrix carries local forward onto the direction of the target, here +x.
        Matrix4x4 m = Matrix4x4.LookAt(new Vector3(0f, 0f, 0f), new Vector3(5f, 0f, 0f), Vector3.up);
        Approx.Equal(Vector3.right, m.MultiplyVector(Vector3.forward));
    }

    [Fact]
    public void Identity_flag_and_numerics_round_trip()
    {
        Assert.True(Matrix4x4.identity.isIdentity);
        Assert.False(Matrix4x4.Translate(Vector3.up).isIdentity);
        Matrix4x4 m = Matrix4x4.TRS(Position, Rotation, Scale);
        Assert.True(Matrix4x4.FromNumerics(m.ToNumerics()).Equals(m));
        // The numerics form is the row-vector transpose: its translation row is our last column.
        Assert.Equal(Position.x, m.ToNumerics().M41);
    }
}
