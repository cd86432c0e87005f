namespace Game.World;

/// <summary>The trigger on a character that enslaves or frees it with a use of 1.5 s. Only the use protocol answers yet: nobody is enslaved by it.</summary>
public class EnslaveTrigger : UsableGameObjectTrigger
{
    public override bool IsInfiniteUse => false;
    public override float UseDuration => 1.5f;
}
