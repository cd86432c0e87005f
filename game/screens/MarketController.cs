using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// The market screen, shown while the game status is <see cref="GameStatus.Market"/>: it trades with the merchant the
/// player activated for the money item. In <see cref="MarketType.Buy"/> it lists the merchant's stock by its authored
/// sections, in <see cref="MarketType.Sell"/> the player's sellable items by item class; the lists and cells are rebuilt
/// on the frame after a mode change or a new merchant (MarketController.Lists.cs). Buying, selling and the prices paid
/// are in MarketController.Trade.cs. Every trade changes only the player's inventory: the merchant's stock is not reduced.
/// Keys: B and S pick the mode, Up and Down the item, Left and Right the section, E the action (BUY or SELL), M buys
/// or sells many, Esc leaves the market (or closes the box or popup over it).
/// </summary>
public sealed partial class MarketController : ActiveSceneSingleton<MarketController>
{
    public const string BuyHeader = "Buy";
    public const string SellHeader = "Sell";
    public const string BuyVerb = "BUY";
    public const string SellVerb = "SELL";
    public const string UnavailableVerb = "UNAVAILABLE";
    public const string SellManyFormat = "SELL x{0}";
    public const string BuyManyFormat = "BUY x{0}";

    // ---- authored ----
    public MarketSectionController? SectionTemplate;
    public RectTransform? SectionContainer;
    public UIElementController? SectionRoot;
    public MarketItemController? ItemTemplate;
    public RectTransform? ItemsContainer;
    public UIElementController? ItemsController;
    /// <summary>The item list's scroll view (kept on the selected cell when keys move the selection).</summary>
    public ScrollRect? ItemsScroll;
    /// <summary>The item description panel.</summary>
    public NotificationManager? ItemManager;
    /// <summary>The use button inside the description panel's action area, and its label.</summary>
    public Button? ButtonUse;
    public CaptionButton? ButtonUseManager;
    public CaptionButton? ButtonSellAll;
    public CaptionButton? ButtonBuyMany;
    public Label? Header;
    public MoneyCounter? MoneyCounter;
    /// <summary>The action and carry-weight bar; its action text shows the verb.</summary>
    public ContainerTransferController? ContainerTransferController;
    /// <summary>The amount popup of the item screens.</summary>
    public ItemTransferController? ItemTransferController;
    /// <summary>The screen's own stacked notices.</summary>
    public NotificationStacking? Notifications;

    // ---- state ----
    /// <summary>The merchant character of the screen; the market state clears it on entering.</summary>
    [NotAuthored] public CharacterControl? Merchant;

    /// <summary>The stock the market sells from; none until a merchant with sections is activated.</summary>
    [NotAuthored] public MarketSectionsList? MarketSections;

    [NotAuthored] public MarketType MarketMode;

    /// <summary>The mode the lists were built for.</summary>
    [NotAuthored] public MarketType _MarketMode;

    /// <summary>Rebuild the lists on the next frame.</summary>
    [NotAuthored] public bool IsDirty;

    [NotAuthored] public MarketSectionController? SelectedSection;

    /// <summary>Raised with the selected section after each trade; section cells refresh their counts from it.</summary>
    public readonly EngineEvent<MarketSectionController?> OnPerformActionChange = new();

    /// <summary>The selected cell may be traded now (<see cref="UpdateButtonsState"/>).</summary>
    [NotAuthored] public bool AllowAction;

    private MarketItemController? selectedItem;
    private bool sellAnimation;
    private LevelController? level;
    private Action? updateButtons;

    /// <summary>The selected item cell.</summary>
    public MarketItemController? SelectedItem => selectedItem;

    /// <summary>A sold-out cell is being taken away: trades wait until it is gone.</summary>
    public bool IsSellAnimation => sellAnimation;

    /// <summary>The player whose inventory is traded, or none.</summary>
    public CharacterControl? Player
    {
        get
        {
            var lvl = level != null ? level : LevelController.Instance;
            return lvl != null ? lvl.Player : null;
        }
    }

    private CharacterInventoryManager? PlayerInventory => Player is { } p ? p.Inventory : null;

    /// <summary>Makes <paramref name="list"/> the market's stock; the lists are built again on the next frame.</summary>
    public void SetSections(MarketSectionsList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        MarketSections = list;
        IsDirty = true;
    }

    /// <summary>The screen's Buy and Sell controls (and None when it is hidden): the header, the action bar and the many-buttons.</summary>
    public void SetMode(int mode) => SetMode((MarketType)mode);

    public void SetMode(MarketType mode)
    {
        MarketMode = mode;
        string header = mode switch { MarketType.Sell => SellHeader, MarketType.Buy => BuyHeader, _ => "" };
        if (Header != null) Header.text = header;
        if (mode != MarketType.None) ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
        var bar = ContainerTransferController;
        if (bar != null)
        {
            bar.gameObject.SetActive(mode != MarketType.None);
            bar.SetActionText(header.ToUpperInvariant());
        }
        if (ButtonSellAll != null) ButtonSellAll.gameObject.SetActive(mode == MarketType.Sell);
        if (ButtonBuyMany != null) ButtonBuyMany.gameObject.SetActive(mode == MarketType.Buy);
    }

