using Engine;

namespace Game.World;

/// <summary>A container a character loots or stores into. Only its name exists: a character's working state points at it.</summary>
public class Container : ScriptBehaviour
{
}
