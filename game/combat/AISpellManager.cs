using Engine;
using Game.AI;
using Game.Characters;
using Game.Data;

namespace Game.Combat;

/// <summary>
/// The combo notices after each cast: the cast spell leaves the caster's trigger table; a melee blow may offer the
/// power attack at once, a gnaw offers the melee blow shortly after. Only casts with both a source and a target (those
/// of spells on the caster) reach it; a character without an AI behaviour component is left as it is.
/// </summary>
public sealed class AISpellManager
{
    /// <summary>The chance that a melee blow offers the power attack.</summary>
    public const float PowerAttackChance = 0.3f;

    public ICombatRolls Rolls = EngineCombatRolls.Instance;

    public void OnSpellCast(int spellId, CharacterControl? source, CharacterControl? target)
    {
        if (source == null || target == null) return;
        var triggers = Obj.OrNull(source.ai);
        if (triggers != null) triggers.AiSpellTriggersSet.Remove((SpellId)spellId);
        switch ((SpellId)spellId)
        {
            case SpellId.Melee:
                if (triggers != null && Rolls.Range(0f, 1f) < PowerAttackChance && source.IsSpellKnown((int)SpellId.PowerAttack, out _))
                    triggers.AiSpellTriggersSet[SpellId.PowerAttack] = new AISpellData(0f);
                break;
            case SpellId.Gnaw:
                var own = Obj.OrNull(target.ai);
                if (own == null || !target.IsSpellKnown((int)SpellId.Melee, out _)) break;
                own.AiSpellTriggersSet.Clear();
                float delay = Rolls.Range(0.3f, 1f);
                if (target.IsPlayer) delay *= 0.5f;
                own.AiSpellTriggersSet[SpellId.Melee] = new AISpellData(Time.time + delay);
                break;
        }
    }
}
