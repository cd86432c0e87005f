namespace Engine.UI;

/// <summary>
/// An overlay that covers its whole rectangle in its colour except a rounded, soft-edged hole over a target
/// control; clicks inside the hole can pass through to the control beneath. The hole is cut by its shader
/// (content/Shaders/rectunmask.vs, .fs) from five parameters this component keeps up to date in its own material;
/// the hole's geometry and the hit test are computed here, so they hold headless too.
/// </summary>
public sealed class RectUnmask : Graphic
{
    public const string UnmaskShaderResourcePath = "Shaders/" + nameof(RectUnmask);
    public const string FallbackUnmaskShaderName = "Quillmoor/UI/" + nameof(RectUnmask);
    public const float ComparisonEpsilon = 0.001f;

    public const string HoleCenterId = "_HoleCenter";
    public const string HoleSizeId = "_HoleSize";
    public const string HoleSoftnessId = "_HoleSoftness";
    public const string CornerRadiusId = "_CornerRadius";
    public const string HasHoleId = "_HasHole";
    /// <summary>The overlay's own rectangle (min x, min y, width, height) in its local units, for the shader's mapping.</summary>
    public const string RectId = "_Rect";

    private RectTransform? m_HoleTarget;
    private Vector4 m_HolePadding;
    private float m_EdgeSoftness;
    private float m_CornerRadius;
    private bool m_PassRaycastsThroughHole = true;

    private readonly Vector3[] currentHoleWorldCorners = new Vector3[4];
    private readonly Vector3[] previousHoleWorldCorners = new Vector3[4];
    private bool hasPreviousHoleSnapshot;
    private Matrix4x4 lastOverlayMatrix;
    private Rect lastOverlayRect;

    private string? unmaskShader;
    private bool shaderLooked;
    private Material? runtimeMaterial;
    private int writtenVersion = -1;

    /// <summary>How often the parameters were written into the material (each a frame the hole moved).</summary>
    public int ParameterWrites { get; private set; }

    /// <summary>The control to leave uncovered; none covers everything.</summary>
    public RectTransform? HoleTarget
    {
        get => m_HoleTarget;
        set
        {
            if (ReferenceEquals(m_HoleTarget, value)) return;
            m_HoleTarget = value;
            hasPreviousHoleSnapshot = false;
            SetMaterialDirty();
        }
    }

    /// <summary>How far the hole reaches beyond the target: left, bottom, right, top, in the overlay's local units.</summary>
    public Vector4 HolePadding
    {
        get => m_HolePadding;
        set
        {
            if ((value - m_HolePadding).sqrMagnitude < 1e-10f) return;
            m_HolePadding = value;
            SetMaterialDirty();
        }
    }

    public float EdgeSoftness
    {
        get => m_EdgeSoftness;
        set
        {
            value = MathF.Max(0f, value);
            if (Maths.Approximately(value, m_EdgeSoftness)) return;
            m_EdgeSoftness = value;
            SetMaterialDirty();
        }
    }

    public float CornerRadius
    {
        get => m_CornerRadius;
        set
        {
            value = MathF.Max(0f, value);
            if (Maths.Approximately(value, m_CornerRadius)) return;
            m_CornerRadius = value;
            SetMaterialDirty();
        }
    }

    public bool PassRaycastsThroughHole
    {
        get => m_PassRaycastsThroughHole;
        set => m_PassRaycastsThroughHole = value;
    }

    /// <summary>The material drawn with (created on the first draw); null before.</summary>
    public Material? RuntimeMaterial => runtimeMaterial;

    internal override void OnEngineEnable()
    {
        base.OnEngineEnable();
        hasPreviousHoleSnapshot = false;
        SetMaterialDirty();
    }

    internal override void OnEngineDisable()
    {
        base.OnEngineDisable();
        runtimeMaterial = null;
        writtenVersion = -1;
    }

    internal override void OnEngineDestroy()
    {
        base.OnEngineDestroy();
        runtimeMaterial = null;
    }

