using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;
using CancellationToken = Game.Hud.CancellationToken;

namespace Game.Screens;

/// <summary>
/// The inventory screen of one character (the HUD's inventory character): its items as cells under the item-class
/// and property filter bars, its eight equipment slots, the item description panel with the action buttons, and
/// the character's statistics (or, beside the container window, the container's controls). The HUD's
/// <see cref="HUDController.IsInventoryOpen"/> shows and hides it; showing and hiding run the open and close steps
/// (sounds, logs, the container window closing with it). The list is filled through the HUD's time-sliced fill and
/// kept current by the inventory's change event.
/// </summary>
public sealed partial class InventoryController : ActiveSceneSingleton<InventoryController>, IContainerController
{
    /// <summary>Why the screen opens or closes, which decides whether it plays its sounds.</summary>
    public enum InventoryCloseReason
    {
        Default = 0,
        SwitchToOther = 1,
        SwitchedToInventory = 2,
    }

    public enum InventoryAction
    {
        Use = 0,
        Equip = 1,
    }

    public const string OpenLog = "Inventory=Enabled";
    public const string CloseLog = "Inventory=Disable";
    public const string EquipText = "EQUIP";
    public const string UnequipText = "UNEQUIP";
    public const string UseText = "USE";

    /// <summary>The slots in the order the screen binds and updates them.</summary>
    public static readonly EquipmentSlot[] SlotOrder =
    {
        EquipmentSlot.FirstAid, EquipmentSlot.Chest, EquipmentSlot.Main_Weapon, EquipmentSlot.Secondary_Weapon,
        EquipmentSlot.Melee_Weapon, EquipmentSlot.Utility, EquipmentSlot.RangedThrowable, EquipmentSlot.Food,
    };

    // ---- authored ----
    /// <summary>The window (the controller's own object stays active and watches the HUD's flag).</summary>
    public GameObject? Panel;
    public ScrollRect? ScrollView;
    public RectTransform? Container;
    public InventoryItemController? ContainerItemTemplate;
    public RectTransform? InventoryDragArea;
    public RectTransform? EquipmentDragArea;
    public CharacterStatsController? CharacterStats;
    public GameObject? ContainerControls;
    public GameObject? TradeControls;
    public RectTransform? HealContainer, ArmorChestContainer, FirstWeaponContainer, SecondWeaponContainer, MeleeWeaponContainer,
        UtilityContainer, ThrowWeaponContainer, FoodContainer;
    public CaptionButton? ButtonUse, ButtonEquip, ButtonUnload, ButtonRepair, ButtonScrap, ButtonDelete;
    /// <summary>The common parent of <see cref="ButtonUse"/> and <see cref="ButtonEquip"/>.</summary>
    public GameObject? UseEquipGroup;
    public Button? FavoriteButton;
    public Image? FavoriteButtonImage;
    public Sprite?[] FavoriteButtonSprites = new Sprite?[2];
    /// <summary>The item description panel of the screen; the HUD's own panel when the screen has none.</summary>
    public NotificationManager? ItemManager;
    public ItemTransferController? ItemTransferController;
    public ItemCategoryController? ItemCategoryController;
    public ItemPropertyFilterController? ItemPropertyFilterController;

    // ---- state ----
    [NotAuthored] public RectTransform? ViewPort;
    [NotAuthored] public readonly Dictionary<EquipmentSlot, EquipmentSlotContainer> EquipmentSlots = new();
    [NotAuthored] public CharacterInventoryManager? CharacterInventory;
    [NotAuthored] public readonly Container EmptyContainer = new(new List<InventoryItem>(), "Drop");
    [NotAuthored] public CancellationToken? UpdateToken;
    [NotAuthored] public float savedPosition = 1f;
    /// <summary>The reason the next open takes (then back to <see cref="InventoryCloseReason.Default"/>).</summary>
    [NotAuthored] public InventoryCloseReason nextOpenReason;
    /// <summary>The reason the next close takes.</summary>
    [NotAuthored] public InventoryCloseReason nextCloseReason;

    private CharacterControl? owner;
    private readonly Dictionary<string, InventoryItemController> map = new(StringComparer.Ordinal);
    private InventoryItemController? current;
    private InventoryItemController? lastItem;
    private readonly Vector3[] viewportCorners = new Vector3[4];
    private int viewCornersFrame = -1;
    private LevelController? level;
    private Action<InventoryItem, InventoryChangeEvent, int>? changeListener;
    private bool isShown;

    /// <summary>The character the screen was last set up for, and how often it was set up and filled.</summary>
    public CharacterControl? Character { get; private set; }
    public int Setups { get; private set; }
    public int Populations { get; private set; }

