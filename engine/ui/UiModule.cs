/*
 * Keeps the registered canvases and takes them through each frame: a layout, then pointer, key and
 * scroll handling, then a second layout that feeds the draw list. LayoutAll picks and sorts the
 * root canvases, and Visit walks each tree, leaving its results on the objects and in
 * canvas.graphics, in draw order. Hit tests and the draw list read those results, so they are as
 * fresh as the last layout. A pointer goes through Process, which raycasts, updates hover and then
 * presses, moves or releases, with its state held in one PointerEvent between frames. Selection
 * joins the two kinds of input: Press sets it and ProcessKeys reads it.
 */
namespace Engine.UI;

/// <summary>
/// The UI of one runtime: lays every root canvas out (before pointer events and again after
/// LateUpdate), runs pointer and key events, ticks scroll views, and builds the draw list after the
/// late layout. Layout is a full top-down pass each time, so rects never go stale; the layout before the
/// pointer events is passed over when nothing it reads through a setter changed since the last one (see
/// <see cref="UnchangedSinceLastLayout"/>).
/// </summary>
public sealed class UiModule : EngineModule
{
    private readonly List<Canvas> _canvases = new();
    /// <summary>
    /// Rebuilt by LayoutAll. Drawing goes through it forwards and hit tests backwards, so the
    /// canvas drawn last is hit first.
    /// </summary>
    private readonly List<Canvas> _sorted = new();   // root canvases, ascending sort order
    private readonly List<PointerEvent> _pointers = new();
    private readonly List<UiHit> _hits = new();
    /// <summary>
    /// Scratch list for UpdateHover: the object under the pointer and its ancestors, innermost
    /// first.
    /// </summary>
    private readonly List<GameObject> _chain = new();
    private readonly List<ScrollRect> _scrollRects = new();
    private readonly List<RectTransform> _kids = new();
    /// <summary>
    /// Enabled selectables in the order Visit reached them; FindDefaultButton searches it from the
    /// end.
    /// </summary>
    private readonly List<Selectable> _selectables = new();
    private Selectable? _selected;
    private int _stamp;

    internal readonly EngineEvent BackEvent = new();

    private Material? _defaultMaterial;

    /// <summary>The canvas's plain material of this runtime, made on first use.</summary>
    internal Material DefaultMaterial => _defaultMaterial ??= new Material { name = "Default UI Material", shaderName = UiShaders.DefaultShaderName };

    /// <summary>What the host draws this frame, rebuilt after the late layout.</summary>
    public UiDrawList DrawList { get; } = new();

    internal static UiModule? Current => EngineRuntime.Current?.FindModule<UiModule>();

    internal static UiModule Require() => EngineRuntime.RequireCurrent().GetModule<UiModule>();

    internal Selectable? Selected => _selected;

    public IReadOnlyList<Canvas> Canvases => _sorted;

    internal void Register(Canvas c)
    {
        // Registering twice keeps one entry. Every canvas is marked, not just the new one, because
        // a canvas can change which one is the root for those beneath it; the marks also keep the
        // next UiLayout from being passed over.
        if (!_canvases.Contains(c)) _canvases.Add(c);
        MarkAllDirty();
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        // Taken out of the sorted list at once, so hit tests and drawing stop seeing the canvas
        // without waiting for the next layout.
        _sorted.Remove(c);
        c.graphics.Clear();
    }

    internal void Register(ScrollRect s)
    {
        if (!_scrollRects.Contains(s)) _scrollRects.Add(s);
    }

    internal void Unregister(ScrollRect s) => _scrollRects.Remove(s);

    internal void MarkAllDirty()
    {
        foreach (var c in _canvases) c.dirty = true;
    }

    internal static void MarkForRebuild(Component c)
    {
        // Only sets a flag on the root canvas, which makes the next UiLayout run in full. A
        // component with no enabled canvas above it marks nothing.
        var canvas = RootCanvasOf(c.transform);
        if (canvas != null) canvas.dirty = true;
    }

    internal static void RebuildNow(Component c)
    {
        // Lays out the one root canvas at once, for callers that need its rects before the next
        // phase. The versions kept by RememberLayout stay as they were, so if this moves a rect,
        // the next UiLayout still runs.
        var canvas = RootCanvasOf(c.transform);
        if (canvas != null) Require().LayoutCanvas(canvas);
    }

