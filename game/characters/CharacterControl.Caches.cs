using Engine.Animation;
using Game.Data;

namespace Game.Characters;

// The weapon and armour caches by definition, the unarmed weapon, and the IK driver's binding.
public partial class CharacterControl
{
    /// <summary>
    /// Caches each weapon under its definition (the first weapon of a definition wins; a later one is skipped
    /// entirely) and picks the unarmed weapon: the template's named one, or, when it names none, the first melee
    /// weapon without an equipment slot whose sub-type is the template's melee kind.
    /// </summary>
    public void InitWeapons()
    {
        var unarmed = CharacterTemplate?.UnarmedWeapon;
        var meleeKind = CharacterTemplate?.MeleeWeaponSubType ?? WeaponSubType.None;
        for (int i = 0; i < Weapons.Length; i++)
        {
            var w = Weapons[i];
            var definition = w != null ? w.weaponTemplate : null;
            if (w == null || definition == null) continue;
            if (!WeaponTemplateCache.TryAdd(definition.id, (w, i))) continue;
            if (UnarmedWeapon.Weapon != null) continue;
            bool isUnarmed = unarmed != null
                ? ReferenceEquals(definition, unarmed) || definition.id == unarmed.id
                : w.WeaponType == WeaponType.Melee && definition.EquipmentSlot == EquipmentSlot.None && w.WeaponSubType == meleeKind;
            if (isUnarmed) UnarmedWeapon = (w, i);
        }
    }

    /// <summary>Caches each armour model under its definition; the first model of a definition wins.</summary>
    public void InitArmors()
    {
        for (int i = 0; i < Armors.Length; i++)
        {
            var armor = Armors[i];
            var definition = armor != null ? armor.Armor : null;
            if (armor == null || definition == null) continue;
            ArmorTemplateCache.TryAdd(definition.id, (armor, i));
        }
    }

    /// <summary>
    /// Binds the IK driver on the character, when there is one: IK starts off, the head looks at the look target
    /// at full weight, and the aim chains take the animator's bones that exist.
    /// </summary>
    public void InitCharacterIK()
    {
        characterIK = GetComponent<CharacterIK>();
        StaticFlags.HasCharacteIK = characterIK != null;
        if (characterIK == null) return;
        characterIK.owner = this;
        characterIK.ikActive = false;
        characterIK.lookAtIk.target = LookAtTargetTransform;
        characterIK.lookAtIk.headWeight = 1f;
        var a = Animator;
        if (a == null) return;
        for (int k = 0; k < AimBoneCount; k++)
        {
            var right = a.GetBoneTransform(AIMIKBonesRight[k]);
            if (right != null) aimTransformsRight[k] = right;
            var left = a.GetBoneTransform(AIMIKBonesLeft[k]);
            if (left != null) aimTransformsLeft[k] = left;
        }
    }
}
