using System.Collections;
using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Physics;
using Engine.Trees;
using Game.AI;
using Game.Combat;
using Game.Presentation;
using Game.Shell;
using Game.World;

namespace Game.Characters;

// Creation, start, the after-start steps and their time-sliced tail, and leaving the team.
public partial class CharacterControl
{
    /// <summary>Work per frame for preparing the weapons in the after-start routine, milliseconds.</summary>
    public const double WeaponPreparationSliceMs = 3.0;

    /// <summary>The after-start routine while it runs; none before and after.</summary>
    public Routine? AfterStartRoutine { get; private set; }

    // ----- creation

    protected override void Awake()
    {
        // own transform, level, interaction sphere, tuning record, id, path
        localTransform = transform;
        level = LevelController.Instance;
        SphereCollider = GetComponent<SphereCollider>();
        _ = Config;
        InstanceID = InstanceId;
        navMeshPath = new NavMeshPath();

        // the agent is steered by the character, never by itself
        NavMeshAgent = GetComponent<NavMeshAgent>();
        if (NavMeshAgent != null)
        {
            NavMeshAgent.updateRotation = false;
            NavMeshAgent.updatePosition = false;
            NavMeshAgent.autoTraverseOffMeshLink = false;
        }
        controller = GetComponent<CharacterController>();
        if (controller != null)
        {
            if (NavMeshAgent != null) NavMeshAgent.autoRepath = false;
            controller.isTrigger = false;
            controller.detectCollisions = false;
            StaticFlags.HasController = true;
        }

        FindSceneParts();
        Colliders.Clear();
        GetComponentsInChildren(true, Colliders);

        var a = Animator;
        if (a != null)
        {
            FindAnimatorLayers(a);
            avatar = a.avatar;
        }

        Inventory = GetComponent<CharacterInventoryManager>();
        Weapons = ActiveWeaponsByPriority();
        if (a != null) FindBones(a);

        if (WeaponR != null) WeaponRGameObject = WeaponR.gameObject;
        if (WeaponL != null) WeaponLGameObject = WeaponL.gameObject;
        HeadCollider = headTransform != null ? headTransform.GetComponent<Collider>() : null;
        BodyCollider = spineTransform != null ? spineTransform.GetComponent<Collider>() : null;
        ChestRigidBody = spineTransform != null ? spineTransform.GetComponentInParent<Rigidbody>(true) : null;
        Weapon = null;
        CharacterLinkMover = GetComponent<CharacterLinkMover>();

        CollectLooks();

        if (WeaponRParent != null) defaultWeaponIKR = WeaponRParent.localRotation;
        if (WeaponLParent != null) defaultWeaponIKL = WeaponLParent.localRotation;

        if (CharacterLinkMover != null)
        {
            CharacterLinkMover.JumpStart.AddListener(NavmeshLinkStart);
            CharacterLinkMover.JumpEnd.AddListener(NavmeshLinkEnd);
        }

        var position = transform.position;
        HeadOffset = headTransform != null ? headTransform.position - position : Vector3.zero;
        SpineOffset = spineTransform != null ? spineTransform.position - position : Vector3.zero;
        Fields.lastTransformPosition = position;
    }

    // The behaviour tree beside the character, the services, the markers, the brain, the loot and the three targets.
    private void FindSceneParts()
    {
        var parent = transform.parent;
        BehaviorTree = parent != null ? parent.GetComponentInChildren<BehaviorTree>(true) : GetComponentInChildren<BehaviorTree>(true);
        collisionManager = CollisionManager.instance;
        CharacterBackpackContainer = GetComponentInChildren<CharacterBackpackContainer>(true);
        CharacterHeadContainer = GetComponentInChildren<CharacterHeadContainer>(true);
        JitterMotion = GetComponent<JitterMotion>();
        AiControl = GetComponentInChildren<AIControl>(true);
        if (AiControl == null && parent != null) AiControl = parent.GetComponentInChildren<AIControl>(true);
        if (AiControl != null) AiControl.Link(this);
        Loot = GetComponentInChildren<Lootable>(true);
        if (parent != null)
        {
            LookAtTargetHandTransform = parent.Find(HumanoidRig.LookTargetHand);
            LookAtTargetTransform = parent.Find(HumanoidRig.LookTarget);
            AimTargetTransform = parent.Find(HumanoidRig.AimTarget);
        }
    }