    /// <summary>
    /// The hole in the overlay's local space: the target's corners brought into it, widened by the padding; false
    /// (and a zero rectangle and radius) without a target, for a hole 0.001 or less wide or high, or one that lies
    /// wholly outside the overlay. The hole is not clipped to the overlay.
    /// </summary>
    public bool TryCalculateHoleRect(out Rect hole, out float radius)
    {
        hole = default;
        radius = 0f;
        if (m_HoleTarget == null) return false;
        m_HoleTarget.GetWorldCorners(currentHoleWorldCorners);
        return HoleFromCorners(currentHoleWorldCorners, out hole, out radius);
    }

    private bool HoleFromCorners(Vector3[] corners, out Rect hole, out float radius)
    {
        hole = default;
        radius = 0f;
        var rt = rectTransform;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = rt.InverseTransformPoint(corners[i]);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        float left = x0 - m_HolePadding.x, bottom = y0 - m_HolePadding.y;
        float width = x1 + m_HolePadding.z - left, height = y1 + m_HolePadding.w - bottom;
        if (width <= ComparisonEpsilon || height <= ComparisonEpsilon) return false;
        var r = new Rect(left, bottom, width, height);
        if (!OverlapsAllowingInverse(r, rt.rect)) return false;
        hole = r;
        radius = MathF.Min(m_CornerRadius, MathF.Min(width * 0.5f, height * 0.5f));
        return true;
    }

    private static bool OverlapsAllowingInverse(Rect a, Rect b)
    {
        static Rect Normal(Rect r) => Rect.MinMaxRect(MathF.Min(r.xMin, r.xMax), MathF.Min(r.yMin, r.yMax), MathF.Max(r.xMin, r.xMax), MathF.Max(r.yMin, r.yMax));
        return Normal(a).Overlaps(Normal(b));
    }

    /// <summary>Signed distance of a local point to the rounded hole: negative inside.</summary>
    public static float EvaluateRoundedRectSignedDistance(Vector2 p, Rect hole, float radius)
    {
        var half = new Vector2(hole.width * 0.5f, hole.height * 0.5f);
        float r = MathF.Min(radius, MathF.Min(half.x, half.y));
        float qx = MathF.Abs(p.x - hole.center.x) - (half.x - r);
        float qy = MathF.Abs(p.y - hole.center.y) - (half.y - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return MathF.Min(MathF.Max(qx, qy), 0f) + outside - r;
    }

    /// <summary>Whether a point of the overlay's local space lies inside the hole (false without one).</summary>
    public bool IsPointInsideHole(Vector2 localPoint)
    {
        if (!TryCalculateHoleRect(out var hole, out var radius)) return false;
        return EvaluateRoundedRectSignedDistance(localPoint, hole, radius) < 0f;
    }

    /// <summary>The overlay's opacity at a local point: 1 outside the hole, 0 inside, with a soft edge of <see cref="EdgeSoftness"/>.</summary>
    public float EvaluateAlphaAtPosition(Vector2 localPoint)
    {
        if (!TryCalculateHoleRect(out var hole, out var radius)) return 1f;
        float d = EvaluateRoundedRectSignedDistance(localPoint, hole, radius);
        if (m_EdgeSoftness <= ComparisonEpsilon) return d < 0f ? 0f : 1f;
        return Maths.Clamp01(d / m_EdgeSoftness);
    }

    /// <summary>The overlay catches the point unless it lies inside the hole and holes pass clicks through.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (!m_PassRaycastsThroughHole || !isActiveAndEnabled) return true;
        var local = rectTransform.InverseTransformPoint(new Vector3(screenPoint.x, screenPoint.y, rectTransform.position.z));
        if (float.IsNaN(local.x) || float.IsNaN(local.y)) return true;
        return !IsPointInsideHole(new Vector2(local.x, local.y));
    }

    internal override bool DrawsOwnMaterial => true;

