/*
 * Runs the market screen's controller against a MarketFixture that each test builds and disposes
 * for itself. A typical test sets money or gives items, enters a mode through Buy or Sell, selects
 * a cell, triggers an action and then reads held counts, money, toasts, dialogs and analytics
 * events. Listing, cell removal and notices are spread over frames, so a test steps the engine
 * between acting and asserting. The pricing and section-building checks call the controller's
 * static methods directly.
 */
using Engine;
using Game.Data;
using Game.Screens;
using Game.Shell;
using Xunit;
using static Game.Tests.Screens.ItemScreensFixture;

namespace Game.Tests.Screens;

/// <summary>
/// The shared collection name keeps xunit from running these classes in parallel with each other,
/// which matters because tests here touch process-wide state such as GameServicesContainer.Default
/// and the static ViewedItemLists.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class MarketPriceTests
{
    /// <summary>
    /// Rounding happens once, on the full product. For 2.5 a piece and 3 pieces the product 7.5
    /// pays 8; rounding each piece first would give 2 × 3 = 6.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1, 1f, 2)]     // a half rounds to even
    [InlineData(2.5f, 3, 1f, 8)]     // 7.5 rounds to 8
    [InlineData(2.5f, 2, 1f, 5)]
    [InlineData(1.5f, 1, 1f, 2)]
    [InlineData(0.4f, 1, 1f, 0)]
    [InlineData(5f, 1, 1.5f, 8)]     // 7.5 with the grade's modifier
    public void A_sale_pays_the_per_item_price_times_count_and_modifier_rounded_half_to_even(float perItem, int count, float modifier, int paid)
        => Assert.Equal(paid, MarketController.SalePayment(perItem, count, modifier));

    /// <summary>
    /// The price belongs to the whole stack and not to a single round: a box of twenty lists at 30,
    /// and grade 1 makes it 30 × 1.5 = 45.
    /// </summary>
    [Theory]
    [InlineData(0, 30)]      // grade 0: × 1
    [InlineData(1, 45)]      // grade 1: × 1.5
    [InlineData(7, 30)]      // a grade the table does not hold prices at × 1 instead of failing
    public void A_purchase_costs_the_stack_price_times_the_grade_modifier_truncated(int quality, int price)
    {
        using var m = new MarketFixture();
        var stack = m.Rounds.ToInventoryWithQuality(1, quality);
        Assert.Equal(price, MarketController.BuyPriceOfOne(stack));
    }

    [Fact]
    public void The_merchant_offers_a_drawn_quality_weapon_at_quality_minus_one_and_anything_else_at_zero()
    {
        using var m = new MarketFixture();
        Assert.Equal(-1, MarketController.MerchantStack(m.Knife).Quality);
        Assert.Equal(0, MarketController.MerchantStack(m.Rounds).Quality);
        // Held in a variable because each call builds a new stack with its own InstanceId; the
        // inequality below relies on that, and so does telling two offers of one kind apart.
        var offer = MarketController.MerchantStack(m.Knife);
        Assert.Equal((1, 1f), (offer.Count, offer.Durability));
        Assert.NotEqual(offer.InstanceId, MarketController.MerchantStack(m.Knife).InstanceId);
        // quality -1 is not in the table: the knife is priced at × 1
        Assert.Equal(40, MarketController.BuyPriceOfOne(offer));
    }
}

[Collection(RuntimeCollection.Name)]
public class MarketBuyTests
{
    /// <summary>
    /// The price of a box of twenty rounds is 30, so the two rows sit on either side of the limit.
    /// A refusal has to leave both money and inventory as they were, show one toast and record no
    /// purchase event.
    /// </summary>
    [Theory]
    [InlineData(30, true)]     // exactly the price: bought, 0 left
    [InlineData(29, false)]    // one coin short
    public void Buying_with_exactly_the_price_succeeds_and_one_coin_less_is_refused(int money, bool bought)
    {
        using var m = new MarketFixture();
        m.SetMoney(money);
        m.Buy();
        m.Select(m.Rounds);
        m.Market.OnUse(null);
        m.Step();
        Assert.Equal(bought ? 20 : 0, m.F.Held(m.Rounds));
        Assert.Equal(bought ? 0 : money, m.Money);
        Assert.Equal(bought ? 0 : 1, m.F.ToastTexts().Count(t => t == MarketController.InsufficientFundsText));
        // Events are compared as whole tuples of event name, parameter and value, so a purchase
        // logged twice or under another item name fails here as well.
        Assert.Equal(bought ? 1 : 0, m.Analytics.Events.Count(e => e == ("PurchaseItem", "name", "Rounds")));
        if (bought) Assert.Contains("+20 Rounds", m.Notices);
    }

