using Engine;

namespace Game.Data;

/// <summary>
/// How a detonation goes off: when, how far and how hard it hits, what it shows, how it shakes the camera
/// and whether it leaves a damage area behind. Effect kinds are effect numbers (0 none).
/// </summary>
public sealed class DetonationConfig
{
    public bool Detonate;

    /// <summary>Detonates on contact.</summary>
    public bool DetonateOnTrigger;

    /// <summary>Share of the weapon's damage the blast deals.</summary>
    public float DetonationDamagePercent = 1f;

    /// <summary>Delay before detonation, seconds.</summary>
    public FloatRange DetonationDelay;

    /// <summary>Blast radius.</summary>
    public float DetonationRadius;

    public DamageType DamageType = DamageType.Explosive;

    /// <summary>Extra critical chance of the blast.</summary>
    public float DetonatonBonusCritChance;

    public float DetonationKnockbackPower;
    public float DetonationFXDuration = 3f;

    /// <summary>Blast effect kind.</summary>
    public int DetonationFX;

    /// <summary>Blast decal kind.</summary>
    public int DetonationDecal;

    public bool KnockBack;
    public float KnockBackDuration = 0.5f;
    public float KnockBackForce = 5f;
    public float ShakeAmmount = 100f;
    public float ShakeDuration = 0.5f;

    /// <summary>Full shake within this distance.</summary>
    public float ShakeMinDistance = 10f;

    /// <summary>The shake fades out over this distance beyond <see cref="ShakeMinDistance"/>.</summary>
    public float ShakeFadeDistance = 10f;

    public Recoil3D ShakeRecoil3D = Recoil3D.Default;

    /// <summary>Leaves a damage area.</summary>
    public bool AOE;

    /// <summary>The damage-area object left behind.</summary>
    public GameObject? AOEPrefab;
}
