/*
 * Holds one pending transfer at a time and carries it out. Transfer stores the request in public
 * fields, then either calls Move at once for a single item or opens the popup, whose OK, suggested
 * button and Enter key lead through ButtonOkClick to Move. Move reads the stored fields, so
 * Transfer must have run first; it hands the count to the caller's action if there is one, and
 * otherwise to MoveIntoContainer or MoveOutOfContainer. Those two act on a copy with the chosen
 * count and reduce the source stack themselves, in an order that depends on the mode.
 */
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
/// The transfer popup: a slider asking how many of a stack to move between the inventory and the open container
/// (or the barter offer and request, or away for a partial delete), with a suggested count button. A single item
/// moves at once without the popup. OK is ignored within <see cref="OkGuard"/> of the previous OK, so a double tap
/// moves a stack once. A move whose other side refuses leaves the source as it was.
/// </summary>
public sealed class ItemTransferController : ScriptBehaviour
{
    public const float OkGuard = 0.1f;
    public const string NotForSaleText = "This item is not for sale";
    public const string NotFoundText = "Item not found";
    public const string AlreadyHeldText = "You can't carry another ";

    public UIElementController? Popup;
    public Slider? Slider;
    public CaptionButton? OkButton;
    public CaptionButton? CancelButton;
    public Label? Text;
    public CaptionButton? SuggestedButton;

    /// <summary>
    /// The pending request, from here to InvokeAction: Transfer overwrites it and Move reads it
    /// when OK comes. Nothing clears it after a move or a cancel.
    /// </summary>
    [NotAuthored] public InventoryItem? Item;
    [NotAuthored] public CharacterInventoryManager? CharacterInventoryManager;
    [NotAuthored] public Container? Container;
    [NotAuthored] public bool ToContainer;
    [NotAuthored] public ContainerMode ContainerMode;
    [NotAuthored] public int SuggestedValue;
    [NotAuthored] public Action<int>? InvokeAction;

    /// <summary>
    /// The earliest unscaled time at which the next OK counts.
    /// </summary>
    private float delay;
    private bool subscribed;

    /// <summary>The popup is showing.</summary>
    public bool IsOpen => Popup != null && Popup.gameObject.activeSelf && Popup.IsVisible == true;

    protected override void Start() => Subscribe();

    private void Subscribe()
    {
        // Both Start and Transfer call this, as a transfer may be asked for before Start has run.
        // The flag keeps the listeners from being added twice, which would run each click twice.
        // The buttons and slider must be assigned before the first call, as later calls do
        // nothing.
        if (subscribed) return;
        subscribed = true;
        if (OkButton != null && OkButton.button != null) OkButton.button.onClick.AddListener(ButtonOkClick);
        if (CancelButton != null && CancelButton.button != null) CancelButton.button.onClick.AddListener(ButtonCancelClick);
        if (SuggestedButton != null && SuggestedButton.button != null) SuggestedButton.button.onClick.AddListener(SuggestedClick);
        if (Slider != null) Slider.onValueChanged.AddListener(SliderMoved);
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        // Enter goes through the same guarded path as a click on OK, and it wins if Escape goes
        // down in the same frame.
        if (Input.GetKeyDown(Key.Enter)) ButtonOkClick();
        else if (Input.GetKeyDown(Key.Escape)) ButtonCancelClick();
    }

