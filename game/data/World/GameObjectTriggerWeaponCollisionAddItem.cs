using Engine;
using Game.Characters;
using Game.World;

namespace Game.Data;

/// <summary>
/// A weapon-hit action of an interaction trigger: striking the trigger's object gives items. Does nothing yet: it
/// holds no loot list, gives nothing and reports success.
/// </summary>
[Serializable]
public class GameObjectTriggerWeaponCollisionAddItem
{
    /// <summary>Runs the action for <paramref name="character"/>'s weapon striking <paramref name="trigger"/>'s object at <paramref name="contactPoint"/>.</summary>
    public virtual bool ApplyAction(Vector3 contactPoint, CharacterControl character, GameObjectTrigger trigger) => true;
}
