using Engine;
using Engine.Animation;
using Engine.Physics;
using Game.Combat;

namespace Game.Characters;

// The character's physical body: the ragdoll switch, which collider pairs ignore each other, its sound sources,
// its unit frame and shadow blob, and the bone positions weapons and aiming use.
public partial class CharacterControl
{
    /// <summary>Switches every hit-box body between animated (true) and ragdoll (false). Does nothing yet.</summary>
    public void RagdollSetKinematic(bool kinematic) { }

    /// <summary>Sets or clears ignoring between <paramref name="collider"/> (of <paramref name="colliderOwner"/>) and each of this character's colliders. Does nothing yet.</summary>
    public void IgnoreCollision(Collider? collider, CharacterControl? colliderOwner, bool ignore) { }

    /// <summary>The start-up collision step: pairs of the character's own colliders with one on the weapon layer ignore each other. Does nothing yet.</summary>
    public void IgnoreOwnCollisions() { }

    /// <summary>Creates the character's sound sources. Does nothing yet: the character has none.</summary>
    public void InitAudioSources() { }

    /// <summary>Creates the unit frame (once). Does nothing yet: the character has no frame.</summary>
    public void InitUnitFrame() { }

    /// <summary>Puts the shadow blob back under the character, scaled by the template's size. Does nothing yet.</summary>
    public void SetShadowBlobDefault() { }

    /// <summary>Moves the shadow blob under the lying body. Does nothing yet.</summary>
    public void SetShadowBlobToBody() { }

    /// <summary>The animator's transform of <paramref name="bone"/>; none yet.</summary>
    public Transform? GetBoneTransform(HumanBodyBones bone) => null;

    /// <summary>The centre of a hand or other bone, moved by the weapon's grip. The character's position yet.</summary>
    public Vector3 GetHumanoidHandBoneCenter(HumanBodyBones bone, WeaponControl? weapon) => transform.position;

    /// <summary>The centre of a bone moved by a grip offset. The character's position yet.</summary>
    public Vector3 GetHumanoidHandBoneCenter(HumanBodyBones bone, WeaponControl? weapon, Transform? gripOffset) => transform.position;

    /// <summary>The dot product of the facing with the direction toward <paramref name="position"/>. 0 yet.</summary>
    public float Dot(Vector3 position) => 0f;

    /// <summary>The point of the body nearest <paramref name="pos"/>. The character's position yet.</summary>
    public Vector3 ClosestPoint(Vector3 pos) => transform.position;
}
