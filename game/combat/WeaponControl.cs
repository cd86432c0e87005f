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

/// <summary>
/// The scene component behind every weapon a character holds: guns, blades, thrown objects, utilities and the bare
/// hands. It joins the weapon's definition (<see cref="weaponTemplate"/> and its tuning), the inventory item in the
/// weapon's equipment slot (its charges are the rounds loaded, its durability wears) and the parts of the weapon model
/// (grips, barrel, magazine, effects, audio source). It never acts on its own: the owning character selects it, steps
/// it each frame, relays its animation events and tells it about death, revival and resets. Its partial files hold
/// the life cycle, the firing cycle, the ammunition and the IK queries.
/// </summary>
public partial class WeaponControl : ScriptBehaviour, IComparable, IComparable<WeaponControl>
{
    // ----- authored parts and state, in the order the weapon declares them

    /// <summary>The item the slot look-up falls back to when the weapon's equipment slot is empty; nothing sets it.</summary>
    [NotAuthored] public InventoryItem? SelectedInventoryItem;

    /// <summary>The weapon model's own animator (found among the children at creation when there is a main renderer).</summary>
    [NotAuthored] public Animator? Animator;

    /// <summary><see cref="WeaponType.Melee"/> makes <see cref="IsMelee"/> true; the owner copies it to the animator's "Weapon".</summary>
    public WeaponType WeaponType = WeaponType.Melee;

    public WeaponSubType WeaponSubType = WeaponSubType.None;
    public WeaponClass WeaponClass = WeaponClass.None;

    /// <summary>Authored; not read.</summary>
    public string? CurrentAmmo;

    /// <summary>The character's weapon list is sorted by this, lowest first.</summary>
    public int Priority;

    /// <summary>Scaled time of the last animator "Fire" trigger a kind set; the owner compares it with the shot delay.</summary>
    [NotAuthored] public float lastFireTrigger;

    /// <summary>The character holding the weapon: authored, else the nearest character among the parents.</summary>
    public CharacterControl? Owner;

    [NotAuthored] public ParticleSystem? MuzzleFlash;
    public ParticleSystem? MuzzleFlashTemplate;
    [NotAuthored] public ParticleSystem? ExhaustFX;
    public ParticleSystem? ExhaustFXTemplate;

    /// <summary>The muzzle point; the owner keeps its pose after each IK step.</summary>
    public GameObject? Barrel;

    /// <summary>Where the hand holds the weapon, and where an NPC's hand holds it when that differs.</summary>
    public Transform? Grip;

    public Transform? GripAI;
    public Transform? ArmIK;

    /// <summary>Authored; not read.</summary>
    public Transform? RightHandIK;

    public Transform? ReloadGrip;
    public Transform? GoalIK;
    public Transform? HintIK;

    /// <summary>The magazine model.</summary>
    public GameObject? Mag;

    public Transform? Exhaust;
    public bool HandRotation;
    public HumanBodyBones HandRotationBone;
    public Transform? HandRotationTransform;

    /// <summary>Template of the pooled projectiles.</summary>
    public WeaponDamageComponent? Projectile;

    public Renderer? MainRenderer;
    [NotAuthored] public Renderer? renderer;
    [NotAuthored] public Renderer[] renderers = Array.Empty<Renderer>();
    /// <summary>Set by the ranged and melee kinds when they are created; no kind sets them yet, so both stay false.</summary>
    [NotAuthored] public bool IsRangedWeapon;
    [NotAuthored] public bool IsMeleeWeapon;

    /// <summary>When set the owner's off-hand IK keeps no hand rotation.</summary>
    public bool TransformState;

    /// <summary>Off-hand IK rotation-keeping weight applied on equip.</summary>
    public float LimbIKMaintainRotation = 1f;

    /// <summary>Copied to the animator's "HipFire".</summary>
    public bool HipFireMode;

    /// <summary>The owner's out-of-ammunition test never reports this weapon as empty.</summary>
    public bool IgnoreOutOfAmmo;

    /// <summary>Start of the current pre-attack; 0 = none.</summary>
    [NotAuthored] public float PreAttackStartTime;

    /// <summary>The flashlight of a light-emitting weapon.</summary>
    public GameObject? SpotLight;

    public bool ThermalVision;

    /// <summary>Manual aiming through the HUD's scope button is on.</summary>
    [NotAuthored] public bool IsManualAim;

    [NotAuthored] public int ScopeFOVMode;
    [NotAuthored] public Rigidbody? Rigidbody;

    /// <summary>The weapon's own damage carrier (a blade), bound to this weapon at creation.</summary>
    [NotAuthored] public WeaponDamageComponent? WeaponDamageComponent;

    [NotAuthored] public ParticleFXSystem? particleFxSystem;
    [NotAuthored] public LevelController? level;
    [NotAuthored] public Vector3 ScopeRotation;
    [NotAuthored] public Vector3 ScopeDelta;
    [NotAuthored] public Vector3 LastScopeDelta;

