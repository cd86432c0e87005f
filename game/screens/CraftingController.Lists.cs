using System.Collections;
using Engine;
using Game.Characters;
using Game.Data;
using Game.Shell;
using CancellationToken = Game.Hud.CancellationToken;

namespace Game.Screens;

// The three lists: the authored recipes built in one frame, and the owner's repairs and scraps grown over frames (the
// repairs in slices of 2 ms on the runtime's work clock, the scraps 10 cells a frame), each entry with a recipe copy
// whose time and counts follow the stack's durability. A newer fill cancels the one running.
public sealed partial class CraftingController
{
    /// <summary>A repair fill yields once a frame's slice has run this long.</summary>
    public const double RepairSliceMilliseconds = 2;

    /// <summary>A scrap fill yields after this many cells.</summary>
    public const int ScrapCellsPerFrame = 10;

    /// <summary>No repair or scrap takes less than this many seconds.</summary>
    public const float MinimumCraftingTime = 3f;

    /// <summary>A scrapped stack counts as at least this durable.</summary>
    public const float MinimumScrapDurability = 0.01f;

    // the owner's stacks in list order, reused by every fill
    private readonly List<InventoryItem> ordered = new();
    private OrderEntry[] orderScratch = new OrderEntry[64];

    // the listed cells in list order; only the rows in view (and one either side) are active, so a long list costs
    // the layout and drawing of what shows
    private readonly List<CraftingRecipeController> listed = new();
    private int shownFirst = -1, shownLast = -1, shownCount = -1;

    /// <summary>How many Repair and Scrap fills ran to their end (for tests).</summary>
    [NotAuthored] public int FillsCompleted;

    /// <summary>Builds the Craft list in one frame: every recipe of <see cref="RecipeList"/> whose product's class passes the filter.</summary>
    public void PopulateRecipes()
    {
        CancelFill();
        ClearList();
        var list = RecipeList;
        if (list != null)
            foreach (var template in list.CraftingTemplates)
            {
                var product = template != null ? template.Product : null;
                if (product == null || !FilterAccepts(product.ItemClass)) continue;
                AddCell(template!);
            }
        OnRecipeSelect(null);
        IsPopulated = true;
    }

    /// <summary>Starts the Repair fill with a new cancellation source.</summary>
    public void PopulateRepairs() => StartFill(repair: true);

    /// <summary>Starts the Scrap fill with a new cancellation source.</summary>
    public void PopulateScraps() => StartFill(repair: false);

    private void StartFill(bool repair)
    {
        CancelFill();
        var token = UpdateToken = new CancellationToken();
        IsPopulated = true;
        StartCoroutine(repair ? PopulateRepairsAsync(token) : PopulateScrapsAsync(token));
        OnRecipeSelect(null);
    }

    /// <summary>Tells the running fill that it is stale.</summary>
    public void CancelFill()
    {
        if (UpdateToken == null) return;
        UpdateToken.Cancel();
        UpdateToken = null;
    }

    private bool FilterAccepts(ItemClass itemClass)
    {
        var bar = ItemCategoryController;
        return bar == null || bar.Accepts(itemClass);
    }

    private CraftingRecipeController? AddCell(CraftingTemplate recipe)
    {
        if (RecipeItemTemplate == null || RecipeListContainer == null) return null;
        var cell = Instantiate(RecipeItemTemplate, RecipeListContainer, false);
        cell.gameObject.name = "Recipe";
        cell.Bind(this, recipe);
        int index = listed.Count;
        PlaceRow((RectTransform)cell.transform, index);
        listed.Add(cell);
        SizeList();
        VisibleRange(out int first, out int last);
        cell.gameObject.SetActive(index >= first && index <= last);
        // the rows shown so far stay as they are: no pass over the list for this row
        if (first == shownFirst && last == shownLast && shownCount == index) shownCount = listed.Count;
        return cell;
    }

    // the old list goes at once, from the last cell to the first
    private void ClearList()
    {
        listed.Clear();
        DestroyChildren(RecipeListContainer);
        SizeList();
    }

    // ---- rows ----------------------------------------------------------------------------------------------------

    // the rows the view shows at its scroll position, one more either side
    private void VisibleRange(out int first, out int last)
    {
        var content = RecipeListContainer;
        var scroll = ScrollView;
        float pitch = MathF.Max(1f, ListRowHeight + ListRowSpacing);
        float top = (content != null ? content.anchoredPosition.y : 0f) - ListPadding;
        var view = scroll == null ? null : scroll.viewport != null ? scroll.viewport : (RectTransform)scroll.transform;
        float height = view != null ? view.rect.height : 0f;
        first = Math.Max(0, (int)MathF.Floor(top / pitch) - 1);
        last = (int)MathF.Min(int.MaxValue / 2, MathF.Floor((top + height) / pitch) + 1);
    }

