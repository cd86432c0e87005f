using System.Globalization;
using System.Text;
using Engine;
using Engine.Audio;
using Game.Presentation;
using Game.Shell;

namespace Game.Data;

/// <summary>
/// The definition behind every inventory record: what the thing is, where it is worn, how it stacks,
/// what it weighs and costs, how it wears out and which icons show it.
/// </summary>
public class Item : TemplateBase, ITemplateWithPrefab
{
    /// <summary>The money item.</summary>
    public const string MoneyId = "5a1eab1e-a1a5-fade-d0c5-f01ded1abe15";

    internal const string Green = "#80FF00";
    internal const string Red = "#FF0000";

    /// <summary>The item's world object.</summary>
    public GameObject? Prefab;

    /// <summary>Placement preview when the item is built by crafting.</summary>
    public GameObject? DummyPrefab;

    /// <summary>Order in which saved objects of this definition are recreated.</summary>
    public int RestorePriority;

    public EquipmentSlot EquipmentSlot = EquipmentSlot.None;
    public ItemClass ItemClass = ItemClass.Consumable;

    /// <summary>Using the item fires <see cref="Weapon"/>.</summary>
    public bool FireWeapon;

    public bool FireWeaponActivateOnly;
    public Weapon? Weapon;
    public bool CanUseFromInventory;
    public bool CanUseWorldMap = true;
    public bool CanUseInCombat;
    public ItemUseTrigger UseTrigger = ItemUseTrigger.None;
    public CraftAnimation UseOption = CraftAnimation.Empty;
    public bool UseAtEnd;

    /// <summary>Seconds a use takes.</summary>
    public float UseDuration;

    /// <summary>What using the item does; none for an item without an effect of its own.</summary>
    public Game.Characters.TemplateExecutionBaseBehavior? Behavior;

    /// <summary>The sound played when the item is used or equipped from the inventory; none for silence.</summary>
    public AudioEvent? InventoryUseFX;

    /// <summary>Weight of one item.</summary>
    public float Weight;

    public float StealModifier = 1f;
    public bool Lootable = true;

    /// <summary>Number of visual variants.</summary>
    public int Variants;

    /// <summary>At most one stack per inventory.</summary>
    public bool Unique;

    /// <summary>Largest stack; 0 = no limit, 1 = not stackable.</summary>
    public int StackCount;

    /// <summary>Pieces in one bought stack.</summary>
    public int Quantity = 1;

    /// <summary>Quality is not drawn when the item is generated.</summary>
    public bool StaticQuality;

    /// <summary>Icon sprites by content path: each is drawn by a recipe in content/Sprites into the icon atlas.</summary>
    public string? Icon;

    /// <summary>Icon for female characters.</summary>
    public string? IconAlt;

    public string? HudIcon;
    public string? SimpleIcon;
    public CraftingTemplate? RepairRecipe;

    /// <summary>The effect played at the character picking the item up from the world.</summary>
    public ParticleFXType PickupFX;

    public bool NonDeletable;
    public int Price;
    public bool NonScrappable;

    /// <summary>Full durability; 0 or less = the item does not wear.</summary>
    public float MaxDurability = 1f;

    public int MinSellPrice;
    public int MinBuyPrice = 1;

    // ---- identity and placement -----------------------------------------------------------

    public virtual GameObject? GameObjectPrefab => Prefab;

    public virtual string ID
    {
        get => id;
        set => id = value;
    }

    // ---- tests ----------------------------------------------------------------------------

    public bool HasDurability => MaxDurability > 0f;

    public bool HasQuality => MaxDurability > 0f;

    public bool IsMoney => ItemClass == ItemClass.Money;

    // ---- prices ---------------------------------------------------------------------------

    /// <summary>What a merchant asks: Price × the level's price scale, at least <see cref="MinBuyPrice"/>.</summary>
    public int BuyPrice => BuyPriceAt(ItemContext.Current.PriceScale);

    /// <summary>What a merchant pays: Price × min(price scale, sell cap), at least <see cref="MinSellPrice"/>.</summary>
    public int ConstantSellPrice => ConstantSellPriceAt(ItemContext.Current.PriceScale, ItemContext.Current.MerchantSellPrice);

    public int BuyPriceAt(float priceScale)
        => MathExtensions.TruncateToInt(MathF.Max(Price * priceScale, MinBuyPrice));

    public int ConstantSellPriceAt(float priceScale, float merchantSellPrice)
        => MathExtensions.TruncateToInt(MathF.Max(Price * MathF.Min(priceScale, merchantSellPrice), MinSellPrice));

    /// <summary>Durability / MaxDurability clamped to 0..1 for an item that wears, else 1.</summary>
    public float DurabilityFactor(InventoryItem item)
        => HasDurability ? Maths.Clamp01(item.Durability / MaxDurability) : 1f;

