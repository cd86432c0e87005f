using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;
using CancellationToken = Game.Hud.CancellationToken;

namespace Game.Screens;

/// <summary>
/// The crafting window over a running level, with three tabs: Craft (the authored recipes of <see cref="RecipeList"/>),
/// Repair and Scrap (the stacks of the window's owner, each with a recipe derived from its kind's repair recipe).
/// Selecting an entry fills the ingredient panel, the product line and the description panel; START makes the player
/// craft the selected recipe the chosen number of times and closes the window, and reads STOP while the player
/// crafts. The HUD's <see cref="HUDController.IsCraftingOpen"/> shows and hides it; showing and hiding run the open
/// and close steps (sounds, logs, the silent hand-back to the inventory). The window never refuses START itself: the
/// button shows only when the player can craft the entry, and the character's own checks tell a refusal.
/// </summary>
public sealed partial class CraftingController : ActiveSceneSingleton<CraftingController>
{
    public const string OpenLog = "Crafting=Enable";
    public const string CloseLog = "Crafting=Disable";
    public const string StartText = "START";
    public const string StopText = "STOP";
    public const string RequiresText = "Requires: ";
    public const string HasEffectColor = "#80FF00";
    public const string LacksEffectColor = "#ff0000";

    // ---- authored ----
    /// <summary>The window (the controller's own object stays active and watches the HUD's flag).</summary>
    public GameObject? Panel;
    public CraftingRecipeList? RecipeList;
    public RectTransform? RecipeListContainer;
    public CraftingRecipeController? RecipeItemTemplate;
    public RectTransform? IngridientsContainer;
    public CraftingIngridientController? IngridientsTemplate;
    public Label? StatusRequirements;
    public Label? RecipeText;
    public Image? RecipeImage;
    /// <summary>The item description panel of the window.</summary>
    public NotificationManager? ItemManager;
    /// <summary>Item actions of a shared description panel; this window always hides them.</summary>
    public CaptionButton? ButtonEquip, ButtonUnload, ButtonUse, ButtonDelete;
    public CaptionButton? ButtonCraft;
    public ProgressBar? ProgressBar;
    public Label? ProgressBarDescription;
    public InputField? CraftNumberField;
    public GameObject? CraftingIterationsGroup;
    public ItemCategoryController? ItemCategoryController;
    /// <summary>The tab pages in <see cref="CraftingUIMode"/> order.</summary>
    public TabControl? TabControl;
    public ScrollRect? ScrollView;
    /// <summary>The list's rows: their height, the gap between two and the margin around them.</summary>
    public float ListRowHeight = 116f, ListRowSpacing = 8f, ListPadding = 8f;

    // ---- state ----
    [NotAuthored] public CraftingUIMode Mode = CraftingUIMode.Craft;
    /// <summary>False: the list of the current tab is rebuilt on the next frame.</summary>
    [NotAuthored] public bool IsPopulated;
    [NotAuthored] public CraftingRecipeController? CurrentRecipeController;
    [NotAuthored] public CraftingIngridientController? CurrentIngridient;
    /// <summary>The ingredient cells of the selected recipe, in panel order (tools, the object, ingredients).</summary>
    [NotAuthored] public readonly List<CraftingIngridientController> CurrentIngridiens = new();
    [NotAuthored] public IItemController? currentController;
    [NotAuthored] public IItemController? lastController;
    /// <summary>The craft count and its upper bound.</summary>
    [NotAuthored] public int Iterations, MaxIterations;
    [NotAuthored] public readonly List<int> ItemIterationCapacity = new();
    /// <summary>The character whose stacks Repair and Scrap list, or none.</summary>
    [NotAuthored] public CharacterControl? requestOwner;
    /// <summary>When set, Repair and Scrap list only the stack of this instance id.</summary>
    [NotAuthored] public string? scopedItemId;
    /// <summary>The stack to select once the list is built.</summary>
    [NotAuthored] public string? pendingSelectionId;
    /// <summary>The list's vertical scroll position (1 = top).</summary>
    [NotAuthored] public float savedPosition = 1f;
    [NotAuthored] public InventoryController.InventoryCloseReason nextOpenReason;
    [NotAuthored] public InventoryController.InventoryCloseReason nextCloseReason;
    [NotAuthored] public CancellationToken? UpdateToken;

    private bool canCraft, hasStatusEffect, isCrafting;
    private bool isShown;
    private LevelController? level;
    private HUDController? hud;

    /// <summary>START would be offered: the player can craft the selection and has the status effect it asks for.</summary>
    public bool CanCraft => canCraft && hasStatusEffect;

