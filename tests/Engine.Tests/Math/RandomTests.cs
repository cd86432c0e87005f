/*
 * Checks the Pcg32 generator, the global Rng and Ids sources, and the range types that draw from a
 * generator. Known outputs pin the exact bit sequence, while loops over fixed seeds check bounds
 * and distribution, so a statistical check gives the same result on each run. Tests of Pcg32 and
 * the range types build their own generators. Tests of the global sources change shared state, so
 * their classes join one xUnit collection, which keeps them from running in parallel with each
 * other, and they seed before relying on particular values.
 */
namespace Engine.Tests.MathTests;

public class Pcg32Tests
{
    [Fact]
    public void Reproduces_the_reference_sequence_for_seed_42_stream_54()
    {
        var rng = new Pcg32(42, 54);
        // Exact values lock both the seeding steps and the output function; changing either would
        // alter all seeded results.
        uint[] expected = [0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e, 0xbfc6a3ad, 0x812fff6d];
        foreach (uint value in expected) Assert.Equal(value, rng.NextUInt());
    }

    [Fact]
    public void Default_stream_is_54_and_streams_differ()
    {
        Assert.Equal(new Pcg32(42).NextUInt(), new Pcg32(42, 54).NextUInt());
        Assert.Equal(0x47c28b93u, new Pcg32(0).NextUInt());
        Assert.NotEqual(new Pcg32(42, 54).NextUInt(), new Pcg32(42, 55).NextUInt());
    }

    [Fact]
    public void Saved_state_resumes_the_same_sequence()
    {
        var rng = new Pcg32(1234, 9);
        // Ten draws move the generator away from its seeded start, so a copy that merely reseeded
        // would fail.
        for (int i = 0; i < 10; i++) rng.NextUInt();
        Pcg32 copy = Pcg32.FromState(rng.State, rng.Increment);
        for (int i = 0; i < 20; i++) Assert.Equal(rng.NextUInt(), copy.NextUInt());

        var other = new Pcg32(5);
        // Restore must replace the increment as well as the state, because other starts on the
        // default stream and not on stream 9.
        other.Restore(rng.State, rng.Increment);
        Assert.Equal(rng.NextUInt(), other.NextUInt());
        // The second argument is the increment. PCG's underlying step needs an odd one to reach
        // its full period, so 2 is rejected.
        Assert.Throws<ArgumentException>(() => other.Restore(1, 2));
    }

    [Fact]
    public void Reseeding_in_place_restarts_the_sequence()
    {
        var rng = new Pcg32(42, 54);
        rng.NextUInt();
        rng.Seed(42, 54);
        // The first reference value returns; without the reseed this draw would be the second one,
        // 0x7b47f409.
        Assert.Equal(0xa15c02b7u, rng.NextUInt());
    }

    [Fact]
    public void Int_range_hits_every_value_and_never_the_top()
    {
        var rng = new Pcg32(7);
        var seen = new int[3];
        for (int i = 0; i < 3000; i++)
        {
            int v = rng.Range(0, 3);
            Assert.InRange(v, 0, 2);
            seen[v]++;
        }
        // Each value is expected 1000 times with a standard deviation near 26, so the limits lie
        // almost six deviations out.
        Assert.All(seen, count => Assert.InRange(count, 850, 1150));
    }

    /// <summary>
    /// An empty or reversed range yields min instead of throwing. The last row holds one value,
    /// since the top is exclusive.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 2, 5)]
    [InlineData(-3, -2, -3)]
    public void Int_range_with_no_room_returns_min(int min, int max, int expected) =>
        Assert.Equal(expected, new Pcg32(1).Range(min, max));

