namespace Engine.UI;

/// <summary>Base of the interactive widgets: interactable flag, hover and press state, colour tint.</summary>
public abstract class Selectable : Behaviour, IPointerDown, IPointerUp, IPointerEnter, IPointerExit
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public ColorBlock colors = new();

    internal bool groupInteractable = true;
    internal Canvas? canvas;
    private bool _hovered, _pressed;

    public bool IsHovered => _hovered;
    public bool IsPressed => _pressed;

    /// <summary>Interactable itself and not under a CanvasGroup that switches interaction off.</summary>
    public bool IsInteractable() => interactable && groupInteractable && isActiveAndEnabled;

    public virtual void OnPointerDown(PointerEvent e)
    {
        if (e.button == 0 && IsInteractable()) _pressed = true;
    }

    public virtual void OnPointerUp(PointerEvent e) => _pressed = false;
    public virtual void OnPointerEnter(PointerEvent e) => _hovered = true;
    public virtual void OnPointerExit(PointerEvent e) => _hovered = false;

    internal virtual void OnSelected() { }
    internal virtual void OnDeselected() { }

    /// <summary>Called by each layout pass: applies the tint and lets widgets place their parts.</summary>
    internal virtual void LayoutUpdate()
    {
        if (targetGraphic == null) return;
        var c = !IsInteractable() ? colors.disabledColor : _pressed ? colors.pressedColor : _hovered ? colors.highlightedColor : colors.normalColor;
        targetGraphic.tint = c;
    }

    internal override void OnEngineDisable()
    {
        _hovered = _pressed = false;
        if (targetGraphic != null) targetGraphic.tint = Color.white;
        if (UiModule.Current is { } m && ReferenceEquals(m.Selected, this)) m.Select(null);
    }
}
