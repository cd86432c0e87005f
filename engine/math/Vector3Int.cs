/*
 * Does whole-number 3-D maths for voxel and grid positions, staying in int until a length is asked
 * for. It widens to Vector3 implicitly, whereas coming back requires a choice between flooring,
 * rounding and ceiling, and going down to Vector2Int needs a cast. Equality has one meaning
 * throughout: Equals calls ==, which compares the three components that the hash also mixes.
 */
namespace Engine;

/// <summary>An integer 3-D vector, for voxel and grid coordinates. Equality is exact.</summary>
public struct Vector3Int : IEquatable<Vector3Int>
{
    public int x;
    public int y;
    public int z;

    public Vector3Int(int x, int y, int z) { this.x = x; this.y = y; this.z = z; }
    public Vector3Int(int x, int y) : this(x, y, 0) { }

    public static Vector3Int zero => new(0, 0, 0);
    public static Vector3Int one => new(1, 1, 1);
    public static Vector3Int up => new(0, 1, 0);
    public static Vector3Int down => new(0, -1, 0);
    public static Vector3Int left => new(-1, 0, 0);
    public static Vector3Int right => new(1, 0, 0);
    public static Vector3Int forward => new(0, 0, 1);
    public static Vector3Int back => new(0, 0, -1);

    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Vector3Int index must be 0..2"),
        };
        // Writes one axis of the variable itself, which lets loops treat the axes alike; an index
        // outside 0..2 throws and leaves the value unchanged.
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Vector3Int index must be 0..2");
            }
        }
    }

    /// <summary>
    /// The sum is formed in int and must not exceed 2147483647, which holds for components from
    /// -26754 to 26754.
    /// </summary>
    public readonly int sqrMagnitude => x * x + y * y + z * z;
    /// <summary>
    /// The root is taken of the int sum, so the range of sqrMagnitude applies here as well.
    /// </summary>
    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);

    public void Set(int newX, int newY, int newZ) { x = newX; y = newY; z = newZ; }

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3Int operator -(Vector3Int a) => new(-a.x, -a.y, -a.z);
    public static Vector3Int operator *(Vector3Int a, int d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3Int operator *(int d, Vector3Int a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3Int operator *(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    /// <summary>Integer division, truncating toward zero.</summary>
    public static Vector3Int operator /(Vector3Int a, int d) => new(a.x / d, a.y / d, a.z / d);

    public static bool operator ==(Vector3Int a, Vector3Int b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3Int a, Vector3Int b) => !(a == b);

    public static Vector3Int Scale(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    /// <summary>
    /// Subtracts in int first, so it is the differences between the points, not their positions,
    /// that must stay in the range of sqrMagnitude.
    /// </summary>
    public static float Distance(Vector3Int a, Vector3Int b) => (a - b).magnitude;
    public static Vector3Int Min(Vector3Int a, Vector3Int b) => new(Math.Min(a.x, b.x), Math.Min(a.y, b.y), Math.Min(a.z, b.z));
    public static Vector3Int Max(Vector3Int a, Vector3Int b) => new(Math.Max(a.x, b.x), Math.Max(a.y, b.y), Math.Max(a.z, b.z));

    /// <summary>
    /// Limits each axis on its own and in place: (9, 1, -4) limited to (0, 0, 0)..(7, 7, 7) becomes
    /// (7, 1, 0).
    /// </summary>
    public void Clamp(Vector3Int min, Vector3Int max)
    {
        x = Maths.Clamp(x, min.x, max.x);
        y = Maths.Clamp(y, min.y, max.y);
        z = Maths.Clamp(z, min.z, max.z);
    }

    /// <summary>
    /// Rounds down on both sides of zero, so cells keep equal width: -0.25 falls in cell -1 and
    /// 0.25 in cell 0.
    /// </summary>
    public static Vector3Int FloorToInt(Vector3 v) => new(Maths.FloorToInt(v.x), Maths.FloorToInt(v.y), Maths.FloorToInt(v.z));
    /// <summary>Rounds half to even, like <see cref="Maths.RoundToInt"/>.</summary>
    public static Vector3Int RoundToInt(Vector3 v) => new(Maths.RoundToInt(v.x), Maths.RoundToInt(v.y), Maths.RoundToInt(v.z));
    /// <summary>
    /// Paired with FloorToInt on the lower corner, this gives whole-number bounds that enclose a
    /// float box.
    /// </summary>
    public static Vector3Int CeilToInt(Vector3 v) => new(Maths.CeilToInt(v.x), Maths.CeilToInt(v.y), Maths.CeilToInt(v.z));

    /// <summary>
    /// Components beyond 16777216 in size may lose their last digits as floats.
    /// </summary>
    public static implicit operator Vector3(Vector3Int v) => new(v.x, v.y, v.z);
    /// <summary>z is dropped.</summary>
    public static explicit operator Vector2Int(Vector3Int v) => new(v.x, v.y);

    public readonly bool Equals(Vector3Int other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Vector3Int other && Equals(other);
    /// <summary>
    /// Mixing is nested in the order x, y, z, so swapping two different components normally changes
    /// the hash; keep the order, as it decides the value.
    /// </summary>
    public override readonly int GetHashCode() => StableHash.Combine(StableHash.Combine(x, y), z);

    public override readonly string ToString() => ToString(null);

    public readonly string ToString(string? format)
    {
        // The invariant culture keeps signs and digits independent of the user's locale; a null
        // format prints plain integers.
        var c = System.Globalization.CultureInfo.InvariantCulture;
        return $"({x.ToString(format, c)}, {y.ToString(format, c)}, {z.ToString(format, c)})";
    }
}
