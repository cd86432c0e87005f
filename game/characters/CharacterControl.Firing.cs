using System.Collections;
using Engine;
using Engine.Animation;
using Game.Combat;
using Game.Data;
using Game.Hud;
using Game.Presentation;

namespace Game.Characters;

// Firing: the queue of shots and the gate each shot passes (Fire), the NPC's decision to shoot (AutoFire), throws and
// special attacks, and the geometric tests attacks use. The attack animations' events are in the attack-events file.
public partial class CharacterControl
{
    public static readonly int SpellParameter = Animator.StringToHash("Spell");
    public static readonly int CastParameter = Animator.StringToHash("Cast");

    /// <summary>The player's refusal toasts, at most one per <see cref="WeaponWarningInterval"/>.</summary>
    public const string OutOfAmmoText = "Out of ammo";

    public const string WeaponBrokenText = "Weapon is broken";
    public const float WeaponWarningInterval = 0.33f;

    /// <summary>No shot within this long (real or game time) after a weapon switch.</summary>
    public const float SwitchFireDelay = 0.1f;

    /// <summary>A special attack blocks the next one, and makes the character hard to hit, for this long.</summary>
    public const float SpecialAttackDelay = 0.5f;

    /// <summary>
    /// Whether the character may attack at all: not dead, before its no-fire time, resting, lying down, hit or a ghost.
    /// NPCs and team members may; the player may unless a dialog (or a permanent-death profile) holds it more than a
    /// second after it stopped attacking while the HUD has the input (the HUD never takes it yet).
    /// </summary>
    public bool CanFire
    {
        get
        {
            if (IsDead || Now < Timings.noFireDelay || IsResting || IsLayingDown || IsHit || StaticFlags.IsGhost) return false;
            if (IsAI || StaticFields.Team != 0) return true;
            const bool hudHasInput = false;
            bool held = !IsAttackStopped && (IsDialogActive || (CharacterProfile != null && CharacterProfile.IsPermanentDeath)) && hudHasInput;
            return !held;
        }
    }

    /// <summary>Does nothing.</summary>
    public void CanAttack(bool value) { }

    /// <summary>
    /// The weapon in hand needs ammunition and has none: its slot holds its item with no charges, its definition is
    /// equipped, and no spare rounds are held. Never for a weapon that ignores running out.
    /// </summary>
    public bool IsOutOfAmmo
    {
        get
        {
            var w = Weapon;
            if (w == null || w.IgnoreOutOfAmmo) return false;
            var definition = w.weaponTemplate;
            if (definition == null || !definition.RequireAmmo || Inventory == null) return false;
            var equipment = Inventory.Equipment;
            var item = equipment[definition.EquipmentSlot];
            return item != null && item.Charges <= 0 && equipment.IsEquipped(definition) && !w.HasAnyAmmo;
        }
    }

