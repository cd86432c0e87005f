using Engine;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Game.Characters;

// The look target: the point the head and chest turn to through the look-at solver, the hand point beside it, and
// the look reset.
public partial class CharacterControl
{
    /// <summary>Distance below which a candidate look target counts as within reach.</summary>
    public const float LookTargetReach = 1.5f;

    /// <summary>
    /// A candidate look target is valid: it exists, its object is active in the scene, its collider exists and is
    /// enabled, and it stands less than <see cref="LookTargetReach"/> from the character.
    /// </summary>
    public bool IsValidLookTarget(IGameObjectTransformWithCollder? gameObjectTransform)
    {
        if (!Obj.Alive(gameObjectTransform)) return false;
        var go = gameObjectTransform!.gameObject;
        if (go == null || !go.activeInHierarchy) return false;
        var collider = gameObjectTransform.Collider;
        if (collider == null || !collider.enabled) return false;
        return Vector3.Distance(gameObjectTransform.transformSnapshot.position, transform.position) < LookTargetReach;
    }

    /// <summary>Does nothing: look targets come from the pending look target and the point-of-interest aim.</summary>
    public void SetLookTarget(GameObject? target) { }

    /// <summary>Does nothing: look targets come from the pending look target and the point-of-interest aim.</summary>
    public void ClearLookTarget(GameObject? target) { }

    /// <summary>Always none.</summary>
    public IGameObjectTransform? GetLookTarget() => null;

    /// <summary>
    /// Forgets the look direction and aim: with an IK driver, IK on, the look point zero (it jumps to straight ahead on
    /// the next look step), the look-at weight 1 and the recorded head and spine the bones' current positions; then
    /// the look rotation and the aim point zero.
    /// </summary>
    public void ResetLook()
    {
        var ik = characterIK;
        if (ik != null)
        {
            ik.ikActive = true;
            ik.lookTarget = Vector3.zero;
            ik.lookAtIk.IKPositionWeight = 1f;
            ik.AfterIKPositions.Head = headTransform != null ? headTransform.position : Vector3.zero;
            ik.AfterIKPositions.Spine = spineTransform != null ? spineTransform.position : Vector3.zero;
        }
        Fields.lookRotation = Vector3.zero;
        AimTargetRelative = Vector3.zero;
    }

    /// <summary>
    /// The frame's look step (in the weapon step, after the aim target). At rest (knocked down, rolling, burning,
    /// unarmed, or using something the weapon does not look through) the look point eases to straight ahead and the
    /// look-at weight to 0. Otherwise, not sprinting and with something to aim at, the look point eases toward the
    /// aim, the target's spine, the held last target position or the look target, pulled back toward the planar
    /// forward beyond the angle limit and nearer than the minimum distance, and blended in for jumps past the jump
    /// limit; the weight rises with the weapon's look IK. Without an IK driver only the rest is checked.
    /// </summary>
    public void UpdateLookTarget()
    {
        var ik = characterIK;
        var w = Weapon;
        float now = Now, dt = Time.deltaTime;
        var forward = transform.forward.Planar();
        var head = HeadPosition;
        var p0 = head + forward;
        var l = EffectiveLookAtConfig;
        float ts = now - Timings.weaponSwitchTime < 0.3f ? 0.15f : 0.05f;
        if (ik != null && ik.lookTarget == Vector3.zero) ik.lookTarget = p0;

        if (IsKnockedDown || IsRolling || IsOnFire || w == null || (IsUsing && !w.Config.UtilityConfig.UpdateLookTargetWhenUsing))
        {
            if (ik == null) return;
            ik.lookTarget = Vector3.SmoothDamp(ik.lookTarget, p0, ref Fields.LookIKVelocity, 0.05f, dt);
            PlaceLookPoint(ik);
            ik.lookAtIk.IKPositionWeight = Maths.SmoothDamp(ik.lookAtIk.IKPositionWeight, 0f, ref Fields.LookIKWeightVelocity, ts, dt);
            ik.lookIkActive = ik.lookAtIk.IKPositionWeight > 0f;
            return;
        }
        if (ik == null) return;

        bool manual = ManualAim;
        bool hasLook = (!w.IsScopeActive || w.IsReloading) && !manual && Target == null && Fields.LookTarget.HasValue;
        var c = w.Config;
        if (!IsSprinting && (w.HasWeaponIK || w.HasLookIK || (c.ReloadConfig.ReloadLookIK && w.Aiming) || hasLook))
        {
            var over = c.LookAtConfigOverride;
            float dm = w.WeaponType != WeaponType.Melee && over.OverrideMinDistanceRanged ? over.MinDistanceRanged
                : w.WeaponType == WeaponType.Melee && over.OverrideMinDistanceMelee ? over.MinDistanceMelee
                : l.MinDistance;
            float mx = l.MaxDistance;

            Vector3 v;
            var target = Target;
            if (manual || (c.HasScope && w.IsScopeActive)) v = AimTarget - head;
            else if (target != null)
            {
                v = target.SpinePosition - head;
                var t = target.CharacterTemplate;
                if (t != null && t.OverrideMinAimDistance > 0f) dm = t.OverrideMinAimDistance;
                if (target.IsLayingDown) dm = l.MinDistanceKnocked;
            }
            else if (Timings.aimAtTargetTime > 0f && now < Timings.aimAtTargetTime) v = transform.position + Fields.LastAimTargetPosition - head;
            else if (hasLook)
            {
                v = AimTarget - head;
                dm = 0.5f;
            }
            else v = Vector3.zero;

            var point = LimitLookJump(ik.lookTarget, LookPoint(head, v, forward, dm, l), mx);
            ik.lookTarget = Vector3.SmoothDamp(ik.lookTarget, point, ref Fields.LookIKVelocity, 0.05f, dt);
            PlaceLookPoint(ik);
            UpdateLookHandPoint(ik, w);
            ik.lookAtIk.IKPositionWeight = Maths.SmoothDamp(ik.lookAtIk.IKPositionWeight, c.LookIK ? 1f : 0f, ref Fields.LookIKWeightVelocity, ts, dt);
        }
        else
        {
            ik.lookTarget = Vector3.SmoothDamp(ik.lookTarget, p0, ref Fields.LookIKVelocity, 0.1f, dt);
            ik.lookAtIk.IKPositionWeight = Maths.SmoothDamp(ik.lookAtIk.IKPositionWeight, 0f, ref Fields.LookIKWeightVelocity, 0.2f, dt);
            PlaceLookPoint(ik);
            UpdateLookHandPoint(ik, w);
        }
        ik.lookIkActive = ik.lookAtIk.IKPositionWeight > 0f;
    }

