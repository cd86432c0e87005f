using System.Globalization;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// One cell of the crafting window's ingredient panel: a tool, the persistent object a recipe needs, or an
/// ingredient with its count. It compares the count it needs with the count the player holds every frame and
/// redraws its title (and pops its picture) only when either number changed: "needed/held" with the held number
/// white or red, or a scrap's yield as a green "+n"; tools and the object show no number.
/// </summary>
public sealed class CraftingIngridientController : ScriptBehaviour, IItemController, IPointerClick
{
    public const string NeededFormat = "{0}/{1}{2}</color>";
    public const string HeldColor = "#ffffff";
    public const string ShortColor = "#ff0000";
    public const string YieldFormat = "<color=#80FF00>+{0}</color>";

    public Image? Image;
    public Image? Border;
    public Label? Title;
    public ClickTween? ImageTweenScale;
    public Image? Background;
    public Color ColorSelected = Color.white;
    public Color ColorNormal = Color.white;

    [NotAuthored] public CraftingController? craftingController;
    [NotAuthored] public CraftingTemplate? Recipe;
    [NotAuthored] public int Count;
    [NotAuthored] public readonly EngineEvent<CraftingIngridientController> OnItemSelect = new();
    [NotAuthored] public readonly EngineEvent<CraftingIngridientController> OnItemUse = new();
    [NotAuthored] public float lastClick = float.NegativeInfinity;
    [NotAuthored] public CharacterInventoryManager? characterInventoryManager;
    [NotAuthored] public int IngredientsCount;
    [NotAuthored] public bool HasIngridients;
    [NotAuthored] public bool IsSelected;
    [NotAuthored] public IngridientHash ingridientHash = new(int.MinValue, int.MinValue);

    private Item? item;

    /// <summary>The ingredient, tool or object shown.</summary>
    public Item? Item => item;

    /// <summary>Never set by the window: an ingredient stands for a kind, not a stack.</summary>
    public InventoryItem? InventoryItem => null;

    /// <summary>Binds the cell: the window, the recipe, the kind shown and the count needed (0 for tools and the object; a scrap's yield).</summary>
    public void Bind(CraftingController window, CraftingTemplate template, Item shown, int count)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(shown);
        craftingController = window;
        Recipe = template;
        item = shown;
        Count = count;
        if (Title != null) Title.text = "";
        if (Image != null)
        {
            Image.sprite = IconAtlas.TryGetSprite(shown.Icon, out var sprite) ? sprite : null;
            Image.enabled = Image.sprite != null;
        }
        if (Border != null) Border.gameObject.SetActive(false);
        OnItemSelect.AddListener(window.OnIngridientSelect);
        OnItemUse.AddListener(window.OnIngridienUse);
    }

    protected override void Start() => characterInventoryManager ??= PlayerInventory();

    private static CharacterInventoryManager? PlayerInventory()
    {
        var level = LevelController.Instance;
        return level != null && level.Player != null ? level.Player.Inventory : null;
    }

    /// <summary>How many of the kind the player holds over every stack, and whether that is enough; returns (needed, held).</summary>
    public IngridientHash UpdateIngredients()
    {
        var inventory = characterInventoryManager ??= PlayerInventory();
        IngredientsCount = inventory != null && item != null ? inventory.GetTotalCount(item) : 0;
        HasIngridients = IngredientsCount >= Count;
        return new IngridientHash(Count, IngredientsCount);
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

    protected override void Update()
    {
        if (craftingController == null)
        {
            gameObject.SetActive(false);
            Destroy(gameObject);
            return;
        }
        IsSelected = ReferenceEquals(craftingController.CurrentIngridient, this);
        var pair = UpdateIngredients();
        if (!pair.Equals(ingridientHash))
        {
            ingridientHash = pair;
            if (Title != null) Title.text = TitleOf(Recipe != null ? Recipe.RecipeType : RecipeType.Product, Count, IngredientsCount);
            if (ImageTweenScale != null) ImageTweenScale.Play();
        }
        if (Background != null)
        {
            var tint = IsSelected ? ColorSelected : ColorNormal;
            if (Background.color != tint) Background.color = tint;
        }
    }

    /// <summary>
    /// The cell's title: empty for a count of 0 or less; for a scrap the yield in green; otherwise the number needed,
    /// a slash and the number held, white when enough is held and red when not.
    /// </summary>
    public static string TitleOf(RecipeType type, int count, int held)
    {
        if (count <= 0) return "";
        var inv = CultureInfo.InvariantCulture;
        if (type == RecipeType.Disassembly) return string.Format(inv, YieldFormat, count);
        return string.Format(inv, NeededFormat, count, "<color=" + (held >= count ? HeldColor : ShortColor) + ">", held);
    }

    protected override void OnDestroy()
    {
        OnItemSelect.RemoveAllListeners();
        OnItemUse.RemoveAllListeners();
    }
}

/// <summary>The (needed, held) pair an ingredient cell last drew; equal when both numbers are.</summary>
public readonly struct IngridientHash : IEquatable<IngridientHash>
{
    public IngridientHash(int count, int ingredientsCount)
    {
        Count = count;
        IngredientsCount = ingredientsCount;
    }

    public int Count { get; }
    public int IngredientsCount { get; }

    public bool Equals(IngridientHash other) => Count == other.Count && IngredientsCount == other.IngredientsCount;
    public override bool Equals(object? obj) => obj is IngridientHash other && Equals(other);
    public override int GetHashCode() => unchecked(Count * 397 ^ IngredientsCount);
    public static bool operator ==(IngridientHash a, IngridientHash b) => a.Equals(b);
    public static bool operator !=(IngridientHash a, IngridientHash b) => !a.Equals(b);
}