    /// <summary>The row's place in the list: top-left at the padding, one row pitch below the row before.</summary>
    private void PlaceRow(RectTransform row, int index)
    {
        row.anchorMin = row.anchorMax = row.pivot = new Vector2(0f, 1f);
        row.anchoredPosition = new Vector2(ListPadding, -(ListPadding + index * (ListRowHeight + ListRowSpacing)));
    }

    // the content's height for the rows listed, so the scroll view knows how far it scrolls
    private void SizeList()
    {
        var content = RecipeListContainer;
        if (content == null) return;
        int n = listed.Count;
        float height = n == 0 ? 0f : 2f * ListPadding + n * ListRowHeight + (n - 1) * ListRowSpacing;
        var size = content.sizeDelta;
        if (size.y != height) content.sizeDelta = new Vector2(size.x, height);
    }

    /// <summary>
    /// Shows the rows in view (and one either side) and hides the rest; the cells stay listed either way. Runs each
    /// frame and touches cells only when the rows in view or the list changed.
    /// </summary>
    public void UpdateVisibleRows()
    {
        if (RecipeListContainer == null) return;
        VisibleRange(out int first, out int last);
        if (first == shownFirst && last == shownLast && listed.Count == shownCount) return;
        shownFirst = first;
        shownLast = last;
        shownCount = listed.Count;
        for (int i = 0; i < listed.Count; i++)
        {
            var cell = listed[i];
            bool on = i >= first && i <= last;
            if (cell != null && cell.gameObject.activeSelf != on) cell.gameObject.SetActive(on);
        }
    }

    /// <summary>The owner's repairable stacks, each with its repair's time and counts; yields after each 2 ms of work.</summary>
    public IEnumerator PopulateRepairsAsync(CancellationToken token) => FillAsync(token, repair: true);

    /// <summary>The owner's scrappable stacks, each with its scrap's time and yields; yields after every 10 cells.</summary>
    public IEnumerator PopulateScrapsAsync(CancellationToken token) => FillAsync(token, repair: false);

    private IEnumerator FillAsync(CancellationToken token, bool repair)
    {
        var owner = GetCurrentOwner();
        var inventory = owner != null ? owner.Inventory : null;
        if (owner == null || inventory == null)
        {
            pendingSelectionId = null;
            yield break;
        }
        ClearList();
        yield return Wait.EndOfFrame;
        // a fill cancelled while it waited leaves the shared order list to the newer one
        if (token.IsCancellationRequested) yield break;
        string? scoped = scopedItemId, pending = pendingSelectionId;
        CraftingRecipeController? chosen = null;
        int chosenRow = -1;
        if (repair) OrderForRepair(owner, inventory.Items, ordered);
        else OrderForScrap(inventory.Items, ordered);
        var budget = repair ? WorkBudget.Start(RepairSliceMilliseconds) : default;
        int cells = 0;
        for (int i = 0; i < ordered.Count; i++)
        {
            var item = ordered[i];
            var template = item.Item;
            if (template == null || !item.IsLootable || !template.Lootable) continue;
            if (!string.IsNullOrEmpty(scoped) && !string.Equals(scoped, item.InstanceId, StringComparison.Ordinal)) continue;
            if (repair ? !inventory.CanRepair(item) : !inventory.CanScrap(item)) continue;
            if (!FilterAccepts(template.ItemClass)) continue;
            var recipe = repair ? RepairRecipeOf(item) : ScrapRecipeOf(item);
            if (token.IsCancellationRequested) yield break;
            var cell = AddCell(recipe);
            if (cell != null && chosen == null && !string.IsNullOrEmpty(pending) && string.Equals(pending, item.InstanceId, StringComparison.Ordinal))
            {
                chosen = cell;
                chosenRow = listed.Count - 1;
            }
            cells++;
            if (repair ? budget.Exceeded : cells % ScrapCellsPerFrame == 0)
            {
                yield return null;
                if (token.IsCancellationRequested) yield break;
                if (repair) budget = WorkBudget.Start(RepairSliceMilliseconds);
            }
        }
        ordered.Clear();
        if (token.IsCancellationRequested) yield break;
        FillsCompleted++;
        if (chosen != null) OnRecipeSelect(chosen);
        RestoreScrollPositionNextFrame(chosenRow);
        pendingSelectionId = null;
    }

    // ---- order ---------------------------------------------------------------------------------------------------

    private struct OrderEntry
    {
        public InventoryItem Item;
        public int Equipped, Favorite, Index;
        public float Durability;
    }

