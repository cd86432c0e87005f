using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.Combat;

/// <summary>
/// Turns the damage carrier on the same object into a charge: a grenade, a rocket, a pipe bomb. It goes off on
/// contact (<see cref="DetonationConfig.DetonateOnTrigger"/>) or when a fuse drawn for each launch runs out, but never
/// while the object is still held (it then goes off on release). A blast damages each character of another team
/// once, with a linear fall-off and the tuning curve, pushes corpses and loose bodies, can knock the living back,
/// shakes the player's camera by distance, leaves a scorch decal and may leave a lingering damage area.
/// </summary>
public class WeaponDetonationComponent : ScriptBehaviour
{
    /// <summary>Longest push a blast gives along its direction.</summary>
    public const float MaxPush = 60f;

    /// <summary>Never less than this share of the damage inside the radius.</summary>
    public const float MinFalloff = 0.1f;

    /// <summary>Corpses take this share of the push and roll.</summary>
    public const float CorpsePushScale = 0.1f;

    /// <summary>A carrier that is not explosive pushes this share of an explosive one.</summary>
    public const float NonExplosivePush = 0.1f;

    /// <summary>Height of the blast effect above the point, and how far and how long the scorch decal lies.</summary>
    public const float EffectLift = 0.1f;

    public const float DecalDistance = 1.5f;
    public const float DecalLifetime = 10f;

    /// <summary>Delay of a knock-back after the blast, seconds.</summary>
    public const float KnockBackDelay = 0.01f;

    public WeaponDetonation? Detonation;

    [NotAuthored] public ParticleFXSystem? particleFXSystem;
    [NotAuthored] public DamageSystem? damageSystem;
    [NotAuthored] public LevelController? levelController;
    [NotAuthored] public WeaponDamageComponent? weaponDamageComponent;
    [NotAuthored] public CollisionManager? collisionManager;
    [NotAuthored] public Rigidbody? Rigidbody;

    /// <summary>Damage multiplier of the current blast; 1 at each blast.</summary>
    [NotAuthored] public float DamageDiminishing = 1f;

    /// <summary>The cast id of the last blast (all its hit boxes share it); 0 before the first.</summary>
    [NotAuthored] public int LastCastId;

    /// <summary>The damage area the last blast left, or none.</summary>
    [NotAuthored] public AreaOfEffectBehavior? LastArea;

    private bool _bound;

    /// <summary>The blast's tuning, or a fresh one without a definition.</summary>
    public DetonationConfig Config => Detonation != null ? Detonation.Config : DefaultConfig;

    private static readonly DetonationConfig DefaultConfig = new();

    protected override void Start() => Bind();

    /// <summary>The services and the carrier cached; the carrier's contacts and resets listened to (once).</summary>
    public void Bind()
    {
        particleFXSystem = ParticleFXSystem.Instance;
        levelController = LevelController.Instance;
        damageSystem = levelController != null && levelController.DamageSystem != null ? levelController.DamageSystem : DamageSystem.Instance;
        collisionManager = CollisionManager.instance;
        Rigidbody = GetComponent<Rigidbody>();
        if (_bound) return;
        weaponDamageComponent = GetComponent<WeaponDamageComponent>();
        if (weaponDamageComponent == null) return;
        weaponDamageComponent.OnCollisionHit += DetonationTrigger;
        weaponDamageComponent.OnResetState += OnReset;
        _bound = true;
    }

    protected override void OnDestroy()
    {
        if (!_bound || weaponDamageComponent == null) return;
        weaponDamageComponent.OnCollisionHit -= DetonationTrigger;
        weaponDamageComponent.OnResetState -= OnReset;
        _bound = false;
    }

    /// <summary>A counted contact of the carrier: the blast, when the charge goes off on contact.</summary>
    public void DetonationTrigger(WeaponDamageComponent carrier, Vector3 position)
    {
        if (Config.DetonateOnTrigger) DoDetonate(position);
    }

    /// <summary>The carrier was made ready again: the body collides again.</summary>
    public void OnReset(WeaponDamageComponent carrier)
    {
        if (Rigidbody != null) Rigidbody.detectCollisions = true;
    }

    /// <summary>Does nothing.</summary>
    public void Migrate() { }

    /// <summary>The fuse: drawn at the first frame of a launch, and the blast once it has run out since the launch.</summary>
    protected override void Update()
    {
        var c = Config;
        var carrier = weaponDamageComponent;
        if (!c.Detonate || carrier == null) return;
        if (carrier.FireTimeDetonation == 0f) carrier.FireTimeDetonation = Rng.Range(c.DetonationDelay.Min, c.DetonationDelay.Max);
        if (carrier.FireTime > 0f && Time.time - carrier.FireTime > carrier.FireTimeDetonation) DoDetonate(transform.position);
    }

