using Engine;

namespace Game.World;

/// <summary>The placement preview of something being built. Crafting completes it.</summary>
public class ConstructionDummy : ScriptBehaviour
{
}
