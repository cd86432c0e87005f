using Engine;
using Engine.UI;
using Game.Characters;
using Game.Presentation;
using Game.Shell;
using Game.World;

namespace Game.Hud;

/// <summary>
/// The inventory screen's clock: the time of day ("HH:MM") and a button that opens the rest dialog
/// (<see cref="RestController"/>). Resting sets the player's rest end that many hours ahead on the world clock, or
/// says "You cannot rest now"; either way the dialog and the inventory close. The dialog lives only while the
/// inventory is open; a bed opens both at once (<see cref="ShowRestUIFromWorld"/>), and cancelling that closes both.
/// </summary>
public sealed class ClockInventoryController : ScriptBehaviour
{
    public const string CannotRestText = "You cannot rest now";

    /// <summary>The rest dialog.</summary>
    public RestController? RestController;
    /// <summary>The time of day.</summary>
    public Label? Clock;

    private UIElementController? dialog;
    private readonly char[] clockChars = new char[5];
    private int clockMinutes = -1;
    private bool closeInventoryOnCancel;
    private int hiddenFrame = -1;

    /// <summary>The rest dialog is shown.</summary>
    public bool IsRestShown => Dialog is { IsVisible: true };

    /// <summary>The dialog is shown, or was hidden this frame: an Esc this frame was its own.</summary>
    public bool TakesEscape => IsRestShown || hiddenFrame == Time.frameCount;

    private UIElementController? Dialog
    {
        get
        {
            if (dialog == null && RestController != null) dialog = RestController.GetComponent<UIElementController>();
            return dialog;
        }
    }

    /// <summary>Shows the rest dialog with the dialog sound; nothing while the tutorial's mask is on.</summary>
    public void ShowRestUI()
    {
        var tutorial = TutorialController.Instance;
        if (tutorial != null && tutorial.IsMaskOn) return;
        ParticleFXSystemExtensions.Play(static s => s.Dialog);
        if (Dialog != null) Dialog.SetVisible(true, 0f);
    }

    /// <summary>The rest dialog from a bed: the inventory opens under it, and cancelling closes both.</summary>
    public void ShowRestUIFromWorld()
    {
        var hud = HUDController.Instance;
        if (hud != null)
        {
            hud.InventoryCharacter = null;
            hud.IsInventoryOpen = true;
        }
        ShowRestUI();
        if (IsRestShown) closeInventoryOnCancel = true;
    }

    /// <summary>Hides the rest dialog.</summary>
    public void HideRestUI()
    {
        closeInventoryOnCancel = false;
        if (Dialog == null || Dialog.IsVisible == false) return;
        Dialog.SetVisible(false, 0f);
        hiddenFrame = Time.frameCount;
    }

    /// <summary>The dialog's cancel: back to the inventory, or out of both when a bed opened them.</summary>
    public void Cancel()
    {
        if (closeInventoryOnCancel) Close();
        else HideRestUI();
    }

    /// <summary>
    /// Rests the level's player for the chosen hours when it can rest (its use is cleared first), else the critical
    /// toast "You cannot rest now"; then closes the dialog and the inventory.
    /// </summary>
    public void Rest()
    {
        var level = LevelController.Instance;
        var p = level != null ? level.Player : null;
        int hours = RestController != null ? RestController.Iterations : 0;
        if (p != null)
        {
            if (p.CanRest && hours > 0 && TryRestEnd(level!, p, hours, out var end))
            {
                p.ClearUse(true);
                p.Timings.restStopTime = end;
            }
            else
            {
                var toasts = StatusNotificationsController.Instance;
                if (toasts != null) toasts.ShowCritical(CannotRestText);
            }
        }
        Close();
    }

    /// <summary>
    /// The rest end <paramref name="hours"/> ahead of the world clock the player's rest is measured on; false when the
    /// clock is missing or out of range.
    /// </summary>
    public static bool TryRestEnd(LevelController level, CharacterControl p, int hours, out TimeSpan end)
    {
        end = TimeSpan.MinValue;
        var world = level.worldState ?? (p.CharacterProfile != null ? p.CharacterProfile.WorldState : null);
        if (world == null) return false;
        double minutes = world.TotalTimeInMinutes + hours * 60.0;
        if (!double.IsFinite(minutes) || minutes < 0 || minutes >= TimeSpan.MaxValue.TotalMinutes) return false;
        end = TimeSpan.FromMinutes(minutes);
        return true;
    }

    /// <summary>Hides the dialog and closes the inventory.</summary>
    public void Close()
    {
        HideRestUI();
        var hud = HUDController.Instance;
        if (hud != null) hud.IsInventoryOpen = false;
    }

    /// <summary>The dialog goes with the inventory: hidden when a key or another screen closed it (the dialog calls this while shown).</summary>
    public void FollowInventory()
    {
        var hud = HUDController.Instance;
        if (IsRestShown && (hud == null || !hud.IsInventoryOpen)) HideRestUI();
    }

    protected override void Update()
    {
        var level = LevelController.Instance;
        if (Clock == null || level == null) return;
        var t = level.LevelState.Clock;
        int minutes = t.Hours * 60 + t.Minutes;
        if (minutes == clockMinutes) return;
        clockMinutes = minutes;
        clockChars[0] = (char)('0' + t.Hours / 10 % 10);
        clockChars[1] = (char)('0' + t.Hours % 10);
        clockChars[2] = ':';
        clockChars[3] = (char)('0' + t.Minutes / 10);
        clockChars[4] = (char)('0' + t.Minutes % 10);
        Clock.SetCharacters(clockChars, 5);
    }
}
