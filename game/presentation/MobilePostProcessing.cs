using Engine;

namespace Game.Presentation;

/// <summary>
/// The picture's image effects on the main camera: a downsampled blur or bloom, a blend of four colour look-up tables
/// (a day and a night source by <see cref="LutBlendAmount"/>, the weather's pair over them by
/// <see cref="LutOverrideBlendAmount"/>), a colour grade and sharpening, chromatic aberration with a glitch, lens
/// distortion, a vignette and the thermal view's heat layer. Other parts set the public values; once a frame, late,
/// the image step turns them into the compose shader's globals and keywords and the camera's
/// <see cref="ImageEffect"/> (pass count, heat sources), which the window host draws. Headless keeps every value.
/// </summary>
public class MobilePostProcessing : ScriptBehaviour
{
    public bool Blur;
    public float BlurAmount = 1f;
    /// <summary>Where the blur shows (white everywhere when none).</summary>
    public Texture2D? BlurMask;

    public bool Bloom;
    public Color BloomColor = Color.white;
    public float BloomAmount = 1f, BloomDiffuse = 1f, BloomThreshold, BloomSoftness;

    public bool LUT;
    public float LutAmount;
    /// <summary>The grading tables by day and by night; the picture goes from one to the other by <see cref="LutBlendAmount"/> (0 day, 1 night).</summary>
    [NotAuthored] public GradingTable? SourceLut1, SourceLut2;
    [NotAuthored] public float LutBlendAmount;
    /// <summary>The weather's tables, blended over the sources by <see cref="LutOverrideBlendAmount"/>.</summary>
    [NotAuthored] public GradingTable? SourceLut1Override, SourceLut2Override;
    [NotAuthored] public float LutOverrideBlendAmount;

    public bool ImageFiltering;
    public Color Color = new(1f, 1f, 1f, 1f);
    public float Contrast, Brightness, Saturation, Exposure, Gamma, Sharpness;

    public bool ChromaticAberration;
    public float Offset, FishEyeDistortion, GlitchAmount;

    public bool Distortion;
    public float LensDistortion;

    public bool Vignette;
    public Color VignetteColor = new(0f, 0f, 0f, 1f);
    public float VignetteAmount;
    public float VignetteSoftness = 0.0001f;

    /// <summary>Output: heat sources were drawn this frame.</summary>
    [NotAuthored] public bool HeatTexure;
    /// <summary>Renderers tagged so never glow in the thermal view.</summary>
    public string NoHeatTag = "NoHeat";

    /// <summary>The downsample passes of the last image step (1 to 4).</summary>
    [NotAuthored] public int numberOfPasses = 3;
    [NotAuthored] public float knee;
    /// <summary>The glitch's clock and value.</summary>
    [NotAuthored] public float t, a;

    public static readonly string[] Keywords = ["BLUR", "BLOOM", "LUT", "FILTER", "SHARPEN", "CHROMA", "DISTORTION", "HEAT"];

    /// <summary>The global names of the four look-up volumes, in slot order.</summary>
    public static readonly string[] LutSlots = ["_LutTex", "_Lut2Tex", "_LutOverrideTex", "_Lut2OverrideTex"];

    private readonly Texture2D?[] _lutSources = new Texture2D?[4];
    private readonly Texture2D?[] _lutVolumes = new Texture2D?[4];
    private static Texture2D? s_white;

    /// <summary>The image effect handed to the camera on the same object.</summary>
    public readonly ImageEffect Effect = new();

    /// <summary>Renderers the thermal view shows hot this frame, in the order they were added; emptied by every image step.</summary>
    public readonly List<Renderer> HeatRenderers = new();

    /// <summary>The converted volume of a look-up slot (0..3), or none.</summary>
    public Texture2D? LutVolume(int slot) => _lutVolumes[slot];

    /// <summary>How many times a slot's source was converted, for the one-conversion-per-source rule.</summary>
    [NotAuthored] public int LutConversions;

