using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// An item cell of the market screen: the item's icon and a title of up to three lines: the coloured name with the
/// equipped ("E") and favourite ("F") marks and the pack size; "Inventory: N" (the player's count of the template) for a
/// stackable item; and "Owned" for a unique item held already, else the price a trade of one pack makes (what a purchase
/// charges, or what a sale pays). A click selects it, a second within <see cref="DoubleClickTime"/> uses it. The title
/// is written again only when something it shows changes.
/// </summary>
public sealed class MarketItemController : ScriptBehaviour, IPointerClick
{
    public const float DoubleClickTime = InventoryItemController.DoubleClickTime;
    public const string Green = "#80FF00";
    public const string InventoryFormat = "Inventory: ";
    public const string OwnedText = "<color=#80FF00>Owned</color>";
    public const string MoneySprite = "<sprite index=0> ";

    public Image? Image;
    public Label? Title;
    public Image? Background;
    public ClickTween? UiTweenScale;

    /// <summary>The background's alpha on a 0 to 255 scale: x unselected, y selected.</summary>
    public Vector2 BackgroundAlpha = new(16f, 110f);

    [NotAuthored] public Item? Item;
    /// <summary>The stack shown: the merchant's offer when buying, the player's own stack when selling.</summary>
    [NotAuthored] public InventoryItem? InventoryItem;
    [NotAuthored] public MarketSectionController? SectionController;
    [NotAuthored] public CharacterInventoryManager? PlayerInventory;
    [NotAuthored] public bool IsSelected;
    [NotAuthored] public bool IsEquiped;

    public readonly EngineEvent<MarketItemController> OnItemSelect = new();
    public readonly EngineEvent<MarketItemController> OnItemUse = new();

    private float lastClick = float.NegativeInfinity;
    private readonly StringBuilder title = new(128);
    private Action<MarketItemController>? use;

    // what the title shows now; a change of any writes it again
    private Item? drawnItem;
    private InventoryItem? drawnStack;
    private int drawnCount = int.MinValue, drawnFavorite = int.MinValue, drawnQuality = int.MinValue, drawnHeld = int.MinValue, drawnPrice = int.MinValue;
    private bool drawnEquipped, drawnOwned;

    /// <summary>How often the title was written (for tests of the change tracking).</summary>
    [NotAuthored] public int Redraws;

    public void Bind(Item template, InventoryItem? stack, MarketSectionController? section, CharacterInventoryManager? playerInventory)
    {
        Item = template;
        InventoryItem = stack;
        SectionController = section;
        PlayerInventory = playerInventory;
        if (Title != null) Title.text = "";
        drawnItem = null;
        if (Image != null)
        {
            var owner = playerInventory != null ? playerInventory.Owner as CharacterControl : null;
            Image.sprite = template != null ? UIManagerExtensions.GetIconSprite(template, owner) : null;
            Image.enabled = Image.sprite != null;
        }
        OnItemUse.RemoveAllListeners();
        use ??= static cell =>
        {
            var market = cell.SectionController != null ? cell.SectionController.MarketController : null;
            if (market != null) market.OnUse(null);
        };
        OnItemUse.AddListener(use);
    }

    public void OnPointerClick(PointerEvent e) => Click();

    /// <summary>A click: selects the cell, and uses it when it follows the previous click closely.</summary>
    public void Click()
    {
        OnItemSelect.Invoke(this);
        float now = Time.unscaledTime;
        if (now - lastClick < DoubleClickTime && SectionController != null) OnItemUse.Invoke(this);
        lastClick = now;
    }

