using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Particles;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using Game.Shell;
using Game.World;

namespace Game.Combat;

// The weapon's life cycle: creation, start and the one-time preparation, activation and deactivation, the frame step,
// drop, death, revival, reset, visibility and uses through the weapon.
public partial class WeaponControl
{
    /// <summary>Mass of a dropped weapon's body.</summary>
    public const float DroppedMass = 10f;

    /// <summary>A dropped weapon leaves at this many times the velocity it is given (or a random one).</summary>
    public const float DropSpeedScale = 2.5f;

    protected override void Awake() => OnCreated();

    protected override void Start() => OnStarted();

    protected override void LateUpdate() => OnLateFrame();

    /// <summary>
    /// Creation set-up: the transform, the definition link, renderers and body; the owner (authored or the nearest
    /// character above); the rest pose, the blade, the melee volume, the audio source, the magazine's rest pose, the
    /// model's animator, and the sneak quaternions of the tuning made safe. A weapon built before its character gets
    /// its owner from the character's set-up; the parts are cached all the same.
    /// </summary>
    public virtual void OnCreated()
    {
        localTransform = transform;
        template = GetComponent<TemplateBehavior>();
        var linked = template != null ? template.Cast<Weapon>() : null;
        if (linked != null) weaponTemplate = linked;
        renderer = GetComponent<Renderer>();
        renderers = GetComponentsInChildren<Renderer>(true);
        Rigidbody = GetComponent<Rigidbody>();
        if (MainRenderer == null) MainRenderer = renderer;
        if (Owner == null) Owner = GetComponentInParent<CharacterControl>(true);

        ManualPositionLocal = transform.localPosition;
        WeaponDamageComponent = GetComponent<WeaponDamageComponent>();
        if (WeaponDamageComponent != null) WeaponDamageComponent.Weapon = this;
        meleeCollider = GetComponent<SphereCollider>();

        AudioSource = GetComponent<AudioSource>();
        if (AudioSource != null)
        {
            AudioSource.spatialBlend = 1f;
            if (Config.Range.Max > 1f) AudioSource.maxDistance = Config.Range.Max;
        }

        if (Mag != null)
        {
            MagPosition = Mag.transform.localPosition;
            MagRotation = Mag.transform.localRotation;
        }

        if (MainRenderer != null)
        {
            Animator = GetComponentInChildren<Animator>(true);
            HasAnimator = Animator != null;
        }

        var c = Config;
        c.GripRotationSneakFirstPerson = SafeRotation(c.GripRotationSneakFirstPerson);
        c.GripRotationSneak = SafeRotation(c.GripRotationSneak);
        c.ArmRotationSneak = SafeRotation(c.ArmRotationSneak);

        if (Animator != null)
        {
            animatorPosition = Animator.transform.localPosition;
            animatorRotation = Animator.transform.localRotation;
        }
    }

    // A quaternion shorter than the float epsilon becomes the identity; any other is normalised.
    private static Quaternion SafeRotation(Quaternion q)
    {
        float length = MathF.Sqrt(Quaternion.Dot(q, q));
        return length < float.Epsilon ? Quaternion.identity : Quaternion.Normalize(q);
    }

    /// <summary>Start set-up (nothing without an owner): the hubs, the audio output, the shuffle bag of attack variants, the body's constraints.</summary>
    public virtual void OnStarted()
    {
        if (Owner == null) return;
        particleFxSystem = ParticleFXSystem.Instance;
        level = LevelController.Instance;
        if (AudioSource != null && particleFxSystem != null) AudioSource.outputAudioMixerGroup = particleFxSystem.FXMixerGroup;
        ActivatedTime = Now;
        HasRenderer = renderer != null;
        RandomActions.Clear();
        RandomActionsStash.Clear();
        for (int i = 0; i < Config.ComboCount; i++) RandomActions.Add(i);
        if (Rigidbody != null) RigidbodyConstraints = Rigidbody.constraints;
        ReloadStart = false;
        nextShotTime = AudioSettings.dspTime;
    }

