using Engine;
using Engine.Trees;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Game.AI;

/// <summary>
/// Requests a cast of <see cref="Spell"/> by putting it into the character's spell triggers, when every check holds:
/// the stop trigger not yet due, the cast trigger present and due, the spell known, the facing wanted, no cast bar
/// running (when asked), the cost payable, the spell off cooldown and in range, and its behaviour allowing it. The
/// brain's spell step casts it right after the tree tick. A character without an AI behaviour component has an empty
/// trigger table: a cast trigger fails, a stop trigger does not block.
/// </summary>
public sealed class CastSpell : CreatureTask
{
    public SpellId Spell;
    public bool RequiresFacing;
    public bool RequiresNotFacing;
    public bool RequiresDetached;
    public float FacingDegrees = 90f;
    public bool MustBeAttachable;
    public SpellId AiSpellCastTrigger;
    public SpellId AiSpellStopTrigger;
    public bool RequiresNotCasting;

    [NotAuthored] public CharacterControl? creature;
    [NotAuthored] public SpellManager? spellManager;

    public override void OnAwake()
    {
        creature = Source;
        spellManager = SpellManager.Instance;
    }

    public override TaskResult OnUpdate()
    {
        var c = creature;
        var manager = spellManager;
        if (c == null || manager == null) return TaskResult.Failure;
        float now = Time.time;
        var ai = Obj.OrNull(c.ai);
        if (AiSpellStopTrigger != SpellId.None && ai != null && ai.AiSpellTriggersSet.TryGetValue(AiSpellStopTrigger, out var stop)
            && now > stop.NextExecutionTime) return TaskResult.Failure;
        if (AiSpellCastTrigger != SpellId.None)
        {
            if (ai == null || !ai.AiSpellTriggersSet.TryGetValue(AiSpellCastTrigger, out var due) || now < due.NextExecutionTime)
                return TaskResult.Failure;
        }
        if (!c.IsSpellKnown((int)Spell, out var spell) || spell == null) return TaskResult.Failure;
        if (RequiresFacing || RequiresNotFacing)
        {
            var t = c.Target;
            if (t == null) return TaskResult.Failure;
            bool facing = c.IsFacing(t.transform.position, FacingDegrees);
            if (RequiresFacing && !facing) return TaskResult.Failure;
            if (RequiresNotFacing && facing) return TaskResult.Failure;
        }
        if (RequiresNotCasting && manager.IsCastingSpellBar(c.InstanceID, out _)) return TaskResult.Failure;
        if (!manager.IsSpellEnergyReady(c, spell)) return TaskResult.Failure;
        if (!manager.IsSpellReady(c, spell.Id)) return TaskResult.Failure;
        if (!manager.IsSpellInRange(c, spell, out _)) return TaskResult.Failure;
        if (spell.Behavior == null || !spell.Behavior.CanExecute(spell, c)) return TaskResult.Failure;
        c.SpellTriggers.Add(spell.Id);
        return TaskResult.Success;
    }
}
