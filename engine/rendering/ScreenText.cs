namespace Engine;

public enum ScreenCorner
{
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
}

/// <summary>
/// A line of text drawn over the frame with the host's default font: a stop-gap label until the
/// UI layer arrives. The offset is in pixels inwards from the anchored corner.
/// </summary>
public sealed class ScreenText : Behaviour
{
    public string text = "";
    public int fontSize = 20;
    public Color color = Color.white;
    public ScreenCorner anchor = ScreenCorner.TopLeft;
    public Vector2 offset = new(10f, 10f);

    /// <summary>Where a text block of this size sits, in screen pixels with the origin at the bottom-left.</summary>
    public Rect GetScreenRect(Vector2 textSize, int screenWidth, int screenHeight)
    {
        bool left = anchor is ScreenCorner.TopLeft or ScreenCorner.BottomLeft;
        bool top = anchor is ScreenCorner.TopLeft or ScreenCorner.TopRight;
        float x = left ? offset.x : screenWidth - offset.x - textSize.x;
        float y = top ? screenHeight - offset.y - textSize.y : offset.y;
        return new Rect(x, y, textSize.x, textSize.y);
    }

    internal override void OnEngineEnable() => RenderWorld.Add(static w => w.texts, this);

    internal override void OnEngineDisable() => RenderWorld.Remove(static w => w.texts, this);

    internal override void OnEngineDestroy() => RenderWorld.Remove(static w => w.texts, this);
}
