using Game.Characters;

namespace Game.Data;

/// <summary>Faster crafting for a while: on a living player, switches the spell on and plays the reward sound.</summary>
public class EffectCraftingSpeed : EffectWithSpell
{
    public override bool Apply(CharacterControl target, CharacterControl? source) => TriggerOnLivingPlayer(target);
}
