using Engine.Trees;
using Game.Hud;
using Game.Presentation;

namespace Game.Shell;

/// <summary>
/// Entering play: the player leaves its parking (in test mode it goes back to where it was made), the entering
/// state's tree update, the game camera on, then <see cref="GameStatus.Playing"/>, the HUD's saved layout and a
/// full-screen advert when one is due (none on the way back from a revive).
/// </summary>
public sealed class OnReadyToStart : FlowStateTask
{
    public override TaskResult OnUpdate()
    {
        var level = Hub;
        if (level == null) return TaskResult.Success;
        SetFarClip(level, 2500f);
        var player = level.Player;
        if (player != null)
        {
            player.Flags.IsFloating = false;
            if (level.TestMode)
            {
                player.transform.position = player.Fields.startPosition;
                player.SyncNavmeshAgent();
            }
        }
        UpdateState(level);
        SetGameCamera(level, true);
        GradingOn(0.5f);
        level.GameStatus = GameStatus.Playing;
        ParticleFXSystem.Instance?.AudioDefaultSnapshot?.TransitionTo(0.5f);
        MusicAudioSource.Instance?.FadeOut(0.5f);
        var hud = HUDController.Instance;
        if (hud != null) hud.ApplyHudLayout();
        // back from a revive the fight goes on: no full-screen advert then
        if (!level.LevelState.IsReviveActivated) RequestFullScreenAd();
        return TaskResult.Success;
    }
}
