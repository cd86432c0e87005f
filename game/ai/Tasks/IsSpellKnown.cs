using Engine;
using Engine.Trees;
using Game.Characters;
using Game.Data;

namespace Game.AI;

/// <summary>
/// A sequence that runs its children only while the character knows <see cref="Spell"/>: for an unknown spell it
/// fails at once and runs none of them.
/// </summary>
public sealed class IsSpellKnown : Sequence
{
    public SharedCreatureBehavior obj = new();
    public SpellId Spell;

    [NotAuthored] public CharacterControl? creature;

    public override void OnAwake() => creature = obj.Value;

    private bool Known => creature != null && creature.SpellsCache.ContainsKey((int)Spell);

    public override bool CanExecute() => Known && base.CanExecute();

    public override TaskResult OnUpdate() => Known ? base.OnUpdate() : TaskResult.Failure;
}
