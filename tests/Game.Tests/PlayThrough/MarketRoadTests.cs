using Engine;
using Game.Characters;
using Game.Data;
using Game.Screens;
using Game.Shell;
using Hollowmark.PlayThrough;

namespace Game.Tests.PlayThrough;

/// <summary>
/// The market on the real main scene, by clicks and keys only: from the menu into the camp, to the trader and her
/// trade button, ten boxes of 9mm rounds bought at once, the spare knife sold, out by Esc; in again, and out by itself
/// when a raider starts a fight nearby.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class MarketRoadTests
{
    private const string Rounds = "133c1e51-70a3-439a-87ad-40fb37b2a03e";
    private const string Knife = "8a4fe16c-dad1-4a69-b3cd-087b5e6e83b6";   // the spare knife a new character carries

    [Fact]
    public void At_the_camp_trader_the_player_buys_ten_boxes_of_rounds_sells_the_spare_knife_and_leaves_by_Esc_and_by_a_fight()
    {
        var options = TestOptions.Default;
        options.Seed = 2234;
        using var rt = EngineRuntime.CreateHeadless(options);
        var driver = new PlayThroughDriver(rt);
        try
        {
            driver.StartToMenu();
            driver.PressPlay();
            var trade = PlayThroughDriver.NearestTradeVolume() ?? throw new PlayThroughFailure("no trader in the camp");
            Assert.True(driver.OpenMarket(trade), "the trade button did not open the market");
            var market = MarketController.Instance!;
            Assert.Same(trade.Target, market.Merchant);
            Assert.True(PlayThroughDriver.Player.Flags.IsTrading);
            var inventory = PlayThroughDriver.Player.Inventory!;
            int money = market.MoneyCount, rounds = inventory.GetTotalCount(Rounds);

            // ten boxes of twenty at once, after the confirmation
            driver.MarketSection(MarketType.Buy, "Ammunition");
            var cell = driver.MarketSelect(Rounds);
            int price = MarketController.BuyPriceOfOne(cell.InventoryItem!);
            driver.Click(rt.Ui.Find(PlayThroughDriver.MarketBuyMany));
            driver.Frames(5);
            driver.Click(rt.Ui.Find(PlayThroughDriver.OkButton));
            driver.Frames(5);
            Assert.Equal(rounds + 200, inventory.GetTotalCount(Rounds));
            Assert.Equal(money - 10 * price, market.MoneyCount);

            // the spare knife sold from the odds and ends by the action bar
            money = market.MoneyCount;
            driver.MarketSection(MarketType.Sell, nameof(ItemClass.Miscellaneous));
            var knife = driver.MarketSelect(Knife);
            int paid = MarketController.SalePayment(knife.InventoryItem!, 1);
            driver.Click(rt.Ui.Find(PlayThroughDriver.MarketAction));
            driver.Frames(30);
            Assert.Equal(0, inventory.GetTotalCount(Knife));
            Assert.Equal(money + paid, market.MoneyCount);
            Assert.DoesNotContain(Enumerable.Range(0, market.ItemsContainer!.childCount), i => market.ItemsContainer.GetChild(i).GetComponent<MarketItemController>()!.Item!.id == Knife);

            driver.LeaveMarketByEsc();
            Assert.False(PlayThroughDriver.Player.Flags.IsTrading);
            Assert.False(market.gameObject.activeInHierarchy);

            // in again; a raider comes round the corner and shoots: the market ends on its own
            Assert.True(driver.OpenMarket(trade));
            var raider = driver.Hostiles().Where(h => h.CharacterTemplate?.id == Data.ShippedIds.RaiderKind).OrderBy(h => (h.transform.position - trade.transform.position).sqrMagnitude).FirstOrDefault()
                ?? throw new PlayThroughFailure("no raider left in the camp");
            var player = PlayThroughDriver.Player;
            // 3 m to the player's left, where it has a clear line to the player
            var beside = player.transform.position - player.transform.right * 3f;
            raider.Warp(beside);
            raider.transform.rotation = Quaternion.LookRotation(player.transform.position - beside, Vector3.up);
            Assert.True(driver.Until(() => player.IsInCombat || trade.Target!.IsInCombat, 60 * 30), $"the raider started no fight ({raider.CharacterTemplate?.DisplayName}, mode {raider.AiControl?.AIMode}, relaxed {raider.IsRelaxed}, target {raider.Target?.name}, giving up {raider.IsGivingUp}, surrendered {raider.Flags.IsSurrendered}, weapon {raider.Weapon?.name}, dead {raider.IsDead}, hostiles {driver.Hostiles().Count})");
            Assert.True(driver.Until(() => PlayThroughDriver.Level.GameStatus == GameStatus.Playing, 120), "the fight did not end the market");
            Assert.False(market.gameObject.activeInHierarchy, $"the market is still up: {PlayThroughDriver.Level.GameStatus}, state {PlayThroughDriver.Level.CurrentState?.StateName}");
            Assert.False(player.Flags.IsTrading);
            Assert.Empty(driver.Stats.Faults);
        }
        finally
        {
            File.WriteAllText(Path.Combine(Path.GetTempPath(), "playthrough-market.txt"), string.Join("\n", driver.Trace) + "\n" + string.Join("\n", rt.Log.Lines.Select(l => $"{l.Frame} {l.Type} {l.Text}")));
        }
    }
}
