using Engine.Trees;
using Game.Characters;

namespace Game.AI;

/// <summary>A tree variable holding one character; the brain binds the tree's "source" to its own character.</summary>
public sealed class SharedCreatureBehavior : TreeVariable<CharacterControl?>
{
    /// <summary>The name of the variable through which a tree's tasks find the character they work for.</summary>
    public const string SourceName = "source";

    public static implicit operator SharedCreatureBehavior(CharacterControl? value) => new() { Value = value };
}
