/*
 * Blends colour and alpha along a 0..1 position from two independent key lists, which may differ
 * in length and in key times. Every way of assigning keys goes through a sorting copy, and
 * Evaluate relies on that order when it scans for the segment around the requested time. Evaluate
 * runs the two lists separately and merges the results into one Color. Arrays are copied both on
 * the way in and on the way out, so callers cannot disturb the order by editing theirs.
 */
namespace Engine;

/// <summary>
/// The alpha inside color has no effect on Gradient.Evaluate, which takes alpha from the alpha
/// keys.
/// </summary>
public struct GradientColorKey : IEquatable<GradientColorKey>
{
    public Color color;
    /// <summary>Position along the gradient, 0..1.</summary>
    public float time;

    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }

    /// <summary>
    /// Uses Color.Equals, the bitwise comparison, rather than the tolerant ==, so it agrees with
    /// GetHashCode.
    /// </summary>
    public readonly bool Equals(GradientColorKey other) => color.Equals(other.color) && StableHash.Same(time, other.time);
    public override readonly bool Equals(object? obj) => obj is GradientColorKey other && Equals(other);
    public override readonly int GetHashCode() => StableHash.Combine(color.GetHashCode(), StableHash.Bits(time));
}

public struct GradientAlphaKey : IEquatable<GradientAlphaKey>
{
    public float alpha;
    /// <summary>Position along the gradient, 0..1.</summary>
    public float time;

    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }

    public readonly bool Equals(GradientAlphaKey other) => StableHash.Same(alpha, other.alpha) && StableHash.Same(time, other.time);
    public override readonly bool Equals(object? obj) => obj is GradientAlphaKey other && Equals(other);
    public override readonly int GetHashCode() => StableHash.Bits(alpha, time);
}

/// <summary>
/// Colour over 0..1 from separate colour and alpha keys, blended linearly and held flat
/// beyond the end keys. Without colour keys the colour is white; without alpha keys alpha is 1.
/// </summary>
public sealed class Gradient
{
    /// <summary>
    /// Must stay sorted by time and non-null, as the evaluators check neither.
    /// </summary>
    private GradientColorKey[] _colorKeys = [];
    private GradientAlphaKey[] _alphaKeys = [];

    /// <summary>A copy in time order; assigning stores a sorted copy.</summary>
    public GradientColorKey[] colorKeys
    {
        // Editing the returned array changes nothing here; assign it back to apply the edit. Each
        // read allocates, so keep the result when looping.
        get => (GradientColorKey[])_colorKeys.Clone();
        set => _colorKeys = SortedColors(value);
    }

    /// <summary>A copy in time order; assigning stores a sorted copy.</summary>
    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])_alphaKeys.Clone();
        set => _alphaKeys = SortedAlphas(value);
    }

    /// <summary>
    /// Replaces both lists. Null or empty input clears that list, and evaluation then falls back to
    /// white or to full alpha.
    /// </summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        _colorKeys = SortedColors(colorKeys);
        _alphaKeys = SortedAlphas(alphaKeys);
    }

    /// <summary>The colour at time (clamped to 0..1).</summary>
    public Color Evaluate(float time)
    {
        // Only the requested time is clamped. Key times are stored as given, so a key at 1.5 still
        // shapes the blend leading up to 1.
        time = Maths.Clamp01(time);
        Color c = EvaluateColor(_colorKeys, time);
        // Overwrites whatever alpha the colour keys produced.
        c.a = EvaluateAlpha(_alphaKeys, time);
        return c;
    }

    private static Color EvaluateColor(GradientColorKey[] keys, float time)
    {
        int n = keys.Length;
        if (n == 0) return Color.white;
        if (time <= keys[0].time) return keys[0].color;
        for (int i = 1; i < n; i++)
        {
            // The first key at or after time ends the segment, and the previous key starts it.
            // When two keys share a time, that exact time yields the earlier key and anything just
            // past it starts from the later one, which makes a hard step.
            if (time <= keys[i].time)
            {
                GradientColorKey a = keys[i - 1], b = keys[i];
                float span = b.time - a.time;
                // With red at 0.2 and blue at 0.6, time 0.3 gives 0.1 / 0.4 = 0.25 and the colour
                // (0.75, 0, 0.25). The fraction already lies within 0..1, so the unclamped blend
                // is enough.
                return span > 0f ? Color.LerpUnclamped(a.color, b.color, (time - a.time) / span) : b.color;
            }
        }
        return keys[n - 1].color;
    }

    /// <summary>
    /// Follows the same search as EvaluateColor, so keep the two in step when changing how segments
    /// or ties are handled.
    /// </summary>
    private static float EvaluateAlpha(GradientAlphaKey[] keys, float time)
    {
        int n = keys.Length;
        if (n == 0) return 1f;
        if (time <= keys[0].time) return keys[0].alpha;
        for (int i = 1; i < n; i++)
        {
            if (time <= keys[i].time)
            {
                GradientAlphaKey a = keys[i - 1], b = keys[i];
                float span = b.time - a.time;
                return span > 0f ? Maths.LerpUnclamped(a.alpha, b.alpha, (time - a.time) / span) : b.alpha;
            }
        }
        return keys[n - 1].alpha;
    }

    /// <summary>
    /// Sorts a clone by insertion, leaving the caller's array untouched. Null and empty input both
    /// become an empty array.
    /// </summary>
    private static GradientColorKey[] SortedColors(GradientColorKey[]? source)
    {
        if (source is null || source.Length == 0) return [];
        var copy = (GradientColorKey[])source.Clone();
        for (int i = 1; i < copy.Length; i++)
        {
            GradientColorKey key = copy[i];
            int j = i - 1;
            // Shifts later keys right until the slot for key opens. The strict comparison leaves
            // keys with equal times in their given order, which decides the direction of a hard
            // step.
            while (j >= 0 && copy[j].time > key.time) { copy[j + 1] = copy[j]; j--; }
            copy[j + 1] = key;
        }
        return copy;
    }

    /// <summary>
    /// Does for alpha keys what SortedColors does for colour keys, with the same handling of null
    /// and of equal times.
    /// </summary>
    private static GradientAlphaKey[] SortedAlphas(GradientAlphaKey[]? source)
    {
        if (source is null || source.Length == 0) return [];
        var copy = (GradientAlphaKey[])source.Clone();
        for (int i = 1; i < copy.Length; i++)
        {
            GradientAlphaKey key = copy[i];
            int j = i - 1;
            while (j >= 0 && copy[j].time > key.time) { copy[j + 1] = copy[j]; j--; }
            copy[j + 1] = key;
        }
        return copy;
    }
}
