using Game.Characters;
using Game.World;

namespace Game.Data;

/// <summary>The trigger's target is dead (alive with <see cref="Not"/>); a trigger without a target never passes.</summary>
public sealed class GameObjectTriggerConditionTargetDead : GameObjectTriggerCondition
{
    public bool Not;

    public override bool ValidateCondition(CharacterControl character, GameObjectTrigger trigger)
    {
        var target = trigger.Target;
        return target != null && target.IsDead != Not;
    }
}
