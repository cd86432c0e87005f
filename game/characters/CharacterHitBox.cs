using Engine;
using Engine.Physics;

namespace Game.Characters;

/// <summary>
/// One body-part collider of a character, hit by damage carriers. It holds only its references and its part
/// number; nothing builds hit boxes yet.
/// </summary>
public class CharacterHitBox : ScriptBehaviour
{
    public CharacterControl? Character;

    /// <summary>The body part's number in the character's hit-box map.</summary>
    public int HitPart;

    public Collider? Collider;
    public Rigidbody? Rigidbody;
}
