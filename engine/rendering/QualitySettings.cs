namespace Engine;

public enum ShadowQuality
{
    Disable = 0,
    HardOnly = 1,
    All = 2,
}

public enum ShadowResolution
{
    Low = 0,
    Medium = 1,
    High = 2,
    VeryHigh = 3,
}

public enum AnisotropicFiltering
{
    Disable = 0,
    Enable = 1,
    ForceEnable = 2,
}

/// <summary>
/// The drawing options the game chose, kept where the renderer reads them. <see cref="renderScale"/> is the
/// share of the window the 3-D view is drawn at (1 = full size; the host scales the picture up to the window).
/// Values the renderer does not draw yet (shadow maps) are kept for when it does.
/// </summary>
public static class QualitySettings
{
    static QualitySettings()
    {
        StaticState.Register(Reset);
    }

    /// <summary>Between 0.1 and 1.</summary>
    public static float renderScale { get; set; } = 1f;

    public static ShadowQuality shadows { get; set; } = ShadowQuality.All;

    public static float shadowDistance { get; set; } = 50f;

    public static ShadowResolution shadowResolution { get; set; } = ShadowResolution.Medium;

    /// <summary>The preference that keeps <see cref="antiAliasing"/> for the next start.</summary>
    public const string AntiAliasingPreference = "QualitySettings.antiAliasing";

    private static int s_antiAliasing;

    /// <summary>
    /// Multisample count: 0, 2, 4 or 8. A window gets its multi-sampling when it is created, so a change takes effect at
    /// the next start: the value set here is kept in the preferences, and the window host reads it from there.
    /// </summary>
    public static int antiAliasing
    {
        get => s_antiAliasing;
        set
        {
            s_antiAliasing = value;
            if (EngineRuntime.Current != null && Prefs.GetInt(AntiAliasingPreference, 0) != value) Prefs.SetInt(AntiAliasingPreference, value);
        }
    }

    public static AnisotropicFiltering anisotropicFiltering { get; set; }

    /// <summary>Mipmap levels skipped for every texture: 0 full size, 1 half, 2 a quarter.</summary>
    public static int globalTextureMipmapLimit { get; set; }

    private static void Reset()
    {
        renderScale = 1f;
        shadows = ShadowQuality.All;
        shadowDistance = 50f;
        shadowResolution = ShadowResolution.Medium;
        s_antiAliasing = 0;
        anisotropicFiltering = AnisotropicFiltering.Disable;
        globalTextureMipmapLimit = 0;
    }
}