    /// <summary>
    /// Ten purchases of a box of twenty give 10 × 20 = 200 rounds for 10 × 30 = 300, leaving 700 of
    /// the 1000. The caption counts rounds, while the charge is counted in boxes.
    /// </summary>
    [Fact]
    public void Buy_many_of_a_box_of_twenty_reads_x200_asks_first_and_buys_ten_for_ten_times_the_price()
    {
        using var m = new MarketFixture();
        m.SetMoney(1000);
        m.Buy();
        m.Select(m.Rounds);
        Assert.Equal("BUY", m.ActionText);
        Assert.Equal("BUY x200", m.Caption(m.Market.ButtonBuyMany));
        Assert.True(m.Market.ButtonBuyMany!.button!.interactable);
        // This opens the question only; the purchase itself is run by the dialog's OK.
        m.Market.OnBuyMany();
        Assert.Equal(MarketController.BuyManyTitle, m.DialogTitle);
        Assert.Equal("Buy Rounds <color=#80FF00>x200</color> for <color=#80FF00>300</color>?", m.DialogText);
        m.PressOk();
        m.Step();
        Assert.Equal((200, 700), (m.F.Held(m.Rounds), m.Money));

        // a kind that stacks up to a limit (or not at all) has no buy-many
        m.Market.SetMode(MarketType.Buy);
        // The section is looked up by name and clicked. The six frames after the click let its
        // list fill, because cells appear one a frame and the knife's cell must exist before it
        // can be selected.
        var goods = m.SectionCells.First(s => s.Section!.Name == "Goods");
        m.F.Rt.Ui.Click(goods.gameObject);
        m.Step(6);
        m.Select(m.Knife);
        // The knife has no pack size to multiply by, so the caption is the bare ten, and the
        // button stays visible but can't be pressed.
        Assert.Equal("BUY x10", m.Caption(m.Market.ButtonBuyMany));
        Assert.False(m.Market.ButtonBuyMany!.button!.interactable);
    }

    /// <summary>
    /// 299 is one short of 10 × 30. Unlike a single purchase, which answers with the insufficient
    /// funds toast, buying many ends silently, before the question is asked.
    /// </summary>
    [Fact]
    public void Buy_many_without_the_money_for_ten_does_nothing()
    {
        using var m = new MarketFixture();
        m.SetMoney(299);
        m.Buy();
        m.Select(m.Rounds);
        m.Market.OnBuyMany();
        Assert.False(m.DialogOpen);
        Assert.Empty(m.F.ToastTexts());
    }

    /// <summary>
    /// Money of 40 lies between the list price of 30 and the 45 charged at grade 1, so the two ways
    /// of comparing give opposite answers. 45 then checks that having exactly the charge is enough.
    /// </summary>
    [Fact]
    public void The_buy_button_compares_the_money_with_what_a_purchase_charges_not_the_list_price()
    {
        using var m = new MarketFixture();
        var rounds = m.Stock.Sections[0];
        // a merchant whose rounds come in grade 1: 45 a box, though the list price is 30
        m.SetMoney(40);
        m.Buy();
        var cell = m.Select(m.Rounds);
        // The grade is changed on the stack the cell already holds, so the button state has to be
        // worked out again by hand before it is read.
        cell.InventoryItem!.Quality = 1;
        m.Market.UpdateButtonsState();
        Assert.False(m.Market.AllowAction);
        Assert.False(m.Market.ContainerTransferController!.ActionButton!.interactable);
        m.SetMoney(45);
        m.Market.UpdateButtonsState();
        Assert.True(m.Market.AllowAction);
        Assert.NotNull(rounds);
    }

