using Engine;
using Engine.Physics;

namespace Game.Characters;

/// <summary>
/// One body-part collider of a character, hit by damage carriers: the character it belongs to, the body part it
/// stands for, and the collider and rigid body on its object. The character fills it when it builds its hit boxes.
/// </summary>
public class CharacterHitBox : ScriptBehaviour
{
    [NotAuthored] public CharacterControl? Character;

    /// <summary>The body part the damage rules read; <see cref="Characters.HitPart.None"/> for a bone the character's map does not know.</summary>
    [NotAuthored] public HitPart HitPart;

    [NotAuthored] public Collider? Collider;
    [NotAuthored] public Rigidbody? Rigidbody;
}
