using Engine;

namespace Game.Data;

/// <summary>
/// A weapon's tuning: how it fires, aims, recoils, reloads, animates and sounds. For now only the fields
/// the item tooltip and DPS read; the weapon-tuning issue completes this block in place.
/// </summary>
public sealed class WeaponConfig
{
    /// <summary>Effective range.</summary>
    public FloatRange Range;

    public RangedFloat Damage;
    public DamageType DamageType = DamageType.Physical;

    /// <summary>Armour penetration against resistance, percent.</summary>
    public float ArmorPenetration;

    /// <summary>Armour piercing against threshold, a fraction.</summary>
    public float ArmorPiercing;

    /// <summary>Seconds between shots.</summary>
    public float ShotDelay;

    public float BonusStunChance;
    public float BonusCritChance;
    public float BonusCritRoll;

    /// <summary>Critical damage factor.</summary>
    public float BonusCritDamage;

    public int BulletsPerShot = 1;
}
