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
/// The container window beside the inventory: the player's open container (a corpse, a chest, a barter partner's
/// goods, a robbed character's belongings) as cells under its own class bar, its title, and below them the action bar
/// (take all, steal all or barter; the auto-loot toggle; the carried weight). A double click moves one stack through
/// the transfer popup; read-only items are shown dimmed, described in preview, and never move. Looting or stealing a
/// container that is not persistent empty closes it 0.1 s later (through its <see cref="Container.Empty"/> listener).
/// </summary>
public sealed partial class ContainerController : ActiveSceneSingleton<ContainerController>, IContainerController
{
    public const string DefaultTitle = "Container";
    public const string LootedFormat = "Looted ";
    public const float AutoCloseDelay = 0.1f;

    // ---- authored ----
    public RectTransform? Root;
    public ScrollRect? ScrollView;
    public InventoryItemController? ContainerItemTemplate;
    public ContainerTransferController? ContainerTransferController;
    public ItemCategoryController? ItemCategoryController;
    public NotificationManager? ItemManager;
    public CaptionButton? ButtonUse, ButtonUnload, ButtonEquip, ButtonDelete;
    public GameObject? UseEquipGroup;
    public Label? ContainerName;

    // ---- state ----
    [NotAuthored] public RectTransform? ViewPort;
    [NotAuthored] public float savedPosition = 1f;
    [NotAuthored] public CancellationToken? UpdateToken;

    private readonly Dictionary<string, InventoryItemController> map = new(StringComparer.Ordinal);
    private InventoryItemController? current;
    private InventoryItemController? lastItem;
    private CharacterControl? player;
    private LevelController? level;
    private int lastContainer;
    private readonly List<InventoryItem> discardedList = new();
    private readonly Vector3[] viewportCorners = new Vector3[4];
    private int viewCornersFrame = -1;
    private int shownFrame = -1;
    private bool started;

    public InventoryItem? currentItem => current != null ? current.Item : null;

    public InventoryItemController? currentCell
    {
        get => current;
        set => current = value;
    }

    public ScrollRect? ScrollArea => ScrollView;

    public RectTransform? ViewPortRect => ViewPort ??= ScrollView != null ? ScrollView.viewport : null;

    /// <summary>The listed cells by instance id.</summary>
    public IReadOnlyDictionary<string, InventoryItemController> Cells => map;

    /// <summary>The window is showing.</summary>
    public bool IsShown => gameObject.activeInHierarchy;

    /// <summary>The window lists a character's open container.</summary>
    public bool HasPlayer => player != null;

    /// <summary>The open container of the listed character, or none.</summary>
    public Container? OpenContainer => player != null ? player.Fields.Container : null;

    protected override void Awake()
    {
        if (ScrollView != null) ViewPort = ScrollView.viewport;
    }

    /// <summary>Builds every item screen in <paramref name="scene"/> (the window closed) and returns the window.</summary>
    public static ContainerController CreateIn(Scene scene) => ItemScreensLayout.Build(scene).Container;

    protected override void OnEnable() => shownFrame = Time.frameCount;

    protected override void Start() => EnsureStarted();

    private void EnsureStarted()
    {
        if (started) return;
        started = true;
        level = LevelController.Instance;
        if (ItemCategoryController != null)
        {
            ItemCategoryController.OnChange.AddListener((_, _) => PopulateContainer(false));
            ItemCategoryController.IsDirty = true;
        }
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

    // ---- opening and the list ------------------------------------------------------------------------------------

    /// <summary>Activates the window (the lootable does so after <see cref="PopulateContainer"/>).</summary>
    public void Show()
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        shownFrame = Time.frameCount;
    }

    /// <summary>Lists the level player's open container again (the listed character's in a scene without a player; the flag has no effect).</summary>
    public void PopulateContainer(bool soft)
    {
        EnsureStarted();
        Clear();
        var lvl = LevelController.Instance;
        var p = lvl != null && lvl.Player != null ? lvl.Player : player;
        if (p == null) return;
        var c = p.Fields.Container;
        if (c != null) Init(p, c.Items, c.Except);
        else Init(p, null, null);
    }

