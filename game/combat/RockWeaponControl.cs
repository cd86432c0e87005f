using Engine;
using Engine.Animation;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Combat;

/// <summary>
/// The held weapon for thrown objects: rocks, grenades, bottles. The weapon object itself is the missile; its blade
/// (<see cref="WeaponDamageComponent"/>) carries the damage and a charge also carries a detonation. The player aims
/// with two presses (the first starts aiming with the ground hint and the arc, the second throws at a reachable
/// point); others throw at their target. A throw leaves on a ballistic velocity solved for a fixed angle, or straight
/// toward a led aim point; once <see cref="WeaponConfig.ShotDelay"/> has passed the object is back in the hand, and a
/// <see cref="Hulk"/> throwable leaves a physical copy where it flew. Partial files: the firing here, the aim and the
/// throw maths in RockWeaponControl.Aim.cs.
/// </summary>
public partial class RockWeaponControl : WeaponControl
{
    /// <summary>Spin of a thrown object: a point in the unit sphere times this, radians per second.</summary>
    public const float ThrowSpin = 100f;

    /// <summary>Seconds a held object stays visible after a throw request.</summary>
    public const float HeldVisibleTime = 1f;

    /// <summary>Scatter factor of a throw at a lying target, and at anything else.</summary>
    public const float GroundTargetInaccuracy = 0.05f;

    public const float TargetInaccuracy = 0.25f;

    [NotAuthored] public Transform? StaticParent;
    [NotAuthored] public Transform? CurrentParent;
    [NotAuthored] public Vector3 StaticPosition;
    [NotAuthored] public Vector3 CurrentPosition;
    [NotAuthored] public Vector3 StaticScale = Vector3.one;
    [NotAuthored] public Vector3 CurrentScale = Vector3.one;
    [NotAuthored] public WeaponDamageComponent? DamageComponent;

    /// <summary>The straight throw scales its speed with the distance.</summary>
    public bool AutoVelocity;

    /// <summary>Speed limits of the straight throw, metres per second.</summary>
    public float MinVelocity = 1f;

    public float Velocity = 50f;

    /// <summary>Authored; not read.</summary>
    public float ForwardVelocityAmmount;

    /// <summary>Upward part added to the straight throw's direction.</summary>
    public float UpVelocityAmmount;

    [NotAuthored] public Quaternion StaticRotation = Quaternion.identity;

    /// <summary>A throw leaves a physical copy of the object in the world.</summary>
    public bool Hulk;

    [NotAuthored] public int UpdateCount;

    /// <summary>Game time of the last throw request.</summary>
    [NotAuthored] public float fireTime;

    /// <summary>The next throw uses the ballistic solution toward <see cref="ThrowTarget"/>.</summary>
    [NotAuthored] public bool useTrajectory;

    [NotAuthored] public Vector3 ThrowTarget;
    [NotAuthored] public bool IsValidThrowTarget;
    [NotAuthored] public Vector3 hintLastPosition;
    [NotAuthored] public Vector3 hintLastPositionVelocity;

    /// <summary>Authored; not read.</summary>
    public bool TrajectoryAimMode;

    [NotAuthored] public CharacterControl? ThrowAimTarget;
    [NotAuthored] public Layers AimRayCastLayer = Layers.Floor;

    /// <summary>Game time until which the weapon counts as reloading after a ballistic throw.</summary>
    [NotAuthored] public float aimTrajectionDelay;

    private static float Now => Time.time;

    /// <summary>Reloading while the throw delay runs since the last request, or the ballistic throw's reload delay; setting it does nothing.</summary>
    public override bool IsReloading
    {
        get => Now - fireTime < Config.ShotDelay || Now < aimTrajectionDelay;
        set { }
    }

    /// <summary>The rest pose from the object as created; the missile's carrier cached; the body kinematic.</summary>
    public override void OnCreated()
    {
        base.OnCreated();
        IsRangedWeapon = true;
        var t = transform;
        StaticRotation = t.localRotation;
        StaticParent = t.parent;
        StaticPosition = t.localPosition;
        StaticScale = t.localScale;
        CurrentParent = StaticParent;
        CurrentPosition = StaticPosition;
        CurrentScale = StaticScale;
        DamageComponent = GetComponent<WeaponDamageComponent>();
        if (Rigidbody != null) Rigidbody.isKinematic = true;
    }

