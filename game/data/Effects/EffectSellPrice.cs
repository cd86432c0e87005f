using Game.Characters;

namespace Game.Data;

/// <summary>Better selling prices for a while: on a living player, switches the spell on and plays the reward sound.</summary>
public class EffectSellPrice : EffectWithSpell
{
    public override bool Apply(CharacterControl target, CharacterControl? source) => TriggerOnLivingPlayer(target);
}
