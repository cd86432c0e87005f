/*
 * Compares the combat state of the character captured on awake with an authored flag.
 */
using Engine;
using Engine.Trees;
using Game.Characters;

namespace Game.AI;

/// <summary>The character's being in combat is <see cref="IsCombat"/>.</summary>
public sealed class IsInCombat : CreatureTask
{
    public bool IsCombat;

    [NotAuthored] public CharacterControl? creature;

    public override void OnAwake() => creature = Source;

    /// <summary>
    /// Without a character this fails, even when IsCombat is false.
    /// </summary>
    public override TaskResult OnUpdate() => Result(creature != null && creature.IsInCombat == IsCombat);
}