    /// <summary>The base start; the missile's carrier bound to the weapon.</summary>
    public override void OnStarted()
    {
        base.OnStarted();
        BindBlade();
    }

    /// <summary>Back to the rest pose under the rest holder.</summary>
    public override void SetInitialPosition()
    {
        var t = transform;
        t.SetParent(StaticParent, false);
        t.localPosition = StaticPosition;
        t.localRotation = StaticRotation;
    }

    /// <summary>The throw slot: the player's or the NPCs' of the tuning (the right hand without a definition).</summary>
    public void SetDefaultSlot()
    {
        var o = Owner;
        if (weaponTemplate == null) SetSlot(MeleeSlot.RightHand);
        else SetSlot(o != null && o.IsPlayer ? Config.ThrowSlot : Config.ThrowSlotAI);
    }

    /// <summary>
    /// Moves the rest pose to the holder and grip centre of <paramref name="option"/> (a hand's weapon holder, a lower
    /// leg, the head; any other value keeps them) and puts the object there. Nothing without an owner.
    /// </summary>
    public void SetSlot(MeleeSlot option)
    {
        var o = Owner;
        if (o == null) return;
        (Transform? holder, HumanBodyBones bone) = option switch
        {
            MeleeSlot.RightHand => (o.WeaponR, HumanBodyBones.RightHand),
            MeleeSlot.LeftHand => (o.WeaponL, HumanBodyBones.LeftHand),
            MeleeSlot.RightFoot => (o.GetBoneTransform(HumanBodyBones.RightLowerLeg), HumanBodyBones.RightLowerLeg),
            MeleeSlot.LeftFoot => (o.GetBoneTransform(HumanBodyBones.LeftLowerLeg), HumanBodyBones.LeftLowerLeg),
            MeleeSlot.Head => (o.headTransform, HumanBodyBones.Head),
            _ => ((Transform?)null, HumanBodyBones.LastBone),
        };
        if (holder != null)
        {
            CurrentParent = holder;
            CurrentPosition = holder.InverseTransformPoint(o.GetHumanoidHandBoneCenter(bone, this));
        }
        CurrentScale = StaticScale;
        StaticPosition = CurrentPosition;
        StaticParent = CurrentParent;
        SetInitialPosition();
    }

    /// <summary>Drawn: the hint forgotten, the base step, the throw slot.</summary>
    public override void OnActivate()
    {
        hintLastPosition = Vector3.zero;
        hintLastPositionVelocity = Vector3.zero;
        base.OnActivate();
        SetDefaultSlot();
    }

    /// <summary>Put away: the base step only while the object is in the hand (a flying one keeps flying); the aim ends.</summary>
    public override void OnDeactivate()
    {
        if (transform.parent != null) base.OnDeactivate();
        Aiming = false;
    }

    public override void Death()
    {
        base.Death();
        OnDeactivate();
    }

    /// <summary>A hit on the owner knocks the object out of the hand; it comes back on a later frame.</summary>
    public override void OnTakeDamage(DamageInfo hit)
    {
        base.OnTakeDamage(hit);
        transform.SetParent(null, true);
    }

    /// <summary>
    /// A throw request. The player with an aimed throwable: the first press starts aiming; the second throws only at a
    /// reachable point. Nothing while the object is still flying, the owner is already throwing or its base layer is
    /// blending, when the item cannot pay, or without a target when one is required; else the animator's "FireUtil"
    /// (a throwable slot) or "Fire".
    /// </summary>
    public override void Fire(bool targetOnly)
    {
        var o = Owner;
        var c = Config;
        float now = Now;
        if (o != null && o.IsPlayer && c.TrajectoryConfig.Enable)
        {
            if (!Aiming)
            {
                SetInitialPosition();
                Aiming = true;
                o.Timings.throwRotationAimTrajectoryTime = now + 0.5f;
                return;
            }
            if (!IsValidThrowTarget) return;
            o.Timings.throwRotationTrajectoryTime = now + 1f;
        }
        Aiming = false;
        base.Fire(targetOnly);
        if (o == null) return;
        if (transform.parent == null || o.IsThrowing || (o.Animator != null && o.Animator.IsInTransition(0))) return;
        SetDefaultSlot();
        if (IsOutOfAmmoPerAttack || (targetOnly && o.Target == null)) return;
        if (c.UpdateLastFire) o.Timings.lastFire = now;
        fireTime = now;
        MarkBladeAttack();
        if (o.Target != null) o.Target.Timings.lastAimVictim = now;
        lastFireTrigger = now;
        if (o.Animator != null)
            o.Animator.SetTrigger(weaponTemplate != null && weaponTemplate.EquipmentSlot == EquipmentSlot.RangedThrowable ? FireUtilParameter : FireTriggerParameter);
    }

