using Engine;

namespace Game.World;

/// <summary>A bed. The world's interactables complete it.</summary>
public class SleepTrigger : ScriptBehaviour
{
}
