using Engine;

namespace Game.Data;

/// <summary>A lingering damage area: burning fuel, gas, embers. Effect kinds are effect numbers (0 none).</summary>
public class AreaOfEffectTemplate : TemplateBase
{
    public bool ApplyDamage;
    public FloatRange Damage;
    public DamageType DamageType = DamageType.Physical;
    public float DamageRadius = 5f;
    public float DamagePower = 5f;

    /// <summary>Sets characters in it alight.</summary>
    public bool Flame;

    public float FlameChance = 1f;
    public FloatRange FlameDelay;
    public bool Explosive;

    /// <summary>Seconds the area lasts.</summary>
    public float Lifetime = 5f;

    /// <summary>Seconds between damage ticks.</summary>
    public float UpdateRate = 0.25f;

    public int DecalFX;
    public int GroundedFX;
    public int ParticleFX;
    public float ParticleFXDuration;

    /// <summary>The id check every definition has; a damage area adds nothing to it.</summary>
    public override void OnValidate() => base.OnValidate();
}
