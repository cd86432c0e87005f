using Engine;
using Engine.UI;

namespace Game.Hud;

/// <summary>The widget kit's button with a caption (and an optional icon); <see cref="UpdateUI"/> shows the caption.</summary>
public sealed class CaptionButton : ScriptBehaviour
{
    public string buttonText = "";
    public Label? label;
    public Image? icon;
    public Sprite? buttonIcon;

    public Button? button => GetComponent<Button>();

    public void UpdateUI()
    {
        if (label != null) label.text = buttonText ?? "";
        if (icon != null)
        {
            icon.sprite = buttonIcon;
            icon.enabled = buttonIcon != null;
        }
    }
}
