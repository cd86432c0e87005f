using Engine;
using Game.Characters;
using Game.Data;

namespace Game.Tests.Data;

/// <summary>
/// What the shipped items fetch in barter. Selling is capped at a small share of the price, so a cheap item without
/// a minimum sell price would be worth nothing, and an offer made of it would read 0.00.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class ShippedPriceTests
{
    private const string Cloth = "3adff2c8-85e5-4d71-9180-57f068faa072";
    private const string ScrapMetal = "893267e4-34e8-4f17-ad6e-ba6f16aff152";

    [Fact]
    public void Every_shipped_item_with_a_price_sells_for_at_least_one_at_the_merchant_cap()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var tables = GameTables.LoadCurrent();
        var priced = tables.TemplateData.Values.OfType<Item>().Where(i => i.Price > 0).ToList();
        Assert.Contains(priced, i => i.IsMoney);
        // the cheapest day a merchant can have still sells at the cap: the cap decides
        var worthless = priced.Where(i => i.ConstantSellPriceAt(0.5f, ItemContext.DefaultMerchantSellPrice) < 1)
            .Select(i => $"{i.DisplayName} (price {i.Price})").ToList();
        Assert.True(worthless.Count == 0, "sell for nothing: " + string.Join(", ", worthless));
    }

    public static TheoryData<string, int, float> Offers => new()
    {
        { Item.MoneyId, 25, 25f },   // a token is worth a token
        { Cloth, 10, 10f },
        { ScrapMetal, 4, 4f },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void Offered_scrip_and_salvage_are_valued_above_zero(string id, int count, float value)
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        GameTables.LoadCurrent();
        try
        {
            ItemContext.Current = new ItemContext { Qualities = ItemQualityTable.FromContent() };
            var stack = GameTables.FindTemplate<Item>(id)!.ToInventory(count);
            Assert.Equal(value, stack.CalculateSellPrice(), 3);
            Assert.True(stack.CalculateBuyPrice() >= stack.CalculateSellPrice(), "a merchant would buy it back for less than it asks");
        }
        finally
        {
            ItemContext.Current = new ItemContext();
            GameTables.Current = null;
        }
    }
}
