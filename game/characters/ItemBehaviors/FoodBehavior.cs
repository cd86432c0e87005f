using Game.Data;

namespace Game.Characters;

/// <summary>Food: heals the target while the eater lives; a meal whose last unit is gone aborts.</summary>
public class FoodBehavior : HealingItemBehavior
{
    public override bool ExecuteOnUpdate(InventoryItem item, CharacterControl source) => source != null && !source.IsDead;

    public override bool ExecuteOnUse(InventoryItem item, CharacterControl source, CharacterControl target)
    {
        if (EitherDead(source, target) || !ExecuteOnUpdate(item, source)) return false;
        return Heal(item, source, target);
    }
}
