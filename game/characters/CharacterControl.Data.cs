using Engine;
using Engine.Animation;
using Engine.Physics;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Game.Characters;

// What a character is and holds: its kind and records, its value blocks, its weapons, armour and spells, the
// brain's working sets and the body lists. Every container is made here, so nothing is bound but all exists.
public partial class CharacterControl
{
    // ----- identity and records

    /// <summary>The definition the character was set up from (authored on the character).</summary>
    public CharacterTemplate? CharacterTemplate_;

    /// <summary>The definition the character was set up from; none reads as a fresh template where a value is needed.</summary>
    public CharacterTemplate? CharacterTemplate
    {
        get => CharacterTemplate_;
        set => CharacterTemplate_ = value;
    }

    /// <summary>The player's active saved profile; none for everyone else.</summary>
    [NotAuthored] public CharacterProfile? CharacterProfile;

    /// <summary>The saved state of a persistent NPC, team member or slave.</summary>
    [NotAuthored] public NPCSnapshot? NPCSnapshot;

    /// <summary>The component's instance id, by which managers and teams know the character.</summary>
    public int InstanceID { get; private set; }

    /// <summary>Level and experience; for the player the profile's own record.</summary>
    [NotAuthored] public CharacterStats Stats = CharacterStats.Default;

    /// <summary>Survival indicators; for the player the profile's own record.</summary>
    [NotAuthored] public CharacterIndicators Indicators = CharacterIndicators.Default;

    // ----- value blocks (changed in place: Flags.IsDead = true)

    private UnitStaticFlags staticFlags = UnitStaticFlags.Default;
    private UnitFlags flags = UnitFlags.Default;
    private UnitStaticFields staticFields = UnitStaticFields.Default;
    private UnitFields fields = UnitFields.Default;
    private UnitTimings timings = UnitTimings.Default;
    private UnitModifiers modifiers = UnitModifiers.Default;
    private UnitModifiers baseModifiers = UnitModifiers.Default;
    private PlayerControllerInput controllerInput = PlayerControllerInput.Default;

    public ref UnitStaticFlags StaticFlags => ref staticFlags;
    public ref UnitFlags Flags => ref flags;
    public ref UnitStaticFields StaticFields => ref staticFields;
    public ref UnitFields Fields => ref fields;
    public ref UnitTimings Timings => ref timings;
    public ref UnitModifiers Modifiers => ref modifiers;
    public ref UnitModifiers BaseModifiers => ref baseModifiers;
    public ref PlayerControllerInput ControllerInput => ref controllerInput;

    /// <summary>The modifiers are to be recomputed.</summary>
    [NotAuthored] public bool IsModifiersDirty = true;

    // ----- weapons, armour and spells

    /// <summary>Every active weapon under the character, lowest <see cref="WeaponControl.Priority"/> first.</summary>
    [NotAuthored] public WeaponControl[] Weapons = Array.Empty<WeaponControl>();

    /// <summary>The weapon in hand; none at creation.</summary>
    [NotAuthored] public WeaponControl? Weapon;

    // The brain's weapon and armour choices.
    [NotAuthored] public WeaponControl? AIWeapon;
    [NotAuthored] public WeaponControl? AIWeaponSecondary;
    [NotAuthored] public WeaponControl? AIWeaponTertiary;
    [NotAuthored] public WeaponControl? CurrentAIWeapon;
    [NotAuthored] public ArmorControl? CurrentAIArmor;

    /// <summary>The weapon the character fights with bare-handed, and its index in <see cref="Weapons"/>.</summary>
    [NotAuthored] public (WeaponControl? Weapon, int Index) UnarmedWeapon = (null, -1);

    /// <summary>Weapon definition id to the first weapon of that definition and its index in <see cref="Weapons"/>.</summary>
    [NotAuthored] public Dictionary<string, (WeaponControl Weapon, int Index)> WeaponTemplateCache = new(StringComparer.Ordinal);

    /// <summary>Armour definition id to the first armour of that definition and its index in <see cref="Armors"/>.</summary>
    [NotAuthored] public Dictionary<string, (ArmorControl Armor, int Index)> ArmorTemplateCache = new(StringComparer.Ordinal);

