using Engine;
using Engine.Animation;
using Game.Combat;
using Game.Data;

namespace Game.Characters;

// Weapon holding IK and reload IK: the holder's angle, the weapon's grip, the off hand on the grip point or along the
// reload path, and the aim and off-hand limb weights, set in the weapon step for the IK driver to apply late in the frame.
public partial class CharacterControl
{
    public static readonly int AimingParameter = Engine.Animation.Animator.StringToHash("Aiming");

    // The frame time for the solver weights: real time while the hub's time is paused and the animator runs on real
    // time, else game time.
    private float WeaponIKDeltaTime
    {
        get
        {
            var a = Animator;
            return level != null && level.IsTimePaused && a != null && a.updateMode == AnimatorUpdateMode.Unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        }
    }

    /// <summary>
    /// The holding step (a character that should update and has IK, with a weapon): a weapon passed to the left
    /// hand for a reload goes back to the right holder; the holder turns between its rest and firing angles, the
    /// weapon toward its grip rotation and the holder's parent back to its rest; aim, off-hand limb and sync switches
    /// follow the weapon's IK; the off hand goes to the weapon's grip point; with an aim solver the barrel (or, for
    /// a weapon without one, the neck) aims at the aim target with the tuned spine weights, scaled by the recoil curve;
    /// then the aim and arm weights are faded with the weapon's smoothing (ten times slower after a roll or while
    /// the aim is off) and the animator's "Aiming" follows the weapon.
    /// </summary>
    public void UpdateWeaponIK()
    {
        var w = Weapon;
        var ik = characterIK;
        if (w == null || ik == null || !StaticFlags.HasCharacteIK || !ShoulUpdateAI()) return;
        var c = w.Config;
        float now = Now, dt = WeaponIKDeltaTime;
        float lean = Maths.Clamp01(Fields.LeanSneak);
        float speed = c.WeaponIKSpeedScale;

        // 1: the holder
        if (c.ReloadConfig.ReloadSwapHand && w.IsSwapped)
        {
            if (WeaponR != null) w.transform.SetParent(WeaponR, true);
            w.IsSwapped = false;
        }
        bool left = w.IsSwapped || c.IsLeftHanded;
        var holder = left ? WeaponL : WeaponR;
        var parent = left ? WeaponLParent : WeaponRParent;
        var rest = left ? defaultWeaponIKL : defaultWeaponIKR;
        bool weaponIK = w.HasWeaponIK;

        // 2: the holder's angle
        var angle = c.RestAngle;
        if (w.Aiming)
        {
            if (c.HasScope) angle = Vector3.Lerp(c.AimScopeFireAngle, c.AimScopeFireAngleSneak, lean);
            else if (w.HipFireMode) angle = c.AimHipFireAngle;
        }
        var holderRotation = Quaternion.Euler(angle);
        if (Flags.FirstPerson)
        {
            if (w.Aiming && c.CustomFPVAngle) holderRotation *= Quaternion.Euler(c.AimScopeFireAngleFPV);
            else if (!w.Aiming && Flags.Frenzy && c.CustomFPVRestAngle) holderRotation *= Quaternion.Euler(c.RestAngleFPV);
        }

        // 3: unless rolling, the weapon, the holder's parent and the holder ease to their poses
        if (!IsRolling)
        {
            var grip = w.ActiveGrip;
            var sneakGrip = Flags.FirstPerson ? c.GripRotationSneakFirstPerson : c.GripRotationSneak;
            var gripRotation = grip != null ? grip.localRotation * Quaternion.Lerp(Quaternion.identity, sneakGrip, lean) : Quaternion.identity;
            w.transform.localRotation = Quaternion.Lerp(w.transform.localRotation, gripRotation, dt * speed);
            if (parent != null)
            {
                var current = parent.localRotation;
                parent.localRotation = Quaternion.Angle(current, rest) < 1e-3f ? rest : Quaternion.RotateTowards(current, rest, 100f * speed * dt);
            }
            if (holder != null) holder.localRotation = Quaternion.Lerp(holder.localRotation, holderRotation, dt * speed);
            ik.aimIKActive = weaponIK;
            ik.ikSync = weaponIK && IsUsing;
            ik.leftIkActive = weaponIK && w.AimLimbIK && (!IsSprinting || c.ArmIKAtSprint);
        }

        // 4: the off hand's goal is the weapon's grip point
        ik.ikGoalAmmount = 0f;
        ik.leftHandTarget = w.ArmIK;
        if (w.ArmIK != null)
        {
            ik.leftHandTargetPosition = w.ArmIK.position;
            ik.leftHandTargetRotation = w.ArmIK.rotation;
        }

        var limb = ik.leftHandIK;
        var aim = ik.aimIK;
        if (weaponIK)
        {
            // 5a: the off hand on the grip point, unless busy with something other than eating
            if ((!IsUsing && !IsCheering) || IsEatingOrDrinking)
            {
                limb.target = w.ArmIK;
                if (w.ArmIK != null)
                {
                    var sneakArm = Quaternion.Lerp(Quaternion.identity, c.ArmRotationSneak, lean);
                    w.ArmIK.localRotation = Quaternion.Lerp(w.ArmIK.localRotation, sneakArm, dt * speed);
                }
            }
            else ik.leftIkActive = false;

            // 5b-c: what aims, and the spine weights
            bool everyFrame = c.UtilityConfig.UpdateIKEveryFrame;
            if (w.Barrel != null)
            {
                aim.target = AimTargetTransform;
                aim.transform = w.Barrel.transform;
                if (everyFrame)
                {
                    float r = c.RecoildCurveActive && c.RecoilCurve != null ? c.RecoilCurve.Evaluate(Maths.Clamp01(now - Timings.fireEventTime)) : 1f;
                    var spine = Config.AimAtConfigRanged;
                    SetAimBoneWeights(aim.bones, r * spine.SpineWeight1, r * spine.SpineWeight2, r * 0.5f);
                }
            }
            else if (everyFrame)
            {
                aim.target = AimTargetTransform;
                aim.transform = Animator != null ? Animator.GetBoneTransform(HumanBodyBones.Neck) : null;
                var spine = Config.AimAtConfigMelee;
                SetAimBoneWeights(aim.bones, spine.SpineWeight1, spine.SpineWeight2, 0f);
            }
        }
        else
        {
            // 6
            limb.target = null;
            ik.leftIkActive = false;
        }

        // 7: smoothing
        float arm = c.ArmIKSmoothScale * 0.1f;
        float aimSmooth = now - Timings.weaponSwitchTime < 0.3f ? 0.2f : c.AimIKSmoothScale * 0.1f;
        if (now - Timings.rollTime < 1.5f || now < Timings.AimOffTime)
        {
            arm *= 0.1f;
            aimSmooth *= 0.1f;
        }
        AimIKSolverUpdate(weaponIK, aimSmooth, dt);
        ArmIKSolverUpdate(arm, dt);

        // 8
        if (Animator != null) Animator.SetBool(AimingParameter, w.Aiming);
    }

