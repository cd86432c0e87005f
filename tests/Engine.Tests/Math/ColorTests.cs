/*
 * Pins down colour parsing and printing, byte conversion, HSV, arithmetic and the sRGB curve.
 * Float Color values are often cast to Color32 before comparing, so that expectations can be
 * written as exact bytes. The rounding and clamping rules tested for that cast therefore also
 * underlie the parsing and printing tests.
 */
namespace Engine.Tests.MathTests;

public class ColorTests
{
    /// <summary>
    /// Three-digit hex doubles each digit, so #F80 reads as FF8800 and gives 136 for green. With
    /// eight digits the last pair is alpha: 44 hex is 68. Names ignore case and follow the CSS
    /// values, so "green" is 0,128,0 while "lime" is the full 0,255,0.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#ff8000", 255, 128, 0, 255)]
    [InlineData("#aBcDeF", 171, 205, 239, 255)]
    [InlineData("#F80", 255, 136, 0, 255)]
    [InlineData("#fff", 255, 255, 255, 255)]
    [InlineData("#11223344", 17, 34, 51, 68)]
    [InlineData("#FFFFFF00", 255, 255, 255, 0)]
    [InlineData("red", 255, 0, 0, 255)]
    [InlineData("Cyan", 0, 255, 255, 255)]
    [InlineData("aqua", 0, 255, 255, 255)]
    [InlineData("darkblue", 0, 0, 139, 255)]
    [InlineData("lightblue", 173, 216, 230, 255)]
    [InlineData("purple", 128, 0, 128, 255)]
    [InlineData("lime", 0, 255, 0, 255)]
    [InlineData("green", 0, 128, 0, 255)]
    [InlineData("grey", 128, 128, 128, 255)]
    [InlineData("silver", 192, 192, 192, 255)]
    [InlineData("orange", 255, 165, 0, 255)]
    [InlineData("brown", 165, 42, 42, 255)]
    [InlineData("maroon", 128, 0, 0, 255)]
    [InlineData("olive", 128, 128, 0, 255)]
    [InlineData("navy", 0, 0, 128, 255)]
    [InlineData("teal", 0, 128, 128, 255)]
    [InlineData("fuchsia", 255, 0, 255, 255)]
    [InlineData("magenta", 255, 0, 255, 255)]
    [InlineData("yellow", 255, 255, 0, 255)]
    [InlineData("white", 255, 255, 255, 255)]
    [InlineData("black", 0, 0, 0, 255)]
    [InlineData("blue", 0, 0, 255, 255)]
    public void Parses_hex_and_named_colours(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(ColorUtility.TryParseHtmlString(text, out Color color));
        Assert.Equal(new Color32(r, g, b, a), (Color32)color);
    }

    /// <summary>
    /// Digit counts other than 3, 6 and 8 are refused, as are hex digits without the hash and names
    /// with a leading space. Null and empty text return false instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12")]
    [InlineData("#1234")]
    [InlineData("#12345")]
    [InlineData("#1234567")]
    [InlineData("#123456789")]
    [InlineData("#GG0000")]
    [InlineData("FF0000")]
    [InlineData("notacolour")]
    [InlineData(" red")]
    public void Rejects_malformed_colour_text(string? text)
    {
        Assert.False(ColorUtility.TryParseHtmlString(text, out Color color));
        // On failure the out colour must be the default, with zero in all four channels, so
        // callers do not receive a half-parsed value.
        Assert.True(color.Equals(default(Color)));
    }

    [Fact]
    public void Prints_upper_case_hex_without_hash()
    {
        // 10 prints as 0A, which checks that small bytes keep their leading zero.
        var c = new Color32(10, 171, 255, 128);
        Assert.Equal("0AABFF", ColorUtility.ToHtmlStringRGB(c));
        Assert.Equal("0AABFF80", ColorUtility.ToHtmlStringRGBA(c));
        Assert.True(ColorUtility.TryParseHtmlString("#" + ColorUtility.ToHtmlStringRGBA(c), out Color back));
        Assert.Equal(c, (Color32)back);
    }

    /// <summary>
    /// A channel is clamped to 0..1, scaled by 255 and rounded; NaN becomes 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0)]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 128)]  // 127.5 rounds to even
    [InlineData(0.502f, 128)]
    [InlineData(1f, 255)]
    [InlineData(7f, 255)]
    [InlineData(float.NaN, 0)]
    public void Converting_to_bytes_clamps_and_rounds(float channel, byte expected) =>
        Assert.Equal(expected, ((Color32)new Color(channel, 0f, 0f, 1f)).r);

