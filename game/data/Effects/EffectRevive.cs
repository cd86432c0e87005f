using Game.Characters;
using Game.Presentation;
using Game.Shell;

namespace Game.Data;

/// <summary>
/// Brings the target back at full health. For the player the defeated round returns to undecided play (the rest of
/// the round state kept), the area's revive counts as used, the end screen's Revive and Continue go, and the level
/// enters the world again, with the regeneration flash and the reward sound.
/// Always answers true.
/// </summary>
public class EffectRevive : EffectBase
{
    public override bool Apply(CharacterControl target, CharacterControl? source)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsPlayer)
        {
            var level = LevelController.Instance;
            if (level != null)
            {
                ref var state = ref level.LevelState;
                state.IsVictory = false;
                state.IsVictorySet = false;
                state.IsRoundOver = false;
                state.IsStatusShown = false;
                state.RoundOverTime = 0f;
                state.IsReviveActivated = true;
                // the end screen is over: its buttons go with it (the status panel shows again for the next outcome)
                if (level.ReviveButton != null) level.ReviveButton.SetActive(false);
                if (level.ContinueButton != null) level.ContinueButton.SetActive(false);
                level.GameStatus = GameStatus.EnterWorld;
            }
            ShowRegeneration(target);
            ParticleFXSystemExtensions.Play(static s => s.Reward);
        }
        // through the hub's view of a character, so a stand-in character takes the call
        ((IHubCharacter)target).Revive(true, false);
        target.Health = target.MaxHealth;
        return true;
    }
}
