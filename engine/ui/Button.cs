namespace Engine.UI;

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
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}