    // The active weapons under the character, lowest priority first; equal priorities keep their hierarchy order.
    private WeaponControl[] ActiveWeaponsByPriority()
    {
        var found = GetComponentsInChildren<WeaponControl>(false).OrderBy(w => w.Priority).ToArray();
        foreach (var w in found) w.Owner = this;
        return found;
    }

    // Head, spine, hips and weapon holders from the humanoid bones, or from the generic mappings; the hit-box map from the same.
    private void FindBones(Animator a)
    {
        if (a.isHuman)
        {
            headTransform = a.GetBoneTransform(HumanBodyBones.Head);
            spineTransform = a.GetBoneTransform(HumanBodyBones.Chest);
            if (spineTransform == null) spineTransform = a.GetBoneTransform(HumanBodyBones.Hips);
            var left = a.GetBoneTransform(HumanBodyBones.LeftHand);
            var right = a.GetBoneTransform(HumanBodyBones.RightHand);
            WeaponL = left != null ? left.Find(HumanoidRig.WeaponHolderLeft) : null;
            WeaponR = right != null ? right.Find(HumanoidRig.WeaponHolderRight) : null;
            HitBoxTransforms.MapHumanoid(a);
            hipsTransform = a.GetBoneTransform(HumanBodyBones.Hips);
        }
        else
        {
            var m = GenericTransformMappings;
            headTransform = m.Head;
            spineTransform = m.Spine;
            WeaponL = m.WeaponL;
            WeaponR = m.WeaponR;
            HitBoxTransforms.MapGeneric(m);
            hipsTransform = m.Groin;
        }
        WeaponLParent = WeaponL != null ? WeaponL.parent : null;
        WeaponRParent = WeaponR != null ? WeaponR.parent : null;
    }

    // The armour models that are not hidden (with every model object by id, the first one kept), attachments, hair styles and skins.
    private void CollectLooks()
    {
        var all = GetComponentsInChildren<ArmorControl>(true);
        int shown = 0;
        foreach (var armor in all) if (!armor.isHidden) shown++;
        Armors = new ArmorControl[shown];
        shown = 0;
        ArmorModels.Clear();
        foreach (var armor in all)
        {
            if (armor.isHidden) continue;
            Armors[shown++] = armor;
            armor.Owner = this;
            foreach (var option in armor.ModelOptions)
            {
                var model = option?.GameObject;
                if (model != null) ArmorModels.TryAdd(model.InstanceId, model);
            }
        }
        ArmorAttachments = GetComponentsInChildren<ArmorAttachment>(true);
        HairStyles = GetComponentsInChildren<HairStyleControl>(true);
        CollectSkins();
    }

    // ----- start

    protected override void Start()
    {
        particleFxSystem = ParticleFXSystem.Instance;
        if (Animator != null) Animator.keepStateOnDisable = false;

        StaticFields.Seed = Rng.Range(0, 1000);
        Fields.startPosition = transform.position;
        Fields.LastWeapon = -1;
        Timings.aiNextFireTime = Rng.Range(1f, 4f);
        if (NavMeshAgent != null) avoidanceRadius = NavMeshAgent.radius;
        Timings.spawnTime = Now;

        JoinTeam();
        if (level != null && !IsPlayer)
        {
            var parent = transform.parent;
            level.UnparantedSceneGameObjects.Add(parent != null ? parent.gameObject : gameObject);
        }

        InitCharacterIK();
        SetAggroRange(Config.AggroConfig.AggroRangeDefault);

        if (NavMeshAgent != null)
        {
            if (IsPlayer) NavMeshAgent.radius = 0.5f;
            else NavMeshAgent.enabled = true;
        }

        foreach (var w in Weapons) if (w != null) w.gameObject.SetActive(false);
        InitWeapons();
        InitArmors();
        InitHitBoxes();
        RagdollSetKinematic(true);
        if (Loot != null) Loot.gameObject.SetActive(false);

        AfterStart();

        if (!IsAI) return;
        SetAIWeapon(AIWeapon, null, true);
    }

