using Engine;
using Engine.Audio;
using Engine.Physics;
using Game.AI;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.Combat;

/// <summary>
/// What a spell does: the spell manager calls these operations at fixed moments of a cast. The base does nothing and
/// refuses every cast. Behaviours are shared assets holding no per-cast state: everything comes from the arguments and
/// the caster's current state.
/// </summary>
[ContentPolymorphic]
public abstract class SpellBehaviorBase
{
    /// <summary>Seconds the hit and miss effects of a strike play.</summary>
    public const float StrikeFxDuration = 2f;

    public EffectDescriptor? Effect;
    public EffectDescriptor? SelfEffect;

    /// <summary>Asked by the brain's cast task before it requests a cast.</summary>
    public virtual bool CanExecute(SpellDescriptor spell, CharacterControl source) => true;

    /// <summary>A cast starts; false refuses it.</summary>
    public virtual bool Execute(SpellDescriptor spell, CharacterControl source, int castId) => false;

    public virtual void ExecuteOnCancel(SpellDescriptor spell, CharacterControl source, int castId) { }

    /// <summary>A running cast reaches its end time.</summary>
    public virtual void ExecuteOnCast(SpellDescriptor spell, CharacterControl source, int castId) { }

    /// <summary>The cast animation's event; <paramref name="castId"/> is the spell's instance id XOR the frame.</summary>
    public virtual void ExecuteOnCastEvent(SpellDescriptor spell, CharacterControl source, int castId) { }

    public virtual void ExecuteOnCollision(SpellDescriptor spell, CharacterControl source, Collider collider, Vector3 contact, DamageLogEntry logEntry) { }

    /// <summary>Each tick of a running cast.</summary>
    public virtual void ExecuteOnTick(SpellDescriptor spell, CharacterControl source, int castId) { }

    /// <summary>How near the target must be for the spell; 0 for no limit.</summary>
    public virtual float GetDistance(CharacterControl source) => 0f;

    // ----- shared steps of the strikes

    /// <summary>The draws of the spell rules: the spell manager's, else the engine's.</summary>
    protected static ICombatRolls Rolls
    {
        get
        {
            var m = SpellManager.Instance;
            return m != null ? m.Rolls : EngineCombatRolls.Instance;
        }
    }

    /// <summary>The one a strike hits: the caster's stun target when <paramref name="useStunTarget"/>, else its target.</summary>
    protected static CharacterControl? StrikeTarget(CharacterControl source, bool useStunTarget)
        => useStunTarget ? source.Fields.WeaponStunTarget : source.Target;

    /// <summary>Plays <paramref name="fx"/> (none for 0) with <paramref name="audio"/> for <paramref name="duration"/> s at the body of <paramref name="at"/>.</summary>
    protected static void PlayAt(ParticleFXType fx, AudioEvent? audio, CharacterControl at, float duration)
    {
        if (fx == ParticleFXType.None) return;
        var system = ParticleFXSystem.Instance;
        if (system == null) return;
        var point = at.BodyCollider != null ? at.BodyCollider.transform.position : at.transform.position;
        system.Create(fx, point, Quaternion.identity, null, duration, audio, 0f);
    }

    /// <summary>A target facing the caster (within 90°) takes <paramref name="relation"/> toward it.</summary>
    protected static void SetRelationWhenFacing(CharacterControl source, CharacterControl target, UnitRelation relation)
    {
        if (!target.IsFacing(source, 90f)) return;
        var lv = source.level;
        var factions = lv != null && lv.FactionManager != null ? lv.FactionManager : FactionManager.Instance;
        if (factions != null) factions.SetUnitRelation(target, source, relation);
    }

    /// <summary>
    /// The reaction of a standing target: knocked down for a time drawn in <paramref name="stunDuration"/> (showing
    /// "KD"), or, without a knock-down, the hit flinch. Nothing for a target lying down.
    /// </summary>
    protected static void React(CharacterControl source, CharacterControl target, bool knockDown, RangedFloat stunDuration, bool hit)
    {
        if (target.IsLayingDown) return;
        bool sameWay = Vector3.Dot(source.transform.forward, target.transform.forward) > 0f;
        var a = target.Animator;
        if (knockDown)
        {
            if (a != null)
            {
                a.ResetTrigger(CharacterControl.GetUpParameter);
                a.SetTrigger(CharacterControl.KnockbackParameter);
                a.SetInteger(CharacterControl.KnockbackTypeParameter, source.Target == null || sameWay ? 1 : 0);
                a.SetBool(CharacterControl.KOParameter, true);
            }
            target.Timings.koTime = Time.time + Rolls.Range(stunDuration.minValue, stunDuration.maxValue);
            var frame = target.UnitFrameBehavior;
            if (frame != null) frame.ShowCombatText("KD", source, target);
        }
        else if (hit && a != null)
        {
            a.SetTrigger(CharacterControl.HitParameter);
            a.SetInteger(CharacterControl.VariantParameter, sameWay ? 1 : 0);
            a.SetFloat(CharacterControl.RandomFloatParameter, Rolls.Range(0f, 1f));
        }
    }

    /// <summary>The caster commits a crime heard within <paramref name="range"/> × its aggro distance factor (at least 3) against the target's team.</summary>
    protected static void Crime(CharacterControl source, CharacterControl target, float range)
    {
        if (range <= 0f) return;
        source.TriggerCrime(range * source.AggroDistanceModifier, 3f, target.StaticFields.Team, null, 0);
    }

    /// <summary>
    /// A hit from the caster's unarmed melee weapon through the damage rules: at <paramref name="collider"/> and
    /// <paramref name="hitPoint"/>, pushed along the caster's facing × <paramref name="force"/>. Nothing without one.
    /// </summary>
    protected static void UnarmedHit(CharacterControl source, CharacterControl target, Collider? collider, Vector3 hitPoint, HitPart part,
        int castId, float force, float multiplier, bool cameraSwing)
    {
        var unarmed = source.UnarmedWeapon.Weapon;
        if (unarmed == null || !unarmed.IsMeleeWeapon || unarmed.WeaponDamageComponent == null) return;
        if (cameraSwing && source.IsPlayer && unarmed.Config.MeleeCameraHit.Enabled)
        {
            var lv = source.level;
            var camera = lv != null ? lv.ThirdPersonCamera : null;
            if (camera != null) camera.OnMeleeSwingStart(unarmed.Config.MeleeCameraHit);
        }
        var rules = DamageSystem.Instance;
        if (rules != null)
            rules.ApplyDamage(target, unarmed.WeaponDamageComponent, collider, part, castId, source.transform.forward * force, hitPoint, multiplier);
    }
}
