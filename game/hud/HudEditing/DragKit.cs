/*
 * Supports two kinds of UI drag: moving an element to a new place in edit mode, and carrying a
 * payload from a list cell to a drop target. UiLayoutEditableElement records pointer and position
 * when a drag begins, places itself by the offset from them on each move, and reports the end
 * through EndDragEvent. UiDragSource needs Bind before its first drag; it passes the gesture to
 * the scroll list until a long press qualifies, then publishes the payload in the static
 * UiDragContext and eases a proxy toward the pointer in LateUpdate. That context holds one payload
 * at a time, and a drop target has to mark it before the source's OnDragEnd reads it. Both take
 * their grid rounding from UiDragSnapUtility.
 */
using Engine;
using Engine.UI;
using Game.Shell;

namespace Game.Hud;

/// <summary>What a drag carries to whoever handles the drop.</summary>
public sealed record UiDragPayload(string PrimaryId, string SecondaryId, Sprite? Icon);

/// <summary>The one drag in progress: its payload and whether a drop target took it.</summary>
public static class UiDragContext
{
    static UiDragContext()
    {
        // Runs on the first use of this class; until then there is no payload that a reset would
        // have to drop.
        StaticState.Register(Clear);
    }

    public static UiDragPayload? CurrentPayload { get; private set; }
    public static bool DropHandled { get; private set; }

    /// <summary>
    /// Lowers the drop flag along with storing the payload, so a drop taken in an earlier drag
    /// can't count for this one.
    /// </summary>
    public static void Set(UiDragPayload? payload)
    {
        CurrentPayload = payload;
        DropHandled = false;
    }

    public static void MarkDropHandled() => DropHandled = true;

    public static void Clear()
    {
        CurrentPayload = null;
        DropHandled = false;
    }
}

/// <summary>Grid snapping of dragged UI positions.</summary>
public static class UiDragSnapUtility
{
    public const int DefaultStep = 4;
    public const int SnapStep8 = 8;
    public const int SnapStep16 = 16;

    /// <summary>4, 8 and 16 stay; anything else becomes 4.</summary>
    public static int NormalizeStep(int step) => step is DefaultStep or SnapStep8 or SnapStep16 ? step : DefaultStep;

    /// <summary>Each coordinate to the nearest multiple of the step, halves to the even multiple.</summary>
    public static Vector2 Snap(Vector2 position, int step)
    {
        // With step 8, 13 gives 1.625, rounds to 2 and lands on 16; the halves 12 (1.5) and 20
        // (2.5) both round to 2 and land on 16 as well. The step must not be 0, which would yield
        // NaN; NormalizeStep rules that out.
        float s = step;
        return new Vector2(MathF.Round(position.x / s, MidpointRounding.ToEven) * s, MathF.Round(position.y / s, MidpointRounding.ToEven) * s);
    }
}

public interface IUiDragPayloadProvider
{
    /// <summary>
    /// A drag starts on true with a non-null payload. A refusal isn't final: the source asks again
    /// on the next move while the press still qualifies, so an implementation should expect
    /// repeated calls.
    /// </summary>
    bool TryBuildPayload(out UiDragPayload? payload);
}

public interface IUiDragObjectHandler
{
    /// <summary>The picture that follows the pointer during the drag.</summary>
    GameObject? CreateDragProxy(UiDragPayload payload, PointerEvent eventData);
}

public interface IUiDragResultHandler
{
    /// <summary>
    /// The proxy is null when there is no object handler, no parent to hold the picture, or the
    /// handler made none; the drag runs all the same.
    /// </summary>
    void OnUiDragStart(UiDragPayload payload, PointerEvent eventData, GameObject? dragProxy);

    /// <summary>
    /// UiDragContext is already cleared at this point, which is why the payload and the drop result
    /// come as arguments.
    /// </summary>
    void OnUiDragEnded(UiDragPayload? payload, PointerEvent eventData, bool dropHandled);
}