    /// <summary>Unit direction from the owner's spine to its target's spine at the last shot.</summary>
    [NotAuthored] public Vector3 targetDirection;

    /// <summary>Unit direction of the last or coming shot.</summary>
    [NotAuthored] public Vector3 aimDirection;

    /// <summary>Scatter factor of the current shot.</summary>
    [NotAuthored] public float fireInaccuracy;

    [NotAuthored] public bool IsBoltUsed;
    [NotAuthored] public float BoltUseTime;
    [NotAuthored] public SphereCollider? meleeCollider;

    /// <summary>The weapon's staged attack sound.</summary>
    public AttackDecayAudioEffect? AttackDecayLoopFX;

    /// <summary>The weapon's 3-D audio source.</summary>
    [NotAuthored] public AudioSource? AudioSource;

    [NotAuthored] public bool isReloading;
    [NotAuthored] public bool IsSwapped;

    /// <summary>The reload effect of the current reload has been started.</summary>
    [NotAuthored] public bool ReloadStart;

    /// <summary>Current step of the attack combo (0 after activation, then 1 .. combo count).</summary>
    [NotAuthored] public int Combo;

    /// <summary>A round-by-round reload began from an empty clip; the owner's manual-reload finish event clears it.</summary>
    [NotAuthored] public bool NoAmmoManualReload;

    [NotAuthored] public Vector3 ManualPositionLocal;
    [NotAuthored] public bool Aiming;
    [NotAuthored] public bool IsPreAttackFinished;
    [NotAuthored] public Vector3 MagPosition;
    [NotAuthored] public Quaternion MagRotation = Quaternion.identity;
    [NotAuthored] public float aimIKAttackCooldown;
    [NotAuthored] public List<Vector3> HitPositions = new();
    [NotAuthored] public List<Vector3> HitNormal = new();
    [NotAuthored] public List<GameObject> FireSFX = new(20);
    [NotAuthored] public List<WeaponDamageComponent> Projectiles = new(20);

    /// <summary>The link from the weapon object to its definition.</summary>
    [NotAuthored] public TemplateBehavior? template;

    [NotAuthored] public float weaponMeleeTime;
    [NotAuthored] public float UseStartTime;
    [NotAuthored] public float UseEndTime;
    [NotAuthored] public bool IsUsed;

    /// <summary>The weapon definition this object stands for.</summary>
    public Weapon? weaponTemplate;

    /// <summary>Attack variants already drawn, and those still to draw.</summary>
    [NotAuthored] public List<int> RandomActionsStash = new();

    [NotAuthored] public List<int> RandomActions = new();
    [NotAuthored] public bool HasAnimator;
    [NotAuthored] public Vector3 animatorPosition;
    [NotAuthored] public Quaternion animatorRotation = Quaternion.identity;
    [NotAuthored] public Transform? lastParent;
    [NotAuthored] public RigidbodyConstraints RigidbodyConstraints;
    [NotAuthored] public Pickable? Pickable;
    [NotAuthored] public float ActivatedTime;

    /// <summary>The first step after activation has run.</summary>
    [NotAuthored] public bool IsActivated;

    /// <summary>The screen ray's first usable hit is a character's hit box: that box and its character.</summary>
    [NotAuthored] public bool IsManualAimRayCastHit;

    [NotAuthored] public CharacterHitBox? ManualAimRayCastHitBox;
    [NotAuthored] public CharacterControl? ManualAimRayCastHitTarget;

    /// <summary>Random phase of the aim sway, drawn in -120..120 when a pre-attack completes.</summary>
    [NotAuthored] public float PreAttackSeed;

    /// <summary>Point of the screen ray's first usable hit.</summary>
    [NotAuthored] public Vector3 AimRayCastHit;

    public const int RaycastBufferSize = 20;
    [NotAuthored] public RaycastHit[] RaycastHits = new RaycastHit[RaycastBufferSize];
    [NotAuthored] public RaycastHit[] ScreenRaycastHits = new RaycastHit[RaycastBufferSize];

    /// <summary>Read by the firearm's burst schedule; no operation sets it.</summary>
    public float lastAutoFire;

    /// <summary>Switches the screen ray off (thrown weapons).</summary>
    public bool DisableScreenRayCast;

    [NotAuthored] public bool HasRenderer;

    /// <summary>The collider of the owner's bone that takes the recoil hit reaction.</summary>
    [NotAuthored] public Collider? RecoilCollider;

    [NotAuthored] public Transform? localTransform;
    [NotAuthored] public bool IsIKDirty;
    [NotAuthored] public LightFlash? LightFX;
    [NotAuthored] public bool isInitialized;
    [NotAuthored] public bool noAmmoManualReloadStarted;
    [NotAuthored] public int ColorPropId;
    public GameObject? CrosshairTemplate;
    [NotAuthored] public GameObject? Crosshair;
    [NotAuthored] public Renderer? CrosshairRender;
    [NotAuthored] public bool isScopeActive;

