using Engine;
using Game.Data;
using Game.Shell;

namespace Game.World;

/// <summary>
/// Something a character lifts with both hands; while it is used, the user's hands go to <see cref="LeftHand"/> and
/// <see cref="RightHand"/>. Does nothing yet: nothing starts a lift, so only the hand points are read.
/// </summary>
public class LiftableTrigger : ScriptBehaviour, IUsable
{
    public Transform? LeftHand;
    public Transform? RightHand;

    public TransformSnapshot transformSnapshot => new(transform.position, transform.forward, Vector3.zero);
}
