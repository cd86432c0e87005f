/*
 * Holds the direction in a private field that the constructor and the property setter both
 * normalise, so distances given to GetPoint or returned by Plane.Raycast are true lengths.
 */
namespace Engine;

/// <summary>A half-line. The direction is always unit length (or zero if given zero).</summary>
public struct Ray : IEquatable<Ray>
{
    public Vector3 origin;
    /// <summary>
    /// Zero in a default Ray, which runs no constructor; GetPoint then stays at the origin.
    /// </summary>
    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = direction.normalized;
    }

    /// <summary>Normalised on assignment.</summary>
    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = value.normalized;
    }

    /// <summary>
    /// Not clamped, so a negative distance lands behind the origin. Origin (1, 0, 0) with direction
    /// set from (0, 0, 5) gives (1, 0, 2) at distance 2.
    /// </summary>
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    public readonly bool Equals(Ray other) => origin.Equals(other.origin) && _direction.Equals(other._direction);
    public override readonly bool Equals(object? obj) => obj is Ray other && Equals(other);
    public override readonly int GetHashCode() => StableHash.Combine(origin.GetHashCode(), _direction.GetHashCode());

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string? format) =>
        $"Origin: {origin.ToString(format)}, Dir: {_direction.ToString(format)}";
}
