using Game.Characters;
using Game.Data;
using Game.Screens;
using Game.Tests.Hud;
using static Game.Tests.Screens.ItemScreensFixture;

namespace Game.Tests.Screens;

/// <summary>
/// A crate looted through the window (a single move and take all), a barter with a trader, then the player's and
/// the trader's inventories and the crate written as saved records and read back: every item once, nothing made or lost.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class ItemRoundTripTests
{
    private static Dictionary<string, int> Totals(IEnumerable<InventoryItem> items)
        => items.GroupBy(i => i.Id).ToDictionary(g => g.Key, g => g.Sum(i => i.Count));

    [Fact]
    public void Looting_and_bartering_then_saving_and_reading_back_keeps_every_item_exactly_once()
    {
        using var f = new ItemScreensFixture();
        f.Give(f.Scrip, 200);
        var crate = new List<InventoryItem> { Of(f.Beans, 4), Of(f.Defs.Vest), Of(f.Cloth, 9), Of(f.Idol) };
        var trader = f.Owner(Of(f.Beans, 6), Of(f.Defs.Vest));
        var lootGo = new Engine.GameObject("Loot");                 // the trader's lootable takes its list back after a trade
        lootGo.SetActive(false);
        lootGo.transform.SetParent(trader.transform, false);
        lootGo.AddComponent<Engine.Physics.SphereCollider>().isTrigger = true;
        lootGo.AddComponent<Game.World.Lootable>();
        lootGo.SetActive(true);
        f.Step();
        var player = f.Player.Inventory!;
        var before = Totals(player.Items.Concat(crate).Concat(trader.Inventory!.Items));

        // the crate: the vest by double click, then the rest with the action button
        var c = f.OpenContainer(crate, persistent: true);
        f.DoubleClick(f.WindowCell(c.Items.First(i => i.Id == f.Defs.Vest.id)));
        f.Rt.Ui.Click("ItemScreens/ContainerWindow/ActionBar/Action");
        Assert.Empty(c.Items);
        f.Window.Close();
        f.Step(2);

        // the trader: 40 scrip offered for two of its beans
        var goods = trader.Inventory.Items.ToList();
        var t = f.OpenContainer(goods, ContainerMode.Barter, trader, name: "Trader", hash: 2);
        var popup = f.Inventory.ItemTransferController!;
        popup.Transfer(player.Items.First(i => i.IsMoney), player, t, true, ContainerMode.Barter, 0, null);
        popup.Slider!.value = 40;
        popup.ButtonOkClick();
        f.Step(8);
        popup.Transfer(t.Items.First(i => i.Id == f.Beans.id), player, t, false, ContainerMode.Barter, 0, null);
        popup.Slider.value = 2;
        popup.ButtonOkClick();
        f.S.Trade.PlayerBufferValue = f.S.Trade.ContainerBufferValue;   // the price rules have their own tests
        f.Window.Barter();
        Assert.Empty(f.S.Trade.PlayerBuffer);
        f.Close();                                                  // the trade ends: the trader's inventory takes its list over

        // the trader's list and its inventory agree, one object per stack
        Assert.Equal(t.Items.Select(i => i.InstanceId).OrderBy(x => x), trader.Inventory.Items.Select(i => i.InstanceId).OrderBy(x => x));
        Assert.Equal(6 - 2, trader.Inventory.GetTotalCount(f.Beans));
        Assert.Equal(40, trader.Inventory.GetTotalCount(f.Scrip));

        // saved and read back
        var saved = new[] { player.Items, trader.Inventory.Items, c.Items }
            .Select(list => list.Select(i => SavedRecords.FromJson<InventoryItem>(SavedRecords.ToJson(i))).ToList()).ToList();
        var all = saved.SelectMany(l => l).ToList();
        Assert.Equal(all.Count, all.Select(i => i.InstanceId).Distinct().Count());
        Assert.Equal(before.OrderBy(p => p.Key), Totals(all).OrderBy(p => p.Key));
        Assert.Equal((4 + 2, 1, 9, 160), (f.Held(f.Beans), f.Held(f.Idol), f.Held(f.Cloth), f.Held(f.Scrip)));
    }
}
