using Engine;

namespace Game.Presentation;

/// <summary>
/// The colour grade, vignette and lens distortion the game camera aims for, and the thermal view's heat list, kept
/// on the main camera. Values only: nothing draws them yet.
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