    /// <summary>The grade the tables make now: the day-to-night blend of the sources, then of the overrides over it.</summary>
    public Grade CurrentGrade
    {
        get
        {
            var grade = Grade.Lerp(Grade.Of(SourceLut1), Grade.Of(SourceLut2), LutBlendAmount);
            if (LutOverrideBlendAmount <= 0f) return grade;
            var over = Grade.Lerp(Grade.Of(SourceLut1Override ?? SourceLut1), Grade.Of(SourceLut2Override ?? SourceLut2), LutBlendAmount);
            return Grade.Lerp(grade, over, LutOverrideBlendAmount);
        }
    }

    protected override void Start()
    {
        if (GetComponent<Camera>() is { } cam) cam.imageEffect = Effect;
        s_white ??= new Texture2D(1, 1) { name = "White" };
        ShaderGlobals.SetTexture("_MaskTex", BlurMask ?? s_white);
    }

    protected override void OnEnable() => Effect.enabled = true;

    protected override void OnDisable()
    {
        Effect.enabled = false;
        Effect.HeatSources.Clear();
    }

    protected override void OnDestroy()
    {
        for (int i = 0; i < 4; i++)
        {
            if (_lutVolumes[i] != null) EngineObject.Destroy(_lutVolumes[i]!);
            _lutVolumes[i] = null;
            _lutSources[i] = null;
        }
    }

    public void AddHeatRenderers(Renderer[]? renderers)
    {
        if (renderers == null) return;
        foreach (var r in renderers)
            if (r != null && !r.gameObject.CompareTag(NoHeatTag)) AddHeatRenderer(r);
    }

    /// <summary>A renderer that is switched off or only casts shadows never glows; one already in the list is kept once.</summary>
    public void AddHeatRenderer(Renderer? renderer)
    {
        if (renderer == null || !renderer.enabled || renderer is MeshRenderer { shadowMode: ShadowMode.ShadowsOnly }) return;
        if (!HeatRenderers.Contains(renderer)) HeatRenderers.Add(renderer);
    }

    protected override void LateUpdate()
    {
        ConvertLuts();
        ImageStep();
    }

    /// <summary>Each slot whose source changed since the last frame is converted once into its volume.</summary>
    public void ConvertLuts()
    {
        ConvertSlot(0, SourceLut1);
        ConvertSlot(1, SourceLut2);
        ConvertSlot(2, SourceLut1Override);
        ConvertSlot(3, SourceLut2Override);
    }

    private void ConvertSlot(int slot, GradingTable? table)
    {
        var source = table != null ? table.Strip : null;
        if (ReferenceEquals(source, _lutSources[slot])) return;
        _lutSources[slot] = source;
        if (source == null) return;
        _lutVolumes[slot] = LutStrip.ToVolume(source, _lutVolumes[slot]);
        LutConversions++;
    }

    /// <summary>
    /// The pass rule for a blur or bloom value: w = 4 v; the passes are ceil(w) held to 1..4, and the shader gets w
    /// for one pass, else the fraction of the last pass mapped onto 0.5..1.
    /// </summary>
    public static float PassValue(float v, out int passes)
    {
        float w = v * 4f;
        passes = Math.Clamp((int)MathF.Ceiling(w), 1, 4);
        if (passes < 2) return w;
        return (w - MathF.Floor(w - 0.001f)) * 0.5f + 0.5f;
    }

    /// <summary>The glitch's strength at a time: a product of four slow sines.</summary>
    public static float GlitchValue(float t) =>
        (MathF.Sin(27f * t) * 0.25f + 0.5f) * (MathF.Sin(19f * t) * 0.25f + 0.5f) * (MathF.Sin(6f * t) + 1f) * (MathF.Sin(16f * t) * 0.25f + 0.5f);

