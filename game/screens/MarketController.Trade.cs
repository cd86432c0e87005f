using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Game.Screens;

// The prices paid and the trades: buy one, buy ten, sell (one, a chosen amount or a whole stack), sell every similar
// stack; the selection after a sale, and the description panel's item links.
public sealed partial class MarketController
{
    public const string InsufficientFundsText = "Insufficient funds";
    public const string ItemNotFoundText = "Item not found";
    public const string NotForSaleText = "Item is not for sale";
    public const string NotWantedText = "Merchant doesn't want this item";
    public const string ConfirmSellTitle = "Confirm sell";
    public const string BuyManyTitle = "Buy Many";
    public const string SellManyTitle = "Sell Many";
    public const string GainFormat = "<color=#80FF00>+{0}</color> {1}";
    public const string GainManyFormat = "<color=#80FF00>+{0}</color> {1} (x{2})";

    /// <summary>Purchases of one "buy many".</summary>
    public const int ManyCount = 10;

    /// <summary>Seconds of real time a sold-out cell stays before it goes.</summary>
    public const float SellRemovalDelay = 0.2f;

    private readonly List<InventoryItem> similar = new();
    private readonly HashSet<string> removedIds = new(StringComparer.Ordinal);

    // ---- prices ----

    /// <summary>The price modifier of the quality grade <paramref name="quality"/> in the level's table; 1 for a grade it does not hold.</summary>
    public static float QualityModifier(int quality)
    {
        var lvl = LevelController.Instance;
        var table = lvl != null ? lvl.ItemQualities : ItemQualityTable.Empty;
        return table.TryGet(quality, out var grade) ? grade.PriceModifier : 1f;
    }

    /// <summary>What one purchase of <paramref name="stack"/> costs: the quality modifier × the stack's buy price, truncated.</summary>
    public static int BuyPriceOfOne(InventoryItem stack)
    {
        ArgumentNullException.ThrowIfNull(stack);
        return MathExtensions.TruncateToInt(QualityModifier(stack.Quality) * stack.BuyPricePerStack);
    }

    /// <summary>Money paid for <paramref name="count"/> items at <paramref name="perItem"/> each with modifier <paramref name="modifier"/>: rounded, halves to even.</summary>
    public static int SalePayment(float perItem, int count, float modifier)
        => (int)Math.Round((double)perItem * count * modifier, MidpointRounding.ToEven);

    /// <summary>Money paid for selling <paramref name="count"/> items of <paramref name="stack"/>.</summary>
    public static int SalePayment(InventoryItem stack, int count) => SalePayment(stack.SellPricePerItem, count, QualityModifier(stack.Quality));

    /// <summary>Pieces in one bought stack: the template's quantity, 1 below 2.</summary>
    public static int PackSize(Item template) => template.Quantity < 2 ? 1 : template.Quantity;

    /// <summary>
    /// Whether the player's inventory takes one more stack of <paramref name="template"/>: a unique kind held already is
    /// refused (a non-stacking one held with a count above 0, a stacking one held at all, as the inventory's add refuses it).
    /// </summary>
    public bool CanReceive(Item template)
    {
        if (!template.Unique) return true;
        var inventory = PlayerInventory;
        if (inventory == null || !inventory.TryGetItemById(template.id, true, out var held)) return true;
        return template.StackCount == 1 && held.Count <= 0;
    }

    // ---- the action ----

    /// <summary>The screen's action (the action bar's button, a double click on a cell): buys one, or sells the selected stack.</summary>
    public void OnUse(object? button)
    {
        var cell = selectedItem;
        if (cell == null) return;
        if (cell.UiTweenScale != null) cell.UiTweenScale.Play();
        switch (MarketMode)
        {
            case MarketType.Buy:
                if (cell.Item != null && cell.InventoryItem != null) PurchaseItem(cell.Item, cell.InventoryItem, 1);
                break;
            case MarketType.Sell:
                SellSelected(cell);
                break;
        }
    }

    private void SellSelected(MarketItemController cell)
    {
        var s = cell.InventoryItem;
        var template = cell.Item;
        var inventory = PlayerInventory;
        if (s == null || template == null || inventory == null)
        {
            SellItem(s, 1);
            return;
        }
        if (inventory.Equipment.IsEquippedInstance(s) || s.Favorite > 0 || s.Quality > 0)
        {
            var dialogs = UserDialogManager.Instance;
            if (dialogs != null)
                dialogs.MsgBoxShow(ConfirmSellText(template, s), ConfirmSellTitle, cancelButton: true, okButton: true, duration: 0f,
                    ok: () => SellItem(s, 1), cancel: null, hideFX: true, popupFX: true);
            return;
        }
        int q = template.Quantity;
        if (q > 1 && s.Count < q)
        {
            InventoryController.Toast(NotWantedText);
            return;
        }
        if (s.Count < 2 || ItemTransferController == null)
        {
            SellItem(s, 1);
            return;
        }
        ItemTransferController.Transfer(s, inventory, null, toContainer: false, ContainerMode.None, Math.Max(q, 1), amount => SellItem(s, amount));
    }

