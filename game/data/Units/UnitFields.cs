using Engine;
using Game.Shell;

using Game.Characters;
using Game.Combat;
using Game.World;

namespace Game.Data;

/// <summary>What a character is using: a world object, an item, or a recipe.</summary>
public enum UseType
{
    Object = 0,
    Item = 1,
    Crafting = 2,
}

/// <summary>
/// A character's working values: weapon and armour choices, smoothing state, targets, pending interactions,
/// carry weight. Held by value on the character and never saved; start from <see cref="Default"/>, which
/// gives every container anew. Fields whose kinds are not defined yet hold plain numbers or engine types,
/// as their comments say.
/// </summary>
public struct UnitFields
{
    /// <summary>Room the humanoid bone lookup is created with.</summary>
    public const int AnimatorBonesCacheCapacity = 10;

    public UnitFields()
    {
        Weapon = -1;
        StashWeapon = -1;
        LastWeapon = -1;
        LastArmor = -1;
        LastHairStyle = -1;
        SkinIndex = -1;
        LastHeat = -1;
        ArmorVariant = -1;
        LastFirstPerson = -1;
        AggroRange = 20f;
        AttackRootMotionScale = 1f;
        IdleDurationModifier = 1f;
        animatorDebugSpeed = 1f;
        PendingGameObjectTriggersIsDirty = true;
        CurrentWeaponSlot = 0; // EquipmentSlot.None
        PendingItems = new List<object>();
        animatorBonesCache = new Dictionary<int, Transform>(AnimatorBonesCacheCapacity);
        StatusEffects = new Dictionary<IContentDefinition, CharacterStatusEffectDescription>();
        CharacterMeleeSlots = new Dictionary<int, float>();
        Slaves = new List<CharacterControl>();
        PendingGameObjectTriggers = new List<GameObjectTrigger>();
        Attackers = new HashSet<int>();
        AttackerTeams = new HashSet<int>();
    }

    /// <summary>A fresh block with its defaults and empty containers of its own.</summary>
    public static UnitFields Default => new();

    /// <summary>Index of the weapon in hand; -1 none.</summary>
    public int Weapon;

    /// <summary>Index of the stashed weapon; -1 none.</summary>
    public int StashWeapon;

    /// <summary>Type of the stashed weapon.</summary>
    public WeaponType StashWeaponType;

    /// <summary>Subtype of the stashed weapon.</summary>
    public WeaponSubType StashWeaponSubtype;

    /// <summary>Index of the utility item.</summary>
    public int WeaponUtil;

    /// <summary>Index of the armour worn.</summary>
    public int Armor;

    /// <summary>Previous weapon index.</summary>
    public int LastWeapon;

    /// <summary>Previous armour index.</summary>
    public int LastArmor;

    /// <summary>Previous armour instance.</summary>
    public int LastArmorInstanceId;

    /// <summary>Previous hair style.</summary>
    public int LastHairStyle;

    /// <summary>Aggro range.</summary>
    public float AggroRange;

    /// <summary>The item whose timed use runs through a weapon; none otherwise.</summary>
    public InventoryItem? NextUseItem;

    /// <summary>Items waiting to be handled (InventoryItem records).</summary>
    public List<object> PendingItems;

    /// <summary>Main animator controller (content path).</summary>
    public string? RuntimeAnimatorController;

    /// <summary>Alternative animator controller (content path).</summary>
    public string? RuntimeAnimatorControllerAlt;

    /// <summary>Humanoid bone lookup (keyed by humanoid bone number).</summary>
    public Dictionary<int, Transform> animatorBonesCache;

    /// <summary>Smoothing velocity of the aim target.</summary>
    public Vector3 AimTargetVelocity;

    /// <summary>Smoothing velocity of look IK.</summary>
    public Vector3 LookIKVelocity;

    /// <summary>Smoothing velocity of the look IK weight.</summary>
    public float LookIKWeightVelocity;

    /// <summary>Active status effects.</summary>
    public Dictionary<IContentDefinition, CharacterStatusEffectDescription> StatusEffects;

    /// <summary>Order counter of applied effects.</summary>
    public int StatusEffectsApplyCounter;

