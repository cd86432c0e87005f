using Game.Shell;

namespace Game.Hud;

/// <summary>
/// The one HUD. The notifications read whether its canvas is on screen. Does nothing yet:
/// <see cref="IsCanvasVisible"/> is always true.
/// </summary>
public sealed class HUDController : ActiveSceneSingleton<HUDController>
{
    /// <summary>The HUD canvas is shown; notification sounds play only then.</summary>
    public bool IsCanvasVisible { get; set; } = true;
}