    // The aim chain's first two bones take the spine weights and its last three the arm weight.
    private static void SetAimBoneWeights(Engine.Animation.IK.IKBone[] bones, float first, float second, float last)
    {
        int n = bones.Length;
        for (int i = Math.Max(0, n - 3); i < n; i++) bones[i].weight = last;
        if (n > 0) bones[0].weight = first;
        if (n > 1) bones[1].weight = second;
    }

    /// <summary>
    /// Fades the aim solver's weight (nothing without a driver): toward 1 while the weapon aims or in first person
    /// (not during a melee swing with the off hand on a goal), else toward the weapon's rest weight when it aims at
    /// rest, else 0; by the lean into a sneak when the weapon asks; and 0 during a pending weapon change, for a melee
    /// weapon, while crafting, burning, in a special ability, with the weapon hidden, sprinting or using something
    /// other than food. Returns the smoothing time used.
    /// </summary>
    public float AimIKSolverUpdate(bool weaponIK, float smoothIK, float timeDelta)
    {
        var ik = characterIK;
        if (ik == null) return smoothIK;
        var w = Weapon;
        float target = 0f;
        if (weaponIK && w != null && !(CurrentTag == TagRMMelee && ik.leftHandTarget != null))
            target = w.Aiming || Flags.FirstPerson ? 1f : w.Config.AimAtRest ? w.Config.AimAtRestWeight : 0f;
        if (w != null && w.Config.UtilityConfig.AimAffectedBySneak)
        {
            target *= Maths.Clamp01(Fields.LeanSneak);
            smoothIK = w.Config.UtilityConfig.AimAffectedBySneakSmooth;
        }
        if (Flags.PendingWeaponChange || w == null || w.WeaponType == WeaponType.Melee || IsCrafting || IsOnFire || IsUsingSpecialAbility
            || !Fields.IsWeaponShown || IsSprinting || (IsUsing && !IsEatingOrDrinking))
            target = 0f;
        ik.aimIK.IKPositionWeight = SmoothWeight(ik.aimIK.IKPositionWeight, target, ref Fields.AimIKSmoothDumping, smoothIK, timeDelta);
        return smoothIK;
    }

