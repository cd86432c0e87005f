namespace Engine;

/// <summary>
/// PCG32 random generator (64-bit LCG state, XSH-RR 32-bit output). Deterministic for a given
/// seed and stream on every platform, and cheap to save: the whole generator is
/// <see cref="State"/> and <see cref="Increment"/>. Not thread-safe; give each thread or
/// system its own instance.
/// </summary>
public sealed class Pcg32
{
    private const ulong Multiplier = 6364136223846793005UL;
    public const ulong DefaultStream = 54;

    private ulong _state;
    private ulong _increment;

    /// <summary>Seeds exactly like the reference pcg32_srandom(seed, stream).</summary>
    public Pcg32(ulong seed, ulong stream = DefaultStream) => Seed(seed, stream);

    private Pcg32() { }

    /// <summary>Rebuilds a generator from a saved <see cref="State"/> and <see cref="Increment"/>.</summary>
    public static Pcg32 FromState(ulong state, ulong increment)
    {
        var rng = new Pcg32();
        rng.Restore(state, increment);
        return rng;
    }

    public ulong State => _state;

    /// <summary>Always odd: (stream &lt;&lt; 1) | 1.</summary>
    public ulong Increment => _increment;

    /// <summary>Re-seeds in place, so anything holding this instance sees the new sequence.</summary>
    public void Seed(ulong seed, ulong stream = DefaultStream)
    {
        _increment = (stream << 1) | 1UL;
        _state = 0UL;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    /// <summary>Puts the generator back to a saved position.</summary>
    public void Restore(ulong state, ulong increment)
    {
        if ((increment & 1UL) == 0UL)
            throw new ArgumentException("A PCG increment is always odd; this one was not saved from a Pcg32.", nameof(increment));
        _state = state;
        _increment = increment;
    }

    public uint NextUInt()
    {
        ulong old = _state;
        _state = unchecked(old * Multiplier + _increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rotation = (int)(old >> 59);
        return System.Numerics.BitOperations.RotateRight(xorShifted, rotation);
    }

    /// <summary>Uniform in [0, bound) without modulo bias. bound must be at least 1.</summary>
    public uint NextUInt(uint bound)
    {
        if (bound == 0u) throw new ArgumentOutOfRangeException(nameof(bound), "bound must be at least 1");
        // Draws below threshold would make the low results more likely; skip them.
        uint threshold = (0u - bound) % bound;
        while (true)
        {
            uint r = NextUInt();
            if (r >= threshold) return r % bound;
        }
    }

    /// <summary>Uniform in [minInclusive, maxExclusive); returns minInclusive when max &lt;= min.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = unchecked((uint)(maxExclusive - minInclusive));
        return unchecked(minInclusive + (int)NextUInt(span));
    }

    /// <summary>Uniform in [min, max], both ends reachable.</summary>
    public float Range(float min, float max)
    {
        float t = NextFloatInclusive();
        // Written as a weighted sum so t == 0 gives min and t == 1 gives max exactly.
        float value = min * (1f - t) + max * t;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        return value < lo ? lo : value > hi ? hi : value;
    }

    /// <summary>Uniform in [0, 1): 24 random bits times 2^-24.</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [0, 1]: 24 random bits divided by 2^24 - 1.</summary>
    public float NextFloatInclusive() => (NextUInt() >> 8) / 16777215f;

    /// <summary>The engine's usual 0..1 draw (inclusive of both ends).</summary>
    public float NextValue() => NextFloatInclusive();

    /// <summary>Non-negative int below int.MaxValue, shaped like System.Random.Next().</summary>
    public int Next() => (int)NextUInt(int.MaxValue);

    /// <summary>In [0, maxExclusive); 0 when maxExclusive &lt;= 0.</summary>
    public int Next(int maxExclusive) => Range(0, maxExclusive);

    public int Next(int minInclusive, int maxExclusive) => Range(minInclusive, maxExclusive);

    /// <summary>Uniform in [0, 1) with 53 random bits.</summary>
    public double NextDouble()
    {
        ulong bits = ((ulong)NextUInt() << 32) | NextUInt();
        return (bits >> 11) * (1.0 / (1UL << 53));
    }

    // The geometric draws use rejection sampling rather than trig so they give the same
    // results everywhere; the number of raw draws they consume varies.

    /// <summary>A point inside or on the unit sphere, uniformly by volume.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Signed(), Signed(), Signed());
            if (p.sqrMagnitude <= 1f) return p;
        }
    }

    /// <summary>A uniformly random unit vector.</summary>
    public Vector3 OnUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Signed(), Signed(), Signed());
            float sqr = p.sqrMagnitude;
            if (sqr <= 1f && sqr > 1e-4f) return p / MathF.Sqrt(sqr);
        }
    }

    /// <summary>A point inside or on the unit circle, uniformly by area.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Signed(), Signed());
            if (p.sqrMagnitude <= 1f) return p;
        }
    }

    /// <summary>A uniformly random rotation.</summary>
    public Quaternion RandomRotation()
    {
        while (true)
        {
            float x = Signed(), y = Signed(), z = Signed(), w = Signed();
            float sqr = x * x + y * y + z * z + w * w;
            if (sqr <= 1f && sqr > 1e-4f)
            {
                float inv = 1f / MathF.Sqrt(sqr);
                return new Quaternion(x * inv, y * inv, z * inv, w * inv);
            }
        }
    }

    // Uniform in [-1, 1].
    private float Signed() => NextFloatInclusive() * 2f - 1f;
}
