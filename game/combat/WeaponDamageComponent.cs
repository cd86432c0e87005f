using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.Combat;

/// <summary>
/// The object that carries a weapon's damage through the world: a firearm's projectile, a thrown missile, a blade.
/// Bound to its weapon, it ignores its own team's hit boxes once initialised, and on each contact it runs the hit
/// pipeline (repeat filter, impact effects by layer, alarm, the character hit through the damage rules, camera
/// feedback). A projectile flies in the physics' projectile mode; its own gravity, impulse and trajectory are added in
/// the fixed step.
/// </summary>
public partial class WeaponDamageComponent : ScriptBehaviour
{
    /// <summary>Longest damage velocity handed to the damage rules, metres per second.</summary>
    public const float MaxDamageVelocity = 60f;

    /// <summary>The cast id used when the launch's id works out to 0, which the damage rules never log.</summary>
    public const int ZeroCastIdReplacement = 0x5EED;

    /// <summary>Alarm scales and which contacts count; without one every contact is processed.</summary>
    public WeaponDamageComponentConfig? Config;

    public CharacterControl? Owner;
    [NotAuthored] public Rigidbody? Rigidbody;

    /// <summary>The weapon whose damage this carries.</summary>
    public WeaponControl? Weapon;

    /// <summary>Contacts count only this many seconds after the owner's latest attack; 0 = always.</summary>
    public float DamageDuration;

    /// <summary>Contacts never call the damage rules (effects and impact data still happen).</summary>
    public bool NoCollisionDamage;

    /// <summary>Game time of the launch or attack.</summary>
    [NotAuthored] public float FireTime;
    /// <summary>Index of this carrier within its volley.</summary>
    [NotAuthored] public int FireInstanceId;
    /// <summary>Frame number of the launch.</summary>
    [NotAuthored] public int FireFrame;

    /// <summary>Every hit of this carrier is critical.</summary>
    public bool AlwaysCrit;

    /// <summary>The first counted contact spends the carrier.</summary>
    public bool DisableHit;

    /// <summary>Shortest spacing of processed contacts with <see cref="AllowMultiplieCollision"/>, seconds.</summary>
    public float CollisionDelay = 0.1f;

    /// <summary>Extra critical chance handed to the damage rules, in percent.</summary>
    public float BonusCritChance;

    /// <summary>Launch velocity written by the firing weapon.</summary>
    [NotAuthored] public Vector3 Velocity;

    public bool EnableCollisionImpactForce = true;
    public RangedFloat CollisionForce;
    public RangedFloat DeathImpactMagnitude;

    /// <summary>Fire damage.</summary>
    public bool Flamable;

    /// <summary>Chance that a fire hit sets the victim alight, 0 to 1.</summary>
    public float FlameChance = 1f;

    public bool Explosive;

    /// <summary>Recoil given to the owner's body on each character hit.</summary>
    public float RecoilOnHitAmmount;

    /// <summary>Life of a launched carrier, seconds.</summary>
    public float FuelTime = 5f;

    /// <summary>Contacts are processed again after <see cref="CollisionDelay"/> instead of once per collider.</summary>
    public bool AllowMultiplieCollision;
    public bool PersistsThroughOwnerDeath;

    public ParticleFXType FleshHitFX;

    /// <summary>Spent after two counted character hits.</summary>
    public bool SingleHit;

    /// <summary>Impact effect by struck layer.</summary>
    public CollisionLayersConfig? CollisionLayersConfig;

    /// <summary>Extra effect shown with every impact.</summary>
    public ParticleFXType HitFX;

    /// <summary>Character hits counted since the weapon last cleared it.</summary>
    [NotAuthored] public int Hits;

    /// <summary>Game time of the last launch; 0 = never launched.</summary>
    [NotAuthored] public float IgnitionTime;

    [NotAuthored] public bool IsInitialized;

    [NotAuthored] public readonly List<CharacterControl> TeamMembers = new(15);

    /// <summary>Damage multiplier of the next hit; 1 after a reset.</summary>
    [NotAuthored] public float DamageDiminishing = 1f;

    [NotAuthored] public Vector3 initialPosition;
    [NotAuthored] public Vector3 deathPosition;

    /// <summary>Raised by <see cref="ResetState"/>.</summary>
    public event Action<WeaponDamageComponent>? OnResetState;
    /// <summary>Raised for each processed contact, with its point.</summary>
    public event Action<WeaponDamageComponent, Vector3>? OnCollisionHit;
    /// <summary>Raised for each character hit the damage rules accepted.</summary>
    public event Action<WeaponDamageComponent, CharacterControl>? OnTargetHit;

    /// <summary>Game time of the last processed contact.</summary>
    [NotAuthored] public float lastCollision;

    /// <summary>Colliders already processed since the last reset.</summary>
    [NotAuthored] public readonly HashSet<int> HitCollisions = new(25);

    /// <summary>Hit boxes of killed characters this carrier passes through until its next reset.</summary>
    [NotAuthored] public readonly List<Collider> IgnoredHulks = new(20);