    /// <summary>"Are you sure you want to sell " + the item's coloured title + "?".</summary>
    public static string ConfirmSellText(Item template, InventoryItem stack)
        => "Are you sure you want to sell " + UIManagerExtensions.GetItemTitle(template, stack) + "?";

    // ---- buying ----

    /// <summary>
    /// Buys <paramref name="multiplier"/> of the merchant's <paramref name="stack"/> for that many times its price. Refused
    /// without the money ("Insufficient funds"), and for a unique item the player holds already; when the inventory
    /// still refuses the items, the money comes back.
    /// </summary>
    public void PurchaseItem(Item item, InventoryItem stack, int multiplier)
    {
        ArgumentNullException.ThrowIfNull(item);
        ArgumentNullException.ThrowIfNull(stack);
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        int price = multiplier * BuyPriceOfOne(stack);
        var inventory = PlayerInventory;
        var player = Player;
        if (MoneyCount < price || price <= 0 || inventory == null || player == null)
        {
            InventoryController.Toast(InsufficientFundsText);
            return;
        }
        if (!CanReceive(item))
        {
            InventoryController.Toast(ItemTransferController.AlreadyHeldText + item.DisplayName);
            return;
        }
        var money = player.Money;
        if (money == null) return;
        inventory.RemoveCount(money, price);
        var copy = stack.Copy();
        copy.Count = multiplier * PackSize(item);
        int added = copy.Count;
        if (!inventory.Add(copy))
        {
            AddMoney(inventory, price);
            InventoryController.Toast(ItemTransferController.AlreadyHeldText + item.DisplayName);
            return;
        }
        LevelController.LogAnalytics("PurchaseItem", "name", item.DisplayName);
        Notify(string.Format(CultureInfo.InvariantCulture, GainFormat, MathExtensions.FormatNumberToString(added), item.DisplayName), ClassText(item), UIManagerExtensions.GetIconSprite(item, player));
        UpdateButtonsState();
        OnPerformActionChange.Invoke(SelectedSection);
    }

    /// <summary>Buys ten of the selected stack after a confirmation; nothing without the money for it.</summary>
    public void OnBuyMany()
    {
        var cell = selectedItem;
        var template = cell != null ? cell.Item : null;
        var stack = cell != null ? cell.InventoryItem : null;
        if (MarketMode != MarketType.Buy || template == null || stack == null || template.StackCount != 0) return;
        int price = ManyCount * BuyPriceOfOne(stack);
        if (price <= 0 || MoneyCount < price) return;
        int count = ManyCount * PackSize(template);
        var dialogs = UserDialogManager.Instance;
        if (dialogs == null) return;
        string text = "Buy " + template.DisplayName + " <color=#80FF00>x" + MathExtensions.FormatNumberToString(count) + "</color> for <color=#80FF00>"
            + MathExtensions.FormatNumberToString(price) + "</color>?";
        dialogs.MsgBoxShow(text, BuyManyTitle, cancelButton: true, okButton: true, duration: 0f,
            ok: () => PurchaseItem(template, stack, ManyCount), cancel: null, hideFX: true, popupFX: true);
    }

    // ---- selling ----

    /// <summary>
    /// Sells up to <paramref name="amount"/> items of <paramref name="item"/>: its charges go back into the inventory
    /// first, the money paid comes in, and a stack sold out leaves the list after <see cref="SellRemovalDelay"/>, during
    /// which trades are ignored. A missing stack ("Item not found") or one not for sale ("Item is not for sale") sells nothing.
    /// </summary>
    public void SellItem(InventoryItem? item, int amount)
    {
        if (sellAnimation) return;
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        var template = item != null ? item.Item : null;
        var inventory = PlayerInventory;
        if (item == null || item.Count <= 0 || template == null || inventory == null || !inventory.ContainsInstance(item))
        {
            InventoryController.Toast(ItemNotFoundText);
            return;
        }
        if (template.Price <= 0 || template.NonDeletable)
        {
            InventoryController.Toast(NotForSaleText);
            return;
        }
        int n = Math.Min(item.Count, amount);
        if (n <= 0) return;
        float perItem = item.SellPricePerItem;
        float modifier = QualityModifier(item.Quality);
        if (item.Charges > 0) inventory.UnloadItem(item);
        inventory.RemoveCount(item, n);
        int paid = SalePayment(perItem, n, modifier);
        AddMoney(inventory, paid);

        var cell = selectedItem;
        if (inventory.TryGetItemByInstance(item.InstanceId, out _))
        {
            if (cell != null && cell.UiTweenScale != null) cell.UiTweenScale.Play();
        }
        else
        {
            if (SelectedSection != null && SelectedSection.Section != null) SelectedSection.Section.InventoryItems.Remove(item);
            if (cell != null && cell.UiTweenScale != null) cell.UiTweenScale.Play();
            sellAnimation = true;
            StartCoroutine(RemoveAfterDelay(cell));
        }
        LevelController.LogAnalytics("SellItem", "name", template.DisplayName);
        var moneyTemplate = GameTables.FindTemplate<Item>(CharacterControl.CurrencyId);
        Notify(string.Format(CultureInfo.InvariantCulture, GainFormat, MathExtensions.FormatNumberToString(paid), moneyTemplate != null ? moneyTemplate.DisplayName : ""),
            moneyTemplate != null ? ClassText(moneyTemplate) : "", UIManagerExtensions.GetIconSprite(template, Player));
        OnPerformActionChange.Invoke(SelectedSection);
        UpdateButtonsState();
    }

