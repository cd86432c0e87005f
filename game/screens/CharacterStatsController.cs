using Engine;
using Engine.UI;
using Game.Characters;
using Game.Hud;

namespace Game.Screens;

/// <summary>
/// The inventory screen's statistics block (shown outside container mode): the character sheet of the character whose
/// inventory the screen shows (<see cref="HUDController.InventoryCharacter"/>; name, karma, health, energy, critical
/// chance, carry weight and effects, <see cref="CharacterControl.GetDescriptionDynamic"/>), refreshed ten times a second
/// of unscaled time, with the character's name as the panel's title.
/// </summary>
public sealed class CharacterStatsController : ScriptBehaviour
{
    public const float RefreshSeconds = 0.1f;

    public Label? MainStats;
    /// <summary>The panel's title: the character's name, shown literally.</summary>
    public Label? TitleText;

    /// <summary>Unscaled time of the next refresh.</summary>
    [NotAuthored] public float updateTime;

    private CharacterControl? _titledFor;

    protected override void OnEnable() => updateTime = 0f;

    protected override void Update()
    {
        var hud = HUDController.Instance;
        var c = hud != null ? hud.InventoryCharacter : null;
        if (c == null) return;
        if (!ReferenceEquals(c, _titledFor))
        {
            _titledFor = c;
            updateTime = 0f;
            if (TitleText != null) TitleText.text = "<b>" + RichText.Escape(NameOf(c)) + "</b>";
        }
        float now = Time.unscaledTime;
        if (now < updateTime) return;
        updateTime = now + RefreshSeconds;
        if (MainStats == null) return;
        var sheet = c.GetDescriptionDynamic();
        if (!string.Equals(MainStats.text, sheet, StringComparison.Ordinal)) MainStats.text = sheet;
    }

    // the player's profile name, else the kind's name
    private static string NameOf(CharacterControl c)
        => c.CharacterProfile != null && !string.IsNullOrEmpty(c.CharacterProfile.Name) ? c.CharacterProfile.Name
            : c.CharacterTemplate != null ? c.CharacterTemplate.DisplayName : c.name;
}
