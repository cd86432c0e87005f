using Engine;

namespace Game.World;

/// <summary>A container a character loots or stores into. Containers and stealing complete it.</summary>
public class Container : ScriptBehaviour
{
}
