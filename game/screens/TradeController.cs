using System.Globalization;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// The barter panel between the inventory and the container window: the player's offer (copies taken out of the
/// inventory) and the request (copies taken out of the partner's container), each valued (sell prices against buy
/// prices, or in steal mode the chances of success). The exchange goes through when the offer is worth at least the
/// request; ending the trade any other way gives everything back to where it came from.
/// </summary>
public sealed class TradeController : ActiveSceneSingleton<TradeController>, IContainerController
{
    public const string RejectedText = "Your offer has been rejected";
    public const string BarterTitle = "Barter";
    public const string StealTitle = "Loot";

    public enum BufferType
    {
        Player = 0,
        Container = 1,
    }

    /// <summary>Which buffer an entry belongs to and the column its cell lives in.</summary>
    public readonly record struct ItemBuffer(BufferType BufferType, RectTransform? Root);

    // ---- authored ----
    public RectTransform? PlayerRoot;
    public RectTransform? ContainerRoot;
    public InventoryItemController? ContainerItemTemplate;
    public ContainerTransferController? ContainerTransferController;
    public Label? Title;
    public Label? PlayerBufferText;
    public Label? ContainerBufferText;
    public NotificationManager? ItemManager;
    public CaptionButton? ButtonUse, ButtonUnload, ButtonEquip, ButtonDelete;
    public GameObject? UseEquipGroup;

    // ---- state ----
    [NotAuthored] public readonly List<InventoryItem> PlayerBuffer = new();
    [NotAuthored] public readonly List<InventoryItem> ContainerBuffer = new();
    [NotAuthored] public readonly Dictionary<string, ItemBuffer> BufferMap = new(StringComparer.Ordinal);
    [NotAuthored] public float PlayerBufferValue;
    [NotAuthored] public float ContainerBufferValue;

    private readonly Dictionary<string, InventoryItemController> map = new(StringComparer.Ordinal);
    private InventoryItemController? current;
    private CharacterControl? player;
    private ContainerController? containerController;
    // the container the trade started with: the copies go back there when the player's container is gone already
    private Container? tradeContainer;
    private ContainerMode lastContainerMode = (ContainerMode)(-1);
    private readonly Vector3[] viewportCorners = new Vector3[4];

    public InventoryItem? currentItem => current != null ? current.Item : null;

    public InventoryItemController? currentCell
    {
        get => current;
        set => current = value;
    }

    public ScrollRect? ScrollArea => null;

    public RectTransform? ViewPortRect => null;

    public Vector3[] GetViewportCorners() => viewportCorners;

    public void ScrollTo(InventoryItem item) { }

    /// <summary>The cells of both columns by instance id.</summary>
    public IReadOnlyDictionary<string, InventoryItemController> Cells => map;

    /// <summary>The inventory screen's container mode.</summary>
    public ContainerMode CurrentContainerMode
    {
        get
        {
            var screen = InventoryController.Instance;
            if (screen != null) return screen.CurrentContainerMode;
            var c = OpenContainer;
            return c != null ? c.ContainerMode : ContainerMode.None;
        }
    }

    private Container? OpenContainer => player != null ? player.Fields.Container : null;

    /// <summary>Starts a trade over the window's container: the cells of a previous trade go, the values are recomputed.</summary>
    public void PopulateContainer(ContainerController window)
    {
        Clear();
        ClearBuffer();
        var lvl = LevelController.Instance;
        player = lvl != null ? lvl.Player : null;
        containerController = window;
        tradeContainer = OpenContainer;
        UpdateValues();
    }

    public void Init(CharacterControl character, ContainerController window)
    {
        player = character;
        containerController = window;
        tradeContainer = OpenContainer;
    }

    /// <summary>Values 100 (steal: chances) or 0 (barter: prices) before the entries count.</summary>
    public void InitBuffers(ContainerMode mode)
    {
        float start = mode == ContainerMode.Steal ? 100f : 0f;
        PlayerBufferValue = start;
        ContainerBufferValue = start;
    }

