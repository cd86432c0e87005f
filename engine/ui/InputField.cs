namespace Engine.UI;

/// <summary>
/// A one-line text box with a caret and a selection. A press focuses it and puts the caret under the pointer, a drag
/// selects, a double click selects the word; typed characters come from <see cref="Input.inputString"/>. While it has
/// the keyboard the game's own key queries read idle (see <see cref="Input"/>): Left, Right, Home and End move the
/// caret (Shift selects, Ctrl moves by words), Backspace and Delete erase (Ctrl a word), Ctrl+A selects all, Ctrl+C,
/// Ctrl+X and Ctrl+V copy, cut and paste through <see cref="Clipboard"/>, Enter submits and Esc ends editing. Held
/// editing keys repeat after half a second. Control and format characters are refused wherever text comes from, and
/// <see cref="characterLimit"/> caps the length. The label shows the text literally (its markup is switched off).
/// </summary>
public sealed class InputField : Selectable, IPointerClick, IDragBegin, IDrag
{
    public Label? textComponent;
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder;
    /// <summary>The most UTF-16 characters the text holds; 0 means no limit.</summary>
    public int characterLimit;
    /// <summary>The caret and the selection's highlight, made under the text label on first use when not set.</summary>
    public Graphic? caretGraphic;
    public Graphic? selectionGraphic;
    public Color caretColor = new(0.95f, 0.95f, 0.95f, 1f);
    public Color selectionColor = new(0.45f, 0.62f, 1f, 0.40f);
    public float caretWidth = 3f;
    /// <summary>Caret blinks per second (0: always shown).</summary>
    public float caretBlinkRate = 0.85f;

    /// <summary>A held editing key starts repeating after this long (unscaled seconds), then every <see cref="KeyRepeatInterval"/>.</summary>
    public const float KeyRepeatDelay = 0.5f;
    public const float KeyRepeatInterval = 1f / 30f;
    /// <summary>Two clicks within this long (unscaled seconds) and a few pixels are a double click.</summary>
    public const float DoubleClickTime = 0.3f;

    [Authored] private string _text = "";
    [NotAuthored] public readonly EngineEvent<string> onValueChanged = new();
    [NotAuthored] public readonly EngineEvent<string> onSubmit = new();
    [NotAuthored] public readonly EngineEvent<string> onEndEdit = new();
    /// <summary>Raised with the text when the field takes the keyboard, and <see cref="onDeselect"/> when it lets go.</summary>
    [NotAuthored] public readonly EngineEvent<string> onSelect = new();
    [NotAuthored] public readonly EngineEvent<string> onDeselect = new();

    private bool _focused;
    private int _anchor, _caret;
    private Key _repeatKey;
    private double _repeatAt, _caretShownSince, _lastClickTime = double.NegativeInfinity;
    private Vector2 _lastClickPosition;

    public string text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    public bool isFocused => _focused && isActiveAndEnabled;

    /// <summary>Where the caret stands, 0 to the text's length (the end of the selection).</summary>
    public int caretPosition
    {
        get => _caret;
        set => SetSelection(value, value);
    }

    /// <summary>Where the selection began; the selected text runs between it and <see cref="selectionFocusPosition"/>.</summary>
    public int selectionAnchorPosition => _anchor;

    public int selectionFocusPosition => _caret;

    /// <summary>The selected part of the text (empty without a selection).</summary>
    public string selectedText => _text.Substring(Math.Min(_anchor, _caret), Math.Abs(_caret - _anchor));

    /// <summary>
    /// Selects from <paramref name="anchor"/> to <paramref name="focus"/> (clamped to the text, moved off the middle of
    /// a surrogate pair); the caret stands at the focus.
    /// </summary>
    public void SetSelection(int anchor, int focus)
    {
        _anchor = Snap(anchor);
        _caret = Snap(focus);
        _caretShownSince = Now;
    }

    public void SelectAll() => SetSelection(0, _text.Length);