    [Fact]
    public void Int_range_covers_the_full_int_span()
    {
        var rng = new Pcg32(3);
        bool negative = false, positive = false;
        for (int i = 0; i < 100; i++)
        {
            // The width here is 2^32 - 1, which overflows an int, so the span has to be worked out
            // in unsigned or wider arithmetic.
            int v = rng.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Fact]
    public void Bounded_draws_are_unbiased_for_a_large_bound()
    {
        // With bound 3/4 of 2^32, a plain modulo would land in the lowest third of the range
        // half the time instead of a third of the time.
        const uint bound = 0xC0000000u;
        var rng = new Pcg32(11);
        int low = 0;
        const int draws = 6000;
        for (int i = 0; i < draws; i++)
        {
            uint v = rng.NextUInt(bound);
            Assert.True(v < bound);
            // A third of the bound is 0x40000000, so about 2000 of the 6000 draws should count as
            // low. Plain modulo would give about 3000, a ratio of 0.5, well outside the limits
            // below.
            if (v < bound / 3) low++;
        }
        Assert.InRange(low / (double)draws, 0.30, 0.37);
        // No value lies below a bound of zero, so the call throws, unlike the signed Next(0),
        // which returns 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => rng.NextUInt(0));
    }

    [Fact]
    public void Float_draws_stay_in_their_ranges()
    {
        var rng = new Pcg32(99);
        for (int i = 0; i < 5000; i++)
        {
            // NextFloat excludes 1 while NextValue may return it, hence the strict comparison here
            // and the inclusive check on the next line.
            float f = rng.NextFloat();
            Assert.True(f >= 0f && f < 1f);
            Assert.InRange(rng.NextValue(), 0f, 1f);
            Assert.InRange(rng.Range(-2f, 3f), -2f, 3f);
            double d = rng.NextDouble();
            Assert.True(d >= 0.0 && d < 1.0);
        }
    }

    [Fact]
    public void Inclusive_float_range_reaches_both_ends()
    {
        // Walk one stream to the draws whose top 24 bits are all set and all clear.
        Pcg32 high = StateBefore(0xFFFFFF);
        // Draws from a clone so that high stays in place for the next line. The largest 24-bit
        // value must map to exactly 1, which dividing by 2^24 would miss.
        Assert.Equal(1f, Pcg32.FromState(high.State, high.Increment).NextValue());
        // The same draw scales to -1.25 + 1 * 8.75 = 7.5, so the upper end is reachable without
        // overshoot.
        Assert.Equal(7.5f, high.Range(-1.25f, 7.5f));
        Pcg32 low = StateBefore(0);
        Assert.Equal(0f, Pcg32.FromState(low.State, low.Increment).NextValue());
        Assert.Equal(-1.25f, low.Range(-1.25f, 7.5f));
    }

    // A generator positioned just before the first raw output (from seed 1) whose top 24 bits are top24.
    private static Pcg32 StateBefore(uint top24)
    {
        var rng = new Pcg32(1);
        // A given 24-bit pattern turns up about once in 2^24 draws, so the limit of 2^28 allows
        // sixteen times the expected wait and still ends the search.
        for (int i = 0; i < 1 << 28; i++)
        {
            // The state has to be read before the draw, because NextUInt advances it past the
            // position being looked for.
            ulong state = rng.State;
            if (rng.NextUInt() >> 8 == top24) return Pcg32.FromState(state, rng.Increment);
        }
        throw new InvalidOperationException("no matching draw found");
    }

    [Fact]
    public void System_random_shaped_members()
    {
        var rng = new Pcg32(4);
        for (int i = 0; i < 1000; i++)
        {
            // The inclusive check ends at int.MaxValue - 1 because the top is exclusive, as it is
            // in System.Random.
            Assert.InRange(rng.Next(), 0, int.MaxValue - 1);
            Assert.InRange(rng.Next(10), 0, 9);
            Assert.InRange(rng.Next(-5, 5), -5, 4);
        }
        Assert.Equal(0, rng.Next(0));
    }

    [Fact]
    public void Geometric_draws_have_the_right_shape()
    {
        var rng = new Pcg32(2024);
        for (int i = 0; i < 1000; i++)
        {
            Assert.InRange(rng.InsideUnitSphere().sqrMagnitude, 0f, 1f);
            Assert.InRange(rng.InsideUnitCircle().sqrMagnitude, 0f, 1f);
            Assert.Equal(1f, rng.OnUnitSphere().magnitude, 4);
            Quaternion q = rng.RandomRotation();
            Assert.Equal(1f, MathF.Sqrt(Quaternion.Dot(q, q)), 4);
        }
    }

    [Fact]
    public void Same_seed_same_geometry()
    {
        var a = new Pcg32(77);
        var b = new Pcg32(77);
        for (int i = 0; i < 50; i++)
        {
            // Alternating two shapes also checks that both generators consume the same number of
            // raw outputs; a mismatch would shift the later draws.
            Assert.True(a.InsideUnitSphere().Equals(b.InsideUnitSphere()));
            Assert.True(a.RandomRotation().Equals(b.RandomRotation()));
        }
    }
}

/// <summary>The global random source is runtime state too: its tests share the runtime collection.</summary>
public static class GlobalRandomState
{
    /// <summary>
    /// Must stay a constant, since attribute arguments such as the Collection names below accept
    /// only compile-time values.
    /// </summary>
    public const string Name = RuntimeCollection.Name;
}

[Collection(GlobalRandomState.Name)]
public class RngTests
{
    [Fact]
    public void Seeding_restarts_the_global_sequence_on_the_same_source()
    {
        // Seeding has to restart the existing instance, so code that keeps a reference to the
        // source follows the new sequence too.
        Pcg32 source = Rng.Source;
        Rng.Seed(42);
        Assert.Same(source, Rng.Source);
        Assert.Equal(0xa15c02b7u, Rng.Source.NextUInt());

        Rng.Seed(5);
        float first = Rng.Value;
        int second = Rng.Range(0, 100);
        Rng.Seed(5);
        // Value and Range draw from one sequence, so they must be replayed in the same order to
        // match.
        Assert.Equal(first, Rng.Value);
        Assert.Equal(second, Rng.Range(0, 100));
    }

