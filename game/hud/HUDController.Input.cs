using Engine;
using Engine.UI;
using Game.Characters;
using Game.Shell;

namespace Game.Hud;

/// <summary>The on-screen buttons the player's keys and the gamepad press.</summary>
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
}

// The player's on-screen buttons and the joystick step. The buttons are plain objects under the HUD: sprint,
// stealth and roll call the level's player; the others only count their clicks (nothing reloads, throws or fires
// yet). Nothing takes the input control yet.
public sealed partial class HUDController
{
    private static readonly int ButtonCount = Enum.GetValues<HudButton>().Length;

    private Button?[]? buttons;
    private readonly int[] clicks = new int[ButtonCount];

    /// <summary>A window of the HUD holds the input (the player's input step then stops the player).</summary>
    public bool IsInputControlTaken { get; set; }

    /// <summary>The HUD is being laid out by hand; the joystick step does nothing.</summary>
    public bool IsHudEditMode { get; set; }

    /// <summary>The frame the joystick step last ran.</summary>
    public int JoyStickFrame { get; private set; } = -1;

    /// <summary>The trigger buttons' container: its first active child is pressed by the loot key when loot is hidden.</summary>
    public Transform? ButtonGameObjectTriggersContainer;

    /// <summary>The button object of <paramref name="which"/>, made under the HUD on first use.</summary>
    public Button Get(HudButton which)
    {
        buttons ??= new Button?[ButtonCount];
        var b = buttons[(int)which];
        if (b != null) return b;
        var go = new GameObject(which + "Button");
        go.transform.SetParent(transform, false);
        b = go.AddComponent<Button>();
        b.onClick.AddListener(which switch
        {
            HudButton.Sprint => () => { if (Count(HudButton.Sprint) is { } p) p.Sprint(0f); },
            HudButton.Stealth => () => { if (Count(HudButton.Stealth) is { } p) p.ToggleSneak(); },
            HudButton.Roll => () => { if (Count(HudButton.Roll) is { } p) p.Roll(0f); },
            _ => () => Count(which),
        });
        buttons[(int)which] = b;
        return b;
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

    // Counts the click; the level's player, when there is one.
    private CharacterControl? Count(HudButton which)
    {
        clicks[(int)which]++;
        var level = LevelController.Instance;
        var player = level != null ? level.Player : null;
        return player != null ? player : null;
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
        if (player.Fields.lookDelta == Vector3.zero) player.Fields.lookDelta = new Vector3(lookY * 10f, lookX * -10f, 0f);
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
