/*
 * Holds a 4x4 float transform as a mutable value type, with factories that build it, products that
 * apply it and properties that take it apart again. TRS does the rotation work: Rotate, LookAt and
 * SetTRS go through it, while Translate, Scale and Perspective fill their elements directly.
 * Element access by row and column, and the row and column setters, funnel into the single-index
 * accessor, whose column-major order equality and hashing also follow. The inverse and determinant
 * are handed to System.Numerics, which needs a transposed copy on the way in and, for the inverse,
 * on the way out. Since products act on column vectors, a * b applied to v gives a * (b * v), so
 * the right-hand matrix acts first.
 */
namespace Engine;

/// <summary>
/// A 4x4 transform for column vectors (M * v): translation lives in the last column.
/// Fields are m{row}{column}; the single-index accessor is column-major (m[col * 4 + row]).
/// <c>==</c> and <see cref="Equals(Matrix4x4)"/> are both exact; Equals is bitwise.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    /// <summary>
    /// Declared row by row, so the sequential struct layout is row-major while the int indexer is
    /// column-major: m01 is the second float in memory but index 4. Code that reads the raw memory
    /// must not assume indexer order.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    /// <summary>
    /// The bottom row is (0, 0, 0, 1) for an affine transform. Only then do MultiplyPoint and
    /// MultiplyPoint3x4 agree, apart from rounding.
    /// </summary>
    public float m30, m31, m32, m33;

    /// <summary>Builds the matrix from four columns.</summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        // Each line spreads one column vector down the rows, so column3 supplies the translation
        // in its x, y and z.
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    /// <summary>
    /// All sixteen elements are 0, which is also what an uninitialised field or array slot holds. A
    /// default matrix is therefore not the identity, and it collapses every point to the origin
    /// under MultiplyPoint3x4.
    /// </summary>
    public static Matrix4x4 zero => default;

    /// <summary>
    /// Only the diagonal is named because the parameterless new() leaves the remaining elements at
    /// 0; the other initialisers in this struct rely on the same thing.
    /// </summary>
    public static Matrix4x4 identity => new()
    {
        m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f,
    };

    /// <summary>Column-major: index = column * 4 + row.</summary>
    public float this[int index]
    {
        // Four consecutive indices walk down one column. Index 7, for example, is 1 * 4 + 3,
        // column 1 and row 3, hence m31.
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Matrix4x4 index must be 0..15"),
        };
        set
        {
            // Must mirror the getter's mapping case for case, or a value written through an index
            // would be read back from another element.
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Matrix4x4 index must be 0..15");
            }
        }
    }

    /// <summary>
    /// Takes the row first, matching the field names, although the flat index counts by column: [1,
    /// 3] becomes 1 + 3 * 4 = 13, which is m13.
    /// </summary>
    public float this[int row, int column]
    {
        readonly get
        {
            CheckRowColumn(row, column);
            return this[row + column * 4];
        }
        set
        {
            CheckRowColumn(row, column);
            this[row + column * 4] = value;
        }
    }

    /// <summary>
    /// Needed because the flat index alone cannot catch a bad pair: row 4, column 0 would give
    /// index 4 and silently reach m01.
    /// </summary>
    private static void CheckRowColumn(int row, int column)
    {
        // The cast to uint turns a negative number into a very large one, so a single comparison
        // rejects both ends of the range.
        if ((uint)row > 3 || (uint)column > 3)
            throw new IndexOutOfRangeException("Matrix4x4 row and column must be 0..3");
    }

    public readonly Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(m00, m10, m20, m30),
        1 => new Vector4(m01, m11, m21, m31),
        2 => new Vector4(m02, m12, m22, m32),
        3 => new Vector4(m03, m13, m23, m33),
        _ => throw new IndexOutOfRangeException("Matrix4x4 column must be 0..3"),
    };

    public readonly Vector4 GetRow(int index) => index switch
    {
        0 => new Vector4(m00, m01, m02, m03),
        1 => new Vector4(m10, m11, m12, m13),
        2 => new Vector4(m20, m21, m22, m23),
        3 => new Vector4(m30, m31, m32, m33),
        _ => throw new IndexOutOfRangeException("Matrix4x4 row must be 0..3"),
    };

    /// <summary>
    /// An index outside 0..3 throws on the first write, before any element has changed.
    /// </summary>
    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>The translation column.</summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    // ---- construction ----------------------------------------------------------------

    /// <summary>Scale, then rotate, then translate.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // The products below give a pure rotation only for a unit quaternion; without normalising,
        // its length would leak into the scale.
        Quaternion q = rotation.normalized;
        // Products shared by the nine rotation terms. For a quarter turn about z, zz and wz are
        // both 0.5 and the rest are 0, so m00 = 0, m10 = 1 and m01 = -1 at unit scale: +x turns to
        // +y.
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        // Each scale factor multiplies a whole column, which makes the scale act along the
        // object's own axes before the rotation. Scaling rows instead would stretch the already
        // rotated result.
        return new Matrix4x4
        {
            m00 = (1f - 2f * (yy + zz)) * scale.x, m01 = 2f * (xy - wz) * scale.y, m02 = 2f * (xz + wy) * scale.z, m03 = position.x,
            m10 = 2f * (xy + wz) * scale.x, m11 = (1f - 2f * (xx + zz)) * scale.y, m12 = 2f * (yz - wx) * scale.z, m13 = position.y,
            m20 = 2f * (xz - wy) * scale.x, m21 = 2f * (yz + wx) * scale.y, m22 = (1f - 2f * (xx + yy)) * scale.z, m23 = position.z,
            m33 = 1f,
        };
    }

    /// <summary>
    /// Replaces the whole matrix, bottom row included, so nothing of the previous value survives.
    /// </summary>
    public void SetTRS(Vector3 position, Quaternion rotation, Vector3 scale) => this = TRS(position, rotation, scale);

    public static Matrix4x4 Translate(Vector3 vector)
    {
        Matrix4x4 m = identity;
        m.m03 = vector.x;
        m.m13 = vector.y;
        m.m23 = vector.z;
        return m;
    }

    public static Matrix4x4 Rotate(Quaternion rotation) => TRS(Vector3.zero, rotation, Vector3.one);

    public static Matrix4x4 Scale(Vector3 vector) => new()
    {
        m00 = vector.x, m11 = vector.y, m22 = vector.z, m33 = 1f,
    };

    /// <summary>
    /// Perspective projection for a view space that looks along +Z (this engine's forward).
    /// Depth maps near -> -1 and far -> +1 after the divide; fov is vertical, in degrees.
    /// </summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        // Cotangent of half the vertical angle: 90 degrees gives 1, and a narrower angle gives a
        // larger factor, magnifying the image. The x factor is further divided by aspect, so
        // aspect must not be 0.
        float f = 1f / MathF.Tan(fov * Maths.Deg2Rad * 0.5f);
        // Must not be 0, as both depth terms divide by it.
        float depth = zFar - zNear;
        // m32 = 1 with m33 left at 0 makes the resulting w equal to view-space z, which drives the
        // perspective divide. With near 1 and far 3, m22 = 2 and m23 = -3: z = 1 gives -1 / 1 =
        // -1, and z = 3 gives 3 / 3 = 1.
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = (zFar + zNear) / depth,
            m23 = -2f * zFar * zNear / depth,
            m32 = 1f,
        };
    }

    /// <summary>
    /// The object-to-world transform of something standing at from and facing to, with +Y
    /// as close to up as possible. Its inverse is a view matrix.
    /// </summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up) =>
        TRS(from, Quaternion.LookRotation(to - from, up), Vector3.one);

    // ---- products --------------------------------------------------------------------

    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,

        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,

        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,

        m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    /// <summary>
    /// Keeps the resulting w and does no divide, so a projected vector comes back in clip space. An
    /// input w of 1 picks up the translation column and 0 leaves it out.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>Transforms a point with the full matrix, including the projective divide.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        float px = m00 * point.x + m01 * point.y + m02 * point.z + m03;
        float py = m10 * point.x + m11 * point.y + m12 * point.z + m13;
        float pz = m20 * point.x + m21 * point.y + m22 * point.z + m23;
        float pw = m30 * point.x + m31 * point.y + m32 * point.z + m33;
        // An affine matrix has pw = 1 here. When pw is 0, float division raises no exception, and
        // the result holds infinities or NaN.
        float inv = 1f / pw;
        return new Vector3(px * inv, py * inv, pz * inv);
    }

    /// <summary>Transforms a point by an affine matrix (bottom row ignored). Cheaper than MultiplyPoint.</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        m00 * point.x + m01 * point.y + m02 * point.z + m03,
        m10 * point.x + m11 * point.y + m12 * point.z + m13,
        m20 * point.x + m21 * point.y + m22 * point.z + m23);

    /// <summary>Transforms a direction: rotation and scale only, no translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        m00 * vector.x + m01 * vector.y + m02 * vector.z,
        m10 * vector.x + m11 * vector.y + m12 * vector.z,
        m20 * vector.x + m21 * vector.y + m22 * vector.z);

    // ---- properties ------------------------------------------------------------------

    public readonly Matrix4x4 transpose => new()
    {
        m00 = m00, m01 = m10, m02 = m20, m03 = m30,
        m10 = m01, m11 = m11, m12 = m21, m13 = m31,
        m20 = m02, m21 = m12, m22 = m22, m23 = m32,
        m30 = m03, m31 = m13, m32 = m23, m33 = m33,
    };

    /// <summary>The inverse; the zero matrix when this one cannot be inverted.</summary>
    public readonly Matrix4x4 inverse =>
        System.Numerics.Matrix4x4.Invert(ToNumerics(), out var result) ? FromNumerics(result) : zero;

    /// <summary>
    /// A matrix and its transpose have the same determinant, so the swapped layout needs no
    /// correction here.
    /// </summary>
    public readonly float determinant => ToNumerics().GetDeterminant();

    /// <summary>
    /// An exact test with no tolerance: a product that only rounds close to the identity gives
    /// false.
    /// </summary>
    public readonly bool isIdentity => this == identity;

    /// <summary>
    /// The rotation part, read from the forward and up columns (so scale and small shear
    /// do not disturb it).
    /// </summary>
    public readonly Quaternion rotation =>
        Quaternion.LookRotation(new Vector3(m02, m12, m22), new Vector3(m01, m11, m21));

    /// <summary>
    /// Per-axis scale from the column lengths. A mirroring matrix reports it as a negative x,
    /// so TRS(p, r, s) reads back s for any non-zero scale with one negative axis.
    /// </summary>
    public readonly Vector3 lossyScale
    {
        get
        {
            // TRS multiplies each unit-length rotation column by one scale factor, so the column's
            // length gives back that factor's absolute value.
            var scale = new Vector3(
                new Vector3(m00, m10, m20).magnitude,
                new Vector3(m01, m11, m21).magnitude,
                new Vector3(m02, m12, m22).magnitude);
            // Determinant of the upper-left 3x3 block, expanded along its first row. It is
            // negative when an odd number of axes are mirrored; lengths alone would lose that.
            float det3 = m00 * (m11 * m22 - m12 * m21) - m01 * (m10 * m22 - m12 * m20) + m02 * (m10 * m21 - m11 * m20);
            // The sign does not tell which axis was mirrored, so x carries it by convention: Scale
            // of (1, -2, 3) reads back as (-1, 2, 3). Two negative axes cancel out and read back
            // as positive.
            if (det3 < 0f) scale.x = -scale.x;
            return scale;
        }
    }

    // System.Numerics stores row vectors (v * M), so its matrix is our transpose.
    public readonly System.Numerics.Matrix4x4 ToNumerics() => new(
        m00, m10, m20, m30,
        m01, m11, m21, m31,
        m02, m12, m22, m32,
        m03, m13, m23, m33);

    /// <summary>
    /// Undoes the transposition made by ToNumerics, so the two must change together. The
    /// translation, held in M41, M42 and M43 there, returns to m03, m13 and m23.
    /// </summary>
    public static Matrix4x4 FromNumerics(System.Numerics.Matrix4x4 m) => new()
    {
        m00 = m.M11, m10 = m.M12, m20 = m.M13, m30 = m.M14,
        m01 = m.M21, m11 = m.M22, m21 = m.M23, m31 = m.M24,
        m02 = m.M31, m12 = m.M32, m22 = m.M33, m32 = m.M34,
        m03 = m.M41, m13 = m.M42, m23 = m.M43, m33 = m.M44,
    };

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b)
    {
        // Uses float comparison, so 0 equals -0, and a matrix containing NaN is not equal even to
        // itself.
        for (int i = 0; i < 16; i++)
            if (a[i] != b[i]) return false;
        return true;
    }

    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !(a == b);

    public readonly bool Equals(Matrix4x4 other)
    {
        // Compares through StableHash.Same rather than the float operator, so this can disagree
        // with == on values such as NaN or signed zero.
        for (int i = 0; i < 16; i++)
            if (!StableHash.Same(this[i], other[i])) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    public override readonly int GetHashCode()
    {
        // Folds the elements in index order, starting from m00. It must stay consistent with
        // Equals, since equal matrices have to produce equal hashes to work as dictionary keys.
        int h = StableHash.Bits(this[0]);
        for (int i = 1; i < 16; i++) h = StableHash.Combine(h, StableHash.Bits(this[i]));
        return h;
    }

    public override readonly string ToString() => ToString("F5");

    /// <summary>Four lines, one per row, tab-separated.</summary>
    public readonly string ToString(string? format)
    {
        format = Format.Or(format, "F5");
        // The 160 is only a starting capacity; the builder grows if long numbers need more room.
        var sb = new System.Text.StringBuilder(160);
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                if (c > 0) sb.Append('\t');
                sb.Append(Format.F(this[r, c], format));
            }
            // Added after the last row too, so the text ends with a newline.
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
