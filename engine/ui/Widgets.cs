/*
 * Turns pointer and keyboard input into UI widget state, change events and visuals. In the widgets
 * that raise change events, input and property setters end in one private or internal setter that
 * checks the new value, stores it, refreshes the visuals and then raises the event, only if the
 * value differs; the WithoutNotify methods use the same setter without the event. Layout passes
 * apply tints and slider anchors again from current fields. Enabling joins groups and wires
 * listeners, and disabling undoes that and drops hover, press and focus. A Toggle and its
 * ToggleGroup call each other, so the toggle stores its own state before telling the group.
 */
namespace Engine.UI;

/// <summary>Colours a selectable multiplies into its target graphic per state.</summary>
[Serializable]
public sealed class ColorBlock
{
    /// <summary>
    /// White leaves the graphic's own colour unchanged, because the tint is multiplied in.
    /// </summary>
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
}

/// <summary>Base of the interactive widgets: interactable flag, hover and press state, colour tint.</summary>
public abstract class Selectable : Behaviour, IPointerDown, IPointerUp, IPointerEnter, IPointerExit
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = new();

    /// <summary>
    /// Kept apart from interactable so that a group can block the widget without overwriting the
    /// widget's own setting; IsInteractable needs both.
    /// </summary>
    internal bool groupInteractable = true;
    internal Canvas? canvas;
    private bool _hovered, _pressed;

    public bool IsHovered => _hovered;
    public bool IsPressed => _pressed;

    /// <summary>Interactable itself and not under a CanvasGroup that switches interaction off.</summary>
    public bool IsInteractable() => interactable && groupInteractable && isActiveAndEnabled;

    public virtual void OnPointerDown(PointerEvent e)
    {
        // Only button 0 on an interactable widget counts as a press, while hover is tracked
        // regardless, so a widget enabled under the pointer highlights at the next layout pass.
        if (e.button == 0 && IsInteractable()) _pressed = true;
    }

    /// <summary>
    /// Clears the press for any button and without an interactable check, so a widget disabled in
    /// mid-press does not stay pressed.
    /// </summary>
    public virtual void OnPointerUp(PointerEvent e) => _pressed = false;
    public virtual void OnPointerEnter(PointerEvent e) => _hovered = true;
    public virtual void OnPointerExit(PointerEvent e) => _hovered = false;

    internal virtual void OnSelected() { }
    internal virtual void OnDeselected() { }

    /// <summary>Called by each layout pass: applies the tint and lets widgets place their parts.</summary>
    internal virtual void LayoutUpdate()
    {
        if (targetGraphic == null) return;
        // The first match wins: disabled, pressed, hovered, normal. A widget that is both hovered
        // and pressed gets pressedColor, and one that is not interactable gets disabledColor
        // whatever the pointer does.
        var c = !IsInteractable() ? colors.disabledColor : _pressed ? colors.pressedColor : _hovered ? colors.highlightedColor : colors.normalColor;
        targetGraphic.tint = c;
    }

    internal override void OnEngineDisable()
    {
        // A disabled widget may not get the matching exit or release, so both flags are dropped
        // here; otherwise it could come back looking hovered or pressed.
        _hovered = _pressed = false;
        if (targetGraphic != null) targetGraphic.tint = Color.white;
        // Gives up the selection only if this widget holds it, so disabling one widget leaves
        // another's focus alone.
        if (UiModule.Current is { } m && ReferenceEquals(m.Selected, this)) m.Select(null);
    }
}

/// <summary>Runs <see cref="onClick"/> when clicked (or when Enter presses it as the focused or default button).</summary>
public class Button : Selectable, IPointerClick
{
    [NotAuthored] public readonly EngineEvent onClick = new();
    /// <summary>The button Enter presses when nothing else is focused (topmost canvas wins).</summary>
    public bool isDefault;