/// <summary>Marks the area of a drag source's drag area inside which no drag starts.</summary>
public sealed class UINondragableArea : Behaviour
{
}

/// <summary>
/// A UI element the player drags to another place while edit mode is on; its position snaps to a grid
/// step and, optionally, stays inside its parent.
/// </summary>
public sealed class UiLayoutEditableElement : ScriptBehaviour, IDragBegin, IDrag, IDragEnd
{
    public string elementId = "";
    public bool clampToParent = true;
    public int dragSnapStep = UiDragSnapUtility.DefaultStep;

    private RectTransform? cachedRectTransform;
    /// <summary>
    /// Kept once found, so moving the element under another parent later doesn't change the parent
    /// it is measured against.
    /// </summary>
    private RectTransform? cachedParentRectTransform;
    private Vector2 dragStartLocalPoint;
    private Vector2 dragStartAnchoredPosition;
    private bool isDragging;

    public string ElementId => elementId;
    public bool IsEditModeEnabled { get; private set; }
    public bool IsDragging => isDragging;
    /// <summary>
    /// Raised when a drag ends with edit mode still on, after the last snapped and clamped position
    /// is set; IsDragging is still true for the listeners.
    /// </summary>
    [NotAuthored] public readonly EngineEvent<UiLayoutEditableElement> EndDragEvent = new();

    protected override void Awake()
    {
        dragSnapStep = UiDragSnapUtility.NormalizeStep(dragSnapStep);
        Cache();
    }

    private void Cache()
    {
        cachedRectTransform ??= transform as RectTransform;
        cachedParentRectTransform ??= transform.parent as RectTransform;
    }

    public void Initialize(string id, bool clampInParent)
    {
        elementId = id ?? "";
        clampToParent = clampInParent;
        dragSnapStep = UiDragSnapUtility.NormalizeStep(dragSnapStep);
    }

    /// <summary>
    /// Switching off in mid-drag abandons the drag: the element stays where the last move put it
    /// and EndDragEvent isn't raised.
    /// </summary>
    public void SetEditModeEnabled(bool enabled)
    {
        IsEditModeEnabled = enabled;
        if (!enabled) isDragging = false;
    }

    public void SetSnapStep(int step) => dragSnapStep = UiDragSnapUtility.NormalizeStep(step);

    public RectTransform? GetRectTransform()
    {
        Cache();
        return cachedRectTransform;
    }

    public void ClampToParentBounds()
    {
        if (clampToParent) ClampToParent();
    }

    /// <summary>Keeps the element's rectangle inside its parent's; when it cannot fit, the lower limit wins.</summary>
    private void ClampToParent()
    {
        Cache();
        var c = cachedRectTransform;
        var p = cachedParentRectTransform;
        if (c == null || p == null) return;
        var pr = p.rect;
        var cr = c.rect;
        var pos = c.anchoredPosition;
        // The limits are pivot-to-pivot distances, so they fit anchors placed at the parent's
        // pivot. With a parent 400 wide, an element 100 wide and both pivots at 0.5, x runs from
        // 50 - 200 = -150 to 200 - 50 = 150. An element 500 wide gets limits 50 and -50; the lower
        // limit, 50, lines up the left edges.
        pos.x = ClampAxis(pos.x, cr.width * c.pivot.x - pr.width * p.pivot.x, pr.width * (1 - p.pivot.x) - cr.width * (1 - c.pivot.x));
        pos.y = ClampAxis(pos.y, cr.height * c.pivot.y - pr.height * p.pivot.y, pr.height * (1 - p.pivot.y) - cr.height * (1 - c.pivot.y));
        if (pos != c.anchoredPosition) c.anchoredPosition = pos;
    }

    /// <summary>
    /// Math.Clamp throws when min exceeds max, so the oversized element is handled before it.
    /// </summary>
    private static float ClampAxis(float v, float min, float max) => min > max ? min : Math.Clamp(v, min, max);

