using Engine;

namespace Game.Data;

/// <summary>One section of a merchant's goods (a content asset).</summary>
public sealed class MarketSection : EngineObject
{
    public string Name = "";
    public List<Item> Items = new();
    public List<MerchantItemDefinition> ItemDefinitions = new();
    public List<MerchantInventoryItem> MerchantItems = new();
    public List<InventoryItem> InventoryItems = new();
    public int TagHash;
    public int DefaultQuality;
}