    /// <summary>A unique, non-stacking item of which the player holds a stack (broken or not) with a count above 0.</summary>
    public bool IsOwned
    {
        get
        {
            if (Item is not { Unique: true, StackCount: 1 } template || PlayerInventory == null) return false;
            var items = PlayerInventory.Items;
            for (int i = 0; i < items.Count; i++)
                if (items[i] != null && items[i].Count > 0 && string.Equals(items[i].Id, template.id, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    /// <summary>The price the third line shows: what one purchase of a merchant stack charges, what a sale of one pack of the player's stack pays.</summary>
    public int ShownPrice
    {
        get
        {
            var stack = InventoryItem;
            if (stack == null || Item == null) return 0;
            return stack is MerchantInventoryItem
                ? MarketController.BuyPriceOfOne(stack)
                : MarketController.SalePayment(stack, MarketController.PackSize(Item));
        }
    }

    protected override void Update()
    {
        if (SectionController == null)
        {
            gameObject.SetActive(false);
            Destroy(gameObject);
            return;
        }
        Refresh();
    }

    /// <summary>The frame's step: selection, the title when what it shows changed, the equipped flag and the background.</summary>
    public void Refresh()
    {
        IsSelected = SectionController != null && ReferenceEquals(SectionController.SelectedItem, this);
        var stack = InventoryItem;
        var template = Item;
        bool equipped = stack != null && PlayerInventory != null && PlayerInventory.Equipment.IsEquippedInstance(stack);
        IsEquiped = equipped;
        if (template != null && Title != null)
        {
            bool owned = IsOwned;
            var market = SectionController != null ? SectionController.MarketController : null;
            int held = market != null ? market.HeldCount(template.id) : PlayerInventory != null ? PlayerInventory.GetTotalCount(template.id) : 0;
            int price = owned ? 0 : ShownPrice;
            int count = stack != null ? stack.Count : 0, favorite = stack != null ? stack.Favorite : 0, quality = stack != null ? stack.Quality : int.MinValue;
            if (!ReferenceEquals(template, drawnItem) || !ReferenceEquals(stack, drawnStack) || count != drawnCount || favorite != drawnFavorite
                || quality != drawnQuality || held != drawnHeld || price != drawnPrice || equipped != drawnEquipped || owned != drawnOwned)
            {
                (drawnItem, drawnStack, drawnCount, drawnFavorite, drawnQuality, drawnHeld, drawnPrice, drawnEquipped, drawnOwned) =
                    (template, stack, count, favorite, quality, held, price, equipped, owned);
                Title.text = BuildTitle(title, template, stack, equipped, held, owned, price);
                Redraws++;
            }
        }
        if (Background != null)
        {
            float a = (IsSelected ? BackgroundAlpha.y : BackgroundAlpha.x) / 255f;
            var c = Background.color;
            if (c.a != a)
            {
                c.a = a;
                Background.color = c;
            }
        }
    }

    /// <summary>The cell's title: three lines (the second empty for an item that does not stack, the third empty without a price).</summary>
    public static string BuildTitle(StringBuilder sb, Item template, InventoryItem? stack, bool equipped, int held, bool owned, int price)
    {
        sb.Clear();
        sb.Append("<b>").Append(UIManagerExtensions.GetItemTitle(template, stack)).Append("</b>");
        if (equipped) sb.Append(" <color=").Append(Green).Append(">E</color>");
        if (stack != null && stack.Favorite != 0) sb.Append(" <color=").Append(Green).Append(">F</color>");
        if (template.Quantity > 0) sb.Append("<color=").Append(Green).Append("> x").Append(template.Quantity.ToString(CultureInfo.InvariantCulture)).Append("</color>");
        sb.Append('\n');
        if (stack == null || template.StackCount != 1)
            sb.Append("<color=#").Append(UIManagerExtensions.GetColorString(UIManagerExtensions.NoteColor)).Append('>')
                .Append(InventoryFormat).Append(MathExtensions.FormatNumberToString(held)).Append("</color>");
        sb.Append('\n');
        if (owned) sb.Append(OwnedText);
        else if (price > 0) sb.Append(MoneySprite).Append(price.ToString("N0", CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    protected override void OnDestroy()
    {
        OnItemSelect.RemoveAllListeners();
        OnItemUse.RemoveAllListeners();
    }
}