    /// <summary>Opens the popup for <paramref name="item"/>'s stack (a single item moves at once).</summary>
    public void Transfer(InventoryItem item, CharacterInventoryManager inventory, Container? container, bool toContainer, ContainerMode mode,
        float minValue, Action<int>? action)
    {
        ArgumentNullException.ThrowIfNull(item);
        Subscribe();
        InvokeAction = action;
        Item = item;
        if (Slider != null)
        {
            // The range is set before the value so that the value is judged against this stack's
            // limits, not the previous one's. Setting without notify keeps SliderMoved and its
            // tick sound out, so the label is updated by hand.
            Slider.minValue = minValue;
            Slider.maxValue = item.Count;
            Slider.SetValueWithoutNotify(item.Count);
            UpdateTextValue(Slider.value);
        }
        CharacterInventoryManager = inventory;
        Container = container;
        ToContainer = toContainer;
        ContainerMode = mode;
        // In barter with an owner who is not enslaved, a price of 0 means not for sale, in either
        // direction. An item without data does not match the pattern and passes.
        if (container != null && mode == ContainerMode.Barter && container.Owner != null && !container.Owner.IsEnslaved
            && item.Item is { Price: 0 })
        {
            InventoryController.Toast(NotForSaleText);
            return;
        }
        // a single item moves directly, never through the guarded OK
        if (item.Count == 1)
        {
            Move(1);
            return;
        }
        SetVisible(true);
        int suggested = 0;
        if (item.IsMoney && mode == ContainerMode.Barter)
        {
            var trade = TradeController.Instance;
            if (trade != null)
            {
                // The money that would level the two offers. Paying in rounds up and taking out
                // rounds down: with 50.3 against 20, the gap of 30.3 suggests 31 coins in or 30
                // out, capped at the stack. When the other side is already ahead the gap is
                // negative, which hides the button below.
                double gap = toContainer ? Math.Ceiling(trade.ContainerBufferValue - trade.PlayerBufferValue) : Math.Floor(trade.PlayerBufferValue - trade.ContainerBufferValue);
                suggested = (int)Math.Min(gap, item.Count);
            }
        }
        // Halves go to the even number: a stack of 5 gives 2 and a stack of 7 gives 4.
        int half = (int)Math.Round(item.Count / 2.0, MidpointRounding.ToEven);
        float sliderValue = item.Count;
        switch (mode)
        {
            case ContainerMode.None:
                if (suggested == 0) suggested = half;
                break;
            // Stealing starts at one item and leaves the suggestion at 0, so no button shows.
            case ContainerMode.Steal:
                sliderValue = 1;
                break;
            // Offering goods starts at half and suggests the whole stack; the barter case below
            // does the reverse, starting at the whole stack and suggesting half. This guarded case
            // must stay above the plain one. A money gap worked out earlier is kept in both.
            case ContainerMode.Barter when toContainer:
                sliderValue = half;
                if (suggested == 0) suggested = item.Count;
                break;
            case ContainerMode.Barter:
                if (suggested == 0) suggested = half;
                break;
        }
        if (Slider != null)
        {
            Slider.SetValueWithoutNotify(sliderValue);
            UpdateTextValue(Slider.value);
            // Math.Clamp throws if its minimum is above its maximum, so minValue must not exceed
            // the stack's count.
            SuggestedValue = (int)Math.Clamp(suggested, Slider.minValue, Slider.maxValue);
        }
        else SuggestedValue = Math.Max(suggested, 0);
        if (SuggestedButton != null)
        {
            SuggestedButton.gameObject.SetActive(suggested > 0);
            if (suggested > 0)
            {
                SuggestedButton.buttonText = suggested.ToString("N", CultureInfo.InvariantCulture);
                SuggestedButton.UpdateUI();
            }
        }
    }

