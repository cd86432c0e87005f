using System.Collections;
using Engine;
using Engine.Physics;
using Engine.Trees;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.AI;

/// <summary>
/// The brain of a character (the player's included), on its own object beside the character's body with a trigger
/// sphere on the AI layer. It keeps the characters nearby, the remembered candidates with their spotting values, the
/// target choice, the aggro and alarm bookkeeping and the steering; for characters whose kind has
/// <see cref="CharacterTemplate.AIUpdate"/> on it also runs the NPC step (<see cref="UpdateAI"/>). The character's
/// frame calls it in a fixed order; the brain never updates itself from the engine's frame.
/// </summary>
public partial class AIControl : ScriptBehaviour
{
    /// <summary>Room the nearby list starts with.</summary>
    public const int NearbyCapacity = 50;

    /// <summary>Hits one line-of-sight ray keeps.</summary>
    public const int RayHitCapacity = 30;

    /// <summary>The trigger sphere of the brain's object on the AI layer; its radius follows the unscaled aggro range.</summary>
    public SphereCollider? SelfCollider;

    [NotAuthored] public LevelController? level;

    /// <summary>The character this brain drives.</summary>
    [NotAuthored] public CharacterControl? CharacterControl;

    [NotAuthored] public Transform? localTransform;

    /// <summary>Characters of every team within aggro reach (the character itself and the dead included), rebuilt each frame.</summary>
    [NotAuthored] public readonly List<CharacterControl> Characters = new(NearbyCapacity);

    /// <summary>This brain's own base spotting threshold, drawn once at start.</summary>
    [NotAuthored] public float SpotBaseThreshold;

    private CharacterControl? subscribedCharacterControl;
    private CharacterInventoryManager? subscribedInventory;
    private bool inventoryEventsSubscribed;

    /// <summary>Instance ids of team mates' bodies that already raised an alarm.</summary>
    [NotAuthored] public readonly HashSet<int> SeenDeadBodies = new();

    /// <summary>Team mates alarmed by the last friend alarm, without the character itself.</summary>
    [NotAuthored] public readonly List<CharacterControl> VisibleFriends = new(NearbyCapacity);

    /// <summary>The hit buffer every brain's line-of-sight and barrel rays share; valid within one ray test only.</summary>
    public static readonly RaycastHit[] RayCasts = new RaycastHit[RayHitCapacity];

    /// <summary>One record per candidate ever considered, by instance id; walked through <see cref="TargetHistoryOrder"/>.</summary>
    [NotAuthored] public readonly Dictionary<int, TargetHistoryInfo> TargetHistory = new();

    /// <summary>The ids of <see cref="TargetHistory"/> in the order the records were made.</summary>
    [NotAuthored] public readonly List<int> TargetHistoryOrder = new(NearbyCapacity);

    /// <summary>
    /// The brain's own random source, seeded from its character's seed and id, so that the brains' draws leave the
    /// level's shared stream (which generation replays) alone.
    /// </summary>
    [NotAuthored] public readonly Pcg32 Random = new(1);

    [NotAuthored] public float behaviorTreeUpdateTime;
    [NotAuthored] public float OverrideBehaviorTime;
    [NotAuthored] public AIBehaviorMode AIBehaviorModeOverride;

    // ----- set-up

    protected override void Awake()
    {
        DetachInventoryListeners();
        localTransform = transform;
        if (SelfCollider == null) SelfCollider = GetComponent<SphereCollider>();
        var parent = transform.parent;
        if (parent == null)
        {
            Debug.LogError("AIControl: parent transform is missing on object " + gameObject.name);
            enabled = false;
            return;
        }
        var character = parent.GetComponentInChildren<CharacterControl>(true);
        if (character == null)
        {
            Debug.LogError("AIControl: CharacterControl is missing on object " + gameObject.name);
            enabled = false;
            return;
        }
        Link(character);
        enabled = true;
    }

