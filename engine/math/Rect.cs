namespace Engine;

/// <summary>
/// A 2-D rectangle from (x, y) with width and height. The edge setters (xMin, yMax, min, ...)
/// move one edge and keep the opposite one. Contains is half-open: the min edges are inside,
/// the max edges are not, so rects that tile a grid never both claim a point. A rect with a
/// negative width or height contains nothing.
/// </summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }

    public static Rect zero => new(0f, 0f, 0f, 0f);

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) =>
        new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 position
    {
        readonly get => new(x, y);
        set { x = value.x; y = value.y; }
    }

    public Vector2 size
    {
        readonly get => new(width, height);
        set { width = value.x; height = value.y; }
    }

    /// <summary>Setting moves the rect, keeping its size.</summary>
    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set { x = value.x - width * 0.5f; y = value.y - height * 0.5f; }
    }

    public float xMin
    {
        readonly get => x;
        set { float oldMax = xMax; x = value; width = oldMax - value; }
    }

    public float xMax
    {
        readonly get => x + width;
        set => width = value - x;
    }

    public float yMin
    {
        readonly get => y;
        set { float oldMax = yMax; y = value; height = oldMax - value; }
    }

    public float yMax
    {
        readonly get => y + height;
        set => height = value - y;
    }

    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set { xMin = value.x; yMin = value.y; }
    }

    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set { xMax = value.x; yMax = value.y; }
    }

    /// <summary>Inside when xMin &lt;= p.x &lt; xMax and yMin &lt;= p.y &lt; yMax.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    /// <summary>True when the interiors overlap; rects that only share an edge do not.</summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    public static bool operator ==(Rect a, Rect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    public static bool operator !=(Rect a, Rect b) => !(a == b);

    public readonly bool Equals(Rect other) =>
        StableHash.Same(x, other.x) && StableHash.Same(y, other.y) && StableHash.Same(width, other.width) && StableHash.Same(height, other.height);
    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);
    public override readonly int GetHashCode() => StableHash.Bits(x, y, width, height);

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string? format)
    {
        format = Format.Or(format, "F2");
        return $"(x:{Format.F(x, format)}, y:{Format.F(y, format)}, width:{Format.F(width, format)}, height:{Format.F(height, format)})";
    }
}