    /// <summary>The carrier's own collider, the one that strikes.</summary>
    [NotAuthored] public Collider? DamageCollider;

    protected override void Awake()
    {
        if (Owner == null) Owner = GetComponentInParent<CharacterControl>();
    }

    protected override void OnEnable()
    {
        if (!IsInitialized) StartInitialization();
    }

    // one wait object for every carrier's initialisation
    private static readonly WaitForEndOfFrame s_endOfFrame = new();
    private Routine? initialization;

    /// <summary>The level is generated, its round has started and it is in game (no level at all counts as ready).</summary>
    private static bool LevelReady
    {
        get
        {
            var level = LevelController.Instance;
            return level == null || (level.IsLevelGenerated && level.LevelState.IsStarted && level.IsInGame);
        }
    }

    /// <summary>Initialises now when the level and the owner's team are ready, else at the end of the first frame they are.</summary>
    private void StartInitialization()
    {
        if (LevelReady && Owner != null && Owner.Team != null)
        {
            InitializeForTeam();
            return;
        }
        if (initialization != null) StopCoroutine(initialization);
        initialization = StartCoroutine(InitializeWhenReady());
    }

    private System.Collections.IEnumerator InitializeWhenReady()
    {
        while (!LevelReady) yield return s_endOfFrame;
        if (Owner == null) yield break;
        while (Owner != null && Owner.Team == null) yield return s_endOfFrame;
        initialization = null;
        InitializeForTeam();
    }

    /// <summary>
    /// Ties the carrier to <paramref name="weaponControl"/>: its owner and weapon, its own body and collider; the owner
    /// ignores collisions between that collider and all of its own.
    /// </summary>
    public void Bind(WeaponControl weaponControl)
    {
        ArgumentNullException.ThrowIfNull(weaponControl);
        Rigidbody = GetComponent<Rigidbody>();
        Owner = weaponControl.Owner;
        Weapon = weaponControl;
        DamageCollider = GetComponent<Collider>();
        if (DamageCollider != null && Owner != null) Owner.IgnoreCollision(DamageCollider, Owner, true);
    }

    /// <summary>Drops the initialisation; an active carrier initialises again at once.</summary>
    public void SetDirty()
    {
        IsInitialized = false;
        if (gameObject.activeInHierarchy) StartInitialization();
    }

    /// <summary>
    /// Initialises once the owner has a team: the damage collider ignores every hit box of every member of that team,
    /// the owner included. Contacts are dropped until then.
    /// </summary>
    public void InitializeForTeam()
    {
        if (IsInitialized || Owner == null || Owner.Team == null) return;
        TeamMembers.Clear();
        TeamMembers.AddRange(Owner.Team.Characters);
        if (!TeamMembers.Contains(Owner)) TeamMembers.Add(Owner);
        foreach (var member in TeamMembers)
            if (member != null) member.IgnoreHitBoxes(DamageCollider, true, null);
        TeamMembers.Clear();
        IsInitialized = true;
    }

    /// <summary>Before the owner leaves its team: the damage collider stops ignoring the other members' hit boxes.</summary>
    public void ResetCollision()
    {
        TeamMembers.Clear();
        if (Owner == null || Owner.Team == null) return;
        foreach (var member in Owner.Team.Characters)
            if (member != null && !ReferenceEquals(member, Owner)) TeamMembers.Add(member);
        foreach (var member in TeamMembers) member.IgnoreHitBoxes(DamageCollider, false, null);
    }

    /// <summary>
    /// Makes a pooled carrier ready for its next launch or attack, ending whatever flight it had: collision detection
    /// on, no collider processed, full damage, corpses no longer passed through. Hits, the last contact time and the
    /// ignition time stay.
    /// </summary>
    public void ResetState()
    {
        if (Rigidbody != null) Rigidbody.detectCollisions = true;
        flyByPlayed = false;
        InitialVelocty = false;
        HitCollisions.Clear();
        DamageDiminishing = 1f;
        if (DamageCollider != null) DamageCollider.enabled = true;
        initialPosition = Vector3.zero;
        foreach (var hulk in IgnoredHulks)
            if (hulk != null && DamageCollider != null) TryIgnore(DamageCollider, hulk, false);
        IgnoredHulks.Clear();
        OnResetState?.Invoke(this);
    }

    /// <summary>Marks the launch: now is the ignition time and here the start of the flight.</summary>
    public void Ignition()
    {
        IgnitionTime = Time.time;
        initialPosition = transform.position;
    }

    /// <summary>The id the damage rules see for this launch's hits; never 0, which would switch the one-hit rule off.</summary>
    public int CastId
    {
        get
        {
            int id = FireInstanceId ^ FireFrame ^ (Weapon != null ? Weapon.gameObject.InstanceId : 0);
            return id != 0 ? id : ZeroCastIdReplacement;
        }
    }

    private static void TryIgnore(Collider a, Collider b, bool ignore) => CharacterControl.TryIgnore(a, b, ignore);
}
