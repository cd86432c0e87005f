using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Data;

namespace Game.Combat;

/// <summary>
/// One hit, heal or self-cost as the damage rules take it. Positive <see cref="Damage"/> hurts, negative heals.
/// <see cref="Target"/> is always set; <see cref="Source"/> may be empty.
/// </summary>
public struct DamageInfo
{
    public float Damage;

    /// <summary>Picks the armour resistance entry the hit meets.</summary>
    public DamageType DamageType;

    /// <summary>Carried with the hit; no rule reads it.</summary>
    public float DamageModResistance;

    /// <summary>Carried with the hit; no rule reads it.</summary>
    public float DamageModThreshold;

    /// <summary>Direction and speed of the impact; its direction picks reaction variants.</summary>
    public Vector3 DamageVelocity;

    /// <summary>World point of the impact.</summary>
    public Vector3 HitPoint;

    public CharacterControl? Source;
    public CharacterControl? Target;
    public HitPart HitPart;

    /// <summary>The hit is critical without a roll.</summary>
    public bool AlwaysCrit;

    /// <summary>Added to the critical chance, in percent.</summary>
    public float BonusCritChance;

    public WeaponControl? Weapon;

    /// <summary>Identity of the attack for the one-hit-per-cast rule; 0 switches the rule off.</summary>
    public int CastId;

    /// <summary>Fire damage: no hit reactions, no hit feedback, a burned death.</summary>
    public bool Flameable;

    /// <summary>An explosive death.</summary>
    public bool Explosive;

    /// <summary>The collider that was hit, or none.</summary>
    public Collider? Collider;

    /// <summary>The hit met the target's head collider.</summary>
    public readonly bool Head => Collider != null && Target != null && Collider == Target.HeadCollider;
}