    /// <summary>
    /// The rule is kept in two places: the screen disables the action and marks the cell, and the
    /// purchase itself refuses too.
    /// </summary>
    [Fact]
    public void A_unique_item_held_already_shows_Owned_and_buying_it_again_keeps_the_money()
    {
        using var m = new MarketFixture();
        m.SetMoney(100);
        m.F.Give(m.Charm);
        m.Buy("Goods");
        var cell = m.Select(m.Charm);
        Assert.EndsWith("Owned", Engine.UI.RichText.PlainText(cell.Title!.text));
        Assert.False(m.Market.AllowAction);
        // Calls the purchase directly, past the disabled button, so that the refusal can only come
        // from PurchaseItem.
        m.Market.PurchaseItem(m.Charm, cell.InventoryItem!, 1);
        m.Step();
        Assert.Equal((1, 100), (m.F.Held(m.Charm), m.Money));
        Assert.Contains(ItemTransferController.AlreadyHeldText + "Charm", m.F.ToastTexts());
        Assert.DoesNotContain(m.Analytics.Events, e => e.Name == "PurchaseItem");
    }

    /// <summary>
    /// Payment must depend on the inventory having taken the stack. One idol is held out of a stack
    /// limit of five, so a check of the stack limit alone would let this purchase through and
    /// charge for nothing.
    /// </summary>
    [Fact]
    public void A_unique_stacking_item_the_inventory_refuses_is_not_paid_for()
    {
        using var m = new MarketFixture();
        m.SetMoney(100);
        m.F.Give(m.F.Idol);                                    // unique, stacks up to five: the inventory takes no second stack
        m.Market.PurchaseItem(m.F.Idol, MarketController.MerchantStack(m.F.Idol), 1);
        Assert.Equal((1, 100), (m.F.Held(m.F.Idol), m.Money));
    }
}

[Collection(RuntimeCollection.Name)]
public class MarketSellTests
{
    /// <summary>
    /// Shells sell in lots of at least five. Three are refused with a toast and no popup; seven
    /// open the popup with a slider from 5 to 7 that starts at everything held.
    /// </summary>
    [Theory]
    [InlineData(3, "Merchant doesn't want this item", false)]   // fewer than the five a merchant takes
    [InlineData(7, null, true)]                                 // the amount popup, from 5 up to the 7 held
    public void A_stack_sold_by_the_five_is_refused_below_five_and_asks_how_many_above(int held, string? toast, bool popup)
    {
        using var m = new MarketFixture();
        var stack = m.F.Give(m.Shells, held);
        m.Sell("Ammo");
        m.Select(m.Shells);
        m.Market.OnUse(null);
        m.Step();
        Assert.Equal(popup, m.F.S.Transfer.IsOpen);
        if (toast != null) Assert.Contains(toast, m.F.ToastTexts());
        if (!popup) return;
        Assert.Equal((5f, 7f, 7f), (m.F.S.Transfer.Slider!.minValue, m.F.S.Transfer.Slider.maxValue, m.F.S.Transfer.Slider.value));
        // Sets the slider without raising its change event, so the OK click has to read the amount
        // from the slider itself.
        m.F.S.Transfer.Slider.SetValueWithoutNotify(6);
        m.F.S.Transfer.ButtonOkClick();
        m.Step();
        // One shell may stay behind although five is the least a sale takes: the minimum limits
        // the amount sold and not what remains.
        Assert.Equal(1, stack.Count);
        Assert.Equal(12, m.Money);                              // 6 at 2 each
    }

