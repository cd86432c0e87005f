/*
 * Stores a colour in four bytes and converts implicitly to and from the float Color. Going to
 * bytes loses range and precision, since values are clamped and rounded, while a byte colour
 * survives the trip to Color and back unchanged. Blending runs in float for each channel and
 * returns to bytes at the end. Unlike Color, equality is exact for both == and Equals.
 */
namespace Engine;

/// <summary>A colour with byte channels (0..255), for pixels and compact storage.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public byte this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Color32 index must be 0..3"),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Color32 index must be 0..3");
            }
        }
    }

    /// <summary>Channels are clamped to 0..1, scaled by 255 and rounded half to even.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Dividing by 255 rather than 256 makes byte 255 map to exactly 1.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    public static Color32 Lerp(Color32 x, Color32 y, float t) => LerpUnclamped(x, y, Maths.Clamp01(t));

    /// <summary>Interpolates in float and rounds; results outside 0..255 are clamped.</summary>
    public static Color32 LerpUnclamped(Color32 x, Color32 y, float t) => new(
        LerpByte(x.r, y.r, t), LerpByte(x.g, y.g, t), LerpByte(x.b, y.b, t), LerpByte(x.a, y.a, t));

    /// <summary>
    /// The bytes widen to int, so to - from can be negative for a falling channel. From 10 to 20
    /// with t = 0.25 gives 12.5, which rounds to the even 12. Clamping comes before the cast
    /// because a cast would wrap 256 to 0.
    /// </summary>
    private static byte LerpByte(byte from, byte to, float t) =>
        (byte)Maths.Clamp(Maths.RoundToInt(from + (to - from) * t), 0, 255);

    /// <summary>
    /// NaN is mapped to 0 before any arithmetic. A channel of 0.5 gives 127.5, which rounds to 128.
    /// </summary>
    private static byte ToByte(float channel) =>
        float.IsNaN(channel) ? (byte)0 : (byte)Maths.RoundToInt(Maths.Clamp01(channel) * 255f);

    public static bool operator ==(Color32 x, Color32 y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    public static bool operator !=(Color32 x, Color32 y) => !(x == y);

    public readonly bool Equals(Color32 other) => this == other;
    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);
    /// <summary>
    /// Each byte fills its own eight bits, so different colours never share a hash code. The result
    /// is negative when alpha is 128 or more.
    /// </summary>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
