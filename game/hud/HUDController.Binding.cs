using System.Collections;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;
using Game.Screens;
using Game.Shell;

namespace Game.Hud;

// The player binding (which character the item screens show, and the one listener pair on the player's inventory),
// the stacked notices of items gained, full stacks, crafts and rewards, the slave bars' step, the time-sliced list
// fill of the item screens, and the screen and camera handlers that go with them.
public sealed partial class HUDController
{
    public const string Green = "<color=#80FF00>";
    public const string ColorEnd = "</color>";
    public const string RewardFormat = "<color=#80FF00>+{0} {1}</color>";
    /// <summary>Slice of one frame's fill work, in milliseconds of the work clock.</summary>
    public const double FillSliceMilliseconds = 2;
    /// <summary>Seconds (unscaled) after a team change before the slave bars rebuild.</summary>
    public const float SlaveRebuildDelay = 0.5f;

    /// <summary>The <see cref="CharacterControl.InstanceID"/> the screens were last bound to; 0 makes the next frame rebind.</summary>
    [NotAuthored] public int LastPlayerInstance;

    /// <summary>The companion behaviour picker beside the inventory; none until the HUD has one.</summary>
    [NotAuthored] public AIBehaviorController? aIBehaviorController;

    /// <summary>The column of the companions' health bars.</summary>
    [NotAuthored] public SlaveContainerController? SlaveContainerController;

    /// <summary>The image of the camera auto-follow button (white while on, grey while off); none on the desktop layout.</summary>
    [NotAuthored] public Image? cameraAutoButton;

    /// <summary>The item class texts the notices use as their description.</summary>
    public static IReadOnlyDictionary<ItemClass, string> ItemClassDescription => UIManagerExtensions.ItemClassDescription;

    // the inventory the two listeners are on, and the listeners made once so removing them finds them
    private CharacterInventoryManager? listenedInventory;
    private Action<InventoryItem, InventoryChangeEvent, int>? onChangeListener;
    private Action<InventoryItem>? inventoryFullListener;
    private bool bindingScreensLookedUp;

    /// <summary>Makes the next frame bind the item screens again, even to the same character.</summary>
    public void InvalidateSlaveControls() => LastPlayerInstance = 0;

    /// <summary>
    /// The player binding, run by the frame update while the controls are driven: the item screens' character falls
    /// back to the player; the behaviour picker shows unless the inventory lists a container, the level is the world
    /// map, or it is the player's own inventory and the player has no companions; a change of character (or an
    /// invalidation) binds the inventory screen and the picker to it and keeps exactly one pair of listeners on the
    /// player's inventory. The item shortcuts are not restored: the HUD has none.
    /// </summary>
    public void UpdatePlayer()
    {
        var level = LevelController.Instance;
        var p = level != null ? level.Player : Player;
        if (p == null) return;
        if (InventoryCharacter == null) InventoryCharacter = p;
        LookUpScreens();
        var character = InventoryCharacter;
        if (aIBehaviorController != null)
        {
            bool containerMode = inventoryController != null && inventoryController.IsContainerMode;
            bool worldMap = level != null && level.IsWorldMap;
            bool noSlaves = ReferenceEquals(character, p) && (p.CharacterProfile == null || p.CharacterProfile.Slaves.Count == 0);
            Show(aIBehaviorController.gameObject, !containerMode && !worldMap && !noSlaves);
        }
        if (character.InstanceID == LastPlayerInstance) return;
        if (inventoryController != null)
        {
            inventoryController.Setup(character);
            inventoryController.PopulateInventory(character);
        }
        if (aIBehaviorController != null) aIBehaviorController.Setup(character);
        ListenTo(p.Inventory);
        LastPlayerInstance = character.InstanceID;
    }

    // Removes the pair from wherever it was (a former player's inventory too) and adds it once to the given one.
    private void ListenTo(CharacterInventoryManager? inventory)
    {
        onChangeListener ??= OnChange;
        inventoryFullListener ??= InventoryFull;
        if (listenedInventory != null)
        {
            listenedInventory.Change.RemoveListener(onChangeListener);
            listenedInventory.ItemStackFull.RemoveListener(inventoryFullListener);
        }
        listenedInventory = inventory;
        if (inventory == null) return;
        inventory.Change.RemoveListener(onChangeListener);
        inventory.Change.AddListener(onChangeListener);
        inventory.ItemStackFull.RemoveListener(inventoryFullListener);
        inventory.ItemStackFull.AddListener(inventoryFullListener);
    }

    // The screens the binding drives, looked up once (a lookup that finds nothing searches the scene each time).
    private void LookUpScreens()
    {
        if (!screensLookedUp)
        {
            inventoryController = InventoryController.Instance;
            screensLookedUp = true;
        }
        if (bindingScreensLookedUp) return;
        bindingScreensLookedUp = true;
        if (aIBehaviorController == null) aIBehaviorController = AIBehaviorController.Instance;
    }

