using System.Collections;
using Engine;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using CancellationToken = Game.Hud.CancellationToken;

namespace Game.Screens;

// The two lists: the sections (the merchant's authored ones to buy from, the player's item classes to sell), built
// again on a mode change or a new merchant, and the items of the selected section, added one cell a frame.
public sealed partial class MarketController
{
    private CancellationToken? populateItemsTokenSource;
    private Routine? populateItems;
    private Action<MarketItemController>? itemSelect;
    private Action<MarketSectionController>? categorySelect;

    // the player's count of each template shown, counted once a frame for all the cells
    private readonly Dictionary<string, int> heldCounts = new(StringComparer.Ordinal);
    private int heldFrame = -1;

    /// <summary>How many of the template <paramref name="id"/> the player holds, over every stack (counted once a frame).</summary>
    public int HeldCount(string id)
    {
        var inventory = PlayerInventory;
        if (inventory == null) return 0;
        if (heldFrame != Time.frameCount)
        {
            heldFrame = Time.frameCount;
            heldCounts.Clear();
        }
        if (heldCounts.TryGetValue(id, out int n)) return n;
        n = inventory.GetTotalCount(id);
        heldCounts[id] = n;
        return n;
    }

    /// <summary>The running item fill has cells still to add.</summary>
    public bool IsFilling => populateItems != null;

    // every frame: the lists follow the mode and the merchant
    private void Rebuild()
    {
        if (MarketMode != _MarketMode || IsDirty)
        {
            PopulateSections();
            MarketCategorySelect(null);
            IsDirty = false;
        }
        _MarketMode = MarketMode;
    }

    /// <summary>Builds the section list for the current mode (every cell of both lists is made anew).</summary>
    public void PopulateSections()
    {
        OnPerformActionChange.RemoveAllListeners();
        DestroyCells(ItemsContainer);
        DestroyCells(SectionContainer);
        switch (MarketMode)
        {
            case MarketType.Sell:
            {
                var inventory = PlayerInventory;
                if (inventory != null)
                {
                    var sections = BuildSellSections(inventory.Items, inventory.Equipment);
                    for (int i = 0; i < sections.Count; i++) AddSectionCell(sections[i]);
                }
                ShowSections(true);
                break;
            }
            case MarketType.Buy:
                if (MarketSections != null)
                    for (int i = 0; i < MarketSections.Sections.Count; i++)
                        if (MarketSections.Sections[i] != null) AddSectionCell(MarketSections.Sections[i]);
                ShowSections(true);
                break;
            default:
                ShowSections(false);
                SelectedSection = null;
                if (selectedItem != null) selectedItem.IsSelected = false;
                selectedItem = null;
                break;
        }
        MarketItemSelect(null);
    }

    private void ShowSections(bool on)
    {
        if (SectionRoot == null) return;
        if (on && !SectionRoot.gameObject.activeSelf) SectionRoot.gameObject.SetActive(true);
        SectionRoot.SetVisible(on, 0f);
    }