    /// <summary>
    /// The blast at <paramref name="position"/> (nothing while the object is held): the effect, the alarm, the camera
    /// shake, then each collider within the radius in query order (a hit box of another team is damaged once per
    /// character and pushed, a loose metal, wood, prop or machine body pushed), the scorch decal, the object put away
    /// and the damage area left.
    /// </summary>
    public void DoDetonate(Vector3 position)
    {
        if (transform.parent != null) return;
        var c = Config;
        var carrier = weaponDamageComponent;
        if (carrier != null)
        {
            carrier.FireTime = 0f;
            carrier.FireTimeDetonation = 0f;
        }
        DamageDiminishing = 1f;
        var hub = particleFXSystem != null ? particleFXSystem : ParticleFXSystem.Instance;
        if (hub != null && c.DetonationFX != 0)
            hub.Create((ParticleFXType)c.DetonationFX, position + Vector3.up * EffectLift, Quaternion.identity, null, c.DetonationFXDuration);
        if (Rigidbody != null) Rigidbody.detectCollisions = false;
        if (carrier != null) carrier.TriggerAlarm(0f, false);

        var manager = collisionManager != null ? collisionManager : CollisionManager.instance;
        var buffer = manager != null ? manager.Colliders : FallbackBuffer;
        int n = Physics.OverlapSphereNonAlloc(position, c.DetonationRadius, buffer, Physics.AllLayers, TriggerMode.Ignore);
        ShakeCamera();

        LastCastId = SystemCastIds.Next();
        var rules = damageSystem != null ? damageSystem : DamageSystem.Instance;
        var owner = carrier != null ? carrier.Owner : null;
        int frame = Time.frameCount;
        for (int i = 0; i < n; i++)
        {
            var col = buffer[i];
            if (col == null) continue;
            var box = manager != null ? manager.GetHitBoxFromCollider(col) : col.GetComponent<CharacterHitBox>();
            var target = box != null ? box.Character : null;
            if (box != null && target != null)
            {
                if (owner != null && owner.IsInTeam(target)) continue;
                HitCharacter(position, col, box, target, owner, rules, frame);
                continue;
            }
            var body = col.attachedRigidbody;
            if (body == null || body.isKinematic || !IsLooseLayer(col.gameObject.layer)) continue;
            CalculateDetonation(position, col, out _, out _, out _, out var roll, out var force);
            body.AddForce(force, ForceMode.Impulse);
            body.AddTorque(roll, ForceMode.Impulse);
        }

        if (hub != null && c.DetonationDecal != 0)
            hub.CreateDecal((ParticleFXType)c.DetonationDecal, new CollisionQueue { position = position }, DecalDistance, DecalLifetime);
        gameObject.SetActive(false);
        LastArea = c.AOE && c.AOEPrefab != null ? PlaceArea(c.AOEPrefab, position, carrier) : null;
    }

    // One hit box of a character of another team: its impact data (the largest push of the frame kept), a corpse
    // pushed, the damage through the rules under the blast's cast id, and a knock-back of a knocked-down survivor.
    private void HitCharacter(Vector3 position, Collider col, CharacterHitBox box, CharacterControl target, CharacterControl? owner, DamageSystem? rules, int frame)
    {
        var c = Config;
        var carrier = weaponDamageComponent;
        CalculateDetonation(position, col, out var velocity, out var falloff, out var curve, out var roll, out var force);
        ref var fields = ref target.Fields;
        fields.LastImpactPoint = position;
        fields.LastImpactHitBox = box;
        fields.LastImpactVelocity = velocity;
        fields.LastImpactRollForce = roll;
        if (fields.LastImpactForceFrame != frame || force.sqrMagnitude > fields.LastImpactForce.sqrMagnitude) fields.LastImpactForce = force;
        fields.LastImpactForceFrame = frame;
        if (target.IsDead && box.Rigidbody != null)
        {
            box.Rigidbody.AddForce(fields.LastImpactForce * CorpsePushScale, ForceMode.Impulse);
            box.Rigidbody.AddTorque(fields.LastImpactRollForce * CorpsePushScale, ForceMode.Impulse);
        }
        if (rules == null) return;

        var weapon = carrier != null ? carrier.Weapon : null;
        var range = weapon != null ? weapon.Config.Damage : default;
        float damage = curve * rules.Rolls.Range(range.minValue, range.maxValue);
        if (weapon != null && weapon.Owner != null) damage *= weapon.GetQuality().StatModifier;
        damage *= DamageDiminishing * c.DetonationDamagePercent * falloff;
        var hit = new DamageInfo
        {
            Damage = damage,
            DamageType = c.DamageType,
            DamageVelocity = fields.LastImpactForce,
            HitPoint = fields.LastImpactPoint,
            Source = owner,
            Target = target,
            HitPart = box.HitPart,
            BonusCritChance = c.DetonatonBonusCritChance,
            Weapon = weapon,
            CastId = LastCastId,
            Flameable = carrier != null && carrier.Flamable,
            Explosive = carrier != null && carrier.Explosive,
            Collider = col,
        };
        if (!rules.ApplyDamage(hit)) return;
        if (c.KnockBack && target.IsKnockedDown && velocity.sqrMagnitude > 0f)
            target.StartCoroutine(target.KnockBackCoroutine(velocity.normalized, c.KnockBackForce, c.KnockBackDuration, KnockBackDelay));
    }