    /// <summary>
    /// Each reason alone is enough to bring up the question. The knife pays 40, and at grade 1 it
    /// pays 40 × 1.5 = 60.
    /// </summary>
    [Theory]
    [InlineData("equipped")]
    [InlineData("favourite")]
    [InlineData("grade")]
    public void An_equipped_favourite_or_better_item_asks_first_and_sells_exactly_one(string why)
    {
        using var m = new MarketFixture();
        var knife = m.F.Give(m.Knife, 1, s =>
        {
            if (why == "favourite") s.Favorite = 1;
            if (why == "grade") s.Quality = 1;
        });
        if (why == "equipped") m.F.Player.Inventory!.Equipment.EquipItem(knife, toggle: false);
        m.Sell("Weapon");
        // The stack is passed along with the kind, so that the cell of this very knife is selected
        // and not just one of the same kind.
        m.Select(m.Knife, knife);
        m.Market.OnUse(null);
        Assert.Equal(MarketController.ConfirmSellTitle, m.DialogTitle);
        Assert.Equal("Are you sure you want to sell " + Game.Hud.UIManagerExtensions.GetItemTitle(m.Knife, knife) + "?", m.DialogText);
        // Nothing may leave the inventory while the question is open; the sale waits for OK.
        Assert.Equal(1, knife.Count);
        m.PressOk();
        m.Step();
        Assert.False(m.F.Player.Inventory!.ContainsInstance(knife));
        Assert.Equal(why == "grade" ? 60 : 40, m.Money);
    }

    /// <summary>
    /// Covers a kind priced at zero, a kind marked NonDeletable and a stack no longer held.
    /// SellItem is called directly, so the refusals don't depend on the screen having hidden or
    /// disabled anything.
    /// </summary>
    [Theory]
    [InlineData("price 0", MarketController.NotForSaleText)]
    [InlineData("kept", MarketController.NotForSaleText)]
    [InlineData("gone", MarketController.ItemNotFoundText)]
    public void A_refused_sale_takes_nothing_and_pays_nothing(string why, string toast)
    {
        var kind = new Item { id = "00000000-0000-4000-8000-000067000099", DisplayName = "Relic", ItemClass = ItemClass.TradeGoods, StackCount = 0, MaxDurability = 0,
            Price = why == "price 0" ? 0 : 10, NonDeletable = why == "kept" };
        using var m = new MarketFixture(kind);
        var stack = m.F.Give(kind, 4);
        // The reference outlives the removal, as it would in a cell that has not caught up yet.
        // The sale must therefore look the stack up in the inventory; paying on the strength of
        // the reference would give money for nothing.
        if (why == "gone") m.F.Player.Inventory!.RemoveAll(stack);
        m.Market.SellItem(stack, 2);
        m.Step();
        Assert.Contains(toast, m.F.ToastTexts());
        Assert.Equal(why == "gone" ? 0 : 4, m.F.Held(kind));
        Assert.Equal(0, m.Money);
        Assert.DoesNotContain(m.Analytics.Events, e => e.Name == "SellItem");
    }

    /// <summary>
    /// The sale takes effect at once in the data, while the cell lingers for its animation. During
    /// that time IsSellAnimation blocks further sales, which keeps a quick second press from
    /// selling the neighbour.
    /// </summary>
    [Fact]
    public void A_sold_out_cell_stays_a_fifth_of_a_second_ignoring_sales_then_goes_and_the_next_cell_is_selected()
    {
        using var m = new MarketFixture();
        var first = m.F.Give(m.Knife);
        var second = m.F.Give(m.Knife);
        m.Sell("Weapon");
        int cells = m.ItemCells.Count;
        var section = m.Market.SelectedSection!;
        int listed = section.Section!.InventoryItems.Count;
        var cell = m.Select(m.Knife, first);
        int index = m.ItemCells.IndexOf(cell);
        m.Market.OnUse(null);
        Assert.True(m.Market.IsSellAnimation);
        // The section's list and its counter drop immediately, before the cell itself is removed.
        Assert.Equal(listed - 1, section.Section.InventoryItems.Count);
        Assert.Equal((listed - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), section.Progress!.text);
        m.Market.SellItem(second, 1);                     // ignored while the cell goes
        Assert.True(m.F.Player.Inventory!.ContainsInstance(second));
        // After 0.1 s the cell must still be there; 0.15 s more makes 0.25 s, past the fifth of a
        // second, and it must be gone.
        m.F.Rt.Step(0.1f);
        Assert.Equal(cells, m.ItemCells.Count);
        m.F.Rt.Step(0.15f);
        m.Step();
        Assert.False(m.Market.IsSellAnimation);
        Assert.Equal(cells - 1, m.ItemCells.Count);
        // The selection keeps its index, where the following cell has moved up, unless the last
        // cell was sold. With 4 cells and index 3 sold, 3 remain and Min(3, 2) picks the new last
        // one.
        Assert.Same(m.ItemCells[Math.Min(index, cells - 2)], m.Market.SelectedItem);
        // The price of one knife: the second sale, tried during the animation, was dropped and not
        // queued.
        Assert.Equal(40, m.Money);
    }

