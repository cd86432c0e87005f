/*
 * Starts the burnt outpost in a headless runtime and checks that its gunsmith stands there among
 * ferals, is not hostile to the player and sells from his own market. The level is run first, then
 * a driver opens the market through the smith's trade trigger, picks a section and leaves again.
 */
using Engine;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Screens;
using Game.Shell;
using Game.World;
using Hollowmark.PlayThrough;

namespace Game.Tests.WorldTests;

/// <summary>The ash wastes' burnt outpost: ferals inside, and its gunsmith by the entrance with a market of his own.</summary>
[Collection(RuntimeCollection.Name)]
public class OutpostGunsmithTests
{
    private const string AshWastes = "7c7bb891-08bd-4011-843d-72f7c508b0a5";
    private const string BurntOutpost = "dd9d068b-e411-4882-ae52-332fd82481d2";
    private const string Gunsmith = "d41f7c2e-9a58-4b63-8e07-5c2b1a9f3e74";
    private const string Feral = "8bcbceb7-e8ac-4515-b41d-74bd299633bb";

    [Fact]
    public void The_gunsmith_stands_in_the_burnt_outpost_at_peace_with_the_player_and_his_trade_button_opens_his_market()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var level = HideoutPlay.Run(rt, AshWastes, BurntOutpost, 4601);
        var spawned = HideoutPlay.Spawned(level);
        // Fails on no match as well as on two, and gives the instance that the later checks
        // compare against.
        var smith = Assert.Single(spawned, c => c.CharacterTemplate?.id == Gunsmith);
        Assert.Contains(spawned, c => c.CharacterTemplate?.id == Feral);
        var player = level.Player!;
        Assert.NotEqual(UnitRelation.Hostle, FactionManager.Instance!.GetTeamRelation(player, smith));

        var driver = new PlayThroughDriver(rt);
        // Filtered by target and type, because Single throws unless exactly one active trigger is
        // left.
        var trade = Objects.FindAll<MerchantTrigger>(includeInactive: false)
            .Single(t => t.Target == smith && t.GameObjectTriggerTemplate!.TriggerType == GameTriggerType.Trade);
        Assert.True(driver.OpenMarket(trade), "the gunsmith's trade button did not open the market");
        var market = MarketController.Instance!;
        Assert.Same(smith, market.Merchant);
        // Compares references, so it relies on Content.Load returning the same loaded list again.
        Assert.Same(Content.Load<MarketSectionsList>("Markets/Gunsmith"), market.MarketSections);
        // The section is chosen before the rows are read, since the rows are the children of
        // ItemsContainer.
        driver.MarketSection(MarketType.Buy, "Guns");
        Assert.Contains(Enumerable.Range(0, market.ItemsContainer!.childCount),
            i => market.ItemsContainer.GetChild(i).GetComponent<MarketItemController>()!.Item!.DisplayName == "Pump Shotgun");
        driver.LeaveMarketByEsc();
        Assert.False(market.gameObject.activeInHierarchy);
        Assert.Empty(driver.Stats.Faults);
    }
}
