namespace Game.Data;

/// <summary>
/// A float range of tuning and content records, authored as {"minValue": a, "maxValue": b}. Kept as authored:
/// the ends are not swapped when min is above max. Distinct from the engine's <see cref="Engine.FloatRange"/>.
/// </summary>
public struct RangedFloat : IEquatable<RangedFloat>
{
    public float minValue;
    public float maxValue;

    public RangedFloat(float minValue, float maxValue)
    {
        this.minValue = minValue;
        this.maxValue = maxValue;
    }

    /// <summary>A value between the ends, both reachable, drawn from <paramref name="rng"/> (min when the ends are equal).</summary>
    public readonly float Random(Engine.Pcg32 rng)
    {
        ArgumentNullException.ThrowIfNull(rng);
        return rng.Range(minValue, maxValue);
    }

    public readonly bool Equals(RangedFloat other) => minValue.Equals(other.minValue) && maxValue.Equals(other.maxValue);

    public override readonly bool Equals(object? obj) => obj is RangedFloat other && Equals(other);

    public override readonly int GetHashCode() => Engine.StableHash.Combine(Engine.StableHash.Of(minValue), Engine.StableHash.Of(maxValue));

    public static bool operator ==(RangedFloat a, RangedFloat b) => a.Equals(b);

    public static bool operator !=(RangedFloat a, RangedFloat b) => !a.Equals(b);

    public override readonly string ToString() => $"{minValue} .. {maxValue}";
}
