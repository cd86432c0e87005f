using System.Globalization;
using Engine;
using Game.Characters;
using Game.Data;

namespace Game.Hud;

/// <summary>
/// The link ids rich text uses inside a link tag, by which a click on the text finds what it names: "i:" an item
/// definition, "inv:" an item instance, "invr:" the repair of an item instance (optionally the owner's instance number
/// and '|' first), "se:" a status effect.
/// </summary>
public static class LinkHelper
{
    public const string Item = "i:";
    public const string InvenotryItem = "inv:";
    public const string InventoryItemRepair = "invr:";
    public const string StatusEffect = "se:";
    public const char RepairOwnerSeparator = '|';

    /// <summary>"se:" + the id of a status effect, "i:" + the id of an item definition; empty for anything else or none.</summary>
    public static string GetLink(IContentDefinition? definition) => definition switch
    {
        CharacterStatusEffect effect => StatusEffect + effect.id,
        Game.Data.Item item => Item + item.id,
        _ => "",
    };

    /// <summary>"inv:" + the instance id; empty without item.</summary>
    public static string GetLink(InventoryItem? inventoryItem) => inventoryItem == null ? "" : InvenotryItem + inventoryItem.InstanceId;

    /// <summary>"invr:" + the instance id; empty without item.</summary>
    public static string GetRepairLink(InventoryItem? inventoryItem) => inventoryItem == null ? "" : InventoryItemRepair + inventoryItem.InstanceId;

    /// <summary>"invr:" + the owner's instance number + '|' + the instance id; the one-argument form without owner; empty without item.</summary>
    public static string GetRepairLink(CharacterControl? owner, InventoryItem? inventoryItem)
    {
        if (inventoryItem == null) return "";
        if (owner == null) return GetRepairLink(inventoryItem);
        return InventoryItemRepair + owner.InstanceID.ToString(CultureInfo.InvariantCulture) + RepairOwnerSeparator + inventoryItem.InstanceId;
    }

    /// <summary>The kind and payload of a link id; the prefixes are tried as "se:", "i:", "inv:", "invr:"; anything else is <see cref="LinkType.None"/>.</summary>
    public static LinkInfo ParseLink(string? text)
    {
        if (string.IsNullOrEmpty(text)) return new LinkInfo(LinkType.None, "");
        if (text.StartsWith(StatusEffect, StringComparison.Ordinal)) return new LinkInfo(LinkType.StatusEffect, text[StatusEffect.Length..]);
        if (text.StartsWith(Item, StringComparison.Ordinal)) return new LinkInfo(LinkType.Item, text[Item.Length..]);
        if (text.StartsWith(InvenotryItem, StringComparison.Ordinal)) return new LinkInfo(LinkType.InventoryItem, text[InvenotryItem.Length..]);
        if (text.StartsWith(InventoryItemRepair, StringComparison.Ordinal)) return new LinkInfo(LinkType.InventoryItemRepair, text[InventoryItemRepair.Length..]);
        return new LinkInfo(LinkType.None, "");
    }
}
