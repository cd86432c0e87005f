namespace Game.Data;

/// <summary>An item a market section sells and the rules it is stocked by.</summary>
public sealed class MerchantItemDefinition
{
    public Item? Item;
    public MarketItemTemplate? MarketItemTemplate;
}
