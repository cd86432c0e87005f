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