    /// <summary>Weapon that set the character on fire.</summary>
    public WeaponControl? Burner;

    /// <summary>Killer.</summary>
    public CharacterControl? Slayer;

    /// <summary>Shots queued by the player.</summary>
    public int ManualFireShots;

    /// <summary>Weapon grip offsets.</summary>
    public float GripOffsetRight;
    public float GripOffsetForward;
    public float GripOffsetUp;

    /// <summary>Root-motion scale of attacks.</summary>
    public float AttackRootMotionScale;

    /// <summary>Smoothing state.</summary>
    public Vector3 ScopeSmoothDumping;
    public Vector3 ScopeRotationSmoothDumping;
    public Vector3 LookRotationSmoothDumping;

    /// <summary>Last aim point.</summary>
    public Vector3 LastAimTargetPosition;

    /// <summary>Barrel position.</summary>
    public Vector3 BarrelPosition;

    /// <summary>Left-hand IK position.</summary>
    public Vector3 LeftHandPosition;

    /// <summary>Left-hand IK rotation.</summary>
    public Quaternion LeftHandRotation;

    /// <summary>Barrel rotation.</summary>
    public Quaternion BarrelRotation;

    /// <summary>Skin index.</summary>
    public int SkinIndex;

    /// <summary>Last hit point.</summary>
    public Vector3 LastImpactPoint;

    /// <summary>Frame of the last impact force.</summary>
    public int LastImpactForceFrame;

    /// <summary>Last impact force.</summary>
    public Vector3 LastImpactForce;

    /// <summary>Last impact roll force.</summary>
    public Vector3 LastImpactRollForce;

    /// <summary>Hit box of the last impact.</summary>
    public CharacterHitBox? LastImpactHitBox;

    /// <summary>Separation smoothing.</summary>
    public Vector3 separationDump;
    public Vector3 separationDumpVelocity;

    /// <summary>Where the character died.</summary>
    public Vector3 deathPosition;

    /// <summary>Where it started.</summary>
    public Vector3 startPosition;

    /// <summary>Wander goal.</summary>
    public Vector3 wanderPosition;

    /// <summary>Steering target.</summary>
    public Vector3 steeringTarget;

    /// <summary>Current movement direction.</summary>
    public Vector3 currentDirection;

    /// <summary>Camera field-of-view smoothing.</summary>
    public float CameraFovVelocity;

    /// <summary>Camera position at death.</summary>
    public Vector3 cameraDeathPosition;

    /// <summary>Point-of-interest smoothing.</summary>
    public Vector3 poiDump;
    public Vector3 poiDumpVelocity;

    /// <summary>Point-of-interest move target and its smoothing.</summary>
    public Vector3 pointOfInterestMoveTarget;
    public Vector3 pointOfInterestMoveTargetVelocity;

    /// <summary>Movement this frame.</summary>
    public Vector3 moveDelta;

    /// <summary>Speed.</summary>
    public float velocity;

    /// <summary>Speed smoothing.</summary>
    public Vector3 velocitySmoothing;

    /// <summary>Movement smoothing.</summary>
    public Vector3 moveVelocityDump;

    /// <summary>Melee hits in the combo.</summary>
    public int MeleeCount;

    /// <summary>Melee attackers by slot and time.</summary>
    public Dictionary<int, float> CharacterMeleeSlots;

    /// <summary>Looting time.</summary>
    public float LootTime;

    /// <summary>Previous skin.</summary>
    public int LastSkin;

    /// <summary>IK smoothing.</summary>
    public float AimIKSmoothDumping;
    public float ArmIKSmoothDumping;

    /// <summary>End-screen camera smoothing.</summary>
    public Vector3 endScreenVelocity;

    /// <summary>Weapon slot in hand (an EquipmentSlot value).</summary>
    public int CurrentWeaponSlot;

    /// <summary>Spawn position.</summary>
    public Vector3 spawnPosition;

    /// <summary>Dialog in progress.</summary>
    public Game.World.UserDialog? CurrentDialog;

    /// <summary>Dialog line in progress.</summary>
    public NPCGossip? CurrentGossip;

    /// <summary>NPC line being typed out.</summary>
    public bool IsNPCTyping;

