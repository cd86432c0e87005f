using Engine;
using Game.Characters;

namespace Game.Data;

/// <summary>
/// Full health for a living target and every living member of its team, each flashing with the regeneration effect;
/// the level's slow motion lasts at least one more second of unscaled time. A dead target changes nothing.
/// </summary>
public class EffectRestoreHealth : EffectBase
{
    public const float SlowMotionSeconds = 1f;

    public override bool Apply(CharacterControl target, CharacterControl? source)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDead) return false;
        target.Health = target.MaxHealth;
        var team = target.Team;
        bool healedSelf = false;
        if (team != null)
        {
            var members = team.Characters;
            for (int i = 0; i < members.Count; i++)
            {
                var m = members[i];
                if (m == null || m.IsDead) continue;
                m.Health = m.MaxHealth;
                ShowRegeneration(m);
                if (m == target) healedSelf = true;
            }
        }
        if (!healedSelf) ShowRegeneration(target);
        var level = Game.Shell.LevelController.Instance;
        if (level != null)
        {
            ref var state = ref level.LevelState;
            state.SlowMotionTime = MathF.Max(state.SlowMotionTime, Time.unscaledTime + SlowMotionSeconds);
        }
        return true;
    }
}
