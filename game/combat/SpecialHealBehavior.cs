using Engine;
using Engine.Audio;
using Game.Characters;
using Game.Data;
using Game.Presentation;

namespace Game.Combat;

/// <summary>
/// A self-heal driven by the cast animation: at its cast event the caster heals an amount drawn in
/// <see cref="HealAmmount"/> (a share of its maximum health with <see cref="Percentage"/>) through the damage rules,
/// flashes green and shows the regeneration effect.
/// </summary>
public sealed class SpecialHealBehavior : SpellBehaviorBase
{
    /// <summary>The flash colour of a heal.</summary>
    public static readonly Color FlashColour = new(0.678f, 1f, 0.184f, 1f);

    public RangedFloat HealAmmount;
    public bool Percentage;
    public AudioEvent? AudioEvent;

    public override bool Execute(SpellDescriptor spell, CharacterControl source, int castId) => source.FireSpecial(spell.Id);

    public override void ExecuteOnCastEvent(SpellDescriptor spell, CharacterControl source, int castId)
    {
        float amount = Rolls.Range(HealAmmount.minValue, HealAmmount.maxValue);
        if (Percentage) amount *= source.MaxHealth;
        float now = Time.time;
        source.Timings.lastHeal = now;
        source.Timings.lastFire = now - 1.5f;
        var rules = DamageSystem.Instance;
        if (rules != null)
            rules.ApplyDamage(new DamageInfo
            {
                Damage = -amount,
                DamageType = DamageType.Heal,
                Source = source,
                Target = source,
                CastId = Time.frameCount,
                HitPart = HitPart.Torso,
                HitPoint = source.transform.position,
            });
        var lv = source.level;
        if (lv != null) lv.FlashObject(source.gameObject, FlashColour, 0.5f);
        PlayAt(ParticleFXType.RegenerationFX, AudioEvent, source, StrikeFxDuration);
    }
}
