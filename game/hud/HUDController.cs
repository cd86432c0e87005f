using Game.Shell;

namespace Game.Hud;

// Seam: the HUD frame (the HUD and shared UI's HUD controller) completes this class with its flags,
// its late update and its screens. The notifications read only whether the HUD canvas is on screen.

/// <summary>The one HUD.</summary>
public sealed class HUDController : ActiveSceneSingleton<HUDController>
{
    /// <summary>The HUD canvas is shown; notification sounds play only then.</summary>
    public bool IsCanvasVisible { get; set; } = true;
}