    /// <summary>Interaction trigger in use.</summary>
    public GameObjectTrigger? GameObjectTrigger;

    /// <summary>Current hit reaction.</summary>
    public HitReactionData HitReactionData;

    /// <summary>Look input and its smoothing.</summary>
    public Vector3 lookDelta;
    public Vector3 lookRotation;
    public Vector3 lookRotationVelocity;
    public Vector3 lookRotationPrev;

    /// <summary>Look rotation to reset.</summary>
    public bool PendingLookRotationReset;

    /// <summary>Weight of the look rotation.</summary>
    public float lookRotationWeight;

    /// <summary>Wander direction sign.</summary>
    public int wanderDirection;

    /// <summary>Source of the melee hit taken.</summary>
    public int meleeVictimSource;

    /// <summary>Score of the current target.</summary>
    public float TargetScore;

    /// <summary>Target lock state.</summary>
    public int TargetLock;

    /// <summary>Position in the previous frame.</summary>
    public Vector3 lastTransformPosition;

    /// <summary>Smoothed velocity.</summary>
    public Vector3 smoothedVelocity;

    /// <summary>Smoothing state.</summary>
    public Vector3 lookSmoothDump;
    public Vector3 movementVelocityDump;

    /// <summary>Last target position.</summary>
    public Vector3 lastTarget;

    /// <summary>Last character targeted.</summary>
    public CharacterControl? lastCharacterTarget;

    /// <summary>Where it was last seen.</summary>
    public Vector3 lastCharacterTargetSeen;

    /// <summary>Things that draw the character's look.</summary>
    public LookTargetState alarmAttraction;
    public LookTargetState attraction;

    /// <summary>IK smoothing.</summary>
    public float SmoothIKDump;
    public float SmoothIKValue;

    /// <summary>Animation layer values and their smoothing.</summary>
    public float Injured;
    public float LeanForward;
    public float LeanSneak;
    public float LeanSneakDump;
    public float LeanForwardDump;
    public float InjuredDump;
    public float Idle;
    public float IdleDump;

    /// <summary>Crafting progress.</summary>
    public int CraftIterations;
    public int CraftIterationsTotal;

    /// <summary>Tag of the current animation state.</summary>
    public int AnimationStateTagHash;

    /// <summary>Progress of the current animation state.</summary>
    public float AnimationStateNormalizedTime;

    /// <summary>Movement start blend.</summary>
    public float moveStart;
    public float moveStartDump;

    /// <summary>Current speed.</summary>
    public float CurrentMovementSpeed;

    /// <summary>Hand and shoulder IK smoothing.</summary>
    public float HandEffectorIKPositionDumpLeft;
    public float HandEffectorIKPositionDumpRight;
    public float ShoulderEffectorIKPositionDumpLeft;
    public float ShoulderEffectorIKPositionDumpRight;

    /// <summary>Hand reach while looting.</summary>
    public float LootableHandWeight;
    public float LootableHandWeightVelocity;

    /// <summary>Looting hand offset.</summary>
    public Vector3 LootablePositionOffset;
    public Vector3 LootablePositionOffsetVelocity;

    /// <summary>Hand IK branch.</summary>
    public int HandAffectorBranch;

    /// <summary>Use with the upper body only.</summary>
    public bool UpperUse;

    /// <summary>Recipe being crafted (a CraftingTemplate definition).</summary>
    public IContentDefinition? CraftingTemplate;

    /// <summary>Targets of a pending bash or stun.</summary>
    public CharacterControl? WeaponBashTarget;
    public CharacterControl? WeaponStunTarget;

    /// <summary>The character's slaves in the level.</summary>
    public List<CharacterControl> Slaves;

    /// <summary>Barrel direction.</summary>
    public Vector3 BarrelForward;

    /// <summary>Object about to be used, object in use.</summary>
    public IUsable? PendingUsableObject;
    public IUsable? UsableObject;

    /// <summary>Item in use (an Item definition).</summary>
    public IContentDefinition? UsableItem;

    /// <summary>Triggers offered to the character, in the order they were offered (the HUD's buttons follow it); each at most once.</summary>
    public List<GameObjectTrigger> PendingGameObjectTriggers;