    /// <summary>
    /// The one-time preparation (the owner's start routine calls it for every weapon, and for an NPC's newly chosen
    /// weapon): the recoil collider, the muzzle-flash and exhaust copies, the projectile pool and the player's
    /// crosshair. Nothing without an owner, once prepared, or for an NPC whose inventory does not hold this weapon.
    /// </summary>
    public virtual void AfterStart()
    {
        AfterStartCount++;
        var owner = Owner;
        if (owner == null || IsInitialized) return;
        if (!owner.IsPlayer && (weaponTemplate == null || owner.Inventory == null || !owner.Inventory.Contains(weaponTemplate))) return;

        var c = Config;
        if (c.RecoilHitReaction || owner.IsPlayer) RecoilCollider = FindRecoilCollider(owner, c.RecoilHitBone);

        var parent = transform.parent;
        if (MuzzleFlashTemplate != null)
        {
            var flash = Instantiate(MuzzleFlashTemplate.gameObject, parent);
            flash.SetActive(false);
            MuzzleFlash = flash.GetComponent<ParticleSystem>();
            MuzzleFlashDefaultScale = flash.transform.localScale;
            LightFX = flash.GetComponentInChildren<LightFlash>(true);
        }
        if (ExhaustFXTemplate != null)
        {
            var exhaust = Instantiate(ExhaustFXTemplate.gameObject, parent);
            exhaust.SetActive(false);
            ExhaustFX = exhaust.GetComponent<ParticleSystem>();
        }
        if (Projectile != null)
        {
            for (int i = 0; i < c.ProjectilePoolCount; i++)
            {
                var copy = Instantiate(Projectile, parent);
                copy.gameObject.SetActive(false);
                copy.Bind(this);
                Projectiles.Add(copy);
            }
        }
        if (owner.IsPlayer && CrosshairTemplate != null)
        {
            Crosshair = Instantiate(CrosshairTemplate, transform.position, transform.rotation);
            Crosshair.SetActive(false);
            CrosshairRender = Crosshair.GetComponentInChildren<Renderer>(true);
            ColorPropId = StableHash.Of("_Color");
        }
        IsInitialized = true;
    }

    private static Collider? FindRecoilCollider(CharacterControl owner, string boneName)
    {
        var a = owner.Animator;
        if (a == null || string.IsNullOrEmpty(boneName) || !Enum.TryParse<HumanBodyBones>(boneName, out var bone)) return null;
        var t = a.GetBoneTransform(bone);
        return t != null ? t.GetComponentInChildren<Collider>(true) : null;
    }

    /// <summary>The owner selects the weapon: combo back to 0, the object shown, the arm IK weights lowered, the body quiet, the light and animator set.</summary>
    public virtual void OnActivate()
    {
        Combo = 0;
        IsIKDirty = true;
        gameObject.SetActive(true);
        var ik = Owner != null ? Owner.characterIK : null;
        if (ik != null && (weaponTemplate == null || weaponTemplate.EquipmentSlot != EquipmentSlot.RangedThrowable))
        {
            ik.aimIK.IKPositionWeight = 0f;
            ik.leftHandIK.IKPositionWeight = 0f;
        }
        if (Rigidbody != null)
        {
            Rigidbody.detectCollisions = false;
            Rigidbody.interpolation = RigidbodyInterpolation.None;
        }
        if (AttackDecayLoopFX != null)
        {
            AttackDecayLoopFX.MinDistance = 1f;
            AttackDecayLoopFX.MaxDistance = Config.Range.Max + Config.ExtraAudioDistance;
        }
        IsActivated = false;
        ActivatedTime = Now;
        if (IsLightEmmiter && SpotLight != null)
        {
            SpotLight.transform.localPosition = Vector3.zero;
            SpotLight.SetActive(true);
            var c = Config;
            SpotLightRotationConstraint = new FlashlightConstraint { Weight = c.FlashLightRotationConstraintWeight, Offset = c.FlashLightRotationConstraintOffset };
            SpotLightPositionConstraint = new FlashlightConstraint { Weight = c.FlashLightPositionConstraintWeight, Offset = c.FlashLightPositionConstraintOffset };
        }
        if (Animator != null)
        {
            ResetAnimator();
            Animator.enabled = true;
        }
    }