    // ---- lifecycle ----

    protected override void Start()
    {
        level = LevelController.Instance;
        if (SectionRoot != null) SectionRoot.SetVisible(false, 0f);
        if (ItemsController != null) ItemsController.SetVisible(false, 0f);
        if (ButtonUse != null && ButtonUseManager == null) ButtonUseManager = ButtonUse.GetComponent<CaptionButton>();
        if (MoneyCounter != null)
        {
            updateButtons ??= UpdateButtonsState;
            MoneyCounter.OnMoneyChange.RemoveListener(updateButtons);
            MoneyCounter.OnMoneyChange.AddListener(updateButtons);
        }
        if (ContainerTransferController != null) ContainerTransferController.gameObject.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (SectionRoot != null) SectionRoot.SetVisible(false, 0f);
        if (ItemsController != null) ItemsController.SetVisible(false, 0f);
        HideDescription();
    }

    protected override void OnDisable()
    {
        SetMode(MarketType.None);
        if (ItemsController != null) ItemsController.SetVisible(false, 0f);
        if (SectionRoot != null) SectionRoot.SetVisible(false, 0f);
        HideDescription();
        if (ItemTransferController != null && ItemTransferController.IsOpen) ItemTransferController.Hide();
    }

    protected override void Update()
    {
        var state = MarketState.Current;
        if (state != null) state.CloseIfLeft();
        if (!isActiveAndEnabled) return;
        Rebuild();
        PressKeys();
    }

    // ---- selection ----

    /// <summary>The item cells' selection: the description of the cell's item, read-only, and the buttons' state.</summary>
    public void MarketItemSelect(MarketItemController? cell)
    {
        var panel = ItemManager;
        if (panel != null && panel.IsReadOnly) ForgetSelection();
        if (cell != null && selectedItem != null && selectedItem.Item != null)
        {
            if (MarketMode == MarketType.Buy && ReferenceEquals(selectedItem.Item, cell.Item)) return;
            if (MarketMode == MarketType.Sell && selectedItem.InventoryItem != null && cell.InventoryItem != null
                && selectedItem.InventoryItem.InstanceId == cell.InventoryItem.InstanceId) return;
        }
        if (cell == null || cell.Item == null) HideDescription();
        else if (panel != null)
        {
            UIManagerExtensions.ShowItemDescription(panel, Player, cell.Item, cell.InventoryItem, isPreview: true, returnAction: null);
            panel.NotificationSource = this;
        }
        selectedItem = cell;
        if (SelectedSection != null) SelectedSection.SelectedItem = cell;
        UpdateButtonsState();
    }

    private void ForgetSelection()
    {
        selectedItem = null;
        if (SelectedSection != null) SelectedSection.SelectedItem = null;
    }

    private void HideDescription()
    {
        var panel = ItemManager;
        if (panel == null || panel.Controller == null) return;
        panel.Controller.SetVisible(false, 0f);
        panel.Controller.gameObject.SetActive(false);
    }

    /// <summary>
    /// Whether the selected cell may be traded, the verb on the action bar and the use button, and the many-buttons'
    /// state and counts. Also runs whenever the money display's amount changes.
    /// </summary>
    public void UpdateButtonsState()
    {
        var cell = selectedItem;
        var template = cell != null ? cell.Item : null;
        var stack = cell != null ? cell.InventoryItem : null;
        bool allow = false;
        if (template != null && stack != null && template.Price > 0)
        {
            allow = MarketMode switch
            {
                // what a purchase of one charges, not the template's list price
                MarketType.Buy => MoneyCount >= BuyPriceOfOne(stack) && CanReceive(template),
                MarketType.Sell => !template.NonDeletable && stack.Count > 0,
                _ => false,
            };
        }
        AllowAction = allow;
        string verb = MarketMode switch { MarketType.Buy => BuyVerb, MarketType.Sell => SellVerb, _ => UnavailableVerb };
        if (ContainerTransferController != null) ContainerTransferController.SetActionText(verb);
        if (ContainerTransferController != null && ContainerTransferController.ActionButton != null)
            ContainerTransferController.ActionButton.interactable = allow;
        var panel = ItemManager;
        var area = panel != null ? panel.ActionsContainer : null;
        if (area != null) area.SetActive(allow && panel != null && !panel.IsReadOnly);
        if (MarketMode == MarketType.Sell && ButtonSellAll != null)
        {
            int n = GetSimilarItems().Count;
            var b = ButtonSellAll.button;
            if (b != null) b.interactable = allow && n > 0;
            SetCaption(ButtonSellAll, string.Format(System.Globalization.CultureInfo.InvariantCulture, SellManyFormat, Math.Max(n, 1)));
        }
        if (MarketMode == MarketType.Buy && ButtonBuyMany != null)
        {
            var b = ButtonBuyMany.button;
            if (b != null) b.interactable = allow && template != null && template.StackCount == 0;
            int quantity = template != null ? PackSize(template) : 1;
            SetCaption(ButtonBuyMany, string.Format(System.Globalization.CultureInfo.InvariantCulture, BuyManyFormat, ManyCount * quantity));
        }
        if (ButtonUseManager != null) SetCaption(ButtonUseManager, verb);
    }

