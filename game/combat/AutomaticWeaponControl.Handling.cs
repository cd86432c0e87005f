/*
 * Runs the gun's frame step and its reload events. After the base update, a gun without an owner
 * does nothing more, and one that loads round by round may start a reload or end the step early.
 * Otherwise the gun moves toward its reload grip or the hand bone, and then the aim flag and
 * barrel are updated. Position velocities live in fields between frames, one for each destination,
 * and moving toward one clears the other's so that a switch starts from rest.
 */
using Engine;
using Engine.Animation;
using Game.Characters;
using Game.Data;

namespace Game.Combat;

// The gun in the hands between shots: round-by-round reloads, the bolt, easing into the hand or onto the reload grip,
// the aim flag and the spinning barrel.
public partial class AutomaticWeaponControl
{
    public override void OnReload()
    {
        base.OnReload();
        lastShot = 0f;
    }

    /// <summary>The reload's eject event: the base event, then the spent shells of a gun that ejects on reload.</summary>
    public override void OnEventEject()
    {
        base.OnEventEject();
        var fx = Config.FXConfig;
        if (fx.FXTypeEject == 0) return;
        // One shell for the whole reload, against one for each round the clip holds: with a Clip
        // of 6, the other type throws six.
        if (fx.EjectType == EjectBulletType.PerReload) Shell(transform.position);
        else if (fx.EjectType == EjectBulletType.PerReloadClip)
            for (int i = 0; i < Clip; i++) Shell(transform.position);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        var o = Owner;
        if (o == null) return;
        var c = Config;
        // The step changes state, so it runs only once the cheaper tests pass. OnActivate sets
        // reloadFireTime 1.5 s ahead, which holds back a gun just drawn. A true result skips the
        // easing, aim flag and barrel for this frame.
        if (c.ReloadConfig.ReloadByOne && Now > o.Timings.reloadFireTime && !o.IsSprinting && ReloadByOneStep(o)) return;

        float dt = Time.deltaTime;
        if (IsReloading)
        {
            // Counts the bolt as worked, so the branch below does not play its animation and sound
            // once the reload ends.
            if (c.BoltAction) IsBoltUsed = true;
            if (ReloadGrip != null)
            {
                reloadTransformDump = Vector3.zero;
                float smooth = o.IsUsing || o.IsRolling ? 0.01f : 0.1f;
                var t = transform;
                var from = t.localEulerAngles;
                var to = ReloadGrip.localEulerAngles;
                t.localEulerAngles = new Vector3(
                    EaseAngle(from.x, to.x, ref reloadRotationDump.x, smooth, dt),
                    EaseAngle(from.y, to.y, ref reloadRotationDump.y, smooth, dt),
                    EaseAngle(from.z, to.z, ref reloadRotationDump.z, smooth, dt));
                t.localPosition = Vector3.SmoothDamp(t.localPosition, ReloadGrip.localPosition, ref reloadPositionDump, smooth, float.PositiveInfinity, dt);
            }
        }
        else
        {
            if (c.BoltAction && !IsBoltUsed && Now > BoltUseTime)
            {
                if (o.Animator != null) o.Animator.SetTrigger(BoltActionParameter);
                Play(c.FXConfig.AudioBolt);
                IsBoltUsed = true;
            }
            if (!o.IsRolling)
            {
                var t = transform;
                var bone = c.IsLeftHanded ? HumanBodyBones.LeftHand : HumanBodyBones.RightHand;
                var hand = o.GetHumanoidHandBoneCenter(bone, this);
                // The bone centre is a world point while the easing works on localPosition, so it
                // is converted to the parent's space; without a parent the two agree.
                var local = t.parent != null ? t.parent.InverseTransformPoint(hand) : hand;
                float smooth = o.IsUsing || o.IsRolling ? 0.01f : 0.1f;
                t.localPosition = Vector3.SmoothDamp(t.localPosition, local, ref reloadTransformDump, smooth, float.PositiveInfinity, dt);
            }
            reloadPositionDump = Vector3.zero;
        }

        // A scope counts only outside a reload; the other sources keep the aim up through one.
        Aiming = o.HasPOIAim || o.Flags.AlwaysAim || o.Flags.ManualAim || IsManualAim || (IsScopeActive && !IsReloading)
            || AimingTriggerTime <= 1.5f || (IsReloading && c.ReloadConfig.AimDuringReload);
        UpdateBarrelRoll(o, dt);
    }

    // Round by round: a gun short of its clip reloads once the owner has not shot or used anything for a moment.
    // True when the manual chambering starts, which ends the frame's step.
    private bool ReloadByOneStep(CharacterControl o)
    {
        var c = Config;
        var item = GetEquipedItemSlotItem();
        // Both waits must pass: with a ShotDelay of 0.2 and a ReloadByOneDelay of 0.5, loading
        // starts more than 0.7 s after the last shot and 0.5 s after the last use.
        if (item != null && item.Charges < Clip && Now - o.Timings.lastFire > c.ShotDelay + c.ReloadConfig.ReloadByOneDelay
            && Now - o.Timings.useEndTime > c.ReloadConfig.ReloadByOneDelay)
        {
            o.Timings.lastTargetTime = Now + 1.5f;
            // Also ends a reload when no ammunition is left.
            IsReloading = HasAnyAmmo;
        }
        if (NoAmmoManualReload && item != null && item.Charges == Clip)
        {
            if (o.Animator != null) o.Animator.SetBool(CharacterControl.ReloadManualParameter, true);
            return true;
        }
        return false;
    }

    private static float EaseAngle(float from, float to, ref float velocity, float smooth, float dt)
    {
        // Aims at from plus the signed shortest turn, so 350 to 10 eases toward 370, 20 degrees
        // on, instead of 340 back.
        float delta = Maths.DeltaAngle(from, to);
        return Maths.SmoothDamp(from, from + delta, ref velocity, smooth, float.PositiveInfinity, dt);
    }

    private void UpdateBarrelRoll(CharacterControl o, float dt)
    {
        var bc = Config.BarrelConfig;
        if (!bc.BarrelRoll || BarrelRollGameObject == null) return;
        // Either mark, aiming fire or the start of an attack, keeps the barrel spinning for the
        // configured duration.
        bool spinning = Now - o.Timings.fireAiming < bc.BarrelRollDuration || Now - PreAttackStartTime < bc.BarrelRollDuration;
        var w = spinning
            ? Vector3.SmoothDamp(bc.BarrelRollSpeed, bc.BarrelRollDirection, ref BarrelRollVelocity, 0.05f, float.PositiveInfinity, dt)
            : Vector3.SmoothDamp(bc.BarrelRollSpeed, Vector3.zero, ref BarrelRollVelocity, 1f, float.PositiveInfinity, dt);
        BarrelRollGameObject.transform.Rotate(w * dt, Space.Self);
    }
}
