using Engine;
using Game.Characters;

namespace Game.Combat;

/// <summary>
/// The object that carries a weapon's damage through the world: a firearm's projectile, a thrown missile, a blade.
/// Holds what the damage rules read of a hit only yet: its weapon and owner, its critical bonus and its fire and blast
/// flags. It does not move or touch anything.
/// </summary>
public class WeaponDamageComponent : ScriptBehaviour
{
    public CharacterControl? Owner;

    /// <summary>The weapon whose damage this carries.</summary>
    public WeaponControl? Weapon;

    /// <summary>Every hit of this carrier is critical.</summary>
    public bool AlwaysCrit;

    /// <summary>Extra critical chance handed to the damage rules, in percent.</summary>
    public float BonusCritChance;

    /// <summary>Fire damage.</summary>
    public bool Flamable;

    public bool Explosive;
}
