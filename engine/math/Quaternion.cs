namespace Engine;

/// <summary>
/// A rotation. In this left-handed world a positive angle about an axis turns clockwise when
/// looking along the axis: Euler(0, 90, 0) turns forward (+Z) to right (+X).
/// Euler angles are degrees and apply Z first, then X, then Y (q = qY * qX * qZ).
/// <c>==</c> compares rotations (q and -q are equal); <see cref="Equals(Quaternion)"/> is bitwise.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    private const float DotEqualityEpsilon = 1e-6f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Quaternion index must be 0..3"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Quaternion index must be 0..3");
            }
        }
    }

    public void Set(float newX, float newY, float newZ, float newW) { x = newX; y = newY; z = newZ; w = newW; }

    // ---- construction ----------------------------------------------------------------

    /// <summary>Rotation of angle degrees about axis (any length; zero axis gives identity).</summary>
    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        if (n.sqrMagnitude == 0f) return identity;
        float half = angle * Maths.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    /// <summary>Degrees; Z is applied first, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        float hx = x * Maths.Deg2Rad * 0.5f, hy = y * Maths.Deg2Rad * 0.5f, hz = z * Maths.Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0f, 0f, MathF.Cos(hx));
        var qy = new Quaternion(0f, MathF.Sin(hy), 0f, MathF.Cos(hy));
        var qz = new Quaternion(0f, 0f, MathF.Sin(hz), MathF.Cos(hz));
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>
    /// Euler angles in degrees, each in 0..360, such that Euler(eulerAngles) is this rotation.
    /// Setting replaces the rotation.
    /// </summary>
    public Vector3 eulerAngles
    {
        readonly get
        {
            Quaternion q = normalized;
            float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
            float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
            float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;

            // Elements of R = Ry * Rx * Rz that isolate each angle.
            float m12 = 2f * (yz - wx);
            float sinX = Maths.Clamp(-m12, -1f, 1f);
            float ax, ay, az;
            if (MathF.Abs(sinX) < 0.99999f)
            {
                ax = MathF.Asin(sinX);
                ay = MathF.Atan2(2f * (xz + wy), 1f - 2f * (xx + yy)); // m02, m22
                az = MathF.Atan2(2f * (xy + wz), 1f - 2f * (xx + zz)); // m10, m11
            }
            else
            {
                // Looking straight up or down: Y and Z turn about the same axis, so put it all in Y.
                ax = MathF.Sign(sinX) * MathF.PI * 0.5f;
                ay = MathF.Atan2(-(2f * (xz - wy)), 1f - 2f * (yy + zz)); // -m20, m00
                az = 0f;
            }
            return new Vector3(WrapDegrees(ax * Maths.Rad2Deg), WrapDegrees(ay * Maths.Rad2Deg), WrapDegrees(az * Maths.Rad2Deg));
        }
        set => this = Euler(value);
    }

    private static float WrapDegrees(float degrees)
    {
        float r = degrees - MathF.Floor(degrees / 360f) * 360f;
        return r >= 360f || r < 0f ? 0f : r;
    }

    /// <summary>The angle in degrees and the unit axis of this rotation.</summary>
    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        Quaternion q = normalized;
        if (q.w < 0f) q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
        angle = 2f * MathF.Acos(Maths.Clamp(q.w, -1f, 1f)) * Maths.Rad2Deg;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        axis = s < 1e-6f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    /// <summary>
    /// The rotation whose +Z points along forward with +Y as close to up as possible.
    /// Zero or non-finite forward gives identity; forward parallel to up gives the shortest
    /// turn from +Z onto forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        if (!IsFinite(forward)) return identity;
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude == 0f) return identity;
        if (!IsFinite(upwards)) upwards = Vector3.up;

        Vector3 r = Vector3.Cross(upwards, f);
        float rMag = r.magnitude;
        if (rMag < 1e-6f) return FromToRotation(Vector3.forward, f);
        r /= rMag;
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public void SetLookRotation(Vector3 view) => this = LookRotation(view);
    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);

    /// <summary>The shortest rotation taking fromDirection onto toDirection.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        Vector3 a = fromDirection.normalized, b = toDirection.normalized;
        if (a.sqrMagnitude == 0f || b.sqrMagnitude == 0f) return identity;
        float dot = Vector3.Dot(a, b);
        if (dot >= 1f - 1e-6f) return identity;
        if (dot <= -1f + 1e-6f)
        {
            Vector3 axis = Vector3.Cross(a, MathF.Abs(a.x) < 0.9f ? Vector3.right : Vector3.up).normalized;
            return new Quaternion(axis.x, axis.y, axis.z, 0f);
        }
        Vector3 c = Vector3.Cross(a, b);
        return new Quaternion(c.x, c.y, c.z, 1f + dot).normalized;
    }

    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection) =>
        this = FromToRotation(fromDirection, toDirection);

    // Rotation whose columns are the given orthonormal right, up and forward axes.
    internal static Quaternion FromBasis(Vector3 right, Vector3 up, Vector3 forward)
    {
        float m00 = right.x, m10 = right.y, m20 = right.z;
        float m01 = up.x, m11 = up.y, m21 = up.z;
        float m02 = forward.x, m12 = forward.y, m22 = forward.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.normalized;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    // ---- algebra ---------------------------------------------------------------------

    /// <summary>The opposite rotation. Handles non-unit input; a zero quaternion gives identity.</summary>
    public static Quaternion Inverse(Quaternion rotation)
    {
        float sqr = Dot(rotation, rotation);
        if (sqr == 0f || !float.IsFinite(sqr)) return identity;
        float inv = 1f / sqr;
        return new Quaternion(-rotation.x * inv, -rotation.y * inv, -rotation.z * inv, rotation.w * inv);
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>The angle in degrees between two rotations, 0..180.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return dot > 1f - DotEqualityEpsilon ? 0f : MathF.Acos(dot) * 2f * Maths.Rad2Deg;
    }

    /// <summary>Unit-length copy; identity when the quaternion is (near) zero.</summary>
    public readonly Quaternion normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    public static Quaternion Normalize(Quaternion q)
    {
        float mag = MathF.Sqrt(Dot(q, q));
        if (mag < Vector3.NormalizeEpsilon || !float.IsFinite(mag)) return identity;
        return new Quaternion(q.x / mag, q.y / mag, q.z / mag, q.w / mag);
    }

    /// <summary>Spherical interpolation along the shorter arc; t clamped to 0..1.</summary>
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Maths.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = a.normalized;
        b = b.normalized;
        float dot = Dot(a, b);
        if (dot < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }
        if (dot > 0.9995f) return LerpUnclamped(a, b, t);

        float theta = MathF.Acos(MathF.Min(dot, 1f));
        float sinTheta = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sinTheta;
        float wb = MathF.Sin(t * theta) / sinTheta;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb).normalized;
    }

    /// <summary>Component lerp along the shorter arc, normalised; t clamped to 0..1.</summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Maths.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return new Quaternion(
            a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t,
            a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).normalized;
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    /// <summary>Composition: (a * b) * v == a * (b * v), so b applies first.</summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>Rotates the vector.</summary>
    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        // v' = v + w t + q x t, with t = 2 (q x v)
        float qx = rotation.x, qy = rotation.y, qz = rotation.z, qw = rotation.w;
        float tx = 2f * (qy * point.z - qz * point.y);
        float ty = 2f * (qz * point.x - qx * point.z);
        float tz = 2f * (qx * point.y - qy * point.x);
        return new Vector3(
            point.x + qw * tx + (qy * tz - qz * ty),
            point.y + qw * ty + (qz * tx - qx * tz),
            point.z + qw * tz + (qx * ty - qy * tx));
    }

    /// <summary>Same rotation: |Dot| above 1 - 1e-6, so q and -q compare equal.</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => MathF.Abs(Dot(a, b)) > 1f - DotEqualityEpsilon;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly System.Numerics.Quaternion ToNumerics() => new(x, y, z, w);
    public static Quaternion FromNumerics(System.Numerics.Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public readonly bool Equals(Quaternion other) =>
        StableHash.Same(x, other.x) && StableHash.Same(y, other.y) && StableHash.Same(z, other.z) && StableHash.Same(w, other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);
    public override readonly int GetHashCode() => StableHash.Bits(x, y, z, w);

    public override readonly string ToString() => ToString("F5");

    public readonly string ToString(string? format)
    {
        format = Format.Or(format, "F5");
        return $"({Format.F(x, format)}, {Format.F(y, format)}, {Format.F(z, format)}, {Format.F(w, format)})";
    }
}
