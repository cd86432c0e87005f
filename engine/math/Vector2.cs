/*
 * Does float maths on 2-D points and directions as a mutable value type. Operators and static
 * methods return new values, while Set, Scale, Normalize and the indexer's setter change the
 * variable they are called on. Two kinds of equality sit side by side: the operators compare by
 * distance, whereas Equals and GetHashCode both work on the raw bits through StableHash and so
 * agree with each other. SmoothDamp has no spring of its own; it widens its arguments to Vector3,
 * runs the 3-D version and narrows the results.
 */
namespace Engine;

/// <summary>
/// A 2-D vector or point (+X right, +Y up). <c>==</c> is tolerant (squared distance below
/// 1e-10); <see cref="Equals(Vector2)"/> is exact and bitwise.
/// </summary>
public struct Vector2 : IEquatable<Vector2>
{
    private const float EqualitySqr = 1e-10f;
    /// <summary>
    /// The normalising threshold squared, so that Angle can test squared lengths without taking a
    /// root first.
    /// </summary>
    private const float NearZeroSqr = Vector3.NormalizeEpsilon * Vector3.NormalizeEpsilon;

    public float x;
    public float y;

    public Vector2(float x, float y) { this.x = x; this.y = y; }

    /// <summary>
    /// Each read of these properties builds a new value, so a caller that changes its copy cannot
    /// alter the constant for others.
    /// </summary>
    public static Vector2 zero => new(0f, 0f);
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Vector2 index must be 0..1"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Vector2 index must be 0..1");
            }
        }
    }

    public readonly float sqrMagnitude => x * x + y * y;
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);

    /// <summary>Unit-length copy; zero when the magnitude is below 1e-5.</summary>
    public readonly Vector2 normalized => Normalize(this);

    /// <summary>
    /// Overwrites the whole struct with the static result. Called through a readonly field it would
    /// change only a temporary copy.
    /// </summary>
    public void Normalize() => this = Normalize(this);

    public void Set(float newX, float newY) { x = newX; y = newY; }

    public static Vector2 Normalize(Vector2 value)
    {
        float mag = value.magnitude;
        // The test guards the division: a zero vector has no direction and comes back as zero. A
        // NaN magnitude also fails the comparison and gives zero.
        return mag > Vector3.NormalizeEpsilon ? value / mag : zero;
    }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>Component-wise product, the same as <see cref="Scale(Vector2, Vector2)"/>.</summary>
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    /// <summary>Component-wise quotient.</summary>
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);

    /// <summary>
    /// Being tolerant, this is not transitive: on the x axis 0 matches 0.000008, and that matches
    /// 0.000016, yet 0 does not match 0.000016. Values that match here may still have different
    /// hash codes.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < EqualitySqr;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public void Scale(Vector2 scale) { x *= scale.x; y *= scale.y; }

    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Maths.Clamp01(t));
    /// <summary>
    /// t is not limited, so values outside 0..1 extrapolate: from 2 to 6 with t = 1.5 gives 8.
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 delta = target - current;
        float sqr = delta.sqrMagnitude;
        // The zero test prevents a division by zero below. The sign test is needed because
        // squaring would make a negative step look like a long positive one; a negative step
        // instead moves away from the target.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        // From (0, 0) towards (3, 4) with a step of 2, the distance is 5 and the result is (1.2,
        // 1.6).
        return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float sqr = vector.sqrMagnitude;
        // Comparing squares saves the root for vectors already short enough, and a zero vector
        // returns here, before the division.
        if (sqr <= maxLength * maxLength) return vector;
        return vector / MathF.Sqrt(sqr) * maxLength;
    }

    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector is shorter than 1e-5.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        // Near zero means the same as for normalising: no direction, so no angle.
        float sqrFrom = from.sqrMagnitude, sqrTo = to.sqrMagnitude;
        if (sqrFrom < NearZeroSqr || sqrTo < NearZeroSqr) return 0f;
        float denominator = MathF.Sqrt(sqrFrom * sqrTo);
        // Rounding can push the cosine of parallel vectors slightly past 1, where Acos would
        // return NaN, hence the clamp.
        float dot = Maths.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Maths.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive when 'to' is counter-clockwise from 'from'.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float angle = Angle(from, to);
        // The expression is the z component of the 3-D cross product: (1, 0) to (0, -1) gives -1,
        // so -90 degrees. Parallel and opposite vectors give 0 and keep the positive angle, so a
        // half turn is reported as 180.
        return from.x * to.y - from.y * to.x < 0f ? -angle : angle;
    }

    /// <summary>The vector turned 90 degrees counter-clockwise.</summary>
    public static Vector2 Perpendicular(Vector2 inDirection) => new(-inDirection.y, inDirection.x);

    /// <summary>
    /// Expects a unit normal, as the result is not divided by its length: (1, -1) off (0, 1) gives
    /// (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal) =>
        inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    /// <summary>
    /// An infinite maxSpeed means no speed limit. The caller must keep currentVelocity between
    /// calls, since it carries the motion from one step to the next.
    /// </summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity,
        float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>See <see cref="Vector3.SmoothDamp(Vector3, Vector3, ref Vector3, float, float, float)"/>.</summary>
    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity,
        float smoothTime, float maxSpeed, float deltaTime)
    {
        // A ref argument cannot be converted implicitly, so the velocity goes through a Vector3
        // local and must be copied back afterwards. The conversions start z at 0, so it adds
        // nothing to lengths or dot products.
        Vector3 velocity = currentVelocity;
        Vector3 result = Vector3.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);
        currentVelocity = velocity;
        return result;
    }

    public readonly System.Numerics.Vector2 ToNumerics() => new(x, y);
    public static Vector2 FromNumerics(System.Numerics.Vector2 v) => new(v.X, v.Y);

    /// <summary>
    /// Comparing bits makes a NaN equal to a NaN with the same bits, and keeps +0 and -0 apart, in
    /// step with GetHashCode.
    /// </summary>
    public readonly bool Equals(Vector2 other) => StableHash.Same(x, other.x) && StableHash.Same(y, other.y);
    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);
    public override readonly int GetHashCode() => StableHash.Bits(x, y);

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string? format)
    {
        format = Format.Or(format, "F2");
        return $"({Format.F(x, format)}, {Format.F(y, format)})";
    }
}