    private sealed class RepairOrder : IComparer<OrderEntry>
    {
        public static readonly RepairOrder Instance = new();

        public int Compare(OrderEntry a, OrderEntry b)
        {
            int c = b.Equipped.CompareTo(a.Equipped);
            if (c == 0) c = b.Favorite.CompareTo(a.Favorite);
            if (c == 0) c = a.Durability.CompareTo(b.Durability);
            return c != 0 ? c : a.Index.CompareTo(b.Index);
        }
    }

    /// <summary>
    /// The Repair list's order of <paramref name="items"/> into <paramref name="result"/>: stacks equipped on
    /// <paramref name="owner"/> first, then favourites, then by durability rising; ties keep the inventory's order.
    /// </summary>
    public void OrderForRepair(CharacterControl? owner, List<InventoryItem> items, List<InventoryItem> result)
    {
        var equipment = owner != null && owner.Inventory != null ? owner.Inventory.Equipment : null;
        Order(items, result, equipment, byEquipAndFavorite: true);
    }

    /// <summary>The Scrap list's order: by durability rising; ties keep the inventory's order.</summary>
    public void OrderForScrap(List<InventoryItem> items, List<InventoryItem> result) => Order(items, result, null, byEquipAndFavorite: false);

    private void Order(List<InventoryItem> items, List<InventoryItem> result, CharacterEquipment? equipment, bool byEquipAndFavorite)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        if (orderScratch.Length < items.Count) orderScratch = new OrderEntry[Math.Max(items.Count, orderScratch.Length * 2)];
        int n = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item == null) continue;
            orderScratch[n++] = new OrderEntry
            {
                Item = item,
                Equipped = byEquipAndFavorite && equipment != null && equipment.IsEquippedInstance(item) ? 1 : 0,
                Favorite = byEquipAndFavorite && item.Favorite != 0 ? 1 : 0,
                Durability = item.Durability,
                Index = i,
            };
        }
        Array.Sort(orderScratch, 0, n, RepairOrder.Instance);
        for (int i = 0; i < n; i++)
        {
            result.Add(orderScratch[i].Item);
            orderScratch[i].Item = null!;
        }
    }

    // ---- derived recipes -----------------------------------------------------------------------------------------

    /// <summary>
    /// The repair entry of <paramref name="item"/>: a copy of its kind's repair recipe for the stack, taking the larger
    /// of 3 s and the time × (1 - durability) (one decimal), and (1 - durability) × each count, at least 1.
    /// </summary>
    public static CraftingTemplate RepairRecipeOf(InventoryItem item)
    {
        var recipe = Derive(item, RecipeType.Repair);
        float missing = 1f - MathF.Max(0f, item.Durability);
        recipe.CraftingTime = MathExtensions.Round(MathF.Max(MinimumCraftingTime, recipe.CraftingTime * missing), 1);
        foreach (var ingredient in recipe.Ingridients) ingredient.Count = Math.Max(1, RoundToEven(missing * ingredient.Count));
        return recipe;
    }

    /// <summary>
    /// The scrap entry of <paramref name="item"/>: a copy of its kind's repair recipe for the stack, taking the larger of
    /// 3 s and the time × durability (at least 0.01; one decimal), yielding durability × each count (at least 1) of every
    /// ingredient not marked unscrappable, which leave the copy.
    /// </summary>
    public static CraftingTemplate ScrapRecipeOf(InventoryItem item)
    {
        var recipe = Derive(item, RecipeType.Disassembly);
        float d = MathF.Max(MinimumScrapDurability, item.Durability);
        recipe.CraftingTime = MathExtensions.Round(MathF.Max(MinimumCraftingTime, recipe.CraftingTime * d), 1);
        foreach (var ingredient in recipe.Ingridients)
            ingredient.Count = ingredient.NonScrapable ? 0 : Math.Max(1, RoundToEven(d * ingredient.Count));
        recipe.Ingridients.RemoveAll(static i => i.NonScrapable);
        return recipe;
    }

    private static CraftingTemplate Derive(InventoryItem item, RecipeType type)
    {
        ArgumentNullException.ThrowIfNull(item);
        var authored = item.Item != null ? item.Item.RepairRecipe : null;
        if (authored == null) throw new ArgumentException($"the stack '{item.InstanceId}' has no repair recipe", nameof(item));
        var recipe = authored.Copy();
        recipe.Product = item.Item;
        recipe.Repair = item;
        recipe.RecipeType = type;
        return recipe;
    }

    private static int RoundToEven(float value)
    {
        float r = MathF.Round(value, MidpointRounding.ToEven);
        return r >= int.MaxValue ? int.MaxValue : r <= int.MinValue ? int.MinValue : (int)r;
    }
}