    /// <summary>Another weapon is selected (and inside <see cref="Drop"/>): the object hidden, reload and aim cleared, light and crosshair off.</summary>
    public virtual void OnDeactivate()
    {
        if (Owner != null && Owner.IsPlayer && Owner.trajectoryLine != null) Owner.trajectoryLine.SetActive(false);
        if (AttackDecayLoopFX != null) AttackDecayLoopFX.Stop();
        gameObject.SetActive(false);
        if (Mag != null && Mag.transform.parent != transform) Mag.SetActive(false);
        ReloadStart = false;
        IsReloading = false;
        Aiming = false;
        if (SpotLight != null) SpotLight.SetActive(false);
        if (Crosshair != null && Crosshair.activeSelf) Crosshair.SetActive(false);
        if (Animator != null)
        {
            Animator.enabled = false;
            ResetAnimator();
        }
    }

    /// <summary>Puts the model's animator object back at its rest pose.</summary>
    public void ResetAnimator()
    {
        if (Animator == null) return;
        var t = Animator.transform;
        t.localRotation = animatorRotation;
        t.localPosition = animatorPosition;
    }

    /// <summary>
    /// The frame step the owner calls: the activation sound the first time, the screen-ray results cleared, wear per
    /// frame, the magazine, the flashlight, the post-attack and the aim sway.
    /// </summary>
    public virtual void OnUpdate()
    {
        if (!IsActivated)
        {
            IsActivated = true;
            var o = Owner;
            bool quiet = o == null || o.IsDead || o.IsLayingDown || (level != null && level.IsLoading)
                || (o.CharacterProfile != null && o.CharacterProfile.IsPermanentDeath);
            if (!quiet) Play(Config.FXConfig.AudioActivate);
        }
        IsManualAimRayCastHit = false;
        ManualAimRayCastHitTarget = null;
        ManualAimRayCastHitBox = null;
        AimRayCastHit = Vector3.zero;
        if (Config.DurabilityLossPerFrameSpeed > 0f) ConsumeDurabilityPerFrame();
        UpdateMagazine();
        UpdateFlashlight();
        OnPostAttack();
        UpdateAimSwipe();
    }

    /// <summary>The late step of every active weapon: the player's crosshair.</summary>
    public virtual void OnLateFrame() => UpdateCrosshair();

    /// <summary>The IK step after the owner's IK solve. Does nothing in the base weapon.</summary>
    public virtual void OnIK() { }