    /// <summary>How often the description panel asked to go back to the list.</summary>
    public int GoBacks { get; private set; }

    /// <summary>The character whose items are listed.</summary>
    public CharacterControl? Owner => owner;

    /// <summary>The listed cells by instance id (read by tests and the container window).</summary>
    public IReadOnlyDictionary<string, InventoryItemController> Cells => map;

    public InventoryItem? currentItem => current != null ? current.Item : null;

    public InventoryItemController? currentCell
    {
        get => current;
        set => current = value;
    }

    public ScrollRect? ScrollArea => ScrollView;

    public RectTransform? ViewPortRect => ViewPort ??= ScrollView != null ? ScrollView.viewport : null;

    /// <summary>The screen is showing (the HUD's flag was seen set).</summary>
    public bool IsShown => isShown;

    protected override void Awake()
    {
        changeListener = OnInventoryChanged;
        if (ScrollView != null) ViewPort = ScrollView.viewport;
    }

    public Vector3[] GetViewportCorners()
    {
        if (viewCornersFrame != Time.frameCount && ViewPort != null)
        {
            ViewPort.GetWorldCorners(viewportCorners);
            viewCornersFrame = Time.frameCount;
        }
        return viewportCorners;
    }

    // ---- container mode ------------------------------------------------------------------------------------------

    /// <summary>The container window is active, and the level's player has an open container.</summary>
    public bool IsContainerMode
    {
        get
        {
            var window = ContainerController.Instance;
            if (window == null || !window.gameObject.activeInHierarchy) return false;
            var lvl = LevelController.Instance;
            return lvl != null && lvl.Player != null && lvl.Player.Fields.Container != null;
        }
    }

    /// <summary>The open container's mode in container mode, else <see cref="ContainerMode.None"/>.</summary>
    public ContainerMode CurrentContainerMode
    {
        get
        {
            if (!IsContainerMode) return ContainerMode.None;
            return LevelController.Instance!.Player!.Fields.Container!.ContainerMode;
        }
    }

    /// <summary>The item is in the open container's read-only list.</summary>
    public bool IsContainerItemReadOnly(InventoryItem? item)
    {
        if (item == null) return false;
        var lvl = LevelController.Instance;
        var c = lvl != null && lvl.Player != null ? lvl.Player.Fields.Container : null;
        return c != null && c.ReadOnly.Contains(item);
    }

    public void SetNextOpenReason(InventoryCloseReason reason) => nextOpenReason = reason;

    public void SetNextCloseReason(InventoryCloseReason reason) => nextCloseReason = reason;

    // ---- set-up and fill -----------------------------------------------------------------------------------------

    /// <summary>Binds the slots, the filter bars and the use and equip buttons to <paramref name="character"/>.</summary>
    public void Setup(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        Character = character;
        Setups++;
        EquipmentSlots.Clear();
        for (int i = 0; i < SlotOrder.Length; i++)
        {
            var holder = HolderOf(SlotOrder[i]);
            var cell = holder != null ? holder.GetComponentInChildren<InventoryItemController>(true) : null;
            EquipmentSlots[SlotOrder[i]] = new EquipmentSlotContainer { Slot = holder, Controller = cell };
        }
        level = LevelController.Instance;
        current = null;
        lastItem = null;
        HideItemPreview();
        foreach (var slot in SlotOrder)
        {
            var cell = EquipmentSlots[slot].Controller;
            if (cell == null) continue;
            EnsureInventoryItemHudDragSource(cell, EquipmentDragArea);
            cell.Bind(this, character, null, checkViewPort: false, readOnly: false);
            cell.OnSelect = OnItemSelected;
            cell.OnUse = OnUseItem;
        }
        var categories = ItemCategoryController;
        var properties = ItemPropertyFilterController;
        if (categories != null)
        {
            categories.OnChange.RemoveAllListeners();
            categories.OnChange.AddListener((_, silent) =>
            {
                if (silent) return;
                if (ItemPropertyFilterController != null) ItemPropertyFilterController.SetFilter(null, true);
                PopulateInventory(character);
            });
        }
        if (properties != null)
        {
            properties.OnChange.RemoveAllListeners();
            properties.OnChange.AddListener((_, silent) =>
            {
                if (silent) return;
                if (ItemCategoryController != null) ItemCategoryController.SetFilter(new HashSet<ItemClass>(), true);
                PopulateInventory(character);
            });
            properties.Selected = null;
            properties.IsDirty = true;
        }
        if (categories != null)
        {
            categories.IsDirty = true;
            categories.SetFilter(new HashSet<ItemClass>(), false);
        }
        if (ButtonUse != null && ButtonUse.button != null)
        {
            ButtonUse.button.onClick.RemoveAllListeners();
            ButtonUse.button.onClick.AddListener(() => UseItem(InventoryAction.Use));
        }
        if (ButtonEquip != null && ButtonEquip.button != null)
        {
            ButtonEquip.button.onClick.RemoveAllListeners();
            ButtonEquip.button.onClick.AddListener(() => UseItem(InventoryAction.Equip));
        }
        var template = character.CharacterTemplate;
        bool weapons = template == null || template.CanSwitchWeapons;
        bool armors = template == null || template.CanSwitchArmors;
        bool isPlayer = character.IsPlayer;
        foreach (var (slot, entry) in EquipmentSlots)
        {
            if (entry.Controller == null) continue;
            entry.Controller.IsDisabled = slot switch
            {
                EquipmentSlot.FirstAid or EquipmentSlot.Food => !isPlayer,
                EquipmentSlot.Chest => !armors,
                _ => !weapons,
            };
        }
    }

