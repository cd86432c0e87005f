namespace Engine.UI;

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

    public bool isFocused => _focused && isActiveAndEnabled;

    private void SetText(string value, bool notify)
    {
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
        _focused = false;
        onEndEdit.Invoke(_text);
    }

    public void OnPointerClick(PointerEvent e) => ActivateInputField();

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) _focused = true;
    }

    internal override void OnDeselected() => DeactivateInputField();

    internal void ProcessTyping(string typed, bool backspace, bool enter, bool escape)
    {
        if (!IsInteractable()) { DeactivateInputField(); return; }
        string t = _text;
        if (backspace && t.Length > 0)
        {
            int cut = t.Length >= 2 && char.IsLowSurrogate(t[^1]) && char.IsHighSurrogate(t[^2]) ? 2 : 1;
            t = t[..^cut];
        }
        foreach (char c in typed)
        {
            if (c == '\b') { if (t.Length > 0) t = t[..^1]; continue; }
            if (char.IsControl(c)) continue;
            if (characterLimit > 0 && t.Length >= characterLimit) break;
            t += c;
        }
        if (t != _text) SetText(t, true);
        if (enter)
        {
            onSubmit.Invoke(_text);
            UiModule.Require().Select(null);
        }
        else if (escape) UiModule.Require().Select(null);
    }

    internal override void OnEngineEnable() => Refresh();

    internal override void OnEngineDisable()
    {
        base.OnEngineDisable();
        _focused = false;
    }
}