    /// <summary>That set changed.</summary>
    public bool PendingGameObjectTriggersIsDirty;

    /// <summary>Previous first-person state; -1 none.</summary>
    public int LastFirstPerson;

    /// <summary>Frame of a pending weapon change.</summary>
    public int PendingWeaponChangeFrame;

    /// <summary>Root motion of the frame.</summary>
    public Vector3 animatorDelta;

    /// <summary>Placement preview position.</summary>
    public Vector3 CraftingDummyPosition;

    /// <summary>Animation option.</summary>
    public int AnimatorOption;

    /// <summary>Last navigation destination.</summary>
    public Vector3 lastDestination;

    /// <summary>Hand target and smoothing.</summary>
    public Vector3 HandTargetDump;
    public Vector3 HandTarget;

    /// <summary>Randomised last-seen point.</summary>
    public Vector3 lastCharacterTargetSeenRandom;

    /// <summary>Cached position.</summary>
    public Vector3 position;

    /// <summary>Waiting for a use to end.</summary>
    public bool IsWaitingForUseFinish;

    /// <summary>Look radius of the attraction.</summary>
    public float attractionLookRadius;

    /// <summary>Virtual stick axes and smoothing.</summary>
    public float virtualAxisX;
    public float virtualAxisXDump;
    public float virtualAxisY;
    public float virtualAxisYDump;

    /// <summary>Frames of the last movement inputs.</summary>
    public int movementDestinationInputFrame;
    public int movementInputFrame;

    /// <summary>Animation layer weights and smoothing.</summary>
    public float OneHand;
    public float OneHandDump;
    public float OneHandLayer;
    public float OneHandLayerDump;
    public float UtilityLayer;
    public float UtilityLayerDump;
    public float UtilityLayerOverride;
    public float UtilityLayerOverrideDump;

    /// <summary>Look target waiting.</summary>
    public LookTargetState lookTargetPending;

    /// <summary>Nearest corpse.</summary>
    public IGameObjectTransformWithCollder? nearestCorpse;

    /// <summary>Current look target.</summary>
    public LookTargetState LookTarget;

    /// <summary>Reaction time.</summary>
    public float ReactionTime;

    /// <summary>Bow layer weight.</summary>
    public float BowLayer;
    public float BowLayerDump;

    /// <summary>Look-around motion.</summary>
    public float lookAroundSpeed;
    public float lookAroundPhaseOffset;
    public float lookAroundAmplitude;
    public float currentLookScale;

    /// <summary>Smoothed base direction.</summary>
    public Vector3 smoothedBaseDir;

    /// <summary>Look scale in cover.</summary>
    public float lookCoverScale;
    public float lookCoverScaleDump;

    /// <summary>Cover point.</summary>
    public Vector3 coverPoint;
    public Vector3 coverPointDump;

    /// <summary>Last foot position.</summary>
    public Vector3 lastFootPosition;

    /// <summary>Footstep counter.</summary>
    public int footStep;

    /// <summary>Container being used.</summary>
    public Container? Container;

    /// <summary>Bed in use.</summary>
    public SleepTrigger? SleepTrigger;

    /// <summary>Sleep turn smoothing.</summary>
    public Vector3 sleepRotationDump;

    /// <summary>Weight carried.</summary>
    public float CarryWeight;

    /// <summary>Carry capacity.</summary>
    public float CarryWeightCapacity;

    /// <summary>Extra capacity from rewards.</summary>
    public float ExtraCarryWeightCapacity;

    /// <summary>Roll direction.</summary>
    public Vector3 rollVector;

    /// <summary>Hit feedback motion.</summary>
    public float HitFeedback;
    public float HitFeedbackReturnSpeed;
    public float HitFeedValue;

    /// <summary>Where a stun began.</summary>
    public Vector3 stunStartPosition;

    /// <summary>Surrender counter.</summary>
    public float GiveUpCounter;

    /// <summary>Last heat level.</summary>
    public int LastHeat;

    /// <summary>Velocity of the last impact.</summary>
    public Vector3 LastImpactVelocity;

    /// <summary>How the character died (DeathTypes bits).</summary>
    public int DeathType;

