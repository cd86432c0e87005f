using Engine;

namespace Game.World;

/// <summary>The placement preview of something being built. Only its name exists: a character's working state points at it.</summary>
public class ConstructionDummy : ScriptBehaviour
{
}
