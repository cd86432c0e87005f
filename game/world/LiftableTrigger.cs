using Engine;

namespace Game.World;

/// <summary>
/// Something a character lifts with both hands and carries for as long as the use lasts; while it is used, the user's
/// hands go to <see cref="LeftHand"/> and <see cref="RightHand"/>. Only the use protocol answers yet: the load does
/// not move with the carrier.
/// </summary>
public class LiftableTrigger : UsableGameObjectTrigger
{
    public Transform? LeftHand;
    public Transform? RightHand;

    public override bool IsInfiniteUse => true;
    public override float UseDuration => 600000f;
}
