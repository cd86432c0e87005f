/*
 * Tests the two keyed interpolators: AnimationCurve, which joins keys with Hermite segments, and
 * Gradient, which blends colour and alpha from separate key lists. Both sort their keys by time
 * and hold the end values outside the keyed range. The sample curve and gradient are built with
 * keys out of order on purpose, so the evaluation tests rely on that sorting as well.
 */
namespace Engine.Tests.MathTests;

public class AnimationCurveTests
{
    // 0 -> 0 leaving with slope 2, 2 -> 4 arriving flat, 3 -> 1 straight-ish.
    private static AnimationCurve Sample() => new(
        new Keyframe(2f, 4f, 0f, -3f),
        new Keyframe(0f, 0f, 0f, 2f),
        new Keyframe(3f, 1f, -3f, 0f));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(2f, 4f)]
    [InlineData(3f, 1f)]
    [InlineData(1f, 2.5f)]   // Hermite: 0.125*2*2 + 0.5*4
    [InlineData(2.5f, 2.5f)] // slope -3 at both ends of the last segment: a straight line
    [InlineData(-10f, 0f)]   // held before the first key
    [InlineData(99f, 1f)]    // and after the last
    public void Evaluates_keys_hermite_segments_and_clamps(float time, float expected) =>
        Assert.Equal(expected, Sample().Evaluate(time), 4);

    /// <summary>
    /// Changing the returned array must not reach the curve, which still evaluates to 0 at time 0.
    /// Assigning an array to keys sorts it again, so the key at time 1 comes first.
    /// </summary>
    [Fact]
    public void Keys_come_back_sorted_and_as_a_copy()
    {
        AnimationCurve curve = Sample();
        Keyframe[] keys = curve.keys;
        Assert.Equal([0f, 2f, 3f], keys.Select(k => k.time));
        keys[0].value = 100f;
        Assert.Equal(0f, curve.Evaluate(0f));
        curve.keys = [new Keyframe(5f, 1f), new Keyframe(1f, 3f)];
        Assert.Equal(1f, curve[0].time);
        Assert.Equal(2, curve.length);
    }

    /// <summary>
    /// AddKey returns the index where the key landed: 1 goes in before 5 at index 0, then 3 goes
    /// between them at index 1. A time already present returns -1 and adds nothing.
    /// </summary>
    [Fact]
    public void AddKey_inserts_in_order_and_refuses_a_duplicate_time()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0, curve.AddKey(5f, 1f));
        Assert.Equal(0, curve.AddKey(1f, 2f));
        Assert.Equal(1, curve.AddKey(new Keyframe(3f, 7f)));
        Assert.Equal(-1, curve.AddKey(3f, 0f));
        Assert.Equal([1f, 3f, 5f], curve.keys.Select(k => k.time));
        curve.RemoveKey(1);
        Assert.Equal([1f, 5f], curve.keys.Select(k => k.time));
    }

    [Fact]
    public void Empty_and_single_key_curves()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        // With one key there is no segment, so its tangents of 5 have no effect and the value
        // holds on both sides.
        var single = new AnimationCurve(new Keyframe(1f, 7f, 5f, 5f));
        Assert.Equal(7f, single.Evaluate(-3f));
        Assert.Equal(7f, single.Evaluate(10f));
        Assert.Equal(0f, Sample().Evaluate(float.NaN));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 3.5f)]
    [InlineData(0.5f, 6f)]
    [InlineData(1f, 11f)]
    public void Linear_is_a_straight_line(float time, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 1f, 1f, 11f).Evaluate(time), 4);

    /// <summary>
    /// Expected values follow 3t^2 - 2t^3 on a unit curve, for example 0.1875 - 0.03125 = 0.15625
    /// at t = 0.25. The curve under test is twice as long and twice as high, so time and value are
    /// both doubled.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    public void EaseInOut_is_flat_at_both_ends(float time, float expected)
    {
        AnimationCurve curve = AnimationCurve.EaseInOut(0f, 0f, 2f, 2f);
        Assert.Equal(expected * 2f, curve.Evaluate(time * 2f), 4);
    }

    [Fact]
    public void Constant_and_stepped_curves()
    {
        AnimationCurve flat = AnimationCurve.Constant(0f, 10f, 3f);
        Assert.Equal(3f, flat.Evaluate(4.2f));
        // Infinite tangents turn the segment into a step: the left value holds until the time of
        // the next key is reached exactly.
        var stepped = new AnimationCurve(
            new Keyframe(0f, 1f, 0f, float.PositiveInfinity),
            new Keyframe(1f, 5f, float.PositiveInfinity, 0f));
        Assert.Equal(1f, stepped.Evaluate(0.99f));
        Assert.Equal(5f, stepped.Evaluate(1f));
    }
}

public class GradientTests
{
    private static Gradient RedToBlue()
    {
        var g = new Gradient();
        g.SetKeys(
            [new GradientColorKey(Color.blue, 1f), new GradientColorKey(Color.red, 0f)],
            [new GradientAlphaKey(1f, 0.25f), new GradientAlphaKey(0f, 0.75f)]);
        return g;
    }

    /// <summary>
    /// Colour fades over the whole range, while alpha stays 1 up to 0.25 and is 0 from 0.75. At 0.5
    /// both are halfway, giving half red, half blue and alpha 0.5.
    /// </summary>
    public static TheoryData<float, Color> Cases => new()
    {
        { 0f, new Color(1f, 0f, 0f, 1f) },
        { 0.25f, new Color(0.75f, 0f, 0.25f, 1f) },
        { 0.5f, new Color(0.5f, 0f, 0.5f, 0.5f) },
        { 0.75f, new Color(0.25f, 0f, 0.75f, 0f) },
        { 1f, new Color(0f, 0f, 1f, 0f) },
        { -5f, new Color(1f, 0f, 0f, 1f) },
        { 5f, new Color(0f, 0f, 1f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Blends_colour_and_alpha_separately_and_clamps(float time, Color expected)
    {
        Color c = RedToBlue().Evaluate(time);
        Assert.True(c == expected, $"at {time}: {c} != {expected}");
    }

    /// <summary>
    /// A missing key list falls back by itself: no colour keys means white, no alpha keys means
    /// opaque. The lone alpha key at time 0 still applies at 0.7.
    /// </summary>
    [Fact]
    public void Empty_gradient_is_white()
    {
        Assert.True(new Gradient().Evaluate(0.3f) == Color.white);
        var onlyAlpha = new Gradient { alphaKeys = [new GradientAlphaKey(0.5f, 0f)] };
        Assert.True(onlyAlpha.Evaluate(0.7f) == new Color(1f, 1f, 1f, 0.5f));
    }

    [Fact]
    public void Keys_are_stored_sorted()
    {
        Gradient g = RedToBlue();
        Assert.Equal([0f, 1f], g.colorKeys.Select(k => k.time));
        Assert.Equal([0.25f, 0.75f], g.alphaKeys.Select(k => k.time));
    }
}
