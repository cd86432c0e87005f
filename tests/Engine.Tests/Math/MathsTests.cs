/*
 * Fixes the edge behaviour of the scalar helpers in Maths: rounding, interpolation, angle
 * wrapping, damping, noise, powers of two and gamma. Most cases sit at boundaries such as ties,
 * empty ranges, negative input and zero time steps, where a plausible rewrite would give another
 * answer. The damping functions keep their velocity in a ref argument owned by the caller, so the
 * tests that loop must pass the same variable on each call.
 */
namespace Engine.Tests.MathTests;

public class MathsTests
{
    /// <summary>
    /// Ties go to the even neighbour, so 1.5 and 2.5 both give 2; rounding halves away from zero
    /// would give 3 for the latter.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.6f, 3)]
    [InlineData(-2.6f, -3)]
    public void Rounding_goes_half_to_even(float input, int expected)
    {
        Assert.Equal(expected, Maths.RoundToInt(input));
        Assert.Equal(expected, Maths.Round(input));
    }

    /// <summary>
    /// Floor goes towards negative infinity, unlike an int cast, which would turn -1.5 into -1.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, -2, -1)]
    [InlineData(1.5f, 1, 2)]
    [InlineData(3f, 3, 3)]
    public void Floor_and_ceil(float input, int floor, int ceil)
    {
        Assert.Equal(floor, Maths.FloorToInt(input));
        Assert.Equal(ceil, Maths.CeilToInt(input));
    }

    [Fact]
    public void Sign_treats_zero_as_positive()
    {
        Assert.Equal(1f, Maths.Sign(0f));
        Assert.Equal(1f, Maths.Sign(-0f));
        Assert.Equal(-1f, Maths.Sign(-0.001f));
    }

    /// <summary>
    /// The result is (v - a) / (b - a), so a reversed range works: (2.5 - 10) / (0 - 10) = 0.75.
    /// When a equals b the answer is 0, which avoids dividing zero by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0.5f)]
    [InlineData(0f, 10f, -5f, 0f)]
    [InlineData(0f, 10f, 15f, 1f)]
    [InlineData(10f, 0f, 2.5f, 0.75f)]
    [InlineData(3f, 3f, 3f, 0f)]
    public void InverseLerp_is_clamped_and_zero_for_an_empty_range(float a, float b, float v, float expected) =>
        Assert.Equal(expected, Maths.InverseLerp(a, b, v), 5);

    [Fact]
    public void Lerp_clamps_t_but_LerpUnclamped_does_not()
    {
        Assert.Equal(10f, Maths.Lerp(0f, 10f, 2f));
        Assert.Equal(0f, Maths.Lerp(0f, 10f, -1f));
        Assert.Equal(20f, Maths.LerpUnclamped(0f, 10f, 2f));
    }

    /// <summary>
    /// The difference is wrapped to a half turn either way: 350 - 10 = 340 becomes -20. An exact
    /// half turn comes out as +180, as 540 shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(-720f, 45f, 45f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected) =>
        Assert.Equal(expected, Maths.DeltaAngle(current, target), 3);

