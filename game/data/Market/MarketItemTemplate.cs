namespace Game.Data;

/// <summary>How a merchant stocks an item: how many (weighted), the chance it is in stock, how often it restocks and its wear.</summary>
public class MarketItemTemplate : TemplateBase
{
    public List<WeightedValue<float>> StockCount = new();
    public RangedFloat Chance = new(1f, 1f);
    public RangedFloat RestockDays = new(1f, 1f);
    public RangedFloat DurabilityRange = new(1f, 1f);
}
