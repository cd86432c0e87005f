using Engine;

namespace Game.World;

// Objects of the world that a character's working state points at. Only their names are needed here.

/// <summary>An interaction trigger in the world. The world's interactables complete it.</summary>
public class GameObjectTrigger : ScriptBehaviour
{
}
