using Engine;
using Game.Data;
using Game.Shell;

namespace Game.World;

/// <summary>
/// A bed: something a character uses to sleep. A character's working state points at it, and a sleeper is held at its
/// <see cref="SleepPosition"/>.
/// </summary>
public class SleepTrigger : ScriptBehaviour, IUsable
{
    public TransformSnapshot transformSnapshot => new(transform.position, transform.forward, Vector3.zero);

    /// <summary>Where a sleeper lies: the trigger's position raised by 0.2 along its up.</summary>
    public Vector3 SleepPosition => transform.position + transform.up * 0.2f;
}