    /// <summary>
    /// Five knives are held, but the equipped and the favourite one don't count as similar stacks
    /// to sell, so the caption, the question and the payment all work with 3 × 40 = 120.
    /// </summary>
    [Fact]
    public void Sell_all_sells_every_similar_stack_that_is_neither_equipped_nor_favourite_after_asking()
    {
        using var m = new MarketFixture();
        var equipped = m.F.Give(m.Knife);
        m.F.Player.Inventory!.Equipment.EquipItem(equipped, toggle: false);
        var favourite = m.F.Give(m.Knife, 1, s => s.Favorite = 1);
        var plain = new[] { m.F.Give(m.Knife), m.F.Give(m.Knife), m.F.Give(m.Knife) };
        m.Sell("Weapon");
        // Selects the middle of the three, so the result can't depend on the chosen stack being
        // first or last.
        m.Select(m.Knife, plain[1]);
        Assert.Equal("SELL x3", m.Caption(m.Market.ButtonSellAll));
        m.Market.OnSellAll();
        Assert.Equal(MarketController.SellManyTitle, m.DialogTitle);
        Assert.Equal("Sell all " + Game.Hud.UIManagerExtensions.GetItemTitle(m.Knife, plain[1]) + " <color=#80FF00>x3</color> for <color=#80FF00>120</color>?", m.DialogText);
        m.PressOk();
        m.Step();
        Assert.Equal(120, m.Money);
        Assert.All(plain, s => Assert.False(m.F.Player.Inventory.ContainsInstance(s)));
        Assert.True(m.F.Player.Inventory.ContainsInstance(equipped) && m.F.Player.Inventory.ContainsInstance(favourite));
        Assert.Contains("+120 Scrip (x3)", m.Notices);
        Assert.DoesNotContain(m.ItemCells, c => c.InventoryItem != null && plain.Contains(c.InventoryItem));
        Assert.NotNull(m.Market.SelectedItem);
    }

    /// <summary>
    /// The only loose knife is a favourite, so there is nothing to sell in bulk and the button
    /// falls back to the single sale, which asks its own question because of the favourite mark.
    /// </summary>
    [Fact]
    public void Sell_all_on_a_stack_without_similar_ones_sells_it_as_the_action_does()
    {
        using var m = new MarketFixture();
        var favourite = m.F.Give(m.Knife, 1, s => s.Favorite = 1);
        m.Sell("Weapon");
        m.Select(m.Knife, favourite);
        m.Market.OnSellAll();
        Assert.Equal(MarketController.ConfirmSellTitle, m.DialogTitle);
    }

    [Fact]
    public void The_cell_shows_what_a_sale_pays_rounded_as_the_sale_is()
    {
        var kind = new Item { id = "00000000-0000-4000-8000-000067000098", DisplayName = "Lamp", ItemClass = ItemClass.TradeGoods, StackCount = 0, MaxDurability = 0, Price = 5 };
        using var m = new MarketFixture(kind);
        var lamp = m.F.Give(kind, 1, s => s.Quality = 1);          // 5 × 1.5 = 7.5: a sale pays 8, a truncation would show 7
        m.Sell("TradeGoods");
        var cell = m.Select(kind);
        // The price shown and the price paid must come out of the same rounding, or the player is
        // promised 7 and receives 8.
        Assert.Equal(8, cell.ShownPrice);
        Assert.EndsWith(" 8", Engine.UI.RichText.PlainText(cell.Title!.text));
        // Grade 1 counts as a better item, so the sale asks first and needs the OK below.
        m.Market.OnUse(null);
        m.PressOk();
        m.Step();
        Assert.Equal(8, m.Money);
        Assert.False(m.F.Player.Inventory!.ContainsInstance(lamp));
    }
}

