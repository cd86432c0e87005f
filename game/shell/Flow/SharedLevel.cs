using Engine;
using Engine.Trees;
using Game.Hud;
using Game.Characters;
using Game.Presentation;

namespace Game.Shell;

/// <summary>A tree variable holding the level controller.</summary>
public sealed class SharedLevel : TreeVariable<LevelController?>
{
    public static implicit operator SharedLevel(LevelController? value) => new() { Value = value };
}
