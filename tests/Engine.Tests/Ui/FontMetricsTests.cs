using Engine.UI;

namespace Engine.Tests.Ui;

public class FontMetricsTests
{
    internal static string FontsDir => Path.Combine(ContentRootFinder.Resolve(TestOptions.Default), "Fonts");

    /// <summary>The committed metrics are what the generator makes from the shipped fonts.
    /// Set HOLLOWMARK_WRITE_FONT_METRICS=1 to rewrite them after changing a font or the generator.</summary>
    [Fact]
    public void Committed_metrics_match_a_fresh_generation()
    {
        var fresh = FontMetrics.Generate("DejaVuSans",
            File.ReadAllBytes(Path.Combine(FontsDir, "DejaVuSans.ttf")),
            File.ReadAllBytes(Path.Combine(FontsDir, "DejaVuSans-Bold.ttf")));
        var path = Path.Combine(FontsDir, "DejaVuSans.metrics.json");
        if (Environment.GetEnvironmentVariable("HOLLOWMARK_WRITE_FONT_METRICS") == "1") File.WriteAllText(path, fresh);
        Assert.True(File.Exists(path), "content/Fonts/DejaVuSans.metrics.json is missing");
        Assert.Equal(fresh, File.ReadAllText(path));
    }

    [Fact]
    public void Metrics_read_back_with_sane_values()
    {
        var m = FontMetrics.Parse(File.ReadAllText(Path.Combine(FontsDir, "DejaVuSans.metrics.json")), "test");
        // DejaVu Sans: 2048 units per em, space 651 units, 'W' wider than 'i', bold wider than regular
        Assert.Equal(651f / 2048f, m.Advance(' ', false), 5);
        Assert.True(m.Advance('W', false) > m.Advance('i', false));
        Assert.True(m.Advance('a', true) > m.Advance('a', false));
        Assert.True(m.Has(0x221E) && m.Has(0xD7) && m.Has(0x2022), "infinity, times and bullet are covered");
        Assert.InRange(m.LineHeight, 1.0f, 1.3f);
        Assert.InRange(m.Ascent, 0.7f, 1.0f);
        // a character the table lacks gets the missing glyph's advance, not zero
        Assert.Equal(m.MissingAdvance, m.Advance(0x4E00, false));
        Assert.True(m.MissingAdvance > 0);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0, 0, 0, 0, 0 })]
    public void A_broken_font_file_is_a_clear_error(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => new TrueTypeReader(bytes));
    }

    [Fact]
    public void Malformed_metrics_name_the_source()
    {
        var e = Assert.Throws<InvalidDataException>(() => FontMetrics.Parse("{\"font\":\"x\"}", "Fonts/x.metrics.json"));
        Assert.Contains("Fonts/x.metrics.json", e.Message);
    }
}