    [Fact]
    public void Byte_colour_converts_back_exactly_and_lerps()
    {
        Color c = new Color32(255, 0, 51, 255);
        // 51 / 255 is 0.2.
        Assert.Equal(0.2f, c.b, 6);
        Assert.Equal(new Color32(128, 64, 0, 255), Color32.Lerp(new Color32(0, 0, 0, 255), new Color32(255, 128, 0, 255), 0.5f));
        Assert.Equal(new Color32(255, 128, 0, 255), Color32.Lerp(new Color32(0, 0, 0, 255), new Color32(255, 128, 0, 255), 3f));
        // Unclamped lerp gives 10 + (20 - 10) * -2 = -10, which must stop at 0 instead of wrapping
        // round to 246 as a byte.
        Assert.Equal(new Color32(0, 0, 0, 255), Color32.LerpUnclamped(new Color32(10, 0, 0, 255), new Color32(20, 0, 0, 255), -2f));
    }

    /// <summary>
    /// Hue runs over 0..1, not degrees. For (0.2, 0.4, 0.8) blue is largest and the spread is 0.6,
    /// so hue is (4 + (0.2 - 0.4) / 0.6) / 6 = 0.6111 and saturation 0.6 / 0.8 = 0.75. For (1, 0,
    /// 0.5) the raw hue is -1/12, which wraps to 11/12. Greys and black have no hue, and report 0.
    /// </summary>
    public static TheoryData<Color, float, float, float> HsvCases => new()
    {
        { Color.red, 0f, 1f, 1f },
        { Color.green, 1f / 3f, 1f, 1f },
        { Color.blue, 2f / 3f, 1f, 1f },
        { Color.yellow, 1f / 6f, 1f, 1f },
        { Color.magenta, 5f / 6f, 1f, 1f },
        { new Color(1f, 0f, 0.5f), 11f / 12f, 1f, 1f },
        { new Color(0.25f, 0.25f, 0.25f), 0f, 0f, 0.25f },
        { Color.black, 0f, 0f, 0f },
        { new Color(0.2f, 0.4f, 0.8f), 0.6111111f, 0.75f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(HsvCases))]
    public void HSV_conversion_both_ways(Color rgb, float h, float s, float v)
    {
        Color.RGBToHSV(rgb, out float hh, out float ss, out float vv);
        Assert.Equal(h, hh, 4);
        Assert.Equal(s, ss, 4);
        Assert.Equal(v, vv, 4);
        Color back = Color.HSVToRGB(h, s, v);
        Assert.True(back == rgb, $"{back} != {rgb}");
    }

    /// <summary>
    /// Whole turns are dropped from the hue in both directions: 4/3 becomes 1/3 (green) and -1/3
    /// becomes 2/3 (blue).
    /// </summary>
    [Fact]
    public void Hue_wraps_around()
    {
        Assert.True(Color.HSVToRGB(1f, 1f, 1f) == Color.red);
        Assert.True(Color.HSVToRGB(1f + 1f / 3f, 1f, 1f) == Color.green);
        Assert.True(Color.HSVToRGB(-1f / 3f, 1f, 1f) == Color.blue);
    }

    [Fact]
    public void Arithmetic_lerp_and_properties()
    {
        var a = new Color(0.2f, 0.4f, 0.6f, 1f);
        // Scaling touches alpha too and does not clamp, so channels may pass 1.
        Assert.True(a * 2f == new Color(0.4f, 0.8f, 1.2f, 2f));
        Assert.True(a * Color.clear == Color.clear);
        Assert.True(a + a - a == a);
        Assert.True(a / 2f == new Color(0.1f, 0.2f, 0.3f, 0.5f));
        Assert.True(Color.Lerp(Color.black, Color.white, 0.25f) == new Color(0.25f, 0.25f, 0.25f));
        Assert.True(Color.Lerp(Color.black, Color.white, 9f) == Color.white);
        // Alpha is 1 here, yet the answer is 0.6, so alpha takes no part in the maximum.
        Assert.Equal(0.6f, a.maxColorComponent);
        Assert.Equal(0.299f * 0.2f + 0.587f * 0.4f + 0.114f * 0.6f, a.grayscale, 6);
        Assert.Equal(1f, new Color(1f, 0f, 0f).a);
        Vector4 v = a;
        Color c = v;
        Assert.True(c.Equals(a));
    }

    [Fact]
    public void Linear_and_gamma_use_the_srgb_curve_and_keep_alpha()
    {
        var c = new Color(0.5f, 0f, 1f, 0.3f);
        Color lin = c.linear;
        // From the sRGB formula: ((0.5 + 0.055) / 1.055) ^ 2.4 = 0.21404.
        Assert.Equal(0.21404f, lin.r, 4);
        Assert.Equal(0f, lin.g);
        Assert.Equal(1f, lin.b, 5);
        Assert.Equal(0.3f, lin.a);
        Assert.True(lin.gamma == c);
    }

    /// <summary>
    /// The text must use a dot as decimal separator whatever culture the test machine runs under.
    /// </summary>
    [Fact]
    public void ToString_is_invariant() =>
        Assert.Equal("RGBA(1.000, 0.500, 0.000, 1.000)", new Color(1f, 0.5f, 0f).ToString());
}
