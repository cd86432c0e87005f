using Game.Shell;

namespace Game.Data;

/// <summary>A quality grade; its <see cref="Value"/> is what an inventory item stores as its quality.</summary>
public class ItemQuality : EntityWithId
{
    public string DisplayName = "";

    /// <summary>The grade stored in <see cref="InventoryItem.Quality"/>.</summary>
    public int Value;

    public float StealModifier = 1f;
    public float PriceModifier = 1f;
    public float StatModifier = 1f;
    public float ConsumeDurabilityModifier = 1f;

    /// <summary>Six hexadecimal digits of the grade's colour, written after "#" in rich text.</summary>
    public string Color = "FFFFFF";
}

public sealed class ItemQualityOption : MathExtensions.INumSample
{
    public ItemQuality? ItemQuality;
    public float weight;

    public float Weight
    {
        get => weight;
        set => weight = value;
    }
}

public sealed class ItemDurabilityOption : MathExtensions.INumSample
{
    public RangedFloat Durability = new(1f, 1f);
    public float weight;

    public float Weight
    {
        get => weight;
        set => weight = value;
    }
}

public sealed class ItemDropChanceOption : MathExtensions.INumSample
{
    public float Chance = 1f;
    public float weight;

    public float Weight
    {
        get => weight;
        set => weight = value;
    }
}
