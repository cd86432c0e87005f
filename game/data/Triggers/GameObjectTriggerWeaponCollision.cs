using Engine;
using Engine.Physics;
using Game.Characters;
using Game.World;

namespace Game.Data;

/// <summary>What happens when the user's weapon strikes the object of its current trigger (a content asset).</summary>
public abstract class GameObjectTriggerWeaponCollision : EngineObject
{
    /// <summary>Runs the action for one strike; false when the strike yielded nothing that should count.</summary>
    public abstract bool ApplyAction(Collision? collision, CharacterControl character, GameObjectTrigger trigger);
}

/// <summary>Spawns nothing: its action does nothing and succeeds.</summary>
public sealed class GameObjectTriggerWeaponCollisionSpawnPrefab : GameObjectTriggerWeaponCollision
{
    public override bool ApplyAction(Collision? collision, CharacterControl character, GameObjectTrigger trigger) => true;
}