    private static bool IsLooseLayer(int layer)
        => layer == (int)Layers.Metal || layer == (int)Layers.Wood || layer == (int)Layers.Props || layer == (int)Layers.Mech;

    // The area object at the blast without parent, listed with the level's loose objects so a level clear takes it.
    private AreaOfEffectBehavior? PlaceArea(GameObject prefab, Vector3 position, WeaponDamageComponent? carrier)
    {
        var go = Instantiate(prefab, position, Quaternion.identity);
        go.SetActive(true);
        var area = go.GetComponent<AreaOfEffectBehavior>();
        if (area != null) area.OwnerWeapon = carrier != null ? carrier.Weapon : null;
        var lvl = levelController != null ? levelController : LevelController.Instance;
        if (lvl != null) lvl.UnparantedSceneGameObjects.Add(go);
        return area;
    }

    /// <summary>
    /// The fall-off of the blast at <paramref name="collider"/>: the offset from the blast, the linear share (never
    /// under 0.1), the tuning curve at it, a random roll and the push (along the offset, clamped to 60, plus up, by
    /// the knock-back power), both scaled by the share and a tenth for a carrier that is not explosive.
    /// </summary>
    public void CalculateDetonation(Vector3 localPostion, Collider collider, out Vector3 velocity, out float damage, out float damageCurve,
        out Vector3 rollForce, out Vector3 impactForce)
    {
        ArgumentNullException.ThrowIfNull(collider);
        var c = Config;
        var carrier = weaponDamageComponent;
        velocity = collider.transform.position - localPostion;
        float radius = c.DetonationRadius;
        damage = radius > 0f ? MathF.Max(MinFalloff, 1f - velocity.magnitude / radius) : MinFalloff;
        var direction = velocity.magnitude < 0.00001f ? Vector3.zero : velocity.normalized;
        var push = Vector3.ClampMagnitude(direction * c.DetonationKnockbackPower, MaxPush);
        var curve = LevelController.Config.GameSettings.DetonationCurve;
        damageCurve = curve != null ? curve.Evaluate(Maths.Clamp01(damage)) : 1f;
        float s = damage * (carrier != null && carrier.Explosive ? 1f : NonExplosivePush);
        var magnitude = carrier != null ? carrier.DeathImpactMagnitude : default;
        rollForce = Rng.InsideUnitSphere * s * Rng.Range(magnitude.minValue, magnitude.maxValue);
        impactForce = (push + Vector3.up * c.DetonationKnockbackPower) * s;
    }

    /// <summary>
    /// The player's camera kick by distance: full within the shake distance, fading to none over the fade distance,
    /// turned toward the blast by the camera's forward and right. Nothing without a player or a definition.
    /// </summary>
    public void ShakeCamera()
    {
        var lvl = levelController != null ? levelController : LevelController.Instance;
        var player = lvl != null ? lvl.Player : null;
        if (player == null || Detonation == null) return;
        var c = Config;
        float k = ShakeScale(Vector3.Distance(transform.position, player.transform.position), c.ShakeMinDistance, c.ShakeFadeDistance);
        if (k == 0f || !c.ShakeRecoil3D.Enabled) return;
        var toBlast = (transform.position - player.transform.position).normalized;
        var cam = Camera.main;
        float forward = cam != null ? Vector3.Dot(toBlast, cam.transform.forward) : 1f;
        float right = cam != null ? Vector3.Dot(toBlast, cam.transform.right) : 0f;
        CameraRecoil.ApplyRecoil(lvl, null, c.ShakeRecoil3D, k, forward, right);
    }

    /// <summary>1 − clamp01(max(0, distance − min) / fade): full within <paramref name="min"/>, none from min + fade on.</summary>
    public static float ShakeScale(float distance, float min, float fade)
        => 1f - Maths.Clamp01(MathF.Max(0f, distance - min) / fade);

    // Without a collision manager in the scene (tools, tests) the blast still queries without allocating.
    private static readonly Collider[] FallbackBuffer = new Collider[CollisionManager.ColliderBufferSize];
}
