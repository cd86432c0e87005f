using Game.Characters;
using Game.Combat;

namespace Game.Data;

/// <summary>A reward effect that switches a spell on through the character's spell triggers; the spell system does the rest.</summary>
public class EffectWithSpell : EffectBase
{
    public SpellDescriptor? Spell;

    /// <summary>Adds the spell's id to the character's spell triggers (nothing without a spell).</summary>
    protected void TriggerSpell(CharacterControl target)
    {
        if (Spell != null) target.SpellTriggers.Add(Spell.Id);
    }

    /// <summary>On a living player switches the spell on and plays the reward sound; answers whether the target is alive.</summary>
    protected bool TriggerOnLivingPlayer(CharacterControl target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.IsDead) return false;
        if (!target.IsPlayer) return true;
        TriggerSpell(target);
        Game.Presentation.ParticleFXSystemExtensions.Play(static s => s.Reward);
        return true;
    }
}
