using Engine;
using Engine.Animation;
using Game.Combat;
using Game.Data;
using Game.Presentation;

namespace Game.Characters;

// The events the attack animations raise by name: the fire moment, the bash, the throw, the cast, the bolt, the
// magazine's moves and the aim rest.
public partial class CharacterControl
{
    public static readonly int KnockbackParameter = Animator.StringToHash("Knockback");
    public static readonly int KnockbackTypeParameter = Animator.StringToHash("KnockbackType");
    public static readonly int HitParameter = Animator.StringToHash("Hit");
    public static readonly int VariantParameter = Animator.StringToHash("Variant");
    public static readonly int RandomFloatParameter = Animator.StringToHash("Random");

    /// <summary>The error logged when a cast names a spell the character does not know: spell id, character name.</summary>
    public const string UncachedSpellError = "EventFire failed: TryGetValue=false. Spell id {0} is not found in SpellsCache for character '{1}'.";

    /// <summary>
    /// The attack's fire moment: a running use ends; in a special ability with a spell set, that spell is cast (an
    /// unknown one is logged); otherwise the weapon in hand starts its shot or blow.
    /// </summary>
    public void EventFire(int option)
    {
        ClearUse(false);
        var w = Weapon;
        if (w == null) return;
        Timings.eventFire = Now;
        var a = Animator;
        int spell = a != null ? a.GetInteger(SpellParameter) : 0;
        if (IsUsingSpecialAbility && spell > 0)
        {
            if (SpellsCache.TryGetValue(spell, out var descriptor)) EventCast(descriptor);
            else Debug.LogErrorFormat(UncachedSpellError, spell, name);
        }
        else w.OnFireStart(option);
        Timings.holdInputStart = Now;
    }

    /// <summary>
    /// The special animation's cast moment: the spell the animator's "Spell" parameter names reaches its cast event
    /// (an unknown one is logged; 0 means none).
    /// </summary>
    public void EventCast()
    {
        var a = Animator;
        int spell = a != null ? a.GetInteger(SpellParameter) : 0;
        if (spell <= 0) return;
        if (SpellsCache.TryGetValue(spell, out var descriptor)) EventCast(descriptor);
        else Debug.LogErrorFormat(UncachedSpellError, spell, name);
    }

    /// <summary>
    /// The cast event of <paramref name="script"/>: the spell manager's <see cref="SpellManager.OnCast"/>. An event that
    /// names no spell (the special animation's) casts the one the animator's "Spell" parameter names.
    /// </summary>
    public void EventCast(SpellDescriptor? script)
    {
        if (script == null)
        {
            EventCast();
            return;
        }
        var manager = SpellManager.Instance;
        if (manager != null) manager.OnCast(this, script);
    }

    /// <summary>
    /// A weapon bash against the target: with a weapon that can bash, no scope, and a living standing target that can
    /// be bashed. Bare hands hit through the damage rules; the target is knocked back (by the rules' bash roll) or
    /// flinches, is marked as bashed, and the hit effect plays at its spine for
    /// <see cref="MeleeHitFXLifetime"/>. Anything else does nothing at all.
    /// </summary>
    public void EventMeleeFire(int option)
    {
        var w = Weapon;
        var t = Target;
        if (w == null || !w.Config.CanGoMelee || w.IsScopeActive) return;
        if (t == null || t.IsDead || t.IsLayingDown || t.CharacterTemplate == null || !t.CharacterTemplate.CanBeBashedByWeapon) return;
        ClearUse(false);
        if (w.AttackDecayLoopFX != null) w.AttackDecayLoopFX.Stop();
        var unarmed = UnarmedWeapon.Weapon;
        var rules = DamageSystem.Instance;
        if (unarmed != null && rules != null)
        {
            var uc = unarmed.Config;
            var hit = new DamageInfo
            {
                Damage = Rng.Range(uc.Damage.minValue, uc.Damage.maxValue) * unarmed.GetQuality().StatModifier,
                DamageType = uc.DamageType,
                Weapon = unarmed,
                Source = this,
                Target = t,
                CastId = Time.frameCount ^ InstanceID,
            };
            rules.ApplyDamage(hit);
        }
        var ta = t.Animator;
        if (!(Now < t.Timings.invincibleTime) && ta != null)
        {
            if (rules != null && rules.MeleeBashRoll(this, t))
            {
                ta.ResetTrigger(GetUpParameter);
                ta.SetTrigger(KnockbackParameter);
                ta.SetInteger(KnockbackTypeParameter, t.IsFacingHeadToward(SpinePosition, 45f) ? 0 : 1);
                ta.SetBool(KOParameter, true);
                t.Timings.koTime = Now + 1f;
            }
            else
            {
                ta.SetTrigger(HitParameter);
                ta.SetInteger(VariantParameter, Vector3.Dot(transform.forward, t.transform.forward) > 0f ? 1 : 0);
                ta.SetFloat(RandomFloatParameter, Rng.Value);
            }
        }
        t.Timings.meleeVictimTime = Now + 1f;
        t.Fields.meleeVictimSource = InstanceID;
        Flags.PendingWeaponBash = false;
        Fields.ManualFireShots = 0;
        var fx = particleFxSystem != null ? particleFxSystem : ParticleFXSystem.Instance;
        if (fx != null) fx.Create(ParticleFXType.WeaponMelee, t.SpinePosition, Quaternion.identity, null, MeleeHitFXLifetime);
    }

    /// <summary>Seconds a bash's hit effect lives before the effects hub takes it back (longer while its sound plays).</summary>
    public const float MeleeHitFXLifetime = 1f;

    // The head faces the point within the angle (degrees).
    private bool IsFacingHeadToward(Vector3 point, float angle)
    {
        var head = headTransform != null ? headTransform.position : transform.position;
        var to = point - head;
        if (to.sqrMagnitude < 1e-10f) return angle > 0f;
        return Vector3.Angle(transform.forward, to) < angle;
    }

    /// <summary>A throw's release: a running use ends and the throwable starts its throw.</summary>
    public void EventThrow(int option)
    {
        ClearUse(false);
        var thrown = Throwable.Weapon;
        if (thrown != null) thrown.OnFireStart(option);
        Timings.holdInputStart = Now;
    }

    /// <summary>A throw's end: the ground normal is up again.</summary>
    public void OnThrowEnd() => GroundNormal = Vector3.up;

    /// <summary>A bolt's cock: the bolt sound on the weapon's source.</summary>
    public void EventCock()
    {
        var w = Weapon;
        var sound = w != null ? w.Config.FXConfig.AudioBolt : null;
        if (sound != null && w!.AudioSource != null) sound.Play(w.AudioSource);
    }

    public void EventEject()
    {
        if (Weapon != null) Weapon.OnEventEject();
    }

    public void EventInject()
    {
        if (Weapon != null) Weapon.OnEventInject();
    }

    public void EventMag(int option)
    {
        if (Weapon != null) Weapon.OnEventMag(option);
    }

    /// <summary>The aim rests for <paramref name="v"/> seconds.</summary>
    public void EventAimOff(float v) => Timings.AimOffTime = Now + v;

    /// <summary>A wind-up fixes its target. Does nothing.</summary>
    public void EventFixTarget() { }
}
