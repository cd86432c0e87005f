/*
 * Gates, starts and lands a special attack in which the caster can rush at its strike target.
 * CanExecute only checks range, and Execute only fires the animation, so the attack itself happens
 * in ExecuteOnCastEvent. TargetEffects then runs either directly from there or later through
 * EffectsRoutine, which is handed to a wait coroutine. The object holds settings and no per-cast
 * state, so the caster, target and cast id travel as arguments.
 */
using System.Collections;
using Engine;
using Engine.Audio;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Presentation;

namespace Game.Combat;

/// <summary>
/// A charge driven by the cast animation: allowed only between <see cref="MinDistance"/> and <see cref="MaxDistance"/>
/// of the strike target; at the cast event the target effects (knock-down or flinch, paralysis, damage) apply at once,
/// or, with <see cref="ApplyEffectsOnDistance"/>, once the charging caster comes within <see cref="EffectsDistance"/>
/// of where the target stood, and with <see cref="Charge"/> the caster rushes forward.
/// </summary>
public sealed class SpecialChargeBehavior : SpellBehaviorBase
{
    public AudioEvent? AudioEvent;
    public AudioEvent? AudioEventMiss;
    public ParticleFXType ParticleFXType;
    public ParticleFXType ParticleFXTypeMiss;
    public float TriggerCrimeRange;
    public bool SetRelation = true;
    public UnitRelation Relation = UnitRelation.Hostle;
    /// <summary>
    /// Postpones TargetEffects to the distance wait, which is started only when Charge is on.
    /// </summary>
    public bool ApplyEffectsOnDistance;
    /// <summary>
    /// Also the hit range inside TargetEffects, where 0 or less turns the range check off.
    /// </summary>
    public float EffectsDistance;
    public AudioEvent? DistanceAudioEvent;
    public ParticleFXType DistanceParticleFXType;
    public bool KnockDown = true;
    public RangedFloat StunDuration = new(3f, 5f);
    public bool Hit = true;
    public bool ApplyDamage;
    public float DamageMultipiler = 1f;
    public float DamageForce = 25f;
    public HitPart DamagePart;
    public bool UseStunTarget;
    public float MinDistance;
    public float MaxDistance;
    public bool Charge;
    public bool ChargeToTarget;
    public float ChargeForce = 50f;
    public float MaxTravelDistance = 10f;
    public float ChargeDuration = 1f;
    public float ChargeStopDistance = 1f;
    public float ParalyzeTargetDuration;
    public bool Arch;
    public AnimationCurve? ArchCurve;
    public float ArchScale = 1f;

    /// <summary>
    /// Both limits are inclusive and 0 disables either one: with 3 and 10, a distance of 10 passes
    /// while 2.9 and 10.5 are refused.
    /// </summary>
    public override bool CanExecute(SpellDescriptor spell, CharacterControl source)
    {
        var target = StrikeTarget(source, UseStunTarget);
        if (target == null) return false;
        float d = Vector3.Distance(source.transform.position, target.transform.position);
        if (MaxDistance > 0f && d > MaxDistance) return false;
        return !(MinDistance > 0f && d < MinDistance);
    }

    public override bool Execute(SpellDescriptor spell, CharacterControl source, int castId)
        => StrikeTarget(source, UseStunTarget) != null && source.FireSpecial(spell.Id);

    public override void ExecuteOnCastEvent(SpellDescriptor spell, CharacterControl source, int castId)
    {
        // The target is looked up again because it may have changed or gone since Execute; the
        // MinDistance and MaxDistance limits are not tested again here.
        var target = StrikeTarget(source, UseStunTarget);
        if (target == null)
        {
            PlayAt(ParticleFXTypeMiss, AudioEventMiss, source, StrikeFxDuration);
            return;
        }
        PlayAt(ParticleFXType, AudioEvent, target, StrikeFxDuration);
        if (SetRelation) SetRelationWhenFacing(source, target, Relation);
        if (!ApplyEffectsOnDistance) TargetEffects(source, target, castId);
        if (Charge)
        {
            // Position and direction are taken once, so the rush aims at where the target stood at
            // the event and does not follow it afterwards.
            var start = target.transform.position;
            var direction = ChargeToTarget ? (start - source.transform.position).normalized : source.transform.forward.normalized;
            if (!ApplyEffectsOnDistance && ParalyzeTargetDuration > 0f) target.Fields.ParalyzedMovementTime = Time.time + ParalyzeTargetDuration;
            // Calling EffectsRoutine here only builds the iterator; none of its body runs until
            // the wait coroutine steps through it.
            if (ApplyEffectsOnDistance)
                target.StartCoroutine(source.WaitForDistanceCoroutine(start, ChargeDuration, EffectsDistance, EffectsRoutine(source, target, castId), 0.01f));
            target.StartCoroutine(source.ChargeForwardCoroutine(Arch ? ArchCurve : null, start, direction, ChargeForce, ChargeDuration,
                MaxTravelDistance, ArchScale, ChargeStopDistance, 0.01f));
        }
        Crime(source, target, TriggerCrimeRange);
        if (!ApplyEffectsOnDistance && ApplyDamage) Damage(source, target, castId);
    }

    /// <summary>
    /// As an iterator it tests both characters when it finally runs, since either may have
    /// disappeared during the charge.
    /// </summary>
    private IEnumerator EffectsRoutine(CharacterControl source, CharacterControl target, int castId)
    {
        if (source != null && target != null) TargetEffects(source, target, castId);
        yield break;
    }

    // The target effects: a miss beyond the effects distance; else the reaction of a standing target, its paralysis,
    // the distance effect and the damage.
    private void TargetEffects(CharacterControl source, CharacterControl target, int castId)
    {
        // Measured to the target's present position, whereas the wait used its old one: with an
        // EffectsDistance of 2, a target that has since moved 5 away gets the miss effect and no
        // reaction, paralysis or damage.
        if (EffectsDistance > 0f && Vector3.Distance(source.transform.position, target.transform.position) > EffectsDistance)
        {
            PlayAt(ParticleFXTypeMiss, AudioEventMiss, target, StrikeFxDuration);
            return;
        }
        if (!target.IsLayingDown)
        {
            React(source, target, KnockDown, StunDuration, Hit);
            if (ParalyzeTargetDuration > 0f) target.Fields.ParalyzedMovementTime = Time.time + ParalyzeTargetDuration;
        }
        // Outside the standing check, so a target lying down still gets the effect and the damage.
        PlayAt(DistanceParticleFXType, DistanceAudioEvent, target, StrikeFxDuration);
        if (ApplyDamage) Damage(source, target, castId);
    }

    /// <summary>
    /// Deals nothing unless the caster has an unarmed melee weapon with a damage component; the
    /// final false leaves out the camera swing.
    /// </summary>
    private void Damage(CharacterControl source, CharacterControl target, int castId)
        => UnarmedHit(source, target, target.BodyCollider, target.SpinePosition, DamagePart, castId, DamageForce, DamageMultipiler, false);
}
