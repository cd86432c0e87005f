using Game.Characters;

namespace Game.Combat;

/// <summary>Puts the spell's own effect on the caster (as source and target, for the effect's own duration).</summary>
public sealed class ApplySpellEffectBehavior : SpellBehaviorBase
{
    public override bool Execute(SpellDescriptor spell, CharacterControl source, int castId)
    {
        var effects = EffectsManager.Instance;
        if (spell.Effect != null && effects != null) effects.Apply(spell.Effect, source, source, spell.Effect.Duration, false);
        return true;
    }
}