    internal static Canvas? RootCanvasOf(Transform t)
    {
        // The walk goes on to the top and each enabled canvas replaces the one found before, so
        // the outermost wins. With enabled canvas B under enabled canvas A the answer is A; with A
        // disabled it is B. Null means no enabled canvas at or above the transform.
        Canvas? found = null;
        for (var p = t; p != null; p = p.parentUnchecked)
            foreach (var comp in p.gameObjectUnchecked.components)
                if (comp is Canvas c && c.isActiveAndEnabled) found = c;
        return found;
    }

    // ---- phases ----

    protected internal override void UiLayout()
    {
        if (!UnchangedSinceLastLayout()) LayoutAll();
    }

    // what the last full layout left: the versions of what it reads, and the screen
    private long _laidRects = -1, _laidHierarchy = -1, _laidLifecycle = -1, _laidContent = -1;
    /// <summary>
    /// No screen has a width or height of -1, so the check fails until a first full layout has run.
    /// </summary>
    private int _laidWidth = -1, _laidHeight = -1;

    /// <summary>
    /// True when no rect moved or changed size, no object changed parent, nothing was switched on or off, no label
    /// changed its text, no canvas asked for a rebuild and the screen kept its size since the last full layout: a
    /// layout now would give the same rects. Plain fields set between frames (a layout element's sizes, a canvas
    /// group's alpha) are read by the layout after LateUpdate, which always runs.
    /// </summary>
    private bool UnchangedSinceLastLayout()
    {
        // Compares for inequality with what RememberLayout stored. A new input to the layout that
        // changes through a setter needs a version here and in RememberLayout, or the early layout
        // would be passed over with old rects.
        if (RectTransform.LayoutVersion != _laidRects || Transform.HierarchyVersion != _laidHierarchy
            || Lifecycle.Version != _laidLifecycle || Graphic.ContentVersion != _laidContent
            || Runtime.ScreenWidth != _laidWidth || Runtime.ScreenHeight != _laidHeight) return false;
        for (int i = 0; i < _canvases.Count; i++)
            if (_canvases[i].dirty) return false;
        return true;
    }

    private void RememberLayout()
    {
        _laidRects = RectTransform.LayoutVersion;
        _laidHierarchy = Transform.HierarchyVersion;
        _laidLifecycle = Lifecycle.Version;
        _laidContent = Graphic.ContentVersion;
        _laidWidth = Runtime.ScreenWidth;
        _laidHeight = Runtime.ScreenHeight;
    }

    protected internal override void UiEvents()
    {
        // Pointers come before keys, so a press that selects a field or button this frame already
        // decides where this frame's keys go.
        ProcessPointers();
        ProcessKeys();
        float dt = (float)Runtime.TimeState.unscaledDeltaTime;
        // Goes by index because a foreach would throw if a tick registered or unregistered a
        // scroll view.
        for (int i = 0; i < _scrollRects.Count; i++)
        {
            var s = _scrollRects[i];
            if (s.isActiveAndEnabled) s.Tick(dt);
        }
    }

    protected internal override void LateUiLayout()
    {
        // The layout must come first: Build reads the sorted canvases, their graphics and the clip
        // rectangles that it leaves behind.
        LayoutAll();
        DrawList.Build(this, Runtime.ScreenWidth, Runtime.ScreenHeight);
    }

    protected internal override void Shutdown()
    {
        _canvases.Clear();
        _sorted.Clear();
        _pointers.Clear();
        _scrollRects.Clear();
        // Cleared directly and not through Select, so no OnDeselected callback runs during
        // shutdown.
        _selected = null;
    }

    // ---- layout ----

