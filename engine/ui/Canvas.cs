namespace Engine.UI;

/// <summary>
/// The root of a UI tree drawn over the screen. Canvases draw in ascending <see cref="sortingOrder"/>
/// (ties by creation), so the highest order is on top and gets pointer hits first. A canvas below
/// another canvas is just part of that tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    [Authored] private int _sortingOrder;

    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>True while a layout pass runs (any canvas).</summary>
    public static bool IsRebuilding { get; internal set; }

    /// <summary>Reference units to screen pixels, as of the last layout.</summary>
    public float scaleFactor { get; internal set; } = 1f;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas '{name}' needs a RectTransform: create it with new GameObject(name, typeof(RectTransform)).");

    // graphics in draw order, rebuilt by each layout pass
    internal readonly List<Graphic> graphics = new();
    internal readonly List<RectClip> clips = new();
    internal bool dirty = true;
    internal bool isRoot;

    /// <summary>Lays this canvas out now (scripts that need final rects this frame).</summary>
    public void ForceUpdate() => UiModule.Require().LayoutCanvas(this);

    internal override void OnEngineEnable() => UiModule.Require().Register(this);
    internal override void OnEngineDisable() => UiModule.Current?.Unregister(this);
    internal override void OnEngineDestroy() => UiModule.Current?.Unregister(this);
}

/// <summary>
/// Maps a reference resolution to the screen: the scale factor blends the width and height ratios in
/// log space, 2^lerp(log2(sw/rw), log2(sh/rh), match), so match 0 follows width, 1 height.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public Vector2 referenceResolution = new(1920, 1080);
    public float matchWidthOrHeight = 0.5f;

    public static float ScaleFactor(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || reference.x <= 0 || reference.y <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / reference.x), lh = MathF.Log2(screenHeight / reference.y);
        return MathF.Pow(2f, Maths.Lerp(lw, lh, Maths.Clamp01(match)));
    }

    internal override void OnEngineEnable() => UiModule.Current?.MarkAllDirty();
}

public struct RectOffset
{
    public float left, right, top, bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>Overrides what layout groups read about one child.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    public float minWidth = -1, minHeight = -1;
    public float preferredWidth = -1, preferredHeight = -1;
    public float flexibleWidth = -1, flexibleHeight = -1;

    public void MarkForRebuild() => UiModule.MarkForRebuild(this);
    public void RebuildNow() => UiModule.RebuildNow(this);
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rect to the preferred (or minimum) size of its content.</summary>
public sealed class SizeFitter : Behaviour
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;

    public void MarkForRebuild() => UiModule.MarkForRebuild(this);
    public void RebuildNow() => UiModule.RebuildNow(this);
}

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

/// <summary>Children in a row (axis 0) or column (axis 1).</summary>
public abstract class LinearLayout : LayoutGroup
{
    public float spacing;
    public bool controlChildWidth = true;
    public bool controlChildHeight = true;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    internal abstract int MainAxis { get; }

    private bool Control(int axis) => axis == 0 ? controlChildWidth : controlChildHeight;
    private bool Expand(int axis) => axis == 0 ? childForceExpandWidth : childForceExpandHeight;
    private float Pad(int axis) => axis == 0 ? padding.horizontal : padding.vertical;

    internal override float Preferred(RectTransform self, List<RectTransform> children, int axis, bool min)
    {
        float total = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var s = LayoutUtility.Get(children[i], axis);
            float v = min ? s.Min : s.Preferred;
            if (axis == MainAxis) total += v + (i > 0 ? spacing : 0);
            else total = MathF.Max(total, v);
        }
        return total + Pad(axis);
    }

    internal override void Arrange(RectTransform self, List<RectTransform> children)
    {
        var r = self.rect;
        int main = MainAxis, cross = 1 - main;
        float availMain = (main == 0 ? r.width : r.height) - Pad(main);
        float availCross = (cross == 0 ? r.width : r.height) - Pad(cross);
        int n = children.Count;
        if (n == 0) return;
        Span<float> sizes = n <= 64 ? stackalloc float[n] : new float[n];
        Span<float> flex = n <= 64 ? stackalloc float[n] : new float[n];
        float sum = 0, sumMin = 0, sumFlex = 0;
        for (int i = 0; i < n; i++)
        {
            var s = LayoutUtility.Get(children[i], main);
            sizes[i] = Control(main) ? s.Preferred : children[i].rect.size[main];
            sumMin += s.Min;
            flex[i] = Control(main) ? (s.Flexible > 0 ? s.Flexible : Expand(main) ? 1 : 0) : 0;
            sumFlex += flex[i];
            sum += sizes[i];
        }
        float totalSpacing = spacing * (n - 1);
        float extra = availMain - totalSpacing - sum;
        if (Control(main))
        {
            if (extra < 0 && sum > sumMin)
            {
                // shrink towards the minimum sizes
                float t = Maths.Clamp01(-extra / (sum - sumMin));
                for (int i = 0; i < n; i++) sizes[i] = Maths.Lerp(sizes[i], LayoutUtility.Get(children[i], main).Min, t);
            }
            else if (extra > 0 && sumFlex > 0)
            {
                for (int i = 0; i < n; i++) sizes[i] += extra * flex[i] / sumFlex;
            }
        }
        float used = totalSpacing;
        for (int i = 0; i < n; i++) used += sizes[i];
        float start = (main == 0 ? padding.left : padding.top) + MathF.Max(0, availMain - used) * AlignFactor(childAlignment, main);
        float pos = start;
        for (int i = 0; i < n; i++)
        {
            var c = children[i];
            var cs = LayoutUtility.Get(c, cross);
            float crossSize = Control(cross)
                ? (Expand(cross) || cs.Flexible > 0 ? availCross : MathF.Min(cs.Preferred, availCross))
                : c.rect.size[cross];
            float crossPos = (cross == 0 ? padding.left : padding.top) + (availCross - crossSize) * AlignFactor(childAlignment, cross);
            if (main == 0) Place(c, pos, crossPos, sizes[i], crossSize);
            else Place(c, crossPos, pos, crossSize, sizes[i]);
            pos += sizes[i] + spacing;
        }
    }
}

