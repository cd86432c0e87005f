using Engine.UI;

namespace Engine;

/// <summary>
/// A one-line label at a world point (the object's position plus <see cref="offset"/>): the host projects the
/// point with the camera and draws the text in the 2-D pass after the 3-D pass, at a constant pixel size, with
/// the <see cref="pivot"/> of its box on the point. A point behind the camera (or nearer than its near plane)
/// hides the text. Plain text, one line, the UI fonts (content/Fonts).
/// </summary>
public sealed class WorldText : Behaviour
{
    public string text = "";
    public Color color = Color.white;
    /// <summary>Multiplies the colour's alpha.</summary>
    public float alpha = 1f;
    /// <summary>Em size in screen pixels.</summary>
    public float fontSize = 24f;
    public string font = Fonts.Default;
    public bool bold;
    /// <summary>A dark copy one pixel down-right under the text, so it reads on any background.</summary>
    public bool shadow = true;
    /// <summary>World offset from the object's position.</summary>
    public Vector3 offset;
    /// <summary>Which point of the text box sits on the projected point: (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    public Vector3 worldPosition => transform.position + offset;

    /// <summary>The colour drawn: <see cref="color"/> with its alpha times <see cref="alpha"/>.</summary>
    public Color drawnColor
    {
        get
        {
            var c = color;
            c.a = Maths.Clamp01(c.a * alpha);
            return c;
        }
    }

    /// <summary>Width of the text in pixels at <see cref="fontSize"/>.</summary>
    public float MeasureWidth() => MeasureWidth(text.AsSpan(), font, bold, fontSize);

    /// <summary>Height of a line box in pixels (ascent plus descent at <see cref="fontSize"/>).</summary>
    public float lineHeight => LineHeight(font, fontSize);

    /// <summary>
    /// Where the text's box falls on the screen of <paramref name="camera"/> (pixels, origin bottom-left);
    /// false when there is nothing to see: no text, no alpha, or the point behind the camera.
    /// </summary>
    public bool TryGetScreenRect(Camera camera, out Rect rect)
    {
        rect = default;
        if (string.IsNullOrEmpty(text) || drawnColor.a <= 0f || !(fontSize > 0f)) return false;
        if (!TryProject(camera, worldPosition, out var p)) return false;
        float w = MeasureWidth(), h = lineHeight;
        rect = new Rect(p.x - pivot.x * w, p.y - pivot.y * h, w, h);
        return true;
    }

    /// <summary>
    /// A world point on <paramref name="camera"/>'s screen (pixels, origin bottom-left, z the distance in front);
    /// false when it is behind the camera or nearer than the near plane.
    /// </summary>
    public static bool TryProject(Camera camera, Vector3 world, out Vector3 screen)
    {
        ArgumentNullException.ThrowIfNull(camera);
        screen = camera.WorldToScreenPoint(world);
        return screen.z > camera.nearClipPlane && float.IsFinite(screen.x) && float.IsFinite(screen.y);
    }

    public static float MeasureWidth(ReadOnlySpan<char> chars, string? font, bool bold, float size)
    {
        var m = Fonts.Get(font);
        float w = 0f;
        foreach (var c in chars) w += m.Advance(c, bold);
        return w * size;
    }

    public static float LineHeight(string? font, float size)
    {
        var m = Fonts.Get(font);
        return (m.Ascent + m.Descent) * size;
    }

    internal override void OnEngineEnable() => RenderWorld.Add(static w => w.worldTexts, this);

    internal override void OnEngineDisable() => RenderWorld.Remove(static w => w.worldTexts, this);

    internal override void OnEngineDestroy() => RenderWorld.Remove(static w => w.worldTexts, this);
}
