using Engine;

namespace Game.Presentation;

/// <summary>
/// A colour grade (content/Grading/*.json): a tint that multiplies the picture, then its saturation and contrast (1
/// leaves each as it is). The day-night cycle blends a day and a night table and the weather's overrides over them; the
/// lit, sky and cloud shaders apply the result.
/// </summary>
public sealed class GradingTable : EngineObject
{
    public Color Tint = Color.white;
    public float Saturation = 1f;
    public float Contrast = 1f;

    private Texture2D? _strip;

    /// <summary>The table as a look-up strip, baked the first time it is asked for.</summary>
    public Texture2D Strip => _strip ??= LutStrip.Bake(Grade.Of(this), name + " strip");
}

/// <summary>A blend of grading tables, as the shaders take it.</summary>
public struct Grade
{
    public Color Tint;
    public float Saturation;
    public float Contrast;

    public static Grade Neutral => new() { Tint = Color.white, Saturation = 1f, Contrast = 1f };

    public static Grade Of(GradingTable? table) =>
        table == null ? Neutral : new Grade { Tint = table.Tint, Saturation = table.Saturation, Contrast = table.Contrast };

    /// <summary>The colour through this grade: tinted, then saturation and contrast about mid grey, never below black.</summary>
    public readonly Color Apply(Color c)
    {
        float r = c.r * Tint.r, g = c.g * Tint.g, b = c.b * Tint.b;
        float luma = r * 0.2126f + g * 0.7152f + b * 0.0722f;
        r = ((luma + (r - luma) * Saturation) - 0.5f) * Contrast + 0.5f;
        g = ((luma + (g - luma) * Saturation) - 0.5f) * Contrast + 0.5f;
        b = ((luma + (b - luma) * Saturation) - 0.5f) * Contrast + 0.5f;
        return new Color(Maths.Clamp01(r), Maths.Clamp01(g), Maths.Clamp01(b), c.a);
    }

    public static Grade Lerp(Grade a, Grade b, float t)
    {
        t = Maths.Clamp01(t);
        return new Grade
        {
            Tint = Color.LerpUnclamped(a.Tint, b.Tint, t),
            Saturation = Maths.LerpUnclamped(a.Saturation, b.Saturation, t),
            Contrast = Maths.LerpUnclamped(a.Contrast, b.Contrast, t),
        };
    }
}

/// <summary>
/// Colour look-up tables: a 256 × 16 strip (sixteen 16 × 16 slices side by side, red across a slice, green up its
/// rows, blue from slice to slice) and the 16 × 16 × 16 volume the post pass samples, held as a 256 × 16 texture
/// whose pixel (16 s + i, j) is volume texel (i, j, s).
/// </summary>
public static class LutStrip
{
    public const int Size = 16;
    public const int Width = Size * Size;

    /// <summary>The strip pixel (x, row from the bottom) that becomes volume texel (i, j, s): column 16 s + i of row 15 - j.</summary>
    public static (int x, int y) StripPixelOf(int i, int j, int s) => (Size * s + i, Size - 1 - j);

    /// <summary>The strip of a grade: each pixel the grade applied to the colour its slice, column and row stand for.</summary>
    public static Texture2D Bake(in Grade grade, string name)
    {
        var strip = new Texture2D(Width, Size) { name = name, filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        var px = new Color32[Width * Size];
        for (int s = 0; s < Size; s++)
            for (int j = 0; j < Size; j++)
                for (int i = 0; i < Size; i++)
                {
                    var c = grade.Apply(new Color(i / 15f, j / 15f, s / 15f, 1f));
                    var (x, y) = StripPixelOf(i, j, s);
                    px[y * Width + x] = c;
                }
        strip.SetPixels32(px);
        return strip;
    }

    /// <summary>
    /// The volume of a strip, written into <paramref name="volume"/> (made when null or of another size). A strip of
    /// fewer than 4,096 pixels or of another shape is refused.
    /// </summary>
    public static Texture2D ToVolume(Texture2D strip, Texture2D? volume)
    {
        if (strip.width != Width || strip.height != Size)
            throw new ArgumentException($"A look-up strip is {Width}x{Size} pixels; '{strip.name}' is {strip.width}x{strip.height}.", nameof(strip));
        volume ??= new Texture2D(Width, Size) { name = strip.name + " volume", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var src = strip.GetPixels32();
        var dst = new Color32[Width * Size];
        for (int s = 0; s < Size; s++)
            for (int j = 0; j < Size; j++)
                for (int i = 0; i < Size; i++)
                {
                    var (x, y) = StripPixelOf(i, j, s);
                    dst[j * Width + Size * s + i] = src[y * Width + x];
                }
        volume.SetPixels32(dst);
        return volume;
    }
}
