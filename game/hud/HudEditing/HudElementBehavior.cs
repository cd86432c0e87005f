using Engine;

namespace Game.Hud;

/// <summary>
/// Gives a HUD part that is not one of the built-in buttons a layout id, so the layout editor moves and saves it: the
/// editable element on the same object (never added by this component) takes the id with clamping to its parent on.
/// </summary>
public sealed class HudElementBehavior : ScriptBehaviour
{
    public string elementId = "";

    private UiLayoutEditableElement? editableElement;

    public string ElementId => elementId;

    protected override void Awake()
    {
        if (!string.IsNullOrEmpty(elementId)) Initialize(elementId, true);
    }

    /// <summary>Stores the id and hands it, with the clamp flag, to the editable element.</summary>
    public void Initialize(string id, bool clampInParent)
    {
        elementId = id ?? "";
        var element = GetEditableElement();
        if (element != null) element.Initialize(elementId, clampInParent);
    }

    public UiLayoutEditableElement? GetEditableElement()
    {
        if (editableElement == null) editableElement = GetComponent<UiLayoutEditableElement>();
        return editableElement;
    }

    public RectTransform? GetRectTransform()
    {
        var element = GetEditableElement();
        return element != null ? element.GetRectTransform() : transform as RectTransform;
    }

    public void ClampToParentBounds()
    {
        var element = GetEditableElement();
        if (element != null) element.ClampToParentBounds();
    }

    public void SetEditModeEnabled(bool enabled)
    {
        var element = GetEditableElement();
        if (element != null) element.SetEditModeEnabled(enabled);
    }
}
