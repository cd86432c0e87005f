using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// The item lists whose seen items are kept with the profile (the game manager's tracked collections): item
/// templates seen in the inventory and container screens, and those seen on the market's shelves.
/// </summary>
public static class ViewedItemLists
{
    public const string Inventory = "Inventory";
    public const string Market = "Market";

    /// <summary>The collections the main scene's game manager binds to every profile.</summary>
    public static List<ViewedItemsCollection> Create() =>
    [
        new ViewedItemsCollection { collectionId = Inventory },
        new ViewedItemsCollection { collectionId = Market },
    ];

    // the frame each item was first seen on, by list: cells that take the same item on that frame all show it as new
    private static readonly Dictionary<string, int> seenOnFrame = new(StringComparer.Ordinal);

    static ViewedItemLists() => StaticState.Register(() => seenOnFrame.Clear());

    public static void NoteSeen(string listId, string id) => seenOnFrame[listId + "\n" + id] = Time.frameCount;

    /// <summary>The item was first seen in that list on this very frame (by another cell).</summary>
    public static bool SeenThisFrame(string listId, string id)
        => seenOnFrame.TryGetValue(listId + "\n" + id, out var frame) && frame == Time.frameCount;

    /// <summary>The game manager's collection of that id; none without a game manager or such a collection.</summary>
    public static ViewedItemsCollection? Find(string collectionId)
    {
        var tracked = GameManager.Instance != null ? GameManager.Instance.TrackedCollections : null;
        if (tracked == null) return null;
        for (int i = 0; i < tracked.Count; i++)
            if (tracked[i] != null && tracked[i].CollectionId == collectionId) return tracked[i];
        return null;
    }
}

/// <summary>
/// Marks an item cell's template as seen when the cell shows in its list's viewport, and tells the cell's badge
/// whether the template was new when the cell took it. A cell that takes another item looks again.
/// </summary>
public sealed class ItemCellViewedTracker : ViewportViewedTracker
{
    public string ListId = ViewedItemLists.Inventory;
    public ItemCellNewBadge? Badge;

    private InventoryItemController? inventoryCell;
    private MarketItemController? marketCell;
    private string? shownId;

    protected override void Awake()
    {
        base.Awake();
        inventoryCell = GetComponent<InventoryItemController>();
        marketCell = GetComponent<MarketItemController>();
    }

    protected override void Start() => Collection ??= ViewedItemLists.Find(ListId);

    protected override string? GetItemId()
        => inventoryCell != null ? inventoryCell.Item?.Id : marketCell != null ? marketCell.Item?.id : null;

    protected override void Update()
    {
        var id = GetItemId();
        if (!string.Equals(id, shownId, StringComparison.Ordinal))
        {
            shownId = id;
            Rearm();
            // decided before the mark below, so the badge shows what was new when the cell took the item
            if (Badge != null)
                Badge.Show(id, Collection != null && !string.IsNullOrEmpty(id) && (Collection.IsNew(id) || ViewedItemLists.SeenThisFrame(ListId, id)));
        }
        base.Update();
    }

    protected override void OnItemBecameViewed(string id)
    {
        ViewedItemLists.NoteSeen(ListId, id);
        base.OnItemBecameViewed(id);
    }
}

/// <summary>The "NEW" mark in an item cell's corner: shown while the cell holds an item that was new when the cell took it.</summary>
public sealed class ItemCellNewBadge : ViewedBadgeController
{
    public const string Caption = "NEW";

    // the cell's badge counts against no seen ids: the tracker decides what is new
    private static readonly ViewedItemsCollection NothingSeen = new();
    private static readonly string[] None = [];
    private readonly string[] one = new string[1];
    private string[] ids = None;

    public void Show(string? id, bool isNew)
    {
        Collection = NothingSeen;
        if (isNew && id != null)
        {
            one[0] = id;
            ids = one;
        }
        else ids = None;
    }

    /// <summary>The cell's badge shows (or pops in).</summary>
    public bool IsShowing => Badge != null && Badge.activeSelf;

    protected override IReadOnlyList<string>? GetIds() => ids;

    /// <summary>
    /// Adds the badge and the tracker to a cell's object: a small accent tab with "NEW" at the top right corner of
    /// <paramref name="corner"/> (the cell itself, or its icon's frame).
    /// </summary>
    public static ItemCellNewBadge AddTo(GameObject cell, RectTransform corner, string listId, float fontSize = 16f)
    {
        var badgeRt = SharedUiFactory.Rect(corner, "NewBadge", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-4, -4), new Vector2(48, 22));
        var back = SharedUiFactory.Panel(badgeRt, UiStyle.Accent);
        back.raycastTarget = false;
        var label = SharedUiFactory.Label(badgeRt, "Text", Caption, fontSize, UiStyle.Window, TextAnchor.MiddleCenter, bold: true);
        label.wrap = false;
        label.raycastTarget = false;
        badgeRt.gameObject.SetActive(false);
        var badge = cell.AddComponent<ItemCellNewBadge>();
        badge.Badge = badgeRt.gameObject;
        var tracker = cell.AddComponent<ItemCellViewedTracker>();
        tracker.ListId = listId;
        tracker.Badge = badge;
        return badge;
    }
}
