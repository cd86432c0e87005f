namespace Engine.UI;

/// <summary>
/// An outline around the graphic on the same object, drawn by its shader (content/Shaders/uistroke.vs, .fs): the
/// graphic's shape widened by <see cref="Thickness"/> in <see cref="EffectColor"/>, sampled in
/// <see cref="SampleCount"/> directions, under the graphic itself. The values are kept here; the window draws them.
/// </summary>
public sealed class UIStroke : Behaviour, IUiMaterialModifier
{
    public const string StrokeShaderResourcePath = "Shaders/UIStroke";
    public const string FallbackStrokeShaderName = "Quillmoor/UI/OuterStroke";
    public const float MaxThickness = 600f;
    public const int MinSampleCount = 1;
    public const int MaxSampleCount = 16;

    public const string StrokeColorId = "_StrokeColor";
    public const string StrokeSizeId = "_StrokeSize";
    public const string StrokeSampleCountId = "_StrokeSampleCount";
    public const string UseGraphicAlphaId = "_UseGraphicAlpha";

    private Color m_EffectColor = new(0f, 0f, 0f, 0.5f);
    private float m_Thickness = 1f;
    private int m_SampleCount = 8;
    private bool m_UseGraphicAlpha = true;
    private string? strokeShader;
    private bool shaderLooked;
    private Material? runtimeMaterial;
    private Material? runtimeSource;

    public Color EffectColor
    {
        get => m_EffectColor;
        set
        {
            var d = new Vector4(value.r - m_EffectColor.r, value.g - m_EffectColor.g, value.b - m_EffectColor.b, value.a - m_EffectColor.a);
            if (d.sqrMagnitude < 1e-10f) return;
            m_EffectColor = value;
            MarkDirty();
        }
    }

    /// <summary>The outline's width, 0 … <see cref="MaxThickness"/>; 0 draws none.</summary>
    public float Thickness
    {
        get => m_Thickness;
        set
        {
            value = Maths.Clamp(value, 0f, MaxThickness);
            if (Maths.Approximately(value, m_Thickness)) return;
            m_Thickness = value;
            MarkDirty();
        }
    }

    /// <summary>Directions sampled around the shape, <see cref="MinSampleCount"/> … <see cref="MaxSampleCount"/>.</summary>
    public int SampleCount
    {
        get => m_SampleCount;
        set
        {
            value = Math.Clamp(value, MinSampleCount, MaxSampleCount);
            if (value == m_SampleCount) return;
            m_SampleCount = value;
            MarkDirty();
        }
    }

    /// <summary>The outline fades with the graphic's own alpha.</summary>
    public bool UseGraphicAlpha
    {
        get => m_UseGraphicAlpha;
        set
        {
            if (value == m_UseGraphicAlpha) return;
            m_UseGraphicAlpha = value;
            MarkDirty();
        }
    }

    /// <summary>The graphic on this object, when there is one.</summary>
    public Graphic? Graphic => GetComponent<Graphic>();

    internal override void OnEngineEnable()
    {
        var g = Graphic;
        if (g == null) return;
        g.materialModifier = this;
        g.SetMaterialDirty();
    }

    internal override void OnEngineDisable()
    {
        runtimeMaterial = null;
        var g = Graphic;
        if (g == null) return;
        if (ReferenceEquals(g.materialModifier, this)) g.materialModifier = null;
        g.SetMaterialDirty();
    }

    internal override void OnEngineDestroy()
    {
        base.OnEngineDestroy();
        runtimeMaterial = null;
    }

    // the mesh is drawn as it is: the outline is all shader
    public void ModifyMesh() { }

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!isActiveAndEnabled || baseMaterial == null || m_Thickness <= 0f) return baseMaterial!;
        if (!shaderLooked)
        {
            strokeShader = UiShaders.Find(StrokeShaderResourcePath, FallbackStrokeShaderName);
            shaderLooked = true;
        }
        if (strokeShader == null) return baseMaterial;
        if (runtimeMaterial == null || !ReferenceEquals(runtimeSource, baseMaterial))
        {
            runtimeMaterial = new Material(baseMaterial) { name = baseMaterial.name + " (UIStroke)", shaderName = strokeShader };
            runtimeSource = baseMaterial;
        }
        runtimeMaterial.SetColor(StrokeColorId, m_EffectColor);
        runtimeMaterial.SetFloat(StrokeSizeId, m_Thickness);
        runtimeMaterial.SetFloat(StrokeSampleCountId, m_SampleCount);
        runtimeMaterial.SetFloat(UseGraphicAlphaId, m_UseGraphicAlpha ? 1f : 0f);
        return runtimeMaterial;
    }

    // only a stroke on a graphic has a material to mark
    private void MarkDirty()
    {
        var g = Graphic;
        if (g != null) g.SetMaterialDirty();
    }
}
