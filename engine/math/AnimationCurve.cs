namespace Engine;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>. Tangents are slopes (value per unit time);
/// an infinite tangent makes the segment it bounds a step that holds the earlier value.
/// </summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public readonly bool Equals(Keyframe other) =>
        StableHash.Same(time, other.time) && StableHash.Same(value, other.value)
        && StableHash.Same(inTangent, other.inTangent) && StableHash.Same(outTangent, other.outTangent);
    public override readonly bool Equals(object? obj) => obj is Keyframe other && Equals(other);
    public override readonly int GetHashCode() => StableHash.Bits(time, value, inTangent, outTangent);

    public override readonly string ToString() =>
        $"Keyframe(t:{Format.F(time, "F3")}, v:{Format.F(value, "F3")}, in:{Format.F(inTangent, "F3")}, out:{Format.F(outTangent, "F3")})";
}

/// <summary>
/// A 1-D curve through keys sorted by time, cubic Hermite between neighbours and held flat
/// outside the first and last key. No keys evaluate to 0; a single key is constant.
/// Saved as its list of keys.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve() => _keys = [];

    public AnimationCurve(params Keyframe[] keys) => _keys = Sorted(keys);

    /// <summary>
    /// A copy of the keys in time order. Assigning stores a sorted copy (keys with equal
    /// times keep their given order).
    /// </summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])_keys.Clone();
        set => _keys = Sorted(value);
    }

    public int length => _keys.Length;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Adds a key in time order and returns its index, or -1 if a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        int index = 0;
        while (index < _keys.Length && _keys[index].time < key.time) index++;
        if (index < _keys.Length && _keys[index].time == key.time) return -1;

        var next = new Keyframe[_keys.Length + 1];
        Array.Copy(_keys, 0, next, 0, index);
        next[index] = key;
        Array.Copy(_keys, index, next, index + 1, _keys.Length - index);
        _keys = next;
        return index;
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_keys.Length) throw new ArgumentOutOfRangeException(nameof(index));
        var next = new Keyframe[_keys.Length - 1];
        Array.Copy(_keys, 0, next, 0, index);
        Array.Copy(_keys, index + 1, next, index, _keys.Length - index - 1);
        _keys = next;
    }

    public float Evaluate(float time)
    {
        Keyframe[] k = _keys;
        int n = k.Length;
        if (n == 0) return 0f;
        if (n == 1 || !(time > k[0].time)) return k[0].value; // also catches NaN
        if (time >= k[n - 1].time) return k[n - 1].value;

        // Last key with key.time <= time; the segment is [lo, lo + 1].
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid;
            else hi = mid;
        }
        return EvaluateSegment(k[lo], k[lo + 1], time);
    }

    private static float EvaluateSegment(Keyframe a, Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(
            new Keyframe(timeStart, valueStart, 0f, slope),
            new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-curve that starts and ends flat.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    // Stable insertion sort: curves are short and this keeps equal-time keys in order.
    private static Keyframe[] Sorted(Keyframe[]? source)
    {
        if (source is null || source.Length == 0) return [];
        var copy = (Keyframe[])source.Clone();
        for (int i = 1; i < copy.Length; i++)
        {
            Keyframe key = copy[i];
            int j = i - 1;
            while (j >= 0 && copy[j].time > key.time)
            {
                copy[j + 1] = copy[j];
                j--;
            }
            copy[j + 1] = key;
        }
        return copy;
    }
}
