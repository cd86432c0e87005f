using Engine;

namespace Game.World;

/// <summary>
/// Marks a character (on its parent object) whose state the level's location saves and restores; its presence
/// makes the character persistent. Does nothing yet beyond marking: nothing is saved or restored through it.
/// </summary>
public class PersistentCharacterGameObject : ScriptBehaviour
{
}
