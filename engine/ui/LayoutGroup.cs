namespace Engine.UI;

/// <summary>Base of the layout groups that place their active children.</summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    public void MarkForRebuild() => UiModule.MarkForRebuild(this);
    public void RebuildNow() => UiModule.RebuildNow(this);

    internal abstract void Arrange(RectTransform self, List<RectTransform> children);
    internal abstract float Preferred(RectTransform self, List<RectTransform> children, int axis, bool min);

    /// <summary>Places a child at (x, y) from the parent's top-left, x right and y down, with size (w, h).</summary>
    internal static void Place(RectTransform child, float x, float y, float w, float h)
    {
        var up = new Vector2(0, 1);
        if (child.anchorMin != up) child.anchorMin = up;
        if (child.anchorMax != up) child.anchorMax = up;
        var size = new Vector2(w, h);
        if (child.sizeDelta != size) child.sizeDelta = size;
        var p = child.pivot;
        var pos = new Vector2(x + p.x * w, -(y + (1 - p.y) * h));
        if (child.anchoredPosition != pos) child.anchoredPosition = pos;
    }

    internal static float AlignFactor(TextAnchor a, int axis)
        => axis == 0 ? ((int)a % 3) * 0.5f : ((int)a / 3) * 0.5f;
}
