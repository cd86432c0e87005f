namespace Engine;

/// <summary>
/// What a camera's picture goes through after its 3-D pass, as its owner set it this frame. The window host draws the
/// camera into a scene target, builds the downsampled image with <see cref="DownsampleShader"/> over
/// <see cref="DownsamplePasses"/> passes (the target table of <see cref="BlurTargets"/>), draws the heat sources into
/// a heat layer of its own in the same frame, and composes the picture with <see cref="ComposeShader"/>; the other
/// values the compose shader reads are shader globals. Headless keeps the values and draws nothing.
/// </summary>
public sealed class ImageEffect
{
    public const string ComposeShader = "Post";
    public const string DownsampleShader = "PostDownsample";
    public const string HeatShader = "PostHeat";

    /// <summary>When off the camera draws straight to the screen.</summary>
    public bool enabled;

    /// <summary>0 (no downsampled image) or 1 to 4.</summary>
    public int DownsamplePasses;

    /// <summary>The blurred image is the picture itself (blur on with no amount).</summary>
    public bool BlurFromSource;

    /// <summary>Renderers drawn into the heat layer this frame; the owner refills it every frame.</summary>
    public readonly List<Renderer> HeatSources = new();

    /// <summary>A full-screen material the composed picture is drawn through last (a mask), or none.</summary>
    public Material? Mask;

    /// <summary>
    /// The downsampled targets for a pass count, each as a divisor of the screen size (A, B, C), and the blits that
    /// fill them, each (from, to) with -1 the source and 0, 1, 2 the targets A, B, C. The blurred image is A.
    /// </summary>
    public static ReadOnlySpan<int> BlurTargets(int passes) => passes switch
    {
        1 => [2],
        2 => [2, 4],
        3 => [4, 8],
        4 => [4, 8, 16],
        _ => [],
    };

    public static ReadOnlySpan<(int from, int to)> BlurBlits(int passes) => passes switch
    {
        1 => s_blits1,
        2 => s_blits2,
        3 => s_blits3,
        4 => s_blits4,
        _ => default,
    };

    private static readonly (int, int)[] s_blits1 = [(-1, 0)];
    private static readonly (int, int)[] s_blits2 = [(-1, 1), (1, 0)];
    private static readonly (int, int)[] s_blits3 = [(-1, 0), (0, 1), (1, 0)];
    private static readonly (int, int)[] s_blits4 = [(-1, 0), (0, 1), (1, 2), (2, 1), (1, 0)];
}
