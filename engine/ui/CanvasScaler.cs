namespace Engine.UI;

/// <summary>
/// Maps a reference resolution to the screen: the scale factor blends the width and height ratios in
/// log space, 2^lerp(log2(sw/rw), log2(sh/rh), match), so match 0 follows width, 1 height.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 referenceResolution = new(1920, 1080);
    public float matchWidthOrHeight = 0.5f;

    private float _constantScaleFactor;

    /// <summary>Above 0, the canvas takes this scale factor as it stands instead of the reference blend.</summary>
    public float constantScaleFactor
    {
        get => _constantScaleFactor;
        set
        {
            if (_constantScaleFactor == value) return;
            _constantScaleFactor = value;
            UiModule.Current?.MarkAllDirty();
        }
    }

    public static float ScaleFactor(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || reference.x <= 0 || reference.y <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / reference.x), lh = MathF.Log2(screenHeight / reference.y);
        return MathF.Pow(2f, Maths.Lerp(lw, lh, Maths.Clamp01(match)));
    }

    internal override void OnEngineEnable() => UiModule.Current?.MarkAllDirty();
}
