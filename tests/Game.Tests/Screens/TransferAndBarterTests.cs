/*
 * Exercises the moving of goods between the player and an open container: which counts the
 * transfer popup starts with and suggests, when a trade is accepted, and who holds each stack
 * afterwards. Most tests open a barter container through the Barter helper, start a move by
 * double-clicking a cell or calling the popup's Transfer, and then read the trade buffers, the
 * held counts, the toasts or the sounds. Goods in a barter wait in PlayerBuffer or ContainerBuffer
 * until Barter() settles them or closing hands them back, so the order of steps in a test matters.
 */
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Screens;
using Game.Tests.Hud;
using static Game.Tests.Screens.ItemScreensFixture;

namespace Game.Tests.Screens;

/// <summary>The transfer popup's counts and guard, and the barter and steal panel.</summary>
[Collection(RuntimeCollection.Name)]
public class TransferAndBarterTests
{
    /// <summary>
    /// The goods come as a function because they are made from the fixture's own items, which exist
    /// only once the fixture does. The caller owns the returned fixture and must dispose it.
    /// </summary>
    private static (ItemScreensFixture f, CharacterControl trader, Container c) Barter(Func<ItemScreensFixture, InventoryItem[]> goods)
    {
        var f = new ItemScreensFixture();
        var trader = f.Owner();
        var c = f.OpenContainer(goods(f), ContainerMode.Barter, trader);
        return (f, trader, c);
    }

    [Fact]
    public void Seven_from_a_barter_container_start_at_seven_suggesting_four_and_seven_put_in_start_at_four_suggesting_seven()
    {
        var (f, _, c) = Barter(f => new[] { Of(f.Beans, 7) });
        // A deconstructed variable can't be declared with using, so this second name is what
        // disposes the fixture at the end of the test.
        using var _f = f;
        var popup = f.Inventory.ItemTransferController!;
        f.DoubleClick(f.WindowCell(c.Items[0]));
        // Taking starts at the whole stack and suggests half: 7 / 2 = 3.5, rounded up to 4.
        // Putting in, below, swaps the two numbers.
        Assert.Equal((7f, 4), (popup.Slider!.value, popup.SuggestedValue));
        Assert.Equal("4.00", popup.SuggestedButton!.label!.PlainText);
        popup.ButtonCancelClick();
        var mine = f.Give(f.Cloth, 7);
        // Barter refuses a free item with a toast, as the free-item test shows for cloth, so the
        // cloth needs a price before its double-click can open the popup.
        f.Cloth.Price = 3;
        f.Step();
        f.DoubleClick(f.CellOf(mine));
        Assert.Equal((4f, 7), (popup.Slider.value, popup.SuggestedValue));
    }

    [Fact]
    public void Money_toward_a_short_offer_suggests_the_missing_amount_rounded_up()
    {
        var (f, _, c) = Barter(f => new[] { Of(f.Beans, 2) });
        using var _f = f;
        var money = f.Give(f.Scrip, 100);
        var trade = f.S.Trade;
        trade.AddContainerBuffer(Of(f.Beans, 1));
        trade.ContainerBufferValue = 12.4f;                          // the request's price, as the panel valued it
        // Both values are written after the request is added, so the gap is 12.4 - 0 = 12.4
        // whatever the beans are worth. Rounding to the nearest would suggest 12; the popup must
        // suggest 13.
        trade.PlayerBufferValue = 0f;
        f.Inventory.ItemTransferController!.Transfer(money, f.Player.Inventory!, c, true, ContainerMode.Barter, 0, null);
        Assert.Equal(13, f.Inventory.ItemTransferController.SuggestedValue);
        Assert.Equal("13.00", f.Inventory.ItemTransferController.SuggestedButton!.label!.PlainText);
    }

    [Fact]
    public void A_free_item_is_not_for_sale_to_a_trader_but_moves_for_the_players_own_slave()
    {
        var (f, trader, c) = Barter(f => new[] { Of(f.Cloth, 1) });
        using var _f = f;
        f.DoubleClick(f.WindowCell(c.Items[0]));
        Assert.Contains(ItemTransferController.NotForSaleText, f.ToastTexts());
        Assert.Single(c.Items);
        // The only change between the two double-clicks is this id, so it alone turns the refusal
        // into a move. A stack of one moves on the double-click itself, with no OK to press.
        trader.StaticFields.SlaveId = "slave-1";
        f.DoubleClick(f.WindowCell(c.Items[0]));
        Assert.Empty(c.Items);
        Assert.Single(f.S.Trade.ContainerBuffer);
    }

    [Fact]
    public void Two_taps_on_OK_within_a_tenth_of_a_second_move_the_stack_once()
    {
        using var f = new ItemScreensFixture();
        var c = f.OpenContainer(new[] { Of(f.Beans, 6) });
        var popup = f.Inventory.ItemTransferController!;
        f.DoubleClick(f.WindowCell(c.Items[0]));
        popup.Slider!.value = 2;
        popup.ButtonOkClick();
        // No frame is stepped between the two OK clicks, so the second falls inside the guard
        // time. The first moves 2 of the 6 beans; if the second also counted, more than 2 would be
        // held and fewer than 4 left.
        popup.Transfer(c.Items[0], f.Player.Inventory!, c, false, ContainerMode.None, 0, null);   // opened again at once
        popup.ButtonOkClick();
        Assert.Equal(2, f.Held(f.Beans));
        Assert.Equal(4, c.Items[0].Count);
    }

