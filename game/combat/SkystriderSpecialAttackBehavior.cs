using Engine;
using Engine.Audio;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Presentation;

namespace Game.Combat;

/// <summary>
/// A special melee strike driven by the cast animation: the cast starts the animation, and at its cast event the strike
/// target (the stun target or the target) is hit or missed: a miss beyond <see cref="MaxDistance"/> or against a
/// rolling target; on a hit the relation may change, a standing target is knocked down or flinches, may be knocked
/// back, a crime may be heard, and the caster's unarmed weapon may deal the damage.
/// </summary>
public sealed class SkystriderSpecialAttackBehavior : SpellBehaviorBase
{
    public AudioEvent? AudioEvent;
    public AudioEvent? AudioEventMiss;
    public ParticleFXType ParticleFXType;
    public ParticleFXType ParticleFXTypeMiss;
    public float MaxDistance;
    public float TriggerCrimeRange;
    public bool SetRelation = true;
    public UnitRelation Relation = UnitRelation.Hostle;
    public bool KnockDown = true;
    public RangedFloat StunDuration = new(3f, 5f);
    public bool Hit = true;
    public bool ApplyDamage;
    public float DamageForce = 25f;
    public float DamageMultipiler = 1f;
    public HitPart DamagePart;
    public bool UseStunTarget;
    public bool KnockBack;
    public float KnockBackForce = 50f;
    public float KnockBackDuration = 1f;

    public override bool Execute(SpellDescriptor spell, CharacterControl source, int castId)
        => StrikeTarget(source, UseStunTarget) != null && source.FireSpecial(spell.Id);

    public override void ExecuteOnCastEvent(SpellDescriptor spell, CharacterControl source, int castId)
    {
        var target = StrikeTarget(source, UseStunTarget);
        if (target == null || target.IsRolling
            || (MaxDistance > 0f && Vector3.Distance(source.transform.position, target.transform.position) > MaxDistance))
        {
            PlayAt(ParticleFXTypeMiss, AudioEventMiss, target != null ? target : source, StrikeFxDuration);
            return;
        }
        PlayAt(ParticleFXType, AudioEvent, target, StrikeFxDuration);
        if (SetRelation) SetRelationWhenFacing(source, target, Relation);
        React(source, target, KnockDown, StunDuration, Hit);
        if (KnockBack)
        {
            bool along = source.Target == null || Vector3.Dot(source.transform.forward, target.transform.forward) > 0f;
            var direction = along ? target.transform.forward : -target.transform.forward;
            target.StartCoroutine(target.KnockBackCoroutine(direction, KnockBackForce, KnockBackDuration, 0.01f));
        }
        Crime(source, target, TriggerCrimeRange);
        if (ApplyDamage) UnarmedHit(source, target, target.HeadCollider, target.HeadPosition, DamagePart, castId, DamageForce, DamageMultipiler, true);
    }
}