    /// <summary>Lists <paramref name="character"/>'s open container (the looter that is not the level's player, in scenes without one).</summary>
    public void PopulateContainer(CharacterControl character)
    {
        ArgumentNullException.ThrowIfNull(character);
        EnsureStarted();
        Clear();
        var c = character.Fields.Container;
        Init(character, c != null ? c.Items : null, c != null ? c.Except : null);
    }

    /// <summary>Starts the time-sliced fill of the list from <paramref name="character"/>'s open container.</summary>
    public void Init(CharacterControl character, List<InventoryItem>? items, List<InventoryItem>? except)
    {
        ArgumentNullException.ThrowIfNull(character);
        player = character;
        var c = character.Fields.Container;
        if (c == null) return;
        if (c.Hash != lastContainer) savedPosition = 1f;
        lastContainer = c.Hash;
        if (UpdateToken != null) UpdateToken.Cancel();
        UpdateToken = new CancellationToken();
        if (ContainerName != null) ContainerName.text = string.IsNullOrEmpty(c.Name) ? DefaultTitle : c.Name;
        var filter = ItemCategoryController != null ? ItemCategoryController.Filter : null;
        var hud = HUDController.Instance;
        if (items == null) return;
        if (hud != null) hud.UpdateContainerContentAsync(items, this, filter, UpdateToken, savedPosition, except);
        else
            foreach (var item in items.ToArray())
                if (item != null && item.Item is { Lootable: true } t && item.IsLootable && (filter == null || filter.Count == 0 || filter.Contains(t.ItemClass))
                    && (except == null || !except.Contains(item)))
                    OnChange(item, InventoryChangeEvent.Add, item.Count, true);
    }

    /// <summary>Repopulates through the class bar (marked dirty, its filter raised again).</summary>
    public void Refresh()
    {
        var bar = ItemCategoryController;
        if (bar == null)
        {
            PopulateContainer(false);
            return;
        }
        bar.IsDirty = true;
        bar.OnChange.Invoke(bar.Filter, false);
    }

    /// <summary>Keeps the list's position, empties the map and destroys the cells.</summary>
    public void Clear()
    {
        if (map.Count > 0 && ScrollView != null) savedPosition = ScrollView.verticalNormalizedPosition;
        map.Clear();
        current = null;
        if (Root == null) return;
        for (int i = Root.childCount - 1; i >= 0; i--)
        {
            var child = Root.GetChild(i).gameObject;
            if (ContainerItemTemplate != null && ReferenceEquals(child, ContainerItemTemplate.gameObject)) continue;
            child.SetActive(false);
            Destroy(child);
        }
    }

