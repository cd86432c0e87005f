/*
 * Provides the 3-D vector maths that the 2-D type also leans on for its normalising threshold and
 * damping. Plain arithmetic works per component, while the turning methods, SlerpUnclamped and
 * RotateTowards, split a vector into length and unit direction, rotate the direction with a
 * Quaternion about the cross product and then put the length back. Vectors too short to have a
 * direction are handled before each such split. SmoothDamp advances a damped spring by one time
 * step and keeps its only state in the caller's velocity variable.
 */
namespace Engine;

/// <summary>
/// A 3-D vector or point. The world is left-handed: +X right, +Y up, +Z forward.
/// <c>==</c> is tolerant (squared distance below 1e-10); <see cref="Equals(Vector3)"/> is exact
/// and bitwise, so it pairs with <see cref="GetHashCode"/> for dictionary keys.
/// </summary>
public struct Vector3 : IEquatable<Vector3>
{
    /// <summary>
    /// Lengths at or below this normalise to zero. Vector2 and Vector4 use it too, so changing it
    /// moves the cut-off for all three types.
    /// </summary>
    internal const float NormalizeEpsilon = 1e-5f;
    private const float EqualitySqr = 1e-10f;
    private const float NearZeroSqr = NormalizeEpsilon * NormalizeEpsilon;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Vector3 index must be 0..2"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Vector3 index must be 0..2");
            }
        }
    }

    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);

    /// <summary>Unit-length copy; zero when the magnitude is below 1e-5.</summary>
    public readonly Vector3 normalized => Normalize(this);

    /// <summary>
    /// Replaces the struct in place; use normalized to leave the variable alone.
    /// </summary>
    public void Normalize() => this = Normalize(this);

    public void Set(float newX, float newY, float newZ) { x = newX; y = newY; z = newZ; }

    public static Vector3 Normalize(Vector3 value)
    {
        float mag = value.magnitude;
        // Written as "greater than" so that a NaN length falls through to zero as well as a tiny
        // one.
        return mag > NormalizeEpsilon ? value / mag : zero;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>
    /// Closeness is not transitive and is not reflected in the hash, so use Equals where values are
    /// grouped or looked up.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < EqualitySqr;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public void Scale(Vector3 scale) { x *= scale.x; y *= scale.y; z *= scale.z; }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>(a.y*b.z - a.z*b.y, a.z*b.x - a.x*b.z, a.x*b.y - a.y*b.x); Cross(up, forward) == right.</summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Maths.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 delta = target - current;
        float sqr = delta.sqrMagnitude;
        // The first test avoids 0/0 when already there. The second lands exactly on the target
        // instead of overshooting, and skips negative steps, whose square would hide their sign.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sqr = vector.sqrMagnitude;
        // A zero vector always returns here, so the division below never sees a zero length. An
        // infinite limit also returns the vector unchanged, which SmoothDamp relies on when there
        // is no speed limit.
        if (sqr <= maxLength * maxLength) return vector;
        return vector / MathF.Sqrt(sqr) * maxLength;
    }

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector is shorter than 1e-5.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // Near zero means the same as for normalising: no direction, so no angle.
        float sqrFrom = from.sqrMagnitude, sqrTo = to.sqrMagnitude;
        if (sqrFrom < NearZeroSqr || sqrTo < NearZeroSqr) return 0f;
        float denominator = MathF.Sqrt(sqrFrom * sqrTo);
        // Keeps rounding error from taking the cosine outside -1..1, for which Acos gives NaN.
        float dot = Maths.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Maths.Rad2Deg;
    }

    /// <summary>Angle from 'from' to 'to' in degrees, negative when the turn is clockwise about axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        // Only the side on which axis lies matters, not its length. From forward to right the
        // cross product is up, so about up the angle is +90, and with the vectors swapped it is
        // -90. A product of 0 keeps the positive angle.
        return Dot(axis, Cross(from, to)) < 0f ? -angle : angle;
    }

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sqr = onNormal.sqrMagnitude;
        // Without a usable normal there is nothing to project onto, and the division below would
        // blow up.
        if (sqr < Maths.Epsilon) return zero;
        // Dividing by the squared length means onNormal need not be a unit vector: (3, 4, 0) onto
        // (2, 0, 0) gives 6 / 4 = 1.5, hence (3, 0, 0).
        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    /// <summary>
    /// Removes the part along the normal, so a near-zero normal leaves the vector unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    /// <summary>Mirror a direction off a plane with the given (unit) normal.</summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) =>
        inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    /// <summary>
    /// Spherical interpolation of direction with linear interpolation of length; t clamped.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Maths.Clamp01(t));

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float magA = a.magnitude, magB = b.magnitude;
        // A near-zero vector has no direction to turn from or to, so the blend is a straight line.
        if (magA < NormalizeEpsilon || magB < NormalizeEpsilon) return LerpUnclamped(a, b, t);
        Vector3 dirA = a / magA, dirB = b / magB;
        // Length is blended apart from direction: lengths 2 and 4 at t = 0.5 give 3.
        float length = magA + (magB - magA) * t;
        float dot = Maths.Clamp(Dot(dirA, dirB), -1f, 1f);
        // Below about 1.8 degrees the cross product is too small to give a reliable axis. A
        // straight blend is close enough there, and normalising it restores unit length before
        // scaling.
        if (dot > 0.9995f) return Normalize(LerpUnclamped(dirA, dirB, t)) * length;

        float theta = MathF.Acos(dot);
        Vector3 axis = Cross(dirA, dirB);
        // Nearly parallel vectors have already returned, so a vanishing cross product here means
        // opposite ones. The fallback uses right unless dirA lies close to the x axis, and then
        // up, so that the new product cannot vanish too.
        if (axis.sqrMagnitude < 1e-12f)
        {
            // Opposite directions: any perpendicular axis is as good as any other.
            axis = Cross(dirA, MathF.Abs(dirA.x) < 0.9f ? right : up);
        }
        // The axis is not normalised here; its length varies with the angle. From right to up the
        // angle is 90 degrees, so t = 0.5 turns dirA by 45.
        Vector3 rotated = Quaternion.AngleAxis(theta * t * Maths.Rad2Deg, axis) * dirA;
        return rotated * length;
    }

    /// <summary>
    /// Turn current towards target by at most maxRadiansDelta (radians) while moving its
    /// length by at most maxMagnitudeDelta.
    /// </summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float magCur = current.magnitude, magTarget = target.magnitude;
        float newMag = Maths.MoveTowards(magCur, magTarget, maxMagnitudeDelta);
        // With no direction on one side there is no angle to limit, so only the magnitude limit
        // applies.
        if (magCur < NormalizeEpsilon || magTarget < NormalizeEpsilon)
            return MoveTowards(current, target, maxMagnitudeDelta);

        Vector3 dirCur = current / magCur, dirTarget = target / magTarget;
        float angle = MathF.Acos(Maths.Clamp(Dot(dirCur, dirTarget), -1f, 1f));
        // Finishes on the target direction rather than turning past it. The tiny-angle test also
        // covers a zero step between matching directions, which have no cross product to turn
        // about.
        if (angle <= maxRadiansDelta || angle < 1e-6f) return dirTarget * newMag;

        Vector3 axis = Cross(dirCur, dirTarget);
        // Opposite directions leave the axis undefined, so a perpendicular one is picked, as in
        // SlerpUnclamped.
        if (axis.sqrMagnitude < 1e-12f) axis = Cross(dirCur, MathF.Abs(dirCur.x) < 0.9f ? right : up);
        return Quaternion.AngleAxis(maxRadiansDelta * Maths.Rad2Deg, axis) * dirCur * newMag;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity,
        float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref currentVelocity, smoothTime, float.PositiveInfinity, deltaTime);

    /// <summary>
    /// The vector form of <see cref="Maths.SmoothDamp(float, float, ref float, float, float, float)"/>:
    /// the same spring per component, with maxSpeed limiting the length of the whole change and
    /// the overshoot check made along the direction of travel.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity,
        float smoothTime, float maxSpeed, float deltaTime)
    {
        // The floor keeps the division on the next line finite when smoothTime is zero or
        // negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        // A local scalar, not the x component. With deltaTime 0 it is 0, the decay factor is 1,
        // and position and velocity stay as they were.
        float x = omega * deltaTime;
        // A cheap approximation of e to the power -x: for x = 0.2 it gives 0.8190 against 0.8187.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        // Saved because target is moved below when the change is clamped, while the overshoot
        // check needs the real one.
        Vector3 originalTarget = target;
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        target = current - change;

        // Velocity and output both use temp, so it is computed before currentVelocity is
        // overwritten. From rest at 0 towards 1 with smoothTime 0.2 and deltaTime 0.02: omega is
        // 10, temp is -0.2, the velocity becomes about 1.64 and the output about 0.017.
        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;

        // A positive dot product means the output lies beyond the target as seen from the start.
        // Snapping back and clearing the velocity stops the next call from carrying on past it.
        if (Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            output = originalTarget;
            currentVelocity = zero;
        }
        return output;
    }

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);
    /// <summary>
    /// Drops z without a cast, so a Vector3 passed where a Vector2 is expected compiles and loses
    /// its depth.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    /// <summary>
    /// Components are copied as they are, with no change of axes or handedness.
    /// </summary>
    public readonly System.Numerics.Vector3 ToNumerics() => new(x, y, z);
    public static Vector3 FromNumerics(System.Numerics.Vector3 v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Compares the same bits that GetHashCode mixes, so equal values always share a hash; +0 and
    /// -0 count as different.
    /// </summary>
    public readonly bool Equals(Vector3 other) =>
        StableHash.Same(x, other.x) && StableHash.Same(y, other.y) && StableHash.Same(z, other.z);

    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);
    public override readonly int GetHashCode() => StableHash.Bits(x, y, z);

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string? format)
    {
        format = Format.Or(format, "F2");
        return $"({Format.F(x, format)}, {Format.F(y, format)}, {Format.F(z, format)})";
    }
}
