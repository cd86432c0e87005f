using Engine;
using Engine.UI;
using Game.Characters;
using Game.Shell;

namespace Game.Hud;

/// <summary>The HUD's buttons that a handler sits behind (and that keys, the mouse and the gamepad press).</summary>
public enum HudButton
{
    Sprint,
    Stealth,
    Reload,
    WeaponType,
    Throw,
    Roll,
    Loot,
    Scope,
    Fire,
    WeaponSlot,
    Heal,
    Food,
    Inventory,
    Menu,
    CameraView,
    Exit,
    ScopeMode,
    Stun,
    ToggleWalk,
    Crafting,
    ZoomIn,
    ZoomOut,
    FireAlt,
    Continue,
    PauseExit,
    Options,
    EditHud,
    EditSave,
    EditCancel,
    EditReset,
}

// The HUD's buttons and the input that presses them: the key table's step (the player's keyboard input calls it)
// and the joystick step. Each button runs one handler (HUDController.Actions.cs); a click counts, whatever its source.
public sealed partial class HUDController
{
    private static readonly int ButtonCount = Enum.GetValues<HudButton>().Length;

    private Button?[]? buttons;
    private int keyStepFrame = -1;
    private readonly int[] clicks = new int[ButtonCount];

    /// <summary>A window of the HUD holds the input (the player's input step then stops the player).</summary>
    public bool IsInputControlTaken { get; set; }

    /// <summary>The frame the joystick step last ran.</summary>
    public int JoyStickFrame { get; private set; } = -1;

    /// <summary>The context buttons' container: the loot key presses its first shown button when the loot button is hidden.</summary>
    public Transform? ButtonGameObjectTriggersContainer;

    /// <summary>The hidden button that swallows input (never shown yet).</summary>
    [NotAuthored] public GameObject? inputBlockButton;

    /// <summary>The button of <paramref name="which"/>: the built HUD's, or one made under the HUD on first use.</summary>
    public Button Get(HudButton which)
    {
        buttons ??= new Button?[ButtonCount];
        var b = buttons[(int)which];
        if (b != null) return b;
        var go = new GameObject(which + "Button");
        go.transform.SetParent(transform, false);
        b = go.AddComponent<Button>();
        Bind(which, b);
        return b;
    }

    /// <summary>Makes <paramref name="button"/> the HUD's <paramref name="which"/> and connects its handler.</summary>
    public void Bind(HudButton which, Button button)
    {
        buttons ??= new Button?[ButtonCount];
        buttons[(int)which] = button;
        button.onClick.AddListener(() => Run(which));
    }

    /// <summary>Runs the handler of <paramref name="which"/> and counts the click.</summary>
    public void Run(HudButton which)
    {
        clicks[(int)which]++;
        var b = buttons != null ? buttons[(int)which] : null;
        switch (which)
        {
            case HudButton.Sprint: Sprint(); break;
            case HudButton.Stealth: ButtonStealth(); break;
            case HudButton.Reload: ButtonReload(b); break;
            case HudButton.WeaponType: OnSwitchWeaponType(); break;
            case HudButton.Throw: FireWeaponUtil(); break;
            case HudButton.Roll: Roll(); break;
            case HudButton.Loot: OnLoot(); break;
            case HudButton.Scope: ToggleScope(); break;
            case HudButton.Fire: FireWeapon(); break;
            case HudButton.FireAlt: FireWeapon(); break;
            case HudButton.WeaponSlot: OnSwitchWeaponSlot(); break;
            case HudButton.Heal: ButtonHeal(b); break;
            case HudButton.Food: ButtonFood(b); break;
            case HudButton.Inventory: ToggleInventory(); break;
            case HudButton.Crafting: ToggleCrafting(); break;
            case HudButton.Menu: ButtonPauseToogle(); break;
            case HudButton.Continue: ButtonPauseToogle(); break;
            case HudButton.PauseExit: ButtonExit(false); break;
            case HudButton.Options: ButtonOptions(); break;
            case HudButton.CameraView: ToggleCamera(); break;
            case HudButton.Exit: ButtonExit(true); break;
            case HudButton.ScopeMode: ScopeMode(); break;
            case HudButton.Stun: Stun(); break;
            case HudButton.ToggleWalk: ToggleWalk(); break;
            case HudButton.ZoomIn: ButtonZoom(1); break;
            case HudButton.ZoomOut: ButtonZoom(-1); break;
            case HudButton.EditHud: if (IsHudEditMode) ExitHudEditModeAndSave(); else ToggleHudEditModeFromPauseMenu(); break;
            case HudButton.EditSave: ExitHudEditModeAndSave(); break;
            case HudButton.EditCancel: ExitHudEditMode(); break;
            case HudButton.EditReset: ResetHudLayoutToDefault(); break;
        }
    }

    /// <summary>How often <paramref name="which"/> was clicked.</summary>
    public int Clicks(HudButton which) => clicks[(int)which];

    /// <summary>Clicks <paramref name="which"/> when its object is active in the hierarchy (<paramref name="mustBeShown"/>), or at once.</summary>
    public bool Click(HudButton which, bool mustBeShown = true)
    {
        var b = Get(which);
        if (mustBeShown && !b.gameObject.activeInHierarchy) return false;
        b.onClick.Invoke();
        return true;
    }

