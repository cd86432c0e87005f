using System.Globalization;

namespace Engine.UI;

/// <summary>
/// Plays the UI as a player would, through the real input and hit tests: for tests and scripted
/// shots. Elements are named by a path of object names from a canvas ("Menu/Panel/OkButton").
/// A hidden, covered, non-interactable or blocked element fails with a message saying why.
/// </summary>
public sealed class UiDriver
{
    private readonly EngineRuntime _rt;
    private readonly List<UiHit> _hits = new();

    public UiDriver(EngineRuntime rt) => _rt = rt;

    public static UiDriver For(EngineRuntime rt) => rt.Ui;

    /// <summary>Seconds per frame the driver steps with.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    private UiModule Module => _rt.GetModule<UiModule>();

    // ---- finding ----

    /// <summary>The object at a path of names: the first name is a canvas object, the rest direct children per step.</summary>
    public GameObject Find(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("Empty UI path.");
        var parts = path.Split('/', 2);
        Canvas? canvas = null;
        foreach (var c in Module.Canvases)
            if (c.name == parts[0]) { canvas = c; break; }
        if (canvas == null)
        {
            // also look at inactive canvases, for a clearer message
            var all = new List<Canvas>();
            Objects.FindAll(true, all);
            foreach (var c in all)
                if (c.name == parts[0]) { canvas = c; break; }
        }
        if (canvas == null) throw new UiDriverException($"No canvas named '{parts[0]}' (looking for '{path}').");
        if (parts.Length == 1) return canvas.gameObject;
        var t = canvas.transform.Find(parts[1]);
        if (t == null) throw new UiDriverException($"'{path}': no object at '{parts[1]}' under canvas '{canvas.name}'.");
        return t.gameObject;
    }

    private static GameObject Of(object node) => node switch
    {
        GameObject go => go,
        Component c => c.gameObject,
        _ => throw new ArgumentException($"Not a UI node: {node}"),
    };

    private GameObject Resolve(object node) => node is string s ? Find(s) : Of(node);

