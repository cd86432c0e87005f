using Game.Shell;

namespace Game.Screens;

/// <summary>The inventory screen. Does nothing yet: the HUD's inventory flag opens no window; it is never in container mode.</summary>
public sealed class InventoryController : ActiveSceneSingleton<InventoryController>
{
    /// <summary>The screen shows a container beside the player's items.</summary>
    public bool IsContainerMode { get; set; }
}
