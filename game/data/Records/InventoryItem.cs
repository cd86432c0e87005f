using Engine;

namespace Game.Data;

/// <summary>The part of every saved item record that names its definition.</summary>
public abstract class SerializedItem
{
    /// <summary>Id of the item's definition in the template table.</summary>
    public string Id = "";
}

/// <summary>
/// One stack of items wherever it lies (inventory, equipment, container, saved place, merchant stock, NPC
/// loadout), naming its definition by id. Records are shared by reference between the lists and maps that
/// hold them; <see cref="Copy"/> makes a new stack with its own identity.
/// </summary>
/// <remarks>
/// A stack whose definition has gone from the content (removed since the save) answers every test with
/// false and every value with 0; nothing here throws for it. Identity is <see cref="InstanceId"/>: two
/// references are equal when their instance ids are, and the plain hash follows the same id. What the
/// save's integrity hash covers is <see cref="GetHashCodeWithVersion"/>.
/// </remarks>
public class InventoryItem : SerializedItem, IEquatable<InventoryItem>
{
    /// <summary>Non-zero: the stack is not lootable.</summary>
    public int LootDisable;

    /// <summary>Merchant stock bookkeeping.</summary>
    public int StockCount;

    /// <summary>Merchant stock bookkeeping.</summary>
    public float StockDay;

    /// <summary>Number of items in the stack.</summary>
    public int Count;

    /// <summary>1 when the player marked the stack as a favourite.</summary>
    public int Favorite;

    /// <summary>Rounds or uses loaded into the item (for a weapon: rounds in its clip).</summary>
    public int Charges;

    /// <summary>Identity of this stack.</summary>
    public string InstanceId = Ids.NewGuid();

    /// <summary>Chosen visual variant; -1 = none chosen.</summary>
    public int Variant = -1;

    /// <summary>Current durability, compared with the definition's maximum (1 = new; generated NPC gear may reach 2).</summary>
    public float Durability = 1f;

    /// <summary>Times repaired.</summary>
    public int RepairCount;

    /// <summary>Quality grade value; below 0 = cannot be repaired.</summary>
    public int Quality;

    /// <summary>Saved only.</summary>
    public int CatalogId;

    /// <summary>Definition id of the ammunition loaded (<see cref="Charges"/> of it).</summary>
    public string ChargeId = "";

    private TemplateBase? itemCache;

    // ---- definition access ----------------------------------------------------------------

    /// <summary>The id is not empty (no lookup).</summary>
    public bool IsValid => !string.IsNullOrEmpty(Id);

    /// <summary>
    /// The definition as an <see cref="Data.Item"/>: looked up once in the current template table and kept;
    /// a miss is not kept and is looked up again next time.
    /// </summary>
    public Item? Item
    {
        get
        {
            if (itemCache == null && IsValid) itemCache = GameTables.Current?.TemplateData.Find(Id);
            return itemCache as Item;
        }
    }

    /// <summary>The definition when it is a weapon (looked up afresh each time).</summary>
    public Weapon? Weapon => GameTables.FindTemplate<Weapon>(Id);

    /// <summary>The definition when it is an armour (looked up afresh each time).</summary>
    public Armor? Armor => GameTables.FindTemplate<Armor>(Id);

    /// <summary>The loaded ammunition's definition; setting it stores its id, or "" for none.</summary>
    public Item? Charge
    {
        get => string.IsNullOrEmpty(ChargeId) ? null : GameTables.FindTemplate<Item>(ChargeId);
        set => ChargeId = value?.id ?? "";
    }

    // ---- tests ----------------------------------------------------------------------------

    public bool IsStackable => Item is { StackCount: not 1 };

    public bool IsMoney => Item is { IsMoney: true };

    public bool IsWeapon => Item is { ItemClass: ItemClass.Weapon };

    public bool IsConsumable => Item is { ItemClass: ItemClass.Consumable };

    public bool IsArmor => Item is { ItemClass: ItemClass.Armor };

    public bool IsAmmo => Item is { ItemClass: ItemClass.Ammo };

    public bool IsUsable => Item is { CanUseFromInventory: true };

    public bool IsEquipable
        => IsWeapon || IsArmor
        || Item is { EquipmentSlot: EquipmentSlot.FirstAid or EquipmentSlot.Utility or EquipmentSlot.Food or EquipmentSlot.Melee_Weapon };

    public bool IsDeletable => Item is { NonDeletable: false };

    public bool IsBroken => Item is { HasDurability: true } && Durability <= 0f;

