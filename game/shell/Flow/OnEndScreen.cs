using Engine;
using Engine.Trees;
using Game.Services;

namespace Game.Shell;

/// <summary>
/// The end screen's per-tick work once the round is over (and not a victory still being played): 2.5 s of game time
/// after the round ended the label's effect goes, the revive button shows while a revive can be offered, and the
/// continue button and the status label show; then the round logic and the teams.
/// </summary>
public sealed class OnEndScreen : FlowScreenTask
{
    public const float ShowDelay = 2.5f;

    public override TaskResult OnUpdate()
    {
        var level = Hub;
        if (level != null) Tick(level);
        return TaskResult.Success;
    }

    /// <summary>One end-screen tick for <paramref name="level"/> (also what a stand-alone scene without the flow calls).</summary>
    public static void Tick(LevelController level)
    {
        var s = level.LevelState;
        if (!s.IsRoundOver || (s.IsVictory && !s.IsExitTrigger)) return;
        if (Time.time - s.RoundOverTime > ShowDelay)
        {
            if (level.StatusLabelFX != null) level.StatusLabelFX.SetActive(false);
            SetShown(level.ReviveButton, IsReviveOffered(level));
            SetShown(level.ContinueButton, s.IsRoundOver);
            SetShown(level.StatusLabel, s.IsRoundOver);
        }
        level.UpdateGameStatus();
        level.UpdateTeams();
    }

    /// <summary>The round is over, the player is dead, the area's revive is unused, no reward waits, and a rewarded advert is ready.</summary>
    public static bool IsReviveOffered(LevelController level)
    {
        var s = level.LevelState;
        var player = level.Player;
        return s.IsRoundOver && player != null && player.IsDead && !s.IsReviveActivated && !level.IsRewardPending
            && AdProvider.IsRewardedReady;
    }

    private static void SetShown(GameObject? go, bool shown)
    {
        if (go != null && go.activeSelf != shown) go.SetActive(shown);
    }
}