    private IEnumerator RemoveAfterDelay(MarketItemController? cell)
    {
        yield return Wait.RealSeconds(SellRemovalDelay);
        RemoveMarketItem(cell);
    }

    /// <summary>
    /// Takes a sold-out cell away at once, then selects the cell now at its place (the first when it was not found, the
    /// last when its place is past the end, none when no cell is left), and lets trades run again.
    /// </summary>
    public void RemoveMarketItem(MarketItemController? cell)
    {
        var container = ItemsContainer;
        int index = -1;
        if (container != null && cell != null)
        {
            for (int i = container.childCount - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(container.GetChild(i).GetComponent<MarketItemController>(), cell)) continue;
                index = i;
                DestroyCell(cell);
                break;
            }
        }
        int left = container != null ? container.childCount : 0;
        MarketItemController? next = null;
        if (left > 0) next = container!.GetChild(index < 0 ? 0 : Math.Min(index, left - 1)).GetComponent<MarketItemController>();
        MarketItemSelect(next);
        sellAnimation = false;
    }

    /// <summary>
    /// The player's stacks like the selected one, in inventory order: the same template and quality, a template that may
    /// be deleted, neither equipped nor marked favourite (the selected stack counts when it qualifies). The list is the
    /// screen's own, refilled by the next call.
    /// </summary>
    public List<InventoryItem> GetSimilarItems()
    {
        similar.Clear();
        var reference = selectedItem != null ? selectedItem.InventoryItem : null;
        var inventory = PlayerInventory;
        if (reference == null || inventory == null) return similar;
        var items = inventory.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var s = items[i];
            if (s == null || !string.Equals(s.Id, reference.Id, StringComparison.Ordinal) || s.Item is not { NonDeletable: false }) continue;
            if (s.Quality != reference.Quality || s.Favorite > 0 || inventory.Equipment.IsEquippedInstance(s)) continue;
            similar.Add(s);
        }
        return similar;
    }

    /// <summary>Sells every stack like the selected one after a confirmation; without any, sells the selected stack as the action does.</summary>
    public void OnSellAll()
    {
        var cell = selectedItem;
        if (MarketMode != MarketType.Sell || cell == null) return;
        var list = GetSimilarItems();
        if (list.Count == 0)
        {
            OnUse(null);
            return;
        }
        var reference = cell.InventoryItem!;
        float modifier = QualityModifier(reference.Quality);
        int n = 0, price = 0;
        for (int i = 0; i < list.Count; i++)
        {
            n += list[i].Count;
            price += SalePayment(list[i].SellPricePerItem, list[i].Count, modifier);
        }
        var dialogs = UserDialogManager.Instance;
        if (dialogs == null || cell.Item == null) return;
        string text = "Sell all " + UIManagerExtensions.GetItemTitle(cell.Item, reference) + " <color=#80FF00>x" + MathExtensions.FormatNumberToString(n)
            + "</color> for <color=#80FF00>" + MathExtensions.FormatNumberToString(price) + "</color>?";
        dialogs.MsgBoxShow(text, SellManyTitle, cancelButton: true, okButton: true, duration: 0f,
            ok: () => SellAllSimilar(reference), cancel: null, hideFX: true, popupFX: true);
    }

    /// <summary>Sells every stack like <paramref name="reference"/> at its quality modifier, paid in one step, their cells taken away at once.</summary>
    public void SellAllSimilar(InventoryItem reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        if (sellAnimation || !AllowAction) return;
        var inventory = PlayerInventory;
        if (inventory == null) return;
        float modifier = QualityModifier(reference.Quality);
        var list = GetSimilarItems();
        if (list.Count == 0) return;
        removedIds.Clear();
        for (int i = 0; i < list.Count; i++) removedIds.Add(list[i].InstanceId);
        var next = GetNextSelectedItemAfterBulkRemoval(removedIds, SelectedSection != null ? SelectedSection.SelectedItem : selectedItem);
        int total = 0, sum = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            int c = s.Count;
            float perItem = s.SellPricePerItem;
            if (s.Charges > 0) inventory.UnloadItem(s);
            inventory.RemoveCount(s, c);
            total += c;
            sum += SalePayment(perItem, c, modifier);
            if (SelectedSection != null && SelectedSection.Section != null) SelectedSection.Section.InventoryItems.Remove(s);
        }
        AddMoney(inventory, sum);
        var container = ItemsContainer;
        if (container != null)
            for (int i = container.childCount - 1; i >= 0; i--)
            {
                var c = container.GetChild(i).GetComponent<MarketItemController>();
                if (c != null && c.InventoryItem != null && removedIds.Contains(c.InventoryItem.InstanceId)) DestroyCell(c);
            }
        MarketItemSelect(next);
        var template = reference.Item;
        string name = template != null ? template.DisplayName : reference.Id;
        LevelController.LogAnalytics("SellAllSimilar", "name", name);
        var moneyTemplate = GameTables.FindTemplate<Item>(CharacterControl.CurrencyId);
        Notify(string.Format(CultureInfo.InvariantCulture, GainManyFormat, MathExtensions.FormatNumberToString(sum), moneyTemplate != null ? moneyTemplate.DisplayName : "",
                MathExtensions.FormatNumberToString(total)),
            template != null ? ClassText(template) : "", template != null ? UIManagerExtensions.GetIconSprite(template, Player) : null);
        OnPerformActionChange.Invoke(SelectedSection);
        UpdateButtonsState();
    }

    /// <summary>
    /// The cell to select once the stacks of <paramref name="removed"/> are sold: after the removed selected cell the first
    /// later one that stays, else the nearest earlier one; failing that (or without the selected cell among the cells) the
    /// first from the top that stays; none when all go. A cell without a stack counts as removed.
    /// </summary>
    public MarketItemController? GetNextSelectedItemAfterBulkRemoval(ISet<string> removed, MarketItemController? removedSelected)
    {
        var container = ItemsContainer;
        if (container == null || container.childCount == 0) return null;
        int n = container.childCount;
        bool Stays(MarketItemController? c) => c != null && c.InventoryItem != null && !removed.Contains(c.InventoryItem.InstanceId);
        MarketItemController? At(int i) => container.GetChild(i).GetComponent<MarketItemController>();
        int at = -1;
        for (int i = 0; i < n; i++)
            if (removedSelected != null && ReferenceEquals(At(i), removedSelected)) at = i;
        if (at >= 0)
        {
            for (int i = at + 1; i < n; i++)
                if (Stays(At(i))) return At(i);
            for (int i = at - 1; i >= 0; i--)
                if (Stays(At(i))) return At(i);
        }
        for (int i = 0; i < n; i++)
            if (Stays(At(i))) return At(i);
        return null;
    }

    // ---- links ----

    /// <summary>A link in the description panel: an item link shows that item's description, read-only, with a way back.</summary>
    public void OpenLink(string link)
    {
        var info = LinkHelper.ParseLink(link);
        if (info.LinkType != LinkType.Item || ItemManager == null) return;
        UIManagerExtensions.ShowItemDescription(ItemManager, Player, info.Id, isPreview: true, returnAction: GoBack);
        ItemManager.NotificationSource = this;
    }

    /// <summary>The description panel's way back: the selected cell's description again.</summary>
    public void GoBack()
    {
        MarketItemSelect(selectedItem);
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
    }

    // ---- pieces ----

    private static void AddMoney(CharacterInventoryManager inventory, int amount)
    {
        if (amount > 0) inventory.Add(new InventoryItem { Id = CharacterControl.CurrencyId, Count = amount });
    }

    /// <summary>The item class's name with "_" as a blank, the subtitle of a trade's notice.</summary>
    public static string ClassText(Item template)
        => UIManagerExtensions.ItemClassDescription.TryGetValue(template.ItemClass, out var text) ? text : template.ItemClass.ToString();

    private void Notify(string title, string subtitle, Sprite? icon)
    {
        if (Notifications != null) Notifications.ShowNotification(title, subtitle, icon, null);
        ParticleFXSystemExtensions.Play(static s => s.Purchase);
    }

    private void DestroyCell(MarketItemController cell)
    {
        if (ReferenceEquals(cell, selectedItem)) selectedItem = null;
        if (SelectedSection != null && ReferenceEquals(SelectedSection.SelectedItem, cell)) SelectedSection.SelectedItem = null;
        cell.gameObject.SetActive(false);
        cell.transform.SetParent(null, false);
        Destroy(cell.gameObject);
    }
}
