/*
 * Compares the signed gradient noise in Maths, and the fractal sum built on it, with stored
 * reference values to four decimals. A further test checks properties that hold without a table:
 * zero at whole coordinates, smoothness, range and tiling. Changing the permutation table or the
 * gradient choice would move the noise pattern and break the stored values.
 */
namespace Engine.Tests.MathTests;

public class NoiseTests
{
    // values from an independent double-precision rendition of the same noise over the reference permutation table
    public static TheoryData<float, float, float> ImprovedNoiseValues => new()
    {
        { 1.25f, 2.75f, -0.571369f },
        { -3.6f, 7.1f, -0.348705f },
        { 10.3f, -4.9f, -0.456672f },
        { 100.7f, 33.2f, -0.180844f },
    };

    [Theory]
    [MemberData(nameof(ImprovedNoiseValues))]
    public void Improved_noise_has_its_reference_values(float x, float y, float expected)
        => Assert.Equal(expected, Maths.ImprovedNoise(x, y), 4);

    /// <summary>
    /// Rows vary one idea at a time: octave count, negative coordinates, then a different
    /// lacunarity and gain. With zero octaves nothing is summed and the result is 0.
    /// </summary>
    public static TheoryData<float, float, int, float, float, float> FractalValues => new()
    {
        // x, y, octaves, lacunarity, gain, value
        { 0.3f, 0.7f, 1, 2f, 0.5f, -0.169185f },
        { 0.3f, 0.7f, 3, 2f, 0.5f, -0.152966f },
        { -5.5f, 2.25f, 5, 2f, 0.5f, -0.198242f },
        { 12.1f, -8.4f, 8, 2f, 0.5f, 0.030699f },
        { 1.7f, -2.3f, 4, 3f, 0.6f, -0.053916f },
        { 4.2f, 1.1f, 0, 2f, 0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(FractalValues))]
    public void Fractal_noise_sums_octaves_with_their_lacunarity_and_gain(float x, float y, int octaves, float lacunarity, float gain, float expected)
        => Assert.Equal(expected, Maths.FractalNoise(new Vector2(x, y), octaves, lacunarity, gain), 4);

    [Fact]
    public void Improved_noise_is_zero_on_the_lattice_smooth_between_and_repeats_every_256()
    {
        Assert.Equal(0f, Maths.ImprovedNoise(3f, 7f));
        // Negative whole coordinates and 255, the last cell before the pattern repeats, must give
        // zero as well.
        Assert.Equal(0f, Maths.ImprovedNoise(-12f, 255f));
        float a = Maths.ImprovedNoise(1.3f, 2.7f), b = Maths.ImprovedNoise(1.3001f, 2.7f);
        Assert.True(MathF.Abs(a - b) < 1e-3f);
        Assert.Equal(a, Maths.ImprovedNoise(1.3f + 256f, 2.7f), 3);
        // The 0.37 step keeps most samples between lattice points, where the noise is not forced
        // to zero, and the bounds leave 0.0001 for rounding.
        for (float x = -20f; x < 20f; x += 0.37f)
            Assert.InRange(Maths.ImprovedNoise(x, x * 0.61f + 3f), -1.0001f, 1.0001f);
        // it is not the 0..1 noise of PerlinNoise
        Assert.NotEqual(Maths.PerlinNoise(1.25f, 2.75f) * 2f - 1f, Maths.ImprovedNoise(1.25f, 2.75f), 3);
    }
}