    public override Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!isActiveAndEnabled) return baseMaterial;
        if (!shaderLooked)
        {
            unmaskShader = UiShaders.Find(UnmaskShaderResourcePath, FallbackUnmaskShaderName);
            shaderLooked = true;
        }
        if (unmaskShader == null) return baseMaterial;
        if (runtimeMaterial == null)
            runtimeMaterial = new Material(baseMaterial) { name = baseMaterial.name + " (" + nameof(RectUnmask) + ")", shaderName = unmaskShader };
        // a material marked dirty since the last request gets its parameters again
        if (writtenVersion != MaterialVersion)
        {
            writtenVersion = MaterialVersion;
            UpdateMaterialParameters(runtimeMaterial);
        }
        return runtimeMaterial;
    }

    /// <summary>Writes the hole's parameters into <paramref name="m"/>.</summary>
    public void UpdateMaterialParameters(Material m)
    {
        ParameterWrites++;
        var r = rectTransform.rect;
        m.SetVector(RectId, new Vector4(r.x, r.y, r.width, r.height));
        if (TryCalculateHoleRect(out var hole, out var radius))
        {
            m.SetFloat(HasHoleId, 1f);
            m.SetVector(HoleCenterId, new Vector4(hole.x + hole.width * 0.5f, hole.y + hole.height * 0.5f, 0f, 0f));
            m.SetVector(HoleSizeId, new Vector4(hole.width, hole.height, 0f, 0f));
            m.SetFloat(HoleSoftnessId, MathF.Max(0f, m_EdgeSoftness));
            m.SetFloat(CornerRadiusId, radius);
            return;
        }
        m.SetFloat(HasHoleId, 0f);
        m.SetVector(HoleCenterId, Vector4.zero);
        m.SetVector(HoleSizeId, Vector4.zero);
        m.SetFloat(HoleSoftnessId, 0f);
        m.SetFloat(CornerRadiusId, 0f);
    }

    /// <summary>
    /// Once a frame (when the canvas draws the overlay): when the target's corners moved by more than 0.001 or the
    /// overlay itself moved, the parameters are written into the existing material, or the material is asked for
    /// again when there is none yet. True when they were.
    /// </summary>
    public bool RefreshHole()
    {
        var m = rectTransform.localToWorldMatrix;
        var r = rectTransform.rect;
        bool overlayMoved = m != lastOverlayMatrix || r != lastOverlayRect;
        if (!DidHoleTargetChange() && !overlayMoved) return false;
        lastOverlayMatrix = m;
        lastOverlayRect = r;
        if (runtimeMaterial != null) UpdateMaterialParameters(runtimeMaterial);
        else SetMaterialDirty();
        return true;
    }

    /// <summary>Whether the target's corners moved by more than 0.001 since the last snapshot (taking a new one when so).</summary>
    public bool DidHoleTargetChange()
    {
        if (m_HoleTarget == null)
        {
            if (!hasPreviousHoleSnapshot) return false;
            hasPreviousHoleSnapshot = false;
            return true;
        }
        m_HoleTarget.GetWorldCorners(currentHoleWorldCorners);
        if (!hasPreviousHoleSnapshot)
        {
            Array.Copy(currentHoleWorldCorners, previousHoleWorldCorners, 4);
            hasPreviousHoleSnapshot = true;
            return true;
        }
        const float eps2 = ComparisonEpsilon * ComparisonEpsilon;
        for (int i = 0; i < 4; i++)
        {
            if ((currentHoleWorldCorners[i] - previousHoleWorldCorners[i]).sqrMagnitude > eps2)
            {
                Array.Copy(currentHoleWorldCorners, previousHoleWorldCorners, 4);
                return true;
            }
        }
        return false;
    }

    internal override void Draw(UiDrawList.Builder b)
    {
        RefreshHole();
        var r = rectTransform.rect;
        if (r.width <= ComparisonEpsilon || r.height <= ComparisonEpsilon) return;
        // one quad over the whole overlay; the shader cuts the hole
        b.Quad(r, DrawColor, null, new Rect(0, 0, 1, 1));
    }
}
