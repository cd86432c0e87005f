namespace Engine;

/// <summary>
/// Hashes that are the same on every run, machine and process, for save files, content ids
/// and seeding. Never use <see cref="object.GetHashCode"/> for these: string hashes are
/// randomised per process.
/// </summary>
public static class StableHash
{
    private const uint OffsetBasis = 2166136261u;
    private const uint Prime = 16777619u;

    // Every NaN hashes as this one quiet NaN.
    private const int CanonicalNaNBits = 0x7FC00000;
    private const long CanonicalNaNBits64 = 0x7FF8000000000000L;

    /// <summary>FNV-1a 32-bit over the UTF-16 code units of the string.</summary>
    public static int Of(string text) => unchecked((int)OfUInt(text));

    /// <summary>FNV-1a 32-bit over the UTF-16 code units of the string.</summary>
    public static uint OfUInt(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        uint hash = OffsetBasis;
        foreach (char c in text)
        {
            hash ^= c;
            hash = unchecked(hash * Prime);
        }
        return hash;
    }

    /// <summary>
    /// Order-sensitive mix of two hashes: h = a; h ^= b + 0x9E3779B9 + (h &lt;&lt; 6) + (h &gt;&gt; 2),
    /// all in unsigned 32-bit arithmetic. Fixed forever: saves depend on it.
    /// </summary>
    public static int Combine(int a, int b)
    {
        uint h = (uint)a;
        h ^= unchecked((uint)b + 0x9E3779B9u + (h << 6) + (h >> 2));
        return (int)h;
    }

    /// <summary>Hash of a float's value: -0 hashes like +0 and all NaNs hash alike.</summary>
    public static int Of(float value)
    {
        if (value == 0f) return 0;
        if (float.IsNaN(value)) return CanonicalNaNBits;
        return BitConverter.SingleToInt32Bits(value);
    }

    /// <summary>Hash of a double's value: -0 hashes like +0 and all NaNs hash alike.</summary>
    public static int Of(double value)
    {
        long bits = value == 0d ? 0L
            : double.IsNaN(value) ? CanonicalNaNBits64
            : BitConverter.DoubleToInt64Bits(value);
        return unchecked((int)bits ^ (int)(bits >> 32));
    }

    public static int Of(Vector3 v) => Combine(Combine(Of(v.x), Of(v.y)), Of(v.z));

    public static int Of(Quaternion q) => Combine(Combine(Combine(Of(q.x), Of(q.y)), Of(q.z)), Of(q.w));

    // Raw bit patterns, for GetHashCode on structs whose Equals is bitwise.
    internal static int Bits(float value) => BitConverter.SingleToInt32Bits(value);

    internal static int Bits(float a, float b) => Combine(Bits(a), Bits(b));

    internal static int Bits(float a, float b, float c) => Combine(Combine(Bits(a), Bits(b)), Bits(c));

    internal static int Bits(float a, float b, float c, float d) =>
        Combine(Combine(Combine(Bits(a), Bits(b)), Bits(c)), Bits(d));

    internal static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