    /// <summary>Values both buffers for the current mode and writes the labels.</summary>
    public void UpdateValues()
    {
        var mode = CurrentContainerMode;
        var c = OpenContainer;
        if (mode == ContainerMode.None || player == null || c == null) return;
        float bonus = ContainerExtensions.CalculateBonusModifier(mode, 1f);
        InitBuffers(mode);
        foreach (var item in PlayerBuffer)
            if (mode == ContainerMode.Barter) PlayerBufferValue += item.CalculateSellPrice() * bonus;
            else PlayerBufferValue -= item.CalclulateStealFailChance() * bonus;
        foreach (var item in ContainerBuffer)
            if (mode == ContainerMode.Barter) ContainerBufferValue += item.CalculateBuyPrice() * bonus;
            else ContainerBufferValue -= item.CalclulateStealFailChance() * bonus;
        if (c.Owner != null && c.Owner.IsEnslaved)
        {
            PlayerBufferValue = 0f;
            ContainerBufferValue = 0f;
        }
        UpdateBufferText(mode);
    }

    private void UpdateBufferText(ContainerMode mode)
    {
        if (PlayerBufferText != null) PlayerBufferText.text = FormatValue(PlayerBufferValue, mode);
        if (ContainerBufferText != null) ContainerBufferText.text = FormatValue(ContainerBufferValue, mode);
    }

    /// <summary>A buffer's label: the value as "N" (two decimals), in steal mode raised to 0 and followed by "%".</summary>
    public static string FormatValue(float value, ContainerMode mode)
        => mode == ContainerMode.Steal
            ? MathF.Max(value, 0f).ToString("N", CultureInfo.InvariantCulture) + "%"
            : value.ToString("N", CultureInfo.InvariantCulture);

    /// <summary>Adds an offered copy (the popup took its count out of the inventory).</summary>
    public void AddPlayerBuffer(InventoryItem copy) => AddBuffer(copy, PlayerBuffer, BufferType.Player, PlayerRoot);

    /// <summary>Adds a requested copy (the popup took its count out of the container).</summary>
    public void AddContainerBuffer(InventoryItem copy) => AddBuffer(copy, ContainerBuffer, BufferType.Container, ContainerRoot);

    private void AddBuffer(InventoryItem copy, List<InventoryItem> buffer, BufferType type, RectTransform? root)
    {
        ArgumentNullException.ThrowIfNull(copy);
        var entry = copy.AddStack(buffer);
        if (!BufferMap.ContainsKey(entry.InstanceId)) BufferMap[entry.InstanceId] = new ItemBuffer(type, root);
        OnChange(entry, InventoryChangeEvent.Add, 0, false);
    }

