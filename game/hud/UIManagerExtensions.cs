using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// Fills the item description panel (a notice panel the item screens and the HUD share) for an item or a status
/// effect, and the rich-text pieces item texts are made of: the quality colour and title of an item, colour tags,
/// a repair link with the item's durability, and the remaining time of an effect.
/// </summary>
public static class UIManagerExtensions
{
    public static readonly Color TitleNegative = new(1f, 0f, 0f, 1f);
    public static readonly Color TitlePositive = new(0f, 1f, 0f, 1f);
    public static readonly Color NoteColor = new(0.9f, 0.9f, 0.9f, 1f);

    /// <summary>Each item class's display text: its name with "_" shown as a blank.</summary>
    public static readonly IReadOnlyDictionary<ItemClass, string> ItemClassDescription = EngineExtensions.GetEnumDescription<ItemClass>();

    /// <summary>Fills and shows <paramref name="panel"/> for <paramref name="item"/> (and its instance, when it has an id).</summary>
    public static void ShowItemDescription(NotificationManager panel, CharacterControl? character, Item item, InventoryItem? inventoryItem,
        bool isPreview, Action? returnAction)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(item);
        if (inventoryItem != null && string.IsNullOrEmpty(inventoryItem.Id)) inventoryItem = null;
        ShowPanel(panel);
        panel.IsReadOnly = isPreview;
        panel.title = GetItemTitle(item, inventoryItem);
        panel.description = item.GetDescriptionDynamic(inventoryItem);
        panel.subTitle = ItemClassDescription.TryGetValue(item.ItemClass, out var cls) ? cls : item.ItemClass.ToString();
        panel.icon = GetIconSprite(item, character);
        panel.ReturnAction = returnAction;
        EndShow(panel);
    }

    /// <summary>The same for the item definition with <paramref name="id"/> (no instance); nothing when the id names no item.</summary>
    public static void ShowItemDescription(NotificationManager panel, CharacterControl? character, string? id, bool isPreview, Action? returnAction)
    {
        var item = GameTables.FindTemplate<Item>(id);
        if (item == null) return;
        ShowItemDescription(panel, character, item, null, isPreview, returnAction);
    }

    /// <summary>
    /// Fills and shows <paramref name="panel"/>, read-only, for <paramref name="effect"/>: its name red when negative
    /// and green otherwise, its description, for the shattered armour or weapon the repair link of the character's
    /// armour or weapon, and the time it has left on the character.
    /// </summary>
    public static void ShowCharacterStatusEffectDescription(NotificationManager panel, CharacterControl? character, CharacterStatusEffect effect,
        Action? returnAction)
    {
        ArgumentNullException.ThrowIfNull(panel);
        ArgumentNullException.ThrowIfNull(effect);
        ShowPanel(panel);
        panel.IsReadOnly = true;
        panel.title = FormatWithColor(effect.DisplayName, effect.IsNegative ? TitleNegative : TitlePositive);
        var sb = new StringBuilder(effect.Description ?? "");
        if (character != null)
        {
            var settings = StatusEffectSettings.Current;
            if (Same(effect, settings.ShatteredArmor))
            {
                var armor = character.CurrentArmor;
                var armorItem = armor != null ? armor.GetEquipedItemSlotItem() : null;
                if (armorItem != null) AppendRepairItemPreview(sb, character, armorItem);
            }
            else if (Same(effect, settings.ShatteredWeapon))
            {
                var weaponItem = character.Weapon != null ? character.Weapon.GetEquipedItemSlotItem() : null;
                if (weaponItem != null) AppendRepairItemPreview(sb, character, weaponItem);
            }
        }
        AppendEffectRemainingTime(sb, character, effect);
        panel.description = sb.ToString();
        panel.subTitle = effect.SubTitle ?? "";
        panel.icon = IconAtlas.TryGetSprite(effect.Icon, out var sprite) ? sprite : null;
        panel.ReturnAction = returnAction;
        EndShow(panel);
    }

    /// <summary>The same for the status effect with <paramref name="id"/>, always without return action; nothing when the id names none.</summary>
    public static void ShowCharacterStatusEffectDescription(NotificationManager panel, CharacterControl? character, string? id, Action? returnAction)
    {
        var tables = GameTables.Current;
        var effect = tables != null ? tables.StatusEffectsData.Find(id) : null;
        if (effect == null && !string.IsNullOrEmpty(id) && ContentDatabase.TryById<CharacterStatusEffect>(id, out var found)) effect = found;
        if (effect == null) return;
        ShowCharacterStatusEffectDescription(panel, character, effect, null);
    }

    /// <summary>The quality colour of the instance from the level's grades; white without instance or when the colour does not parse.</summary>
    public static Color GetItemColor(InventoryItem? inventoryItem)
    {
        if (inventoryItem == null) return Color.white;
        return ColorUtility.TryParseHtmlString("#" + QualityColorText(inventoryItem), out var c) ? c : Color.white;
    }

    /// <summary>The definition's name, in its quality's colour when an instance is given.</summary>
    public static string GetItemTitle(Item item, InventoryItem? inventoryItem)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (inventoryItem == null) return item.DisplayName;
        return "<color=#" + QualityColorText(inventoryItem) + ">" + item.DisplayName + "</color>";
    }

    /// <summary>Eight hexadecimal digits RRGGBBAA.</summary>
    public static string GetColorString(Color color) => ColorUtility.ToHtmlStringRGBA(color);

    /// <summary>"&lt;color=#RRGGBBAA&gt;" + text + "&lt;/color&gt;".</summary>
    public static string FormatWithColor(string? text, Color color) => "<color=#" + GetColorString(color) + ">" + text + "</color>";

    /// <summary>
    /// Appends (after two line breaks when text is there already) a repair link for <paramref name="inventoryItem"/>
    /// around its bold bracketed name in its quality colour, then its durability ("0.#", negative as 0) in grey.
    /// Nothing without builder, instance or definition.
    /// </summary>
    public static void AppendRepairItemPreview(StringBuilder? builder, CharacterControl? owner, InventoryItem? inventoryItem)
    {
        var item = inventoryItem != null ? inventoryItem.Item : null;
        if (builder == null || item == null) return;
        if (builder.Length > 0) builder.Append("\n\n");
        builder.Append("<link=\"").Append(LinkHelper.GetRepairLink(owner, inventoryItem)).Append("\">")
            .Append(FormatWithColor("<b>[" + item.DisplayName + "]</b>", GetItemColor(inventoryItem)))
            .Append("</link>");
        float pct = MathF.Max(inventoryItem!.DurabilityPct, 0f);
        builder.Append(FormatWithColor(" " + pct.ToString("0.#", CultureInfo.InvariantCulture) + "%", NoteColor));
    }

    /// <summary>
    /// Appends "\n" and, in grey, the time <paramref name="statusEffect"/> has left on <paramref name="character"/>
    /// ("1h 2m", "2m 5s", "1s" rounded up) + " remaining". Nothing without builder, character, effect or effects hub,
    /// without an end time, or when the end is not after now.
    /// </summary>
    public static void AppendEffectRemainingTime(StringBuilder? builder, CharacterControl? character, CharacterStatusEffect? statusEffect)
    {
        if (builder == null || character == null || statusEffect == null) return;
        var effects = EffectsManager.Instance;
        if (effects == null || !effects.TryGetStatusEffectEndTime(character, statusEffect, out float end)) return;
        float left = end - Time.time;
        if (left <= 0f) return;
        builder.Append('\n').Append(FormatWithColor(RemainingText(left) + " remaining", NoteColor));
    }

    /// <summary>"{h}h {m}m" from an hour on, "{m}m {s}s" from a minute on, else the seconds rounded up and "s".</summary>
    public static string RemainingText(float seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        if (seconds >= 3600f)
        {
            int h = (int)(seconds / 3600f);
            int m = (int)((seconds - h * 3600f) / 60f);
            return string.Format(inv, "{0}h {1}m", h, m);
        }
        if (seconds >= 60f)
        {
            int m = (int)(seconds / 60f);
            int s = (int)(seconds - m * 60f);
            return string.Format(inv, "{0}m {1}s", m, s);
        }
        return string.Format(inv, "{0}s", (int)MathF.Ceiling(seconds));
    }

    // First step of every show: the panel's object active and its controller visible with its own fade time.
    private static void ShowPanel(NotificationManager panel)
    {
        var controller = panel.Controller;
        if (controller == null) return;
        if (!controller.gameObject.activeInHierarchy) controller.gameObject.SetActive(true);
        controller.SetVisible(true, 0f);
    }

    private static void EndShow(NotificationManager panel)
    {
        panel.UpdateUI();
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
    }

    private static string QualityColorText(InventoryItem inventoryItem)
    {
        var level = LevelController.Instance;
        var table = level != null ? level.ItemQualities : ItemQualityTable.Empty;
        return table.Get(inventoryItem.Quality).Color ?? "";
    }

    /// <summary>The item's icon for <paramref name="character"/>'s gender (male without a profile); none when it does not resolve.</summary>
    public static Sprite? GetIconSprite(Item item, CharacterControl? character)
    {
        var gender = character != null && character.CharacterProfile != null ? (Gender)character.CharacterProfile.Gender : Gender.Male;
        return IconAtlas.TryGetSprite(item.GetIcon(gender), out var sprite) ? sprite : null;
    }

    private static bool Same(CharacterStatusEffect effect, CharacterStatusEffect? other)
        => other != null && (ReferenceEquals(effect, other) || string.Equals(effect.id, other.id, StringComparison.Ordinal));
}
