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
        H.Hud.InvalidateSlaveControls();
        var canvas = new GameObject("Dialogs", typeof(RectTransform));
        canvas.AddComponent<Canvas>().sortingOrder = 2000;
        Toasts = SharedUiFactory.CreateToastList(canvas.transform, 3);
        Dialogs = SharedUiFactory.CreateMessageBox(canvas.transform);
        played = clip => Sounds.Add(clip.name);
        ParticleFXSystemExtensions.Played += played;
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

    /// <summary>The inventory's cell of <paramref name="item"/>.</summary>
    public InventoryItemController CellOf(InventoryItem item) => Inventory.Cells[item.InstanceId];

    /// <summary>The toasts shown, plain text, in list order.</summary>
    public List<string> ToastTexts()
        => Toasts.StatusNotifications!.notifications.Where(p => p.gameObject.activeSelf).Select(p => p.titleObj!.PlainText).ToList();

    public void Dispose()
    {
        ParticleFXSystemExtensions.Played -= played;
        H.Dispose();
    }
}
