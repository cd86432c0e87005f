using Engine;
using Game.Data;
using Game.Screens;
using Game.Shell;
using Game.Tests.Level;

namespace Game.Tests.Screens;

/// <summary>
/// The item screens' fixture with the market screen built and shown over it: the merchant's stock of four kinds in two
/// sections, sell prices equal to the list prices (the sell cap lifted), the quality grades 0 (×1) and 1 (×1.5), and
/// every analytics event kept. <see cref="Buy"/> and <see cref="Sell"/> pick a mode and a section and let it fill.
/// </summary>
internal sealed class MarketFixture : IDisposable
{
    public readonly ItemScreensFixture F;
    public readonly MarketController Market;
    public readonly RecordingAnalytics Analytics = new();
    public readonly MarketSectionsList Stock;

    private static string Id(int n) => $"00000000-0000-4000-8000-00006700{n:x4}";
    // 20 rounds a box, stacking without limit
    public readonly Item Rounds = new() { id = Id(1), DisplayName = "Rounds", ItemClass = ItemClass.Ammo, StackCount = 0, Quantity = 20, MaxDurability = 0, StaticQuality = true, Price = 30 };
    // a blade of drawn quality, one to a stack
    public readonly Weapon Knife = new() { id = Id(2), DisplayName = "Knife", ItemClass = ItemClass.Weapon, EquipmentSlot = EquipmentSlot.Melee_Weapon, StackCount = 1, Price = 40 };
    // sold by the five: fewer are not wanted
    public readonly Item Shells = new() { id = Id(3), DisplayName = "Shells", ItemClass = ItemClass.Ammo, StackCount = 0, Quantity = 5, MaxDurability = 0, StaticQuality = true, Price = 10 };
    // one to a customer
    public readonly Item Charm = new() { id = Id(4), DisplayName = "Charm", ItemClass = ItemClass.TradeGoods, StackCount = 1, Unique = true, MaxDurability = 0, StaticQuality = true, Price = 25 };

    public MarketFixture(params TemplateBase[] extra)
    {
        F = new ItemScreensFixture();
        var tables = new GameTables();
        var all = F.H.W.Defs.All.Concat(new TemplateBase[] { F.Scrip, F.Beans, F.Idol, F.Cloth, Rounds, Knife, Shells, Charm }).Concat(extra).ToArray();
        tables.TemplateData.Init(all);
        tables.TemplateData.Build();
        GameTables.Current = tables;
        GameServicesContainer.Default.AddSingleton<IAnalyticsLogger>(Analytics);
        ItemQualityOption Grade(int value, float modifier) => new() { ItemQuality = new ItemQuality { Value = value, DisplayName = "G" + value, PriceModifier = modifier }, weight = 1 };
        LevelController.Config = new CharacterControlBaseConfig();
        LevelController.Config.GameSettings.ItemQualityOptions = [Grade(0, 1f), Grade(1, 1.5f)];
        LevelController.Config.GameSettings.MerchantSellPrice = 1f;   // a merchant pays the full price here
        ItemContext.Current.MerchantSellPrice = 1f;                    // also before the level's first frame
        Level.OnInit();
        Market = MarketScreenLayout.Build(Scenes.Active, F.S.Transfer);
        Stock = new MarketSectionsList
        {
            Sections =
            {
                new MarketSection { Name = "Ammunition", Items = { Rounds, Shells } },
                new MarketSection { Name = "Goods", Items = { Knife, Charm } },
            },
        };
        Market.SetSections(Stock);
        Market.gameObject.SetActive(true);
        Step(2);
    }

    public LevelController Level => F.H.Level;

    public void Step(int frames = 1) => F.Step(frames);

    public int Money => F.Held(F.Scrip);

    public void SetMoney(int amount)
    {
        var inventory = F.Player.Inventory!;
        if (inventory.TryGetItemById(Item.MoneyId, out var money)) money.Count = amount;
        else F.Give(F.Scrip, amount);
    }

    public List<MarketSectionController> SectionCells
        => Enumerable.Range(0, Market.SectionContainer!.childCount).Select(i => Market.SectionContainer.GetChild(i).GetComponent<MarketSectionController>()!).ToList();

    public List<MarketItemController> ItemCells
        => Enumerable.Range(0, Market.ItemsContainer!.childCount).Select(i => Market.ItemsContainer.GetChild(i).GetComponent<MarketItemController>()!).ToList();

    /// <summary>Buy mode, the section named <paramref name="section"/> chosen by a click, and every cell listed.</summary>
    public void Buy(string section = "Ammunition") => Open(MarketType.Buy, section);

    public void Sell(string section) => Open(MarketType.Sell, section);

    private void Open(MarketType mode, string section)
    {
        Market.SetMode(mode);
        Step(2);
        var cell = SectionCells.First(s => s.Section!.Name == section);
        F.Rt.Ui.Click(cell.gameObject);
        Step(8);
    }

    /// <summary>Clicks the item cell of <paramref name="kind"/> (of the stack <paramref name="stack"/> when given).</summary>
    public MarketItemController Select(TemplateBase kind, InventoryItem? stack = null)
    {
        var cell = ItemCells.First(c => c.Item == kind && (stack == null || c.InventoryItem == stack));
        F.Rt.Ui.Click(cell.gameObject);
        Step();
        return cell;
    }

    public string ActionText => Market.ContainerTransferController!.ButtonManager!.label!.PlainText;

    public string Caption(Game.Hud.CaptionButton? b) => b!.label!.PlainText;

    public string DialogTitle => F.Dialogs.ModalDialog!.windowTitle;

    public string DialogText => F.Dialogs.ModalDialog!.windowDescription;

    public bool DialogOpen => F.Dialogs.IsOpen;

    public void PressOk() => F.Dialogs.ModalDialog!.onConfirm.Invoke();

    public List<string> Notices => Market.Notifications!.Messages.Concat(Market.Notifications.VisibleMessages).Select(m => Engine.UI.RichText.PlainText(m.Title)).ToList();

    public void Dispose()
    {
        ItemContext.Current = new ItemContext();
        F.Dispose();
    }
}
