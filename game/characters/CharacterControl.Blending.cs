/*
 * Turns the character's flags, timers and weapon settings into animator layer weights and
 * parameters, plus the frame's movement speed. Most steps choose a target, ease a value kept in
 * Fields toward it and write the result to the animator, so a change of pose spreads over several
 * frames. Order counts because steps share results: the lean from BlendSneak feeds BlendSneakBase,
 * BlendStealth and BlendReload, and BlendSprint picks the animationConfig that BlendIdle and
 * BlendOneHand read. CurrentMovementSpeed is set afresh by BlendMovementSpeed, then scaled by
 * BlendWalkAim and raised by BlendSprintBonus.
 */
using Engine;
using Engine.Animation;
using Game.Data;

namespace Game.Characters;

// The animator's override layers and blend parameters, eased each frame toward what the character does: sneaking
// and stealth, the bow, injury and leaning, idles, one-handed carrying, utility and first-person overrides, the
// walk-aim speed, reloading and the movement speed. The state update runs these steps at their places.
public partial class CharacterControl
{
    /// <summary>
    /// Parameters are addressed by hash, so each string must match the animator controller's
    /// parameter name exactly, case included.
    /// </summary>
    internal static readonly int WalkSpeedScaleParameter = Animator.StringToHash("WalkSpeedScale");
    internal static readonly int WalkAimSpeedScaleParameter = Animator.StringToHash("WalkAimSpeedScale");
    internal static readonly int SneakParameter = Animator.StringToHash("Sneak");
    internal static readonly int SprintParameter = Animator.StringToHash("Sprint");
    internal static readonly int OneHandParameter = Animator.StringToHash("OneHand");
    internal static readonly int IdleTriggerParameter = Animator.StringToHash("IdleTrigger");
    internal static readonly int CombatTriggerParameter = Animator.StringToHash("CombatTrigger");

    // What a character without a template reads where a template value is needed.
    private static readonly CharacterTemplate FreshTemplate = new();

    // The held weapon type's animation settings for this frame (step 7 finds them, later steps read them).
    private WeaponTypeConfig animationConfig = WeaponTypeConfig.Default;
    private bool animationConfigFound;

    private CharacterTemplate Template => CharacterTemplate ?? FreshTemplate;

    /// <summary>
    /// The "or" joins the two patterns, not two conditions, so the null check covers both weapon
    /// types.
    /// </summary>
    private bool IsTwoHanded => Weapon != null && Weapon.WeaponType is WeaponType.Twohand or WeaponType.BigGun;

    /// <summary>
    /// Tests the sub-type, whereas BlendBow tests WeaponType.Bow; the two need not agree for a
    /// given weapon.
    /// </summary>
    private bool IsHoldingBow => Weapon != null && Weapon.WeaponSubType == WeaponSubType.Bow && !IsUsing;

    /// <summary>
    /// SmoothDamp keeps its speed in velocity between frames, so every eased value needs a velocity
    /// field of its own; sharing one would mix two motions. A smaller smoothTime arrives sooner.
    /// </summary>
    private float Ease(float value, float target, ref float velocity, float smoothTime)
        => Maths.SmoothDamp(value, target, ref velocity, smoothTime, Time.deltaTime);

    // ----- steps 1-3

