using Engine;
using Engine.Animation;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Presentation;

namespace Game.Combat;

/// <summary>
/// The held weapon for blades, clubs, fists, kicks and head strikes. Its hit collider is the weapon object's own
/// blade (<see cref="WeaponDamageComponent"/>). At rest the object sits kinematic and without collisions under its
/// rest holder; each attack's fire event moves it onto the striking limb (the event's option is a
/// <see cref="MeleeSlot"/>), makes its body dynamic and colliding for the blade's damage duration, then puts it back.
/// The blade's repeat filter and damage halving start afresh with every attack, so one swing damages a character once
/// and each further body half as much.
/// </summary>
public class MeleeWeaponControl : WeaponControl
{
    /// <summary>Mass of the body while an attack's window is open.</summary>
    public const float SwingMass = 2f;

    /// <summary>Two attack requests closer than this (seconds) count as one.</summary>
    public const float RepeatGuard = 0.1f;

    /// <summary>Collider scale of a kick and of a head strike.</summary>
    public const float FootScale = 2f;

    public const float HeadScale = 1.5f;

    [NotAuthored] public Transform? StaticParent;
    [NotAuthored] public Transform? CurrentParent;
    [NotAuthored] public Vector3 StaticPosition;
    [NotAuthored] public Vector3 CurrentPosition;
    [NotAuthored] public Quaternion StaticRotation = Quaternion.identity;
    [NotAuthored] public Vector3 StaticScale = Vector3.one;
    [NotAuthored] public Vector3 CurrentScale = Vector3.one;
    [NotAuthored] public WeaponDamageComponent? DamageComponent;

    /// <summary>Game time at which the current attack's collision window opened.</summary>
    [NotAuthored] public float ignitionTime;

    [NotAuthored] public bool DefaultAimIK;

    /// <summary>The sphere collider, or the capsule when there is no sphere.</summary>
    [NotAuthored] public Collider? shpereCollider;

    [NotAuthored] public float DefaultMass = 1f;
    [NotAuthored] public Vector3 reloadTransformDump;
    [NotAuthored] public Quaternion LooKAffectorRotation = Quaternion.identity;
    [NotAuthored] public Vector3 reloadPositionDump;
    [NotAuthored] public Vector3 reloadRotationDump;

    /// <summary>0 until the first position update.</summary>
    [NotAuthored] public int UpdateCount;

    private static float Now => Time.time;

    /// <summary>The rest pose taken from the object as created: scale, parent, local position and rotation; the blade, collider, aim flag and mass cached.</summary>
    public override void OnCreated()
    {
        base.OnCreated();
        IsMeleeWeapon = true;
        var t = transform;
        StaticScale = t.localScale;
        StaticParent = t.parent;
        StaticPosition = t.localPosition;
        StaticRotation = t.localRotation;
        CurrentParent = StaticParent;
        CurrentPosition = StaticPosition;
        CurrentScale = StaticScale;
        shpereCollider = GetComponent<SphereCollider>();
        if (shpereCollider == null) shpereCollider = GetComponent<CapsuleCollider>();
        DamageComponent = GetComponent<WeaponDamageComponent>();
        DefaultAimIK = Config.AimIK;
        if (Rigidbody == null) return;
        DefaultMass = Rigidbody.mass;
        // the limb carries the blade: it rests kinematic and never falls
        Rigidbody.isKinematic = true;
        Rigidbody.useGravity = false;
    }

    /// <summary>The body's axes frozen, then the position axes freed unless the pose keeps its position, the rotation axes unless it keeps its rotation.</summary>
    public override void OnStarted()
    {
        base.OnStarted();
        BindBlade();
        if (Rigidbody == null) return;
        var c = Config;
        var constraints = RigidbodyConstraints.FreezeAll;
        if (!c.MaintainStaticPosition) constraints &= ~RigidbodyConstraints.FreezePosition;
        if (!c.MaintainStaticRotation) constraints &= ~RigidbodyConstraints.FreezeRotation;
        Rigidbody.constraints = constraints;
    }

