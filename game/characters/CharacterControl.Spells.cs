using Engine;
using Game.AI;

namespace Game.Characters;

// The character's AI behaviour slot: the spell trigger table and evading flag the brain's tree reads.
public partial class CharacterControl
{
    /// <summary>The AI behaviour component (an NPC's <see cref="AIBehavior"/>); none for the player.</summary>
    [NotAuthored] public IAIBehavior? ai;
}