    /// <summary>
    /// The sell sections of <paramref name="items"/>: the stacks a merchant pays for, grouped by item class in the order
    /// of each class's first stack, money left out. A section is named after its class and lists its stacks: equipped ones
    /// first, then by equipment slot, the stacks of one template together (templates in the order first met), dearer
    /// ones first; stacks equal in all of that keep their inventory order.
    /// </summary>
    public static List<MarketSection> BuildSellSections(IReadOnlyList<InventoryItem> items, CharacterEquipment? equipment)
    {
        ArgumentNullException.ThrowIfNull(items);
        var sections = new List<MarketSection>();
        var byClass = new Dictionary<ItemClass, MarketSection>();
        var order = new Dictionary<InventoryItem, (bool Equipped, int Slot, int Template, float Price, int Index)>(ReferenceEqualityComparer.Instance);
        var templates = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < items.Count; i++)
        {
            var s = items[i];
            var template = s != null ? s.Item : null;
            if (template == null || !(s!.SellPricePerItem > 0f)) continue;
            if (template.ItemClass == ItemClass.Money) continue;
            if (!byClass.TryGetValue(template.ItemClass, out var section))
            {
                section = new MarketSection { Name = template.ItemClass.ToString(), TagHash = (int)template.ItemClass, Items = new List<Item>() };
                byClass.Add(template.ItemClass, section);
                sections.Add(section);
            }
            if (!templates.TryGetValue(template.id, out int t)) templates.Add(template.id, t = templates.Count);
            bool equipped = equipment != null && equipment.IsEquippedInstance(s);
            order[s] = (equipped, (int)template.EquipmentSlot, t, s.SellPricePerItem, i);
            section.InventoryItems.Add(s);
        }
        for (int i = 0; i < sections.Count; i++)
            sections[i].InventoryItems.Sort((a, b) =>
            {
                var x = order[a];
                var y = order[b];
                if (x.Equipped != y.Equipped) return x.Equipped ? -1 : 1;
                if (x.Slot != y.Slot) return x.Slot.CompareTo(y.Slot);
                if (x.Template != y.Template) return x.Template.CompareTo(y.Template);
                if (x.Price != y.Price) return y.Price.CompareTo(x.Price);
                return x.Index.CompareTo(y.Index);
            });
        return sections;
    }

    private void AddSectionCell(MarketSection section)
    {
        if (SectionTemplate == null || SectionContainer == null) return;
        var cell = Instantiate(SectionTemplate, SectionContainer, false);
        cell.gameObject.name = "Section";
        cell.gameObject.SetActive(true);
        cell.Bind(section, this);
        categorySelect ??= MarketCategorySelect;
        cell.OnItemSelect.AddListener(categorySelect);
    }

    /// <summary>A section chosen (or none): the running fill is cancelled, the item list emptied and filled again for it.</summary>
    public void MarketCategorySelect(MarketSectionController? cell)
    {
        populateItemsTokenSource?.Cancel();
        populateItemsTokenSource = null;
        if (populateItems != null)
        {
            StopCoroutine(populateItems);
            populateItems = null;
        }
        DestroyCells(ItemsContainer);
        if (cell != null) ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        SelectedSection = cell;
        MarketItemSelect(null);
        if (ItemsController == null) return;
        if (cell == null)
        {
            ItemsController.SetVisible(false, 0f);
            return;
        }
        if (!ItemsController.gameObject.activeSelf) ItemsController.gameObject.SetActive(true);
        ItemsController.SetVisible(true, 0f);
        if (ItemsScroll != null) ItemsScroll.verticalNormalizedPosition = 1f;
        var token = populateItemsTokenSource = new CancellationToken();
        populateItems = StartCoroutine(PopulateItemsAsync(token, cell));
    }

    // One cell, then a wait for the end of the frame, until the section's entries (copied at the start) are all listed.
    private IEnumerator PopulateItemsAsync(CancellationToken token, MarketSectionController cell)
    {
        var section = cell.Section;
        var inventory = PlayerInventory;
        if (section != null && MarketMode == MarketType.Sell)
        {
            var stacks = section.InventoryItems.ToArray();
            for (int i = 0; i < stacks.Length; i++)
            {
                if (token.IsCancellationRequested) yield break;
                var template = stacks[i] != null ? stacks[i].Item : null;
                if (template == null) continue;
                AddItemCell(template, stacks[i], cell, inventory);
                yield return Wait.EndOfFrame;
            }
        }
        else if (section != null && MarketMode == MarketType.Buy)
        {
            var templates = section.Items.ToArray();
            for (int i = 0; i < templates.Length; i++)
            {
                if (token.IsCancellationRequested) yield break;
                if (templates[i] == null) continue;
                AddItemCell(templates[i], MerchantStack(templates[i]), cell, inventory);
                yield return Wait.EndOfFrame;
            }
        }
        if (ReferenceEquals(token, populateItemsTokenSource)) populateItems = null;
    }

    /// <summary>
    /// The stack a merchant offers of <paramref name="template"/>: one item at full durability, of quality -1 for a weapon
    /// or armour whose quality is drawn, else 0, as merchant stock with its own instance id.
    /// </summary>
    public static MerchantInventoryItem MerchantStack(Item template)
    {
        ArgumentNullException.ThrowIfNull(template);
        int quality = !template.StaticQuality && template.ItemClass is ItemClass.Armor or ItemClass.Weapon ? -1 : 0;
        var stack = template.ToInventoryWithQuality(1, quality);
        stack.Durability = 1f;
        return stack.CopyAsMerchantItem();
    }

    private void AddItemCell(Item template, InventoryItem stack, MarketSectionController section, CharacterInventoryManager? inventory)
    {
        if (ItemTemplate == null || ItemsContainer == null) return;
        var cell = Instantiate(ItemTemplate, ItemsContainer, false);
        cell.gameObject.name = "Item";
        cell.gameObject.SetActive(true);
        cell.Bind(template, stack, section, inventory);
        itemSelect ??= MarketItemSelect;
        cell.OnItemSelect.AddListener(itemSelect);
    }

    // every cell under the list, from the last to the first, out of the list at once
    private void DestroyCells(Transform? container)
    {
        if (container == null) return;
        for (int i = container.childCount - 1; i >= 0; i--)
        {
            var child = container.GetChild(i).gameObject;
            child.SetActive(false);
            child.transform.SetParent(null, false);
            Destroy(child);
        }
        if (ReferenceEquals(container, ItemsContainer)) selectedItem = null;
    }
}
