/*
 * Pins down the numeric helpers at their edges: weighted sampling, rounding, number formatting,
 * vector checks, smoothing, trajectories, interception and array shaping, plus the octave noise in
 * a second class. Most tests call pure functions with values worked out by hand, so they need no
 * runtime. The noise tests need one because the uniform form depends on the current frame.
 * Sampling and formatting run over tables, where a row holds one boundary case.
 */
using System.Globalization;
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

public class MathExtensionsTests
{
    /// <summary>
    /// A value type that carries a weight; its class counterpart below is passed through the
    /// interface, so sampling is covered for both kinds of element.
    /// </summary>
    private struct Option : MathExtensions.INumSample
    {
        public Option(float w) => Weight = w;
        public float Weight { get; set; }
    }

    private sealed class RefOption(float w) : MathExtensions.INumSample
    {
        public float Weight { get; set; } = w;
    }

    /// <summary>
    /// Rows hold weights, a draw from 0 up to 1, and the expected index. The draw times the total
    /// gives r, and the first entry whose running sum exceeds r wins. For 2, 1, 1 the total is 4:
    /// draw 0.49 gives 1.96 and index 0, while 0.75 gives 3, which is not below 3, so index 2. If
    /// no sum exceeds r, as with zero weights, the last index is returned; an empty list gives -1.
    /// </summary>
    public static TheoryData<float[], double, int> Samples => new()
    {
        { new[] { 0f, 0f }, 0.0, 1 },
        { new[] { 0f, 0f }, 0.9, 1 },
        { new[] { 1f, 0f }, 0.0, 0 },
        { new[] { 1f, 0f }, 0.999, 0 },
        { new[] { 0f, 1f }, 0.0, 1 },
        { new[] { 0f, 1f }, 0.999, 1 },
        { new float[0], 0.5, -1 },
        { new[] { 2f, 1f, 1f }, 0.5, 1 },     // r = 2.0 is not below 2
        { new[] { 2f, 1f, 1f }, 0.49, 0 },
        { new[] { 2f, 1f, 1f }, 0.75, 2 },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Sample_walks_the_weights_the_same_way_in_every_form(float[] weights, double draw, int expected)
    {
        Assert.Equal(expected, MathExtensions.Sample(weights, draw));
        Assert.Equal(expected, MathExtensions.Sample(weights.ToList(), draw));
        Assert.Equal(expected, MathExtensions.Sample(weights.Select(w => new Option(w)).ToArray(), draw));
        Assert.Equal(expected, MathExtensions.Sample(weights.Select(w => new Option(w)).ToList(), draw));
        Assert.Equal(expected, MathExtensions.Sample(weights.Select(w => (MathExtensions.INumSample)new RefOption(w)).ToArray(), draw));
    }

    [Fact]
    public void Sample_consumes_exactly_one_draw_from_the_callers_source()
    {
        // Equal seeds give equal streams. One side draws by hand and the other lets Sample draw,
        // so a further or missing draw inside Sample would shift the later results.
        var a = new Pcg32(77);
        var b = new Pcg32(77);
        var weights = new[] { 1f, 3f, 0f, 2f };
        for (int i = 0; i < 50; i++)
            Assert.Equal(MathExtensions.Sample(weights, b.NextDouble()), MathExtensions.Sample(weights, a));
        MathExtensions.Sample(new float[0], a);          // even an empty list takes its draw
        b.NextDouble();
        // Comparing the next raw value shows that both streams stand at the same place after 51
        // draws.
        Assert.Equal(b.NextUInt(), a.NextUInt());

        // With weights 0 and 1 the zero entry can't be picked, so the 1000 draws must gather under
        // a single key.
        var counts = MathExtensions.SampleTest2(new MathExtensions.INumSample[] { new RefOption(0f), new RefOption(1f) }, new Pcg32(3));
        Assert.Single(counts);
        Assert.Equal(1000, counts.Values.Single());
    }

    /// <summary>
    /// Ties go to the even multiple: 15 is 1.5 tens and becomes 20, and 25 is 2.5 tens and also
    /// becomes 20. For int.MaxValue the nearest ten would be 2147483650, which does not fit an int,
    /// so the result is the last ten that does; int.MinValue mirrors this.
    /// </summary>
    [Theory]
    [InlineData(5, 0)]
    [InlineData(15, 20)]
    [InlineData(25, 20)]
    [InlineData(35, 40)]
    [InlineData(-15, -20)]
    [InlineData(-25, -20)]
    [InlineData(14, 10)]
    [InlineData(int.MaxValue, 2147483640)]
    [InlineData(int.MinValue, -2147483640)]
    public void RoundOff_goes_to_the_nearest_ten_ties_to_even_and_stays_in_range(int value, int expected)
        => Assert.Equal(expected, MathExtensions.RoundOff(value));

    /// <summary>
    /// The inputs are exactly representable in binary, so they are true ties and not values
    /// slightly to one side.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0, 2f)]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(1.25f, 1, 1.2f)]
    public void Round_is_ties_to_even(float value, int decimals, float expected)
    {
        Assert.Equal(expected, MathExtensions.Round(value, decimals));
        // The negated component checks that ties are treated alike on both sides of zero.
        Assert.Equal(new Vector3(expected, expected, -expected), MathExtensions.Round(new Vector3(value, value, -value), decimals));
    }

    /// <summary>
    /// Values outside the int range saturate, and the negative end stops at -2147483647, one short
    /// of int.MinValue. NaN becomes 0, and -0.9 gives 0 without a sign. The last row is the largest
    /// float below 2 to the 31st, which must pass through unclamped.
    /// </summary>
    public static TheoryData<float, string> FloatFormats => new()
    {
        { 99.9f, "99" },
        { -0.9f, "0" },
        { 1000f, "1,000" },
        { float.NaN, "0" },
        { 3e9f, "2,147,483,647" },
        { float.PositiveInfinity, "2,147,483,647" },
        { -3e9f, "-2,147,483,647" },
        { float.NegativeInfinity, "-2,147,483,647" },
        { 2147483520f, "2,147,483,520" },
    };

    [Theory]
    [MemberData(nameof(FloatFormats))]
    public void Formatting_a_float_truncates_and_never_wraps(float value, string expected)
        => WithCulture("de-DE", () => Assert.Equal(expected, MathExtensions.FormatNumberToString(value)));

    [Fact]
    public void Numbers_are_grouped_with_commas_whatever_the_culture()
    {
        // These cultures group differently from the expected text: German uses points, and Hindi
        // groups by two digits after the first three.
        foreach (var culture in new[] { "de-DE", "fr-FR", "hi-IN" })
            WithCulture(culture, () =>
            {
                Assert.Equal("1,200,000", MathExtensions.FormatNumberToString(1200000));
                Assert.Equal("-1,200", MathExtensions.FormatNumberToString(-1200));
                Assert.Equal("0", MathExtensions.FormatNumberToString(0));
                Assert.Equal("999", MathExtensions.FormatNumberToString(999));
            });
        // The short form differs from the grouped one: it follows the current culture, hence the
        // decimal comma.
        WithCulture("de-DE", () => Assert.Equal("1,50", MathExtensions.FormatShortNumberToString(1.5f)));
    }

    private static void WithCulture(string name, Action body)
    {
        // The culture belongs to the running thread, so it is put back even when an assertion
        // inside the body throws.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(name);
        try { body(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Validity_tests_catch_degenerate_vectors()
    {
        Assert.True(MathExtensions.IsValidPlanarDirection(new Vector3(0, 1, 0)));
        var edge = new Vector3(0.0005f, 0.0008660254f, 0f);
        // The sum is 2.5e-7 plus 7.5e-7. A squared length of exactly 1e-6 is still rejected, while
        // 0.00087 in y brings it to about 1.007e-6 and passes.
        Assert.Equal(1e-6f, edge.x * edge.x + edge.y * edge.y);                       // squared length exactly 1e-6
        Assert.False(MathExtensions.IsValidDirection(edge));
        Assert.True(MathExtensions.IsValidDirection(new Vector3(0.0005f, 0.00087f, 0f)));
        Assert.False(MathExtensions.IsValidVector(new Vector3(float.PositiveInfinity, 0, 0)));
        Assert.False(MathExtensions.IsValidDirection(new Vector3(float.NaN, 1, 0)));
        Assert.True(MathExtensions.IsOutOfRange(new Vector3(0, -5.1f, 0), 5f));
        // The limit applies to each component and includes its end: this vector is about 8.66 long
        // yet counts as in range.
        Assert.False(MathExtensions.IsOutOfRange(new Vector3(5, -5, 5), 5f));
        Assert.Equal(new Vector3(5, -5, 1), MathExtensions.Clamp(new Vector3(9, -9, 1), 5f));

        var fallback = Quaternion.Euler(0, 45, 0);
        Assert.Equal(fallback, MathExtensions.SafeLookRotation(new Vector3(float.NaN, 0, 1), fallback));
        // A zero up vector leaves the rotation undefined, so the fallback is returned even though
        // the forward direction is good.
        Assert.Equal(fallback, MathExtensions.SafeLookRotation(Vector3.forward, Vector3.zero, fallback));
        Assert.True(Quaternion.Euler(0, 90, 0) == MathExtensions.SafeLookRotation(Vector3.right, fallback));
    }

    [Fact]
    public void SmoothDamp_clamps_lands_without_overshoot_and_never_makes_NaN()
    {
        float v = 0f;
        Assert.Equal(0f, MathExtensions.SmoothDamp(0f, 10f, ref v, 0.3f, 0f, 0.02f));   // maxSpeed 0: stays
        Assert.Equal(0f, v);

        float a = 0f, b = 0f;
        // A smoothing time of 0 behaves as 0.0001, which avoids a division by zero.
        Assert.Equal(MathExtensions.SmoothDamp(0f, 1f, ref a, 0.0001f, float.PositiveInfinity, 0.02f),
            MathExtensions.SmoothDamp(0f, 1f, ref b, 0f, float.PositiveInfinity, 0.02f));

        // At speed 100, a step of 0.1 seconds would go far past the target at 1. The value is set
        // to the target and the speed cleared, so the next step does not carry on past it.
        float big = 100f;
        Assert.Equal(1f, MathExtensions.SmoothDamp(0f, 1f, ref big, 0.3f, float.PositiveInfinity, 0.1f));  // would overshoot: lands
        Assert.Equal(0f, big);

        float still = 0f;
        Assert.Equal(3f, MathExtensions.SmoothDamp(3f, 3f, ref still, 0.2f, 10f, 0f));
        Assert.Equal(0f, still);   // no 0/0 velocity

        // The vector holds one velocity per colour channel. Red starts fast enough to overshoot
        // and green does not, which shows that landing is decided channel by channel.
        var cv = new Vector4(100f, 1f, 0f, 0f);
        var c = MathExtensions.ColourSmoothDamp(new Color(0, 0, 0, 1), new Color(1, 1, 0, 1), ref cv, 0.3f, float.PositiveInfinity, 0.1f);
        Assert.Equal(1f, c.r);                // red overshot and landed; green did not
        Assert.Equal(0f, cv.x);
        Assert.InRange(c.g, 0.01f, 0.99f);
        Assert.True(cv.y > 0f);
    }

    [Fact]
    public void Scalar_helpers()
    {
        // The range is the second and third argument: (2 - 1) / (5 - 1) is 0.25.
        Assert.Equal(0.25f, MathExtensions.Normalize(2f, 1f, 5f));
        Assert.Equal(6f, MathExtensions.Sum(new[] { 1f, 2f, 3f }));
        Assert.Equal(3f, MathExtensions.Sum(new[] { new Option(1), new Option(2) }));
        // The corners run around the square: 1 at (0, 0), 2 at (1, 0), 3 at (1, 1) and 4 at (0,
        // 1). Coordinates outside 0 to 1 are clamped, so (5, 5) gives 3 and (-1, 1) gives 4.
        Assert.Equal(1f, MathExtensions.QuadLerp(1, 2, 3, 4, 0, 0));
        Assert.Equal(2f, MathExtensions.QuadLerp(1, 2, 3, 4, 1, 0));
        Assert.Equal(3f, MathExtensions.QuadLerp(1, 2, 3, 4, 5, 5));
        Assert.Equal(4f, MathExtensions.QuadLerp(1, 2, 3, 4, -1, 1));

        int[] a = { 1, 2, 3 }, b = { 3, 2, 1 };
        // A copied array must hash the same, so the hash rests on the contents and not on the
        // instance; the reversed array shows that order counts too.
        Assert.Equal(MathExtensions.GetCollectionHashCode(a, x => x), MathExtensions.GetCollectionHashCode(a.ToArray(), x => x));
        Assert.NotEqual(MathExtensions.GetCollectionHashCode(a, x => x), MathExtensions.GetCollectionHashCode(b, x => x));
    }

    [Fact]
    public void Trajectory_gives_the_flat_angle_or_reports_out_of_range()
    {
        Assert.True(MathExtensions.CalculateTrajectory(10f, 10f, -9.81f, out var angle));
        // The sine of twice the angle is gravity times distance over speed squared: 9.81 * 10 /
        // 100 = 0.981. Half its arcsine is about 39.4 degrees, the lower of the two arcs that
        // reach the target.
        Assert.Equal(0.5f * MathF.Asin(0.981f) * 57.29578f, angle, 4);
        Assert.InRange(angle, 0f, 45f);

        Assert.False(MathExtensions.CalculateTrajectory(100f, 10f, -9.81f, out angle));   // 9.81 > 1
        Assert.Equal(0f, angle);
        // A zero speed would divide by zero; it is reported as out of range with the angle set to
        // 0.
        Assert.False(MathExtensions.CalculateTrajectory(10f, 0f, -9.81f, out angle));
        Assert.Equal(0f, angle);
        Assert.True(MathExtensions.CalculateTrajectory(10f, 10f, out _));   // the world's gravity by default
    }

    [Fact]
    public void Intercept_maths()
    {
        // A target that outruns the interceptor and moves away: no course.
        Assert.Equal(Vector3.zero, MathExtensions.CalculateInterceptCourse(new Vector3(10, 0, 0), new Vector3(5, 0, 0), Vector3.zero, 2f));
        // A still target: fly straight at it at full speed.
        var course = MathExtensions.CalculateInterceptCourse(new Vector3(10, 0, 0), Vector3.zero, Vector3.zero, 4f);
        Assert.Equal(new Vector3(4, 0, 0), course);

        // Crossing target: the time solves |p + v t| = s t.
        var p = new Vector3(0, 0, 20);
        var vel = new Vector3(3, 0, 0);
        // Squaring both sides gives 9t² + 400 = 100t², so t is about 2.1 seconds.
        float t = MathExtensions.FirstOrderInterceptTime(10f, p, vel);
        Assert.Equal(10f * t, (p + vel * t).magnitude, 3);
        // Zero means that no lead is applied, not that the flight takes no time: reaching this
        // still target would take 2 seconds.
        Assert.Equal(0f, MathExtensions.FirstOrderInterceptTime(10f, p, Vector3.zero));          // slow target: no lead
        Assert.Equal(0f, MathExtensions.FirstOrderInterceptTime(1f, p, new Vector3(0, 0, 5)));   // running away faster
    }

    [Fact]
    public void Array_shaping()
    {
        // The expected values fit a running average that feeds its own output forward: (1 + 4) / 2
        // + 0.01 = 2.51, then (2.51 + 4) / 2 + 0.01 = 3.265.
        Assert.Equal(new[] { 1f, 2.51f, 3.265f }, MathExtensions.NoiseReduction(new[] { 1f, 4f, 4f }, 1, 0).Select(x => MathF.Round(x, 4)));
        // The largest element is scaled to the given maximum and the rest by the same factor, here
        // 10 / 20. The next line shows that small arrays are scaled up as well.
        Assert.Equal(new[] { 2f, 10f, 5f }, MathExtensions.Normalize(new[] { 4f, 20f, 10f }, 10f));
        Assert.Equal(new[] { 0.5f, 5f }, MathExtensions.Normalize(new[] { 0.1f, 1f }, 5f).Select(x => MathF.Round(x, 4)));
        Assert.Equal(new[] { 5f, 1.1f, 2f }, MathExtensions.NoiseIncrease(new[] { 5f, 1f, 3f }, 2f).Select(x => MathF.Round(x, 4)));
    }
}

/// <summary>
/// Grouped with the other runtime tests because the uniform noise reads frame state.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class NoiseTests
{
    [Fact]
    public void Fbm_sums_octaves_and_the_uniform_form_evaluates_once_per_frame()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var c = new Vector2(0.3f, 1.7f);
        Assert.Equal(0f, NoiseGenerators.Fbm(c, 0));
        Assert.Equal(NoiseGenerators.FbmSimple(c), NoiseGenerators.Fbm(c, 1));
        // Each further octave doubles the coordinates and halves the weight, so two octaves are
        // the plain noise plus half the noise at twice the frequency.
        float expected = NoiseGenerators.FbmSimple(c) + 0.5f * NoiseGenerators.FbmSimple(c * 2f);
        Assert.Equal(expected, NoiseGenerators.Fbm(c, 2), 5);

        float first = NoiseGenerators.FbmUniform(c, 3);
        // Different coordinates within the same frame still return the first result, so callers in
        // one frame share a value whatever they pass in.
        Assert.Equal(first, NoiseGenerators.FbmUniform(new Vector2(9.1f, 4.4f), 3));
        // Moving to the next frame makes the stored value stale, and only then are the new
        // coordinates used.
        rt.StepFrames(1);
        Assert.Equal(NoiseGenerators.Fbm(new Vector2(9.1f, 4.4f), 3), NoiseGenerators.FbmUniform(new Vector2(9.1f, 4.4f), 3));

        for (int i = 0; i < 6; i++) Assert.Equal(1f, NoiseGenerators.noiseVectors[i].magnitude, 4);
    }
}
