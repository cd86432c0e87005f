using Engine;
using Engine.Animation;
using Engine.Animation.IK;
using Engine.Audio;
using Engine.Navigation;
using Engine.Physics;
using Engine.Trees;
using Game.AI;
using Game.Hud;
using Game.Presentation;
using Game.Shell;
using Game.World;

namespace Game.Characters;

// What a character finds and builds around itself: the level and services, its transforms and bones, physics,
// renderers and animation, audio, the unit frame and the markers. Every reference may be empty.
public partial class CharacterControl
{
    // ----- scene and services
    [NotAuthored] public LevelController? level;
    [NotAuthored] public ParticleFXSystem? particleFxSystem;
    [NotAuthored] public CollisionManager? collisionManager;
    [NotAuthored] public AIControl? AiControl;

    /// <summary>The behaviour tree among the children of the character's parent object.</summary>
    [NotAuthored] public BehaviorTree? BehaviorTree;

    [NotAuthored] public CharacterInventoryManager? Inventory;
    [NotAuthored] public CharacterLinkMover? CharacterLinkMover;
    [NotAuthored] public JitterMotion? JitterMotion;

    /// <summary>The corpse loot, kept inactive while the character lives.</summary>
    public Lootable? Loot;

    /// <summary>The census of the character's team, set by its last update.</summary>
    [NotAuthored] public TeamStatus? Team;

    /// <summary>The leash the brain keeps the character on.</summary>
    [NotAuthored] public GameObjectAnchor Anchor;

    // ----- transforms
    [NotAuthored] public Transform? localTransform;
    [NotAuthored] public Transform? headTransform;
    [NotAuthored] public Transform? spineTransform;
    [NotAuthored] public Transform? hipsTransform;
    [NotAuthored] public Transform? WeaponR;
    [NotAuthored] public Transform? WeaponL;
    [NotAuthored] public Transform? WeaponRParent;
    [NotAuthored] public Transform? WeaponLParent;
    [NotAuthored] public GameObject? WeaponRGameObject;
    [NotAuthored] public GameObject? WeaponLGameObject;
    [NotAuthored] public Transform? LookAtTargetTransform;
    [NotAuthored] public Transform? LookAtTargetHandTransform;
    [NotAuthored] public Transform? AimTargetTransform;

    /// <summary>Anchors used by utility weapons.</summary>
    public Transform? StaticAIMAnchor;
    public Transform? StaticArmAnchor;

    // ----- physics
    [NotAuthored] public CharacterController? controller;
    [NotAuthored] public NavMeshAgent? NavMeshAgent;
    [NotAuthored] public NavMeshPath? navMeshPath;

    /// <summary>Room of the path corner buffer.</summary>
    public const int NavMeshCornerCount = 100;

    [NotAuthored] public Vector3[] navMeshCorners = new Vector3[NavMeshCornerCount];

    /// <summary>The interaction sphere.</summary>
    [NotAuthored] public SphereCollider? SphereCollider;

    /// <summary>Every collider under the character, inactive ones too.</summary>
    [NotAuthored] public List<Collider> Colliders = new();

    [NotAuthored] public Collider? HeadCollider;
    [NotAuthored] public Collider? BodyCollider;
    [NotAuthored] public Rigidbody? ChestRigidBody;
    [NotAuthored] public RaycastHit[] GrounedRaycastsHits = new RaycastHit[10];
    public float groundCheckDistance = 0.2f;

    public Rigidbody? chestRigidBody => ChestRigidBody;
    public NavMeshAgent? navMeshAgent => NavMeshAgent;

    // ----- rendering and animation
    [NotAuthored] private Animator? animator;

    /// <summary>The character's animator, found on first use.</summary>
    public Animator? Animator => animator != null ? animator : animator = GetComponent<Animator>();

    [NotAuthored] public Avatar? avatar;
    [NotAuthored] public Renderer? selfRenderer;
    [NotAuthored] public Renderer? headRenderer;
    [NotAuthored] public Renderer? hairRenderer;
    [NotAuthored] public GameObject? ShadowBlob;

    /// <summary>The character's skin models (looks the profile can pick).</summary>
    [NotAuthored] public List<GameObject> Skins = new();

    /// <summary>The bone references of a rig that is not humanoid.</summary>
    public GenericTransformMappings GenericTransformMappings = new();

    [NotAuthored] public HitBoxTransforms HitBoxTransforms = new();
    [NotAuthored] public HitReactionIK? HitReaction;
    [NotAuthored] public HitReactionSetup? HitReactionSetup;
    [NotAuthored] public CharacterIK? characterIK;

    public const int AimBoneCount = 6;

    [NotAuthored] public Transform?[] aimTransformsRight = new Transform?[AimBoneCount];
    [NotAuthored] public Transform?[] aimTransformsLeft = new Transform?[AimBoneCount];

    public static readonly HumanBodyBones[] AIMIKBonesRight =
        { HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.UpperChest, HumanBodyBones.RightShoulder, HumanBodyBones.RightUpperArm, HumanBodyBones.RightHand };

    public static readonly HumanBodyBones[] AIMIKBonesLeft =
        { HumanBodyBones.Spine, HumanBodyBones.Chest, HumanBodyBones.UpperChest, HumanBodyBones.LeftShoulder, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftHand };

    public static readonly HumanBodyBones[] LimbIKBonesLeft = { HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand };

    public static readonly HumanBodyBones[] LimbIKBonesRight = { HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand };

    /// <summary>Rest rotations of the weapon holders' parents.</summary>
    [NotAuthored] public Quaternion defaultWeaponIKR = Quaternion.identity;
    [NotAuthored] public Quaternion defaultWeaponIKL = Quaternion.identity;

    /// <summary>Head and spine positions relative to the character, taken at creation.</summary>
    [NotAuthored] public Vector3 HeadOffset;
    [NotAuthored] public Vector3 SpineOffset;

    // Accessory objects shown with the look.
    public GameObject? HairAccersories;
    public GameObject? HeadAccersories;
    public GameObject? ShoulderLAccersories;
    public GameObject? ShoulderRAccersories;
    public GameObject? BodyAccersories;
    public GameObject? BackAccersories;

    // ----- audio
    [NotAuthored] public AudioSource? AudioSource;
    [NotAuthored] public AudioLowPassFilter? AudioSourceLowPassFilter;
    [NotAuthored] public AudioSource? FootStepSource;
    [NotAuthored] public AudioLowPassFilter? FootStepLowpassFilter;
    [NotAuthored] public AudioSource? BodyAudioSource;
    [NotAuthored] public AudioSource? CraftingSource;

    /// <summary>The player's own listener.</summary>
    [NotAuthored] public AudioListener? AudioListener;

    // ----- unit frame
    [NotAuthored] public GameObject? UnitFrame;
    [NotAuthored] public UnitFrame3DBehavior? UnitFrameBehavior;
    [NotAuthored] public bool IsInitUnitFrame;

    public UnitFrame3DBehavior? GetUnitFrame() => UnitFrameBehavior;

    // ----- markers of the objects that hold the backpack and the helmet
    [NotAuthored] public CharacterBackpackContainer? CharacterBackpackContainer;
    [NotAuthored] public CharacterHeadContainer? CharacterHeadContainer;
}
