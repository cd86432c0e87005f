using System.Globalization;
using Engine;
using Engine.UI;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// One entry of the crafting window's list: an authored recipe in the Craft tab, or a repair or scrap of one stack
/// (a run-time copy of the stack's recipe) in the other two. It shows the product's picture (red for a broken
/// stack) and a title with the time the player would take; the title is formatted once after binding and again only
/// when the player's crafting ratio changes. A click selects it; a second click within
/// <see cref="InventoryItemController.DoubleClickTime"/> also raises its use.
/// </summary>
public sealed class CraftingRecipeController : ScriptBehaviour, IItemController, IPointerClick
{
    public const string CraftTitleFormat = "{0} {1}\r\nTime: {2} sec.";
    public const string QuantityFormat = "- x{0}";
    public const string ItemTitleFormat = "{0}\r\nTime: {1} sec.\r\n{2}";
    public const string PercentFormat = "{0}%";

    public static readonly Color BrokenColor = new(1f, 0f, 0f, 1f);

    public Image? Image;
    public Label? Title;
    public Image? Background;
    /// <summary>The background's alpha on a 0 to 255 scale: the minimum unselected, the maximum selected.</summary>
    public FloatRange BackgroundAlpha = new(20f, 90f);

    [NotAuthored] public CraftingController? craftingController;
    [NotAuthored] public CraftingTemplate? Recipe;
    [NotAuthored] public CraftingUIMode Mode;
    [NotAuthored] public readonly EngineEvent<CraftingRecipeController> OnItemSelect = new();
    [NotAuthored] public readonly EngineEvent<CraftingRecipeController> OnItemUse = new();
    [NotAuthored] public float lastClick = float.NegativeInfinity;
    [NotAuthored] public bool IsSelected;
    [NotAuthored] public bool IsDirty = true;
    [NotAuthored] public float lastCraftingSpeed = float.NaN;

    /// <summary>How often the title was formatted (for tests of the change tracking).</summary>
    [NotAuthored] public int Redraws;

    public Item? Item => Recipe != null ? Recipe.Product : null;

    public InventoryItem? InventoryItem => Recipe != null ? Recipe.Repair : null;

    /// <summary>Binds the cell to its window and recipe, in the window's current mode.</summary>
    public void Bind(CraftingController window, CraftingTemplate template)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(template);
        craftingController = window;
        Recipe = template;
        Mode = window.Mode;
        var product = template.Product;
        if (Title != null) Title.text = product != null ? product.DisplayName : "";
        if (Image != null)
        {
            Image.sprite = product != null && IconAtlas.TryGetSprite(product.Icon, out var sprite) ? sprite : null;
            Image.enabled = Image.sprite != null;
        }
        OnItemSelect.AddListener(window.OnRecipeSelect);
        OnItemUse.AddListener(window.OnRecipeUse);
        IsDirty = true;
    }

    public void OnPointerClick(PointerEvent e) => Click();

    /// <summary>Selects; within <see cref="InventoryItemController.DoubleClickTime"/> of the previous click also uses.</summary>
    public void Click()
    {
        OnItemSelect.Invoke(this);
        float now = Time.unscaledTime;
        if (now - lastClick < InventoryItemController.DoubleClickTime && craftingController != null) OnItemUse.Invoke(this);
        lastClick = now;
    }

    protected override void LateUpdate()
    {
        if (craftingController == null)
        {
            gameObject.SetActive(false);
            Destroy(gameObject);
            return;
        }
        var level = LevelController.Instance;
        var player = level != null ? level.Player : null;
        float ratio = player != null ? player.Modifiers.CraftRatio : 1f;
        if (!ratio.Equals(lastCraftingSpeed)) IsDirty = true;
        IsSelected = ReferenceEquals(craftingController.CurrentRecipeController, this);
        if (IsDirty)
        {
            if (Title != null && Recipe != null) Title.text = TitleOf(Recipe, ratio);
            Redraws++;
            IsDirty = false;
            lastCraftingSpeed = ratio;
        }
        if (Image != null)
        {
            var repair = Recipe != null ? Recipe.Repair : null;
            var tint = repair != null && repair.Item is { HasDurability: true } && repair.IsBroken ? BrokenColor : Color.white;
            if (Image.color != tint) Image.color = tint;
        }
        if (Background != null)
        {
            float alpha = (IsSelected ? BackgroundAlpha.Max : BackgroundAlpha.Min) / 255f;
            var c = Background.color;
            if (c.a != alpha)
            {
                c.a = alpha;
                Background.color = c;
            }
        }
    }

    /// <summary>
    /// The cell's title: for a repair or scrap the stack's title in its quality colour, the time and the durability
    /// in percent; for an authored recipe the product's name, its quantity and the time. The time is the recipe's
    /// time × <paramref name="craftRatio"/> in whole milliseconds, without trailing zeros.
    /// </summary>
    public static string TitleOf(CraftingTemplate recipe, float craftRatio)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        var inv = CultureInfo.InvariantCulture;
        string time = TimeText(recipe.CraftingTime * craftRatio);
        var product = recipe.Product;
        var item = recipe.Repair;
        if (recipe.RecipeType is RecipeType.Repair or RecipeType.Disassembly && item != null && product != null)
            return string.Format(inv, ItemTitleFormat, UIManagerExtensions.GetItemTitle(product, item), time, string.Format(inv, PercentFormat, item.DurabilityPct));
        string name = product != null ? product.DisplayName : recipe.DisplayName;
        string quantity = product != null && product.Quantity > 0 ? string.Format(inv, QuantityFormat, product.Quantity) : "";
        return string.Format(inv, CraftTitleFormat, name, quantity, time);
    }

    /// <summary>Seconds rounded to whole milliseconds (halves to even), written without trailing zeros: 3, 2.5, 0.125.</summary>
    public static string TimeText(float seconds)
    {
        double ms = Math.Round((double)seconds, 3, MidpointRounding.ToEven);
        return double.IsFinite(ms) && Math.Abs(ms) < 1e15 ? ((decimal)ms).ToString("0.###", CultureInfo.InvariantCulture) : "0";
    }

    protected override void OnDestroy()
    {
        OnItemSelect.RemoveAllListeners();
        OnItemUse.RemoveAllListeners();
    }
}