    [Fact]
    public void LerpAngle_and_MoveTowardsAngle_cross_the_wrap()
    {
        // The result is not wrapped back to 0..360: 350 plus half of the 20 degree difference is
        // 360, not 0.
        Assert.Equal(360f, Maths.LerpAngle(350f, 10f, 0.5f), 3);
        Assert.Equal(355f, Maths.MoveTowardsAngle(350f, 10f, 5f), 3);
        // When the step covers the remaining angle, the target is returned as given, 10 and not
        // 370.
        Assert.Equal(10f, Maths.MoveTowardsAngle(350f, 10f, 50f), 3);
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 3f, 7f)]
    public void MoveTowards_steps_without_passing(float current, float target, float step, float expected) =>
        Assert.Equal(expected, Maths.MoveTowards(current, target, step));

    /// <summary>
    /// The range excludes its upper end, so 10 with length 5 gives 0. Negative input counts back
    /// from the top: -0.5 gives 4.5, where the % operator would keep the minus sign.
    /// </summary>
    [Theory]
    [InlineData(5.5f, 5f, 0.5f)]
    [InlineData(-0.5f, 5f, 4.5f)]
    [InlineData(10f, 5f, 0f)]
    public void Repeat_wraps_into_range(float t, float length, float expected) =>
        Assert.Equal(expected, Maths.Repeat(t, length), 5);

    /// <summary>
    /// Rises for one length and falls for the next, so the pattern repeats after 2 here.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 0.5f)]
    [InlineData(2f, 0f)]
    [InlineData(2.25f, 0.25f)]
    public void PingPong_bounces(float t, float expected) =>
        Assert.Equal(expected, Maths.PingPong(t, 1f), 5);

    [Fact]
    public void SmoothStep_eases_and_clamps()
    {
        Assert.Equal(0f, Maths.SmoothStep(0f, 1f, -1f));
        Assert.Equal(0.5f, Maths.SmoothStep(0f, 1f, 0.5f), 5);
        Assert.Equal(0.15625f, Maths.SmoothStep(0f, 1f, 0.25f), 5);
        Assert.Equal(1f, Maths.SmoothStep(0f, 1f, 2f));
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(10f, -4f)]
    public void SmoothDamp_converges_without_overshoot(float start, float target)
    {
        float current = start, velocity = 0f;
        // Multiplying by the direction lets one inequality catch overshoot for both rising and
        // falling targets.
        float sign = MathF.Sign(target - start);
        // 600 steps of 1/60 s make ten seconds, over thirty times the smooth time of 0.3, long
        // enough to settle.
        for (int i = 0; i < 600; i++)
        {
            current = Maths.SmoothDamp(current, target, ref velocity, 0.3f, 1f / 60f);
            Assert.True((target - current) * sign >= 0f, $"overshot at step {i}: {current}");
        }
        Assert.Equal(target, current, 3);
        Assert.Equal(0f, velocity, 2);
    }

    [Fact]
    public void SmoothDamp_lands_on_target_instead_of_passing_it()
    {
        // A huge step would carry it past; it must stop exactly on the target.
        float velocity = 100f;
        float result = Maths.SmoothDamp(9.9f, 10f, ref velocity, 0.1f, 1f);
        Assert.Equal(10f, result);
        // Velocity must be cleared as well, or the next call would start by moving away from the
        // target.
        Assert.Equal(0f, velocity);
    }

    [Fact]
    public void SmoothDamp_respects_max_speed()
    {
        float velocity = 0f, current = 0f;
        for (int i = 0; i < 10; i++)
        {
            float next = Maths.SmoothDamp(current, 1000f, ref velocity, 0.5f, 2f, 0.1f);
            // The limit is 2 units per second over 0.1 s, so 0.2 per step, with 5% slack.
            Assert.True(next - current <= 2f * 0.1f * 1.05f, $"step {next - current} too fast");
            current = next;
        }
    }

    /// <summary>
    /// A velocity worked out as distance over time would divide by zero here. The value must stay
    /// put instead, and the last row sets the smooth time to 0 too.
    /// </summary>
    [Theory]
    [InlineData(1f, 5f, 0f)]
    [InlineData(5f, 5f, 3f)]
    [InlineData(1f, 5f, 0f, 0f)]
    public void SmoothDamp_with_zero_dt_is_finite(float current, float target, float velocity, float smoothTime = 0.2f)
    {
        float v = velocity;
        float result = Maths.SmoothDamp(current, target, ref v, smoothTime, 0f);
        Assert.True(float.IsFinite(result));
        Assert.True(float.IsFinite(v));
        Assert.Equal(current == target ? target : current, result);
    }

    [Fact]
    public void SmoothDampAngle_goes_the_short_way_round()
    {
        float velocity = 0f;
        float result = Maths.SmoothDampAngle(350f, 10f, ref velocity, 0.2f, 0.05f);
        // The short way leads up through 360, so the unwrapped result has to be above 350.
        Assert.True(result > 350f, $"moved the long way: {result}");
    }

    /// <summary>
    /// The tolerance grows with the inputs: 0.5 apart passes at a million, while 0.00001 apart
    /// fails at 1. Next to zero just a minute gap passes, so 1e-44 counts as equal and 1e-30 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(1e6f, 1e6f + 0.5f, true)]
    public void Approximately_uses_relative_tolerance(float a, float b, bool expected) =>
        Assert.Equal(expected, Maths.Approximately(a, b));

    [Fact]
    public void Perlin_noise_stays_in_range_and_is_deterministic()
    {
        // Starting at the opposite ends of the range makes the first sample replace both.
        float min = 1f, max = 0f;
        for (int i = 0; i < 4000; i++)
        {
            // These steps take x from -300 to about 392, covering negative input and several
            // 256-unit tiles.
            float x = i * 0.173f - 300f, y = i * 0.291f + 17.5f;
            float n = Maths.PerlinNoise(x, y);
            Assert.InRange(n, 0f, 1f);
            Assert.Equal(n, Maths.PerlinNoise(x, y));
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
        }
        // It actually varies rather than sitting at 0.5.
        Assert.True(max - min > 0.5f, $"range only {min}..{max}");
    }

    [Fact]
    public void Perlin_noise_is_half_on_lattice_points_and_smooth_between()
    {
        // Gradient noise is zero at whole coordinates, and shifting it into 0..1 puts that zero at
        // 0.5.
        Assert.Equal(0.5f, Maths.PerlinNoise(3f, 7f));
        Assert.Equal(0.5f, Maths.PerlinNoise(-12f, 0f));
        float a = Maths.PerlinNoise(1.3f, 2.7f), b = Maths.PerlinNoise(1.3001f, 2.7f);
        Assert.True(MathF.Abs(a - b) < 0.001f);
        // Tiles every 256 units.
        Assert.Equal(a, Maths.PerlinNoise(1.3f + 256f, 2.7f), 3);
    }

    [Fact]
    public void Perlin_permutation_is_a_permutation()
    {
        // With exactly 256 entries, a repeated value would leave some other slot unseen, so both
        // checks together prove that each byte occurs once.
        var seen = new bool[256];
        foreach (byte b in Maths.Permutation) seen[b] = true;
        Assert.Equal(256, Maths.Permutation.Length);
        Assert.All(seen, Assert.True);
    }

    /// <summary>
    /// An exact power is its own next power, and zero or negative input gives 1. For the closest
    /// power, 5 goes down to 4, while 6 lies midway between 4 and 8 and goes up.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1, 1)]
    [InlineData(1, true, 1, 1)]
    [InlineData(3, false, 4, 4)]
    [InlineData(5, false, 8, 4)]
    [InlineData(6, false, 8, 8)]
    [InlineData(64, true, 64, 64)]
    [InlineData(100, false, 128, 128)]
    [InlineData(-8, false, 1, 1)]
    public void Powers_of_two(int value, bool isPow, int next, int closest)
    {
        Assert.Equal(isPow, Maths.IsPowerOfTwo(value));
        Assert.Equal(next, Maths.NextPowerOfTwo(value));
        Assert.Equal(closest, Maths.ClosestPowerOfTwo(value));
    }

    [Fact]
    public void Min_and_max_over_many_values()
    {
        Assert.Equal(-3f, Maths.Min(4f, -3f, 2f));
        Assert.Equal(9, Maths.Max(1, 9, 4, 2));
        // An empty span yields 0 instead of throwing.
        Assert.Equal(0f, Maths.Max(ReadOnlySpan<float>.Empty));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.02f)]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Gamma_and_linear_round_trip(float value)
    {
        Assert.Equal(value, Maths.LinearToGammaSpace(Maths.GammaToLinearSpace(value)), 5);
        // On 0..1 the linear value never exceeds the gamma value; the small margin allows for
        // rounding.
        Assert.InRange(Maths.GammaToLinearSpace(value), 0f, value + 1e-6f);
    }

    [Fact]
    public void Gamma_curve_reference_points() =>
        Assert.Equal(0.21404f, Maths.GammaToLinearSpace(0.5f), 4);
}