    private static void SetCaption(CaptionButton button, string text)
    {
        if (button.buttonText == text) return;
        button.buttonText = text;
        button.UpdateUI();
    }

    /// <summary>The player's money.</summary>
    public int MoneyCount
    {
        get
        {
            var inventory = PlayerInventory;
            return inventory != null && inventory.TryGetItemById(CharacterControl.CurrencyId, out var money) ? money.Count : 0;
        }
    }

    // ---- keys ----

    private void PressKeys()
    {
        var lvl = level != null ? level : LevelController.Instance;
        if (lvl == null || lvl.GameStatus != GameStatus.Market) return;
        var dialogs = UserDialogManager.Instance;
        bool boxOpen = dialogs != null && dialogs.IsOpen;
        bool popupOpen = ItemTransferController != null && ItemTransferController.IsOpen;
        if (Input.GetKeyDown(Key.Escape))
        {
            // the popup closes itself; the box is cancelled; otherwise Esc leaves the market
            if (popupOpen) return;
            if (boxOpen)
            {
                var cancel = dialogs!.CancelButton != null ? dialogs.CancelButton.button : null;
                if (cancel != null && cancel.gameObject.activeInHierarchy) cancel.onClick.Invoke();
                else dialogs.MsgBoxHide();
                return;
            }
            var state = MarketState.Current;
            if (state != null) state.ButtonMenu(null);
            return;
        }
        if (boxOpen || popupOpen) return;
        if (Input.GetKeyDown(Key.B)) PressMode(MarketType.Buy);
        else if (Input.GetKeyDown(Key.S)) PressMode(MarketType.Sell);
        else if (Input.GetKeyDown(Key.DownArrow)) MoveSelection(1);
        else if (Input.GetKeyDown(Key.UpArrow)) MoveSelection(-1);
        else if (Input.GetKeyDown(Key.RightArrow)) MoveSection(1);
        else if (Input.GetKeyDown(Key.LeftArrow)) MoveSection(-1);
        else if (Input.GetKeyDown(Key.E)) PressAction();
        else if (Input.GetKeyDown(Key.M)) PressMany();
    }

    private void PressMode(MarketType mode)
    {
        if (MarketMode != mode) SetMode(mode);
    }

    /// <summary>The action bar's button: the trade of the selected cell (when it may be traded).</summary>
    public void PressAction()
    {
        var tween = ContainerTransferController != null && ContainerTransferController.ActionButton != null
            ? ContainerTransferController.ActionButton.GetComponent<ClickTween>() : null;
        if (tween != null) tween.Play();
        OnUse(null);
    }

    private void PressMany()
    {
        if (MarketMode == MarketType.Buy) OnBuyMany();
        else if (MarketMode == MarketType.Sell) OnSellAll();
    }

    private void MoveSelection(int step)
    {
        var container = ItemsContainer;
        if (container == null || container.childCount == 0) return;
        int at = selectedItem != null ? IndexOfCell(selectedItem) : -1;
        int next = at < 0 ? (step > 0 ? 0 : container.childCount - 1) : Math.Clamp(at + step, 0, container.childCount - 1);
        var cell = container.GetChild(next).GetComponent<MarketItemController>();
        if (cell == null || ReferenceEquals(cell, selectedItem)) return;
        MarketItemSelect(cell);
        KeepInView(next);
    }

    private void MoveSection(int step)
    {
        var container = SectionContainer;
        if (container == null || container.childCount == 0) return;
        int at = -1;
        for (int i = 0; i < container.childCount; i++)
            if (ReferenceEquals(container.GetChild(i).GetComponent<MarketSectionController>(), SelectedSection)) at = i;
        int next = at < 0 ? 0 : Math.Clamp(at + step, 0, container.childCount - 1);
        var cell = container.GetChild(next).GetComponent<MarketSectionController>();
        if (cell != null && !ReferenceEquals(cell, SelectedSection)) MarketCategorySelect(cell);
    }

    private int IndexOfCell(MarketItemController cell)
    {
        var container = ItemsContainer;
        if (container == null) return -1;
        for (int i = 0; i < container.childCount; i++)
            if (ReferenceEquals(container.GetChild(i).GetComponent<MarketItemController>(), cell)) return i;
        return -1;
    }

    // scrolls the item list so that the cell at index stays inside the viewport
    private void KeepInView(int index)
    {
        var scroll = ItemsScroll;
        var container = ItemsContainer;
        if (scroll == null || container == null || scroll.viewport == null || container.childCount < 2) return;
        float contentHeight = container.rect.height, viewHeight = scroll.viewport.rect.height;
        if (contentHeight <= viewHeight) return;
        float t = (float)index / (container.childCount - 1);
        scroll.verticalNormalizedPosition = 1f - t;
    }
}
