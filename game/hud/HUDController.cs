using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The one HUD. The notifications read whether its canvas is on screen; characters read whether the inventory is
/// open and tell it when the player's team changed. Does nothing yet: <see cref="IsCanvasVisible"/> is always true,
/// the inventory is never open, and a team change only marks the (absent) slave panel dirty.
/// </summary>
public sealed partial class HUDController : ActiveSceneSingleton<HUDController>
{
    /// <summary>The HUD canvas is shown; notification sounds play only then.</summary>
    public bool IsCanvasVisible { get; set; } = true;

    /// <summary>The HUD's stacked notification list; none until the HUD has one.</summary>
    public NotificationStacking? Notifications { get; set; }

    /// <summary>The inventory screen is open.</summary>
    public bool IsInventoryOpen { get; set; }

    /// <summary>The slave panel waits for a refresh.</summary>
    public bool IsTeamStateDirty { get; private set; }

    /// <summary>The player's team changed: the slave panel is to be refreshed.</summary>
    public void OnTeamStateChange() => IsTeamStateDirty = true;
}