    /// <summary>
    /// One attempt to fire the weapon in hand. Refusals that waiting clears (a switch, a transition, a reload, a melee
    /// shot delay) keep the queued shots; those that do not (out of ammunition, broken, a blocked barrel, a use, a
    /// throw, a special ability, a roll) drop them. The player hears and sees "Out of ammo" or "Weapon is broken" at
    /// most once per 0.33 s. Only a shot the weapon took counts toward an NPC's burst.
    /// </summary>
    public void Fire(bool target)
    {
        if (!CanFire || CurrentTag == TagRMHit || CurrentTag == TagJump) return;
        var w = Weapon;
        if (w == null) return;
        var c = w.Config;
        var a = Animator;
        bool baseTransition = a != null && a.IsInTransition(BaseAnimatorLayer);
        if (IsRolling || (CurrentTag == TagRMMelee && Fields.AnimationStateNormalizedTime < 0.5f && !baseTransition)) Fields.ManualFireShots = 0;
        if (w.IsReloading && !c.ReloadConfig.ReloadByOne) return;
        if (Flags.PendingWeaponChange && Time.frameCount < Fields.PendingWeaponChangeFrame) return;
        if (Time.unscaledTime - Timings.weaponSwitchTimeUnscaled < SwitchFireDelay || Now - Timings.weaponSwitchTime < SwitchFireDelay || baseTransition) return;
        if (IsUsing)
        {
            Fields.ManualFireShots = 0;
            ClearUse(true);
            return;
        }
        if (IsThrowing || IsUsingSpecialAbility || Now < Timings.specialAttackTime)
        {
            Fields.ManualFireShots = 0;
            return;
        }

        Timings.fireTime = Now;
        bool refused = false;
        if (IsPlayer)
        {
            if (IsOutOfAmmo && !Flags.PendingWeaponBash)
            {
                refused = true;
                if (Now - Timings.weaponWarningTime > WeaponWarningInterval)
                {
                    Timings.weaponWarningTime = Now;
                    ParticleFXSystemExtensions.Play(static s => s.EmptyClip);
                    ShowCriticalToast(OutOfAmmoText);
                }
            }
            var loaded = w.GetEquipedItemSlotItem();
            if (loaded != null && loaded.IsBroken)
            {
                refused = true;
                if (Now - Timings.weaponWarningTime > WeaponWarningInterval)
                {
                    Timings.weaponWarningTime = Now;
                    ShowCriticalToast(WeaponBrokenText);
                }
            }
        }

        if (w.Barrel != null)
        {
            float alignment;
            if (w.IsScopeActiveAndNotReloading || Flags.ManualAim || Flags.PendingWeaponBash) alignment = 1f;
            else
            {
                var toward = w.Aiming ? (AimTargetPosition - Fields.BarrelPosition).normalized : FlatForward();
                alignment = Vector3.Dot(Fields.BarrelForward, toward);
            }
            Timings.startAimingTime = Now;
            float tolerance = IsFiringRangedWeapon || Now - Timings.lastFire < 0.25f ? 0.1f : 0.01f;
            if (alignment < c.RequiredAimingDirection - tolerance) return;
            var t = Target;
            if ((IsAI || StaticFields.Team != 0) && t != null && !IsFacingPoint(t.transform.position, c.AllowedTargetFacingAngle)) return;
            if (IsPlayer && w.HasBarrelCollision())
            {
                Fields.ManualFireShots = 0;
                return;
            }
        }

        bool pastDelay = Now - w.lastFireTrigger > c.ShotDelay || c.BurstFire;
        if (pastDelay)
        {
            if (refused)
            {
                Fields.ManualFireShots = 0;
                return;
            }
        }
        else if (!(Flags.IgnoreShotDelay && !refused))
        {
            if (refused || !w.IsMelee) Fields.ManualFireShots = 0;
            return;
        }

        if (Target != null) Target.Timings.lastAimVictim = Now;
        FireEvent.Invoke(w);
        // every weapon kind stamps its trigger time when it takes the shot; an attempt it refused (a wind-up not
        // done, its own cool-down, a reload) is no shot of the burst
        float pulled = w.lastFireTrigger;
        w.Fire(target);
        if (w.lastFireTrigger != pulled) Timings.fireCounter += 1;
    }

    private Vector3 FlatForward()
    {
        var f = transform.forward;
        return new Vector3(f.x, 0f, f.z).normalized;
    }


    // The character faces the point within the angle (degrees, on the ground plane).
    private bool IsFacingPoint(Vector3 point, float angle)
    {
        var to = point - transform.position;
        to.y = 0f;
        if (to.sqrMagnitude < 1e-10f) return angle > 0f;
        return Vector3.Angle(FlatForward(), to) < angle;
    }

    /// <summary>Fires when shots are queued.</summary>
    public void ManualFire()
    {
        if (Fields.ManualFireShots > 0) Fire(false);
    }

    /// <summary>
    /// The firing decision of a frame. The player (and anyone without a brain) fires its queued shots. An NPC or team
    /// member spares a target its brain cannot engage (<see cref="AIControl.CanEngageTarget"/>), and a slave also one
    /// that surrendered, is giving up or was just pinged by its master; a character giving up drops its queue. An NPC
    /// holds fire while passive or staying; with nothing queued it keeps its bursts and pauses and queues its weapon's
    /// shots (or throws) at a living enemy it faces within range once its fire delay has passed, or, just after losing
    /// its target, at the spot it last saw it (<see cref="QueueShotsAtLostTarget"/>).
    /// </summary>
    public void AutoFire()
    {
        if (level != null && level.IsPaused) return;
        if (IsAI || StaticFields.Team != 0)
        {
            var t = Target;
            if (t != null && (AiControl == null || !AiControl.CanEngageTarget())) return;
            if (t != null && IsEnslaved && SparedBySlave(t)) return;
            if (t == null && Timings.aimAtTargetTime > 0f && Now > Timings.aimAtTargetTime && Fields.ManualFireShots <= 0) return;
            if (IsGivingUp) Fields.ManualFireShots = 0;
            if (Now < Timings.autoFireFloodDelayTime) return;
        }
        if (IsAI)
        {
            if (AiControl != null && AiControl.AIMode is AIBehaviorMode.Passive or AIBehaviorMode.Stay) return;
            if (Now - Timings.AiUseItem < 0.5f || IsUsing || IsHealing || Flags.IsSurrendered) return;
            if (Fields.ManualFireShots <= 0 && !QueueAIShots()) return;
        }
        if (Fields.ManualFireShots <= 0) return;
        Fire(false);
    }

