using Engine;
using Engine.UI;

namespace Game.Screens;

/// <summary>
/// Keeps a canvas's reference resolution right for the screen's shape: a portrait screen (narrower than tall) gets
/// the portrait reference, a landscape one the landscape reference, each time the screen's size changes. On the
/// desktop the window's size decides.
/// </summary>
public sealed class CanvasAutoRotate : ScriptBehaviour
{
    /// <summary>The canvas scaler of the nearest parent canvas, found at start.</summary>
    [NotAuthored] public CanvasScaler? Scaler;

    /// <summary>The two reference sizes, both from the scaler's authored one: portrait with its shorter side across.</summary>
    [NotAuthored] public Vector2 SizePortrait;
    [NotAuthored] public Vector2 SizeLandscape;

    /// <summary>The screen size last seen, pixels.</summary>
    [NotAuthored] public Vector2 ScreenSize;

    /// <summary>Match the width in portrait and the height in landscape.</summary>
    public bool AutoMatch = true;

    /// <summary>Without <see cref="AutoMatch"/>, scales the portrait reference when above zero.</summary>
    public float PortraitDownscale = 1f;

    /// <summary>Whether the screen was last seen in portrait.</summary>
    [NotAuthored] public bool IsPortrait;

    protected override void Start()
    {
        Scaler = GetComponentInParent<CanvasScaler>();
        if (Scaler == null) return;
        // a canvas authored either way round: the portrait size has the shorter side across
        var r = Scaler.referenceResolution;
        SizePortrait = new Vector2(MathF.Min(r.x, r.y), MathF.Max(r.x, r.y));
        SizeLandscape = new Vector2(SizePortrait.y, SizePortrait.x);
    }

    protected override void Update() => UpdateOrientation();

    /// <summary>When the screen's size changed, sets the reference size (and match) for its shape.</summary>
    public void UpdateOrientation()
    {
        if (Scaler == null) return;
        var size = new Vector2(Screen.width, Screen.height);
        if (size == ScreenSize) return;
        IsPortrait = size.x < size.y;
        if (IsPortrait)
        {
            Scaler.referenceResolution = SizePortrait;
            if (AutoMatch) Scaler.matchWidthOrHeight = 0f;
            else if (PortraitDownscale > 0f) Scaler.referenceResolution = SizePortrait * PortraitDownscale;
        }
        else
        {
            Scaler.referenceResolution = SizeLandscape;
            if (AutoMatch) Scaler.matchWidthOrHeight = 1f;
        }
        ScreenSize = size;
    }
}