    /// <summary>Appends the character to its team's member list when a level exists and it is not listed yet.</summary>
    private void JoinTeam()
    {
        if (level == null || !level.Teams.TryGetValue(StaticFields.Team, out var team)) return;
        if (!team.Characters.Contains(this)) team.Characters.Add(this);
    }

    /// <summary>
    /// The steps after start: the player's listener, the template, the anchor, the difficulty, the renderers, the
    /// agent's movement mode, the equipment listener; then, on an active object, the after-start routine.
    /// </summary>
    public void AfterStart()
    {
        if (IsPlayer)
        {
            AudioListener = GetComponent<Engine.Audio.AudioListener>();
            if (AudioListener == null) AudioListener = gameObject.AddComponent<Engine.Audio.AudioListener>();
            var camera = level != null ? level.ThirdPersonCamera : null;
            if (camera != null && camera.AudioListener != null) camera.AudioListener.enabled = false;
        }
        if (CharacterTemplate != null) CharacterTemplate.Apply(this);
        UpdateAnchor();
        if (level != null && level.Difficulty != null) level.Difficulty.Apply(this);

        selfRenderer = RendererHelper.GetRendererWithTag(gameObject, "Body", true);
        headRenderer = RendererHelper.GetRendererWithTag(gameObject, "Head", false);
        hairRenderer = RendererHelper.GetRendererWithTag(gameObject, "Hair", false);

        if (NavMeshAgent != null)
        {
            NavMeshAgent.updateRotation = StaticFlags.NavAgentMovement;
            NavMeshAgent.updatePosition = StaticFlags.NavAgentMovement;
        }

        if (Inventory != null)
        {
            Inventory.Equipment.ItemRemoved -= OnEquipmentRemoved;
            Inventory.Equipment.ItemRemoved += OnEquipmentRemoved;
        }

        if (gameObject.activeInHierarchy) AfterStartRoutine = StartCoroutine(AfterStartAsync());
    }

    /// <summary>
    /// The time-sliced tail of start-up, a stage per frame: the weapons' preparation (as many frames as
    /// <see cref="WeaponPreparationSliceMs"/> of work per frame needs), the unit frame, the own-collider pass, then
    /// the sound sources, the persistent state and the shadow blob.
    /// </summary>
    public IEnumerator AfterStartAsync()
    {
        yield return null;

        var budget = WorkBudget.Start(WeaponPreparationSliceMs);
        foreach (var w in Weapons)
        {
            if (w != null) w.AfterStart();
            if (!budget.Exceeded) continue;
            yield return null;
            budget = WorkBudget.Start(WeaponPreparationSliceMs);
        }
        yield return null;

        if (IsPlayer) BakeCoordinates();
        yield return null;

        InitUnitFrame();
        yield return null;

        IgnoreOwnCollisions();
        yield return null;

        InitAudioSources();
        GeneratePersistentState();
        CreateShadowBlob();
        float wait = Now + Rng.Range(1f, 5f);
        if (IsEnslaved) Timings.idleTime = wait;
        else Timings.wanderTime = wait;
        Fields.AfterStartCompleted = true;
        AfterStartRoutine = null;
    }

    /// <summary>The player's coordinate-baking hook. Does nothing.</summary>
    public void BakeCoordinates() { }

    // The tuning record's blob under the character, scaled by the template's size.
    private void CreateShadowBlob()
    {
        var template = Config.AgentConfig.ShadowBlob;
        if (template == null || ShadowBlob != null) return;
        ShadowBlob = Instantiate(template, transform);
        ShadowBlob.transform.localScale = Vector3.one * (CharacterTemplate?.ShadowBlobSize ?? 2f);
        SetShadowBlobDefault();
    }

    // ----- leaving the team

    protected override void OnDestroy()
    {
        if (level != null) LeaveTeam();
    }

    /// <summary>The level is being cleared: the character leaves its team's member list.</summary>
    public void OnClear() => LeaveTeam();

    /// <summary>The character is taken out of the level: it leaves its team's member list.</summary>
    public void OnRemove() => LeaveTeam();

    private void LeaveTeam()
    {
        var hub = level != null ? level : LevelController.Instance;
        if (hub == null || !hub.Teams.TryGetValue(StaticFields.Team, out var team)) return;
        team.Characters.Remove(this);
    }
}