    // ---- notices ------------------------------------------------------------------------------------------------

    /// <summary>The player's inventory changed: an added or grown stack shows "+count" and the item's title; other changes show nothing.</summary>
    public void OnChange(InventoryItem item, InventoryChangeEvent e, int count)
    {
        if (e is not (InventoryChangeEvent.Add or InventoryChangeEvent.Update) || item == null) return;
        var template = item.Item;
        if (template == null) return;
        string title = Green + "+" + MathExtensions.FormatNumberToString(count) + ColorEnd + " " + UIManagerExtensions.GetItemTitle(template, item);
        Notice(title, ClassText(template), IconOf(template));
    }

    /// <summary>A unique item is held already: "Full" and the item's name.</summary>
    public void InventoryFull(InventoryItem item)
    {
        var template = item != null ? item.Item : null;
        if (template == null) return;
        Notice(Green + "Full" + ColorEnd + " " + template.DisplayName, ClassText(template), null);
    }

    /// <summary>A product craft finished.</summary>
    public void ItemBuilt(Item item)
    {
        if (item == null) return;
        Notice("Built " + Green + item.DisplayName + ColorEnd, ClassText(item), null);
    }

    /// <summary>A repair finished.</summary>
    public void ItemRepaired(InventoryItem item)
    {
        var template = item != null ? item.Item : null;
        if (template == null) return;
        Notice("Repaired " + Green + template.DisplayName + ColorEnd, ClassText(template), null);
    }

    /// <summary>A scrap finished.</summary>
    public void ItemScraped(InventoryItem item)
    {
        var template = item != null ? item.Item : null;
        if (template == null) return;
        Notice("Scrapped " + Green + template.DisplayName + ColorEnd, ClassText(template), null);
    }

    /// <summary>"+value description" in green, for a carry weight reward.</summary>
    public void RewaredExtraCarryWeight(int value, string description) => Notice(RewardTitle(value, description), "", null);

    /// <summary>"+value description" in green, for a crafting speed reward.</summary>
    public void RewaredCraftingSpeed(int value, string description) => Notice(RewardTitle(value, description), "", null);

    /// <summary>The special heal was received. Has no effect.</summary>
    public void HealingRecieved(float value) { }

    public static string RewardTitle(int value, string? description)
        => string.Format(System.Globalization.CultureInfo.InvariantCulture, RewardFormat, value, description ?? "");

    private static string ClassText(Item template)
        => ItemClassDescription.TryGetValue(template.ItemClass, out var text) ? text : template.ItemClass.ToString();

    // The item's icon for the level player's gender.
    private static Sprite? IconOf(Item template)
    {
        var level = LevelController.Instance;
        return UIManagerExtensions.GetIconSprite(template, level != null ? level.Player : null);
    }

    // One entry of the stacked list, with the list's own colour, duration and sound.
    private void Notice(string title, string description, Sprite? icon)
    {
        if (Notifications != null) Notifications.ShowNotification(title, description, icon, null);
    }

    // ---- team and slave bars ------------------------------------------------------------------------------------

    /// <summary>The player's team changed: the slave bars rebuild half a second (unscaled) later.</summary>
    public void OnTeamStateChange()
    {
        IsTeamStateDirty = true;
        if (SlaveContainerController == null) return;
        SlaveContainerController.IsDirty = true;
        SlaveContainerController.DirtyDelay = Time.unscaledTime + SlaveRebuildDelay;
    }

    /// <summary>The frame update's slave bars step.</summary>
    public void UpdateSlaveBars()
    {
        if (SlaveContainerController == null) return;
        SlaveContainerController.UpdateSlaves();
        if (IsTeamStateDirty && !SlaveContainerController.IsDirty) IsTeamStateDirty = false;
    }

    // ---- the list fill ------------------------------------------------------------------------------------------

    /// <summary>
    /// Starts a fill of <paramref name="container"/>'s list on the HUD: each item of a copy of <paramref name="items"/>,
    /// in order, whose class is in <paramref name="filter"/> (empty or none: every class), that is lootable and not in
    /// <paramref name="exceptFilter"/>, goes to the list as an added batch change. The work is sliced to 2 ms of the
    /// work clock a frame, checked after each listed or filtered-out item (not after a skipped unlootable one). Once
    /// <paramref name="source"/> is cancelled nothing more is delivered, also within a frame. Several fills may run at
    /// once, each with its own state. <paramref name="savedPosition"/> is not used.
    /// </summary>
    public Routine UpdateContainerContentAsync(List<InventoryItem>? items, IContainerController container, HashSet<ItemClass>? filter,
        CancellationToken? source, float savedPosition, List<InventoryItem>? exceptFilter)
    {
        ArgumentNullException.ThrowIfNull(container);
        return StartCoroutine(items == null ? OneFrame() : Fill(items.ToArray(), container, filter, source, exceptFilter));
    }