    /// <summary>What a merchant pays for the stack of this definition.</summary>
    public int SellPricePerStack(InventoryItem item)
        => MathExtensions.TruncateToInt(Math.Max(ConstantSellPrice, 0) * DurabilityFactor(item) * ItemContext.Current.SellPriceModifier);

    /// <summary>What a merchant asks for the stack of this definition.</summary>
    public int BuyPricePerStack(InventoryItem item)
        => MathExtensions.TruncateToInt(Math.Max(BuyPrice, 1) * DurabilityFactor(item) * ItemContext.Current.BuyPriceModifier);

    // ---- inventory records ----------------------------------------------------------------

    /// <summary>A new stack of this definition with <paramref name="count"/> items (new instance id, other fields default).</summary>
    public InventoryItem ToInventory(int count) => new() { Id = id, Count = count };

    public InventoryItem ToInventoryWithQuality(int count, int quality) => new() { Id = id, Count = count, Quality = quality };

    /// <summary>A stack of <see cref="Quantity"/> items, or 1 when that is 1 or less.</summary>
    public InventoryItem ToInventoryWithDefaultQuantity() => ToInventory(Quantity > 1 ? Quantity : 1);

    public NPCInventoryItem ToNPCInventory(bool lootable, int count)
    {
        var item = new NPCInventoryItem { Id = id, Count = count };
        item.IsLootable = lootable;
        return item;
    }

    // ---- icons ----------------------------------------------------------------------------

    /// <summary>For a female character the alternative icon when set; <see cref="Icon"/> otherwise.</summary>
    public string? GetIcon(Gender gender)
        => gender == Gender.Female && !string.IsNullOrEmpty(IconAlt) ? IconAlt : Icon;

    public string? GetSimpleHudIcon(Gender gender)
        => !string.IsNullOrEmpty(SimpleIcon) ? SimpleIcon : GetIcon(gender);

    // ---- tooltip --------------------------------------------------------------------------

    /// <summary>The rich-text tooltip of an instance of this definition (<paramref name="item"/> may be absent).</summary>
    public virtual string GetDescriptionDynamic(InventoryItem? item)
    {
        var sb = new StringBuilder();
        AppendItemLines(sb, item);
        return sb.ToString();
    }

    /// <summary>The grade an item shows; grade 0 (or a neutral stand-in) when its own grade is unknown.</summary>
    protected static ItemQuality QualityOf(InventoryItem item) => ItemContext.Current.Qualities.Get(item.Quality);

    /// <summary>The lines every item tooltip ends with: variant, durability, weight, quality, price, description.</summary>
    protected void AppendItemLines(StringBuilder sb, InventoryItem? item)
    {
        bool valid = item != null && item.IsValid;
        if (valid && Variants > 0)
            sb.Append("Variant <color=").Append(Green).Append(">#").Append(Inv(item!.Variant + 1)).Append("</color>\n");

        if (MaxDurability > 0f && valid)
        {
            bool broken = item!.Durability <= 0f;
            sb.Append("Durability: <color=").Append(broken ? Red : Green).Append('>');
            if (broken) sb.Append("Broken");
            else sb.Append(Inv(InventoryItem.DurabilityPercent(item.Durability, MaxDurability))).Append('%');
            if (item.Quality < 0) sb.Append(" (Unrepairable)");
            sb.Append("</color>\n");
        }

        ItemQuality? q = item != null ? QualityOf(item) : null;
        if (item != null)
        {
            float weight = Weight * item.Count;
            if (weight > 0f) sb.Append("Weight: ").Append(weight.ToString("N2", CultureInfo.InvariantCulture)).Append('\n');
            sb.Append("Quality: <b><color=#").Append(q!.Color).Append('>').Append(q.DisplayName).Append("</color></b>\n");
        }

        bool merchant = item is MerchantInventoryItem;
        int price = item == null ? ConstantSellPrice : merchant ? BuyPricePerStack(item) : SellPricePerStack(item);
        if (price <= 0) sb.Append("Not for sale\n");
        else
        {
            float shown = price * (q?.PriceModifier ?? 1f);
            sb.Append(merchant ? "Buy price: " : "Sell price: ").Append(MathExtensions.FormatNumberToString(shown)).Append('\n');
        }

        if (!string.IsNullOrEmpty(Description)) sb.Append('\n').Append(Description).Append('\n');
    }

    /// <summary>A plain number in the invariant culture.</summary>
    internal static string Inv(float value) => value.ToString(CultureInfo.InvariantCulture);

    internal static string Inv(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A shown stat as a plain invariant number, rounded to 2 decimals first so float noise (16.500002,
    /// 19.999998) never reaches the player.
    /// </summary>
    internal static string Num(float value) => Inv(MathExtensions.Round(value, 2));

    /// <summary>A shown stat truncated to a whole number with digit grouping, after the same noise rounding.</summary>
    internal static string Whole(float value) => MathExtensions.FormatNumberToString(MathExtensions.Round(value, 3));
}
