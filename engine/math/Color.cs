/*
 * Represents a colour as four floats and supplies channel arithmetic, blending, colour space
 * conversion and a round trip through hue, saturation and value. Nothing clamps the channels:
 * constructors, operators and LerpUnclamped keep values below 0 or above 1, and only Lerp limits
 * its blend factor. Conversions to and from Vector4 map r, g, b, a to x, y, z, w, and the tolerant
 * comparison is borrowed from there. Equals and GetHashCode work on the stored floats instead, so
 * hashed collections do not depend on the tolerance.
 */
namespace Engine;

/// <summary>
/// A colour with float channels, normally 0..1 (HDR values above 1 are allowed).
/// <c>==</c> is tolerant like the vectors; <see cref="Equals(Color)"/> is bitwise.
/// </summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    /// <summary>
    /// Leaving out alpha means opaque.
    /// </summary>
    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color yellow => new(1f, 1f, 0f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => gray;
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Channels are numbered in r, g, b, a order, the same order as the Vector4 conversion.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Color index must be 0..3"),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Color index must be 0..3");
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>The largest of r, g and b (alpha is ignored).</summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>This sRGB colour converted to linear space; alpha unchanged.</summary>
    public readonly Color linear =>
        new(Maths.GammaToLinearSpace(r), Maths.GammaToLinearSpace(g), Maths.GammaToLinearSpace(b), a);

    /// <summary>This linear colour converted to sRGB space; alpha unchanged.</summary>
    public readonly Color gamma =>
        new(Maths.LinearToGammaSpace(r), Maths.LinearToGammaSpace(g), Maths.LinearToGammaSpace(b), a);

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    /// <summary>
    /// Multiplies channel by channel, alpha included, so tinting with a half-transparent colour
    /// also halves the alpha.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scaling affects alpha too: white * 0.5f is a half-transparent grey, not an opaque one.
    /// </summary>
    public static Color operator *(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator *(float f, Color c) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    public static Color operator /(Color c, float f) => new(c.r / f, c.g / f, c.b / f, c.a / f);

    /// <summary>
    /// The casts select Vector4's comparison. Without them the operator would call itself.
    /// </summary>
    public static bool operator ==(Color x, Color y) => (Vector4)x == (Vector4)y;
    public static bool operator !=(Color x, Color y) => !(x == y);

    public static Color Lerp(Color x, Color y, float t) => LerpUnclamped(x, y, Maths.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: going from 0.2 to 0.6 with t = 2 gives 1.0. Alpha is blended
    /// like the other channels, without premultiplying.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>Hue, saturation and value, each in 0..1 (hue 0 = red, wrapping at 1).</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float max = rgb.maxColorComponent;
        float min = MathF.Min(MathF.Min(rgb.r, rgb.g), rgb.b);
        float delta = max - min;
        v = max;
        // Black has no meaningful saturation, and the test avoids dividing by zero.
        s = max > 0f ? delta / max : 0f;
        // With all three channels equal there is no hue, so 0 is reported and the divisions by
        // delta below are never reached.
        if (delta <= 0f)
        {
            h = 0f;
            return;
        }
        float hue;
        // The exact comparison works because max is a copy of one of the channels. The largest
        // channel picks the base (red 0, green 2, blue 4) and the other two shift it by up to 1
        // either way, counted in sixths of the circle. For (1, 0.5, 0) this gives 0.5, and then
        // 0.5 / 6 = 0.083.
        if (max == rgb.r) hue = (rgb.g - rgb.b) / delta;
        else if (max == rgb.g) hue = 2f + (rgb.b - rgb.r) / delta;
        else hue = 4f + (rgb.r - rgb.g) / delta;
        hue /= 6f;
        // Only the red case can go negative, when blue exceeds green: (1, 0, 0.5) gives -0.083,
        // which wraps to 0.917.
        if (hue < 0f) hue += 1f;
        h = hue;
    }

    /// <summary>Opaque colour from hue, saturation and value in 0..1; hue wraps.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Without saturation the hue has no effect and the result is a grey of brightness v.
        if (s <= 0f) return new Color(v, v, v);
        // Keeps the fractional part, so 1.25 and -0.75 both become 0.25.
        h -= MathF.Floor(h);
        float sector = h * 6f;
        // Splits the hue circle into six sectors; i is the sector and f the position inside it.
        int i = (int)MathF.Floor(sector);
        float f = sector - i;
        // p is the lowest channel, q falls from v to p across a sector and t rises from p to v.
        // With h = 0.083, s = 1 and v = 1, f is 0.5 and t is 0.5, giving back (1, 0.5, 0).
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        // The remainder matters for a tiny negative hue: adding 1 can round to exactly 1, which
        // makes i equal to 6 and must land on red again.
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public readonly bool Equals(Color other) =>
        StableHash.Same(r, other.r) && StableHash.Same(g, other.g) && StableHash.Same(b, other.b) && StableHash.Same(a, other.a);
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    /// <summary>
    /// Hashes the same four channels that Equals compares; the two must change together.
    /// </summary>
    public override readonly int GetHashCode() => StableHash.Bits(r, g, b, a);

    public override readonly string ToString() => ToString("F3");

    public readonly string ToString(string? format)
    {
        format = Format.Or(format, "F3");
        return $"RGBA({Format.F(r, format)}, {Format.F(g, format)}, {Format.F(b, format)}, {Format.F(a, format)})";
    }
}