    // A slave holds fire at a target that surrendered, is still giving up, or whose enslave ping has not run out.
    private bool SparedBySlave(CharacterControl t)
        => t.Flags.IsSurrendered || t.IsGivingUp || Now < t.Timings.EnslavePingTime;

    // An NPC's burst bookkeeping and its decision to queue shots; true when shots were queued.
    private bool QueueAIShots()
    {
        var w = Weapon;
        if (w == null) return false;
        var c = w.Config;
        var template = CharacterTemplate;
        var difficulty = level != null ? level.Difficulty : null;
        var t = Target;
        if (c.FireCountPerAttack.Max >= 1 && (Timings.maxFireCounter < Timings.fireCounter || Timings.maxFireCounter == 0f))
        {
            if (c.FireAttackCooldown.maxValue > 0f)
            {
                float pause = Rng.Range(c.FireAttackCooldown.minValue, c.FireAttackCooldown.maxValue) * (difficulty != null ? difficulty.UnitFirePauseRate : 1f)
                    * (template != null ? template.MaxAttackPauseDurationScale : 1f);
                if (!w.IsMelee && t != null && w.Range.Max > 0f)
                    pause *= Maths.Clamp01(2f * Vector3.Distance(transform.position, t.transform.position) / w.Range.Max);
                Timings.aiNextFireTime = Now + pause;
            }
            Timings.fireCounter = 0;
            Timings.maxFireCounter = (template != null ? template.MaxAttackDurationScale : 1f) * Rng.Range(c.FireCountPerAttack.Min, c.FireCountPerAttack.Max);
        }
        if (!(Now > Timings.aiNextFireTime) || StaticFlags.IsAutoFireDisabled) return false;
        if (t == null || t.IsDead || t.StaticFields.Team == StaticFields.Team || !IsFacingPoint(t.transform.position, 150f))
            return t == null && QueueShotsAtLostTarget(w);
        float distance = Vector3.Distance(transform.position, t.transform.position);
        if (distance > w.AIEngageRange) return false;
        if (!w.IsMelee && !(w.IsRangedWeapon && (IsInMeleeRange(t) || distance > 0.9f * w.Range.Min))) return false;
        var chosen = CurrentAIWeapon;
        if (chosen == null) return false;
        Timings.aiNextFireTime = Now + Rng.Range(c.FireDelay.minValue, c.FireDelay.maxValue) * (difficulty != null ? difficulty.UnitFireDelayRate : 1f);
        if (chosen.weaponTemplate != null && chosen.weaponTemplate.EquipmentSlot == EquipmentSlot.RangedThrowable)
        {
            FireThrow();
            return false;
        }
        Fields.ManualFireShots = c.AIManualShotsScale * c.ManualFireShots;
        return true;
    }

    /// <summary>
    /// Just after losing its target (no target, the aim still held on the last one, which it could engage): a ranged
    /// weapon with a wind-up keeps firing at where the living target was last seen, when that spot lies within 20
    /// degrees of the head's facing. True when shots were queued.
    /// </summary>
    private bool QueueShotsAtLostTarget(WeaponControl w)
    {
        if (!(Timings.aimAtTargetTime > 0f && Now < Timings.aimAtTargetTime && Fields.LastAimTargetCanEngage)) return false;
        var last = Fields.lastCharacterTarget;
        if (last != null && last.IsDead) return false;
        var seen = Fields.lastCharacterTargetSeen;
        if (!float.IsFinite(seen.x) || !float.IsFinite(seen.y) || !float.IsFinite(seen.z) || seen == Vector3.zero) return false;
        if (!IsFacingHead(seen, 20f)) return false;
        var c = w.Config;
        if (!w.IsRangedWeapon || !(c.PreAttackDelay > 0f)) return false;
        Timings.aiNextFireTime = 0f;
        Timings.fireCounter = 0;
        Fields.ManualFireShots = c.AIManualShotsScale * c.ManualFireShots;
        return true;
    }

    /// <summary>
    /// Throws the equipped throwable (the HUD's throw button): when the character may fire, is not in a transition,
    /// throwing or lying down, and the throwable has what an attack uses and is not reloading. The weapon in hand
    /// aborts first.
    /// </summary>
    public void FireThrow()
    {
        var a = Animator;
        if (!CanFire || (a != null && a.IsInTransition(BaseAnimatorLayer))) return;
        var thrown = Throwable.Weapon;
        if (thrown == null || IsThrowing || thrown.IsOutOfAmmoPerAttack || IsLayingDown) return;
        if (thrown.IsReloading) return;
        if (Weapon != null) Weapon.OnAbort();
        Timings.throwableFire = Now + thrown.Config.ShotDelay;
        thrown.OnActivate();
        thrown.Fire(false);
    }