    /// <summary>Links the brain and <paramref name="character"/> both ways, finds the level and listens to the character's inventory.</summary>
    public void Link(CharacterControl character)
    {
        CharacterControl = character;
        character.AiControl = this;
        AIBehavior.For(character);
        SeedRandom();
        level = character.level != null ? character.level : LevelController.Instance;
        AttachInventoryListeners();
    }

    protected override void Start()
    {
        if (gameObject.activeInHierarchy) StartCoroutine(StartRoutine());
    }

    private IEnumerator StartRoutine()
    {
        var c = CharacterControl;
        if (c == null)
        {
            enabled = false;
            yield break;
        }
        var tree = c.BehaviorTree;
        if (tree != null)
        {
            yield return null;
            yield return Wait.EndOfFrame;
            BindBehaviorTree(c, tree);
        }
        SeedRandom();
        var range = CharacterControl.Config.AgentConfig.SpotBaseThreshold;
        SpotBaseThreshold = Roll(range.minValue, range.maxValue);
        yield return null;
        AttachInventoryListeners();
    }

    /// <summary>
    /// Binds the tree's "source" to the character and hands the tree to the brain: enabled, its own object
    /// deactivated so that the runtime never ticks it by itself.
    /// </summary>
    public static void BindBehaviorTree(CharacterControl c, BehaviorTree tree)
    {
        if (tree.GetVariable(SharedCreatureBehavior.SourceName) != null) tree.SetVariableValue(SharedCreatureBehavior.SourceName, (SharedCreatureBehavior)c);
        tree.gameObject.SetActive(false);
        tree.EnableBehavior();
    }

    protected override void OnDestroy()
    {
        DetachInventoryListeners();
        // the shared hit buffer keeps the colliders of the last casts; a brain leaving (with its level) lets them go,
        // so that the old level is not held in memory through them
        Array.Clear(RayCasts);
    }

    static AIControl() => StaticState.Register(static () =>
    {
        Array.Clear(RayCasts);
        s_brainsSeeded = 0;
    });

    // How many brains have been given their place in the run's order; a brain keeps its place once given.
    private static int s_brainsSeeded;
    private int brainOrdinal = -1;

    /// <summary>
    /// Seeds <see cref="Random"/> from the character's seed and the brain's place among the brains of this run (the
    /// first one seeded is 0). Only brains count: an object added anywhere else (a screen, an effect) changes no
    /// brain's rolls.
    /// </summary>
    public void SeedRandom()
    {
        var c = CharacterControl;
        if (c == null) return;
        if (brainOrdinal < 0) brainOrdinal = s_brainsSeeded++;
        Random.Seed((uint)StableHash.Combine(BitConverter.SingleToInt32Bits(c.StaticFields.Seed), brainOrdinal));
    }

    private float Roll(float min, float max) => Random.Range(min, max);

    // ----- the frame

    /// <summary>
    /// Follows the character (deactivating the brain's object once it is dead) and rebuilds <see cref="Characters"/>:
    /// everyone of every team strictly within the scaled aggro range, teams by number. Empty while dead or on the world map.
    /// </summary>
    public void UpdateManaged()
    {
        var c = CharacterControl;
        if (c == null) return;
        var position = c.transform.position;
        transform.position = position;
        bool dead = c.IsDead;
        if (dead) gameObject.SetActive(false);
        Characters.Clear();
        var lv = c.level;
        if (dead || (lv != null && lv.IsWorldMap) || lv == null) return;
        float r = c.Fields.AggroRange * c.AggroDistanceModifier;
        float r2 = r * r;
        var teams = lv.Teams;
        for (int team = 0; team < LevelController.TeamCount; team++)
        {
            if (!teams.TryGetValue(team, out var status)) continue;
            var members = status.Characters;
            for (int i = 0; i < members.Count; i++)
            {
                var m = members[i];
                if (m == null) continue;
                if ((m.transform.position - position).sqrMagnitude < r2) Characters.Add(m);
            }
        }
    }