[Collection(RuntimeCollection.Name)]
public class MarketListTests
{
    [Fact]
    public void Sell_sections_group_by_class_in_first_met_order_without_money_and_order_their_stacks()
    {
        using var m = new MarketFixture();
        var inv = m.F.Player.Inventory!;
        var cheapShells = m.F.Give(m.Shells, 2);
        var knifeA = m.F.Give(m.Knife);
        // Given last, the worn knife stands in front of the other one in the inventory. The
        // section must put it second, so keeping the inventory's order would fail.
        var knifeB = m.F.Give(m.Knife, 1, s => s.Durability = 0.5f);
        var sections = MarketController.BuildSellSections(inv.Items, inv.Equipment);
        Assert.DoesNotContain(sections, s => s.Name == "Money");
        var names = sections.Select(s => s.Name).ToList();
        // the classes in the order of their first stack in the inventory (new stacks go in front)
        var expected = inv.Items.Where(i => i.Item != null && i.Item.ItemClass != ItemClass.Money && i.SellPricePerItem > 0)
            .Select(i => i.Item!.ItemClass.ToString()).Distinct().ToList();
        Assert.Equal(expected, names);
        var weapons = sections.First(s => s.Name == "Weapon");
        // The section carries its class as a number in TagHash, beside the readable name.
        Assert.Equal((int)ItemClass.Weapon, weapons.TagHash);
        // the equipped blade and pistol first, then by slot; of the two loose knives the dearer (unworn) one first
        var order = weapons.InventoryItems;
        // The first loose knife marks the border: whatever stands before it has to be equipped.
        int firstLoose = order.FindIndex(s => s == knifeA || s == knifeB);
        Assert.All(order.Take(firstLoose), s => Assert.True(inv.Equipment.IsEquippedInstance(s)));
        Assert.Equal(new[] { knifeA, knifeB }, order.Skip(firstLoose).Take(2));
        Assert.Contains(cheapShells, sections.First(s => s.Name == "Ammo").InventoryItems);
    }

    [Fact]
    public void A_player_holding_only_money_sees_no_sell_section()
    {
        using var m = new MarketFixture();
        var inv = m.F.Player.Inventory!;
        Assert.Empty(MarketController.BuildSellSections(new List<InventoryItem> { Of(m.F.Scrip, 50) }, inv.Equipment));
    }

    /// <summary>
    /// Filling takes one frame a cell, so a list of 30 is caught halfway. Choosing another section
    /// must end that fill, or its leftover cells would land in the new list.
    /// </summary>
    [Fact]
    public void Buy_sections_follow_the_stock_and_the_list_fills_one_cell_a_frame_and_stops_when_another_section_is_chosen()
    {
        using var m = new MarketFixture();
        var big = new MarketSection { Name = "Big" };
        for (int i = 0; i < 30; i++) big.Items.Add(m.Rounds);
        m.Stock.Sections.Add(big);
        // The stock is handed over again after the new section was added, and before the mode is
        // set, so that the listing includes it.
        m.Market.SetSections(m.Stock);
        m.Market.SetMode(MarketType.Buy);
        m.Step(2);
        Assert.Equal(new[] { "Ammunition", "Goods", "Big" }, m.SectionCells.Select(s => s.Title!.text));
        Assert.Equal(new[] { "2", "2", "30" }, m.SectionCells.Select(s => s.Progress!.text));
        m.F.Rt.Ui.Click(m.SectionCells[2].gameObject);
        m.Step(5);
        int filled = m.ItemCells.Count;
        // A range and not an exact count, since the click and the start of the fill may take a
        // frame or so of the five.
        Assert.InRange(filled, 5, 7);
        Assert.True(m.Market.IsFilling);
        m.F.Rt.Ui.Click(m.SectionCells[1].gameObject);
        // Twenty frames would be enough for an unstopped fill to add many more rounds; only the
        // two goods may be found.
        m.Step(20);
        Assert.Equal(new[] { m.Knife, (Item)m.Charm }, m.ItemCells.Select(c => c.Item));
        Assert.False(m.Market.IsFilling);
        Assert.Same(m.SectionCells[1], m.Market.SelectedSection);
        Assert.True(m.SectionCells[1].Background!.color.a > m.SectionCells[0].Background!.color.a);
    }