    private RectTransform? HolderOf(EquipmentSlot slot) => slot switch
    {
        EquipmentSlot.FirstAid => HealContainer,
        EquipmentSlot.Chest => ArmorChestContainer,
        EquipmentSlot.Main_Weapon => FirstWeaponContainer,
        EquipmentSlot.Secondary_Weapon => SecondWeaponContainer,
        EquipmentSlot.Melee_Weapon => MeleeWeaponContainer,
        EquipmentSlot.Utility => UtilityContainer,
        EquipmentSlot.RangedThrowable => ThrowWeaponContainer,
        EquipmentSlot.Food => FoodContainer,
        _ => null,
    };

    /// <summary>
    /// Lets a cell's item be dragged onto the HUD as a shortcut: a long press dragged out of <paramref name="area"/>
    /// starts the drag (<see cref="InventoryItemHudDragSource"/>).
    /// </summary>
    public static void EnsureInventoryItemHudDragSource(InventoryItemController? cell, RectTransform? area)
    {
        if (cell == null) return;
        if (cell.GetComponent<InventoryItemHudDragSource>() == null) cell.gameObject.AddComponent<InventoryItemHudDragSource>();
        var source = cell.GetComponent<UiDragSource>() ?? cell.gameObject.AddComponent<UiDragSource>();
        source.Bind(area);
    }

    /// <summary>Empties the list and fills it again from <paramref name="character"/>'s inventory.</summary>
    public void PopulateInventory(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        Populations++;
        Clear();
        if (character.Inventory != null) Init(character, character.Inventory, character.Inventory.Items);
    }

    /// <summary>Starts the time-sliced fill of the list from <paramref name="items"/>, listening to the inventory's changes.</summary>
    public void Init(CharacterControl character, CharacterInventoryManager inventory, List<InventoryItem> items)
    {
        ArgumentNullException.ThrowIfNull(inventory);
        owner = character;
        CharacterInventory = inventory;
        changeListener ??= OnInventoryChanged;
        inventory.Change.RemoveListener(changeListener);
        inventory.Change.AddListener(changeListener);
        CancelUpdateToken();
        UpdateToken = new CancellationToken();
        var hud = HUDController.Instance;
        var filter = ItemCategoryController != null ? ItemCategoryController.Filter : null;
        if (hud != null) hud.UpdateContainerContentAsync(items, this, filter, UpdateToken, savedPosition, null);
        else
        {
            // without a HUD the list fills at once
            foreach (var item in items.ToArray())
                if (item != null && item.Item is { Lootable: true } && item.IsLootable && (filter == null || filter.Count == 0 || filter.Contains(item.Item.ItemClass)))
                    OnChange(item, InventoryChangeEvent.Add, item.Count, true);
        }
    }

    private void CancelUpdateToken()
    {
        if (UpdateToken == null) return;
        UpdateToken.Cancel();
        UpdateToken = null;
    }

    /// <summary>Empties the map, destroys the list's cells and stops listening to the inventory.</summary>
    public void Clear()
    {
        map.Clear();
        if (Container != null)
            for (int i = Container.childCount - 1; i >= 0; i--)
            {
                var child = Container.GetChild(i).gameObject;
                if (ContainerItemTemplate != null && ReferenceEquals(child, ContainerItemTemplate.gameObject)) continue;
                child.SetActive(false);
                Destroy(child);
            }
        if (CharacterInventory != null && changeListener != null) CharacterInventory.Change.RemoveListener(changeListener);
    }