    public virtual void OnPointerClick(PointerEvent e)
    {
        if (e.button == 0) Press();
    }

    /// <summary>Clicks the button if it is interactable.</summary>
    public void Press()
    {
        // The check sits here rather than in OnPointerClick so that clicks and direct calls to
        // Press obey the same rule.
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off switch; inside a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClick
{
    [Authored] private bool _isOn;
    [Authored] private ToggleGroup? _group;
    /// <summary>Shown while on (its enabled flag follows the state).</summary>
    public Graphic? graphic;
    [NotAuthored] public readonly EngineEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one, so the toggle is never listed in
            // both. A toggle that is already on when it joins wins: NotifyOn switches the new
            // group's other toggles off, with their events.
            if (_group != null) _group.Remove(this);
            _group = value;
            if (value != null)
            {
                value.Add(this);
                if (_isOn) value.NotifyOn(this, true);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// Shared by the property, the silent setter and the group. Setting the present value only
    /// refreshes the graphic and raises no event.
    /// </summary>
    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) { UpdateGraphic(); return; }
        // Refuses to switch off the group's last toggle that is on when allowSwitchOff is false.
        // Only notifying calls are held to this, so SetIsOnWithoutNotify(false) gets through.
        if (!value && _group != null && !_group.allowSwitchOff && _group.IsOnlyOn(this) && notify) return;
        // Must be stored before NotifyOn. With A on and B being switched on, NotifyOn calls
        // A.Set(false, true), and A's IsOnlyOn check has to see B on already, or A would refuse to
        // go off. A's event therefore comes before B's.
        _isOn = value;
        UpdateGraphic();
        if (value && _group != null) _group.NotifyOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateGraphic()
    {
        if (graphic != null && !graphic.destroyed) graphic.enabled = _isOn;
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.button == 0 && IsInteractable()) isOn = !isOn;
    }

    internal override void OnEngineEnable()
    {
        // An authored _group never went through the property setter, so membership is made here;
        // Add ignores a toggle that is already listed.
        if (_group != null) _group.Add(this);
        UpdateGraphic();
    }

    internal override void OnEngineDisable()
    {
        base.OnEngineDisable();
        // Leaves the group's list but keeps _group, so the next enable joins the same group again.
        _group?.Remove(this);
    }
}

/// <summary>
/// Keeps the list of member toggles and enforces the single choice. Toggles add and remove
/// themselves; the group stores no record of which is on but reads isOn from its members each time.
/// </summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    private readonly List<Toggle> _toggles = new();

    internal void Add(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void Remove(Toggle t) => _toggles.Remove(t);

    /// <summary>
    /// Does not check t itself: Toggle.Set asks only when t is on and about to go off. True means
    /// no other member is on.
    /// </summary>
    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.isOn) return false;
        return true;
    }

    internal void NotifyOn(Toggle on, bool notify)
    {
        // Loops over a copy, because Set can raise onValueChanged and a listener may add or remove
        // toggles, which would break a loop over the live list.
        foreach (var o in _toggles.ToArray())
            if (o != on && o.isOn) o.Set(false, notify);
    }

    public bool AnyTogglesOn()
    {
        foreach (var o in _toggles) if (o.isOn) return true;
        return false;
    }

    /// <summary>
    /// Returns the first member that is on, in the order they joined, or null when none is.
    /// </summary>
    public Toggle? ActiveToggle()
    {
        foreach (var o in _toggles) if (o.isOn) return o;
        return null;
    }

    public void SetAllTogglesOff(bool notify = true)
    {
        // Copied for the same reason as in NotifyOn: listeners may change the membership during
        // the loop.
        foreach (var o in _toggles.ToArray()) o.Set(false, notify);
    }
}

