using Engine;
using Game.Data;
using Game.Shell;

namespace Game.World;

/// <summary>A bed: something a character uses to sleep. A character's working state points at it.</summary>
public class SleepTrigger : ScriptBehaviour, IUsable
{
    public TransformSnapshot transformSnapshot => new(transform.position, transform.forward, Vector3.zero);
}