    /// <summary>
    /// Fades the off-hand limb's position and rotation weights (nothing without a driver) toward its target
    /// (<see cref="ArmIKTarget"/>); by the lean into a sneak when the weapon asks; and 0 during a pending weapon
    /// change, while jumping, for a melee weapon, while crafting, burning, in a special ability, with the weapon
    /// hidden or using something other than food. Returns the smoothing time used.
    /// </summary>
    public float ArmIKSolverUpdate(float smoothIK, float timeDelta)
    {
        var ik = characterIK;
        if (ik == null) return smoothIK;
        var w = Weapon;
        float target = ArmIKTarget(ik);
        if (w != null && w.Config.UtilityConfig.ArmAffectedBySneak)
        {
            target = w.Config.UtilityConfig.StaticArmValue * Maths.Clamp01(Fields.LeanSneak);
            smoothIK = w.Config.UtilityConfig.AimAffectedBySneakSmooth;
        }
        if (Flags.PendingWeaponChange || IsJumping || w == null || w.WeaponType == WeaponType.Melee || IsCrafting || IsOnFire || IsUsingSpecialAbility
            || !Fields.IsWeaponShown || (IsUsing && !IsEatingOrDrinking))
            target = 0f;
        var limb = ik.leftHandIK;
        float v = SmoothWeight(limb.IKPositionWeight, target, ref Fields.ArmIKSmoothDumping, smoothIK, timeDelta);
        limb.IKPositionWeight = v;
        limb.IKRotationWeight = v;
        return smoothIK;
    }

    /// <summary>The off-hand limb's own target weight: 0 while the limb is off, the aim weight when it follows the aim, else the reload goal weight (1 when that is not above 0).</summary>
    public static float ArmIKTarget(CharacterIK ik)
        => !ik.leftIkActive ? 0f : ik.ikSync ? ik.aimIK.IKPositionWeight : ik.ikGoalAmmount > 0f ? ik.ikGoalAmmount : 1f;

    // A solver weight smooth-damped without a speed limit; a bad weight or velocity restarts at 0 and a smoothing
    // time of 0 or less (or not finite) snaps.
    private static float SmoothWeight(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        if (!float.IsFinite(current)) current = 0f;
        if (!float.IsFinite(velocity)) velocity = 0f;
        if (!(smoothTime > 0f) || !float.IsFinite(smoothTime))
        {
            velocity = 0f;
            return target;
        }
        return Maths.SmoothDamp(current, target, ref velocity, smoothTime, dt);
    }

