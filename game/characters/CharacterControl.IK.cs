using Engine;
using Engine.Animation.IK;
using Engine.Physics;
using Game.Data;
using Game.World;

namespace Game.Characters;

// The IK switches and hand effectors of the frame (the solvers step late in the frame, in CharacterIK).
public partial class CharacterControl
{
    /// <summary>The IK driver on the character's object, when it has one.</summary>
    public CharacterIK? CharacterIK => characterIK;

    /// <summary>The character bends spine, head and arms with IK.</summary>
    public bool HasCharacteIK => StaticFlags.HasCharacteIK;

    /// <summary>An animation event has switched the aim off until <c>Timings.AimOffTime</c>, and that time is still ahead.</summary>
    public bool IsAimIKOffCooldown => Now < Timings.AimOffTime;

    /// <summary>
    /// Decides which solvers run this frame. Without IK only the barrel's pose is kept. With IK the driver is on;
    /// look, aim and off-hand limb follow a weapon with weapon IK or an empty stock while the character is ready
    /// (no special ability, sprint or roll); the aim's clamp weight is the weapon's manual or normal one; the
    /// full-body solver runs for the player always, for others while a hand or shoulder effector has weight or for
    /// 3 s after a use, hit, shot, recoil or aim at a victim; the weapon's hand-rotation bone follows it while
    /// the character is able; then the hand effectors.
    /// </summary>
    public void UpdateCharacterIK()
    {
        var w = Weapon;
        var ik = characterIK;
        if (!StaticFlags.HasCharacteIK || ik == null)
        {
            if (w != null && w.Barrel != null)
            {
                var t = w.Barrel.transform;
                Fields.BarrelForward = t.forward;
                Fields.BarrelPosition = t.position;
                Fields.BarrelRotation = t.rotation;
            }
            return;
        }

        ik.ikActive = true;
        if (w == null)
        {
            ik.lookIkActive = false;
            ik.aimIKActive = false;
            ik.leftIkActive = false;
        }
        else
        {
            bool g = w.HasWeaponIK || !w.HasAnyAmmo;
            bool special = IsUsingSpecialAbility, rolling = IsRolling;
            bool ready = !special && !Flags.IsSprinting && !rolling;
            ik.lookIkActive = (g || w.HasLookIK) && ready;
            ik.aimIKActive = g && ready;
            ik.leftIkActive = w.AimLimbIK && g && (!IsSprinting || w.Config.ArmIKAtSprint) && !special && !IsLayingDown && !rolling;
        }
        ik.aimIK.clampWeight = w == null ? 0f : Flags.ManualAim && !IsSprinting ? w.Config.AimIKWeightManual : w.Config.AimIKWeightNormal;
        ik.groundIkActive = false;
        ik.bipedIKActive = IsPlayer || BipedNeeded(ik.bipedIK);
        ik.bipedIK.IKPositionWeight = 1f;

        ik.HandRotationActive = w != null && w.HandRotation && !IsDead && !IsLayingDown && !IsOnFire && !IsUsingSpecialAbility;
        if (w != null)
        {
            ik.HandRotationBone = w.HandRotationBone;
            ik.HandRotationTransform = w.HandRotationTransform;
        }
        UpdateHandsAffectors();
    }

    // An NPC's full-body solver runs while a hand or the right shoulder has weight, or for 3 s after it last used,
    // was hit, fired, recoiled or aimed at a victim.
    private bool BipedNeeded(BipedIK biped)
    {
        if (biped.rightShoulderEffector.positionWeight > 0f || biped.rightHandEffector.positionWeight > 0f || biped.leftHandEffector.positionWeight > 0f)
            return true;
        ref var t = ref Timings;
        float latest = MathF.Max(MathF.Max(MathF.Max(t.useStartTime, t.hitReactionTime), MathF.Max(t.lastFire, t.lastRecoil)), MathF.Max(t.lastAimVictim, t.lastHit));
        return Now - latest < 3f;
    }

