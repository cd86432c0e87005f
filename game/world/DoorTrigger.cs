namespace Game.World;

/// <summary>The trigger of a door: a short use of it opens or closes the door. Only the use protocol answers yet: no door moves.</summary>
public class DoorTrigger : UsableGameObjectTrigger
{
    public override bool IsInfiniteUse => false;
    public override float UseDuration => 0f;
}