    /// <summary>Eases the sneak lean and sets "WalkSpeedScale"; answers whether the fast mode (falling, landing, jumping) is on.</summary>
    private bool BlendSneak(Animator? a, float now)
    {
        var t = Template;
        bool fast;
        float c = 0f;
        // A fallStart later than fallEnd means a fall has begun and not yet ended. On this path c
        // stays 0, so the sneak lean is dropped even if the character is still sneaking.
        if (Flags.IsFalling || WithinLast(Timings.fallEndWithDamage, 0.5f) || Timings.fallStart > Timings.fallEnd) fast = true;
        else
        {
            fast = IsJumping;
            if (IsSneaking && !IsJumping) c = IsTwoHanded ? t.SneakLayerTwohandLimit : t.SneakLayerLimit;
        }
        if (IsCrafting || IsCarring) c *= 0.5f;
        if (IsRolling) c = 0f;

        float aimLimit = Weapon != null && Weapon.WeaponType == WeaponType.Melee && !IsThrowing ? 0f : t.SneakAimingLimit;
        float target;
        // Shooting or attacking, and the second after fireTime, replaces c altogether, so the
        // crafting and rolling cuts above don't count here. Otherwise movement above 0.25 scales
        // the lean by SneakWalkLimit, except with a bow in hand, which keeps it whole.
        if (WithinLast(Timings.fireTime, 1f) || IsAttacking || IsShooting) target = IsSneaking ? aimLimit : 0f;
        else target = c * (MoveDirectionalSpeed > 0.25f ? (IsHoldingBow ? 1f : t.SneakWalkLimit) : 1f);
        Fields.LeanSneak = Ease(Fields.LeanSneak, target, ref Fields.LeanSneakDump, fast ? 0.01f : 0.25f);

        var agent = Config.AgentConfig;
        float k = IsCrippled ? agent.SneakCrippledScale : 1f;
        float s = IsAiming ? agent.SneakAnimationAimingSpeedScale : agent.SneakAnimationSpeedScale;
        // Blends from 1 when upright to k * s at full lean. With k * s = 0.6 and a lean of 0.5 the
        // scale is (0.6 - 1) * 0.5 + 1 = 0.8.
        if (a != null) a.SetFloat(WalkSpeedScaleParameter, (k * s - 1f) * Maths.Clamp01(Fields.LeanSneak) + 1f);
        return fast;
    }

    private void BlendSneakBase(float now, bool fast)
    {
        float target = 0f, smooth = 0.1f;
        // Any one of these conditions failing sends the base layer back to 0 with the quicker 0.1
        // s smoothing; entering the sneak takes 0.25 s.
        if (Flags.IsSneaking && !IsSprinting && !fast && !IsRolling && now >= Timings.koTime && !WithinLast(Timings.fireTime, 1f)
            && !IsAttacking && !IsCrafting && !Flags.IsBurning && !IsLayingDown && !IsCarring && !IsHit && !Flags.IsDead
            && !IsUsingSpecialAbility)
        {
            target = 1f;
            smooth = 0.25f;
        }
        Fields.SneakBase = Ease(Fields.SneakBase, target, ref Fields.SneakBaseDump, smooth);
        // Up to a lean of 0.5 the base layer may not exceed the lean: 0.8 with a lean of 0.3
        // becomes 0.3, while a lean of 0.6 leaves it at 0.8. The inner Max keeps the upper bound
        // from going below 0, where Math.Clamp would throw.
        if (Fields.LeanSneak <= 0.5f) Fields.SneakBase = Math.Clamp(Fields.SneakBase, 0f, MathF.Max(0f, Fields.LeanSneak));
        SetLayerWeight(SneakBaseLayer, Fields.SneakBase);
    }

    /// <summary>
    /// Gives the lean to one of three stealth layers, by what is held, and takes it from the other
    /// two. LeanSneak is already eased, so it is written as it is.
    /// </summary>
    private void BlendStealth(float dt, Animator? a)
    {
        float lean = Fields.LeanSneak;
        if (IsTwoHanded)
        {
            SetLayerWeight(StealthLayer, 0f);
            SetLayerWeight(StealthLayerNoHands, 0f);
            SetLayerWeight(StealthLayerTwoHand, lean);
            Fields.lastSneakLayerIsNohands = false;
        }
        else if (IsHoldingBow)
        {
            // No field holds these two weights, so the fade starts from the animator's current
            // weight. At 2 per second a full layer is gone in half a second.
            SetLayerWeight(StealthLayerTwoHand, Maths.MoveTowards(LayerWeight(StealthLayerTwoHand), 0f, 2f * dt));
            SetLayerWeight(StealthLayer, Maths.MoveTowards(LayerWeight(StealthLayer), 0f, 2f * dt));
            SetLayerWeight(StealthLayerNoHands, lean);
        }
        else
        {
            SetLayerWeight(StealthLayerTwoHand, 0f);
            SetLayerWeight(StealthLayer, lean);
            SetLayerWeight(StealthLayerNoHands, 0f);
        }
        if (a != null) a.SetBool(SneakParameter, IsSneaking);
    }