    [Fact]
    public void Global_draws_stay_in_range()
    {
        Rng.Seed(0);
        for (int i = 0; i < 200; i++)
        {
            Assert.InRange(Rng.Value, 0f, 1f);
            Assert.InRange(Rng.Range(3, 6), 3, 5);
            Assert.InRange(Rng.Range(-1f, 1f), -1f, 1f);
            Assert.InRange(Rng.InsideUnitSphere.sqrMagnitude, 0f, 1f);
            Assert.InRange(Rng.InsideUnitCircle.sqrMagnitude, 0f, 1f);
            Assert.Equal(1f, Rng.OnUnitSphere.magnitude, 4);
            Quaternion q = Rng.Rotation;
            Assert.Equal(1f, MathF.Sqrt(Quaternion.Dot(q, q)), 4);
        }
    }
}

[Collection(GlobalRandomState.Name)]
public class IdsTests
{
    [Fact]
    public void Seeded_ids_are_fixed_version_4_text()
    {
        Ids.Seed(0);
        string id = Ids.NewGuid();
        // Stream 77, seed 0: raw outputs 42ba67b2 6b644380 1f79604a fa4bbbb6 with the
        // version nibble and variant bits forced.
        Assert.Equal("42ba67b2-6b64-4380-9f79-604afa4bbbb6", id);
        Assert.True(Guid.TryParseExact(id, "D", out _));
        Assert.True(Ids.IsValid(id));

        Ids.Seed(0);
        Assert.Equal(id, Ids.NewGuid());
    }

    [Fact]
    public void Ids_are_unique_and_carry_version_and_variant()
    {
        Ids.Seed(123);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < 2000; i++)
        {
            string id = Ids.NewGuid();
            Assert.Equal(36, id.Length);
            // In the dashed form, index 14 starts the third group and holds the version; index 19
            // starts the fourth and holds the variant.
            Assert.Equal('4', id[14]);
            Assert.Contains(id[19], "89ab");
            Assert.Equal(id.ToLowerInvariant(), id);
            Assert.True(seen.Add(id));
        }
    }