    public void OnInventoryChanged(InventoryItem item, InventoryChangeEvent change, int count) => OnChange(item, change, count, false);

    /// <summary>Adds, refreshes or drops the item's cell (see the type's summary).</summary>
    public void OnChange(InventoryItem item, InventoryChangeEvent change, int count, bool batch)
    {
        switch (change)
        {
            case InventoryChangeEvent.Add:
            case InventoryChangeEvent.Update:
            {
                if (item == null || InventoryItemController.RefreshIn(map, item)) return;
                var template = item.Item;
                if (ItemPropertyFilterController != null && !ItemPropertyFilterController.Accepts(item)) return;
                if (ItemCategoryController != null && template != null && !ItemCategoryController.Accepts(template.ItemClass)) return;
                if (ContainerItemTemplate == null || Container == null) return;
                var created = InventoryItemController.AddTo(map, item, ContainerItemTemplate, Container, this, owner, checkViewPort: true,
                    readOnly: false, OnItemSelected, OnUseItem);
                EnsureInventoryItemHudDragSource(created, InventoryDragArea);
                if (!batch)
                {
                    created.PlayClick();
                    created.transform.SetAsFirstSibling();
                }
                return;
            }
            case InventoryChangeEvent.Remove:
            case InventoryChangeEvent.Delete:
            {
                var described = current;
                InventoryItemController.RemoveFrom(map, item, change, ref current);
                // the described stack left the list (scrapped, used up, moved): its description goes with it
                if (described != null && current == null && ItemManager != null && ReferenceEquals(ItemManager.NotificationSource, this)) HideItemPreview();
                return;
            }
            case InventoryChangeEvent.Clear:
                Clear();
                return;
        }
    }

    /// <summary>Repopulates through the class bar (marked dirty, its current filter raised again, not silent).</summary>
    public void Refresh()
    {
        var bar = ItemCategoryController;
        if (bar == null)
        {
            if (owner != null) PopulateInventory(owner);
            return;
        }
        bar.IsDirty = true;
        bar.OnChange.Invoke(bar.Filter, false);
    }

    public void ScrollTo(InventoryItem item)
    {
        if (item != null && map.TryGetValue(item.InstanceId, out var cell)) ScrollTo(cell);
    }

    public void ScrollTo(InventoryItemController? cell)
    {
        if (cell == null || ScrollView == null) return;
        ScrollView.ScrollToChild((RectTransform)cell.transform, false, true);
    }

    // ---- selection -----------------------------------------------------------------------------------------------

    /// <summary>The cells' selection: the description panel shows the cell's item; this screen becomes its source.</summary>
    public void OnItemSelected(InventoryItemController? cell)
    {
        var panel = ItemManager;
        if (panel == null) return;
        var item = cell != null ? cell.Item : null;
        var template = item != null ? item.Item : null;
        if (template == null) cell = null;
        else UIManagerExtensions.ShowItemDescription(panel, owner, template, item, false, null);
        panel.NotificationSource = this;
        current = cell;
        UpdateCurrentItem();
    }

    /// <summary>Back from a linked description: the window that owned it selects its current cell again.</summary>
    public void GoBack()
    {
        GoBacks++;
        var window = ContainerController.Instance;
        if (ItemManager != null && window != null && ReferenceEquals(ItemManager.NotificationSource, window)) window.OnItemSelected(window.currentCell);
        else OnItemSelected(current);
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
    }

    /// <summary>Clears the description panel's source and hides it.</summary>
    public void HideItemPreview()
    {
        var panel = ItemManager;
        if (panel == null) return;
        panel.NotificationSource = null;
        var controller = panel.Controller;
        if (controller != null) controller.SetVisible(false, 0.0001f);
    }

    /// <summary>Stores the list's vertical position.</summary>
    public void SavePosition()
    {
        if (ScrollView != null) savedPosition = ScrollView.verticalNormalizedPosition;
    }

    /// <summary>Has no behaviour.</summary>
    public void EquipItem(InventoryItemController cell) { }

    /// <summary>Has no behaviour.</summary>
    public void UpdateCategoryFilters() { }

    protected override void OnDestroy()
    {
        if (CharacterInventory != null && changeListener != null) CharacterInventory.Change.RemoveListener(changeListener);
    }
}

/// <summary>One equipment slot of the inventory screen: the instance id last shown, the holder and its cell.</summary>
public sealed class EquipmentSlotContainer
{
    public string? Id;
    public RectTransform? Slot;
    public InventoryItemController? Controller;
}