    /// <summary>A layer's weight; 0 for a missing layer or without an animator.</summary>
    private float LayerWeight(int layer)
    {
        var a = Animator;
        return a != null && layer >= 0 && layer < a.layerCount ? a.GetLayerWeight(layer) : 0f;
    }

    // ----- step 4

    private void BlendBow()
    {
        var weapon = Weapon;
        if (weapon == null) return;
        var a = Animator;
        // While the level's time is paused, an animator on unscaled time still plays, so the bow
        // layer must ease by unscaled time to keep up with it.
        float dt = level != null && level.IsTimePaused && a != null && a.updateMode == AnimatorUpdateMode.Unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        // BlendSprint, a later step, writes Flags.IsSprinting, so this reads the flag as it stood
        // before that step ran this frame.
        bool drawn = weapon.WeaponType == WeaponType.Bow && !Flags.IsSprinting && !IsThrowing && !IsUsing && !IsLayingDown && !Flags.IsBurning
            && !Flags.IsDead && !Flags.PendingWeaponChange && !IsCrafting;
        Fields.BowLayer = Maths.SmoothDamp(Fields.BowLayer, drawn ? 1f : 0f, ref Fields.BowLayerDump, 0.1f, dt);
        SetLayerWeight(BowLayer, Fields.BowLayer);
    }

    // ----- steps 7-17

    private void BlendSprint(float now)
    {
        var map = Config.WeaponTypeConfig;
        animationConfigFound = Weapon != null && map != null && map.TryGetValue(Weapon.WeaponType, out animationConfig);
        // A failed lookup leaves the out value at its type's default, and a missing weapon skips
        // the lookup and keeps the previous one. Both cases need the reset, as later steps read
        // animationConfig without checking.
        if (!animationConfigFound) animationConfig = WeaponTypeConfig.Default;
        var a = Animator;
        // The sprint parameter changes only once LastWeapon has caught up with the current weapon;
        // the flag and timers below are updated regardless.
        bool settled = Fields.LastWeapon == Fields.Weapon;
        if (IsSprinting)
        {
            if (settled && a != null) a.SetBool(SprintParameter, true);
            Flags.IsSprinting = true;
            TryCrossFadeSprintState(Weapon);
            return;
        }
        Timings.sprintTime = 0f;
        Flags.IsSprinting = false;
        // Pushed forward on every frame without sprinting, so once a sprint starts it stays put,
        // 0.1 s after the last such frame.
        Timings.extraSprintTime = now + 0.1f;
        if (settled && a != null) a.SetBool(SprintParameter, false);
    }

    private void BlendInjured()
    {
        var t = Template;
        // A limit of 0 or less turns injury posing off for this character, and the three layers
        // are left untouched.
        if (!(t.InjuredLayerLimit > 0f)) return;
        if (level != null && level.IsInMenu)
        {
            // Only the layer weights are cleared; Fields.Injured and Fields.LeanForward keep their
            // values, and easing resumes from them after the menu.
            SetLayerWeight(InjuredLayer, 0f);
            SetLayerWeight(InjuredTwohandLayer, 0f);
            SetLayerWeight(LeanForwardLayer, 0f);
            return;
        }
        var agent = Config.AgentConfig;
        bool firstPerson = Flags.FirstPerson;
        float limit = IsSprinting ? 0.5f : firstPerson ? agent.InjuredLayerLimitFirstPerson : agent.InjuredLayerLimit;
        float b = 0f;
        if (!IsLayingDown && !Flags.IsBurning)
        {
            float v = IsInIdleState ? 1.15f * limit : limit;
            // Using something counts as half health whatever the real health is. The small floor
            // on MaxHealth prevents division by zero.
            float h = IsUsing ? 0.5f : Health / MathF.Max(MaxHealth, 0.000001f);
            // The weight grows with lost health: at 25 of 100 health and a limit of 0.8, outside
            // the idle state, b is 0.8 * 0.75 = 0.6. First person then halves it to 0.3, and
            // sneaking or aiming quarters that to 0.075.
            b = v * (1f - Maths.Clamp01(h));
        }
        float target = firstPerson ? b * 0.5f : b;
        if (IsSneaking || IsAiming) target *= 0.25f;
        Fields.Injured = Ease(Fields.Injured, target, ref Fields.InjuredDump, 0.25f);
        bool two = IsTwoHanded;
        SetLayerWeight(InjuredLayer, two ? 0f : Fields.Injured);
        SetLayerWeight(InjuredTwohandLayer, two ? Fields.Injured : 0f);

        // The idle state can lift Injured to 1.15 times the limit, so the lean is capped at the
        // limit itself, or at three quarters of it while moving.
        float lean = IsUsing || IsSneaking ? 0f : Math.Clamp(Fields.Injured, 0f, IsMovingInput ? 0.75f * limit : limit);
        Fields.LeanForward = Ease(Fields.LeanForward, lean, ref Fields.LeanForwardDump, 0.25f);
        SetLayerWeight(LeanForwardLayer, Fields.LeanForward);
    }