    /// <summary>
    /// The keyboard and mouse step: every row of the key table whose key or mouse button is active presses its button
    /// (when shown). The loot key presses the first context button while the loot button is hidden. Keys that open or
    /// close a screen and the pause key work while a screen holds the input; the others do not.
    /// </summary>
    public void PressKeys(CharacterControl player)
    {
        keyStepFrame = Time.frameCount;
        if (IsHudEditMode)
        {
            PressEditModeKeys();
            return;
        }
        var rows = HudKeyTable.Shipped.Bindings;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (!row.IsActive()) continue;
            if (row.Button == HudButton.Fire && player.Weapon == null) continue;
            if (row.Button == HudButton.Menu && TutorialHoldsEscape()) continue;
            if (!Click(row.Button) && row.Button == HudButton.Loot) PressFirstTriggerButton(player);
        }
        if (!IsHudEditMode) Shortcuts.PressKeys();
    }

    /// <summary>
    /// The keys of the screens and the pause menu, read by the frame update while the player's key step does not run
    /// (a screen open, the game paused): Esc continues, the inventory key closes the inventory, the crafting key the
    /// crafting window (unless its count is being typed).
    /// </summary>
    public void PressScreenKeys()
    {
        // the options screen over the pause menu takes the keys (Esc there closes it, not the pause)
        if (keyStepFrame == Time.frameCount || Game.Screens.OptionsController.HoldsInput) return;
        if (IsHudEditMode)
        {
            PressEditModeKeys();
            return;
        }
        // letters typed into a text field are not keys
        if (UiEvents.selected is InputField { isFocused: true }) return;
        var rows = HudKeyTable.Shipped.Bindings;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (!row.IsActive()) continue;
            var level = LevelController.Instance;
            // the play buttons are hidden now: Esc presses the pause menu's Continue, the inventory key closes the inventory
            if (row.Button == HudButton.Menu && level != null && level.IsPaused) Click(HudButton.Continue);
            else if (row.Button == HudButton.Inventory && IsInventoryOpen) Click(HudButton.Inventory, mustBeShown: false);
            else if (row.Button == HudButton.Crafting && IsCraftingOpen && !IsTypingInCrafting()) Click(HudButton.Crafting, mustBeShown: false);
        }
    }

    // Esc skips the tutorial's step instead of opening the pause menu
    private static bool TutorialHoldsEscape()
    {
        var tutorial = Game.World.TutorialController.Instance;
        return tutorial != null && tutorial.HoldsEscape;
    }

    private static bool IsTypingInCrafting()
    {
        var crafting = Game.Screens.CraftingController.Instance;
        return crafting != null && crafting.IsTyping;
    }

    // The loot key without a loot button: the first shown context button, when triggers wait.
    private void PressFirstTriggerButton(CharacterControl player)
    {
        var container = ButtonGameObjectTriggersContainer;
        if (container == null || player.Fields.PendingGameObjectTriggers.Count == 0) return;
        for (int i = 0; i < container.childCount; i++)
        {
            var child = container.GetChild(i);
            if (!child.gameObject.activeInHierarchy) continue;
            var button = child.GetComponent<Button>();
            if (button != null) button.onClick.Invoke();
            return;
        }
    }

    /// <summary>
    /// Once a frame (not while editing the HUD, not on the world map, only with a player): the fire names press reload,
    /// throw and fire; the look axes turn the view (when no drag turned it this frame); the move axes walk the player
    /// in the camera's frame, or stop it where it stands when neither moves and nothing else set a destination.
    /// </summary>
    public void UpdateJoystick()
    {
        int frame = Time.frameCount;
        if (JoyStickFrame == frame) return;
        JoyStickFrame = frame;
        if (IsHudEditMode) return;
        var level = LevelController.Instance;
        if (level == null || level.IsWorldMap) return;
        var player = level.Player;
        if (player == null) return;

        if (Input.GetButton("Fire1") && !Input.GetMouseButton(0)) Click(HudButton.Reload);
        if (Input.GetButton("Fire2") && !Input.GetMouseButton(1)) Click(HudButton.Throw);
        if (Input.GetButton("Fire3")) Click(HudButton.Fire);

        float h = Input.GetAxis("Horizontal"), v = Input.GetAxis("Vertical");
        float lookX = Input.GetAxis("LookX"), lookY = Input.GetAxis("LookY");
        var weapon = player.Weapon;
        if (weapon != null && weapon.IsScopeActiveAndNotReloading)
        {
            if (weapon.ScopeDelta == Vector3.zero && (lookX != 0f || lookY != 0f)) player.UpdateScope(new Vector2(lookX * 10f, lookY * 10f));
        }
        else if (player.Fields.lookDelta == Vector3.zero) player.Fields.lookDelta = new Vector3(lookY * 10f, lookX * -10f, 0f);
        if (h != 0f || v != 0f) player.Fields.movementInputFrame = frame;
        if (player.Fields.movementDestinationInputFrame == frame) return;
        player.Fields.movementDestinationInputFrame = frame;
        var brain = player.AiControl;
        if (player.POI != null || brain == null) return;
        var camera = level.ThirdPersonCamera;
        var offset = camera != null
            ? camera.TransformDirection(v, h, CharacterControl.Config.AgentConfig.PlayerMovementRange)
            : new Vector3(h, 0f, v) * CharacterControl.Config.AgentConfig.PlayerMovementRange;
        brain.SetDestination(player.transform.position + offset);
    }
}