    /// <summary>
    /// Starts the special-ability animation of spell <paramref name="id"/>; false when the character cannot now (down,
    /// burning, hit, dead, jumping, early in a melee swing, a weapon change due or just made, in a transition, using,
    /// throwing, in an ability or within <see cref="SpecialAttackDelay"/> of the last one).
    /// </summary>
    public bool FireSpecial(int id)
    {
        var a = Animator;
        bool transition = a != null && a.IsInTransition(BaseAnimatorLayer);
        if (IsLayingDown || IsOnFire || IsHit || IsDead || CurrentTag == TagJump) return false;
        if (CurrentTag == TagRMMelee && Fields.AnimationStateNormalizedTime < 0.5f && !transition) return false;
        if (Flags.PendingWeaponChange && Time.frameCount < Fields.PendingWeaponChangeFrame) return false;
        if (Time.unscaledTime - Timings.weaponSwitchTimeUnscaled < SwitchFireDelay || Now - Timings.weaponSwitchTime < SwitchFireDelay || transition) return false;
        if (IsUsing)
        {
            Fields.ManualFireShots = 0;
            ClearUse(true);
            return false;
        }
        if (IsThrowing) return false;
        if (IsUsingSpecialAbility || Now < Timings.specialAttackTime)
        {
            Fields.ManualFireShots = 0;
            return false;
        }
        if (Target != null) Target.Timings.lastAimVictim = Now;
        Timings.specialAttackTime = Now + SpecialAttackDelay;
        if (a != null)
        {
            a.SetInteger(SpellParameter, id);
            a.SetTrigger(CastParameter);
        }
        Fields.ManualFireShots = 0;
        Timings.HitInvincible = Now + SpecialAttackDelay;
        return true;
    }

    /// <summary>Waits <paramref name="frames"/> frames (each to its end), then fires <paramref name="weapon"/> when it still exists.</summary>
    public IEnumerator FireWithDelay(WeaponControl weapon, int frames)
    {
        for (int i = 0; i < frames; i++) yield return EndOfFrame;
        if (weapon != null) weapon.Fire(true);
    }

    /// <summary>
    /// A weapon stun is possible: pending for more than 0.25 s and the character free to stun (not attacking, down,
    /// using, in an ability, busy with its hands, scoped, dead, burning, knocked out, overloaded, hit or throwing).
    /// </summary>
    public bool CanStunByWeapon
        => Flags.PendingWeaponStun && Timings.PendingWeaponStunTime > 0.25f && !IsAttacking && !IsLayingDown && !IsUsing && !IsUsingSpecialAbility
        && !IsUsingHands && !IsAimingScope && !IsDead && !IsOnFire && !IsKnockedDown && !IsOverWeight && !IsHit && !IsThrowing;

    /// <summary>The two characters stand closer than the look-at tuning's knocked distance (melee or ranged by the weapon in hand).</summary>
    public bool IsInMeleeRange(CharacterControl? target)
    {
        if (target == null) return false;
        var look = Weapon != null && Weapon.WeaponType == WeaponType.Melee ? Config.LookAtConfigMelee : Config.LookAtConfigRanged;
        return Vector3.Distance(transform.position, target.transform.position) < look.MinDistanceKnocked;
    }

    /// <summary>The character may push <paramref name="target"/>: its brain cannot engage it.</summary>
    public bool CanPush(CharacterControl target) => AiControl == null || !AiControl.CanEngageTarget();

    /// <summary>Stops the current attack: stamps the stop time.</summary>
    public void StopAttack() => Timings.stopAttack = Now;

    /// <summary>Ends aiming a throw: the throwable stops aiming and is put away, and the aim-off sound plays.</summary>
    public void StopTrajectoryAiming()
    {
        var thrown = Throwable.Weapon;
        if (thrown != null)
        {
            thrown.Aiming = false;
            thrown.OnDeactivate();
        }
        var sound = thrown != null ? thrown.Config.FXConfig.AudioDisableAim : null;
        if (Weapon != null && sound != null && Weapon.AudioSource != null) sound.Play(Weapon.AudioSource);
    }

    /// <summary>A throwable with a shown trajectory is being aimed.</summary>
    public bool IsAimingTrajectory
    {
        get
        {
            var thrown = Throwable.Weapon;
            return thrown != null && thrown.Config.TrajectoryConfig.Enable && thrown.Aiming;
        }
    }
}