    /// <summary>The count label shows the value as a whole number (halves to even).</summary>
    public void UpdateTextValue(float value)
    {
        if (Text != null) Text.text = ((int)Math.Round(value, MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>OK: moves the slider's count (rounded up), at most once per <see cref="OkGuard"/> of unscaled time.</summary>
    public void ButtonOkClick()
    {
        // Move hides the popup, so a second tap usually fails the IsOpen test; the time test also
        // covers a popup reopened within the guard. Unscaled time keeps it working when game time
        // is slowed or stopped.
        if (!IsOpen || Time.unscaledTime < delay) return;
        delay = Time.unscaledTime + OkGuard;
        // A slider at 2.3 moves 3. Without a slider the whole stack goes.
        Move(Slider != null ? (int)MathF.Ceiling(Slider.value) : Item != null ? Item.Count : 0);
    }

    public void ButtonCancelClick()
    {
        Hide();
        ParticleFXSystemExtensions.Play(static s => s.ButtonClickAudio);
    }

    /// <summary>Hides the popup at once.</summary>
    public void Hide() => SetVisible(false);

    /// <summary>Closes the inventory screen and the container window.</summary>
    public static void Close()
    {
        var hud = HUDController.Instance;
        if (hud != null) hud.IsInventoryOpen = false;
        var window = ContainerController.Instance;
        if (window != null) window.Close();
    }

    private void SuggestedClick()
    {
        // The value is set before ButtonOkClick, which reads the count back from the slider.
        if (Slider != null) Slider.SetValueWithoutNotify(SuggestedValue);
        UpdateTextValue(SuggestedValue);
        ButtonOkClick();
    }

    private void SliderMoved(float value)
    {
        ParticleFXSystemExtensions.Play(static s => s.Tick);
        UpdateTextValue(value);
    }

    private void SetVisible(bool on)
    {
        if (Popup == null) return;
        // The object is activated before it is shown and deactivated only after it is hidden;
        // IsOpen needs both states.
        if (on && !Popup.gameObject.activeSelf) Popup.gameObject.SetActive(true);
        Popup.SetVisible(on, 0f);
        if (!on) Popup.gameObject.SetActive(false);
    }

    // The move of count items of the stack, by direction and mode; then the container window may close itself.
    private void Move(int count)
    {
        // Hiding comes first, so an action that opens the popup again is not undone here.
        Hide();
        ParticleFXSystemExtensions.Play(static s => s.ItemTransfer);
        var item = Item;
        var inventory = CharacterInventoryManager;
        if (item == null || inventory == null) return;
        // The caller's action replaces the whole move, including the window's AutoClose, and
        // receives the count even when it is below 1.
        if (InvokeAction != null)
        {
            InvokeAction(count);
            return;
        }
        var window = ContainerController.Instance;
        var trade = TradeController.Instance;
        if (count >= 1)
        {
            if (ToContainer) MoveIntoContainer(item, inventory, count, window, trade);
            else MoveOutOfContainer(item, inventory, count, window, trade);
        }
        if (window != null) window.AutoClose();
    }

    private void MoveIntoContainer(InventoryItem item, CharacterInventoryManager inventory, int count, ContainerController? window, TradeController? trade)
    {
        // The stack may have left the inventory while the popup was open, so it is checked again
        // before anything changes.
        if (!inventory.Contains(item) || !inventory.ContainsInstance(item))
        {
            InventoryController.Toast(NotFoundText);
            return;
        }
        var copy = item.Copy();
        copy.Count = count;
        switch (ContainerMode)
        {
            case ContainerMode.Barter:
                // Without a trade the inventory is left untouched.
                if (trade == null) return;
                trade.AddPlayerBuffer(copy);
                inventory.RemoveCount(item, count);
                break;
            case ContainerMode.Steal:
                // A failed attempt moves nothing and closes both screens. The second argument is
                // true when putting in and false when taking out.
                if (!copy.TryStealItem(true, true))
                {
                    Close();
                    return;
                }
                if (window == null) return;
                window.AddItem(copy, out bool planted);
                // The inventory loses the items only if the window reported them as added.
                if (planted) inventory.RemoveCount(item, count);
                break;
            default:
            {
                bool added = true;
                var screen = InventoryController.Instance;
                // The screen's EmptyContainer marks a discard: no window is needed, added stays
                // true, and the items leave the inventory without going anywhere.
                bool discard = screen != null && ReferenceEquals(Container, screen.EmptyContainer);
                if (!discard)
                {
                    if (window == null) return;
                    window.AddItem(copy, out added);
                }
                if (added) inventory.RemoveCount(item, count);
                if (discard) ParticleFXSystemExtensions.Play(static s => s.ItemDiscard);
                break;
            }
        }
    }

    private void MoveOutOfContainer(InventoryItem item, CharacterInventoryManager inventory, int count, ContainerController? window, TradeController? trade)
    {
        if (window == null || !window.HasPlayer) return;
        var copy = item.Copy();
        copy.Count = count;
        switch (ContainerMode)
        {
            case ContainerMode.Barter:
                if (trade == null) return;
                // Here removal comes first, and the request gets the copy only if it succeeded, so
                // nothing is both requested and still in the container.
                window.RemoveItem(item, count, out bool removed);
                if (removed) trade.AddContainerBuffer(copy);
                break;
            case ContainerMode.Steal:
                if (!copy.TryStealItem(true, false))
                {
                    Close();
                    return;
                }
                Take(item, copy, inventory, window);
                break;
            default:
                Take(item, copy, inventory, window);
                break;
        }
    }

    // The inventory takes the copy first: a refused item (a unique one held already) stays in the container.
    private static void Take(InventoryItem item, InventoryItem copy, CharacterInventoryManager inventory, ContainerController window)
    {
        if (!inventory.Add(copy))
        {
            // Falls back to the item's id when it has no data to name it.
            InventoryController.Toast(AlreadyHeldText + (item.Item != null ? item.Item.DisplayName : item.Id));
            return;
        }
        window.RemoveItem(item, copy.Count, out _);
    }
}