    /// <summary>Revalues, then adds, refreshes or drops the entry's cell in its column.</summary>
    public void OnChange(InventoryItem item, InventoryChangeEvent change, int count, bool batch)
    {
        UpdateValues();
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
                if (ContainerItemTemplate == null || !BufferMap.TryGetValue(item.InstanceId, out var where) || where.Root == null) return;
                var created = Instantiate(ContainerItemTemplate, where.Root, false);
                created.gameObject.name = "Item";
                created.gameObject.SetActive(true);
                created.Bind(this, player, item, checkViewPort: false, readOnly: false);
                if (created.Suffix != null) created.Suffix.gameObject.SetActive(true);
                created.OnSelect = OnItemSelected;
                created.OnUse = OnUseItem;
                map[item.InstanceId] = created;
                created.PlayClick();
                if (!batch) created.transform.SetAsFirstSibling();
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

    /// <summary>A double click takes an entry back: an offer to the inventory, a request to the container.</summary>
    public void OnUseItem(InventoryItemController cell)
    {
        var copy = cell != null ? cell.Item : null;
        if (copy == null || !BufferMap.TryGetValue(copy.InstanceId, out var where)) return;
        if (where.BufferType == BufferType.Player)
        {
            ReturnToInventory(copy);
            PlayerBuffer.Remove(copy);
        }
        else
        {
            ReturnToContainer(copy);
            ContainerBuffer.Remove(copy);
        }
        OnChange(copy, InventoryChangeEvent.Delete, copy.Count, false);
        BufferMap.Remove(copy.InstanceId);
        ParticleFXSystemExtensions.Play(static s => s.ItemDiscard);
    }

    /// <summary>
    /// The exchange: refused with a toast when the offer is worth less than the request; else the offer joins the
    /// container and the request the inventory (a request the inventory refuses goes back to the container).
    /// </summary>
    public void Barter()
    {
        if (PlayerBufferValue < ContainerBufferValue)
        {
            InventoryController.Toast(RejectedText);
            return;
        }
        foreach (var item in PlayerBuffer) ReturnToContainer(item);
        foreach (var item in ContainerBuffer)
            if (player == null || player.Inventory == null || !player.Inventory.Add(item)) ReturnToContainer(item);
        Clear();
        ClearBuffer();
        ParticleFXSystemExtensions.Play(static s => s.Purchase);
    }

    /// <summary>Ends the trade: every request back into the container, every offer back into the inventory; the owner takes the container's list over.</summary>
    public void Discard()
    {
        if (player != null && (PlayerBuffer.Count > 0 || ContainerBuffer.Count > 0))
        {
            foreach (var item in ContainerBuffer) ReturnToContainer(item);
            foreach (var item in PlayerBuffer) ReturnToInventory(item);
        }
        Clear();
        ClearBuffer();
        var c = OpenContainer ?? tradeContainer;
        var loot = c != null && c.Owner != null ? c.Owner.Loot : null;
        if (loot != null && c != null)
        {
            foreach (var item in c.Items) loot.AddSourceInventoryLoot(item);
            loot.ResetInventoryLoot();
        }
        tradeContainer = null;
    }

    // A copy goes back into the container's list (merged into its stack) and the window redraws the entry.
    private void ReturnToContainer(InventoryItem copy)
    {
        var c = OpenContainer ?? tradeContainer;
        if (c == null) return;
        var entry = copy.AddStack(c.Items);
        var window = containerController != null ? containerController : ContainerController.Instance;
        if (window != null && ReferenceEquals(window.OpenContainer, c)) window.OnChange(entry, InventoryChangeEvent.Add, entry.Count, false);
    }

    // A copy goes back into the player's inventory; should it be refused, into the container rather than lost.
    private void ReturnToInventory(InventoryItem copy)
    {
        if (player != null && player.Inventory != null && player.Inventory.Add(copy, copy.Count, true)) return;
        ReturnToContainer(copy);
    }

    /// <summary>Empties both buffers and the map of columns, then revalues.</summary>
    public void ClearBuffer()
    {
        PlayerBuffer.Clear();
        ContainerBuffer.Clear();
        BufferMap.Clear();
        UpdateValues();
    }

    /// <summary>Destroys the cells of both columns.</summary>
    public void Clear()
    {
        map.Clear();
        current = null;
        DestroyChildren(PlayerRoot);
        DestroyChildren(ContainerRoot);
    }

    private void DestroyChildren(RectTransform? root)
    {
        if (root == null) return;
        for (int i = root.childCount - 1; i >= 0; i--)
        {
            var child = root.GetChild(i).gameObject;
            if (ContainerItemTemplate != null && ReferenceEquals(child, ContainerItemTemplate.gameObject)) continue;
            child.SetActive(false);
            Destroy(child);
        }
    }

    /// <summary>Describes the entry; the panel's action buttons are hidden while the panel owns it.</summary>
    public void OnItemSelected(InventoryItemController? cell)
    {
        var panel = ItemManager;
        if (panel != null)
        {
            var item = cell != null ? cell.Item : null;
            var template = item != null ? item.Item : null;
            if (template == null) cell = null;
            else UIManagerExtensions.ShowItemDescription(panel, player, template, item, false, null);
            panel.NotificationSource = this;
        }
        current = cell;
        UpdateCurrentItem();
    }

    public void UpdateCurrentItem()
    {
        var panel = ItemManager;
        if (panel == null || !ReferenceEquals(panel.NotificationSource, this)) return;
        foreach (var b in new[] { ButtonEquip, ButtonUnload, ButtonUse, ButtonDelete })
            if (b != null && b.gameObject.activeSelf) b.gameObject.SetActive(false);
        if (UseEquipGroup != null && UseEquipGroup.activeSelf) UseEquipGroup.SetActive(false);
    }

    protected override void OnEnable() => ClearBuffer();

    protected override void OnDisable() => Discard();

    protected override void LateUpdate()
    {
        var mode = CurrentContainerMode;
        if (mode == lastContainerMode) return;
        lastContainerMode = mode;
        if (Title != null) Title.text = mode switch { ContainerMode.Steal => StealTitle, ContainerMode.Barter => BarterTitle, _ => "" };
    }
}