/// <summary>
/// Each name runs from the minValue end to the maxValue end, so with TopToBottom the top edge of
/// the rect is minValue.
/// </summary>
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
        // An empty range would mean dividing by zero, so it reads as 0.
        get => Maths.Approximately(minValue, maxValue) ? 0 : Maths.InverseLerp(minValue, maxValue, _value);
        // Goes through value, so the result is clamped, rounded and announced. With a range of 0
        // to 10 and wholeNumbers on, 0.25 gives 2.5, which MathF.Round takes to the even 2.
        set => this.value = Maths.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // NaN and infinities are ignored and the old value stays.
        if (!float.IsFinite(v)) return;
        // Sorting the bounds lets minValue be larger than maxValue; a clamp needs its lower bound
        // first.
        v = Maths.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        // Visuals are updated before the event, so a listener sees the handle and fill at the new
        // value.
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
            // The fill grows from the start edge, which is the far side when reversed. At t =
            // 0.25, LeftToRight spans x from 0 to 0.25 and RightToLeft from 0.75 to 1; the other
            // axis stays stretched from 0 to 1.
            if (Reversed) min[axis] = 1 - t; else max[axis] = t;
            // Written only when different, because this runs on every layout pass and usually
            // nothing has moved.
            if (fillRect.anchorMin != min) fillRect.anchorMin = min;
            if (fillRect.anchorMax != max) fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var min = Vector2.zero;
            var max = Vector2.one;
            float at = Reversed ? 1 - t : t;
            // Equal minimum and maximum anchors pin the handle to one point along the slider,
            // while it stays stretched across it.
            min[axis] = at;
            max[axis] = at;
            if (handleRect.anchorMin != min) handleRect.anchorMin = min;
            if (handleRect.anchorMax != max) handleRect.anchorMax = max;
        }
    }

    internal override void LayoutUpdate()
    {
        base.LayoutUpdate();
        // minValue, maxValue and direction are plain fields with no setter to react, so a change
        // to them shows up through this call.
        UpdateVisuals();
    }

    private void SetFromPointer(Vector2 screen)
    {
        var rt = (RectTransform)transform;
        // Uses the rect's own z so the point lies at its depth, then converts to local space,
        // where rect's edges are measured.
        var local = rt.InverseTransformPoint(new Vector3(screen.x, screen.y, rt.position.z));
        var r = rt.rect;
        float t = Vertical ? Maths.InverseLerp(r.yMin, r.yMax, local.y) : Maths.InverseLerp(r.xMin, r.xMax, local.x);
        // Turns the position along the rect into one measured from the start edge. A press at the
        // top of a TopToBottom slider gives 1, flipped to 0, which is minValue.
        if (Reversed) t = 1 - t;
        normalizedValue = t;
    }

    public override void OnPointerDown(PointerEvent e)
    {
        // The base call records the press for the tint, and the check below then decides whether
        // the value moves too.
        base.OnPointerDown(e);
        if (!IsInteractable() || e.button != 0) return;
        // the handle follows at once, without waiting for the drag threshold
        e.useDragThreshold = false;
        SetFromPointer(e.position);
    }

    /// <summary>
    /// Nothing to do: the press has already set the value, and OnDrag follows from there.
    /// </summary>
    public void OnDragBegin(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (IsInteractable() && e.button == 0) SetFromPointer(e.position);
    }
}

/// <summary>A bar filled to <see cref="value"/> (0..1): a filled image, a stretched fill rect, or both.</summary>
public sealed class ProgressBar : Behaviour
{
    public Image? fillImage;
    public RectTransform? fillRect;
    public Label? label;
    /// <summary>Label text; {0} is the percentage as a whole number.</summary>
    public string labelFormat = "{0}%";
    [Authored] private float _value;

    public float value
    {
        get => _value;
        set
        {
            // A non-finite value empties the bar, unlike Slider, which keeps its old value.
            _value = float.IsFinite(value) ? Maths.Clamp01(value) : 0f;
            LayoutUpdate();
        }
    }

