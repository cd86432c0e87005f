/*
 * Builds the small canvas trees that the UI tests run on and records which pointer callbacks reach
 * an object. The factories stack on one another: Button extends Box, Box and Label extend Rect,
 * and Rect hangs a new object under its parent. They leave the runtime unstepped, so a test steps
 * a frame itself when it needs a finished layout. PointerProbe works apart from them: put on an
 * object, it notes its callbacks as short words that a test compares in order.
 */
using Engine.UI;

namespace Engine.Tests.Ui;

/// <summary>Builds small UI trees on a headless runtime (1280×720, canvas scaler 1920×1080 unless told otherwise).</summary>
internal static class Ui
{
    /// <summary>
    /// The scaler is off by default, so one canvas unit is one screen pixel and tests can mix local
    /// sizes with screen points.
    /// </summary>
    public static (GameObject go, Canvas canvas) Canvas(string name = "Canvas", int order = 0, bool scaler = false)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        if (scaler) go.AddComponent<CanvasScaler>();
        return (go, c);
    }

    /// <summary>A rect under a parent: centred anchors, position of its pivot relative to the parent's centre.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        // Passing false keeps the local pose instead of the world pose. The parent comes first so
        // that the position and size below are taken against it.
        rt.SetParent(parent, false);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    public static Image Box(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var rt = Rect(parent, name, pos, size);
        return rt.gameObject.AddComponent<Image>();
    }

    public static Button Button(Transform parent, string name, Vector2 pos, Vector2 size, Action? onClick = null)
    {
        var img = Box(parent, name, pos, size);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    public static Label Label(Transform parent, string name, string text, Vector2 size, float fontSize = 20)
    {
        var rt = Rect(parent, name, Vector2.zero, size);
        var l = rt.gameObject.AddComponent<Label>();
        l.text = text;
        l.fontSize = fontSize;
        return l;
    }

    /// <summary>Screen centre of a rect, after a fresh layout.</summary>
    public static Vector2 Center(EngineRuntime rt, Component c) => rt.Ui.CenterOf(c);
}

/// <summary>Records pointer callbacks on an object.</summary>
internal sealed class PointerProbe : Behaviour, IPointerDown, IPointerUp, IPointerClick, IDragBegin, IDrag, IDragEnd, IPointerEnter, IPointerExit, IDrop
{
    public readonly List<string> log = new();
    /// <summary>
    /// Read at the press, because the event has to carry the cleared threshold before a drag can
    /// start.
    /// </summary>
    public bool disableThreshold;
    /// <summary>
    /// When set, the probe still logs "begin" itself and then hands the rest of the drag to this
    /// component.
    /// </summary>
    public Component? forwardTo;

    public void OnPointerDown(PointerEvent e)
    {
        log.Add("down");
        if (disableThreshold) e.useDragThreshold = false;
    }

    public void OnPointerUp(PointerEvent e) => log.Add("up");
    public void OnPointerClick(PointerEvent e) => log.Add("click");

    public void OnDragBegin(PointerEvent e)
    {
        log.Add("begin");
        if (forwardTo != null) e.ForwardDragTo(forwardTo);
    }

    public void OnDrag(PointerEvent e) => log.Add("drag");
    public void OnDragEnd(PointerEvent e) => log.Add("end");
    public void OnPointerEnter(PointerEvent e) => log.Add("enter");
    public void OnPointerExit(PointerEvent e) => log.Add("exit");
    public void OnDrop(PointerEvent e) => log.Add("drop");

    /// <summary>
    /// Joins the words in order of arrival: a press and then a release give "down,up", and no
    /// callbacks give an empty string.
    /// </summary>
    public string Trace => string.Join(",", log);
}
