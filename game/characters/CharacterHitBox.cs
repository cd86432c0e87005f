using Engine;
using Engine.Physics;

namespace Game.Characters;

/// <summary>
/// Sits on the collider of one body part of a character and says whose part it is. Set up by the
/// character's hit-box step; the characters work adds the body part (HitPart) with its table.
/// </summary>
public class CharacterHitBox : ScriptBehaviour
{
    /// <summary>The character this part belongs to.</summary>
    public CharacterControl? Character;

    /// <summary>The collider on the same object.</summary>
    public Collider? Collider;

    /// <summary>The part's rigid body.</summary>
    public Rigidbody? Rigidbody;
}
