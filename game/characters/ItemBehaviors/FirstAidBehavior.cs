using Game.Data;

namespace Game.Characters;

/// <summary>First aid: heals the target and marks the heal (the last heal now, the last shot 1.5 s before).</summary>
public class FirstAidBehavior : HealingItemBehavior
{
    public override bool ExecuteOnUse(InventoryItem item, CharacterControl source, CharacterControl target)
    {
        if (EitherDead(source, target)) return false;
        float now = Engine.Time.time;
        target.Timings.lastHeal = now;
        target.Timings.lastFire = now - 1.5f;
        return Heal(item, source, target);
    }
}