    /// <summary>At rest: long enough since any activity, out of combat, with nothing in hand, in sight or to do.</summary>
    private bool IsAtRest(float now)
        => now >= Timings.IdleLayerDelayTime && !IsInCombat && now - Timings.weaponSwitchTime >= 0.3f && !IsShooting && !IsMovingInput
           && !IsSprinting && !IsUsingHands && !IsAiming && !IsLayingDown && !IsReloading && !IsUsing && !IsUsingSpecialAbility
           && !Fields.LookTarget.HasValue && Target == null && !Flags.PendingWeaponChange;

    private void BlendIdle(Animator? a, float now)
    {
        if (IsAtRest(now))
        {
            // Needs BlendSprint to have run first this frame, since the weight comes from the
            // animationConfig it chose.
            Fields.Idle = Ease(Fields.Idle, animationConfig.AnimationConfig.IdleLayerWeight, ref Fields.IdleDump, 0.25f);
            SetLayerWeight(IdlesLayer, Fields.Idle);
            if (IsInIdleState || IsLayingDown || IsInCombat || Flags.FirstPerson || !(now > Timings.IdleLayerDelayTime)) return;
            // Zero means no idle animation is scheduled. One frame draws the time, a later one
            // fires and sets it back to zero, and the next eligible frame draws again: at 100 with
            // a drawn delay of 7, the trigger comes on the first eligible frame after 107.
            if (Timings.nextIdleTime == 0f)
            {
                var delay = IdleAnimationDelay();
                Timings.nextIdleTime = now + Rng.Range(delay.Min, delay.Max);
            }
            else if (now > Timings.nextIdleTime)
            {
                Timings.nextIdleTime = 0f;
                if (a != null)
                {
                    // A combat trigger still pending would pull the animator out of the idle it is
                    // about to enter.
                    a.ResetTrigger(CombatTriggerParameter);
                    a.SetFloat(RandomParameter, Rng.Value);
                    a.SetTrigger(IdleTriggerParameter);
                }
                if (Fields.GiveUpCounter > 0f) Fields.GiveUpCounter -= 1f;
            }
            return;
        }
        if (IsInIdleState && a != null)
        {
            a.ResetTrigger(IdleTriggerParameter);
            a.SetTrigger(CombatTriggerParameter);
        }
        Fields.Idle = Ease(Fields.Idle, 0f, ref Fields.IdleDump, 0.25f);
        SetLayerWeight(IdlesLayer, Fields.Idle);
        // The delay is renewed only after it has run out, not each busy frame. If it is set to 11
        // at time 10 and the activity ends at 10.4, rest can begin at 11, so the wait after an
        // activity varies up to about a second.
        if (now > Timings.IdleLayerDelayTime) Timings.IdleLayerDelayTime = now + 1f;
    }

    // The idle-animation delay of the character's body kind.
    private FloatRange IdleAnimationDelay()
    {
        var map = Config.CreatureTypeConfig;
        return map != null && map.TryGetValue(StaticFields.Gender, out var creature) ? creature.IdleAnimationDelay : CreateTypeConfig.Default.IdleAnimationDelay;
    }