    /// <summary>Drawn: the melee radius of the tuning, the rest pose at the right-hand grip centre, the default slot.</summary>
    public override void OnActivate()
    {
        base.OnActivate();
        var c = Config;
        if (meleeCollider != null && c.MeleeRadiusScale > 0f) meleeCollider.radius = c.MeleeRadiusScale;
        if (meleeCollider != null && Weapon != null && Weapon.IgnoreGroundCollision)
        {
            // a blade that skims the floor must not catch on it
            var ground = GroundLayer.Instance;
            if (ground != null) ground.IgnoreCollider(meleeCollider);
            var outer = GroundOuterLayer.Instance;
            if (outer != null) outer.IgnoreCollider(meleeCollider);
        }
        var t = transform;
        if (StaticParent != null) t.SetParent(StaticParent, false);
        var o = Owner;
        if (o != null)
        {
            var centre = o.GetHumanoidHandBoneCenter(HumanBodyBones.RightHand, this);
            t.localPosition = t.parent != null ? t.parent.InverseTransformPoint(centre) : centre;
        }
        t.localRotation = StaticRotation;
        t.localScale = StaticScale;
        StaticRotation = t.localRotation;
        StaticPosition = t.localPosition;
        SetSlot(c.DefaultSlot);
    }

    /// <summary>
    /// Chooses where the collider sits for an attack: a hand under its weapon holder, a foot on the lower leg at twice
    /// the scale, the head at 1.5 times, or in place at rest; any other value changes nothing. A custom static position
    /// of the tuning then replaces the point.
    /// </summary>
    public void SetSlot(MeleeSlot option)
    {
        var o = Owner;
        switch (option)
        {
            case MeleeSlot.RightHand:
                Place(o != null ? o.WeaponR : null, HumanBodyBones.RightHand, StaticScale);
                break;
            case MeleeSlot.LeftHand:
                Place(o != null ? o.WeaponL : null, HumanBodyBones.LeftHand, StaticScale);
                break;
            case MeleeSlot.RightFoot:
                Place(o != null ? o.GetBoneTransform(HumanBodyBones.RightLowerLeg) : null, HumanBodyBones.RightLowerLeg, StaticScale * FootScale);
                break;
            case MeleeSlot.LeftFoot:
                Place(o != null ? o.GetBoneTransform(HumanBodyBones.LeftLowerLeg) : null, HumanBodyBones.LeftLowerLeg, StaticScale * FootScale);
                break;
            case MeleeSlot.Head:
                Place(o != null ? o.headTransform : null, HumanBodyBones.Head, StaticScale * HeadScale);
                break;
            case MeleeSlot.InPlace:
                CurrentParent = StaticParent;
                CurrentPosition = StaticPosition;
                CurrentScale = StaticScale;
                break;
        }
        var c = Config;
        if (c.CustomStaticPosition) CurrentPosition = c.StaticPosition;
    }

    // The holder and the bone's grip centre in the holder's space; a rig without the holder keeps the current one.
    private void Place(Transform? holder, HumanBodyBones bone, Vector3 scale)
    {
        var o = Owner;
        if (holder != null) CurrentParent = holder;
        if (o != null && CurrentParent != null) CurrentPosition = CurrentParent.InverseTransformPoint(o.GetHumanoidHandBoneCenter(bone, this));
        CurrentScale = scale;
    }

    /// <summary>
    /// An attack request: refused while reloading (the queued shots are dropped), without a target when one is
    /// required, within 0.1 s of the owner's last one, or when the pre-attack holds it; else the animator's "Fire".
    /// </summary>
    public override void Fire(bool targetOnly)
    {
        base.Fire(targetOnly);
        MarkBladeAttack();
        var o = Owner;
        if (o == null) return;
        if (IsReloading)
        {
            o.Fields.ManualFireShots = 0;
            return;
        }
        if (targetOnly && o.Target == null) return;
        float now = Now;
        if (now - o.Timings.lastFire < RepeatGuard) return;
        if (Config.UpdateLastFire) o.Timings.lastFire = now;
        if (o.Target != null) o.Target.Timings.lastAimVictim = now;
        if (!OnPreattack()) return;
        lastFireTrigger = now;
        if (o.Animator != null) o.Animator.SetTrigger(FireTriggerParameter);
        if (o.Fields.ManualFireShots > 0) o.Fields.ManualFireShots--;
    }

