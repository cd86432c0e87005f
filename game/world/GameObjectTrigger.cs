using Engine;

namespace Game.World;

// Objects of the world that a character's working state points at. Only their names are needed here.

/// <summary>An interaction trigger in the world. Only its name exists: a character's working state points at it.</summary>
public class GameObjectTrigger : ScriptBehaviour
{
}