    /// <summary>
    /// Takes screen coordinates as world coordinates at the parent's depth, which holds for a
    /// canvas whose units are screen pixels. Non-finite results are refused so that they never
    /// reach anchoredPosition.
    /// </summary>
    private bool LocalPointInParent(Vector2 screen, out Vector2 local)
    {
        local = default;
        if (cachedParentRectTransform == null) return false;
        var l = cachedParentRectTransform.InverseTransformPoint(new Vector3(screen.x, screen.y, cachedParentRectTransform.position.z));
        if (!float.IsFinite(l.x) || !float.IsFinite(l.y)) return false;
        local = new Vector2(l.x, l.y);
        return true;
    }

    public void OnDragBegin(PointerEvent e)
    {
        if (!IsEditModeEnabled || e == null) return;
        Cache();
        if (cachedRectTransform == null || cachedParentRectTransform == null) return;
        // from the press, not from where the threshold was passed: the element stays under the pointer
        if (!LocalPointInParent(e.pressPosition, out var local)) return;
        dragStartLocalPoint = local;
        dragStartAnchoredPosition = cachedRectTransform.anchoredPosition;
        isDragging = true;
        e.useDragThreshold = false;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!IsEditModeEnabled || !isDragging || cachedRectTransform == null) return;
        if (!LocalPointInParent(e.position, out var local)) return;
        // Measured from the start of the drag, not from the previous move: with step 4, successive
        // moves of 1 would each round back to where they began. From 10, a total move of 7 gives
        // 17, which snaps to 16.
        cachedRectTransform.anchoredPosition = UiDragSnapUtility.Snap(dragStartAnchoredPosition + (local - dragStartLocalPoint), dragSnapStep);
        // Clamping comes after snapping because a snapped value can pass the edge: a limit of 150
        // with step 4 would snap to 152. An element at the edge may therefore rest off the grid.
        if (clampToParent) ClampToParent();
    }

    public void OnDragEnd(PointerEvent e)
    {
        if (IsEditModeEnabled && isDragging) EndDragEvent.Invoke(this);
        isDragging = false;
    }
}

/// <summary>
/// A long-press drag from a cell inside a scroll list: the gesture goes to the list until the finger has
/// been held for <see cref="dragStartDelay"/> and leaves the drag area; then a picture follows the pointer
/// and the payload goes to whoever handles the drop.
/// </summary>
public sealed class UiDragSource : ScriptBehaviour, IPointerDown, IPointerUp, IDragBegin, IDrag, IDragEnd
{
    public ScrollRect? parentScrollRect;
    public RectTransform? parentDragArea;
    public RectTransform? dragVisualParent;
    /// <summary>
    /// Seconds of unscaled time, so the hold is also counted while the game's time is stopped.
    /// </summary>
    public float dragStartDelay = 0.5f;
    public int dragSnapStep = UiDragSnapUtility.SnapStep8;

    private IUiDragObjectHandler? dragHandler;
    private IUiDragPayloadProvider? payloadProvider;
    private IUiDragResultHandler? resultHandler;
    private CanvasGroup? canvasGroup;
    private bool previousRaycastState;
    private GameObject? dragProxyObject;
    private RectTransform? dragProxyRectTransform;
    private RectTransform? cachedDragVisualParent;
    /// <summary>
    /// int.MinValue stands for no pointer.
    /// </summary>
    private int activePointerId = int.MinValue;
    private float pointerDownTime;
    private bool hasPointerDown;
    private bool isParentScrollDragActive;
    private bool isDragging;
    private bool isDragAreaResolved;
    private Vector2 anchoredTargetPosition;
    private Vector2 smoothedAnchoredPositionVelocity;

    public bool IsBinded { get; private set; }
    public bool IsDragging => isDragging;
    public GameObject? DragProxy => dragProxyObject;

