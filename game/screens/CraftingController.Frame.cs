using System.Collections;
using System.Globalization;
using Engine;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Game.Screens;

// The window's frame: showing and hiding with the HUD's flag, the player's changes that call for a new list, and the
// per-frame rules of the product line, START/STOP, the count and the progress. Texts are written only when what they
// show changed, so a steady frame allocates nothing.
public sealed partial class CraftingController
{
    /// <summary>The scroll restore gives up after this many frames.</summary>
    public const int ScrollRestoreFrames = 30;

    /// <summary>A use shorter than this shows no progress.</summary>
    public const float MinProgressSpan = 0.1f;

    // the player whose inventory changes and weapon fires call for a new Repair or Scrap list
    private CharacterControl? listenedPlayer;
    private CharacterInventoryManager? listenedInventory;
    private Action<InventoryItem, InventoryChangeEvent, int>? inventoryListener;
    private Action<WeaponControl>? fireListener;
    private Action<HashSet<ItemClass>, bool>? filterListener;
    private Action<string>? countListener;

    // what the texts were last written from
    private CraftingTemplate? shownRecipeText;
    private int shownRecipeCount = int.MinValue;
    private CraftingTemplate? shownStatusRecipe;
    private bool shownStatusOwned;
    private bool? shownCrafting;
    private int shownIterations = int.MinValue;
    private bool fieldFocused;
    private bool? progressShown;
    private int shownPercent = int.MinValue;
    private Routine? scrollRestore;

    protected override void Start()
    {
        level = LevelController.Instance;
        hud = HUDController.Instance;
        countListener ??= CraftEditNumber;
        if (CraftNumberField != null) CraftNumberField.onValueChanged.AddListener(countListener);
        var bar = ItemCategoryController;
        if (bar != null)
        {
            filterListener ??= (_, _) => IsPopulated = false;
            bar.OnChange.AddListener(filterListener);
            bar.IsDirty = true;
        }
        ListenToPlayer();
        SetActive(CraftingIterationsGroup, false);
        SetActive(ProgressBar != null ? ProgressBar.gameObject : null, false);
        SetActive(ButtonCraft != null ? ButtonCraft.gameObject : null, false);
    }

    protected override void Update()
    {
        ListenToPlayer();
        var h = Hud;
        bool wanted = h != null && h.IsCraftingOpen;
        if (wanted != isShown)
        {
            isShown = wanted;
            if (Panel != null) Panel.SetActive(wanted);
            if (wanted) OnOpen();
            else OnClose();
        }
        if (!isShown) return;
        if (Input.GetKeyDown(Key.Escape) && !IsTyping)
        {
            h!.IsCraftingOpen = false;
            return;
        }
        UpdateWindow();
    }

    // The open step: the sound unless handed over silently, the scroll position back, the log.
    private void OnOpen()
    {
        var reason = nextOpenReason;
        nextOpenReason = InventoryController.InventoryCloseReason.Default;
        if (reason != InventoryController.InventoryCloseReason.SwitchToOther) ParticleFXSystemExtensions.Play(static s => s.InventoryOpen);
        RestoreScrollPositionNextFrame();
        Debug.Log(OpenLog);
    }

    // The close step: the log; the request's scope is forgotten; Repair and Scrap list afresh next time; the scroll
    // position is kept; a hand-back reopens the inventory silently, otherwise the close sounds.
    private void OnClose()
    {
        Debug.Log(CloseLog);
        var reason = nextCloseReason;
        nextCloseReason = InventoryController.InventoryCloseReason.Default;
        lastController = null;
        pendingSelectionId = null;
        scopedItemId = null;
        requestOwner = null;
        if (Mode is CraftingUIMode.Repair or CraftingUIMode.Scrap)
        {
            IsPopulated = false;
            // a fill still running would list a stale scope into the hidden window
            CancelFill();
        }
        if (ScrollView != null) savedPosition = ScrollView.verticalNormalizedPosition;
        StopScrollRestore();
        var h = Hud;
        if (reason == InventoryController.InventoryCloseReason.SwitchedToInventory && h != null)
            h.OpenInventory(new InventoryRequest
            {
                OpenReason = InventoryController.InventoryCloseReason.SwitchedToInventory,
                CloseReason = InventoryController.InventoryCloseReason.Default,
            });
        else ParticleFXSystemExtensions.Play(static s => s.InventoryClose);
    }

    // Follows the level's player: its inventory's changes and its weapon's fire mark a Repair or Scrap list stale.
    private void ListenToPlayer()
    {
        var lvl = Level;
        var player = lvl != null ? lvl.Player : null;
        var inventory = player != null ? player.Inventory : null;
        if (ReferenceEquals(player, listenedPlayer) && ReferenceEquals(inventory, listenedInventory)) return;
        inventoryListener ??= OnPlayerInventoryChanged;
        fireListener ??= OnPlayerFired;
        if (listenedInventory != null) listenedInventory.Change.RemoveListener(inventoryListener);
        if (listenedPlayer != null) listenedPlayer.FireEvent.RemoveListener(fireListener);
        listenedPlayer = player;
        listenedInventory = inventory;
        if (inventory != null) inventory.Change.AddListener(inventoryListener);
        if (player != null) player.FireEvent.AddListener(fireListener);
    }

