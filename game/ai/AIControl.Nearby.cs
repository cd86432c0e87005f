using Engine;
using Game.Characters;

namespace Game.AI;

// What the brain knows of the characters around it.
public partial class AIControl
{
    /// <summary>The hostile and semi-hostile characters nearby. Nothing fills it yet: it holds what a caller put in.</summary>
    [NotAuthored] public readonly List<CharacterControl> HostileCharacters = new(16);
}