    /// <summary>
    /// The first call wins: later calls return at once, even with another drag area. Without a
    /// provider found here no drag can start, and without an object handler there is no picture.
    /// </summary>
    public void Bind(RectTransform? dragArea)
    {
        if (IsBinded) return;
        dragSnapStep = UiDragSnapUtility.NormalizeStep(dragSnapStep);
        // The search starts at the parent, so a ScrollRect on the cell itself isn't taken for the
        // list.
        parentScrollRect = transform.parent != null ? transform.parent.GetComponentInParent<ScrollRect>() : null;
        dragHandler = gameObject.GetInterface<IUiDragObjectHandler>();
        payloadProvider = gameObject.GetInterface<IUiDragPayloadProvider>();
        resultHandler = gameObject.GetInterface<IUiDragResultHandler>();
        parentDragArea = dragArea != null ? dragArea
            : parentScrollRect != null ? (RectTransform)parentScrollRect.transform
            : transform.parent as RectTransform;
        isDragAreaResolved = false;
        IsBinded = true;
    }

    // The drag area, narrowed to a non-draggable marker below it. Looked up at the first drag rather than at binding:
    // a list binds one source per cell, and the search walks the whole area with every cell already in it.
    private RectTransform? DragArea
    {
        get
        {
            if (isDragAreaResolved) return parentDragArea;
            // Set before the search, so an area without a marker is walked once too.
            isDragAreaResolved = true;
            if (parentDragArea != null && parentDragArea.GetComponentInChildren<UINondragableArea>(true) is { } marker)
                parentDragArea = marker.transform as RectTransform ?? parentDragArea;
            return parentDragArea;
        }
    }

    public void SetSnapStep(int step) => dragSnapStep = UiDragSnapUtility.NormalizeStep(step);

    /// <summary>
    /// A second pointer pressed on the cell takes over from the first and restarts the hold time.
    /// </summary>
    public void OnPointerDown(PointerEvent e)
    {
        activePointerId = e.pointerId;
        pointerDownTime = Time.unscaledTime;
        hasPointerDown = true;
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (e.pointerId != activePointerId) return;
        ClearPointer();
    }

    private void ClearPointer()
    {
        hasPointerDown = false;
        activePointerId = int.MinValue;
    }

    private bool CanStartDrag(PointerEvent e)
    {
        if (payloadProvider == null || !hasPointerDown || e.pointerId != activePointerId) return false;
        // Checked during moves, so a finger held still starts nothing until it moves after the
        // delay.
        if (Time.unscaledTime - pointerDownTime < dragStartDelay) return false;
        var area = DragArea;
        // The pointer must have left the area; with no area at all, the hold alone is enough.
        return area == null || !UiGeometry.Contains(area, e.position);
    }

    public void OnDragBegin(PointerEvent e)
    {
        e.useDragThreshold = false;
        // Covers a press this component didn't receive; the hold time then counts from here.
        if (!hasPointerDown || activePointerId != e.pointerId) OnPointerDown(e);
        if (parentScrollRect != null)
        {
            parentScrollRect.OnDragBegin(e);
            isParentScrollDragActive = true;
        }
    }

    public void OnDrag(PointerEvent e)
    {
        // CanStartDrag has ruled out a null provider by the time the payload is built.
        if (!isDragging && CanStartDrag(e) && payloadProvider!.TryBuildPayload(out var payload) && payload != null)
        {
            canvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
            previousRaycastState = canvasGroup.blocksRaycasts;
            // The cell stops blocking raycasts so that the pointer can reach what lies beneath it;
            // OnDragEnd puts the saved value back.
            canvasGroup.blocksRaycasts = false;
            UiDragContext.Set(payload);
            CreateProxy(payload, e);
            isDragging = true;
            if (isParentScrollDragActive && parentScrollRect != null)
            {
                // Ends the list's own drag at the handover so it stops following the finger; the
                // lowered flag keeps OnDragEnd from ending it twice.
                parentScrollRect.OnDragEnd(e);
                isParentScrollDragActive = false;
            }
            (dragHandler as IUiDragResultHandler ?? resultHandler)?.OnUiDragStart(payload, e, dragProxyObject);
        }
        if (!isDragging)
        {
            e.useDragThreshold = true;
            parentScrollRect?.OnDrag(e);
            return;
        }
        MoveTarget(e.position);
    }