    public bool IsLootable
    {
        get => LootDisable == 0;
        set => LootDisable = value ? 0 : 1;
    }

    // ---- values ---------------------------------------------------------------------------

    /// <summary>The definition's weight × <see cref="Count"/>; 0 without a definition.</summary>
    public float Weight => Item is { } d ? d.Weight * Count : 0f;

    /// <summary>Durability as a percentage of the maximum, two decimals; 0 when negative or without a definition that wears.</summary>
    public float DurabilityPct => Item is { HasDurability: true } d ? DurabilityPercent(Durability, d.MaxDurability) : 0f;

    /// <summary>What a merchant pays for the stack; 0 without a definition.</summary>
    public int SellPricePerStack => Item is { } d ? d.SellPricePerStack(this) : 0;

    /// <summary>What a merchant asks for the stack; 0 without a definition.</summary>
    public int BuyPricePerStack => Item is { } d ? d.BuyPricePerStack(this) : 0;

    /// <summary>The stack's sell price divided by the definition's quantity (at least 1).</summary>
    public float SellPricePerItem => Item is { } d ? (float)SellPricePerStack / Math.Max(d.Quantity, 1) : 0f;

    /// <summary>The stack's buy price divided by the definition's quantity (at least 1).</summary>
    public float BuyPricePerItem => Item is { } d ? (float)BuyPricePerStack / Math.Max(d.Quantity, 1) : 0f;

    internal static float DurabilityPercent(float durability, float maxDurability)
    {
        if (!(maxDurability > 0f)) return 0f;
        double pct = Math.Round((double)durability / maxDurability * 100.0, 2, MidpointRounding.ToEven);
        return pct < 0 || double.IsNaN(pct) ? 0f : (float)pct;
    }

    /// <summary>Repairs texts a damaged record lost: a missing instance id becomes a new one, the others "".</summary>
    public void EnsureDefaults()
    {
        Id ??= "";
        if (string.IsNullOrEmpty(InstanceId)) InstanceId = Ids.NewGuid();
        ChargeId ??= "";
    }

    // ---- copies ---------------------------------------------------------------------------

    /// <summary>A deep copy of every saved field (never the definition cache) with a new instance id; the copy of any kind is a plain item.</summary>
    public InventoryItem Copy() => CopyAs<InventoryItem>();

    /// <summary>The same as <see cref="Copy"/>, read back as merchant stock.</summary>
    public MerchantInventoryItem CopyAsMerchantItem() => CopyAs<MerchantInventoryItem>();

    private T CopyAs<T>() where T : InventoryItem
    {
        var copy = SavedRecords.FromJson<T>(SavedRecords.ToJson(this));
        copy.InstanceId = Ids.NewGuid();
        return copy;
    }

    // ---- identity -------------------------------------------------------------------------

    public bool Equals(InventoryItem? other)
        => other is not null && string.Equals(InstanceId, other.InstanceId, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is InventoryItem other && Equals(other);

    /// <summary>By <see cref="InstanceId"/>, like equality (stable text hash; a missing id counts as "").</summary>
    public override int GetHashCode() => SaveHash.Of(InstanceId);

    public static bool operator ==(InventoryItem? a, InventoryItem? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(InventoryItem? a, InventoryItem? b) => !(a == b);
}

/// <summary>A stack in an NPC's loadout.</summary>
public class NPCInventoryItem : InventoryItem
{
    /// <summary>Caps what looting the NPC yields when above 0.</summary>
    public int MaxCount;
}

/// <summary>Stock offered by a merchant; tooltips show buy prices for it.</summary>
public class MerchantInventoryItem : InventoryItem
{
}

/// <summary>Operations on lists of item records.</summary>
public static class InventoryExtensions
{
    /// <summary>
    /// Merges <paramref name="item"/> into <paramref name="items"/>: the first stackable entry of the very same
    /// definition takes its count (and, for an NPC stack with a cap, a larger cap) and is returned; when none
    /// matches the item is inserted at the front and returned. No stack-size limit is applied here.
    /// </summary>
    public static InventoryItem AddStack(this InventoryItem item, List<InventoryItem> items)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(items);
        var definition = item.Item;
        if (definition != null)
        {
            foreach (var entry in items)
            {
                if (entry == null || !ReferenceEquals(entry.Item, definition) || !entry.IsStackable) continue;
                entry.Count += item.Count;
                if (entry is NPCInventoryItem { MaxCount: > 0 } npc) npc.MaxCount += item.Count;
                return entry;
            }
        }
        items.Insert(0, item);
        return item;
    }
}