    /// <summary>The text with every character a field refuses (control and format characters, unpaired surrogates) removed.</summary>
    public static string Clean(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        System.Text.StringBuilder? sb = null;
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]);
            bool keep = pair || (!char.IsSurrogate(c) && IsAllowed(c));
            if (keep && sb == null) { if (pair) i++; continue; }
            sb ??= new System.Text.StringBuilder(value, 0, i, value.Length);
            if (keep)
            {
                sb.Append(c);
                if (pair) sb.Append(value[++i]);
            }
        }
        return sb?.ToString() ?? value;
    }

    private static bool IsAllowed(char c)
    {
        if (char.IsControl(c)) return false;
        var cat = char.GetUnicodeCategory(c);
        return cat is not (System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.LineSeparator
            or System.Globalization.UnicodeCategory.ParagraphSeparator);
    }

    private void SetText(string value, bool notify)
    {
        value = Limit(Clean(value));
        if (value == _text)
        {
            SetSelection(_anchor, _caret);
            Refresh();
            return;
        }
        _text = value;
        SetSelection(_anchor, _caret);
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    private string Limit(string value)
    {
        if (characterLimit <= 0 || value.Length <= characterLimit) return value;
        int n = characterLimit;
        if (char.IsHighSurrogate(value[n - 1])) n--;   // never half a pair
        return value[..n];
    }

    private void Refresh()
    {
        if (textComponent != null)
        {
            if (textComponent.richText) textComponent.richText = false;
            if (textComponent.text != _text) textComponent.text = _text;
        }
        if (placeholder != null && placeholder.enabled != (_text.Length == 0)) placeholder.enabled = _text.Length == 0;
    }

    // ---- focus ----

    /// <summary>Takes the keyboard (when interactable) with the whole text selected.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        bool was = isFocused;
        UiModule.Require().Select(this);
        if (was) return;
        _focused = true;
        SelectAll();
        onSelect.Invoke(_text);
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _repeatKey = Key.None;
        _anchor = _caret;
        ShowCaret(false, default, 0, 0);
        onEndEdit.Invoke(_text);
        onDeselect.Invoke(_text);
    }

    internal override void OnDeselected() => DeactivateInputField();

    // ---- pointer ----

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (e.button != 0 || !IsInteractable()) return;
        e.useDragThreshold = false;
        var keys = EngineRuntime.RequireCurrent().InputSystem;
        bool shift = keys.Key(Key.LeftShift) || keys.Key(Key.RightShift);
        if (!isFocused)
        {
            UiModule.Require().Select(this);
            _focused = true;
            onSelect.Invoke(_text);
        }
        int at = IndexAt(e.position);
        SetSelection(shift ? _anchor : at, at);
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (e.button != 0 || !isFocused) return;
        double now = Now;
        bool second = now - _lastClickTime <= DoubleClickTime && (e.position - _lastClickPosition).sqrMagnitude <= 36f;
        _lastClickTime = second ? double.NegativeInfinity : now;
        _lastClickPosition = e.position;
        if (second) SetSelection(WordStart(_caret), WordEnd(_caret));
    }

    public void OnDragBegin(PointerEvent e) { }

    public void OnDrag(PointerEvent e)
    {
        if (isFocused) SetSelection(_anchor, IndexAt(e.position));
    }

    // The caret index nearest a screen point: before the first glyph whose middle lies right of it.
    private int IndexAt(Vector2 screenPoint)
    {
        if (textComponent == null || _text.Length == 0) return 0;
        var rt = textComponent.rectTransform;
        var local = rt.InverseTransformPoint(new Vector3(screenPoint.x, screenPoint.y, rt.position.z));
        float x = local.x - rt.rect.xMin;
        var glyphs = textComponent.Layout().glyphs;
        int index = 0;
        for (int g = 0; g < glyphs.Count && index < _text.Length; g++)
        {
            if (x < glyphs[g].x + glyphs[g].advance * 0.5f) return index;
            index = Next(index);
        }
        return _text.Length;
    }

    // ---- keys ----

    private static readonly Key[] RepeatingKeys = [Key.Backspace, Key.Delete, Key.LeftArrow, Key.RightArrow, Key.Home, Key.End];

    internal void ProcessKeys(InputSystem input, string typed)
    {
        if (!IsInteractable()) { UiModule.Require().Select(null); return; }
        bool ctrl = input.Key(Key.LeftControl) || input.Key(Key.RightControl);
        bool alt = input.Key(Key.LeftAlt) || input.Key(Key.RightAlt);
        bool shift = input.Key(Key.LeftShift) || input.Key(Key.RightShift);

        // Ctrl with Alt is AltGr on some layouts: what it types is text
        if (typed.Length > 0 && (!ctrl || alt)) Insert(typed);

        double now = Now;
        Key pressed = Key.None;
        foreach (var k in RepeatingKeys)
            if (input.KeyDown(k)) { pressed = k; break; }
        if (pressed != Key.None)
        {
            _repeatKey = pressed;
            _repeatAt = now + KeyRepeatDelay;
            Edit(pressed, ctrl, shift);
        }
        else if (_repeatKey != Key.None)
        {
            if (!input.Key(_repeatKey)) _repeatKey = Key.None;
            else if (now >= _repeatAt)
            {
                _repeatAt = now + KeyRepeatInterval;
                Edit(_repeatKey, ctrl, shift);
            }
        }

        if (ctrl && !alt)
        {
            if (input.KeyDown(Key.A)) SelectAll();
            else if (input.KeyDown(Key.C)) Copy();
            else if (input.KeyDown(Key.X)) { Copy(); Insert(""); }
            else if (input.KeyDown(Key.V)) Insert(Clipboard.GetText());
        }

        if (input.KeyDown(Key.Enter) || input.KeyDown(Key.KeypadEnter))
        {
            onSubmit.Invoke(_text);
            UiModule.Require().Select(null);
        }
        else if (input.KeyDown(Key.Escape)) UiModule.Require().Select(null);
    }

    private void Edit(Key key, bool ctrl, bool shift)
    {
        bool selection = _anchor != _caret;
        switch (key)
        {
            case Key.Backspace:
                if (!selection) SetSelection(ctrl ? WordStart(_caret) : Prev(_caret), _caret);
                Insert("");
                break;
            case Key.Delete:
                if (!selection) SetSelection(_caret, ctrl ? WordEnd(_caret) : Next(_caret));
                Insert("");
                break;
            case Key.LeftArrow:
                Move(selection && !shift ? Math.Min(_anchor, _caret) : ctrl ? WordStart(_caret) : Prev(_caret), shift);
                break;
            case Key.RightArrow:
                Move(selection && !shift ? Math.Max(_anchor, _caret) : ctrl ? WordEnd(_caret) : Next(_caret), shift);
                break;
            case Key.Home: Move(0, shift); break;
            case Key.End: Move(_text.Length, shift); break;
        }
    }

    private void Move(int to, bool extend) => SetSelection(extend ? _anchor : to, to);

    private void Copy()
    {
        if (_anchor != _caret) Clipboard.SetText(selectedText);
    }

    /// <summary>Puts <paramref name="value"/> (cleaned, cut to what the limit leaves room for) in place of the selection.</summary>
    private void Insert(string value)
    {
        value = Clean(value);
        int from = Math.Min(_anchor, _caret), to = Math.Max(_anchor, _caret);
        if (characterLimit > 0)
        {
            int room = Math.Max(0, characterLimit - (_text.Length - (to - from)));
            if (value.Length > room)
            {
                int n = room;
                if (n > 0 && char.IsHighSurrogate(value[n - 1])) n--;
                value = value[..n];
            }
        }
        if (from == to && value.Length == 0) return;
        string next = string.Concat(_text.AsSpan(0, from), value, _text.AsSpan(to));
        _anchor = _caret = from + value.Length;
        SetText(next, true);
    }

    // ---- positions ----

    private int Snap(int i)
    {
        i = Math.Clamp(i, 0, _text.Length);
        if (i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1])) i--;
        return i;
    }

    private int Next(int i) => i >= _text.Length ? _text.Length
        : char.IsHighSurrogate(_text[i]) && i + 1 < _text.Length && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    private int Prev(int i) => i <= 0 ? 0
        : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;

    private bool IsWordChar(int i) => i >= 0 && i < _text.Length && (char.IsLetterOrDigit(_text[i]) || char.IsSurrogate(_text[i]) || _text[i] == '_');

    /// <summary>The start of the word before <paramref name="i"/> (spaces and punctuation before it skipped first).</summary>
    private int WordStart(int i)
    {
        while (i > 0 && !IsWordChar(i - 1)) i--;
        while (i > 0 && IsWordChar(i - 1)) i--;
        return i;
    }

    private int WordEnd(int i)
    {
        while (i < _text.Length && !IsWordChar(i)) i++;
        while (i < _text.Length && IsWordChar(i)) i++;
        return i;
    }

    private static double Now => EngineRuntime.Current?.TimeState.unscaledTime ?? 0;

    // ---- caret and selection drawing ----

    /// <summary>Places the caret and the highlight over the text label; called by each layout pass.</summary>
    internal override void LayoutUpdate()
    {
        base.LayoutUpdate();
        if (textComponent == null) return;
        if (!isFocused)
        {
            ShowCaret(false, default, 0, 0);
            return;
        }
        var box = textComponent.rectTransform.rect;
        var layout = textComponent.Layout();
        var metrics = Fonts.Get(textComponent.font);
        float lineHeight = textComponent.fontSize * metrics.LineHeight;
        int row = (int)textComponent.alignment / 3;
        float top = row == 0 ? 0 : row == 1 ? (box.height - lineHeight) * 0.5f : box.height - lineHeight;
        float caretX = XOf(_caret, layout, box.width), anchorX = XOf(_anchor, layout, box.width);
        ShowCaret(true, new Vector2(caretX, top), lineHeight, anchorX);
    }

    // The left edge of the glyph at a text index, in the label's box (x from its left edge).
    private float XOf(int index, TextLayoutResult layout, float boxWidth)
    {
        var glyphs = layout.glyphs;
        int g = 0;
        for (int i = 0; i < index && i < _text.Length; i = Next(i)) g++;
        if (g < glyphs.Count) return glyphs[g].x;
        if (glyphs.Count > 0) return glyphs[^1].x + glyphs[^1].advance;
        int col = (int)textComponent!.alignment % 3;
        return col == 0 ? 0 : col == 1 ? boxWidth * 0.5f : boxWidth;
    }

    private void ShowCaret(bool shown, Vector2 at, float height, float anchorX)
    {
        if (!shown && caretGraphic == null && selectionGraphic == null) return;
        EnsureGraphics();
        bool blinkOn = caretBlinkRate <= 0 || ((Now - _caretShownSince) * caretBlinkRate * 2) % 2 < 1;
        bool caretOn = shown && blinkOn && _anchor == _caret;
        var cc = caretColor;
        if (!caretOn) cc.a = 0;
        if (caretGraphic!.color != cc) caretGraphic.color = cc;
        var sc = selectionColor;
        if (!shown || _anchor == _caret) sc.a = 0;
        if (selectionGraphic!.color != sc) selectionGraphic.color = sc;
        if (!shown) return;
        Place(caretGraphic.rectTransform, new Vector2(at.x - caretWidth * 0.5f, at.y), new Vector2(caretWidth, height));
        float x0 = MathF.Min(at.x, anchorX), x1 = MathF.Max(at.x, anchorX);
        Place(selectionGraphic.rectTransform, new Vector2(x0, at.y), new Vector2(x1 - x0, height));
    }

    // a rect in the label's box: top-left anchored, y downwards
    private static void Place(RectTransform rt, Vector2 topLeft, Vector2 size)
    {
        var pos = new Vector2(topLeft.x, -topLeft.y);
        if (rt.anchoredPosition != pos) rt.anchoredPosition = pos;
        if (rt.sizeDelta != size) rt.sizeDelta = size;
    }

    private void EnsureGraphics()
    {
        var parent = textComponent!.transform;
        selectionGraphic ??= MakeGraphic(parent, "Selection");
        caretGraphic ??= MakeGraphic(parent, "Caret");
    }

    private static Graphic MakeGraphic(Transform parent, string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
        rt.pivot = new Vector2(0, 1);
        var img = go.AddComponent<Image>();
        img.raycastTarget = false;
        img.color = default;
        return img;
    }

    internal override void OnEngineEnable() => Refresh();

    internal override void OnEngineDisable()
    {
        base.OnEngineDisable();
        DeactivateInputField();
    }
}