    private void CreateProxy(UiDragPayload payload, PointerEvent e)
    {
        cachedDragVisualParent = dragVisualParent != null ? dragVisualParent : RootCanvas();
        if (cachedDragVisualParent == null || dragHandler == null) return;
        dragProxyObject = dragHandler.CreateDragProxy(payload, e);
        if (dragProxyObject == null) return;
        dragProxyRectTransform = dragProxyObject.transform as RectTransform;
        dragProxyObject.transform.SetParent(cachedDragVisualParent, false);
        dragProxyObject.transform.SetAsLastSibling();
        if (dragProxyRectTransform != null)
        {
            // Centred anchors make anchoredPosition count from the parent's centre, which matches
            // MoveTarget's local point when the parent's pivot is centred too.
            var half = new Vector2(0.5f, 0.5f);
            dragProxyRectTransform.anchorMin = dragProxyRectTransform.anchorMax = dragProxyRectTransform.pivot = half;
        }
        MoveTarget(e.position);
    }

    private RectTransform? RootCanvas()
    {
        Canvas? root = null;
        // Climbs to the top and keeps the last canvas met, so with nested canvases the outermost
        // one holds the picture.
        for (var t = transform; t != null; t = t.parent)
            if (t.GetComponent<Canvas>() is { } c) root = c;
        return root != null ? root.transform as RectTransform : null;
    }

    private void MoveTarget(Vector2 screen)
    {
        if (cachedDragVisualParent == null) return;
        var l = cachedDragVisualParent.InverseTransformPoint(new Vector3(screen.x, screen.y, cachedDragVisualParent.position.z));
        anchoredTargetPosition = UiDragSnapUtility.Snap(new Vector2(l.x, l.y), dragSnapStep);
    }

    protected override void LateUpdate()
    {
        if (!isDragging || dragProxyRectTransform == null || !Obj.Alive(dragProxyRectTransform)) return;
        var p = dragProxyRectTransform.anchoredPosition;
        // Exactly zero is read as not yet placed: the proxy jumps to the pointer's target instead
        // of gliding there from the centre.
        if (p == Vector2.zero) p = anchoredTargetPosition;
        p = Vector2.SmoothDamp(p, anchoredTargetPosition, ref smoothedAnchoredPositionVelocity, 0.05f, float.PositiveInfinity, Time.unscaledDeltaTime);
        dragProxyRectTransform.anchoredPosition = p;
    }

    public void OnDragEnd(PointerEvent e)
    {
        if (isDragging)
        {
            // Both values are copied before Clear wipes them.
            bool dropHandled = UiDragContext.DropHandled;
            var payload = UiDragContext.CurrentPayload;
            UiDragContext.Clear();
            isDragging = false;
            if (canvasGroup != null) canvasGroup.blocksRaycasts = previousRaycastState;
            if (dragProxyObject != null) Destroy(dragProxyObject);
            dragProxyObject = null;
            dragProxyRectTransform = null;
            resultHandler?.OnUiDragEnded(payload, e, dropHandled);
        }
        else
        {
            e.useDragThreshold = true;
            if (isParentScrollDragActive && parentScrollRect != null) parentScrollRect.OnDragEnd(e);
        }
        isParentScrollDragActive = false;
        ClearPointer();
    }

    protected override void OnDisable()
    {
        if (dragProxyObject != null) Destroy(dragProxyObject);
        dragProxyObject = null;
        // Clears the shared context just when this source is dragging, so disabling an idle cell
        // leaves another cell's payload alone.
        if (isDragging) UiDragContext.Clear();
        isDragging = false;
    }
}