    /// <summary>
    /// Drops a copy of the weapon into the level: a physical object (a box collider from the mesh bounds, a dynamic
    /// body of <see cref="DroppedMass"/> on the hulk layer, with continuous collision) flying off at <see cref="DropSpeedScale"/> × the velocity
    /// (a random one inside the unit sphere when it is near zero) and spinning at random. With
    /// <paramref name="dropInventory"/> the slot item leaves the inventory with the copy; otherwise the copy goes when
    /// the owner revives. The held weapon is deactivated. Nothing without a level; <paramref name="pickable"/> has no
    /// effect. Returns the copy.
    /// </summary>
    public virtual GameObject? Drop(Vector3 velocity, bool pickable, bool dropInventory)
    {
        var lvl = level != null ? level : LevelController.Instance;
        if (lvl == null) return null;
        lastParent = transform.parent;
        var copy = Instantiate(gameObject);

        var sphere = copy.GetComponent<SphereCollider>();
        if (sphere != null) sphere.enabled = false;
        var box = copy.GetComponent<BoxCollider>();
        if (box == null) box = copy.AddComponent<BoxCollider>();
        var bounds = LocalMeshBounds();
        box.center = bounds.center;
        box.size = bounds.size;
        box.enabled = true;

        var body = copy.GetComponent<Rigidbody>();
        if (body == null) body = copy.AddComponent<Rigidbody>();
        body.mass = DroppedMass;
        body.detectCollisions = true;
        body.constraints = RigidbodyConstraints.None;
        body.isKinematic = false;
        body.useGravity = true;
        // a thin blade falls far enough in one step to sink into a floor slab and be pushed out below it
        body.EnableCcd = true;
        foreach (var p in Projectiles)
        {
            var pc = p != null ? p.GetComponent<Collider>() : null;
            if (pc != null) Physics.IgnoreCollision(box, pc, true);
        }

        var copyWeapon = copy.GetComponent<WeaponControl>();
        if (copyWeapon != null)
        {
            copyWeapon.enabled = false;
            copyWeapon.template = template;
        }
        var copyBlade = copy.GetComponent<WeaponDamageComponent>();
        if (copyBlade != null) copyBlade.enabled = false;
        copy.layer = (int)Layers.Hulk;
        var ct = copy.transform;
        ct.SetParent(null);
        ct.position = transform.position;
        ct.rotation = transform.rotation;

        var v = velocity.sqrMagnitude < 1e-10f ? Rng.InsideUnitSphere : velocity;
        body.velocity = v * DropSpeedScale;
        body.angularVelocity = Rng.InsideUnitSphere * DropSpeedScale;

        var owner = Owner;
        if (dropInventory)
        {
            var item = GetEquipedItemSlotItem();
            if (item != null && owner != null && owner.Inventory != null)
            {
                owner.Inventory.Delete(item);
                // the dropped object carries the very stack its owner had equipped
                var pick = copy.GetComponent<Pickable>();
                if (pick != null)
                {
                    pick.InventoryItem = item;
                    if (item.Item != null) pick.Item = item.Item;
                }
            }
        }
        else if (owner != null) owner.StaticFields.DeleteUponRevive.Add(copy);

        OnDeactivate();
        lvl.UnparantedSceneGameObjects.Add(copy);
        return copy;
    }

