using Engine;
using Engine.UI;
using Game.Characters;
using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The one in-game HUD: it owns the on-screen controls of a running level (action buttons, bars, ammunition, clock,
/// context buttons, the pause menu, the exit dialog, the quick-controls overlay) and re-reads the player's state late
/// in every frame to decide what each control shows (HUDController.Frame.cs). The controls are built in code
/// (<see cref="HudLayout"/>); a HUD made without them (a bare component) still takes the keys and runs the handlers,
/// its buttons made on first use and always shown. Other parts read its flags: <see cref="IsInventoryOpen"/>,
/// <see cref="IsCraftingOpen"/>, <see cref="IsInputControlTaken"/>, <see cref="AllowUseInventory"/>,
/// <see cref="AllowEquipInventory"/>, <see cref="InventoryCharacter"/>, <see cref="IsHudEditMode"/> (the player laying
/// the HUD out by hand, HUDController.Editing.cs).
/// </summary>
public sealed partial class HUDController : ActiveSceneSingleton<HUDController>
{
    public static readonly Color ColorDefault = new(1f, 1f, 1f, 1f);
    public static readonly Color ColorSemiTransparent = new(1f, 1f, 1f, 0.5f);
    public static readonly Color ColorDisabled = new(1f, 1f, 1f, 0f);

    /// <summary>The classes the cooking spot's crafting shows.</summary>
    public static readonly IReadOnlyCollection<Game.Data.ItemClass> CookCraftingFilter = new[] { Game.Data.ItemClass.Consumable };

    /// <summary>The quick-controls overlay was shown in this run of the application.</summary>
    public static bool TutorialControls;

    static HUDController() => StaticState.Register(() => TutorialControls = false);

    /// <summary>The HUD canvas is shown; notification sounds play only then.</summary>
    public bool IsCanvasVisible { get; set; } = true;

    /// <summary>The HUD's stacked notification list; none until the HUD has one.</summary>
    public NotificationStacking? Notifications { get; set; }

    /// <summary>The inventory screen is requested open (the frame update shows it).</summary>
    public bool IsInventoryOpen { get; set; }

    /// <summary>The crafting screen is requested open.</summary>
    public bool IsCraftingOpen { get; set; }

    /// <summary>The inventory screen may use or equip items this frame.</summary>
    public bool AllowUseInventory { get; private set; }
    public bool AllowEquipInventory { get; private set; }

    /// <summary>The character whose inventory the item screens show; the player once the game is ready.</summary>
    [NotAuthored] public CharacterControl? InventoryCharacter;

    /// <summary>The level's player, as the last frame update read it.</summary>
    [NotAuthored] public CharacterControl? Player;

    /// <summary>The exit button is enabled.</summary>
    public bool IsExitAvailable { get; private set; }

    /// <summary>The slave panel waits for a refresh.</summary>
    public bool IsTeamStateDirty { get; private set; }

    /// <summary>The roll and stun buttons' energy fills.</summary>
    [NotAuthored] public UICooldownEffect? rollCooldown, stunCooldown;

    private readonly WaitForEndOfFrame endOfFrame = new();

    protected override void Start() => StartCoroutine(StartRoutine());

    // Waits for the game manager, then takes the player as the inventory's character and applies the layout.
    private System.Collections.IEnumerator StartRoutine()
    {
        if (inputBlockButton != null) inputBlockButton.SetActive(false);
        while (GameManager.Instance is not { } gm || !gm.IsReady()) yield return null;
        var level = LevelController.Instance;
        if (InventoryCharacter == null && level != null && level.Player != null) InventoryCharacter = level.Player;
        yield return endOfFrame;
        ApplyHudLayout();
    }

    protected override void OnDisable()
    {
        IsExiting = false;
        // a HUD that goes leaves edit mode without saving (the moved buttons stay until the next apply)
        if (IsHudEditMode) SetHudEditMode(false);
        layoutEditor?.ClearSnapshot();
    }
}
