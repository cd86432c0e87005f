using Engine;
using Engine.Physics;

namespace Game.Characters;

/// <summary>
/// One body-part collider of a character, built by the character at start and hit by damage carriers.
/// The character body (hit boxes and ragdoll) completes it.
/// </summary>
public class CharacterHitBox : ScriptBehaviour
{
    public CharacterControl? Character;

    /// <summary>The body part's number in the character's hit-box map.</summary>
    public int HitPart;

    public Collider? Collider;
    public Rigidbody? Rigidbody;
}