    private static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) names.Add(t.name);
        names.Reverse();
        return string.Join("/", names);
    }

    // ---- state ----

    /// <summary>Active in hierarchy, on an enabled canvas, and with an effective alpha above zero.</summary>
    public bool IsShown(object node)
    {
        var go = Resolve(node);
        if (!go.activeInHierarchy) return false;
        var canvas = UiModule.RootCanvasOf(go.transform);
        if (canvas == null) return false;
        return EffectiveAlpha(go) > 0f;
    }

    /// <summary>Alpha of every CanvasGroup above times the object's own graphic alpha.</summary>
    public static float EffectiveAlpha(GameObject go)
    {
        float a = 1f;
        var g = go.GetComponent<Graphic>();
        if (g != null && g.isActiveAndEnabled) a *= g.color.a * g.tint.a;
        for (var t = go.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
            {
                if (c is CanvasGroup cg && cg.isActiveAndEnabled)
                {
                    a *= cg.alpha;
                    if (cg.ignoreParentGroups) return a;
                }
            }
        }
        return a;
    }

    public string PlainTextOf(object label) => LabelOf(label).PlainText;

    public string TextOf(object label) => LabelOf(label).text;

    private Label LabelOf(object node)
    {
        if (node is Label l) return l;
        var go = Resolve(node);
        return go.GetComponent<Label>() ?? go.GetComponentInChildren<Label>()
            ?? throw new UiDriverException($"'{PathOf(go)}' has no Label.");
    }

    /// <summary>The screen point (pixels, origin bottom-left) at the element's centre, after a fresh layout.</summary>
    public Vector2 CenterOf(object node)
    {
        Module.LayoutAll();
        var go = Resolve(node);
        if (go.transform is not RectTransform rt) throw new UiDriverException($"'{PathOf(go)}' is not a UI element.");
        return UiGeometry.ScreenCenter(rt);
    }

    /// <summary>Throws unless a pointer at the element's centre would reach it.</summary>
    public Vector2 Reachable(object node)
    {
        var go = Resolve(node);
        string path = PathOf(go);
        if (!go.activeInHierarchy) throw new UiDriverException($"'{path}' is not active.");
        if (!IsShown(go)) throw new UiDriverException($"'{path}' is not shown (its alpha is zero).");
        var p = CenterOf(go);
        Module.RaycastAll(p, _hits);
        if (_hits.Count == 0)
            throw new UiDriverException($"'{path}': nothing can be hit at {Fmt(p)} (no raycast target there, or a CanvasGroup blocks it).");
        var top = _hits[0].gameObject;
        if (!top.transform.IsChildOf(go.transform))
        {
            bool below = false;
            foreach (var h in _hits) if (h.gameObject.transform.IsChildOf(go.transform)) below = true;
            throw new UiDriverException(below
                ? $"'{path}' is covered at {Fmt(p)} by '{PathOf(top)}'."
                : $"'{path}' cannot be hit at {Fmt(p)}; '{PathOf(top)}' is there (the element is not a raycast target, is clipped, or is blocked).");
        }
        var sel = go.GetComponent<Selectable>();
        if (sel != null && !sel.IsInteractable()) throw new UiDriverException($"'{path}' is not interactable.");
        if (!UiEvents.InteractableInGroups(go)) throw new UiDriverException($"'{path}' is under a CanvasGroup that is not interactable.");
        return p;
    }

    private static string Fmt(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.x:0.#}, {p.y:0.#})");

    // ---- actions ----

    /// <summary>Pointer down at the element's centre, a frame, pointer up, a frame.</summary>
    public void Click(object node)
    {
        var p = Reachable(node);
        _rt.Input.MouseMove(p);
        _rt.Input.MouseDown(0);
        _rt.Step(FrameTime);
        _rt.Input.MouseUp(0);
        _rt.Step(FrameTime);
    }

    /// <summary>Pointer down at the element's centre, held for the given time, then released.</summary>
    public void Hold(object node, float seconds)
    {
        var p = Reachable(node);
        _rt.Input.MouseMove(p);
        _rt.Input.MouseDown(0);
        _rt.Step(FrameTime);
        _rt.StepSeconds(seconds, FrameTime);
        _rt.Input.MouseUp(0);
        _rt.Step(FrameTime);
    }

    /// <summary>Press at <paramref name="from"/>, hold, move to <paramref name="to"/> in equal steps (a frame each), release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8, float holdSeconds = 0f)
    {
        steps = Math.Max(1, steps);
        _rt.Input.MouseMove(from);
        _rt.Input.MouseDown(0);
        _rt.Step(FrameTime);
        if (holdSeconds > 0) _rt.StepSeconds(holdSeconds, FrameTime);
        for (int i = 1; i <= steps; i++)
        {
            _rt.Input.MouseMove(Vector2.LerpUnclamped(from, to, i / (float)steps));
            _rt.Step(FrameTime);
        }
        _rt.Input.MouseUp(0);
        _rt.Step(FrameTime);
    }

    /// <summary>Drags from an element's centre by a screen offset.</summary>
    public void Drag(object node, Vector2 offset, int steps = 8, float holdSeconds = 0f)
    {
        var p = Reachable(node);
        Drag(p, p + offset, steps, holdSeconds);
    }

    /// <summary>Focuses the field by clicking it (if not focused) and types the text in one frame.</summary>
    public void Type(object inputField, string text)
    {
        var go = Resolve(inputField);
        var field = go.GetComponent<InputField>() ?? throw new UiDriverException($"'{PathOf(go)}' has no InputField.");
        if (!field.isFocused) Click(go);
        if (!field.isFocused) throw new UiDriverException($"'{PathOf(go)}' did not take focus.");
        _rt.Input.TypeText(text);
        _rt.Step(FrameTime);
    }

    /// <summary>Taps a key: down for a frame, then up for a frame.</summary>
    public void Key(Key key)
    {
        _rt.Input.Tap(key);
        _rt.Step(FrameTime);
        _rt.Step(FrameTime);
    }

    /// <summary>Taps <paramref name="key"/> with <paramref name="modifier"/> held (Ctrl+V: <c>Key(Key.LeftControl, Key.V)</c>), then lets go.</summary>
    public void Key(Key modifier, Key key)
    {
        _rt.Input.Press(modifier);
        _rt.Step(FrameTime);
        _rt.Input.Tap(key);
        _rt.Step(FrameTime);
        _rt.Input.Release(modifier);
        _rt.Step(FrameTime);
    }

    /// <summary>Holds a key down for the given time, then lets go (a frame each way).</summary>
    public void HoldKey(Key key, float seconds)
    {
        _rt.Input.Press(key);
        _rt.Step(FrameTime);
        _rt.StepSeconds(seconds, FrameTime);
        _rt.Input.Release(key);
        _rt.Step(FrameTime);
    }
}

public sealed class UiDriverException(string message) : Exception(message);
