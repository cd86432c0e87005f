/*
 * Turns a press or drag into a value between two bounds and shows it by moving the anchors of the
 * fill and handle. A pointer position becomes a fraction from 0 to 1, then a value, and meets
 * changes made from code in Set, which limits, stores, draws and announces it in that order.
 * LayoutUpdate redraws from the stored value, which picks up bounds or a direction assigned
 * directly to their fields.
 */
namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between min and max, set by pressing or dragging along the slider's rect.</summary>
public class Slider : Selectable, IDragBegin, IDrag
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    /// <summary>Stretched from the start to the value (its anchors are set).</summary>
    public RectTransform? fillRect;
    /// <summary>Placed at the value (its anchors are set).</summary>
    public RectTransform? handleRect;
    [Authored] private float _value;
    [NotAuthored] public readonly EngineEvent<float> onValueChanged = new();

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Equal bounds leave no length to measure along, so the fraction is 0.
        get => Maths.Approximately(minValue, maxValue) ? 0 : Maths.InverseLerp(minValue, maxValue, _value);
        set => this.value = Maths.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // NaN or infinity is dropped and the old value stays.
        if (!float.IsFinite(v)) return;
        // Taking the smaller and the larger bound lets minValue exceed maxValue: with 10 and 0 the
        // limits are still 0 and 10.
        v = Maths.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        // Compared after rounding, so with wholeNumbers a drag from 2 to 2.3 redraws nothing and
        // raises no event.
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    internal void UpdateVisuals()
    {
        float t = normalizedValue;
        int axis = Vertical ? 1 : 0;
        if (fillRect != null)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            // At t = 0.25 a normal fill spans 0 to 0.25 and a reversed one 0.75 to 1.
            if (Reversed) min[axis] = 1 - t; else max[axis] = t;
            if (fillRect.anchorMin != min) fillRect.anchorMin = min;
            if (fillRect.anchorMax != max) fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            float at = Reversed ? 1 - t : t;
            min[axis] = at;
            max[axis] = at;
            if (handleRect.anchorMin != min) handleRect.anchorMin = min;
            if (handleRect.anchorMax != max) handleRect.anchorMax = max;
        }
    }

    internal override void LayoutUpdate()
    {
        base.LayoutUpdate();
        UpdateVisuals();
    }

    private void SetFromPointer(Vector2 screen)
    {
        var rt = (RectTransform)transform;
        // The rect's own z puts the screen point at the rect's depth before it is taken into local
        // space.
        var local = rt.InverseTransformPoint(new Vector3(screen.x, screen.y, rt.position.z));
        var r = rt.rect;
        float t = Vertical ? Maths.InverseLerp(r.yMin, r.yMax, local.y) : Maths.InverseLerp(r.xMin, r.xMax, local.x);
        if (Reversed) t = 1 - t;
        normalizedValue = t;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable() || e.button != 0) return;
        // the handle follows at once, without waiting for the drag threshold
        e.useDragThreshold = false;
        SetFromPointer(e.position);
    }

    public void OnDragBegin(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable() && e.button == 0) SetFromPointer(e.position);
    }
}