    internal void LayoutUpdate()
    {
        if (fillImage != null) fillImage.fillAmount = _value;
        if (fillRect != null)
        {
            // Only x follows the value, so the fill grows from the left at full height.
            var max = new Vector2(_value, 1);
            if (fillRect.anchorMin != Vector2.zero) fillRect.anchorMin = Vector2.zero;
            if (fillRect.anchorMax != max) fillRect.anchorMax = max;
        }
        if (label != null)
        {
            // 0.256 becomes 25.6, rounds to 26 and shows as "26%" with the default format.
            // labelFormat must be a valid composite format string, or string.Format throws.
            var t = string.Format(System.Globalization.CultureInfo.InvariantCulture, labelFormat, (int)MathF.Round(_value * 100));
            if (label.text != t) label.text = t;
        }
    }
}

/// <summary>Cycles through option texts with a left and a right button.</summary>
public sealed class HorizontalSelector : Behaviour
{
    public List<string> options = new();
    public Button? leftButton;
    public Button? rightButton;
    public Label? label;
    /// <summary>Past the last option comes the first again (and the other way round).</summary>
    public bool loop = true;
    [Authored] private int _index;
    [NotAuthored] public readonly EngineEvent<int> onValueChanged = new();
    /// <summary>
    /// Remember which buttons received the listeners, so OnEngineDisable unhooks those same ones
    /// even if leftButton or rightButton was reassigned meanwhile.
    /// </summary>
    private Button? _wiredLeft, _wiredRight;
    /// <summary>
    /// Created once and kept, so that adding and removing a listener use the same delegate.
    /// </summary>
    private readonly Action _prev, _next;

    public HorizontalSelector()
    {
        _prev = Previous;
        _next = Next;
    }

    public int index
    {
        get => _index;
        set => Set(value, true);
    }

    /// <summary>
    /// Null when the list is empty or has shrunk below the index.
    /// </summary>
    public string? Current => _index >= 0 && _index < options.Count ? options[_index] : null;

    public void SetIndexWithoutNotify(int i) => Set(i, false);

    public void Next() => Step(+1);

    public void Previous() => Step(-1);

    private void Step(int d)
    {
        if (options.Count == 0) return;
        int i = _index + d;
        // The remainder in C# keeps the sign of the left side, so it is shifted and taken again.
        // With 3 options, stepping back from 0 gives -1, then 2; stepping on from 2 gives 3, then
        // 0.
        if (loop) i = ((i % options.Count) + options.Count) % options.Count;
        else i = Math.Clamp(i, 0, options.Count - 1);
        Set(i, true);
    }

    private void Set(int i, bool notify)
    {
        // The empty case is handled apart because Math.Clamp throws when its upper bound, here -1,
        // is below the lower.
        i = options.Count == 0 ? 0 : Math.Clamp(i, 0, options.Count - 1);
        bool changed = i != _index;
        _index = i;
        // Runs even when the index is unchanged, since the options list may have been edited; the
        // event below still needs a real change.
        Refresh();
        if (changed && notify) onValueChanged.Invoke(i);
    }

    private void Refresh()
    {
        if (label != null) label.text = RichText.Escape(Current ?? "");
        if (!loop)
        {
            // Without looping, the button that has nowhere to go is switched off: of 3 options,
            // index 0 blocks the left one and index 2 the right one.
            if (leftButton != null) leftButton.interactable = _index > 0;
            if (rightButton != null) rightButton.interactable = _index < options.Count - 1;
        }
    }

    internal override void OnEngineEnable()
    {
        _wiredLeft = leftButton;
        _wiredRight = rightButton;
        _wiredLeft?.onClick.AddListener(_prev);
        _wiredRight?.onClick.AddListener(_next);
        // Shows the authored index without raising onValueChanged.
        Refresh();
    }

    internal override void OnEngineDisable()
    {
        _wiredLeft?.onClick.RemoveListener(_prev);
        _wiredRight?.onClick.RemoveListener(_next);
        _wiredLeft = _wiredRight = null;
    }
}