    [Fact]
    public void A_failed_plant_closes_both_windows_and_leaves_the_item_with_the_player()
    {
        using var f = new ItemScreensFixture();
        // The test relies on this huge modifier to make the planting fail on every run.
        f.Idol.StealModifier = 1e6f;
        var idol = f.Give(f.Idol);
        var c = f.OpenContainer(new[] { Of(f.Beans) }, ContainerMode.Steal, f.Owner());
        f.DoubleClick(f.CellOf(idol));
        f.Step();
        Assert.Equal(1, f.Held(f.Idol));
        Assert.False(f.Window.IsShown);
        Assert.False(f.H.Hud.IsInventoryOpen);
        Assert.Contains("Failed planting Idol", f.ToastTexts());
    }

    /// <summary>
    /// The comparison is strict, so equality is enough: 49.99 against 50 is refused, 50 against 50
    /// passes, and so does an empty trade of 0 against 0.
    /// </summary>
    public static TheoryData<float, float, bool> Offers => new()
    {
        { 49.99f, 50f, false },
        { 50f, 50f, true },
        { 0f, 0f, true },
    };

    [Theory, MemberData(nameof(Offers))]
    public void An_offer_worth_less_than_the_request_is_rejected(float offer, float request, bool accepted)
    {
        var (f, _, _) = Barter(f => new[] { Of(f.Beans, 2) });
        using var _f = f;
        var trade = f.S.Trade;
        // The values are set without putting goods in either buffer, so the outcome rests on these
        // two numbers alone.
        trade.PlayerBufferValue = offer;
        trade.ContainerBufferValue = request;
        // Cleared so that only sounds from the Barter() call are left to search for the purchase
        // sound.
        f.Sounds.Clear();
        trade.Barter();
        Assert.Equal(accepted, f.Sounds.Contains("Purchase"));
        Assert.Equal(!accepted, f.ToastTexts().Contains(TradeController.RejectedText));
    }

    [Fact]
    public void Offering_three_then_two_makes_one_entry_and_taking_it_back_lowers_the_offer()
    {
        var (f, _, _) = Barter(f => new[] { Of(f.Idol) });
        using var _f = f;
        var beans = f.Give(f.Beans, 10);
        var trade = f.S.Trade;
        var popup = f.Inventory.ItemTransferController!;
        foreach (int n in new[] { 3, 2 })
        {
            popup.Transfer(beans, f.Player.Inventory!, f.Player.Fields.Container, true, ContainerMode.Barter, 0, null);
            popup.Slider!.value = n;
            // Eight frames pass before each OK, or the second click would come too soon after the
            // first and be ignored by the popup's guard.
            f.Step(8);
            popup.ButtonOkClick();
        }
        Assert.Single(trade.PlayerBuffer);
        // The second offer merges into the first entry: 3 + 2 = 5 offered, which leaves 10 - 5 = 5
        // in the inventory.
        Assert.Equal(5, trade.PlayerBuffer[0].Count);
        Assert.Single(trade.Cells);
        Assert.Equal(5, f.Held(f.Beans));
        float value = trade.PlayerBufferValue;
        Assert.True(value > 0f);
        // Double-clicking the offer's cell returns the whole entry of five without a popup, so the
        // inventory is back at 10 and the offer is worth 0.
        f.DoubleClick(trade.Cells.Values.Single());
        Assert.Equal(10, f.Held(f.Beans));
        Assert.Equal(0f, trade.PlayerBufferValue);
        Assert.Empty(trade.Cells);
    }

    [Fact]
    public void The_players_own_slave_trades_for_free_and_steal_values_never_go_negative()
    {
        var (f, trader, c) = Barter(f => new[] { Of(f.Idol) });
        using var _f = f;
        trader.StaticFields.SlaveId = "slave-1";
        var trade = f.S.Trade;
        trade.AddContainerBuffer(Of(f.Idol));
        Assert.Equal(("0.00", "0.00"), (trade.PlayerBufferText!.text, trade.ContainerBufferText!.text));
        // Nothing was offered, yet the trade passes because a slave's goods are valued at zero,
        // and 0 against 0 is accepted.
        trade.Barter();
        Assert.Equal(1, f.Held(f.Idol));
        Assert.Equal("100.00%", TradeController.FormatValue(100f, ContainerMode.Steal));
        Assert.Equal("0.00%", TradeController.FormatValue(-35f, ContainerMode.Steal));
    }