    /// <summary>Fade level of the aim sway, 0 .. the sway's fade.</summary>
    [NotAuthored] public float aimSwipeFading;

    [NotAuthored] public double nextShotTime;

    /// <summary>An NPC's copy of the weapon's item, set by the template's weapon step.</summary>
    [NotAuthored] public NPCInventoryItem? NPCInventoryItem;

    [NotAuthored] public Vector3 MuzzleFlashDefaultScale;
    [NotAuthored] public Vector3 ManualAimRayCastHitFirstTarget;

    /// <summary>The flashlight's blend toward the lying pose, 0..1, and its smoothing velocity.</summary>
    [NotAuthored] public float constraintWeight;

    [NotAuthored] public float constraintWeightVelocity;

    /// <summary>The flashlight's rotation and position pull toward the weapon, as the flashlight step leaves them.</summary>
    [NotAuthored] public FlashlightConstraint SpotLightRotationConstraint;

    [NotAuthored] public FlashlightConstraint SpotLightPositionConstraint;

    /// <summary>How many times <see cref="AfterStart"/> was called (the preparation itself runs once).</summary>
    public int AfterStartCount { get; private set; }

    // ----- queries

    /// <summary>The weapon's definition.</summary>
    public Weapon? Weapon => weaponTemplate;

    /// <summary>The weapon definition's tuning, or a fresh one without a definition.</summary>
    public WeaponConfig Config => weaponTemplate?.Config ?? DefaultConfig;

    private static readonly WeaponConfig DefaultConfig = new();

    public override string ToString()
        => weaponTemplate != null && !string.IsNullOrEmpty(weaponTemplate.DisplayName) ? weaponTemplate.DisplayName : base.ToString() ?? "";

    /// <summary>Rounds in a full clip (the definition's).</summary>
    public int Clip => weaponTemplate != null ? weaponTemplate.Clip : 0;

    /// <summary>The shortest and longest distance the weapon is made for (its tuning's range).</summary>
    public FloatRange Range => Config.Range;

    public float ComfortRange => Config.ComfortRange;

    /// <summary>The farthest target the owner's automatic fire engages.</summary>
    public virtual float AIEngageRange => Config.Range.Max * Config.AIMaxRangeScale;

    public bool IsMelee => WeaponType == WeaponType.Melee;
    public bool IsLightEmmiter => weaponTemplate != null && Config.IsLightEmmiter;

    /// <summary>The HUD offers manual aim instead of a scope: a scope field of view of exactly 0.</summary>
    public bool HasManualAim => Config.ScopeFOV == 0f;

    public bool IsScopeActive => isScopeActive;

    /// <summary>The scope is up and the weapon is not reloading; setting writes the scope flag only.</summary>
    public bool IsScopeActiveAndNotReloading
    {
        get => isScopeActive && !IsReloading;
        set => isScopeActive = value;
    }

    public bool IsWeaponBash => Now < weaponMeleeTime;
    public bool IsAimIKCooldown => Now < aimIKAttackCooldown;
    public bool IsComboFinisher => Combo == Config.ComboCount;

    /// <summary>Seconds since the latest of the owner's aim start, last target, last fire and reload end.</summary>
    public float AimingTriggerTime
    {
        get
        {
            if (Owner == null) return Now;
            ref var t = ref Owner.Timings;
            return Now - Maths.Max(t.startAimingTime, t.lastTargetTime, t.lastFire, t.reloadFinishtime);
        }
    }

    /// <summary>The grip in use: <see cref="GripAI"/> for an NPC owner when it is set, else <see cref="Grip"/>.</summary>
    public Transform? ActiveGrip => Owner != null && Owner.IsAI && GripAI != null ? GripAI : Grip;

    /// <summary>A use started through the weapon runs: both times set, the end after the start, and now before the end.</summary>
    public virtual bool IsUsing => UseEndTime > 0f && UseStartTime > 0f && UseEndTime > UseStartTime && Now < UseEndTime;

    /// <summary>The one-time preparation has run.</summary>
    public bool IsInitialized
    {
        get => isInitialized;
        set => isInitialized = value;
    }

    /// <summary>The manual-reload sound of this reload has played.</summary>
    public bool NoAmmoManualReloadStarted
    {
        get => noAmmoManualReloadStarted;
        set => noAmmoManualReloadStarted = value;
    }

    /// <summary>The weapon's reload request and state.</summary>
    public virtual bool IsReloading
    {
        get => isReloading;
        set => isReloading = value;
    }

    private static float Now => Time.time;

    // ----- ordering

    /// <summary>1 for an absent object or anything that is not a weapon; otherwise by <see cref="Priority"/>.</summary>
    public int CompareTo(object? obj) => obj is WeaponControl other ? CompareTo(other) : 1;

    public int CompareTo(WeaponControl? other) => other is null ? 1 : Priority.CompareTo(other.Priority);
}

/// <summary>A weight and an offset with which the flashlight follows the weapon.</summary>
public struct FlashlightConstraint
{
    public float Weight;
    public Vector3 Offset;
}
