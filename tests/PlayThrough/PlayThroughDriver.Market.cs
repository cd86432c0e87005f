using Engine;
using Game.Screens;
using Game.Shell;
using Game.World;

namespace Hollowmark.PlayThrough;

// Trading at a merchant's market: its trade button, the Buy and Sell tabs, a section, an item cell and the action
// bar, all by clicks on the screen; Esc leaves.
public sealed partial class PlayThroughDriver
{
    public const string MarketScreen = MarketScreenLayout.CanvasName;
    public const string MarketBuyTab = MarketScreen + "/Top/Buy";
    public const string MarketSellTab = MarketScreen + "/Top/Sell";
    public const string MarketAction = MarketScreen + "/Trade/ActionBar/Action";
    public const string MarketBuyMany = MarketScreen + "/Trade/Many/BuyMany";

    private static MarketController Market => MarketController.Instance ?? throw new PlayThroughFailure("no market screen");

    /// <summary>The nearest merchant's trade volume (one that opens the market screen), or none.</summary>
    public static MerchantTrigger? NearestTradeVolume()
        => Nearest<MerchantTrigger>(t => t.GameObjectTriggerTemplate is { TriggerType: Game.Data.GameTriggerType.Trade } && t.Target is { IsDead: false });

    /// <summary>Walks to the merchant of <paramref name="trade"/> and presses its trade button; true once the market is up.</summary>
    public bool OpenMarket(MerchantTrigger trade)
    {
        Note($"trade with {trade.GetDisplayName()} at {trade.transform.position}");
        if (!PressContextButton(trade, 1.2f)) return false;
        if (!Until(() => Level.GameStatus == GameStatus.Market && Market.gameObject.activeInHierarchy, 120)) return false;
        Frames(5);
        Done("market");
        return true;
    }

    /// <summary>The Buy or Sell tab, then the section named <paramref name="section"/>, each by a click; waits for the list to fill.</summary>
    public void MarketSection(MarketType mode, string section)
    {
        Click(rt.Ui.Find(mode == MarketType.Buy ? MarketBuyTab : MarketSellTab));
        Frames(3);
        var cell = Enumerable.Range(0, Market.SectionContainer!.childCount).Select(i => Market.SectionContainer.GetChild(i).GetComponent<MarketSectionController>())
            .FirstOrDefault(s => s != null && s.Section != null && s.Section.Name == section);
        if (cell == null)
            Fail($"no section '{section}' in {mode}, only: " + string.Join(", ", Enumerable.Range(0, Market.SectionContainer.childCount)
                .Select(i => Market.SectionContainer.GetChild(i).GetComponent<MarketSectionController>()?.Section?.Name)));
        Click(cell!.gameObject);
        Require(() => !Market.IsFilling, 600, $"the section '{section}' did not fill");
        Frames(2);
    }

    /// <summary>Clicks the item cell of the template <paramref name="itemId"/>.</summary>
    public MarketItemController MarketSelect(string itemId)
    {
        MarketItemController? cell = null;
        for (int i = 0; i < Market.ItemsContainer!.childCount && cell == null; i++)
        {
            var c = Market.ItemsContainer.GetChild(i).GetComponent<MarketItemController>();
            if (c != null && c.Item != null && c.Item.id == itemId) cell = c;
        }
        if (cell == null) Fail($"no item cell of {itemId}");
        Click(cell!.gameObject);
        Frames(2);
        return cell;
    }

    /// <summary>Esc, and waits for play to go on.</summary>
    public void LeaveMarketByEsc()
    {
        Tap(Key.Escape, 2);
        Require(() => Level.GameStatus == GameStatus.Playing, 300, "Esc did not leave the market");
        Done("marketEsc");
    }
}