    private static IEnumerator OneFrame()
    {
        yield return null;
    }

    private static IEnumerator Fill(InventoryItem[] items, IContainerController container, HashSet<ItemClass>? filter,
        CancellationToken? source, List<InventoryItem>? exceptFilter)
    {
        var budget = WorkBudget.Start(FillSliceMilliseconds);
        for (int i = 0; i < items.Length; i++)
        {
            if ((source != null && source.IsCancellationRequested) || !Obj.Alive(container)) yield break;
            var item = items[i];
            var template = item != null ? item.Item : null;
            if (template == null) continue;
            if (filter == null || filter.Count == 0 || filter.Contains(template.ItemClass))
            {
                if (!template.Lootable || !item!.IsLootable) continue;
                if (exceptFilter == null || !exceptFilter.Contains(item)) container.OnChange(item, InventoryChangeEvent.Add, item.Count, true);
            }
            if (budget.Exceeded)
            {
                yield return null;
                budget = WorkBudget.Start(FillSliceMilliseconds);
            }
        }
    }

    // ---- screens and camera -------------------------------------------------------------------------------------

    /// <summary>Opens the inventory (closing crafting) and hands both screens the request's reasons. The request is required.</summary>
    public void OpenInventory(InventoryRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var inventory = InventoryController.Instance;
        var crafting = CraftingController.Instance;
        if (inventory != null)
        {
            inventory.nextCloseReason = request.CloseReason;
            inventory.nextOpenReason = request.OpenReason;
        }
        if (crafting != null) crafting.nextCloseReason = request.CloseReason;
        IsInventoryOpen = true;
        IsCraftingOpen = false;
    }

    /// <summary>
    /// Opens crafting (closing the inventory) with <paramref name="request"/>, which may be missing: with one, the
    /// inventory closes for its open reason and the window takes both reasons; the window opens with the request.
    /// </summary>
    public void OpenCrafting(InventoryRequest? request)
    {
        var inventory = InventoryController.Instance;
        var crafting = CraftingController.Instance;
        if (request != null)
        {
            if (inventory != null) inventory.nextCloseReason = request.OpenReason;
            if (crafting != null)
            {
                crafting.nextOpenReason = request.OpenReason;
                crafting.nextCloseReason = request.CloseReason;
            }
        }
        IsInventoryOpen = false;
        IsCraftingOpen = true;
        if (crafting != null) crafting.Open(request);
    }

    /// <summary>Flips the profile's camera auto-follow; turning it on straightens the player's look. Then the button's tint.</summary>
    public void ToggleCameraAutoFollow(Button? button)
    {
        if (IsHudEditMode) return;
        PlayTween(button);
        var profile = ActiveProfile();
        if (profile != null)
        {
            profile.CameraAutoFollow = !profile.CameraAutoFollow;
            var level = LevelController.Instance;
            if (profile.CameraAutoFollow && level != null && level.Player != null) level.Player.Fields.lookRotation = Vector3.zero;
        }
        UpdateCameraAutoFollowState();
    }

    /// <summary>The auto-follow button is white while auto-follow is on, grey while off. Not guarded by edit mode.</summary>
    public void UpdateCameraAutoFollowState()
    {
        if (cameraAutoButton == null) return;
        var profile = ActiveProfile();
        var color = profile != null && profile.CameraAutoFollow ? Color.white : new Color(0.5f, 0.5f, 0.5f, 1f);
        if (cameraAutoButton.color != color) cameraAutoButton.color = color;
    }

    /// <summary>Stops or gives back the player's own control of its character.</summary>
    public void ToggleDisableCharcterControls(Button? button)
    {
        if (IsHudEditMode) return;
        PlayTween(button);
        var level = LevelController.Instance;
        if (level != null && level.Player != null) level.Player.Flags.IsInputDisabled = !level.Player.Flags.IsInputDisabled;
    }

    /// <summary>The auto-fire button: its tween only (the brain decides the player's auto fire).</summary>
    public void ToggleAutoFire(Button? button)
    {
        if (IsHudEditMode) return;
        PlayTween(button);
    }

    private static CharacterProfile? ActiveProfile()
    {
        var gm = GameManager.Instance;
        var profile = gm != null && gm.LocalPlayerProfile != null ? gm.LocalPlayerProfile.ActiveProfile : null;
        if (profile != null) return profile;
        var level = LevelController.Instance;
        return level != null && level.Player != null ? level.Player.CharacterProfile : null;
    }
}