    /// <summary>
    /// Where the head looks along <paramref name="v"/> (from <paramref name="head"/>): one unit along it, turned toward
    /// the planar <paramref name="forward"/> by the angle fade beyond the limit plus the share by which |v| falls short
    /// of <paramref name="minDistance"/>; straight ahead when v is zero.
    /// </summary>
    public static Vector3 LookPoint(Vector3 head, Vector3 v, Vector3 forward, float minDistance, LookAtConfig l)
    {
        if (v.sqrMagnitude < 1e-10f) return head + forward;
        float f = AngleFade(PlanarAngle(v, forward), l.AngleLimit, l.GlobalAngleLimitSmoothing);
        float m = v.magnitude;
        if (m < minDistance) f += (minDistance - m) / minDistance;
        return head + Vector3.Slerp(v.normalized, forward, Maths.Clamp01(f));
    }

    /// <summary>
    /// A new look point within <paramref name="maxDistance"/> of <paramref name="current"/> stands; beyond it, it is
    /// blended from the current one (as vectors, spherically), taken whole from 1.1 × the limit on.
    /// </summary>
    public static Vector3 LimitLookJump(Vector3 current, Vector3 point, float maxDistance)
    {
        float d = Vector3.Distance(current, point);
        if (!(d > maxDistance)) return point;
        float t = (d - maxDistance) / (0.1f * maxDistance);
        return t > 0f ? Vector3.Slerp(current, point, t) : point;
    }

    // The look-point object takes the driver's look point and becomes the look-at solver's target.
    private void PlaceLookPoint(CharacterIK ik)
    {
        var t = LookAtTargetTransform;
        if (t != null) t.position = ik.lookTarget;
        ik.lookAtIk.target = t;
    }

    // The hand point: the look point plus the weapon's smoothed affector offset, turned by the weapon's affector rotation.
    private void UpdateLookHandPoint(CharacterIK ik, WeaponControl? w)
    {
        var aff = w != null ? w.Config.AimAffectors : null;
        var r = transform.rotation;
        bool turn = aff != null && aff.AimingLookHandAffectorsRotation;
        var goal = aff != null ? r * aff.AimingAffectorOffset : Vector3.zero;
        Fields.AimingAffectorOffset = Vector3.SmoothDamp(Fields.AimingAffectorOffset, goal, ref Fields.AimingAffectorOffsetDump, 0.1f, Time.deltaTime);
        var hand = LookAtTargetHandTransform;
        if (hand == null) return;
        var rotation = turn ? r * Quaternion.Euler(aff!.AimingAffectorRotation) : r;
        if (turn && aff!.GlobalWeights.TryGetValue(StaticFields.Gender, out var g)) rotation *= g.AimingAffectorRotation;
        hand.rotation = rotation;
        var look = LookAtTargetTransform;
        hand.position = (look != null ? look.position : ik.lookTarget) + Fields.AimingAffectorOffset;
    }
}
