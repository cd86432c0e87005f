using Engine.Trees;
using Game.Presentation;

namespace Game.Shell;

/// <summary>The main menu's per-tick work.</summary>
public sealed class OnMenu : FlowStateTask
{
    public override TaskResult OnUpdate()
    {
        var level = Hub;
        if (level == null) return TaskResult.Success;
        SetFarClip(level, 75f);
        level.UpdateGameStatus();
        level.SetActivePlayer();
        level.InitPlayer();
        level.InitializeZones();
        HideInventory();
        // the game camera takes the active character's mode and rests while in the menu
        var camera = level.ThirdPersonCamera;
        var profile = GameManager.Instance?.LocalPlayerProfile?.ActiveProfile;
        if (camera != null)
        {
            if (profile != null) camera.ChangeConfig(profile.CameraSetting);
            camera.enabled = false;
        }
        GradingOn();
        UpdateState(level);
        RequestFullScreenAd();
        ParticleFXSystem.Instance?.AudioMenuSnapshot?.TransitionTo(0.5f);
        return TaskResult.Success;
    }
}