    /// <summary>
    /// The animation's strike (<paramref name="option"/> is the striking <see cref="MeleeSlot"/>): an empty charged
    /// weapon asks for a reload and opens no window; otherwise the charges are paid, the player's camera swings, the
    /// object moves onto the limb, the body turns dynamic (mass 2) and colliding, the blade starts a fresh attack, the
    /// weapon wears and, when the tuning says so, the owner's noise alarms those around.
    /// </summary>
    public override void OnFireStart(int option)
    {
        base.OnFireStart(option);
        var o = Owner;
        var c = Config;
        if (weaponTemplate != null && weaponTemplate.RequireAmmo)
        {
            var item = GetEquipedItemSlotItem();
            if (item == null || item.Charges <= 0)
            {
                IsReloading = true;
                return;
            }
            item.Charges = Math.Max(0, item.Charges - c.ConsumeChargesPerFire);
        }
        ApplySwingCameraFeedback();

        SetSlot((MeleeSlot)option);
        ignitionTime = Now;
        var t = transform;
        if (CurrentParent != null) t.SetParent(CurrentParent, false);
        t.localPosition = CurrentPosition;
        t.localScale = CurrentScale;

        var body = Rigidbody;
        if (body != null)
        {
            body.detectCollisions = true;
            body.isKinematic = false;
            body.velocity = Vector3.zero;
            body.angularVelocity = Vector3.zero;
            body.mass = SwingMass;
        }
        var blade = DamageComponent;
        if (blade != null)
        {
            blade.FireFrame = Time.frameCount;
            blade.FireInstanceId = 1;
            blade.ResetState();
        }
        ConsumeDurability();
        Aiming = true;
        if (c.AlarmOnFire && o != null)
        {
            float r = c.Range.Max * o.AggroDistanceModifier;
            o.AlarmCharacters(r, r);
        }
    }

    /// <summary>
    /// Each frame: the aim flag, the reload grip while reloading, the end of an open attack window (or the object kept
    /// on the limb while it is open), else the rest pose unless it follows the IK pass.
    /// </summary>
    public override void OnUpdate()
    {
        base.OnUpdate();
        var o = Owner;
        if (o == null) return;
        float now = Now;
        var c = Config;
        float window = DamageComponent != null ? DamageComponent.DamageDuration : 0f;
        var target = o.Target;
        if (target != null && o.AiControl != null && o.AiControl.CanEngageTarget()
            && (target.transform.position - o.transform.position).sqrMagnitude <= c.Range.Max * c.Range.Max)
            Aiming = true;
        else if (now - o.Timings.fireEventTime > window + (target != null ? 0.5f : 0f))
            Aiming = o.Flags.AlwaysAim || o.Flags.ManualAim;

        var t = transform;
        if (IsReloading)
        {
            if (ReloadGrip != null)
            {
                float smooth = o.IsUsing || o.IsRolling ? 0.01f : 0.1f;
                float dt = Time.deltaTime;
                t.localPosition = Vector3.SmoothDamp(t.localPosition, ReloadGrip.localPosition, ref reloadPositionDump, smooth, float.PositiveInfinity, dt);
                float k = dt <= 0f ? 0f : 1f - MathF.Exp(-dt / smooth);
                t.localRotation = Quaternion.Lerp(t.localRotation, ReloadGrip.localRotation, k);
            }
            return;
        }

        var body = Rigidbody;
        if (body != null && !body.isKinematic)
        {
            if (now - ignitionTime > window)
            {
                DisableCollision();
                return;
            }
            if (CurrentParent != null && t.parent != CurrentParent) t.SetParent(CurrentParent, false);
            if (c.MaintainStaticPosition) t.localPosition = CurrentPosition;
            if (c.MaintainStaticRotation) t.localRotation = SneakGripRotation(StaticRotation, true);
            t.localScale = CurrentScale;
            return;
        }
        if (!c.IKUpdate) UpdatePositions();
    }

    /// <summary>After the owner's IK: the rest pose when the tuning updates it there.</summary>
    public override void OnIK()
    {
        base.OnIK();
        if (Config.IKUpdate) UpdatePositions();
    }

    /// <summary>The rest pose: the default slot (once, or every time with the tuning's flag), position, rotation leaned by sneaking, scale.</summary>
    public void UpdatePositions()
    {
        var t = transform;
        var c = Config;
        if (t.parent != StaticParent && CurrentParent != null) t.SetParent(CurrentParent, false);
        if (UpdateCount == 0)
        {
            UpdateCount = 1;
            SetSlot(c.DefaultSlot);
        }
        else if (c.AlwaysUpdateWeaponSlot) SetSlot(c.DefaultSlot);
        KeepHeldPose(CurrentPosition, StaticRotation, CurrentScale);
    }

    /// <summary>The end of the attack window: back under the rest holder at rest scale and mass, still, kinematic and without collisions.</summary>
    public void DisableCollision()
    {
        var t = transform;
        var c = Config;
        if (StaticParent != null) t.SetParent(StaticParent, false);
        if (c.MaintainStaticPosition) t.localPosition = CurrentPosition;
        if (c.MaintainStaticRotation) t.localRotation = StaticRotation;
        t.localScale = StaticScale;
        var body = Rigidbody;
        if (body == null) return;
        body.mass = DefaultMass;
        body.velocity = Vector3.zero;
        body.angularVelocity = Vector3.zero;
        body.interpolation = RigidbodyInterpolation.None;
        body.isKinematic = true;
        body.detectCollisions = false;
    }
}
