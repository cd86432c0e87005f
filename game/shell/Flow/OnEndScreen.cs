using Engine;
using Engine.Trees;

namespace Game.Shell;

/// <summary>The end screen's per-tick work: the round logic and the teams once the round is over.</summary>
public sealed class OnEndScreen : FlowScreenTask
{
    public const float ShowDelay = 2.5f;

    public override TaskResult OnUpdate()
    {
        var level = Hub;
        if (level == null) return TaskResult.Success;
        var s = level.LevelState;
        if (!s.IsRoundOver || (s.IsVictory && !s.IsExitTrigger)) return TaskResult.Success;
        if (Time.time - s.RoundOverTime > ShowDelay && level.StatusLabel != null && level.StatusLabel.activeSelf != s.IsRoundOver)
            level.StatusLabel.SetActive(s.IsRoundOver);
        level.UpdateGameStatus();
        level.UpdateTeams();
        return TaskResult.Success;
    }
}
