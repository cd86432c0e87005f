/*
 * Does float maths on four components, with w treated like the others in lengths, dot products,
 * blends and both kinds of equality. Conversions from the smaller vectors fill the missing
 * components with 0, so lengths are unchanged by widening, and conversions back simply discard the
 * extras. As in the smaller float vectors, the operators compare by distance while Equals and
 * GetHashCode share a bitwise view of the data. No method here divides by w, so a caller using
 * homogeneous points has to do that itself.
 */
namespace Engine;

/// <summary>
/// A 4-D vector (also a homogeneous point). <c>==</c> is tolerant (squared distance below
/// 1e-10); <see cref="Equals(Vector4)"/> is exact and bitwise.
/// </summary>
public struct Vector4 : IEquatable<Vector4>
{
    private const float EqualitySqr = 1e-10f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    /// <summary>
    /// Leaves w at 0, matching the conversion from Vector3; a point that needs w = 1 must use the
    /// four-argument constructor.
    /// </summary>
    public Vector4(float x, float y, float z) : this(x, y, z, 0f) { }

    public static Vector4 zero => new(0f, 0f, 0f, 0f);
    public static Vector4 one => new(1f, 1f, 1f, 1f);
    public static Vector4 positiveInfinity =>
        new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector4 negativeInfinity =>
        new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Vector4 index must be 0..3"),
        };
        // Index 3 is w. Another index throws before anything is written.
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Vector4 index must be 0..3");
            }
        }
    }

    /// <summary>
    /// w counts towards the length: (0, 3, 4, 0) has 25, but (0, 3, 4, 1) has 26.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y + z * z + w * w;
    public readonly float magnitude => MathF.Sqrt(sqrMagnitude);

    /// <summary>Unit-length copy; zero when the magnitude is below 1e-5.</summary>
    public readonly Vector4 normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    public void Set(float newX, float newY, float newZ, float newW) { x = newX; y = newY; z = newZ; w = newW; }

    public static Vector4 Normalize(Vector4 value)
    {
        float mag = value.magnitude;
        // Divides by the full four-component length, which is not the same as dividing by w. Tiny
        // and NaN lengths give zero instead of a meaningless direction.
        return mag > Vector3.NormalizeEpsilon ? value / mag : zero;
    }

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator *(float d, Vector4 a) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);

    /// <summary>
    /// A difference in w alone is enough to make two values unequal. A NaN component makes the
    /// distance NaN, so == is false and != is true.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => (a - b).sqrMagnitude < EqualitySqr;
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
    public void Scale(Vector4 scale) { x *= scale.x; y *= scale.y; z *= scale.z; w *= scale.w; }

    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    public static float Distance(Vector4 a, Vector4 b) => (a - b).magnitude;

    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Maths.Clamp01(t));
    /// <summary>
    /// Blends w as well, and extrapolates when t is outside 0..1; Lerp limits t first.
    /// </summary>
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

    public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDistanceDelta)
    {
        Vector4 delta = target - current;
        float sqr = delta.sqrMagnitude;
        // Returning the target covers both arrival and a step long enough to reach it, and it
        // keeps a zero distance out of the division. Negative steps skip the second test, because
        // their square would look like reach.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        // Scales the unit direction by the step: a gap of (0, 0, 0, 4) with a step of 1 moves w by
        // 1.
        return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    public static Vector4 Project(Vector4 a, Vector4 b)
    {
        float sqr = b.sqrMagnitude;
        // Near-zero b returns zero rather than dividing by almost nothing. Using the squared
        // length lets b have another length than 1: (2, 0, 0, 6) onto (0, 0, 0, 2) gives 12 / 4 =
        // 3, hence (0, 0, 0, 6).
        return sqr < Maths.Epsilon ? zero : b * (Dot(a, b) / sqr);
    }

    /// <summary>
    /// Picks each component separately, so the result may equal neither input: (1, 5, 0, 0) and (2,
    /// 3, 0, 0) give (1, 3, 0, 0).
    /// </summary>
    public static Vector4 Min(Vector4 a, Vector4 b) =>
        new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));
    public static Vector4 Max(Vector4 a, Vector4 b) =>
        new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    /// <summary>w becomes 0.</summary>
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);
    /// <summary>w is dropped.</summary>
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);
    public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0f, 0f);
    /// <summary>
    /// Discards z and w without a cast and without dividing by w.
    /// </summary>
    public static implicit operator Vector2(Vector4 v) => new(v.x, v.y);

    public readonly System.Numerics.Vector4 ToNumerics() => new(x, y, z, w);
    public static Vector4 FromNumerics(System.Numerics.Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Bitwise on all four components, so a NaN matches the same NaN while +0 and -0 differ.
    /// </summary>
    public readonly bool Equals(Vector4 other) =>
        StableHash.Same(x, other.x) && StableHash.Same(y, other.y) && StableHash.Same(z, other.z) && StableHash.Same(w, other.w);
    public override readonly bool Equals(object? obj) => obj is Vector4 other && Equals(other);
    /// <summary>
    /// Mixes the bits that Equals compares, in the order x, y, z, w, so equal values share a hash.
    /// Values that are merely close under == usually do not.
    /// </summary>
    public override readonly int GetHashCode() => StableHash.Bits(x, y, z, w);

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string? format)
    {
        format = Format.Or(format, "F2");
        return $"({Format.F(x, format)}, {Format.F(y, format)}, {Format.F(z, format)}, {Format.F(w, format)})";
    }
}
