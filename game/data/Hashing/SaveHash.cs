using Engine;
using Game.Shell;

namespace Game.Data;

/// <summary>
/// The hash primitives of saved records. Every one is computed from bit patterns and our own text hash,
/// so a save written by one run validates in the next; .NET's own string, HashCode and vector hashes are
/// randomised per process and must never be used for anything stored.
/// </summary>
/// <remarks>
/// Records are hashed as they will be written: a missing text is written as "" and hashes like "", a
/// missing sub-record or list element is written as a fresh record and hashes like one, a missing list is
/// written as [] and hashes like an empty one. That way a profile read back from its own file always
/// matches the hash stamped into it. Every seed and factor used with these is fixed forever: stored files
/// are validated with them.
/// </remarks>
public static class SaveHash
{
    /// <summary>The save-format version every write stamps.</summary>
    public const int CurrentVersion = 11;

    /// <summary>The oldest save-format version a file may have and still be read.</summary>
    public const int OldestReadableVersion = 6;

    /// <summary>
    /// Seed of the order-independent hash of versioned records for save versions 7 to 10. Fixed forever:
    /// saved files are validated with it.
    /// </summary>
    public const int HashCodeVersionListSeed = 0x2F6B1D3C;

    /// <summary>The factor of the linear fold unless a record names its own.</summary>
    public const int DefaultFactor = 31;

    /// <summary>The error for a version a record does not know: "Unsupported profile version {0}.".</summary>
    public static NotSupportedException Unsupported(int version)
        => new(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unsupported profile version {0}.", version));

    /// <summary>A float by its bit pattern; -0 counts as 0 and every NaN as one NaN.</summary>
    public static int Of(float f) => StableHash.Of(f);

    public static int Of(double d) => StableHash.Of(d);

    /// <summary>Ordinal text hash; a missing text hashes like the "" it is written as.</summary>
    public static int Of(string? s) => StableHash.Of(s ?? "");

    public static int Of(bool b) => b ? 1 : 0;

    public static int Of(int i) => i;

    public static int Of(long l) => unchecked((int)l ^ (int)(l >> 32));

    /// <summary>The 3-vector hash: hash(x) XOR (hash(y) shifted left by 2) XOR (hash(z) shifted right by 2, with sign).</summary>
    public static int Of(Vector3 v) => Of(v.x) ^ (Of(v.y) << 2) ^ (Of(v.z) >> 2);

    /// <summary>The rotation hash: hash(x) XOR (hash(y) &lt;&lt; 2) XOR (hash(z) &gt;&gt; 2) XOR (hash(w) &gt;&gt; 1).</summary>
    public static int Of(Quaternion q) => Of(q.x) ^ (Of(q.y) << 2) ^ (Of(q.z) >> 2) ^ (Of(q.w) >> 1);

    /// <summary>The linear fold used by every record: h = h * 31 + field, unchecked.</summary>
    public static int Fold(int h, int field) => unchecked(h * DefaultFactor + field);

    /// <summary>The linear fold with a record's own factor: h = h * factor + field, unchecked.</summary>
    public static int Fold(int h, int field, int factor) => unchecked(h * factor + field);

    /// <summary>
    /// The order-independent hash of a list of versioned records: the XOR of their versioned hashes from
    /// <see cref="ListSeed"/>.
    /// A missing element counts as the fresh record it is written as; a missing list as an empty one.
    /// </summary>
    public static int List<T>(IEnumerable<T?>? items, int version) where T : class, IHashCodeVersion
    {
        int h = ListSeed(version);
        if (items == null) return h;
        foreach (var e in items) h ^= e != null ? e.GetHashCodeWithVersion(version) : FreshRecord<T>.Hash(version);
        return h;
    }

    /// <summary>Where a list of versioned records starts its fold: <see cref="HashCodeVersionListSeed"/> for versions 7 to 10, else 0.</summary>
    public static int ListSeed(int version) => version is >= 7 and <= 10 ? HashCodeVersionListSeed : 0;

    /// <summary>The order-independent hash of a list of texts: the XOR of their hashes from 0 (a missing text as "").</summary>
    public static int Texts(IEnumerable<string?>? items)
    {
        int h = 0;
        if (items == null) return h;
        foreach (var s in items) h ^= Of(s);
        return h;
    }

    /// <summary>The order-independent hash of records by their plain stable hash, from 0; a missing element counts as a fresh record.</summary>
    public static int Plain<T>(IEnumerable<T?>? items, Func<T, int> plainHash) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(plainHash);
        int h = 0;
        if (items == null) return h;
        foreach (var e in items) h ^= plainHash(e ?? new T());
        return h;
    }

    /// <summary>The versioned hash of a sub-record, or of the fresh record a missing one is written as.</summary>
    public static int Record<T>(T? record, int version) where T : class, IHashCodeVersion
        => record != null ? record.GetHashCodeWithVersion(version) : FreshRecord<T>.Hash(version);

    /// <summary>The versioned hash of a fresh record of a kind, as a missing element or sub-record is written.</summary>
    private static class FreshRecord<T> where T : class, IHashCodeVersion
    {
        public static int Hash(int version)
        {
            // An item without a definition id hashes to 0; building one would draw an instance id for nothing.
            if (typeof(InventoryItem).IsAssignableFrom(typeof(T))) return 0;
            var fresh = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
            return fresh.GetHashCodeWithVersion(version);
        }
    }
}
