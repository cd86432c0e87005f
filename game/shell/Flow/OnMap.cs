using Engine.Trees;

namespace Game.Shell;

/// <summary>The world map's per-tick work.</summary>
public sealed class OnMap : FlowStateTask
{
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
