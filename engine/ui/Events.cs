namespace Engine.UI;

public interface IPointerDown { void OnPointerDown(PointerEvent e); }
public interface IPointerUp { void OnPointerUp(PointerEvent e); }
public interface IPointerClick { void OnPointerClick(PointerEvent e); }
public interface IPointerEnter { void OnPointerEnter(PointerEvent e); }
public interface IPointerExit { void OnPointerExit(PointerEvent e); }
public interface IDragBegin { void OnDragBegin(PointerEvent e); }
public interface IDrag { void OnDrag(PointerEvent e); }
public interface IDragEnd { void OnDragEnd(PointerEvent e); }
public interface IDrop { void OnDrop(PointerEvent e); }
/// <summary>Mouse wheel over the element; <see cref="PointerEvent.scrollDelta"/> y &gt; 0 is the wheel turned away from the player.</summary>
public interface IScroll { void OnScroll(PointerEvent e); }

/// <summary>A screen's back action, run by Esc on the topmost canvas that has one.</summary>
public interface IBackHandler { void OnBack(); }

/// <summary>One hit of a pointer ray: the graphic, the object it sits on and its canvas.</summary>
public readonly record struct UiHit(Graphic graphic, GameObject gameObject, Canvas canvas, int sortingOrder, Vector2 screenPosition);

/// <summary>
/// The state of one pointer (mouse = −1, touches by finger id), handed to every handler. It lives
/// from press to release; handlers may read it, switch off the drag threshold in OnPointerDown, or
/// pass the drag to another handler with <see cref="ForwardDragTo"/>.
/// </summary>
public sealed class PointerEvent
{
    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public int button;
    /// <summary>The object under the pointer (the hit graphic's object), or null.</summary>
    public GameObject? pointerEnter;
    public UiHit hit;
    /// <summary>Objects the pointer is inside, from the hit object up to the canvas.</summary>
    public readonly List<GameObject> hovered = new();
    /// <summary>Drags start only after the pointer moved 10 px from the press; a handler may turn that off.</summary>
    public bool useDragThreshold = true;
    public bool dragging;
    public bool eligibleForClick;
    public bool pressed;
    /// <summary>The object that took the pointer down (or would take the click).</summary>
    public GameObject? pointerPress;
    public GameObject? pointerClick;
    /// <summary>The object that receives the drag.</summary>
    public GameObject? pointerDrag;
    public int clickCount;

    /// <summary>Hands this gesture's drag to the nearest drag handler at or above <paramref name="target"/>.</summary>
    public void ForwardDragTo(Component target)
    {
        pointerDrag = UiEvents.FindHandler<IDrag>(target.gameObject);
    }

    internal bool hasPosition;
}

/// <summary>Pointer hit tests and the UI's key actions, over the current runtime's canvases.</summary>
public static class UiEvents
{
    /// <summary>Drag threshold in screen pixels.</summary>
    public const float DragThreshold = 10f;

    /// <summary>Raised by Esc when no canvas offers an <see cref="IBackHandler"/>.</summary>
    public static EngineEvent Back => UiModule.Require().BackEvent;

    /// <summary>Every graphic under a screen point (pixels, origin bottom-left), topmost first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<UiHit> results) => UiModule.Require().RaycastAll(screenPoint, results);

    /// <summary>Whether the pointer (−1 for the mouse, else a finger id) is over a UI graphic as of this frame's events.</summary>
    public static bool IsPointerOverUi(int pointerId = -1) => UiModule.Current?.IsPointerOver(pointerId) ?? false;

    /// <summary>The focused selectable (an input field being typed in, the last pressed button), or null.</summary>
    public static Selectable? selected
    {
        get => Obj.OrNull(UiModule.Current?.Selected);
        set => UiModule.Require().Select(value);
    }

    /// <summary>The nearest object at or above <paramref name="go"/> with an enabled component implementing T, skipping objects under a non-interactable CanvasGroup.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go != null ? go.transformUnchecked : null; t != null; t = t.parentUnchecked)
        {
            var o = t.gameObjectUnchecked;
            if (o.destroyed || !o.activeInHierarchy) continue;
            foreach (var c in o.components)
            {
                if (c is T && IsLive(c))
                    return InteractableInGroups(o) ? o : null;
            }
        }
        return null;
    }

    private static bool IsLive(Component c) => !c.destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>Whether no CanvasGroup at or above the object switches interaction off.</summary>
    public static bool InteractableInGroups(GameObject go)
    {
        for (var t = go.transformUnchecked; t != null; t = t.parentUnchecked)
        {
            foreach (var c in t.gameObjectUnchecked.components)
            {
                if (c is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) return true;
                }
            }
        }
        return true;
    }

    /// <summary>Calls the handler on every enabled component of exactly this object; exceptions are logged.</summary>
    internal static bool Execute<T>(GameObject? go, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        if (go == null || go.destroyed) return false;
        bool any = false;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T h && IsLive(comps[i]))
            {
                any = true;
                try { call(h, e); }
                catch (Exception ex) { Debug.LogException(ex); }
            }
        }
        return any;
    }

    internal static GameObject? ExecuteHierarchy<T>(GameObject? from, PointerEvent e, Action<T, PointerEvent> call) where T : class
    {
        var target = FindHandler<T>(from);
        if (target != null) Execute(target, e, call);
        return target;
    }
}