    public bool HasStatusEffect => hasStatusEffect;

    public bool IsCrafting => isCrafting;

    /// <summary>The window is showing (the HUD's flag was seen set).</summary>
    public bool IsShown => isShown;

    /// <summary>The player is typing in the count field (the window's keys wait).</summary>
    public bool IsTyping => CraftNumberField != null && CraftNumberField.isFocused;

    /// <summary>The recipe cells of the list, in list order (those out of view inactive).</summary>
    public IReadOnlyList<CraftingRecipeController> Cells => listed;

    private LevelController? Level => level != null ? level : level = LevelController.Instance;

    private HUDController? Hud => hud != null ? hud : hud = HUDController.Instance;

    public void SetNextOpenReason(InventoryController.InventoryCloseReason reason) => nextOpenReason = reason;

    public void SetNextCloseReason(InventoryController.InventoryCloseReason reason) => nextCloseReason = reason;

    /// <summary>Marks the list for a rebuild on the next frame.</summary>
    public void Populate() => IsPopulated = false;

    // ---- opening --------------------------------------------------------------------------------------------------

    /// <summary>
    /// Takes a request (from the HUD, after it set the reasons and the flag): the owner, the class filter (set
    /// silently), for Repair and Scrap the stack to select and whether to list it alone, then the tab. Without a
    /// request the window keeps its last tab and state.
    /// </summary>
    public void Open(InventoryRequest? request)
    {
        if (request == null) return;
        requestOwner = ResolveOwner(request);
        var bar = ItemCategoryController;
        if (bar != null)
        {
            if (request.CategoryFilter != null) bar.SetFilter(new HashSet<ItemClass>(request.CategoryFilter), true);
            else if (request.ResetCategoryFilterToAll) bar.SetFilter(new HashSet<ItemClass>(), true);
        }
        if (request.Mode is CraftingUIMode.Repair or CraftingUIMode.Scrap)
        {
            var id = request.TargetItem != null ? request.TargetItem.InstanceId : null;
            pendingSelectionId = id;
            scopedItemId = request.ShowOnlyTarget ? id : null;
        }
        else
        {
            pendingSelectionId = null;
            scopedItemId = null;
        }
        SetUIMode((int)request.Mode);
        IsPopulated = false;
    }