    /// <summary>
    /// The release: the object leaves into the world, dynamic, as a fresh missile; the target is chosen (for the player
    /// without one, the nearest visible hostile in reach, thrown at ballistically), the direction and the launch
    /// velocity with its scatter are set, and the object spins off colliding.
    /// </summary>
    public override void OnFireStart(int option)
    {
        base.OnFireStart(option);
        var o = Owner;
        var c = Config;
        var t = transform;
        SetInitialPosition();
        t.SetParent(null, true);
        var body = Rigidbody;
        if (body != null)
        {
            body.isKinematic = false;
            body.EnableCcd = true; // small and fast: it must not pass through a thin floor
        }
        var blade = DamageComponent;
        if (blade != null)
        {
            blade.FireFrame = Time.frameCount;
            blade.FireInstanceId = 1;
            blade.ResetState();
        }

        CharacterControl? target = o != null && o.IsPlayer && c.TrajectoryConfig.Enable ? ThrowAimTarget : o != null ? o.Target : null;
        if (o != null && o.IsPlayer && target == null && !useTrajectory && !o.Flags.ManualAim)
        {
            target = FindNearestHostileInThrowRange();
            if (target != null)
            {
                ThrowTarget = target.SpinePosition;
                useTrajectory = true;
            }
        }
        fireInaccuracy = target != null && target.IsLayingDown ? GroundTargetInaccuracy : TargetInaccuracy;
        if (o != null && o.Animator != null)
            o.Animator.ResetTrigger(weaponTemplate != null && weaponTemplate.EquipmentSlot == EquipmentSlot.RangedThrowable ? FireUtilParameter : FireTriggerParameter);

        var position = t.position;
        if (useTrajectory) targetDirection = ThrowTarget - position;
        else targetDirection = StraightDirection(o, target, position);
        if (targetDirection.sqrMagnitude > 1e-10f) t.rotation = Quaternion.LookRotation(targetDirection.normalized);
        ApplySwingCameraFeedback();

        var q = Rng.InsideUnitSphere;
        var scatter = Vector3.Scale(q, c.ScatterAmount) * (c.ScatterRadius * fireInaccuracy);
        Vector3 velocity;
        if (useTrajectory)
        {
            velocity = GetTrajectoryVelocity() + scatter;
            aimTrajectionDelay = Now + c.TrajectoryConfig.TrajectoryReloadDelay;
        }
        else
        {
            float speed = Velocity;
            if (AutoVelocity && target != null)
            {
                var lead = target.SpinePosition + target.Fields.smoothedVelocity.normalized - position;
                speed = Maths.Clamp(lead.magnitude * c.ExtraVelocityDistance, MinVelocity, Velocity);
            }
            velocity = targetDirection.normalized * speed + scatter;
        }
        if (blade != null) blade.Velocity = velocity;

        Aiming = false;
        useTrajectory = false;
        if (body != null)
        {
            body.velocity = velocity;
            body.angularVelocity = Rng.InsideUnitSphere * ThrowSpin;
            body.detectCollisions = true;
        }
        if (o != null && o.Fields.ManualFireShots > 0) o.Fields.ManualFireShots--;
    }

    // The straight throw's direction: toward the target's spine (led by its smoothed velocity with auto-correction),
    // blended from the owner's facing by how squarely it faces the target, plus the upward part.
    private Vector3 StraightDirection(CharacterControl? o, CharacterControl? target, Vector3 position)
    {
        var forward = o != null ? o.transform.forward : transform.forward;
        Vector3 direction;
        if (target != null)
        {
            var p = target.SpinePosition;
            if (Config.TrajectoryConfig.ThrowAutoCorrection)
            {
                float distance = Vector3.Distance(position, p);
                float s = AutoVelocity ? Maths.Clamp(distance * Config.ExtraVelocityDistance, MinVelocity, Velocity) : Velocity;
                p += target.Fields.smoothedVelocity * (distance / MathF.Max(s, 0.1f));
            }
            var d = (p - position).normalized;
            float k = o != null ? Maths.Clamp01(Vector3.Dot(o.transform.forward, (target.SpinePosition - o.transform.position).normalized)) : 1f;
            direction = Vector3.Lerp(forward, d, k);
        }
        else direction = forward;
        return direction + Vector3.up * UpVelocityAmmount;
    }

