/*
 * Polls the inventory screen's owner each frame and pushes what it finds into three optional
 * labels. The name follows the owner's identity, while health and weight are rounded to whole
 * numbers first and compared with the cached ones.
 */
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// The inventory screen's statistics block: the listed character's name, health and carried weight. The labels are
/// rewritten only when a shown number changes.
/// </summary>
public sealed class CharacterStats : ScriptBehaviour
{
    public Label? NameText;
    public Label? HealthText;
    public Label? WeightText;

    private CharacterControl? shownFor;
    /// <summary>
    /// No real reading is expected to equal int.MinValue, so the first pass writes both texts.
    /// </summary>
    private int shownHealth = int.MinValue, shownMaxHealth = int.MinValue, shownWeight = int.MinValue, shownTotal = int.MinValue;

    protected override void Update()
    {
        var screen = InventoryController.Instance;
        var c = screen != null ? screen.Owner : null;
        // Without an owner the labels keep their last text.
        if (c == null) return;
        if (!ReferenceEquals(c, shownFor))
        {
            shownFor = c;
            if (NameText != null) NameText.text = c.CharacterProfile != null && !string.IsNullOrEmpty(c.CharacterProfile.Name) ? c.CharacterProfile.Name
                : c.CharacterTemplate != null ? c.CharacterTemplate.DisplayName : c.name;
            // Makes the health text be written again for the new character, even at equal numbers.
            shownHealth = int.MinValue;
        }
        // Rounding up keeps a sliver of health visible: 0.2 shows as 1, not 0.
        int health = (int)MathF.Ceiling(c.Health), max = (int)MathF.Ceiling(c.MaxHealth);
        if ((health != shownHealth || max != shownMaxHealth) && HealthText != null)
        {
            shownHealth = health;
            shownMaxHealth = max;
            HealthText.text = "Health: " + health.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + max.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        // Halves go to the even neighbour: 12.5 shows as 12, 13.5 as 14.
        int weight = (int)Math.Round(c.Fields.CarryWeight, MidpointRounding.ToEven), total = (int)Math.Round(c.TotalCarryWeight, MidpointRounding.ToEven);
        if ((weight != shownWeight || total != shownTotal) && WeightText != null)
        {
            shownWeight = weight;
            shownTotal = total;
            WeightText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, ContainerTransferController.WeightFormat, weight, total);
        }
    }
}
