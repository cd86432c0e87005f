using System.Globalization;
using Engine;
using Game.Combat;
using Game.Data;

namespace Game.Characters;

// The player's action log: "[PlayerAction] " lines for crafting and for armour and weapon changes. Other characters
// log nothing.
public partial class CharacterControl
{
    public const string PlayerActionPrefix = "[PlayerAction] ";

    /// <summary>"Craft", "Repair" or "Scrap" by the recipe's type (another type its name); none without a recipe.</summary>
    public static string? GetPlayerCraftActionName(CraftingTemplate? template)
    {
        if (template == null) return null;
        return template.RecipeType switch
        {
            RecipeType.Product => "Craft",
            RecipeType.Repair => "Repair",
            RecipeType.Disassembly => "Scrap",
            _ => template.RecipeType.ToString(),
        };
    }

    /// <summary>
    /// What is crafted: the repaired or scrapped item's name, else the product's, else the recipe's name ("&lt;unknown&gt;"
    /// when empty); "&lt;null&gt;" without a recipe.
    /// </summary>
    public static string GetPlayerCraftItemName(CraftingTemplate? template)
    {
        if (template == null) return "<null>";
        if (template.RecipeType is RecipeType.Repair or RecipeType.Disassembly)
        {
            var repaired = template.Repair != null ? template.Repair.Item : null;
            if (repaired != null && !string.IsNullOrEmpty(repaired.DisplayName)) return repaired.DisplayName;
        }
        var product = template.Product;
        if (product != null && !string.IsNullOrEmpty(product.DisplayName)) return product.DisplayName;
        return string.IsNullOrEmpty(template.DisplayName) ? "<unknown>" : template.DisplayName;
    }

    /// <summary>Logs the start of a craft iteration for the player.</summary>
    public void LogPlayerCraftAction(CraftingTemplate? template, bool queued)
    {
        if (!IsPlayer) return;
        var action = GetPlayerCraftActionName(template);
        if (string.IsNullOrEmpty(action)) return;
        Debug.Log(string.Format(CultureInfo.InvariantCulture, PlayerActionPrefix + "{0}: {1}, queued: {2}", action, GetPlayerCraftItemName(template), queued));
    }

    /// <summary>The recipe's action, type, item and name, for log lines.</summary>
    public static string GetCraftDebugContext(CraftingTemplate? template)
    {
        var action = GetPlayerCraftActionName(template);
        return "action: " + (string.IsNullOrEmpty(action) ? "<unknown>" : action)
            + ", recipeType: " + (template != null ? template.RecipeType.ToString() : "<null>")
            + ", item: " + GetPlayerCraftItemName(template)
            + ", template: " + (template != null ? template.DisplayName : "<null>");
    }

    /// <summary>Logs the player's armour now shown.</summary>
    public void LogPlayerArmorChange(ArmorControl? armorControl)
    {
        if (!IsPlayer) return;
        var definition = armorControl != null ? armorControl.Armor : null;
        Debug.Log(string.Format(CultureInfo.InvariantCulture,
            PlayerActionPrefix + "UpdateCurrentArmor: name={0}, id={1}, slot={2}, index={3}, variant={4}",
            OrNullText(definition != null ? definition.DisplayName : null), OrNullText(definition != null ? definition.id : null),
            definition != null ? (int)definition.EquipmentSlot : -1, Fields.Armor, Fields.ArmorVariant));
    }

    /// <summary>Logs the player's weapon now held.</summary>
    public void LogPlayerWeaponChange(WeaponControl? weaponControl)
    {
        if (!IsPlayer) return;
        var definition = weaponControl != null ? weaponControl.weaponTemplate : null;
        bool known = weaponControl != null && definition != null;
        Debug.Log(string.Format(CultureInfo.InvariantCulture,
            PlayerActionPrefix + "UpdateCurrentWeapon: name={0}, id={1}, slot={2}, weaponType={3}, weaponSubType={4}, weaponClass={5}, index={6}",
            OrNullText(definition != null ? definition.DisplayName : null), OrNullText(definition != null ? definition.id : null),
            definition != null ? (int)definition.EquipmentSlot : -1,
            known ? (int)weaponControl!.WeaponType : -1, known ? (int)weaponControl!.WeaponSubType : -1, known ? (int)weaponControl!.WeaponClass : -1,
            Fields.Weapon));
    }

    private static string OrNullText(string? s) => string.IsNullOrEmpty(s) ? "<null>" : s;
}
