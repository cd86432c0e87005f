using Engine.Trees;

namespace Game.Shell;

/// <summary>A tree variable holding the level controller.</summary>
public sealed class SharedLevel : TreeVariable<LevelController?>
{
    public static implicit operator SharedLevel(LevelController? value) => new() { Value = value };
}
