using Engine;

namespace Game.Data;

/// <summary>
/// What prices and tooltips read from the running game: the level's price scale (set by the merchant
/// being visited), the tuning record's sell-price cap, the player's price modifiers and the level's
/// quality grades. Defaults stand for "no level": scale 1, modifiers 1, the tuning default cap, no grades.
/// The level controller replaces <see cref="Current"/> (or sets its fields) as these change.
/// </summary>
public sealed class ItemContext
{
    /// <summary>The tuning record's default cap of the sell-price scale.</summary>
    public const float DefaultMerchantSellPrice = 0.15f;

    private static ItemContext s_current = new();

    static ItemContext()
    {
        StaticState.Register(() => s_current = new ItemContext());
    }

    public static ItemContext Current
    {
        get => s_current;
        set => s_current = value ?? new ItemContext();
    }

    /// <summary>The level state's price factor for trading; 1 without a level.</summary>
    public float PriceScale = 1f;

    /// <summary>The cap of the sell-price scale from the tuning record.</summary>
    public float MerchantSellPrice = DefaultMerchantSellPrice;

    /// <summary>The player character's sell-price modifier; 1 without a level and a player.</summary>
    public float SellPriceModifier = 1f;

    /// <summary>The player character's buy-price modifier; 1 without a level and a player.</summary>
    public float BuyPriceModifier = 1f;

    public ItemQualityTable Qualities = ItemQualityTable.Empty;
}