    /// <summary>Flying and turning smoothing.</summary>
    public Vector3 flySpeedDump;
    public Vector3 jitterDump;
    public Vector3 rotationDumping;

    /// <summary>Last aim target could be engaged.</summary>
    public bool LastAimTargetCanEngage;

    /// <summary>Head look target.</summary>
    public Vector3 HeadTarget;
    public Vector3 HeadTargetDump;

    /// <summary>Camera bob amount.</summary>
    public float CameraBob;

    /// <summary>Last camera bob offset.</summary>
    public Vector3 LastCameraBob;

    /// <summary>Last valid direction.</summary>
    public Vector3 _lastGoodDir;

    /// <summary>Height where a fall began.</summary>
    public float fallStartHeight;

    /// <summary>Roll speed.</summary>
    public float rollVelocity;
    public float rollVelocityDump;
    public float startRollVelocity;

    /// <summary>Weapon visible.</summary>
    public bool IsWeaponShown;

    /// <summary>Current look rotation.</summary>
    public Quaternion currentLookRot;

    /// <summary>Wander speed.</summary>
    public float wanderSpeed;

    /// <summary>Flee goal.</summary>
    public Vector3 runAwayPosition;

    /// <summary>Evade goal.</summary>
    public Vector3 EvadePosition;

    /// <summary>Armour variant.</summary>
    public int ArmorVariant;

    /// <summary>Paralysed movement time.</summary>
    public float ParalyzedMovementTime;

    /// <summary>Scales idle durations.</summary>
    public float IdleDurationModifier;

    /// <summary>Extra health regeneration.</summary>
    public float extraHPRegen;

    /// <summary>Ids of attackers.</summary>
    public HashSet<int> Attackers;

    /// <summary>Teams of attackers.</summary>
    public HashSet<int> AttackerTeams;

    /// <summary>Placement preview placed.</summary>
    public bool CraftingDummyPlaced;

    /// <summary>Placement preview.</summary>
    public ConstructionDummy? CraftingDummy;

    /// <summary>Preview rotation.</summary>
    public Quaternion CraftingDummyRotation;

    /// <summary>Charge speed.</summary>
    public float chargeSpeed;

    /// <summary>Throw target snapshot.</summary>
    public GameObjectTransformSnapshot throwPOI;

    /// <summary>Throw target.</summary>
    public IGameObjectTransform? throwPOITarget;

    /// <summary>Sprint target and smoothing.</summary>
    public Vector3 sprintTarget;
    public Vector3 sprintTargetVelocity;

    /// <summary>IK chain choices.</summary>
    public int leftHandIKChain;
    public int aimIKSolverChain;

    /// <summary>Start-up finished.</summary>
    public bool AfterStartCompleted;

    /// <summary>Start of a move-to-target.</summary>
    public Vector3 moveToTargetStartPosition;

    /// <summary>Kind of use.</summary>
    public UseType UseType;

    /// <summary>Aim offset and smoothing.</summary>
    public Vector3 AimingAffectorOffset;
    public Vector3 AimingAffectorOffsetDump;

    /// <summary>Walking speed scale while aiming.</summary>
    public float WalkAimSpeedScale;
    public float WalkAimSpeedScaleDump;

    /// <summary>First-person blend.</summary>
    public float FirstPersonOverride;
    public float FirstPersonOverrideDump;

    /// <summary>Sneak blend.</summary>
    public float SneakBase;
    public float SneakBaseDump;

    /// <summary>Base look rotation.</summary>
    public Vector3 currentLookRotBase;

    /// <summary>Attacker out of range.</summary>
    public CharacterControl? outOrRangeSource;

    /// <summary>Last sneak layer without hands.</summary>
    public bool lastSneakLayerIsNohands;

    /// <summary>Reload layer weight.</summary>
    public float ReloadWeight;
    public float ReloadWeightDump;

    /// <summary>Animator speed for debugging.</summary>
    public float animatorDebugSpeed;

    /// <summary>Where an alarm came from.</summary>
    public Vector3 AlarmPOI;

    /// <summary>Alarm look attraction.</summary>
    public float alarmAttractionDuration;
    public float alarmAttractionLookRadius;
}
