/*
 * Does whole-number 2-D maths for cells and pixels, with arithmetic kept in int until a length is
 * wanted as a float. Conversion to Vector2 is implicit, but the way back goes through FloorToInt,
 * RoundToInt or CeilToInt, so the caller has to choose the rounding. Equals defers to the exact ==
 * operator and the hash is built from the same two components, so all of them agree and the type
 * works as a dictionary key.
 */
namespace Engine;

/// <summary>An integer 2-D vector, for grid cells and pixel coordinates. Equality is exact.</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x;
    public int y;

    public Vector2Int(int x, int y) { this.x = x; this.y = y; }

    public static Vector2Int zero => new(0, 0);
    public static Vector2Int one => new(1, 1);
    public static Vector2Int up => new(0, 1);
    public static Vector2Int down => new(0, -1);
    public static Vector2Int left => new(-1, 0);
    public static Vector2Int right => new(1, 0);

    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Vector2Int index must be 0..1"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Vector2Int index must be 0..1");
            }
        }
    }

    /// <summary>
    /// The squares and their sum are computed in int, so the total must stay within 2147483647;
    /// components from -32767 to 32767 always fit.
    /// </summary>
    public readonly int sqrMagnitude => x * x + y * y;
    /// <summary>
    /// The sum is formed in int and only then converted for the root, so it has the same range as
    /// sqrMagnitude.
    /// </summary>
    public readonly float magnitude => MathF.Sqrt(x * x + y * y);

    public void Set(int newX, int newY) { x = newX; y = newY; }

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);
    public static Vector2Int operator -(Vector2Int a) => new(-a.x, -a.y);
    public static Vector2Int operator *(Vector2Int a, int d) => new(a.x * d, a.y * d);
    public static Vector2Int operator *(int d, Vector2Int a) => new(a.x * d, a.y * d);
    public static Vector2Int operator *(Vector2Int a, Vector2Int b) => new(a.x * b.x, a.y * b.y);
    /// <summary>Integer division, truncating toward zero.</summary>
    public static Vector2Int operator /(Vector2Int a, int d) => new(a.x / d, a.y / d);

    public static bool operator ==(Vector2Int a, Vector2Int b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2Int a, Vector2Int b) => !(a == b);

    public static Vector2Int Scale(Vector2Int a, Vector2Int b) => new(a.x * b.x, a.y * b.y);
    public static float Distance(Vector2Int a, Vector2Int b) => (a - b).magnitude;
    public static Vector2Int Min(Vector2Int a, Vector2Int b) => new(Math.Min(a.x, b.x), Math.Min(a.y, b.y));
    public static Vector2Int Max(Vector2Int a, Vector2Int b) => new(Math.Max(a.x, b.x), Math.Max(a.y, b.y));

    /// <summary>
    /// Changes this value in place and treats each axis separately: (5, -2) limited to (0, 0)..(3,
    /// 3) becomes (3, 0).
    /// </summary>
    public void Clamp(Vector2Int min, Vector2Int max)
    {
        x = Maths.Clamp(x, min.x, max.x);
        y = Maths.Clamp(y, min.y, max.y);
    }

    /// <summary>
    /// Flooring differs from a cast for negative input: -0.5 belongs to cell -1, while a cast would
    /// put it in cell 0 together with 0.5.
    /// </summary>
    public static Vector2Int FloorToInt(Vector2 v) => new(Maths.FloorToInt(v.x), Maths.FloorToInt(v.y));
    /// <summary>Rounds half to even, like <see cref="Maths.RoundToInt"/>.</summary>
    public static Vector2Int RoundToInt(Vector2 v) => new(Maths.RoundToInt(v.x), Maths.RoundToInt(v.y));
    public static Vector2Int CeilToInt(Vector2 v) => new(Maths.CeilToInt(v.x), Maths.CeilToInt(v.y));

    /// <summary>
    /// Floats hold whole numbers exactly only up to 16777216 in size; larger components may be
    /// rounded.
    /// </summary>
    public static implicit operator Vector2(Vector2Int v) => new(v.x, v.y);

    public readonly bool Equals(Vector2Int other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector2Int other && Equals(other);
    /// <summary>
    /// Combine depends on order, so mirrored cells such as (1, 2) and (2, 1) get different hashes.
    /// </summary>
    public override readonly int GetHashCode() => StableHash.Combine(x, y);

    public override readonly string ToString() => ToString(null);

    /// <summary>
    /// A null format gives the plain integer form, and the invariant culture keeps the text the
    /// same whatever the user's locale.
    /// </summary>
    public readonly string ToString(string? format) =>
        $"({x.ToString(format, System.Globalization.CultureInfo.InvariantCulture)}, {y.ToString(format, System.Globalization.CultureInfo.InvariantCulture)})";
}