public sealed class HorizontalLayout : LinearLayout
{
    internal override int MainAxis => 0;
}

public sealed class VerticalLayout : LinearLayout
{
    internal override int MainAxis => 1;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Equal cells, filled row by row from the top-left.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.Flexible;
    public int constraintCount = 2;

    private int Columns(RectTransform self, int n)
    {
        if (n == 0) return 1;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, constraintCount);
            case GridConstraint.FixedRowCount: return Math.Max(1, (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount));
            default:
                float w = self.rect.width - padding.horizontal;
                return Math.Max(1, (int)MathF.Floor((w + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
        }
    }

    internal override float Preferred(RectTransform self, List<RectTransform> children, int axis, bool min)
    {
        int n = children.Count;
        int cols = Math.Min(Columns(self, n), Math.Max(1, n));
        if (axis == 0)
        {
            if (constraint == GridConstraint.Flexible && !min) cols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)));
            return padding.horizontal + cols * cellSize.x + (cols - 1) * spacing.x;
        }
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        return padding.vertical + rows * cellSize.y + Math.Max(0, rows - 1) * spacing.y;
    }

    internal override void Arrange(RectTransform self, List<RectTransform> children)
    {
        int n = children.Count;
        if (n == 0) return;
        int cols = Math.Min(Columns(self, n), n);
        int rows = (n + cols - 1) / cols;
        var r = self.rect;
        float usedW = cols * cellSize.x + (cols - 1) * spacing.x;
        float usedH = rows * cellSize.y + (rows - 1) * spacing.y;
        float x0 = padding.left + MathF.Max(0, r.width - padding.horizontal - usedW) * AlignFactor(childAlignment, 0);
        float y0 = padding.top + MathF.Max(0, r.height - padding.vertical - usedH) * AlignFactor(childAlignment, 1);
        for (int i = 0; i < n; i++)
        {
            int cx = i % cols, cy = i / cols;
            Place(children[i], x0 + cx * (cellSize.x + spacing.x), y0 + cy * (cellSize.y + spacing.y), cellSize.x, cellSize.y);
        }
    }
}

/// <summary>What a layout group reads about a rect: minimum, preferred and flexible size on one axis.</summary>
public static class LayoutUtility
{
    public readonly record struct Sizes(float Min, float Preferred, float Flexible);

    [ThreadStatic] private static List<List<RectTransform>>? t_pool;

    internal static List<RectTransform> RentList()
    {
        t_pool ??= new();
        if (t_pool.Count == 0) return new List<RectTransform>();
        var l = t_pool[^1];
        t_pool.RemoveAt(t_pool.Count - 1);
        return l;
    }

    internal static void Return(List<RectTransform> l)
    {
        l.Clear();
        t_pool!.Add(l);
    }

    internal static bool Ignored(RectTransform rt)
    {
        var le = rt.gameObjectUnchecked.GetComponent<LayoutElement>();
        return le != null && le.isActiveAndEnabled && le.ignoreLayout;
    }

    /// <summary>Active children that take part in layout, in sibling order.</summary>
    internal static void LayoutChildren(RectTransform self, List<RectTransform> into)
    {
        into.Clear();
        foreach (var c in self.children)
            if (c is RectTransform rc && rc.gameObjectUnchecked.activeInHierarchy && !Ignored(rc)) into.Add(rc);
    }

    internal static LayoutGroup? GroupOf(RectTransform rt)
    {
        foreach (var c in rt.gameObjectUnchecked.components)
            if (c is LayoutGroup g && g.isActiveAndEnabled) return g;
        return null;
    }

    public static Sizes Get(RectTransform rt, int axis)
    {
        float min = 0, pref = -1, flex = 0;
        var group = GroupOf(rt);
        if (group != null)
        {
            var kids = RentList();
            LayoutChildren(rt, kids);
            min = group.Preferred(rt, kids, axis, true);
            pref = group.Preferred(rt, kids, axis, false);
            Return(kids);
        }
        else
        {
            foreach (var c in rt.gameObjectUnchecked.components)
            {
                if (c is Graphic g && g.isActiveAndEnabled)
                {
                    float p = axis == 0 ? g.preferredWidth : g.preferredHeight;
                    if (p >= 0) { pref = MathF.Max(pref, p); }
                }
            }
            if (pref < 0) pref = rt.rect.size[axis];
        }
        var le = rt.gameObjectUnchecked.GetComponent<LayoutElement>();
        if (le != null && le.isActiveAndEnabled)
        {
            float lm = axis == 0 ? le.minWidth : le.minHeight;
            float lp = axis == 0 ? le.preferredWidth : le.preferredHeight;
            float lf = axis == 0 ? le.flexibleWidth : le.flexibleHeight;
            if (lm >= 0) min = lm;
            if (lp >= 0) pref = lp;
            if (lf >= 0) flex = lf;
        }
        return new Sizes(min, MathF.Max(min, pref), flex);
    }

    public static float GetPreferredWidth(RectTransform rt) => Get(rt, 0).Preferred;
    public static float GetPreferredHeight(RectTransform rt) => Get(rt, 1).Preferred;
}
