using Engine;
using Engine.Trees;

namespace Game.Shell;

/// <summary>A screen task: runs its screen's per-tick work; always succeeds.</summary>
public abstract class FlowScreenTask : TreeTask
{
    public SharedLevel Level = new();

    protected LevelController? Hub => Obj.OrNull(Level.Value);

    /// <summary>The main camera's far clipping distance; while the options screen holds the camera, the distance it gives back on closing.</summary>
    protected static void SetFarClip(LevelController level, float distance)
    {
        var options = Game.Screens.OptionsController.Instance;
        if (options != null && options.HoldsCamera)
        {
            options.cameraPlaneCurrent = distance;
            return;
        }
        var cam = Obj.OrNull(level.MainCamera) ?? Camera.main;
        if (cam != null) cam.farClipPlane = distance;
    }

    /// <summary>Closes the inventory screen when it is open.</summary>
    protected static void HideInventory()
    {
        var hud = Game.Hud.HUDController.Instance;
        if (hud != null && hud.IsInventoryOpen) hud.IsInventoryOpen = false;
    }

    /// <summary>Asks the advert provider for a full-screen advert; it decides itself whether one is due.</summary>
    protected static void RequestFullScreenAd() => Game.Services.AdProvider.Instance?.ShowFullScreenAd();

    /// <summary>The game camera's component on or off (changed only when it differs).</summary>
    protected static void SetGameCamera(LevelController level, bool enabled)
    {
        var cam = level.ThirdPersonCamera;
        if (cam != null && cam.enabled != enabled) cam.enabled = enabled;
    }
}
