using Engine;
using Engine.UI;
using Game.Characters;

namespace Game.Hud;

/// <summary>
/// The name and health of the character the player aims at. The HUD hands it the candidate each frame
/// (<see cref="SetTarget"/>); none hides the bar and keeps the last target, whose health the bar still follows.
/// The name is rewritten only when the target changes, escaped so a name holding markup shows as typed.
/// </summary>
public sealed class TargetBarController : ScriptBehaviour
{
    [NotAuthored] public Label? Text;
    [NotAuthored] public ProgressBar? ProgressBar;
    [NotAuthored] public UIElementController? UIElementController;
    /// <summary>The character last shown.</summary>
    [NotAuthored] public CharacterControl? target;

    protected override void Awake() => Bind();

    private void Bind()
    {
        if (ProgressBar == null) ProgressBar = GetComponentInChildren<ProgressBar>(true);
        if (Text == null)
            foreach (var l in GetComponentsInChildren<Label>(true))
                if (l.richText && (ProgressBar == null || l != ProgressBar.label))
                {
                    Text = l;
                    break;
                }
        if (UIElementController == null) UIElementController = GetComponent<UIElementController>();
    }

    /// <summary>Shows <paramref name="character"/>'s name and health, or hides the bar when there is none.</summary>
    public void SetTarget(CharacterControl? character)
    {
        if (UIElementController == null) Bind();
        if (character == null) UIElementController?.SetVisible(false, 0f);
        else
        {
            UIElementController?.SetVisible(true, 0f);
            if (character != target)
            {
                target = character;
                if (Text != null) Text.text = RichText.Escape(character.GetCharacterName());
            }
        }
        if (target != null && ProgressBar != null)
        {
            float pct = Maths.Clamp01(target.HealthPct / 100f);
            if (ProgressBar.value != pct) ProgressBar.value = pct;
        }
    }
}
