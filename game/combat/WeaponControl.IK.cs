using Engine;
using Game.Characters;

namespace Game.Combat;

// What the owner's IK asks the weapon: whether the off-hand limb, the aim chain and the head look follow it, and
// where the head looks up and down with it.
public partial class WeaponControl
{
    /// <summary>The off-hand limb IK is on: forced by a utility, off by the tuning, only in frenzy or sneaking for a one-hand-outside-frenzy weapon, else on.</summary>
    public bool AimLimbIK
    {
        get
        {
            var c = Config;
            if (c.UtilityConfig.ForceLimbIK) return true;
            if (c.AimIKLimbIKOff) return false;
            if (c.OnehandWhenNotFrenzy) return Owner != null && (Owner.IsFrenzy || Owner.IsSneaking);
            return true;
        }
    }

    /// <summary>
    /// The aim IK drives the arms: forced by a utility; otherwise off during the aim-IK cooldown, without aim IK (or
    /// attack aim IK while shooting), at rest unless the tuning keeps the arms up, while the owner lies, burns, uses a
    /// special ability, rests its aim, is hit, rolls, throws or reloads by hand, and during a bash; while reloading only
    /// with the reload's IK.
    /// </summary>
    public bool HasWeaponIK
    {
        get
        {
            var c = Config;
            if (c.UtilityConfig.ForceAimIK) return true;
            if (IsAimIKCooldown) return false;
            var o = Owner;
            if (!(c.AimIK || (c.AttackAimIK && o != null && o.IsShooting))) return false;
            if (!Aiming && (!c.ArmIKAtRest || (c.ArmIKAtRestOnlyFrenzy && (o == null || !o.IsFrenzy)))) return false;
            if (o != null && (o.IsLayingDown || o.IsOnFire || o.IsUsingSpecialAbility || Now < o.Timings.AimOffTime || o.IsHit || o.IsRolling
                || o.IsThrowing || o.IsManualReload)) return false;
            if (IsWeaponBash) return false;
            return !IsReloading || c.ReloadConfig.ReloadIKActive;
        }
    }

    /// <summary>
    /// The head look IK follows the weapon: with the tuning's look IK and either no-aim look or aiming at a target or
    /// a look target; off while the owner lies, burns, throws or reloads by hand and during a bash; while reloading only
    /// with the reload's IK.
    /// </summary>
    public bool HasLookIK
    {
        get
        {
            var c = Config;
            var o = Owner;
            if (!c.LookIK) return false;
            if (!c.NoAimLookIK && !(Aiming && o != null && (o.Target != null || o.HasLookTarget))) return false;
            if (o != null && (o.IsLayingDown || o.IsOnFire || o.IsThrowing || o.IsManualReload)) return false;
            if (IsWeaponBash) return false;
            return !IsReloading || c.ReloadConfig.ReloadIKActive;
        }
    }

    /// <summary>The owner's flat heading × the far end of the range, one unit up.</summary>
    public Vector3 LookIKForward => FlatHeading() * Config.Range.Max + Vector3.up;

    /// <summary>The owner's flat heading × the near end of the range, one unit down.</summary>
    public Vector3 LookIKDown => FlatHeading() * Config.Range.Min - Vector3.up;

    private Vector3 FlatHeading()
    {
        var f = Owner != null ? Owner.transform.forward : transform.forward;
        var flat = new Vector3(f.x, 0f, f.z);
        float m = flat.magnitude;
        return m < 1e-5f ? Vector3.forward : flat / m;
    }
}