    /// <summary>
    /// Each frame (nothing for a copy on the hulk layer): the aim sound on the first aiming frame, the base step, the
    /// aim and visibility, the return to the hand once the throw delay is over, the rest pose.
    /// </summary>
    public override void OnUpdate()
    {
        if (gameObject.layer == (int)Layers.Hulk) return;
        var o = Owner;
        if (Aiming && !IsActivated)
        {
            bool quiet = o == null || o.IsDead || o.IsLayingDown || (level != null && level.IsLoading)
                || (o.CharacterProfile != null && o.CharacterProfile.IsPermanentDeath);
            if (!quiet) Play(Config.FXConfig.AudioActivateAim);
            IsActivated = true;
        }
        base.OnUpdate();

        var body = Rigidbody;
        bool held = body == null || body.isKinematic;
        bool visible;
        if (Aiming && o != null && o.IsPlayer)
        {
            UpdateTrajectory();
            DisableScreenRayCast = true;
            visible = false;
        }
        else
        {
            DisableScreenRayCast = false;
            HideTrajectoryLine();
            visible = !held || Now - fireTime <= HeldVisibleTime;
            if (held && IsOutOfAmmoPerAttack) visible = false;
        }
        foreach (var r in renderers)
            if (r != null) r.enabled = visible;

        var t = transform;
        if (t.parent == null && !IsReloading)
        {
            if (Hulk) LeaveHulkCopy();
            SetInitialPosition();
            if (body != null)
            {
                body.velocity = Vector3.zero;
                body.angularVelocity = Vector3.zero;
                body.isKinematic = true;
                body.detectCollisions = false;
            }
        }
        if (t.parent != null && !Config.IKUpdate) UpdatePositions();
    }

    public override void OnIK()
    {
        base.OnIK();
        if (Config.IKUpdate) UpdatePositions();
    }

    /// <summary>The rest pose as melee weapons keep it, with the throw slot as the default slot.</summary>
    public void UpdatePositions()
    {
        var t = transform;
        var c = Config;
        if (t.parent != StaticParent && CurrentParent != null) t.SetParent(CurrentParent, false);
        if (UpdateCount == 0)
        {
            UpdateCount = 1;
            SetDefaultSlot();
        }
        else if (c.AlwaysUpdateWeaponSlot) SetDefaultSlot();
        KeepHeldPose(CurrentPosition, StaticRotation, CurrentScale);
    }

    // A physical copy where the object flew: without its weapon, carrier and detonation, moving on as it moved, on
    // the hulk layer, handed to the level's loose objects.
    private void LeaveHulkCopy()
    {
        var copy = Instantiate(gameObject);
        foreach (var w in copy.GetComponents<WeaponControl>()) DestroyImmediate(w);
        foreach (var d in copy.GetComponents<WeaponDetonationComponent>()) DestroyImmediate(d);
        foreach (var d in copy.GetComponents<WeaponDamageComponent>()) DestroyImmediate(d);
        var ct = copy.transform;
        ct.SetParent(null);
        ct.SetPositionAndRotation(transform.position, transform.rotation);
        copy.layer = (int)Layers.Hulk;
        foreach (var r in copy.GetComponentsInChildren<Renderer>(true)) r.enabled = true;
        var body = copy.GetComponent<Rigidbody>();
        var own = Rigidbody;
        if (body != null)
        {
            body.isKinematic = false;
            body.detectCollisions = true;
            body.drag = 1f;
            if (own != null)
            {
                body.velocity = own.velocity;
                body.angularVelocity = own.angularVelocity;
            }
        }
        var lvl = level != null ? level : LevelController.Instance;
        if (lvl != null) lvl.UnparantedSceneGameObjects.Add(copy);
    }
}