    private void OnPlayerInventoryChanged(InventoryItem item, InventoryChangeEvent change, int count)
    {
        if (Mode != CraftingUIMode.Craft) IsPopulated = false;
    }

    // a fired weapon wears: its repair entry shows another durability
    private void OnPlayerFired(WeaponControl weapon)
    {
        if (Mode != CraftingUIMode.Craft && weapon != null && weapon.weaponTemplate != null && weapon.weaponTemplate.RepairRecipe != null) IsPopulated = false;
    }

    // ---- per frame -----------------------------------------------------------------------------------------------

    /// <summary>One frame of the shown window (see the steps inline).</summary>
    public void UpdateWindow()
    {
        // 1. the list of the tab, when it is stale
        if (!IsPopulated)
        {
            switch (Mode)
            {
                case CraftingUIMode.Scrap: PopulateScraps(); break;
                case CraftingUIMode.Repair: PopulateRepairs(); break;
                default: PopulateRecipes(); break;
            }
        }
        UpdateVisibleRows();
        // 2. the description follows the wanted controller
        if (!ReferenceEquals(currentController, lastController))
        {
            if (Obj.Alive(currentController)) OnItemSelected(currentController);
            else if (ItemManager != null && ItemManager.Controller != null) ItemManager.Controller.SetVisible(false);
            lastController = currentController;
        }
        // 3-4. whether START may be offered
        var lvl = Level;
        var player = lvl != null ? lvl.Player : null;
        var cell = CurrentRecipeController;
        var recipe = cell != null ? cell.Recipe : null;
        canCraft = player != null && player.CanCraft && recipe != null && CurrentIngridiens.Count > 0;
        hasStatusEffect = recipe != null && (recipe.StatusEffect == null || (player != null && player.HasStatusEffect(recipe.StatusEffect)));
        if (canCraft)
        {
            if (recipe!.RecipeType != RecipeType.Disassembly)
                for (int i = 0; i < CurrentIngridiens.Count; i++)
                {
                    var ingredient = CurrentIngridiens[i];
                    if (ingredient != null && !ingredient.HasIngridients)
                    {
                        canCraft = false;
                        break;
                    }
                }
            var inventory = player!.Inventory;
            if (canCraft)
                for (int i = 0; i < recipe.Requires.Count; i++)
                {
                    var tool = recipe.Requires[i];
                    if (tool != null && (inventory == null || !inventory.Contains(tool)))
                    {
                        canCraft = false;
                        break;
                    }
                }
        }
        // 5. the product line and the status requirement
        UpdateTexts(recipe, player);
        // 6. START or STOP
        isCrafting = player != null && player.IsCrafting;
        bool offer = (canCraft && hasStatusEffect) || isCrafting;
        var button = ButtonCraft;
        if (button != null)
        {
            SetActive(button.gameObject, offer);
            if (shownCrafting != isCrafting)
            {
                shownCrafting = isCrafting;
                button.buttonText = "<b>" + (isCrafting ? StopText : StartText) + "</b>";
                button.UpdateUI();
            }
        }
        // 7. the count field, unless the player is typing in it; a number typed into it replaces the count
        var field = CraftNumberField;
        if (field != null)
        {
            bool typing = field.isFocused;
            if (typing && !fieldFocused)
            {
                field.SetTextWithoutNotify("");
                shownIterations = int.MinValue;
            }
            fieldFocused = typing;
            if (!typing && Iterations != shownIterations)
            {
                shownIterations = Iterations;
                field.SetTextWithoutNotify(Iterations.ToString(CultureInfo.InvariantCulture));
            }
        }
        // 8. the progress of any timed use of the player
        UpdateProgress(lvl, player);
        // 9. the count group, for products made into the inventory
        var product = recipe != null ? recipe.Product : null;
        SetActive(CraftingIterationsGroup, Mode == CraftingUIMode.Craft && product != null && product.ItemClass != ItemClass.Created_Item && offer);
    }

    private void UpdateTexts(CraftingTemplate? recipe, CharacterControl? player)
    {
        if (recipe == null)
        {
            if (shownRecipeText != null || shownRecipeCount != int.MinValue)
            {
                shownRecipeText = null;
                shownRecipeCount = int.MinValue;
                shownStatusRecipe = null;
                if (RecipeText != null) RecipeText.text = "";
                if (StatusRequirements != null) StatusRequirements.text = "";
            }
            SetActive(RecipeImage != null ? RecipeImage.gameObject : null, false);
            return;
        }
        SetActive(RecipeImage != null ? RecipeImage.gameObject : null, true);
        var product = recipe.Product;
        int count = product != null ? Iterations * product.Quantity : 0;
        if (!ReferenceEquals(recipe, shownRecipeText) || count != shownRecipeCount)
        {
            shownRecipeText = recipe;
            shownRecipeCount = count;
            if (RecipeText != null) RecipeText.text = ProductLine(product, Iterations);
        }
        if (!ReferenceEquals(recipe, shownStatusRecipe) || hasStatusEffect != shownStatusOwned)
        {
            shownStatusRecipe = recipe;
            shownStatusOwned = hasStatusEffect;
            if (StatusRequirements != null) StatusRequirements.text = RequirementLine(recipe.StatusEffect, hasStatusEffect);
        }
    }

