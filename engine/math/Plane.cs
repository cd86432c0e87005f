namespace Engine;

/// <summary>
/// An infinite plane: the points p with Dot(normal, p) + distance == 0. The normal is unit
/// length and points to the positive side.
/// </summary>
public struct Plane : IEquatable<Plane>
{
    public Vector3 normal;
    public float distance;

    /// <summary>Plane through point with the given normal.</summary>
    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        normal = inNormal.normalized;
        distance = -Vector3.Dot(normal, inPoint);
    }

    /// <summary>Plane with the given normal, offset d along it (Dot(normal, p) + d == 0).</summary>
    public Plane(Vector3 inNormal, float d)
    {
        normal = inNormal.normalized;
        distance = d;
    }

    /// <summary>Plane through three points; the normal is Cross(b - a, c - a), normalised.</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        normal = Vector3.Cross(b - a, c - a).normalized;
        distance = -Vector3.Dot(normal, a);
    }

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint) => this = new Plane(inNormal, inPoint);

    public void Set3Points(Vector3 a, Vector3 b, Vector3 c) => this = new Plane(a, b, c);

    /// <summary>The same plane facing the other way.</summary>
    public readonly Plane flipped => new() { normal = -normal, distance = -distance };

    public void Flip()
    {
        normal = -normal;
        distance = -distance;
    }

    /// <summary>Signed: positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(normal, point) + distance;

    /// <summary>True when the point is strictly on the positive side.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - normal * GetDistanceToPoint(point);

    /// <summary>
    /// Where the ray meets the plane. True only for hits in front of the origin. A parallel
    /// ray gives enter = 0; a plane behind gives false with the negative distance in enter.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float along = Vector3.Dot(ray.direction, normal);
        float toPlane = -GetDistanceToPoint(ray.origin);
        if (Maths.Approximately(along, 0f))
        {
            enter = 0f;
            return false;
        }
        enter = toPlane / along;
        return enter > 0f;
    }

    public readonly bool Equals(Plane other) => normal.Equals(other.normal) && StableHash.Same(distance, other.distance);
    public override readonly bool Equals(object? obj) => obj is Plane other && Equals(other);
    public override readonly int GetHashCode() => StableHash.Combine(normal.GetHashCode(), StableHash.Bits(distance));

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string? format) =>
        $"(normal:{normal.ToString(format)}, distance:{Format.F(distance, Format.Or(format, "F2"))})";
}