/// <summary>
/// A one-line text box. Focus comes from pressing it; typed characters come from
/// <see cref="Input.inputString"/>, Backspace deletes, Enter submits and ends editing, Esc ends editing.
/// The shown text goes through <see cref="RichText.Escape"/>.
/// </summary>
public sealed class InputField : Selectable, IPointerClick
{
    public Label? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>0 means no limit.</summary>
    public int characterLimit;
    [Authored] private string _text = "";
    [NotAuthored] public readonly EngineEvent<string> onValueChanged = new();
    [NotAuthored] public readonly EngineEvent<string> onSubmit = new();
    [NotAuthored] public readonly EngineEvent<string> onEndEdit = new();
    private bool _focused;

    public string text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    /// <summary>
    /// Also requires the field to be active, so a leftover flag does not count as focus.
    /// </summary>
    public bool isFocused => _focused && isActiveAndEnabled;

    private void SetText(string value, bool notify)
    {
        // The limit counts UTF-16 units, so a character stored as a surrogate pair uses two.
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) { Refresh(); return; }
        _text = value;
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    private void Refresh()
    {
        if (textComponent != null)
        {
            var shown = RichText.Escape(_text);
            // Compares first, so an unchanged label is not assigned again.
            if (textComponent.text != shown) textComponent.text = shown;
        }
        if (placeholder != null && placeholder.enabled != (_text.Length == 0)) placeholder.enabled = _text.Length == 0;
    }

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        UiModule.Require().Select(this);
        _focused = true;
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the event, so a listener that ends editing again returns at the check
        // above and onEndEdit fires once per focus.
        _focused = false;
        onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEvent e) => ActivateInputField();

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) _focused = true;
    }

    /// <summary>
    /// Losing the selection is how editing normally ends, so Enter and Esc only have to clear the
    /// selection.
    /// </summary>
    internal override void OnDeselected() => DeactivateInputField();

    /// <summary>
    /// Applies one batch of input in a fixed order: Backspace, typed characters, then Enter or Esc.
    /// Edits collect in a local copy, so the whole batch raises at most one onValueChanged.
    /// </summary>
    internal void ProcessTyping(string typed, bool backspace, bool enter, bool escape)
    {
        // A field that stops being interactable during an edit ends it and drops this input.
        if (!IsInteractable()) { DeactivateInputField(); return; }
        string t = _text;
        if (backspace && t.Length > 0)
        {
            // Removes both halves of a surrogate pair together, since half a pair is not valid
            // text.
            int cut = t.Length >= 2 && char.IsLowSurrogate(t[^1]) && char.IsHighSurrogate(t[^2]) ? 2 : 1;
            t = t[..^cut];
        }
        foreach (char c in typed)
        {
            if (c == '\b') { if (t.Length > 0) t = t[..^1]; continue; }
            // Drops line breaks, tabs and other control characters; Enter arrives through its own
            // flag.
            if (char.IsControl(c)) continue;
            // Stops at the limit and discards the rest: with a limit of 3, "ab" followed by typing
            // "cd" becomes "abc".
            if (characterLimit > 0 && t.Length >= characterLimit) break;
            t += c;
        }
        if (t != _text) SetText(t, true);
        if (enter)
        {
            // Comes after SetText, so listeners get the text including this batch, and before the
            // deselection that ends the edit.
            onSubmit.Invoke(_text);
            UiModule.Require().Select(null);
        }
        else if (escape) UiModule.Require().Select(null);
    }

    internal override void OnEngineEnable() => Refresh();

    internal override void OnEngineDisable()
    {
        // Must run while _focused is still set: if its deselection reaches OnDeselected,
        // DeactivateInputField can still raise onEndEdit. Clearing the flag first would suppress
        // that.
        base.OnEngineDisable();
        _focused = false;
    }
}
