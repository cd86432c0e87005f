using Engine;

namespace Game.World;

/// <summary>A bed. Only its name exists: a character's working state points at it.</summary>
public class SleepTrigger : ScriptBehaviour
{
}