    [Fact]
    public void Ids_do_not_disturb_the_global_rng()
    {
        Rng.Seed(42);
        // An id is drawn between the seeding and the check. If Ids shared the global source, the
        // next raw output would no longer be the first for seed 42.
        Ids.NewGuid();
        Assert.Equal(0xa15c02b7u, Rng.Source.NextUInt());
    }

    /// <summary>
    /// Only the 36-character dashed hex form passes, in either case. The all-zero row shows that
    /// the version and variant digits are not checked.
    /// </summary>
    [Theory]
    [InlineData("42ba67b2-6b64-4380-9f79-604afa4bbbb6", true)]
    [InlineData("42BA67B2-6B64-4380-9F79-604AFA4BBBB6", true)]
    [InlineData("00000000-0000-0000-0000-000000000000", true)]
    [InlineData("42ba67b26b6443809f79604afa4bbbb6", false)]
    [InlineData("{42ba67b2-6b64-4380-9f79-604afa4bbbb6}", false)]
    [InlineData("42ba67b2-6b64-4380-9f79-604afa4bbbbg", false)]
    [InlineData("42ba67b2-6b64-4380-9f79_604afa4bbbb6", false)]
    [InlineData("42ba67b2-6b64-4380-9f79-604afa4bbbb", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Validates_guid_syntax(string? text, bool valid) =>
        Assert.Equal(valid, Ids.IsValid(text));
}

/// <summary>
/// Covers the range types, whose upper ends are inclusive, unlike the integer Range on Pcg32. Each
/// test passes its own seeded generator, so the draws repeat.
/// </summary>
public class ContentRangeTests
{
    [Fact]
    public void Int_range_is_inclusive_at_both_ends()
    {
        var range = new IntRange(3, 5);
        var rng = new Pcg32(8);
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++) seen.Add(range.Random(rng));
        // Sorted first because a HashSet promises no order. With 300 draws, missing one of three
        // values is practically impossible.
        Assert.Equal([3, 4, 5], seen.OrderBy(v => v));
        Assert.True(range.Contains(3) && range.Contains(5));
        Assert.False(range.Contains(6) || range.Contains(2));
    }

    [Fact]
    public void Int_range_edge_cases()
    {
        var rng = new Pcg32(8);
        Assert.Equal(4, new IntRange(4, 4).Random(rng));
        Assert.Equal(9, new IntRange(9, 2).Random(rng)); // not normalised: Min wins
        Assert.False(new IntRange(9, 2).Contains(5));
        new IntRange(int.MinValue, int.MaxValue).Random(rng); // must not throw or overflow
        // Turning the inclusive top into an exclusive bound by adding 1 would overflow here, so
        // the draw has to avoid that.
        Assert.InRange(new IntRange(int.MaxValue - 1, int.MaxValue).Random(rng), int.MaxValue - 1, int.MaxValue);
    }

    [Fact]
    public void Float_range_draws_and_contains()
    {
        var range = new FloatRange(0.5f, 2f);
        var rng = new Pcg32(8);
        for (int i = 0; i < 300; i++) Assert.True(range.Contains(range.Random(rng)));
        Assert.True(range.Contains(0.5f) && range.Contains(2f));
        Assert.False(range.Contains(2.0001f));
    }

    [Fact]
    public void Ranges_compare_by_value_and_print_invariantly()
    {
        Assert.Equal(new IntRange(1, 2), new IntRange(1, 2));
        Assert.Equal(new FloatRange(1f, 2f).GetHashCode(), new FloatRange(1f, 2f).GetHashCode());
        Assert.Equal("[1.5..2]", new FloatRange(1.5f, 2f).ToString());
        Assert.Equal("[-1..3]", new IntRange(-1, 3).ToString());
    }
}
