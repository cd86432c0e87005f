using Engine;

namespace Game.Presentation;

/// <summary>
/// The colour grade, vignette and lens distortion the game camera aims for, and the thermal view's heat list, kept
/// on the main camera; and the grading tables the day-night cycle sets: a day and a night source blended by
/// <see cref="LutBlend"/>, with the weather's pair blended over them by <see cref="LutOverrideBlend"/>. The grading
/// tables reach the lit, sky and cloud shaders as a tint (shader globals "_GradeTint", "_GradeParams" and the keyword
/// "GRADING_ON"); the other values are not drawn yet.
/// </summary>
public class MobilePostProcessing : ScriptBehaviour
{
    public bool ImageFiltering;
    public Color Color = new(1f, 1f, 1f, 1f);
    public float Exposure;
    public float Gamma;
    public float Contrast;
    public float Saturation;
    public bool Distortion;
    public float LensDistortion;
    public bool Vignette;
    public float VignetteAmount;
    /// <summary>The background blur behind the HUD's screens, 0 to 1, and whether it is on.</summary>
    public float BlurAmount;
    public bool Blur;

    public const string GradingKeyword = "GRADING_ON";

    /// <summary>The grading tables by day and by night; the picture goes from one to the other by <see cref="LutBlend"/> (0 day, 1 night).</summary>
    [NotAuthored] public GradingTable? LutSourceDay, LutSourceNight;
    [NotAuthored] public float LutBlend;

    /// <summary>The weather's tables, blended over the sources by <see cref="LutOverrideBlend"/>.</summary>
    [NotAuthored] public GradingTable? LutOverrideDay, LutOverrideNight;
    [NotAuthored] public float LutOverrideBlend;

    /// <summary>The grade the tables make now: the day-to-night blend of the sources, then of the overrides over it.</summary>
    public Grade CurrentGrade
    {
        get
        {
            var grade = Grade.Lerp(Grade.Of(LutSourceDay), Grade.Of(LutSourceNight), LutBlend);
            if (LutOverrideBlend <= 0f) return grade;
            var over = Grade.Lerp(Grade.Of(LutOverrideDay ?? LutSourceDay), Grade.Of(LutOverrideNight ?? LutSourceNight), LutBlend);
            return Grade.Lerp(grade, over, LutOverrideBlend);
        }
    }

    protected override void LateUpdate()
    {
        bool on = LutSourceDay != null || LutSourceNight != null;
        ShaderGlobals.SetKeyword(GradingKeyword, on);
        if (!on) return;
        var g = CurrentGrade;
        ShaderGlobals.SetColor("_GradeTint", g.Tint);
        ShaderGlobals.SetVector("_GradeParams", new Vector4(g.Saturation, g.Contrast, 0f, 0f));
    }

    protected override void OnDisable() => ShaderGlobals.SetKeyword(GradingKeyword, false);

    /// <summary>Renderers the thermal view shows hot, in the order they were added, each once.</summary>
    public readonly List<Renderer> HeatRenderers = new();

    public void AddHeatRenderer(Renderer? renderer)
    {
        if (renderer != null && !HeatRenderers.Contains(renderer)) HeatRenderers.Add(renderer);
    }

    public void AddHeatRenderers(Renderer[]? renderers)
    {
        if (renderers == null) return;
        foreach (var r in renderers) AddHeatRenderer(r);
    }
}