    /// <summary>
    /// The reload step, each frame while the weapon reloads. A one-round reload with shots queued and rounds still
    /// loaded stops at once and the weapon waits its reload fire time (1.5 s more right after a use) before firing.
    /// Otherwise the queued shots are dropped, a weapon that changes hands for the reload goes to the left holder,
    /// the weapon is raised, the switches follow the reload config, the off hand follows the reload path when the
    /// reload is driven by hand, its limb fades to its own target over its own arm smoothing, the holder may look at
    /// the aim; then the reload runs (<see cref="Reload"/>).
    /// </summary>
    public void UpdateWeaponIKReload()
    {
        var w = Weapon;
        if (w == null)
        {
            Reload();
            return;
        }
        var c = w.Config;
        var rc = c.ReloadConfig;
        float now = Now;
        var ik = characterIK;

        // 1
        if (rc.ReloadByOne && Fields.ManualFireShots > 0 && w.IsReloading)
        {
            var item = w.GetEquipedItemSlotItem();
            if (item != null && item.Charges > 0)
            {
                StopReload(false);
                ref var t = ref Timings;
                float lastUse = MathF.Max(t.useStartTime, MathF.Max(t.useEndTime, t.useEventTime));
                t.reloadFireTime = now + rc.ReloadFireTime + (IsUsing || now - lastUse < 1.5f ? 1.5f : 0f);
                t.lastTargetTime = now + rc.ReloadFireTime;
                UpdateWeaponIK();
                return;
            }
        }

        // 2
        if (ik == null || !StaticFlags.HasCharacteIK)
        {
            Fields.ManualFireShots = 0;
            Reload();
            return;
        }

        // 3
        if (rc.ReloadSwapHand && (!w.IsSwapped || (level != null && level.IsPaused)) && WeaponL != null)
        {
            w.transform.SetParent(WeaponL, true);
            w.transform.localPosition = rc.ReloadRollPosition;
            w.transform.localRotation = rc.ReloadRollRotation;
            w.IsSwapped = true;
        }

        // 4
        bool weaponIK = w.HasWeaponIK;
        Fields.ManualFireShots = 0;
        w.Aiming = true;
        if (Animator != null) Animator.SetBool(AimingParameter, true);
        Timings.scopeMoveTime = now + 1f;
        ik.leftIkActive = weaponIK;
        ik.aimIKActive = rc.ReloadAimIK;
        if (!IsUsing) ik.lookIkActive = rc.ReloadLookIK;
        ik.ikSync = false;
        ik.leftHandTarget = w.ArmIK;
        if (!ik.aimIKActive) AimIKSolverUpdate(false, c.AimIKSmoothScale * 0.1f, WeaponIKDeltaTime);

        // 5: the off hand along the reload path
        if (!ik.leftIkActive) ik.ikGoalAmmount = 0f;
        if (rc.ReloadManualIK && w.ArmIK != null && w.GoalIK != null && w.HintIK != null)
        {
            float span = MathF.Abs(c.ReloadTime);
            float p = span > 0f ? Maths.Clamp01((now - Timings.reloadStart) / span) : 1f;
            float k = rc.ReloadIKGoalAmmount != null ? rc.ReloadIKGoalAmmount.Evaluate(p) : 0f;
            w.HintIK.position = Vector3.Lerp(w.ArmIK.position, w.GoalIK.position, Maths.Clamp01(k));
            w.HintIK.rotation = Quaternion.Lerp(w.ArmIK.rotation, w.GoalIK.rotation, Maths.Clamp01(k));
            ik.leftHandTarget = w.HintIK;
            ik.ikGoalAmmount = rc.ReloadIKGoalTotalAmmount != null ? rc.ReloadIKGoalTotalAmmount.Evaluate(p) : 1f;
        }

        // 6: the limb fades to its own target, over the arm smoothing of the holding step (not over its target weight)
        Fields.ArmIKSmoothDumping = 0f;
        ArmIKSolverUpdate(c.ArmIKSmoothScale * 0.1f, Time.deltaTime);

        // 7
        if (rc.ReloadIKLookAt && !rc.ReloadIKLookAtCurve)
        {
            var parent = w.IsSwapped ? WeaponLParent : WeaponRParent;
            if (parent != null)
            {
                var at = rc.ReloadIKLookAtForward ? transform.position + w.LookIKForward : AimTarget;
                var d = at - parent.position;
                if (d.sqrMagnitude > 1e-10f) parent.rotation = Quaternion.LookRotation(d, Vector3.up);
            }
        }

        // 8
        Reload();
    }
}