    private void BlendMovementSpeed()
    {
        var t = Template;
        // Assigned rather than multiplied, which stops the factor of BlendWalkAim and the bonus of
        // BlendSprintBonus from piling up from frame to frame; it must therefore run before both.
        Fields.CurrentMovementSpeed = t.MovementSpeed * (Flags.Frenzy ? t.MovementSpeedScaleFrenzy : t.MovementSpeedScaleWalk);
    }

    private void BlendOneHand(Animator? a, float now)
    {
        var weapon = Weapon;
        // For 0.3 s after switching to a weapon that is not one-handed, and whose animation
        // settings ask for it, the blend is frozen at its last value instead of easing to 0.
        bool hold = weapon != null && !weapon.Config.Onehand && now - Timings.weaponSwitchTime < 0.3f && animationConfig.AnimationConfig.DelayOneHandBlendTransition;
        if (!hold)
        {
            float target = 0f;
            // With OnehandWhenNotFrenzy set, both frenzy and sneaking end the one-handed pose.
            if (weapon != null && weapon.Config.Onehand && (!weapon.Config.OnehandWhenNotFrenzy || (!Flags.Frenzy && !IsSneaking)))
                target = IsAiming ? weapon.Config.OnehandBlendAim : weapon.Config.OnehandBlend;
            Fields.OneHand = Ease(Fields.OneHand, target, ref Fields.OneHandDump, weapon != null ? weapon.Config.OneHandBlendSmoothing : 0.05f);
        }
        if (a != null) a.SetFloat(OneHandParameter, Fields.OneHand);
    }

    // Busy with something that takes the arms off a carrying or override pose.
    private bool IsBusyForArmLayers => IsReloading || IsThrowing || IsSprinting || IsUsing || IsLayingDown || IsOnFire || Flags.IsDead;

    private void BlendOneHandLayer()
    {
        var weapon = Weapon;
        float target = 0f;
        if (weapon != null && weapon.Config.OnehandLayer && !IsBusyForArmLayers)
        {
            var c = weapon.Config;
            // Goes from the standing weight to the moving weight as velocity rises from 0 to 1.
            // Weights of 1 and 0.4 at velocity 0.5 give 0.7.
            target = c.OnehandLayerWeight + Maths.Clamp01(Fields.velocity) * (c.OnehandLayerWeightMoving - c.OnehandLayerWeight);
        }
        Fields.OneHandLayer = Ease(Fields.OneHandLayer, target, ref Fields.OneHandLayerDump, 0.05f);
        SetLayerWeight(OnehandLayer, Fields.OneHandLayer);
    }

    /// <summary>How long the weapon-holding layers take to let go of (or take back) the arms, in seconds.</summary>
    public const float HoldLayerFadeTime = 0.2f;

    // The rifle and melee layers pose the arms around the held weapon over whatever the body does; a character
    // lying down (knocked out or asleep in a bed) lets its arms lie with the body, and takes them back once it is up.
    private void BlendHoldLayers()
    {
        var a = Animator;
        if (a == null) return;
        // The largest change of weight this frame: 0.02 s gives a step of 0.1, so a full fade
        // takes ten such frames.
        float step = Time.deltaTime / HoldLayerFadeTime;
        float target = IsLayingDown ? 0f : 1f;
        if (RifleLayer >= 0 && RifleLayer < a.layerCount) SetLayerWeight(RifleLayer, Maths.MoveTowards(a.GetLayerWeight(RifleLayer), target, step));
        if (MeleeLayer >= 0 && MeleeLayer < a.layerCount) SetLayerWeight(MeleeLayer, Maths.MoveTowards(a.GetLayerWeight(MeleeLayer), target, step));
    }

    private void BlendUtility()
    {
        var weapon = Weapon;
        float target = 0f;
        // UtilityOnlyWhenIdle blocks the layer only during an attack; walking does not end it.
        if (weapon != null && weapon.Config.UtilityLayer && !(weapon.Config.UtilityOnlyWhenIdle && IsAttacking)
            && (!weapon.Config.UtilityFistPersonOnly || Flags.FirstPerson) && !IsUsingSpecialAbility && !IsRolling && !IsBusyForArmLayers)
            target = weapon.Config.UtilityWeight;
        Fields.UtilityLayer = Ease(Fields.UtilityLayer, target, ref Fields.UtilityLayerDump, 0.1f);
        SetLayerWeight(UtilityLayer, Fields.UtilityLayer);
    }

