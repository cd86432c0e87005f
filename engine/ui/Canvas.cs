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