    /// <summary>The product's name, with " x" and the count made when <paramref name="iterations"/> × its quantity is 2 or more.</summary>
    public static string ProductLine(Item? product, int iterations)
    {
        if (product == null) return "";
        int count = iterations * product.Quantity;
        return count >= 2 ? product.DisplayName + string.Format(CultureInfo.InvariantCulture, " x{0}", count) : product.DisplayName;
    }

    /// <summary>Empty without an effect; else "Requires: " and the effect's name, green when the player has it and red when not.</summary>
    public static string RequirementLine(CharacterStatusEffect? effect, bool owned)
    {
        if (effect == null) return "";
        return RequiresText + "<color=" + (owned ? HasEffectColor : LacksEffectColor) + ">" + effect.DisplayName + "</color>";
    }

    private void UpdateProgress(LevelController? lvl, CharacterControl? player)
    {
        var bar = ProgressBar;
        if (bar == null) return;
        float start = player != null ? player.Timings.useStartTime : 0f, end = player != null ? player.Timings.useEndTime : 0f;
        bool shown = lvl != null && lvl.GameStatus == GameStatus.Playing && player != null && end > start && end - start > MinProgressSpan;
        if (progressShown != shown)
        {
            progressShown = shown;
            SetActive(bar.gameObject, shown);
            bar.value = 0f;
            shownPercent = int.MinValue;
        }
        if (!shown) return;
        float span = end - start;
        float percent = span > 0f ? (Time.time - start) * 100f / span : 0f;
        int whole = (int)MathF.Floor(Maths.Clamp(percent, 0f, 100f));
        if (whole == shownPercent) return;
        // the description is built with the percent, so a use allocates its text a hundred times at most
        shownPercent = whole;
        bar.value = Maths.Clamp01(percent / 100f);
        if (ProgressBarDescription != null) ProgressBarDescription.text = HUDController.GetActionDescription(player!);
    }

    // ---- scroll restore ------------------------------------------------------------------------------------------

    /// <summary>
    /// Starts the scroll restore: from the next frame on, each frame the list goes back to <see cref="savedPosition"/>
    /// (or centres the row <paramref name="centreRow"/>, the pending selection, when it is 0 or more) until the
    /// content's size stops changing, at most <see cref="ScrollRestoreFrames"/> frames.
    /// </summary>
    public void RestoreScrollPositionNextFrame(int centreRow = -1)
    {
        StopScrollRestore();
        if (ScrollView == null) return;
        scrollRestore = StartCoroutine(RestoreScrollPosition(centreRow));
    }

    private void StopScrollRestore()
    {
        if (scrollRestore != null) StopCoroutine(scrollRestore);
        scrollRestore = null;
    }

    private IEnumerator RestoreScrollPosition(int centreRow)
    {
        float last = 0f;
        for (int frame = 0; frame < ScrollRestoreFrames; frame++)
        {
            yield return null;
            var scroll = ScrollView;
            if (scroll == null) break;
            scroll.verticalNormalizedPosition = centreRow >= 0 && centreRow < listed.Count ? CentredPosition(centreRow) : savedPosition;
            float size = ScrollbarSize(scroll);
            if (size == last) break;
            last = size;
        }
        scrollRestore = null;
    }

    /// <summary>The list's vertical position (1 = top) that puts row <paramref name="row"/>'s centre at the view's centre, as far as the list scrolls.</summary>
    public float CentredPosition(int row)
    {
        var scroll = ScrollView;
        var content = RecipeListContainer;
        if (scroll == null || content == null) return 1f;
        var view = scroll.viewport != null ? scroll.viewport : (RectTransform)scroll.transform;
        float range = content.rect.height - view.rect.height;
        if (range <= 1e-4f) return 1f;
        float centre = ListPadding + row * (ListRowHeight + ListRowSpacing) + ListRowHeight * 0.5f;
        return 1f - Maths.Clamp01((centre - view.rect.height * 0.5f) / range);
    }

    /// <summary>The share of the list the view shows (a vertical scrollbar's handle size): 1 when it all fits.</summary>
    public static float ScrollbarSize(Engine.UI.ScrollRect scroll)
    {
        var view = scroll.viewport != null ? scroll.viewport : (RectTransform)scroll.transform;
        float content = scroll.content != null ? scroll.content.rect.height : 0f;
        return content > 0f ? Maths.Clamp01(view.rect.height / content) : 1f;
    }

    private static void SetActive(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }

    protected override void OnDestroy()
    {
        if (listenedInventory != null && inventoryListener != null) listenedInventory.Change.RemoveListener(inventoryListener);
        if (listenedPlayer != null && fireListener != null) listenedPlayer.FireEvent.RemoveListener(fireListener);
        CancelFill();
    }
}