    /// <summary>
    /// Where the hands go this frame (characters that can use things): both onto a liftable's hand points while
    /// lifting; the off hand onto a lootable along the use curve while looting; else, with a weapon whose config
    /// lets the look pull the hands, the weapon hand toward the look hand point with the aiming affector weight,
    /// inside a cone that narrows from 90 degrees upright to 10 fully leaning; else both hands off (at once right
    /// after a weapon switch, over 0.25 s otherwise).
    /// </summary>
    public void UpdateHandsAffectors()
    {
        var ik = characterIK;
        if (!StaticFlags.CanUse || ik == null) return;
        var biped = ik.bipedIK;
        var w = Weapon;
        bool leftHanded = w != null && w.Config.IsLeftHanded;
        var weaponHand = leftHanded ? biped.leftHandEffector : biped.rightHandEffector;
        var offHand = leftHanded ? biped.rightHandEffector : biped.leftHandEffector;
        ref float weaponVelocity = ref leftHanded ? ref Fields.HandEffectorIKPositionDumpLeft : ref Fields.HandEffectorIKPositionDumpRight;
        ref float offVelocity = ref leftHanded ? ref Fields.HandEffectorIKPositionDumpRight : ref Fields.HandEffectorIKPositionDumpLeft;
        float now = Now;
        var used = Fields.UsableObject;

        if (IsUsing && Obj.Alive(used) && used is LiftableTrigger lift)
        {
            float u = Maths.Clamp01((now - Timings.useStartTime) / 0.25f) * 0.5f;
            Characters.CharacterIK.HandEffectorTransition(biped.leftHandEffector, u, ref Fields.HandEffectorIKPositionDumpLeft, 0.05f, true, false);
            Characters.CharacterIK.HandEffectorTransition(biped.rightHandEffector, u, ref Fields.HandEffectorIKPositionDumpRight, 0.05f, true, false);
            biped.leftHandEffector.target = lift.LeftHand;
            biped.rightHandEffector.target = lift.RightHand;
            return;
        }
        if (IsUsing && Obj.Alive(used) && used is Lootable loot)
        {
            var curve = Config.AgentConfig.UseCurve;
            float span = Timings.useEndTime - Timings.useStartTime;
            float p = span > 0f ? Maths.Clamp01((now - Timings.useStartTime) / span) : 1f;
            float v = curve != null ? Maths.Clamp01(curve.Evaluate(p)) * 0.5f : 0f;
            Characters.CharacterIK.HandEffectorTransition(offHand, v, ref offVelocity, 0.1f, false, false);
            Characters.CharacterIK.HandEffectorTransition(weaponHand, 0f, ref weaponVelocity, 0.1f, false, false);
            var collider = loot.GetComponent<Collider>();
            offHand.target = collider != null ? collider.transform : loot.transform;
            return;
        }
        var a = w != null ? w.Config.AimAffectors : null;
        if (w == null || a == null || !a.AimingLookHandAffectors)
        {
            float time = now - Timings.weaponSwitchTime < 0.1f ? 0.01f : 0.25f;
            Characters.CharacterIK.HandEffectorTransition(biped.leftHandEffector, 0f, ref Fields.HandEffectorIKPositionDumpLeft, time, false, false);
            Characters.CharacterIK.HandEffectorTransition(biped.rightHandEffector, 0f, ref Fields.HandEffectorIKPositionDumpRight, time, false, false);
            return;
        }

        float weight = GetAimingAffectorWeight();
        if (a.GlobalWeights.TryGetValue(StaticFields.Gender, out var perGender)) weight *= perGender.Weight;
        if (IsAttacking) weight *= a.AimingAffectorAttackWeightScale;
        weight *= AimConeFactor(transform.forward, AimTarget - transform.position, Fields.LeanSneak);
        Characters.CharacterIK.HandEffectorTransition(weaponHand, weight, ref weaponVelocity, a.AimingAffectorSmoothTime, a.AimingLookHandAffectorsRotation, a.AimingLookHandAffectorsRelative);
        Characters.CharacterIK.HandEffectorTransition(offHand, 0f, ref offVelocity, a.AimingAffectorSmoothTime, a.AimingLookHandAffectorsRotation, a.AimingLookHandAffectorsRelative);
        weaponHand.target = LookAtTargetHandTransform;
    }

    /// <summary>
    /// How much of the hand affector weight holds for an aim along <paramref name="aim"/>: 1 within
    /// θ = 90 − 80 × clamp01(<paramref name="leanSneak"/>) degrees of <paramref name="forward"/>, falling to 0 over
    /// one more degree.
    /// </summary>
    public static float AimConeFactor(Vector3 forward, Vector3 aim, float leanSneak)
    {
        float theta = 90f - 80f * Maths.Clamp01(leanSneak);
        float angle = aim.sqrMagnitude > 1e-10f ? Vector3.Angle(aim.normalized, forward) : 0f;
        return angle <= theta ? 1f : 1f - Maths.Clamp01(angle - theta);
    }

    /// <summary>
    /// The weapon hand's affector weight from the weapon's aim affectors: 0 when sprinting or at rest is not
    /// allowed, and while using, hit, bashing, rolling, lying, throwing, burning, dead or reloading; else the walk
    /// weight outside frenzy, in frenzy the sprint weight or the stationary weight moved toward the moving one by the
    /// speed; finally moved toward the sneak weight by how far the character leans into a sneak.
    /// </summary>
    public float GetAimingAffectorWeight()
    {
        var w = Weapon;
        var a = w != null ? w.Config.AimAffectors : null;
        if (w == null || a == null) return 0f;
        bool sprinting = IsSprinting;
        if (sprinting ? !a.AffectWhenSprint : !a.AffectWhenRest) return 0f;
        if (IsUsing || IsHit || w.IsWeaponBash || IsRolling || IsLayingDown || IsThrowing || IsOnFire || IsDead || IsReloading) return 0f;
        float b = !Flags.Frenzy ? a.AimingAffectorWalkWeight
            : sprinting ? a.AimingAffectorSprintWeight
            : Maths.Lerp(a.AimingAffectorStationaryWeight, a.AimingAffectorWeight, Maths.Clamp01(Fields.velocity));
        return Maths.Lerp(b, a.AimingAffectorSneakWeight, Maths.Clamp01(Fields.LeanSneak));
    }
}