    /// <summary>
    /// Redraws is the cell's own counter. Five idle frames must not raise it, while a purchase must
    /// still reach the text: 1,234 + 20 = 1,254.
    /// </summary>
    [Fact]
    public void An_item_cell_reads_its_name_marks_pack_size_held_count_and_price_and_redraws_only_on_change()
    {
        using var m = new MarketFixture();
        m.SetMoney(100);
        m.F.Give(m.Rounds, 1234);
        m.Buy();
        var cell = m.Select(m.Rounds);
        // Zero-width spaces are stripped before comparing, because they are invisible in the title
        // but would break an exact match.
        Assert.Equal("Rounds x20\nInventory: 1,234\n 30", Engine.UI.RichText.PlainText(cell.Title!.text).Replace("\u200b", ""));
        Assert.Contains("<color=#E6E6E6FF>Inventory: 1,234</color>", cell.Title.text);
        int redraws = cell.Redraws;
        m.Step(5);
        Assert.Equal(redraws, cell.Redraws);
        m.Market.OnUse(null);
        m.Step(2);
        Assert.Contains("Inventory: 1,254", Engine.UI.RichText.PlainText(cell.Title.text));
    }

    [Fact]
    public void The_mode_sets_the_header_the_verb_and_which_many_button_shows()
    {
        using var m = new MarketFixture();
        m.Market.SetMode(MarketType.Sell);
        Assert.Equal(("Sell", "SELL"), (m.Market.Header!.text, m.ActionText));
        Assert.True(m.Market.ButtonSellAll!.gameObject.activeSelf);
        Assert.False(m.Market.ButtonBuyMany!.gameObject.activeSelf);
        m.Market.SetMode(MarketType.Buy);
        Assert.Equal(("Buy", "BUY"), (m.Market.Header!.text, m.ActionText));
        // Without a mode the screen must empty itself: header, transfer panel and sections.
        // UpdateButtonsState still has to work with nothing selected and then shows the
        // unavailable verb.
        m.Market.SetMode(MarketType.None);
        m.Step();
        Assert.Equal("", m.Market.Header!.text);
        Assert.False(m.Market.ContainerTransferController!.gameObject.activeSelf);
        Assert.Empty(m.SectionCells);
        m.Market.UpdateButtonsState();
        Assert.Equal(MarketController.UnavailableVerb, m.ActionText);
    }
}

[Collection(RuntimeCollection.Name)]
public class MarketNewItemTests
{
    /// <summary>
    /// The badge keeps the answer it got when its cell was listed, while the list marks the item as
    /// seen. That is why the badge still shows after 90 frames although IsNew is already false.
    /// </summary>
    [Fact]
    public void Stock_not_seen_before_shows_new_once_and_the_next_listing_does_not()
    {
        using var m = new MarketFixture();
        GameServicesContainer.Default.AddSingleton<IGameObjectLifetimeService>(new EngineGameObjectLifetimeService());
        var gm = new Engine.GameObject("GameManager").AddComponent<GameManager>();
        // Switched off so that it only holds the profile and the viewed lists the badges ask,
        // without running its own frame work.
        gm.enabled = false;
        gm.TrackedCollections = ViewedItemLists.Create();
        gm.RestoreProfile(new LocalPlayerProfile<CharacterProfile>());

        m.Buy();
        m.Step(90);
        bool IsNew(MarketItemController c) => c.GetComponent<ItemCellNewBadge>()!.IsShowing;
        Assert.Equal(new[] { true, true }, m.ItemCells.Select(IsNew));
        Assert.False(ViewedItemLists.Find(ViewedItemLists.Market)!.IsNew(m.Rounds.id));
        // The lists are tracked apart: having seen the rounds at the market leaves them new in the
        // inventory.
        Assert.True(ViewedItemLists.Find(ViewedItemLists.Inventory)!.IsNew(m.Rounds.id));

        // Going to another section and back forces the first one to be listed again, which is when
        // the badges ask anew.
        m.Buy("Goods");
        m.Buy();
        m.Step(90);
        Assert.Equal(new[] { false, false }, m.ItemCells.Select(IsNew));
    }
}
