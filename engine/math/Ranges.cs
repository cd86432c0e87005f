namespace Engine;

/// <summary>
/// An integer range from content data. Inclusive at both ends, as designers write them
/// ("3-5 arrows" can give 5). Stored as written: Min greater than Max is not swapped.
/// </summary>
public readonly record struct IntRange(int Min, int Max)
{
    public bool Contains(int value) => value >= Min && value <= Max;

    /// <summary>Uniform in [Min, Max]; Min when Max &lt;= Min.</summary>
    public int Random(Pcg32 rng)
    {
        ArgumentNullException.ThrowIfNull(rng);
        if (Max <= Min) return Min;
        uint span = unchecked((uint)(Max - Min) + 1u);
        // span wraps to 0 only for the full int range, where every uint is a valid offset.
        uint offset = span == 0u ? rng.NextUInt() : rng.NextUInt(span);
        return unchecked(Min + (int)offset);
    }

    public bool Equals(IntRange other) => Min == other.Min && Max == other.Max;
    public override int GetHashCode() => StableHash.Combine(Min, Max);
    public override string ToString() =>
        $"[{Min.ToString(System.Globalization.CultureInfo.InvariantCulture)}..{Max.ToString(System.Globalization.CultureInfo.InvariantCulture)}]";
}

/// <summary>
/// A float range from content data, inclusive at both ends. Stored as written: Min greater
/// than Max is not swapped.
/// </summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public bool Contains(float value) => value >= Min && value <= Max;

    /// <summary>Uniform in [Min, Max], both ends reachable.</summary>
    public float Random(Pcg32 rng)
    {
        ArgumentNullException.ThrowIfNull(rng);
        return rng.Range(Min, Max);
    }

    public bool Equals(FloatRange other) => StableHash.Same(Min, other.Min) && StableHash.Same(Max, other.Max);
    public override int GetHashCode() => StableHash.Bits(Min, Max);
    public override string ToString() => $"[{Format.F(Min, null)}..{Format.F(Max, null)}]";
}