    /// <summary>The armour models under the character that are not hidden.</summary>
    [NotAuthored] public ArmorControl[] Armors = Array.Empty<ArmorControl>();

    /// <summary>Armour model object instance id to the object (the first one wins).</summary>
    [NotAuthored] public Dictionary<int, GameObject> ArmorModels = new(20);

    [NotAuthored] public ArmorAttachment[] ArmorAttachments = Array.Empty<ArmorAttachment>();
    [NotAuthored] public Dictionary<string, List<ArmorAttachment>> armorAttachmentsCache = new(StringComparer.Ordinal);
    [NotAuthored] public HairStyleControl[] HairStyles = Array.Empty<HairStyleControl>();

    [NotAuthored] public List<SpellDescriptor> Spells = new(4);
    [NotAuthored] public Dictionary<int, SpellDescriptor> SpellsCache = new();

    /// <summary>Spell ids to cast at the next spell step.</summary>
    [NotAuthored] public HashSet<int> SpellTriggers = new();

    /// <summary>Spell ids to stop at the next spell step.</summary>
    [NotAuthored] public HashSet<int> SpellStopTriggers = new();

    /// <summary>Raised with the weapon that fired.</summary>
    public readonly EngineEvent<WeaponControl> FireEvent = new();

    /// <summary>Raised with an item put on or taken off, and whether it was put on.</summary>
    public readonly EngineEvent<InventoryItem, bool> Equiped = new();

    // ----- the brain's working sets

    [NotAuthored] public CharacterControl? Target;
    [NotAuthored] public CharacterControl? AggroTarget;
    [NotAuthored] public Dictionary<int, CharacterControl> ObjectsList = new(50);
    [NotAuthored] public List<CharacterControl> Neighbours = new(50);
    [NotAuthored] public List<CharacterControl> enemies = new();
    [NotAuthored] public List<TargetSelectionInfo> TargetSelectionInfos = new(20);
    [NotAuthored] public Ray[] LineOfSightRaycasts = new Ray[4];
    [NotAuthored] public RaycastHit[] LineOfSightRaycastsHits = new RaycastHit[4];

    /// <summary>The point the character walks to, when one is set.</summary>
    [NotAuthored] public GameObject? POI;

    [NotAuthored] public LookTargetState POIAim;
    [NotAuthored] public HashSet<int> MaterialTriggers = new();

    public Dictionary<int, CharacterControl> hostiles => ObjectsList;
    public List<CharacterControl> neighbours => Neighbours;

    // ----- body

    [NotAuthored] public List<CharacterHitBox> CharacterHitBoxes = new(20);
    [NotAuthored] public Dictionary<HitPart, List<CharacterHitBox>> CharacterHitBoxesMap = new();
    [NotAuthored] public List<Rigidbody> CharacterRigidbodies = new();
    [NotAuthored] public HashSet<int> RagdollRigidbodiesHash = new();
    [NotAuthored] public Dictionary<HumanBodyBones, List<Transform>> BoneCenterTransformCache = new();

    public HashSet<int> ragdollRigidbodiesHash => RagdollRigidbodiesHash;

    // ----- movement and effects

    [NotAuthored] public Vector3 MoveVector;
    [NotAuthored] public float MoveDirectionalSpeed;
    [NotAuthored] public float avoidanceRadius;
    [NotAuthored] public Vector3 smoothCameraRotationDump;
    [NotAuthored] public Vector3 smoothCameraRotationForward;

    /// <summary>Room of the effect buffer.</summary>
    public const int EffectsBufferSize = 100;

    /// <summary>The buffer effect queries fill.</summary>
    [NotAuthored] public EffectValue[] effects = new EffectValue[EffectsBufferSize];

    /// <summary>The player's throw-trajectory line, hidden whenever a weapon is put away.</summary>
    public GameObject? trajectoryLine;

    public Vector3 moveVector => MoveVector;
    public float moveDirectionalSpeed => MoveDirectionalSpeed;
    public EffectValue[] Effects => effects;
}