    /// <summary>Adds, refreshes or drops the item's cell; a new cell is dimmed for a read-only item.</summary>
    public void OnChange(InventoryItem item, InventoryChangeEvent change, int count, bool batch)
    {
        switch (change)
        {
            case InventoryChangeEvent.Add:
            case InventoryChangeEvent.Update:
            {
                if (item == null) return;
                if (map.TryGetValue(item.InstanceId, out var cell))
                {
                    cell.Item = item;
                    return;
                }
                var template = item.Item;
                if (ItemCategoryController != null && template != null && !ItemCategoryController.Accepts(template.ItemClass)) return;
                if (ContainerItemTemplate == null || Root == null) return;
                var created = Instantiate(ContainerItemTemplate, Root, false);
                created.gameObject.name = "Item";
                created.gameObject.SetActive(true);
                var c = OpenContainer;
                var character = c != null && c.Owner != null ? c.Owner : player;
                created.Bind(this, character, item, checkViewPort: true, readOnly: c != null && c.ReadOnly.Contains(item));
                if (created.Suffix != null) created.Suffix.gameObject.SetActive(true);
                created.OnSelect = OnItemSelected;
                created.OnUse = OnUseItem;
                map[item.InstanceId] = created;
                if (!batch)
                {
                    created.PlayClick();
                    created.transform.SetAsFirstSibling();
                }
                return;
            }
            case InventoryChangeEvent.Remove:
            case InventoryChangeEvent.Delete:
                InventoryItemController.RemoveFrom(map, item, change, ref current);
                return;
            case InventoryChangeEvent.Clear:
                Clear();
                return;
        }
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

    /// <summary>The items of the listed cells, in the list's order (empty while closed).</summary>
    public List<InventoryItem> ListedItems()
    {
        var items = new List<InventoryItem>();
        if (Root == null || !IsShown) return items;
        for (int i = 0; i < Root.childCount; i++)
        {
            var cell = Root.GetChild(i).GetComponent<InventoryItemController>();
            if (cell != null && cell.Item != null && map.ContainsKey(cell.Item.InstanceId)) items.Add(cell.Item);
        }
        return items;
    }

    /// <summary>The item is in the open container's read-only list.</summary>
    public bool IsContainerItemReadOnly(InventoryItem? item)
    {
        var c = OpenContainer;
        return item != null && c != null && c.ReadOnly.Contains(item);
    }

    // ---- selection -----------------------------------------------------------------------------------------------

    /// <summary>Describes the cell's item (in preview for a read-only cell); this window becomes the panel's source.</summary>
    public void OnItemSelected(InventoryItemController? cell)
    {
        var panel = ItemManager;
        if (panel != null)
        {
            var item = cell != null ? cell.Item : null;
            var template = item != null ? item.Item : null;
            if (template == null) cell = null;
            else UIManagerExtensions.ShowItemDescription(panel, player, template, item, cell!.IsReadOnly, null);
            panel.NotificationSource = this;
        }
        current = cell;
        UpdateCurrentItem();
    }

    /// <summary>A double click moves the cell's item into the inventory (through the transfer popup).</summary>
    public void OnUseItem(InventoryItemController cell)
    {
        if (cell == null || cell.Item == null) return;
        var screen = InventoryController.Instance;
        if (screen != null) screen.UseItem(cell, InventoryController.InventoryAction.Use);
    }

    /// <summary>Container items have no action buttons: they are hidden while this window owns the description.</summary>
    public void UpdateCurrentItem()
    {
        var panel = ItemManager;
        if (panel == null || !ReferenceEquals(panel.NotificationSource, this)) return;
        Hide(ButtonEquip);
        Hide(ButtonUnload);
        Hide(ButtonUse);
        Hide(ButtonDelete);
        if (UseEquipGroup != null && UseEquipGroup.activeSelf) UseEquipGroup.SetActive(false);
        if (ButtonUse != null && ButtonUse.label != null && ButtonUse.label.text.Length > 0) ButtonUse.label.text = "";
    }

    private static void Hide(CaptionButton? b)
    {
        if (b != null && b.gameObject.activeSelf) b.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        var panel = ItemManager;
        if (panel != null && ReferenceEquals(panel.NotificationSource, this) && !ReferenceEquals(lastItem, current))
        {
            if (current != null) OnItemSelected(current);
            else if (panel.Controller != null) panel.Controller.SetVisible(false);
            lastItem = current;
        }
        UpdateCurrentItem();
        if (Time.frameCount > shownFrame && ActionKeyPressed() && !PopupOpen()) TakeAll();
        else if (InventoryController.Instance == null && Input.GetKeyDown(Key.Escape) && !PopupOpen()) Close();
    }

    private static bool PopupOpen()
    {
        var screen = InventoryController.Instance;
        return screen != null && screen.ItemTransferController != null && screen.ItemTransferController.IsOpen;
    }

    // The HUD's loot key presses the window's action button.
    private static bool ActionKeyPressed()
    {
        var rows = HudKeyTable.Shipped.Bindings;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i].Button == HudButton.Loot && rows[i].IsActive()) return true;
        return false;
    }
}
