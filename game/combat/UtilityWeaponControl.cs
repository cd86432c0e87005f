using Engine;
using Engine.Animation;
using Game.Characters;
using Game.Data;

namespace Game.Combat;

/// <summary>
/// The held weapon through which a usable item (a first-aid kit, a flare, a tool) is handled with the weapon machinery:
/// while the item is in use it is the owner's current weapon with its own animator type and grip, and the weapon
/// held before is stashed and given back afterwards (the bare hands when the stashed one's item has left its slot).
/// A second press while the item is in use aborts it.
/// </summary>
public class UtilityWeaponControl : WeaponControl
{
    /// <summary>Fastest the object follows the hand, metres per second.</summary>
    public const float FollowSpeed = 500f;

    /// <summary>The fire trigger of the current use was sent.</summary>
    [NotAuthored] public bool IsFired;

    /// <summary>A use is under way.</summary>
    [NotAuthored] public bool IsFiring;

    public override bool IsUsing => base.IsUsing || IsFiring;

    /// <summary>
    /// Drawn (only when the object is not yet active): the weapon in hand is stashed with its animator type (the
    /// melee weapon when the hands are empty), this weapon becomes the current one and the animator takes its type.
    /// </summary>
    public override void OnActivate()
    {
        if (gameObject.activeInHierarchy) return;
        IsFiring = false;
        var o = Owner;
        if (o == null) return;
        var held = o.Weapon;
        if (held != null && !Config.UtilityConfig.KeepScopeOnActivate) held.ClearScope();
        ref var f = ref o.Fields;
        if (held == null)
        {
            var melee = o.MeleeWeapon;
            f.StashWeapon = melee.Index;
            if (melee.Weapon != null)
            {
                f.StashWeaponType = melee.Weapon.WeaponType;
                f.StashWeaponSubtype = melee.Weapon.WeaponSubType;
            }
        }
        else
        {
            f.ManualFireShots = 0;
            f.StashWeapon = f.Weapon;
            f.StashWeaponType = held.WeaponType;
            f.StashWeaponSubtype = held.WeaponSubType;
        }
        var own = o.GetWeaponByTemplate(weaponTemplate);
        if (own.Weapon == this) f.Weapon = own.Index;
        o.Weapon = this;
        if (o.Animator != null)
        {
            o.Animator.SetInteger(CharacterControl.WeaponParameter, (int)WeaponType);
            o.Animator.SetInteger(CharacterControl.WeaponSubTypeParameter, (int)WeaponSubType);
        }
        base.OnActivate();
    }

    /// <summary>
    /// A use request: another running use is cleared and one shot queued instead; a second press during this use
    /// aborts it; otherwise the use starts with the animator's "Fire".
    /// </summary>
    public override void Fire(bool targetOnly)
    {
        var o = Owner;
        if (o == null) return;
        if (o.IsUsing && !(o.Weapon == this && IsUsing))
        {
            o.ClearUse(true);
            o.Fields.ManualFireShots = 1;
            return;
        }
        if (IsFiring)
        {
            OnAbort();
            return;
        }
        IsFiring = true;
        float now = Time.time;
        if (Config.UpdateLastFire) o.Timings.lastFire = now;
        o.Fields.ManualFireShots = 0;
        base.Fire(targetOnly);
        lastFireTrigger = now;
        if (o.Animator != null) o.Animator.SetTrigger(FireTriggerParameter);
        IsFired = true;
    }

    public override void OnUseEnd()
    {
        base.OnUseEnd();
        IsFiring = false;
    }

    /// <summary>The use is aborted: the animator back to the stashed type, "SwitchWeapon" during a use (else "UseAbort"), the stashed weapon back.</summary>
    public override void OnAbort()
    {
        base.OnAbort();
        var o = Owner;
        if (o != null && o.Animator != null)
        {
            var a = o.Animator;
            a.SetInteger(CharacterControl.WeaponParameter, (int)o.Fields.StashWeaponType);
            a.SetInteger(CharacterControl.WeaponSubTypeParameter, (int)o.Fields.StashWeaponSubtype);
            a.SetTrigger(IsFiring ? CharacterControl.SwitchWeaponParameter : UseAbortParameter);
        }
        OnDeactivate();
    }

    public override void OnFinish()
    {
        base.OnFinish();
        OnDeactivate();
    }

    /// <summary>Put away: the use flags cleared and, while the object is shown, the stashed weapon (or the bare hands) made current again.</summary>
    public override void OnDeactivate()
    {
        IsFired = false;
        IsFiring = false;
        var o = Owner;
        if (gameObject.activeInHierarchy && o != null)
        {
            if (o.Animator != null) o.Animator.ResetTrigger(FireTriggerParameter);
            var (weapon, index) = GetRestoredWeaponState();
            o.Fields.Weapon = index;
            o.Weapon = weapon;
            o.Fields.NextUseItem = null;
        }
        base.OnDeactivate();
    }

    /// <summary>
    /// The weapon to give back: the stashed one while its definition's item still sits in its equipment slot, else
    /// the bare hands; (none, -1) without an owner or with a dead one.
    /// </summary>
    public (WeaponControl? Weapon, int Index) GetRestoredWeaponState()
    {
        var o = Owner;
        if (o == null || o.IsDead) return (null, -1);
        int stash = o.Fields.StashWeapon;
        var list = o.Weapons;
        if (stash >= 0 && stash < list.Length)
        {
            var w = list[stash];
            var definition = w != null ? w.weaponTemplate : null;
            var equipment = o.Inventory != null ? o.Inventory.Equipment : null;
            if (definition != null && definition.EquipmentSlot != EquipmentSlot.None && equipment != null)
            {
                var item = equipment[definition.EquipmentSlot];
                var kind = item != null ? item.Item : null;
                if (kind != null && (ReferenceEquals(kind.Weapon, definition) || kind.id == definition.id)) return (w, stash);
            }
        }
        return o.UnarmedWeapon;
    }

    /// <summary>Each frame: the object follows the right hand's grip centre, takes the grip's rotation leaned by sneaking, and the static barrel and arm anchors of the tuning.</summary>
    public override void OnUpdate()
    {
        base.OnUpdate();
        var o = Owner;
        if (o == null) return;
        var t = transform;
        var centre = o.GetHumanoidHandBoneCenter(HumanBodyBones.RightHand, this);
        var local = t.parent != null ? t.parent.InverseTransformPoint(centre) : centre;
        t.localPosition = Vector3.MoveTowards(t.localPosition, local, FollowSpeed * Time.deltaTime);
        var grip = ActiveGrip;
        if (grip != null && grip.gameObject.activeInHierarchy) t.localRotation = SneakGripRotation(grip.localRotation, true);

        var u = Config.UtilityConfig;
        if (u.StaticBarrel && o.StaticAIMAnchor != null)
        {
            o.StaticAIMAnchor.SetLocalPositionAndRotation(u.StaticBarrelPosition, u.StaticBarrelRotation);
            Barrel = o.StaticAIMAnchor.gameObject;
        }
        else Barrel = null;
        if (u.StaticArm && o.StaticArmAnchor != null)
        {
            o.StaticArmAnchor.SetLocalPositionAndRotation(u.StaticArmPosition, u.StaticArmRotation);
            ArmIK = o.StaticArmAnchor;
        }
        else ArmIK = null;
    }
}