    internal void LayoutAll()
    {
        _sorted.Clear();
        foreach (var c in _canvases)
        {
            if (c.destroyed || !c.isActiveAndEnabled) continue;
            // A canvas is a root when the outermost enabled canvas above it is itself. Nested ones
            // stay out of the sorted list, and their graphics are collected by the root's walk.
            c.isRoot = RootCanvasOf(c.transform) == c;
            if (c.isRoot) _sorted.Add(c);
        }
        // List.Sort does not keep the order of equal items, so InstanceId settles ties. Without
        // it, two canvases with the same sorting order could swap places between layouts.
        _sorted.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.InstanceId.CompareTo(b.InstanceId));
        _selectables.Clear();
        foreach (var c in _sorted) LayoutCanvas(c);
        // Has to be last: the layout itself writes to rects, and versions stored before it would
        // make the next check take those writes for outside changes.
        RememberLayout();
    }

    internal void LayoutCanvas(Canvas canvas)
    {
        // The earlier value is put back in the finally block, so a rebuild started inside another
        // one does not clear the flag for the outer one, and an exception does not leave it set.
        bool was = Canvas.IsRebuilding;
        Canvas.IsRebuilding = true;
        try
        {
            _stamp++;
            canvas.graphics.Clear();
            canvas.clips.Clear();
            var rt = canvas.rectTransform;
            // At least 1 pixel each way, so a window with no size does not lead to a zero-sized
            // root.
            float sw = Math.Max(1, Runtime.ScreenWidth), sh = Math.Max(1, Runtime.ScreenHeight);
            var scaler = canvas.gameObjectUnchecked.GetComponent<CanvasScaler>();
            float scale = scaler != null && scaler.isActiveAndEnabled
                ? CanvasScaler.ScaleFactor(sw, sh, scaler.referenceResolution, scaler.matchWidthOrHeight) : 1f;
            canvas.scaleFactor = scale;
            // The root is sized in canvas units and scaled back up to pixels. On a 1920×1080
            // screen with scale 2 the rect is 960×540, and a localScale of 2 makes it cover the
            // screen.
            rt.rootSize = new Vector2(sw / scale, sh / scale);
            // The root always fills the screen, so values set on it from outside are overwritten
            // here. Each is compared first, so a canvas that has settled goes through none of
            // these setters.
            if (rt.anchorMin != Vector2.zero) rt.anchorMin = Vector2.zero;
            if (rt.anchorMax != Vector2.one) rt.anchorMax = Vector2.one;
            if (rt.sizeDelta != Vector2.zero) rt.sizeDelta = Vector2.zero;
            if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
            if (rt.anchoredPosition != Vector2.zero) rt.anchoredPosition = Vector2.zero;
            var centre = new Vector3(sw * 0.5f, sh * 0.5f, 0);
            if (rt.position != centre) rt.position = centre;
            if (rt.rotation != Quaternion.identity) rt.rotation = Quaternion.identity;
            var s3 = new Vector3(scale, scale, 1);
            if (rt.localScale != s3) rt.localScale = s3;
            Visit(canvas, rt, true, 1f, true, true, null);
            canvas.dirty = false;
        }
        finally { Canvas.IsRebuilding = was; }
    }

    private void Visit(Canvas canvas, RectTransform rt, bool isRoot, float alpha, bool interactable, bool blocks, RectClip? clip)
    {
        var go = rt.gameObjectUnchecked;
        var comps = go.components;
        // The root was placed by LayoutCanvas. Any other rect gets its fitted size before its
        // position, clip bounds and children are worked out from it.
        if (!isRoot)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is SizeFitter f && f.isActiveAndEnabled) Fit(rt, f);
            PositionFromAnchors(rt);
        }
        // Groups and clips take a loop of their own before the graphics, so they apply to graphics
        // on the same object whatever the component order. The values are parameters, so changes
        // reach this object and its descendants but not its siblings.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.isActiveAndEnabled:
                    // A group multiplies into its parents or replaces them. Under a parent alpha
                    // of 0.5, a group of 0.5 gives 0.25, or 0.5 when it ignores parent groups.
                    if (g.ignoreParentGroups) { alpha = g.alpha; interactable = g.interactable; blocks = g.blocksRaycasts; }
                    else { alpha *= g.alpha; interactable &= g.interactable; blocks &= g.blocksRaycasts; }
                    break;
                case RectClip c when c.isActiveAndEnabled:
                    c.parentClip = clip;
                    var b = UiGeometry.ScreenBounds(rt);
                    // Nested clips narrow each other, so screenRect already holds the overlap with
                    // every enclosing clip and a graphic needs only the innermost one.
                    if (clip != null) b = Intersect(b, clip.screenRect);
                    c.screenRect = b;
                    clip = c;
                    canvas.clips.Add(c);
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Graphic g when g.isActiveAndEnabled:
                    g.canvas = canvas;
                    g.effectiveAlpha = alpha;
                    // Inverted: true means the groups let pointers through, and RaycastAll skips
                    // the graphic.
                    g.groupBlocks = !blocks;
                    g.groupInteractable = interactable;
                    g.clip = clip;
                    g.hasScreenClip = clip != null;
                    g.screenClip = clip != null ? clip.screenRect : default;
                    g.layoutStamp = _stamp;
                    canvas.graphics.Add(g);
                    break;
                case Selectable s when s.isActiveAndEnabled:
                    s.groupInteractable = interactable;
                    s.canvas = canvas;
                    _selectables.Add(s);
                    // Runs before the children are visited, so what it changes below this object
                    // is laid out in the same pass.
                    s.LayoutUpdate();
                    break;
                case ProgressBar p when p.isActiveAndEnabled:
                    p.LayoutUpdate();
                    break;
            }
        }
        LayoutGroup? group = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup lg && lg.isActiveAndEnabled) { group = lg; break; }
        // Only the first enabled group on the object arranges. It does so before the descent, so
        // each child is then fitted, positioned and clipped from what the group gave it.
        if (group != null)
        {
            var kids = LayoutUtility.RentList();
            LayoutUtility.LayoutChildren(rt, kids);
            group.Arrange(rt, kids);
            LayoutUtility.Return(kids);
        }
        var children = rt.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child && child.gameObjectUnchecked.activeInHierarchy)
                Visit(canvas, child, false, alpha, interactable, blocks, clip);
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Rects that do not meet give an empty rect, not a negative size: x spans 0…10 and 20…30
        // give x0 = 20 and x1 = 10, so the right edge is raised to 20 and the width is 0.
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    private static void Fit(RectTransform rt, SizeFitter f)
    {
        if (f.horizontalFit != FitMode.Unconstrained)
        {
            var s = LayoutUtility.Get(rt, 0);
            float w = f.horizontalFit == FitMode.MinSize ? s.Min : s.Preferred;
            if (MathF.Abs(rt.rect.width - w) > 1e-4f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, w);
        }
        // Height comes second so that a height depending on the width, as with wrapped text, is
        // measured against the new width. The small tolerance avoids rewriting a size that has
        // already settled.
        if (f.verticalFit != FitMode.Unconstrained)
        {
            var s = LayoutUtility.Get(rt, 1);
            float h = f.verticalFit == FitMode.MinSize ? s.Min : s.Preferred;
            if (MathF.Abs(rt.rect.height - h) > 1e-4f) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, h);
        }
    }

    /// <summary>Puts the rect's pivot where its anchors and anchored position say, in the parent's rect.</summary>
    internal static void PositionFromAnchors(RectTransform rt)
    {
        var p = LocalPivotPosition(rt);
        var lp = rt.localPosition;
        // Written only when it differs, and z is kept because anchors say nothing about depth.
        if (lp.x != p.x || lp.y != p.y) rt.localPosition = new Vector3(p.x, p.y, lp.z);
    }

    /// <summary>Where the rect's pivot sits in its parent's pivot-relative space (y up).</summary>
    public static Vector2 LocalPivotPosition(RectTransform rt)
    {
        // The result is the pivot's share of the span between the anchors, plus anchoredPosition.
        // In a centred 200×100 parent, both anchors at (1, 1) give the corner (100, 50), and an
        // anchoredPosition of (-10, -10) makes it (90, 40). Without a RectTransform parent, the
        // rect's own rootSize, centred on zero, stands in.
        var pr = rt.parentUnchecked is RectTransform prt ? prt.rect : new Rect(-rt.rootSize.x * 0.5f, -rt.rootSize.y * 0.5f, rt.rootSize.x, rt.rootSize.y);
        var amin = rt.anchorMin;
        var amax = rt.anchorMax;
        var pv = rt.pivot;
        float ax0 = pr.x + pr.width * amin.x, ax1 = pr.x + pr.width * amax.x;
        float ay0 = pr.y + pr.height * amin.y, ay1 = pr.y + pr.height * amax.y;
        var ap = rt.anchoredPosition;
        return new Vector2(ax0 + (ax1 - ax0) * pv.x + ap.x, ay0 + (ay1 - ay0) * pv.y + ap.y);
    }

    // ---- hit tests ----

    internal void RaycastAll(Vector2 point, List<UiHit> results)
    {
        // Both loops run against draw order, so results[0] is the topmost hit; Process and
        // UiDriver.Reachable rely on that.
        results.Clear();
        for (int ci = _sorted.Count - 1; ci >= 0; ci--)
        {
            var canvas = _sorted[ci];
            if (canvas.destroyed || !canvas.isActiveAndEnabled) continue;
            var list = canvas.graphics;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var g = list[i];
                // The lists date from the last layout, so objects destroyed or disabled since then
                // are checked for again here.
                if (g.destroyed || !g.raycastTarget || g.groupBlocks || !g.isActiveAndEnabled) continue;
                if (g.transform is not RectTransform rt || !UiGeometry.Contains(rt, point)) continue;
                if (g.clip != null && !g.clip.Contains(point)) continue;
                if (!g.IsRaycastLocationValid(point) || !FiltersAgree(g, point)) continue;
                results.Add(new UiHit(g, g.gameObjectUnchecked, canvas, canvas.sortingOrder, point));
            }
        }
    }

    private static bool FiltersAgree(Graphic g, Vector2 point)
    {
        foreach (var c in g.gameObjectUnchecked.components)
            if (c is IRaycastFilter f && (c is not Behaviour b || b.isActiveAndEnabled) && !f.IsRaycastLocationValid(point)) return false;
        return true;
    }

    internal bool IsPointerOver(int id)
    {
        // Answers from the hover state of the last pointer pass, without a new hit test. The mouse
        // has id -1; an unknown id gives false.
        foreach (var p in _pointers)
            if (p.pointerId == id) return p.pointerEnter != null && !p.pointerEnter.destroyed;
        return false;
    }

    // ---- pointers ----

    private PointerEvent PointerFor(int id)
    {
        foreach (var p in _pointers) if (p.pointerId == id) return p;
        var e = new PointerEvent { pointerId = id };
        _pointers.Add(e);
        return e;
    }

    private void ProcessPointers()
    {
        var input = Runtime.InputSystem;
        var cur = input.Current;
        if (cur.mousePresent)
        {
            var e = PointerFor(-1);
            Process(e, cur.mousePosition, input.MouseDown(0), input.MouseUp(0), cur.mouseScroll, false);
        }
        // touches; a finger that vanished without an end is released as cancelled
        for (int i = 0; i < cur.touches.Count; i++)
        {
            // A finger first seen as moved or stationary counts as a press, so a touch whose start
            // was missed still works.
            var t = cur.touches[i];
            var e = PointerFor(t.fingerId);
            bool began = t.phase == TouchPhase.Began || (!e.pressed && t.phase is TouchPhase.Moved or TouchPhase.Stationary);
            bool ended = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            Process(e, t.position, began, ended, default, true, t.phase == TouchPhase.Canceled);
        }
        // Goes backwards because entries are removed on the way. Negative ids are skipped, so the
        // mouse keeps its state between frames.
        for (int i = _pointers.Count - 1; i >= 0; i--)
        {
            var e = _pointers[i];
            if (e.pointerId < 0) continue;
            bool present = false;
            foreach (var t in cur.touches) if (t.fingerId == e.pointerId) { present = true; break; }
            if (present) continue;
            if (e.pressed) Release(e, true);
            ExitAll(e);
            _pointers.RemoveAt(i);
        }
    }

    private void Process(PointerEvent e, Vector2 pos, bool down, bool up, Vector2 scroll, bool touch, bool cancelled = false)
    {
        // The first sample has no earlier position, so its delta is zero and not a jump from the
        // origin.
        e.delta = e.hasPosition ? pos - e.position : Vector2.zero;
        e.position = pos;
        e.hasPosition = true;
        e.scrollDelta = scroll;
        RaycastAll(pos, _hits);
        e.hit = _hits.Count > 0 ? _hits[0] : default;
        var hitGo = _hits.Count > 0 ? _hits[0].gameObject : null;
        UpdateHover(e, hitGo);

        if (scroll != Vector2.zero && hitGo != null)
            global::Engine.UI.UiEvents.ExecuteHierarchy<IScroll>(hitGo, e, static (h, ev) => h.OnScroll(ev));

        // Down is handled before up, so a press and release within one frame still make a click.
        // No Move runs on the frame of the press.
        if (down && !e.pressed) Press(e, hitGo);
        else if (e.pressed) Move(e);
        if (up && e.pressed) Release(e, cancelled);
        // A lifted finger hovers over nothing, while the mouse goes on hovering after its button
        // is released.
        if (touch && up) ExitAll(e);
    }

    private void UpdateHover(PointerEvent e, GameObject? hitGo)
    {
        // Only the difference between the old and new chains is reported. Moving from Panel/A to
        // Panel/B exits A and enters B; Panel is in both and hears nothing.
        if (e.pointerEnter == hitGo && (hitGo == null || e.hovered.Count > 0)) return;
        _chain.Clear();
        for (var t = hitGo != null ? hitGo.transformUnchecked : null; t != null; t = t.parentUnchecked)
            _chain.Add(t.gameObjectUnchecked);
        // exits: objects left behind, innermost first
        for (int i = 0; i < e.hovered.Count; i++)
        {
            var o = e.hovered[i];
            if (_chain.Contains(o)) continue;
            global::Engine.UI.UiEvents.Execute<IPointerExit>(o, e, static (h, ev) => h.OnPointerExit(ev));
        }
        // Copied because hovered is refilled before the enter calls, which still need to know what
        // was hovered before.
        var old = new List<GameObject>(e.hovered);
        e.pointerEnter = hitGo;
        e.hovered.Clear();
        e.hovered.AddRange(_chain);
        // enters: new objects, outermost first
        for (int i = _chain.Count - 1; i >= 0; i--)
        {
            var o = _chain[i];
            if (old.Contains(o)) continue;
            global::Engine.UI.UiEvents.Execute<IPointerEnter>(o, e, static (h, ev) => h.OnPointerEnter(ev));
        }
    }

    private static void ExitAll(PointerEvent e)
    {
        for (int i = 0; i < e.hovered.Count; i++)
            global::Engine.UI.UiEvents.Execute<IPointerExit>(e.hovered[i], e, static (h, ev) => h.OnPointerExit(ev));
        e.hovered.Clear();
        e.pointerEnter = null;
    }

    private void Press(PointerEvent e, GameObject? hitGo)
    {
        e.pressed = true;
        e.pressPosition = e.position;
        e.eligibleForClick = true;
        e.useDragThreshold = true;
        e.dragging = false;
        e.delta = Vector2.zero;
        var sel = global::Engine.UI.UiEvents.FindHandler<Selectable>(hitGo);
        // Pressing where nothing is selectable clears the selection. This happens before the
        // pointer-down handlers run.
        Select(sel != null ? sel.GetComponent<Selectable>() : null);
        e.pointerClick = global::Engine.UI.UiEvents.FindHandler<IPointerClick>(hitGo);
        // When nothing handles pointer down, the click target counts as the pressed object and
        // still receives the matching pointer up.
        e.pointerPress = global::Engine.UI.UiEvents.ExecuteHierarchy<IPointerDown>(hitGo, e, static (h, ev) => h.OnPointerDown(ev)) ?? e.pointerClick;
        e.pointerDrag = global::Engine.UI.UiEvents.FindHandler<IDrag>(hitGo);
    }

    private void Move(PointerEvent e)
    {
        if (e.pointerDrag != null && !e.dragging && e.delta != Vector2.zero)
        {
            // Squared lengths are compared, which saves a square root. Distance is measured from
            // the press point, so slow movement adds up until it passes the threshold.
            bool past = !e.useDragThreshold || (e.position - e.pressPosition).sqrMagnitude >= global::Engine.UI.UiEvents.DragThreshold * global::Engine.UI.UiEvents.DragThreshold;
            if (past) BeginDrag(e);
        }
        if (e.dragging && e.delta != Vector2.zero && e.pointerDrag != null)
            global::Engine.UI.UiEvents.Execute<IDrag>(e.pointerDrag, e, static (h, ev) => h.OnDrag(ev));
    }

    private static void BeginDrag(PointerEvent e)
    {
        e.dragging = true;
        // Once a drag begins, the release is no longer a click. A pressed object other than the
        // drag target gets its pointer up now and is cleared, so Release does not send a second
        // one.
        e.eligibleForClick = false;
        if (e.pointerPress != null && e.pointerPress != e.pointerDrag)
        {
            global::Engine.UI.UiEvents.Execute<IPointerUp>(e.pointerPress, e, static (h, ev) => h.OnPointerUp(ev));
            e.pointerPress = null;
        }
        // a handler may forward the gesture; follow a few hops
        for (int hop = 0; hop < 4 && e.pointerDrag != null; hop++)
        {
            var target = e.pointerDrag;
            global::Engine.UI.UiEvents.Execute<IDragBegin>(target, e, static (h, ev) => h.OnDragBegin(ev));
            // An unchanged target means the drag was kept. If OnDragBegin put another object in
            // pointerDrag, that one gets its own OnDragBegin next, up to four calls in all, so
            // handlers passing it back and forth cannot loop forever.
            if (e.pointerDrag == target) break;
        }
    }

    private void Release(PointerEvent e, bool cancelled)
    {
        e.pressed = false;
        if (e.pointerPress != null)
            global::Engine.UI.UiEvents.Execute<IPointerUp>(e.pointerPress, e, static (h, ev) => h.OnPointerUp(ev));
        var hitGo = e.pointerEnter;
        var clickNow = global::Engine.UI.UiEvents.FindHandler<IPointerClick>(hitGo);
        // A click needs the pointer to be over the same click handler at press and release;
        // sliding off a button before letting go cancels it.
        if (!cancelled && e.eligibleForClick && !e.dragging && e.pointerClick != null && clickNow == e.pointerClick)
        {
            e.clickCount++;
            global::Engine.UI.UiEvents.Execute<IPointerClick>(e.pointerClick, e, static (h, ev) => h.OnPointerClick(ev));
        }
        if (e.dragging)
        {
            // A cancelled drag is never dropped, but its target still gets OnDragEnd so it can
            // clean up.
            if (!cancelled) global::Engine.UI.UiEvents.ExecuteHierarchy<IDrop>(hitGo, e, static (h, ev) => h.OnDrop(ev));
            if (e.pointerDrag != null) global::Engine.UI.UiEvents.Execute<IDragEnd>(e.pointerDrag, e, static (h, ev) => h.OnDragEnd(ev));
        }
        e.dragging = false;
        e.eligibleForClick = false;
        e.pointerPress = null;
        e.pointerClick = null;
        e.pointerDrag = null;
    }

    // ---- selection and keys ----

    internal void Select(Selectable? s)
    {
        if (ReferenceEquals(_selected, s)) return;
        var old = _selected;
        // Set before the callbacks, so they see the new selection, and selecting the same object
        // again from inside one returns at the first check.
        _selected = s;
        if (old != null && !old.destroyed) old.OnDeselected();
        if (s != null) s.OnSelected();
    }

    private void ProcessKeys()
    {
        var input = Runtime.InputSystem;
        bool enter = input.KeyDown(Key.Enter) || input.KeyDown(Key.KeypadEnter);
        bool esc = input.KeyDown(Key.Escape);
        if (_selected != null && (_selected.destroyed || !_selected.isActiveAndEnabled)) Select(null);

        // a field with the keyboard keeps it for the rest of this frame, also when these keys end its editing
        if (_selected is InputField field && field.isFocused)
        {
            input.KeyboardTaken = true;
            field.ProcessKeys(input, input.Current.typed);
            return;
        }
        input.KeyboardTaken = false;
        if (enter)
        {
            // the selected button, unless a canvas above it offers a default one (a message box over the button that opened it)
            Button? target = _selected as Button;
            var fallback = FindDefaultButton();
            // A selected button on a canvas of order 0 gives way to a default button on order 10,
            // but not to one on an equal or lower order.
            if (target == null || !target.IsInteractable()
                || (fallback != null && fallback.canvas != null && target.canvas != null && fallback.canvas.sortingOrder > target.canvas.sortingOrder))
                target = fallback;
            target?.Press();
        }
        if (esc) RunBack();
    }

    private Button? FindDefaultButton()
    {
        // Canvas order counts first; within a canvas, the default button visited last wins.
        for (int ci = _sorted.Count - 1; ci >= 0; ci--)
        {
            for (int i = _selectables.Count - 1; i >= 0; i--)
            {
                if (_selectables[i] is Button b && b.isDefault && b.canvas == _sorted[ci] && b.isActiveAndEnabled && b.IsInteractable())
                    return b;
            }
        }
        return null;
    }

    private void RunBack()
    {
        var handlers = new List<IBackHandler>();
        for (int ci = _sorted.Count - 1; ci >= 0; ci--)
        {
            _sorted[ci].GetComponentsInChildren(false, handlers);
            for (int i = handlers.Count - 1; i >= 0; i--)
            {
                if (handlers[i] is Behaviour b && !b.isActiveAndEnabled) continue;
                // One enabled handler on the topmost canvas that has any takes the key, even if it
                // throws. BackEvent is raised only when no handler was found.
                try { handlers[i].OnBack(); }
                catch (Exception ex) { Debug.LogException(ex); }
                return;
            }
        }
        BackEvent.Invoke();
    }
}
