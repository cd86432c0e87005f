using Engine;
using Engine.Physics;
using Game.Characters;
using Game.World;

namespace Game.Data;

/// <summary>What happens when the user's weapon strikes the object of its current trigger (a content asset).</summary>
public abstract class GameObjectTriggerWeaponCollision : EngineObject
{
    /// <summary>Runs the action for one strike at <paramref name="contactPoint"/>; false when the strike yielded nothing that should count.</summary>
    public abstract bool ApplyAction(Vector3 contactPoint, CharacterControl character, GameObjectTrigger trigger);
}

/// <summary>Spawns nothing: its action does nothing and succeeds.</summary>
public sealed class GameObjectTriggerWeaponCollisionSpawnPrefab : GameObjectTriggerWeaponCollision
{
    public override bool ApplyAction(Vector3 contactPoint, CharacterControl character, GameObjectTrigger trigger) => true;
}
