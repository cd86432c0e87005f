using Engine;

namespace Game.Data;

/// <summary>
/// The hash primitives of saved records. Every one is computed from bit patterns and our own text hash,
/// so a save written by one run validates in the next; .NET's own string, HashCode and vector hashes are
/// randomised per process and must never be used for anything stored.
/// </summary>
public static class SaveHash
{
    /// <summary>A float by its bit pattern; -0 counts as 0 and every NaN as one NaN.</summary>
    public static int Of(float f) => StableHash.Of(f);

    public static int Of(double d) => StableHash.Of(d);

    /// <summary>Ordinal text hash; a missing text hashes as 0.</summary>
    public static int Of(string? s) => s == null ? 0 : StableHash.Of(s);

    public static int Of(bool b) => b ? 1 : 0;

    public static int Of(int i) => i;

    public static int Of(long l) => unchecked((int)l ^ (int)(l >> 32));

    /// <summary>The 3-vector hash: hash(x) XOR (hash(y) shifted left by 2) XOR (hash(z) shifted right by 2, with sign).</summary>
    public static int Of(Vector3 v) => Of(v.x) ^ (Of(v.y) << 2) ^ (Of(v.z) >> 2);

    /// <summary>The rotation hash: hash(x) XOR (hash(y) &lt;&lt; 2) XOR (hash(z) &gt;&gt; 2) XOR (hash(w) &gt;&gt; 1).</summary>
    public static int Of(Quaternion q) => Of(q.x) ^ (Of(q.y) << 2) ^ (Of(q.z) >> 2) ^ (Of(q.w) >> 1);

    /// <summary>The linear fold used by every record: h = h * 31 + field, unchecked.</summary>
    public static int Fold(int h, int field) => unchecked(h * 31 + field);
}