    // The box a dropped copy collides with, in the weapon's own space: the main renderer's mesh bounds, else the
    // bounds of every mesh below the weapon; a small cube when there is no mesh.
    private Bounds LocalMeshBounds()
    {
        var main = MainRenderer != null ? MainRenderer.GetComponent<MeshFilter>() : null;
        if (main != null && main.sharedMesh != null) return main.sharedMesh.bounds;
        bool any = false;
        var result = new Bounds(Vector3.zero, Vector3.zero);
        var toLocal = transform.worldToLocalMatrix;
        foreach (var r in renderers)
        {
            var filter = r != null ? r.GetComponent<MeshFilter>() : null;
            var mesh = filter != null ? filter.sharedMesh : null;
            if (mesh == null) continue;
            var b = mesh.bounds;
            var m = toLocal * r!.transform.localToWorldMatrix;
            for (int i = 0; i < 8; i++)
            {
                var corner = b.center + Vector3.Scale(b.extents, new Vector3((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f));
                var p = m.MultiplyPoint3x4(corner);
                if (!any)
                {
                    result = new Bounds(p, Vector3.zero);
                    any = true;
                }
                else result.Encapsulate(p);
            }
        }
        return any ? result : new Bounds(Vector3.zero, Vector3.one * 0.1f);
    }

    /// <summary>
    /// The owner died: the off-hand and aim IK off, aiming and scope off, the weapon dropped when its tuning says so
    /// (else its melee volume off), the owner's fire-event time stamped and the attack sound stopped.
    /// </summary>
    public virtual void Death()
    {
        var ik = Owner != null ? Owner.characterIK : null;
        if (ik != null)
        {
            ik.leftHandIK.target = null;
            ik.leftIkActive = false;
            ik.aimIKActive = false;
        }
        Aiming = false;
        isScopeActive = false;
        IsManualAim = false;
        if (Config.DropOnDeath) Drop(Vector3.one, true, false);
        else if (meleeCollider != null) meleeCollider.enabled = false;
        if (Owner != null) Owner.Timings.fireEventTime = Now;
        if (AttackDecayLoopFX != null) AttackDecayLoopFX.Stop();
    }

    /// <summary>The player revived. Does nothing in the base weapon.</summary>
    public virtual void Revive() { }

    /// <summary>Places the weapon at its first pose. Does nothing in the base weapon.</summary>
    public virtual void SetInitialPosition() { }

    /// <summary>The level's round ended. Does nothing in the base weapon.</summary>
    public virtual void OnRoundOver() { }

    /// <summary>The owner took a hit. No effect in the base weapon.</summary>
    public virtual void OnTakeDamage(DamageInfo hit) { }

    /// <summary>
    /// Back to the held physical state (the owner's state reset): melee volume on and solid, the body kinematic without
    /// gravity with its first constraints, the pickup gone, the object back under its last parent, the weapon and its
    /// blade on, manual aim and aiming off.
    /// </summary>
    public virtual void OnReset()
    {
        if (meleeCollider != null)
        {
            meleeCollider.enabled = true;
            meleeCollider.isTrigger = false;
        }
        if (Rigidbody != null)
        {
            Rigidbody.useGravity = false;
            Rigidbody.constraints = RigidbodyConstraints;
            Rigidbody.isKinematic = true;
            Rigidbody.detectCollisions = true;
        }
        if (Pickable != null)
        {
            Destroy(Pickable);
            Pickable = null;
        }
        if (lastParent != null) transform.SetParent(lastParent, false);
        enabled = true;
        if (WeaponDamageComponent != null) WeaponDamageComponent.enabled = true;
        IsManualAim = false;
        Aiming = false;
    }

    /// <summary>Its damage carriers stop ignoring the owner's team. Does nothing yet: the damage carriers keep no collision state.</summary>
    public virtual void ResetCollision() { }

    /// <summary>Its damage carriers take up the owner's team anew after a team or relation change. Does nothing yet: the damage carriers keep no collision state.</summary>
    public virtual void InitCollision() { }

    /// <summary>
    /// Shows the weapon (normal shadows) or leaves only its shadow (shadows only): every renderer below it on the weapon
    /// layer, written only where it differs.
    /// </summary>
    public void SetVisible(bool visible)
    {
        var mode = visible ? ShadowMode.On : ShadowMode.ShadowsOnly;
        foreach (var r in renderers)
            if (r is MeshRenderer mesh && mesh.gameObject.layer == (int)Layers.Weapon && mesh.shadowMode != mode) mesh.shadowMode = mode;
    }

    /// <summary>Starts using <paramref name="item"/> through the weapon: the use times, the owner's use type, item and timings, animator option 0.</summary>
    public void UseStart(Item item)
    {
        ArgumentNullException.ThrowIfNull(item);
        IsUsed = false;
        UseStartTime = Now;
        UseEndTime = Now + item.UseDuration;
        var o = Owner;
        if (o == null) return;
        o.Fields.UseType = UseType.Item;
        o.Fields.UsableItem = item;
        o.Fields.UsableObject = null;
        o.Timings.useStartTime = UseStartTime;
        o.Timings.useEndTime = UseEndTime;
        if (o.Animator != null) o.Animator.SetInteger(OptionParameter, 0);
        o.Fields.AnimatorOption = 0;
    }

    /// <summary>The use's animation event: the recoil hit reaction.</summary>
    public virtual void OnUseItem() => RecoilHitReact();

    /// <summary>The use's end event. Does nothing in the base weapon.</summary>
    public virtual void OnUseEnd() { }

    /// <summary>The owner clears a use, throws, is hit, gets up or dies: a running reload is stopped without loading and the magazine hidden.</summary>
    public virtual void OnAbort()
    {
        if (!IsReloading) return;
        if (Mag != null) Mag.SetActive(false);
        if (Owner != null) Owner.StopReload(false);
    }

    /// <summary>A use through the weapon finished. Does nothing in the base weapon.</summary>
    public virtual void OnFinish() { }

    // Plays a sound event of the tuning on the weapon's source; nothing without either.
    protected void Play(AudioEvent? sound)
    {
        if (sound != null && AudioSource != null) sound.Play(AudioSource);
    }

    private void PlayOneShot(AudioEvent? sound)
    {
        if (sound != null && AudioSource != null) sound.PlayOneShot(AudioSource, 1f);
    }
}