    /// <summary>
    /// The NPC's brain step: clears the look target, then (unless knocked down, teamless or dead; and stopping the
    /// character while it trades or is occluded) the slave surrender, the tree tick, spells, weapon and armour,
    /// doors, sneaking with the leader, firing and the destination, in this order.
    /// </summary>
    public void UpdateAI()
    {
        var c = CharacterControl;
        if (c == null) return;
        c.POIAim = default;
        if (c.IsKnockedDown || c.Team == null || c.IsDead) return;
        if (c.Flags.IsTrading || c.Flags.IsOcculed)
        {
            Stop();
            return;
        }
        UpdateRelation(c);
        UpdateBehaviorTree();
        UpdateSpellCast();
        UpdateAIWeapon();
        UpdateAIArmor();
        UpdatePOIs();
        MirrorLeader();
        c.AutoFire();
        UpdateAIDestination();
    }

    /// <summary>
    /// Ticks the character's tree (when its kind has one on) once a second, or every max(reaction time, 0.25) plus
    /// 0.05..0.1 s while alarmed.
    /// </summary>
    public void UpdateBehaviorTree()
    {
        var c = CharacterControl;
        if (c == null || !c.StaticFlags.AIBehaviorTree) return;
        var tree = c.BehaviorTree;
        if (tree == null) return;
        float interval = 1f;
        if (c.IsAlarmed) interval = MathF.Max(c.StaticFields.ReactionTime, 0.25f) + Roll(0.05f, 0.1f);
        float now = Now;
        if (!(now > behaviorTreeUpdateTime + interval)) return;
        behaviorTreeUpdateTime = now;
        tree.Tick();
    }

    // ----- mode

    /// <summary>The behaviour mode: a saved NPC's own, else the override while it lasts, else the kind's.</summary>
    public AIBehaviorMode AIMode
    {
        get
        {
            var c = CharacterControl;
            var snapshot = c != null ? c.NPCSnapshot : null;
            if (snapshot != null && !snapshot.IsEmpty) return snapshot.AiBehavior;
            if (Now < OverrideBehaviorTime) return AIBehaviorModeOverride;
            var template = c != null ? c.CharacterTemplate : null;
            return template != null ? template.AIBehaviorMode : AIBehaviorMode.Aggressive;
        }
    }

    /// <summary>Overrides the mode for <paramref name="duration"/> s (a saved NPC's own mode still wins).</summary>
    public void SetAIMode(AIBehaviorMode mode, float duration)
    {
        AIBehaviorModeOverride = mode;
        OverrideBehaviorTime = Now + duration;
    }

    // ----- life

    /// <summary>
    /// Readies the brain for a fresh life: activates its object, forgets the candidates and the seen bodies and the
    /// character's armour and weapon choices (so the next choice equips again).
    /// </summary>
    public void Inititalize()
    {
        gameObject.SetActive(true);
        TargetHistory.Clear();
        TargetHistoryOrder.Clear();
        SeenDeadBodies.Clear();
        if (CharacterControl == null) return;
        CharacterControl.CurrentAIArmor = null;
        CharacterControl.CurrentAIWeapon = null;
    }

    /// <summary>Eases the character's movement to a halt and drops the destination.</summary>
    public void Stop()
    {
        var c = CharacterControl;
        if (c == null) return;
        c.StopAllMovement();
        SetDestination(Vector3.zero);
    }

    // ----- state queries over the character's timings

    private ref UnitTimings T => ref CharacterControl!.Timings;

    public bool IsAlarmed => CharacterControl != null && Now < T.alarmTime;
    public bool IsSearching => CharacterControl != null && Now < T.searchTargetTime;
    public bool IsCovering => IsSearching && Now > T.coverTime;
    public bool IsPursuiting => IsSearching && !IsCovering;
    public bool IsSearchTargetActive => CharacterControl != null && Now < T.searchTargetActiveTime;
    public bool IsEvading => CharacterControl != null && Now < T.evadeTime;
    public bool IsIdle => CharacterControl != null && Now < T.idleTime;
    public bool IsWandering => CharacterControl != null && Now < T.wanderTime;
    public bool IsLookingAround => CharacterControl != null && T.lookAroundDuration > 0f;
    public bool IsMeleeFloodDelay => CharacterControl != null && Now < T.autoFireFloodDelayTime;
}
