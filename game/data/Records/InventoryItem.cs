using Engine;

namespace Game.Data;

/// <summary>
/// One stack of items wherever it lies, naming its definition by id. Only what item definitions need so
/// far; the saved-records issue completes this record (saved field order, charges, repair count,
/// favourites, stock fields, copies, equality and the integrity hash).
/// </summary>
/// <remarks>
/// A stack whose definition has gone from the content (removed since the save) answers every test with
/// false and every value with 0; nothing here throws for it.
/// </remarks>
public class InventoryItem
{
    /// <summary>Id of the item's definition in the template table.</summary>
    public string Id = "";

    /// <summary>Non-zero: the stack is not lootable.</summary>
    public int LootDisable;

    public int Count;

    /// <summary>Identity of this stack.</summary>
    public string InstanceId = Ids.NewGuid();

    /// <summary>Chosen visual variant; -1 = none chosen.</summary>
    public int Variant = -1;

    /// <summary>Current durability, compared with the definition's maximum (1 = new).</summary>
    public float Durability = 1f;

    /// <summary>Quality grade value; below 0 = cannot be repaired.</summary>
    public int Quality;

    private TemplateBase? itemCache;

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

    public bool IsMoney => Item is { IsMoney: true };

    public bool IsBroken => Item is { HasDurability: true } && Durability <= 0f;

    public bool IsLootable
    {
        get => LootDisable == 0;
        set => LootDisable = value ? 0 : 1;
    }

    /// <summary>The definition's weight × <see cref="Count"/>; 0 without a definition.</summary>
    public float Weight => Item is { } d ? d.Weight * Count : 0f;

    /// <summary>Durability as a percentage of the maximum, two decimals; 0 when negative or without a definition that wears.</summary>
    public float DurabilityPct => Item is { HasDurability: true } d ? DurabilityPercent(Durability, d.MaxDurability) : 0f;

    /// <summary>What a merchant pays for the stack; 0 without a definition.</summary>
    public int SellPricePerStack => Item is { } d ? d.SellPricePerStack(this) : 0;

    /// <summary>What a merchant asks for the stack; 0 without a definition.</summary>
    public int BuyPricePerStack => Item is { } d ? d.BuyPricePerStack(this) : 0;

    internal static float DurabilityPercent(float durability, float maxDurability)
    {
        if (!(maxDurability > 0f)) return 0f;
        double pct = Math.Round((double)durability / maxDurability * 100.0, 2, MidpointRounding.ToEven);
        return pct < 0 || double.IsNaN(pct) ? 0f : (float)pct;
    }
}

/// <summary>A stack in an NPC's loadout. Completed by the saved-records issue.</summary>
public class NPCInventoryItem : InventoryItem
{
    /// <summary>Caps what looting the NPC yields when above 0.</summary>
    public int MaxCount;
}

/// <summary>Stock offered by a merchant; tooltips show buy prices for it.</summary>
public class MerchantInventoryItem : InventoryItem
{
}