    private void BlendFirstPerson()
    {
        var weapon = Weapon;
        float target = 0f;
        // Requires first person together with aiming or frenzy; a bash, a hit, a roll, a special
        // ability or busy arms sends the override back to 0.
        if (weapon != null && weapon.Config.FirstPersonOverride.Enable && (weapon.Aiming || Flags.Frenzy) && !weapon.IsWeaponBash && Flags.FirstPerson
            && !IsUsingSpecialAbility && !IsRolling && !IsHit && !IsBusyForArmLayers)
        {
            var o = weapon.Config.FirstPersonOverride;
            target = o.WeightStationary + Maths.Clamp01(Fields.velocity) * (o.WeightMoving - o.WeightStationary);
        }
        Fields.FirstPersonOverride = Ease(Fields.FirstPersonOverride, target, ref Fields.FirstPersonOverrideDump, 0.1f);
        SetLayerWeight(FirstPersonLayer, Fields.FirstPersonOverride);
    }

    private void BlendWalkAim(Animator? a)
    {
        var weapon = Weapon;
        // Without a weapon the movement speed stays unscaled and the animator keeps the last
        // walk-aim value.
        if (weapon == null) return;
        var c = weapon.Config;
        var agent = Config.AgentConfig;
        float f;
        // For 0.25 s after dealing damage this factor alone applies, in place of the sneaking,
        // aiming and walking ones.
        if (WithinLast(Timings.lastDamageDone, 0.25f)) f = c.CharDealDamageSpeedScale;
        else if (IsSneaking)
        {
            float k = IsCrippled ? agent.SneakCrippledScale : 1f;
            f = k * c.CharMovementSpeedScale * (weapon.Aiming ? agent.SneakMovementAimingSpeedScale : agent.SneakMovementSpeedScale);
        }
        else f = weapon.Aiming ? c.CharAimingSpeedScale : c.CharMovementSpeedScale;
        // Multiplies in place, so a second call in the same frame would apply the factor twice.
        Fields.CurrentMovementSpeed *= f;

        float q = IsPlayer && Flags.FirstPerson ? Maths.Clamp01(Fields.velocity) : 1f;
        float target = WalkAimSpeedScaleTarget(q);
        Fields.WalkAimSpeedScale = Ease(Fields.WalkAimSpeedScale, target, ref Fields.WalkAimSpeedScaleDump, 0.1f);
        if (a != null) a.SetFloat(WalkAimSpeedScaleParameter, Fields.WalkAimSpeedScale);
    }

    private void BlendReload()
    {
        var weapon = Weapon;
        if (weapon != null && weapon.Config.ReloadConfig.ReloadLayerWeight)
        {
            var r = weapon.Config.ReloadConfig;
            // Sneaking scales the reload weight by the lean: a sneak scale of 0.5 at full lean
            // with an active weight of 0.8 gives 0.4.
            float target = ((r.ReloadLayerWeightSneakScale - 1f) * Maths.Clamp01(Fields.LeanSneak) + 1f)
                           * (IsReloading ? r.ReloadLayerWeightActive : r.ReloadLayerWeightInactive);
            Fields.ReloadWeight = Ease(Fields.ReloadWeight, target, ref Fields.ReloadWeightDump, 0.1f);
        }
        else if (Fields.ReloadWeight < 1f) Fields.ReloadWeight = Ease(Fields.ReloadWeight, 1f, ref Fields.ReloadWeightDump, 0.1f);
        SetLayerWeight(ReloadLayer, Fields.ReloadWeight);
    }

    private void BlendSprintBonus()
    {
        // Taken from the template's plain speed, without the walk or frenzy scale. Added after
        // BlendWalkAim it also escapes the weapon's factor: a template speed of 4 always adds 3.6.
        if (IsSprinting) Fields.CurrentMovementSpeed += 0.9f * Template.MovementSpeed;
    }
}
