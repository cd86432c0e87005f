using Engine;
using Engine.Animation;
using Engine.Physics;
using Game.Characters;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Game.Tests.Combat;

/// <summary>Held weapons put straight under a rig's right hand, for tests of melee, thrown and spell strikes.</summary>
internal static class HeldWeapons
{
    /// <summary>The blade's damage window, in game seconds.</summary>
    public const float Window = 0.5f;

    // A machete object under the right hand's weapon holder: a sphere collider, a kinematic body, the blade, the kind.
    internal static MeleeWeaponControl AddMelee(GameObject body, Weapon definition) => AddHeld<MeleeWeaponControl>(body, definition, WeaponType.Melee);

    // A held weapon of kind T under the right hand's weapon holder, with a sphere collider, a kinematic body of mass 3 and a blade.
    internal static T AddHeld<T>(GameObject body, Weapon definition, WeaponType type) where T : WeaponControl, new()
    {
        var hand = body.GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.RightHand)!.Find(HumanoidRig.WeaponHolderRight)!;
        var go = new GameObject(definition.DisplayName) { layer = (int)Layers.Weapon };
        go.transform.SetParent(hand, false);
        go.AddComponent<SphereCollider>().radius = 0.2f;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.mass = 3f;
        go.AddComponent<WeaponDamageComponent>().DamageDuration = Window;
        var w = go.AddComponent<T>();
        w.weaponTemplate = definition;
        w.WeaponType = type;
        return w;
    }
}