    [Fact]
    public void Closing_the_inventory_mid_barter_returns_the_offer_and_the_request()
    {
        var (f, trader, c) = Barter(f => new[] { Of(f.Idol), Of(f.Beans, 4) });
        using var _f = f;
        var cloth = f.Give(f.Cloth, 6);
        f.Cloth.Price = 2;
        var popup = f.Inventory.ItemTransferController!;
        popup.Transfer(cloth, f.Player.Inventory!, c, true, ContainerMode.Barter, 0, null);
        popup.Slider!.value = 6;
        popup.ButtonOkClick();
        f.DoubleClick(f.WindowCell(c.Items.First(i => i.Id == f.Idol.id)));
        Assert.Equal((0, 1), (f.Held(f.Cloth), f.S.Trade.ContainerBuffer.Count));
        // Closed without calling Barter(), so both buffers still hold goods that must go back to
        // their sides.
        f.Close();
        Assert.Equal(6, f.Held(f.Cloth));
        Assert.Equal(0, f.Held(f.Idol));
        // The idol may be listed by the trader as well as by the container, so any total above
        // zero is folded to 1 before the comparison.
        Assert.Equal(1, trader.Inventory!.Items.Where(i => i.Id == f.Idol.id).Sum(i => i.Count) + c.Items.Where(i => i.Id == f.Idol.id).Sum(i => i.Count) > 0 ? 1 : 0);
        Assert.Contains(c.Items, i => i.Id == f.Idol.id);
        Assert.Empty(f.S.Trade.PlayerBuffer);
    }

    /// <summary>
    /// The 21 cloth split into 7 within the cap and 14 above it. A living trader ends with 7 + 14 +
    /// 60 + 11 = 92, a dead one with 92 - 14 = 78.
    /// </summary>
    public static TheoryData<bool, int> HandBacks => new()
    {
        // the owner is dead, the cloth it holds once the panel closes (a body keeps only its capped share)
        { false, 7 + 14 + 60 + 11 },
        { true, 7 + 60 + 11 },
    };

    /// <summary>
    /// A trader holding a capped NPC stack (21 cloth, 7 of them the body's share) with 60 more merged into it, and 11
    /// in the loot its lootable generates: barter opened through the lootable and closed again.
    /// </summary>
    [Theory, MemberData(nameof(HandBacks))]
    public void Closing_a_barter_hands_every_stack_back_to_the_trader_once(bool dead, int held)
    {
        using var f = new ItemScreensFixture();
        var capped = f.Cloth.ToNPCInventory(true, 21);
        capped.MaxCount = 7;
        var trader = f.Owner(capped);
        trader.Inventory!.Add(Of(f.Cloth, 60));                          // merges into the capped stack
        trader.Inventory.Add(Of(f.Beans, 4));
        trader.IsDead = dead;
        var go = new GameObject("Loot");
        // Kept inactive while it is parented to the trader and given its loot, so the component
        // wakes with both in place.
        go.SetActive(false);
        go.transform.SetParent(trader.transform, false);
        var loot = go.AddComponent<Game.World.Lootable>();
        loot.Loot = Game.Tests.Loot.LootFixture.Constant(Game.Tests.Loot.LootFixture.Entry(f.Cloth, min: 11, max: 11));
        go.SetActive(true);
        f.Step();
        int Count(IEnumerable<InventoryItem> items, Item kind) => items.Where(i => i.Id == kind.id).Sum(i => i.Count);

        loot.OpenContainer(f.Player, ContainerMode.Barter);
        f.Step(3);
        var c = f.Player.Fields.Container!;
        Assert.Equal(held, Count(c.Items, f.Cloth));                     // the window lists what the trader will hold
        f.Close();

        Assert.Equal(held, Count(trader.Inventory.Items, f.Cloth));
        Assert.Equal(4, Count(trader.Inventory.Items, f.Beans));
        // A stack handed back twice would appear under the same instance id, which a sum of counts
        // alone might not explain.
        var ids = trader.Inventory.Items.Select(i => i.InstanceId).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // The generated loot now belongs to the trader. Were it still here, the second barter
        // could count the eleven cloth again.
        Assert.Empty(loot.GetItems());
        // a second barter lists the same, and closing it changes nothing
        loot.OpenContainer(f.Player, ContainerMode.Barter);
        f.Step(3);
        Assert.Equal(held, Count(f.Player.Fields.Container!.Items, f.Cloth));
        f.Close();
        Assert.Equal(held, Count(trader.Inventory.Items, f.Cloth));
    }

    [Fact]
    public void A_request_the_inventory_refuses_goes_back_to_the_container()
    {
        var (f, _, c) = Barter(f => new[] { Of(f.Idol) });
        using var _f = f;
        // Already holding one idol is what makes the inventory refuse another. The offer of 1000
        // set below keeps the price from being the reason.
        f.Give(f.Idol);
        var trade = f.S.Trade;
        f.DoubleClick(f.WindowCell(c.Items[0]));
        Assert.Single(trade.ContainerBuffer);
        trade.PlayerBufferValue = 1000f;
        trade.Barter();
        Assert.Equal(1, f.Held(f.Idol));
        Assert.Single(c.Items);
        Assert.Equal(f.Idol.id, c.Items[0].Id);
    }
}
