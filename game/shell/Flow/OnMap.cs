using Engine.Trees;

namespace Game.Shell;

/// <summary>The world map's per-tick work.</summary>
public sealed class OnMap : FlowStateTask
{
    // the map shows the HUD as it was built; play applies the saved layout again
    public override void OnStart()
    {
        base.OnStart();
        var hud = Game.Hud.HUDController.Instance;
        if (hud != null) hud.ResetHudLayoutToDefaultInternal();
    }

    public override TaskResult OnUpdate()
    {
        var result = RoundThenState(farClip: 75f, screen: true);
        GradingOn();
        // the map state drives the camera's sway by hand: on the game clock, from the pose it is given
        var camera = Hub != null ? Hub.ThirdPersonCamera : null;
        var sway = camera != null ? camera.JitterMotion : null;
        if (sway != null)
        {
            sway.AutoUpdatePostion = false;
            sway.UnscaledTime = false;
            sway.enabled = false;
        }
        return result;
    }
}