    /// <summary>
    /// Whose stacks a request lists: its owner; else the first member of the player's team holding its target; else
    /// the HUD's inventory character; else the level's player; else none.
    /// </summary>
    public CharacterControl? ResolveOwner(InventoryRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.Owner != null) return request.Owner;
        var lvl = Level;
        var player = lvl != null ? lvl.Player : null;
        var target = request.TargetItem;
        if (target != null && !string.IsNullOrEmpty(target.InstanceId) && player != null && player.Team != null)
            foreach (var member in player.Team.Characters)
                if (member != null && member.Inventory != null && member.Inventory.TryGetItemByInstance(target.InstanceId, out _)) return member;
        var h = Hud;
        if (h != null && h.InventoryCharacter != null) return h.InventoryCharacter;
        return player;
    }

    /// <summary>The character whose stacks are listed and described: the request's owner, the HUD's inventory character, or the player.</summary>
    public CharacterControl? GetCurrentOwner()
    {
        if (requestOwner != null) return requestOwner;
        var h = Hud;
        if (h != null && h.InventoryCharacter != null) return h.InventoryCharacter;
        var lvl = Level;
        return lvl != null ? lvl.Player : null;
    }

    /// <summary>Switches to the tab of <paramref name="mode"/>: the list is rebuilt from the top on the next frame.</summary>
    public void SetUIMode(int mode)
    {
        if (mode < (int)CraftingUIMode.Craft || mode > (int)CraftingUIMode.Scrap) return;
        Mode = (CraftingUIMode)mode;
        if (Mode is not (CraftingUIMode.Repair or CraftingUIMode.Scrap))
        {
            scopedItemId = null;
            pendingSelectionId = null;
        }
        IsPopulated = false;
        savedPosition = 1f;
        if (ScrollView != null) ScrollView.verticalNormalizedPosition = 1f;
        var tabs = TabControl;
        if (tabs != null && mode < tabs.Pages.Count && tabs.Pages[mode] != null) tabs.OnClick(tabs.Pages[mode]);
    }

    // ---- selection and description ------------------------------------------------------------------------------

    /// <summary>A recipe cell was selected (none clears the selection): it is described and its ingredients listed.</summary>
    public void OnRecipeSelect(CraftingRecipeController? cell)
    {
        CurrentRecipeController = cell;
        OnItemSelected(cell);
        PopulateRecipe(cell);
    }

    /// <summary>An ingredient cell was selected: it is described.</summary>
    public void OnIngridientSelect(CraftingIngridientController? cell)
    {
        CurrentIngridient = cell;
        OnItemSelected(cell);
    }

    /// <summary>A recipe cell's double click: does nothing.</summary>
    public void OnRecipeUse(CraftingRecipeController cell) { }

    /// <summary>An ingredient cell's double click: does nothing.</summary>
    public void OnIngridienUse(CraftingIngridientController cell) { }

    /// <summary>Describes the selected recipe again.</summary>
    public void ShowCurrentRecipe() => OnItemSelected(CurrentRecipeController);

    /// <summary>Back from a linked description: the current selection is described again.</summary>
    public void GoBack() => OnItemSelected(currentController);

    /// <summary>
    /// Describes <paramref name="controller"/>'s item (and stack), read-only, for the owner in Repair and Scrap and for
    /// the player in Craft; the item actions stay hidden.
    /// </summary>
    public void OnItemSelected(IItemController? controller)
    {
        currentController = controller;
        var panel = ItemManager;
        var item = Obj.Alive(controller) ? controller!.Item : null;
        if (panel != null && item != null)
        {
            var lvl = Level;
            var player = lvl != null ? lvl.Player : null;
            var character = Mode is CraftingUIMode.Repair or CraftingUIMode.Scrap ? GetCurrentOwner() ?? player : player;
            UIManagerExtensions.ShowItemDescription(panel, character, item, controller!.InventoryItem, isPreview: true, returnAction: null);
            panel.NotificationSource = this;
        }
        // nothing to describe: the panel goes, so it never shows an entry that is no longer listed (a scrapped stack)
        else if (panel != null && panel.Controller != null) panel.Controller.SetVisible(false);
        Hide(ButtonEquip);
        Hide(ButtonUnload);
        Hide(ButtonDelete);
        Hide(ButtonUse);
    }

    private static void Hide(CaptionButton? button)
    {
        if (button != null && button.gameObject.activeSelf) button.gameObject.SetActive(false);
    }

    /// <summary>
    /// The ingredient panel of <paramref name="cell"/>: the count starts at 1 (or at the player's remaining iterations of
    /// this very recipe), the old cells go, and one cell each for the tools, the persistent object and the ingredients.
    /// </summary>
    public void PopulateRecipe(CraftingRecipeController? cell)
    {
        var recipe = cell != null ? cell.Recipe : null;
        if (recipe != null)
        {
            var lvl = Level;
            var player = lvl != null ? lvl.Player : null;
            Iterations = player != null && ReferenceEquals(player.Fields.CraftingTemplate, recipe) ? player.Fields.CraftIterations : 1;
        }
        CurrentIngridiens.Clear();
        CurrentIngridient = null;
        DestroyChildren(IngridientsContainer);
        if (recipe == null) return;
        foreach (var tool in recipe.Requires)
            if (tool != null) AddIngredient(recipe, tool, 0);
        if (recipe.RequiresPersistenObject != null) AddIngredient(recipe, recipe.RequiresPersistenObject, 0);
        foreach (var ingredient in recipe.Ingridients)
            if (ingredient != null && ingredient.Item != null) AddIngredient(recipe, ingredient.Item, ingredient.Count);
        if (RecipeImage != null)
        {
            var product = recipe.Product;
            RecipeImage.sprite = product != null && IconAtlas.TryGetSprite(product.Icon, out var sprite) ? sprite : null;
        }
    }

    private void AddIngredient(CraftingTemplate recipe, Item shown, int count)
    {
        if (IngridientsTemplate == null || IngridientsContainer == null) return;
        var created = Instantiate(IngridientsTemplate, IngridientsContainer, false);
        created.gameObject.name = "Ingredient";
        created.gameObject.SetActive(true);
        created.Bind(this, recipe, shown, count);
        // the held count is read at once, so this frame's rules already see whether it is enough
        created.UpdateIngredients();
        CurrentIngridiens.Add(created);
    }

    // the children go at once from the layout (hidden) and are destroyed at the end of the frame, last first
    private static void DestroyChildren(RectTransform? parent)
    {
        if (parent == null) return;
        for (int i = parent.childCount - 1; i >= 0; i--)
        {
            var child = parent.GetChild(i).gameObject;
            child.SetActive(false);
            Destroy(child);
        }
    }
}
