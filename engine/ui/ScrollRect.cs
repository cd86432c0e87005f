namespace Engine.UI;

public enum MovementType
{
    /// <summary>Content may go past its bounds and springs back.</summary>
    Elastic,
    /// <summary>Content never leaves its bounds.</summary>
    Clamped,
    Unrestricted,
}

/// <summary>
/// A scroll view: <see cref="content"/> (a direct child of <see cref="viewport"/>, unrotated and
/// unscaled) moves under the viewport by drags, the wheel and inertia. Normalised position 0..1 per
/// axis; vertical 1 is the top. Time is unscaled, and inertia is a fixed function of the frame
/// deltas, so the same input gives the same motion on every machine.
/// </summary>
public sealed class ScrollRect : Behaviour, IDragBegin, IDrag, IDragEnd, IPointerDown, IScroll
{
    public RectTransform? content;
    /// <summary>The visible area; this object's own rect when null.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Spring-back smoothing time in seconds.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Layout units per wheel step.</summary>
    public float scrollSensitivity = 40f;
    [NotAuthored] public readonly EngineEvent<Vector2> onValueChanged = new();

    public Vector2 velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStart;
    private Vector2 _prevPosition;
    private bool _hasPrev;

    public bool IsDragging => _dragging;

    private RectTransform View => viewport != null ? viewport : (RectTransform)transform;

    // ---- geometry (in the viewport's local space) ----

    private Rect ViewBounds() => View.rect;

    /// <summary>Content bounds in the viewport's space for a given content anchored position.</summary>
    private Rect ContentBounds(Vector2 anchoredPosition)
    {
        if (content == null) return default;
        var saved = content.anchoredPosition;
        var pivotPos = UiModule.LocalPivotPosition(content) - saved + anchoredPosition;
        var r = content.rect;
        return new Rect(pivotPos.x + r.x, pivotPos.y + r.y, r.width, r.height);
    }

    /// <summary>How far the content must move so it covers the view (zero when it does).</summary>
    private Vector2 Offset(Vector2 anchoredPosition)
    {
        var v = ViewBounds();
        var c = ContentBounds(anchoredPosition);
        var off = Vector2.zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (axis == 0 ? !horizontal : !vertical) continue;
            float cmin = c.min[axis], cmax = c.max[axis], vmin = v.min[axis], vmax = v.max[axis];
            if (cmax - cmin < vmax - vmin)
            {
                // smaller than the view: hold it at the top (vertical) or left (horizontal)
                float target = axis == 1 ? vmax - cmax : vmin - cmin;
                off[axis] = target;
            }
            else if (cmin > vmin) off[axis] = vmin - cmin;
            else if (cmax < vmax) off[axis] = vmax - cmax;
        }
        return off;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            horizontalNormalizedPosition = value.x;
            verticalNormalizedPosition = value.y;
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    private float GetNormalized(int axis)
    {
        if (content == null) return 0;
        var v = ViewBounds();
        var c = ContentBounds(content.anchoredPosition);
        float hidden = c.size[axis] - v.size[axis];
        if (hidden <= 0.001f) return axis == 1 ? 1f : 0f;
        return (v.min[axis] - c.min[axis]) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (content == null || !float.IsFinite(value)) return;
        var v = ViewBounds();
        var c = ContentBounds(content.anchoredPosition);
        float hidden = c.size[axis] - v.size[axis];
        if (hidden <= 0) return;
        float newMin = v.min[axis] - value * hidden;
        var p = content.anchoredPosition;
        p[axis] += newMin - c.min[axis];
        SetContent(p);
        velocity[axis] = 0;
    }

    private void SetContent(Vector2 p)
    {
        if (content == null) return;
        if (!horizontal) p.x = content.anchoredPosition.x;
        if (!vertical) p.y = content.anchoredPosition.y;
        if (p == content.anchoredPosition) return;
        content.anchoredPosition = p;
        onValueChanged.Invoke(normalizedPosition);
    }

    private static float RubberDelta(float overStretch, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretch) * 0.55f / MathF.Max(viewSize, 1e-3f) + 1)) * viewSize * MathF.Sign(overStretch);

    private Vector2 LocalPoint(Vector2 screen)
    {
        var v = View;
        var l = v.InverseTransformPoint(new Vector3(screen.x, screen.y, v.position.z));
        return new Vector2(l.x, l.y);
    }

    // ---- input ----

    public void OnPointerDown(PointerEvent e) => velocity = Vector2.zero;

    public void OnDragBegin(PointerEvent e)
    {
        if (content == null || e.button != 0) return;
        _dragging = true;
        _pointerStartLocal = LocalPoint(e.position);
        _contentStart = content.anchoredPosition;
        velocity = Vector2.zero;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || content == null) return;
        var delta = LocalPoint(e.position) - _pointerStartLocal;
        var p = _contentStart + delta;
        var off = Offset(p);
        p += off;
        if (movementType == MovementType.Elastic)
        {
            var view = ViewBounds();
            if (off.x != 0) p.x -= RubberDelta(off.x, view.width);
            if (off.y != 0) p.y -= RubberDelta(off.y, view.height);
        }
        else if (movementType == MovementType.Unrestricted) p -= off;
        SetContent(p);
    }

    public void OnDragEnd(PointerEvent e) => _dragging = false;

    public void OnScroll(PointerEvent e)
    {
        if (content == null) return;
        var d = e.scrollDelta;
        // a vertical-only wheel scrolls a horizontal-only view sideways
        if (!vertical && horizontal && d.x == 0) d = new Vector2(d.y, 0);
        var p = content.anchoredPosition;
        p.x += d.x * scrollSensitivity;
        p.y -= d.y * scrollSensitivity;
        if (movementType != MovementType.Unrestricted) p += Offset(p);
        SetContent(p);
        velocity = Vector2.zero;
    }

    /// <summary>Inertia and the elastic spring, once per frame in the events phase.</summary>
    internal void Tick(float dt)
    {
        if (content == null || dt <= 0) return;
        var p = content.anchoredPosition;
        var off = Offset(p);
        if (!_dragging && (off != Vector2.zero || velocity != Vector2.zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && off[axis] != 0)
                {
                    float v = velocity[axis];
                    float target = p[axis] + off[axis];
                    p[axis] = Maths.SmoothDamp(p[axis], target, ref v, MathF.Max(elasticity, 1e-3f), float.PositiveInfinity, dt);
                    // the spring's tail is invisible: land exactly once within a tenth of a unit
                    if (MathF.Abs(p[axis] - target) < 0.1f) { p[axis] = target; v = 0; }
                    velocity[axis] = v;
                }
                else if (inertia)
                {
                    velocity[axis] *= MathF.Pow(Maths.Clamp01(decelerationRate), dt);
                    if (MathF.Abs(velocity[axis]) < 1) velocity[axis] = 0;
                    p[axis] += velocity[axis] * dt;
                }
                else velocity[axis] = 0;
            }
            if (movementType == MovementType.Clamped) p += Offset(p);
            SetContent(p);
        }
        if (_dragging && inertia)
        {
            if (_hasPrev)
            {
                var v = (content.anchoredPosition - _prevPosition) / dt;
                velocity = Vector2.Lerp(velocity, v, dt * 10);
            }
        }
        _prevPosition = content.anchoredPosition;
        _hasPrev = true;
    }

    internal override void OnEngineEnable() => UiModule.Require().Register(this);

    internal override void OnEngineDisable()
    {
        _dragging = false;
        velocity = Vector2.zero;
        UiModule.Current?.Unregister(this);
    }
}