    /// <summary>This frame's shader globals, keywords and image effect from the public values.</summary>
    public void ImageStep()
    {
        // 1. blur and bloom
        Effect.DownsamplePasses = 0;
        Effect.BlurFromSource = false;
        ShaderGlobals.SetKeyword("BLUR", false);
        ShaderGlobals.SetKeyword("BLOOM", false);
        if (Blur || Bloom)
        {
            if (Bloom)
            {
                ShaderGlobals.SetKeyword("BLOOM", true);
                ShaderGlobals.SetColor("_BloomColor", BloomColor * BloomAmount);
                ShaderGlobals.SetFloat("_BloomDiffuse", PassValue(BloomDiffuse, out numberOfPasses));
                knee = BloomThreshold * BloomSoftness;
                ShaderGlobals.SetVector("_BloomData", new Vector4(BloomThreshold, BloomThreshold - knee, 2f * knee, 1f / (4f * knee + 0.00001f)));
            }
            if (Blur)
            {
                ShaderGlobals.SetKeyword("BLUR", true);
                ShaderGlobals.SetFloat("_BlurAmount", PassValue(BlurAmount, out numberOfPasses));
            }
            if (BlurAmount > 0f || !Blur) Effect.DownsamplePasses = numberOfPasses;
            else Effect.BlurFromSource = true;
        }

        // 2. look-up
        ShaderGlobals.SetKeyword("LUT", LUT);
        if (LUT)
        {
            ShaderGlobals.SetFloat("_LutAmount", LutAmount);
            ShaderGlobals.SetFloat("_LutBlendAmount", LutBlendAmount);
            ShaderGlobals.SetFloat("_LutOverrideBlendAmount", LutOverrideBlendAmount);
            for (int i = 0; i < 4; i++) ShaderGlobals.SetTexture(LutSlots[i], _lutVolumes[i] ?? _lutVolumes[0]);
        }

        // 3. grade and sharpening
        ShaderGlobals.SetKeyword("FILTER", ImageFiltering);
        ShaderGlobals.SetKeyword("SHARPEN", ImageFiltering && Sharpness > 0f);
        if (ImageFiltering)
        {
            ShaderGlobals.SetColor("_Color", Color * (MathF.Pow(2f, Exposure) - Gamma));
            ShaderGlobals.SetFloat("_Contrast", Contrast + 1f);
            ShaderGlobals.SetFloat("_Brightness", Brightness * 0.5f - Contrast);
            ShaderGlobals.SetFloat("_Saturation", Saturation + 1f);
            if (Sharpness > 0f)
            {
                ShaderGlobals.SetFloat("_CentralFactor", Sharpness * 3.2f + 1f);
                ShaderGlobals.SetFloat("_SideFactor", Sharpness * 0.8f);
            }
        }

        // 4. chromatic aberration
        ShaderGlobals.SetKeyword("CHROMA", ChromaticAberration);
        if (ChromaticAberration)
        {
            float offset = Offset * 10f;
            if (GlitchAmount > 0f)
            {
                t = Time.realtimeSinceStartup;
                a = GlitchValue(t);
                offset += GlitchAmount * a * a * a * 200f;
            }
            ShaderGlobals.SetFloat("_Offset", offset);
            ShaderGlobals.SetFloat("_FishEye", FishEyeDistortion * 0.1f);
        }

        // 5. lens distortion
        ShaderGlobals.SetKeyword("DISTORTION", Distortion);
        if (Distortion) ShaderGlobals.SetFloat("_LensDistortion", -LensDistortion);

        // 6. vignette
        if (Vignette)
        {
            ShaderGlobals.SetColor("_VignetteColor", VignetteColor);
            ShaderGlobals.SetFloat("_VignetteAmount", 1f - VignetteAmount);
            ShaderGlobals.SetFloat("_VignetteSoftness", 1f - VignetteSoftness - VignetteAmount);
        }
        else
        {
            ShaderGlobals.SetFloat("_VignetteAmount", 1f);
            ShaderGlobals.SetFloat("_VignetteSoftness", 0.999f);
        }

        // 7. heat: the sources go to the camera's effect, drawn into the heat layer this same frame
        HeatTexure = HeatRenderers.Count > 0;
        ShaderGlobals.SetKeyword("HEAT", HeatTexure);
        Effect.HeatSources.Clear();
        for (int i = 0; i < HeatRenderers.Count; i++)
            if (HeatRenderers[i] != null && !HeatRenderers[i].IsDestroyed) Effect.HeatSources.Add(HeatRenderers[i]);
        HeatRenderers.Clear();
    }
}
