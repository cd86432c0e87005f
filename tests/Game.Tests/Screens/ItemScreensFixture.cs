using Engine;
using Engine.Audio;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Screens;
using Game.Tests.Combat;
using Game.Tests.Hud;
using static Game.Tests.Combat.WeaponDefs;

namespace Game.Tests.Screens;

/// <summary>
/// The HUD level (the player with the pistol, the blade, two bombs and 60 rounds) with the item screens built, a
/// toast list and a message box, every UI sound recorded. <see cref="Open"/> opens the inventory through the HUD's flag.
/// </summary>
internal sealed class ItemScreensFixture : IDisposable
{
    public readonly HudLevelFixture H;
    public readonly ItemScreensLayout.Screens S;
    public readonly StatusNotificationsController Toasts;
    public readonly UserDialogManager Dialogs;
    public readonly List<string> Sounds = new();
    public readonly LogCapture Log = new();
    private readonly Action<AudioClip> played;

    // the kinds beyond the weapon tests': money, a stackable food, a unique idol, cloth
    private static string Id(int n) => $"00000000-0000-4000-8000-0000000f{n:x4}";
    public readonly Item Scrip = new() { id = Item.MoneyId, DisplayName = "Scrip", ItemClass = ItemClass.Money, StackCount = 0, MaxDurability = 0, Price = 1 };
    public readonly Item Beans = new() { id = Id(1), DisplayName = "Beans", ItemClass = ItemClass.Consumable, EquipmentSlot = EquipmentSlot.Food, StackCount = 20, MaxDurability = 0, CanUseFromInventory = true, Price = 10 };
    public readonly Item Idol = new() { id = Id(2), DisplayName = "Idol", ItemClass = ItemClass.TradeGoods, StackCount = 5, Unique = true, MaxDurability = 0, Price = 50 };
    public readonly Item Cloth = new() { id = Id(3), DisplayName = "Cloth", ItemClass = ItemClass.Resource, StackCount = 0, MaxDurability = 0, Price = 0 };

    public ItemScreensFixture()
    {
        H = new HudLevelFixture();
        var tables = new GameTables();
        tables.TemplateData.Init(H.W.Defs.All.Concat(new TemplateBase[] { Scrip, Beans, Idol, Cloth }).ToArray());
        tables.TemplateData.Build();
        GameTables.Current = tables;
        S = ItemScreensLayout.Build(Scenes.Active);
        H.Hud.inventoryController = S.Inventory;                     // the HUD started before the screens existed
        H.Hud.aIBehaviorController = AIBehaviorController.Instance;
        H.Hud.InvalidateSlaveControls();
        var canvas = new GameObject("Dialogs", typeof(RectTransform));
        canvas.AddComponent<Canvas>().sortingOrder = 2000;
        Toasts = SharedUiFactory.CreateToastList(canvas.transform, 3);
        Dialogs = SharedUiFactory.CreateMessageBox(canvas.transform);
        played = clip => Sounds.Add(clip.name);
        ParticleFXSystemExtensions.Played += played;
        LogHub.AddSink(Log);
        H.Step(2);
    }

    public EngineRuntime Rt => H.Rt;
    public CharacterControl Player => H.Player;
    public WeaponDefs Defs => H.W.Defs;
    public InventoryController Inventory => S.Inventory;
    public ContainerController Window => S.Container;

    public void Step(int frames = 1) => H.Step(frames);

    /// <summary>Opens the inventory and lets the list fill.</summary>
    public void Open()
    {
        H.Hud.IsInventoryOpen = true;
        Step(3);
    }

    public void Close()
    {
        H.Hud.IsInventoryOpen = false;
        Step(2);
    }

    /// <summary>Adds a stack to the player's inventory (and lets the screen see it).</summary>
    public InventoryItem Give(TemplateBase kind, int count = 1, Action<InventoryItem>? setup = null)
    {
        var item = Stack(kind, count);
        setup?.Invoke(item);
        Player.Inventory!.Add(item);
        return item;
    }

    /// <summary>
    /// Opens <paramref name="items"/> as the player's container in <paramref name="mode"/> (of <paramref name="owner"/>
    /// when given) the way a lootable does: the window lists it, the inventory opens, and both fill.
    /// </summary>
    public Container OpenContainer(IEnumerable<InventoryItem> items, ContainerMode mode = ContainerMode.None, CharacterControl? owner = null,
        bool persistent = false, string name = "Crate", int hash = 1)
    {
        var c = new Container(items.ToList(), name) { ContainerMode = mode, Owner = owner, IsPersistent = persistent, Hash = hash };
        Player.Fields.Container = c;
        Window.PopulateContainer(false);
        H.Hud.IsInventoryOpen = true;
        Window.Show();
        if (mode == ContainerMode.Barter) S.Trade.PopulateContainer(Window);
        Step(3);
        return c;
    }

    /// <summary>A second character (team 1) holding <paramref name="items"/>, its inventory bound.</summary>
    public CharacterControl Owner(params InventoryItem[] items)
    {
        var owner = H.W.F.Spawn(Game.Tests.Characters.CharacterFixture.Npc("Trader"), 1, name: "Trader");
        Step();                                                     // the character starts before its inventory is bound
        owner.Inventory!.Init(items.ToList(), new CharacterEquipment(), owner);
        return owner;
    }

    public static InventoryItem Of(TemplateBase kind, int count = 1) => Stack(kind, count);

    /// <summary>How many of <paramref name="kind"/> the player holds.</summary>
    public int Held(TemplateBase kind) => Player.Inventory!.Items.Where(i => i.Id == kind.id).Sum(i => i.Count);

    /// <summary>The window's cell of <paramref name="item"/>.</summary>
    public InventoryItemController WindowCell(InventoryItem item) => Window.Cells[item.InstanceId];

    /// <summary>Double-clicks a cell through the pointer.</summary>
    public void DoubleClick(InventoryItemController cell)
    {
        var go = cell.gameObject;
        Rt.Ui.Click(go);
        Rt.Ui.Click(go);
    }

    /// <summary>The inventory's cell of <paramref name="item"/>.</summary>
    public InventoryItemController CellOf(InventoryItem item) => Inventory.Cells[item.InstanceId];

    /// <summary>How many log lines end with <paramref name="text"/>.</summary>
    public int Logged(string text) => Log.Lines.Count(l => l.Text.EndsWith(text, StringComparison.Ordinal));

    /// <summary>Selects the inventory cell of <paramref name="item"/> with one click.</summary>
    public void Select(InventoryItem item) => Rt.Ui.Click(CellOf(item).gameObject);

    /// <summary>The captions of the description panel's shown action buttons, in layout order.</summary>
    public List<string> Buttons()
    {
        var inv = Inventory;
        var list = new List<string>();
        foreach (var b in new[] { inv.ButtonUse, inv.ButtonEquip, inv.ButtonUnload, inv.ButtonRepair, inv.ButtonScrap, inv.ButtonDelete })
            if (b != null && b.gameObject.activeInHierarchy) list.Add(b.label!.PlainText);
        return list;
    }

    /// <summary>The toasts shown, plain text, in list order.</summary>
    public List<string> ToastTexts()
        => Toasts.StatusNotifications!.notifications.Where(p => p.gameObject.activeSelf).Select(p => p.titleObj!.PlainText)
            .Concat(Toasts.StatusNotifications.Messages.Concat(Toasts.StatusNotifications.VisibleMessages).Select(m => RichText.PlainText(m.Title)))
            .Distinct().ToList();

    public void Dispose()
    {
        ParticleFXSystemExtensions.Played -= played;
        LogHub.RemoveSink(Log);
        H.Dispose();
    }
}
