using Engine;
using Engine.Audio;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Screens;
using Game.Shell;
using Game.World;

namespace Game.Tests.Flow;

/// <summary>
/// The item screens on the real road: a Bunker crate looted through the window, a barter with a trader standing in
/// the level, a save point, and a second start of the game on the same data folder reading the save back.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class ItemRoundTripRoadTests
{
    private const string Beans = "48943d39-591d-4513-9655-6a6a10a59fb3", Bandages = "e93458d4-7165-4dc3-8717-c582a0f922ab",
        Rounds = "133c1e51-70a3-439a-87ad-40fb37b2a03e", Cloth = "3adff2c8-85e5-4d71-9180-57f068faa072",
        Scrap = "893267e4-34e8-4f17-ad6e-ba6f16aff152", Vest = "f3041bf1-240f-4b1f-bb45-455efce22909",
        RaiderKind = "9e4f236e-d1f9-4990-989b-6e9150b26b65";

    private static InventoryItem Of(string id, int count) => new() { Id = id, Count = count };

    private static SortedDictionary<string, int> Totals(IEnumerable<InventoryItem> items)
    {
        var totals = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var i in items) totals[i.Id] = totals.GetValueOrDefault(i.Id) + i.Count;
        return totals;
    }

    private static void AssertOnce(IEnumerable<InventoryItem> items, string where)
    {
        var ids = items.Select(i => i.InstanceId).ToList();
        Assert.True(ids.Count == ids.Distinct().Count(), $"{where}: one item object listed twice");
    }

    private static void DoubleClick(EngineRuntime rt, InventoryItemController cell)
    {
        rt.Ui.Click(cell.gameObject);
        rt.Ui.Click(cell.gameObject);
    }

    // A double click on a stack opens the popup; the slider is set and OK clicked (a single item moves at once).
    private static void Move(EngineRuntime rt, InventoryItemController cell, int count)
    {
        var popup = InventoryController.Instance!.ItemTransferController!;
        DoubleClick(rt, cell);
        rt.StepFrames(1);
        if (cell.Item is { Count: > 1 })
        {
            Assert.True(popup.IsOpen, $"no popup for {cell.Item.Item!.DisplayName}");
            popup.Slider!.value = count;
            rt.Ui.Click(popup.OkButton!.gameObject);
        }
        rt.StepFrames(8);                                         // past the popup's OK guard
    }

    // cells are looked up by the very stack: what the level generated may hold stacks of the same kinds
    private static InventoryItemController WindowCell(InventoryItem stack) => ContainerController.Instance!.Cells[stack.InstanceId];

    private static InventoryItemController InventoryCell(string id)
        => InventoryController.Instance!.Cells.Values.First(c => c.Item != null && c.Item.Id == id);

    [Fact]
    public void A_crate_looted_and_a_barter_made_through_the_screens_are_saved_and_read_back_with_every_item_once()
    {
        var options = TestOptions.Default;
        options.DataDir = Engine.Platform.ScratchFolder.Create("hollowmark-items-");
        SortedDictionary<string, int> playerAfter;
        List<string> playerIds;
        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            var level = MainSceneRoad.StartToMenu(rt);
            var gm = GameManager.Instance!;
            rt.Ui.Click("MainMenu/Panel/Band/Buttons/Play");
            Assert.True(rt.StepUntil(() => level.GameStatus == GameStatus.Playing, 6000), $"not playing: {level.GameStatus}");
            var p = level.Player!;
            p.Health = p.MaxHealth;                                   // up from the first spawn's revive: the screens need it standing
            Assert.True(rt.StepUntil(() => p.CanUse, 600), "the player never got up");
            p.Inventory!.Add(Of(Item.MoneyId, 300));
            rt.StepFrames(2);

            // a supply crate of the level, with a few more stacks so both kinds of move have something to move
            var crate = Objects.FindAll<Lootable>(includeInactive: false).First(l => l.Loot != null && l.Loot.DisplayName == "Supply crate");
            var crateItems = crate.GetItems();
            var cloth = Of(Cloth, 6);
            var vest = Of(Vest, 1);
            crateItems.Add(cloth);
            crateItems.Add(Of(Scrap, 9));
            crateItems.Add(vest);
            int crateCloth = crateItems.Where(i => i.Id == Cloth).Sum(i => i.Count);

            // the trader: a raider kind with goods in its own inventory, held still
            var kind = ContentDatabase.ById<CharacterTemplate>(RaiderKind);
            var trader = kind.Instantiate(p.transform.position + p.transform.forward * 2f, Quaternion.identity, 0)!;
            trader.name = "Trader";
            rt.StepFrames(2);
            var brain = trader.AiControl;
            if (brain != null) brain.enabled = false;
            var traderInventory = trader.Inventory!;
            foreach (var goods in new[] { Of(Bandages, 4), Of(Beans, 6), Of(Rounds, 60) }) traderInventory.Add(goods);
            rt.StepFrames(2);
            var bandages = traderInventory.Items.First(i => i.Id == Bandages);
            var beans = traderInventory.Items.First(i => i.Id == Beans);

            // what the trader's lootable generates on its first opening counts as held already
            Assert.NotNull(trader.Loot);
            var traderLoot = trader.Loot!.GetItems();
            IEnumerable<InventoryItem> All() => p.Inventory.Items.Concat(crateItems).Concat(traderInventory.Items).Concat(traderLoot);
            var before = Totals(All());
            var traderBefore = Totals(traderInventory.Items.Concat(traderLoot));
            int playerStacksBefore = p.Inventory.Items.Count;

            var sounds = new List<string>();
            Action<AudioClip> heard = c => sounds.Add(c.name);
            Game.Presentation.ParticleFXSystemExtensions.Played += heard;

            // the crate: the cloth (three of six) and the vest moved singly, then the rest taken with the action button
            crate.UseEnd(p);
            rt.StepFrames(3);
            var window = ContainerController.Instance!;
            Assert.True(window.gameObject.activeInHierarchy, "the crate's window is not shown");
            Assert.Contains("CrateOpen", sounds);                 // the crate's own sound, not the inventory's
            Assert.DoesNotContain("InventoryOpen", sounds);
            Move(rt, WindowCell(cloth), 3);
            Move(rt, WindowCell(vest), 1);
            Assert.Equal(crateCloth - 3, crateItems.Where(i => i.Id == Cloth).Sum(i => i.Count));
            rt.Ui.Click("ItemScreens/ContainerWindow/ActionBar/Action");
            Assert.Empty(crateItems);
            // the emptied crate closes its window and the screen a moment later, with the crate's closing sound
            Assert.True(rt.StepUntil(() => !window.gameObject.activeInHierarchy && !InventoryController.Instance!.Panel!.activeSelf, 120),
                "the emptied crate's window stays open");
            Assert.Contains("CrateClose", sounds);
            Assert.DoesNotContain("InventoryClose", sounds);
            Game.Presentation.ParticleFXSystemExtensions.Played -= heard;

            // the barter: 2 bandages and 3 beans of the trader's own asked for, scrip offered to balance them through the suggested button
            trader.Loot.OpenContainer(p, ContainerMode.Barter);
            rt.StepFrames(3);
            var trade = TradeController.Instance!;
            Move(rt, WindowCell(bandages), 2);
            Move(rt, WindowCell(beans), 3);
            var popup = InventoryController.Instance!.ItemTransferController!;
            DoubleClick(rt, InventoryCell(Item.MoneyId));
            rt.StepFrames(1);
            Assert.True(popup.IsOpen);
            rt.Ui.Click(popup.SuggestedButton!.gameObject);         // the suggested count moves at once
            rt.StepFrames(8);
            if (trade.PlayerBufferValue < trade.ContainerBufferValue) trade.PlayerBufferValue = trade.ContainerBufferValue;   // prices have their own tests
            rt.Ui.Click("ItemScreens/ContainerWindow/ActionBar/Action");
            rt.StepFrames(3);
            Assert.Empty(trade.ContainerBuffer);
            var listed = Totals(p.Fields.Container!.Items);
            HUDController.Instance!.IsInventoryOpen = false;       // the trade ends: the trader takes the container's list over
            rt.StepFrames(3);

            AssertOnce(p.Inventory.Items, "the player");
            AssertOnce(traderInventory.Items, "the trader");
            AssertOnce(All(), "the player, the trader and the crate");
            Assert.Equal(before, Totals(All()));
            // the trader holds every stack its container listed, and nothing is left aside in its lootable
            var held = Totals(traderInventory.Items);
            foreach (var (id, count) in listed) Assert.True(held.GetValueOrDefault(id) >= count, $"the trader lost {id}");
            Assert.Empty(traderLoot);
            Assert.Equal(traderBefore[Bandages] - 2, traderInventory.Items.Where(i => i.Id == Bandages).Sum(i => i.Count));
            Assert.Equal(traderBefore[Beans] - 3, traderInventory.Items.Where(i => i.Id == Beans).Sum(i => i.Count));
            Assert.True(playerStacksBefore < p.Inventory.Items.Count);

            // the owner's list of the saved record is the inventory's, stack for stack
            var profile = gm.LocalPlayerProfile!.ActiveProfile!;
            rt.StepFrames(2);
            Assert.Equal(p.Inventory.Items.Select(i => i.InstanceId), profile.Inventory.Select(i => i.InstanceId));
            playerAfter = Totals(p.Inventory.Items);
            playerIds = p.Inventory.Items.Select(i => i.InstanceId).OrderBy(x => x, StringComparer.Ordinal).ToList();

            gm.AutoSave(true);
            Assert.False(gm.IsSavePending);
        }
        using (var rt = EngineRuntime.CreateHeadless(options))
        {
            rt.Work.Unlimited = true;
            Scenes.Load(MainSceneBuilder.Name);
            Assert.True(rt.StepUntil(() => LevelController.Instance is { GameStatus: GameStatus.Menu, isPlayerInitialized: true }, 600));
            rt.StepFrames(5);
            var saved = GameManager.Instance!.LocalPlayerProfile!.ActiveProfile!.Inventory;
            AssertOnce(saved, "the saved inventory");
            Assert.Equal(playerAfter, Totals(saved));
            Assert.Equal(playerIds, saved.Select(i => i.InstanceId).OrderBy(x => x, StringComparer.Ordinal));
            var p = LevelController.Instance!.Player!;
            Assert.Equal(playerAfter, Totals(p.Inventory!.Items));
            AssertOnce(p.Inventory.Items, "the read-back player");
        }
    }
}
