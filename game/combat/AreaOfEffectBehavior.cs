using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.Combat;

/// <summary>
/// A lingering damage area (burning fuel, gas) that stays where it was placed. It shows its decal, ground effect and
/// particles when it starts, then every <see cref="AreaOfEffectTemplate.UpdateRate"/> seconds for
/// <see cref="AreaOfEffectTemplate.Lifetime"/> damages each living character of another team than its weapon's owner
/// once per tick, and may set them alight. When its time is up the area's object is destroyed; whoever places one
/// lists it with the level's loose objects, so clearing the level takes it too.
/// </summary>
public class AreaOfEffectBehavior : ScriptBehaviour
{
    /// <summary>Longest horizontal push of a tick, before the damage scale.</summary>
    public const float MaxPush = 50f;

    /// <summary>How far the decals may lie from the point, and how long they stay.</summary>
    public const float DecalDistance = 2f;

    public const float DecalLifetime = 10f;

    /// <summary>Height of the particle effect above the point.</summary>
    public const float EffectLift = 0.05f;

    public AreaOfEffectTemplate? AreaOfEffect;

    [NotAuthored] public float startTime;
    [NotAuthored] public ParticleFXSystem? particleFxSystem;
    [NotAuthored] public DamageSystem? damageSystem;

    /// <summary>Where the area lies; it never moves.</summary>
    [NotAuthored] public Vector3 localPosition;

    /// <summary>The weapon whose owner is the attacker; set by whoever places the area.</summary>
    [NotAuthored] public WeaponControl? OwnerWeapon;

    /// <summary>Game time of the last tick.</summary>
    [NotAuthored] public float LastUpdate;

    /// <summary>Ticks run so far, and the cast id of the last one (all its hit boxes share it).</summary>
    [NotAuthored] public int Ticks;

    [NotAuthored] public int LastCastId;

    private bool _started;

    protected override void Start() => Begin();

    /// <summary>The start: the time, the services, the position, then the decal, the ground effect and the particles.</summary>
    public void Begin()
    {
        if (_started) return;
        _started = true;
        startTime = Time.time;
        LastUpdate = float.NegativeInfinity;
        particleFxSystem = ParticleFXSystem.Instance;
        var level = LevelController.Instance;
        damageSystem = level != null && level.DamageSystem != null ? level.DamageSystem : DamageSystem.Instance;
        localPosition = transform.position;
        var a = AreaOfEffect;
        var hub = particleFxSystem;
        if (a == null || hub == null) return;
        var at = new CollisionQueue { position = localPosition };
        if (a.DecalFX != 0) hub.CreateDecal((ParticleFXType)a.DecalFX, at, DecalDistance, DecalLifetime);
        if (a.GroundedFX != 0) hub.CreateDecal((ParticleFXType)a.GroundedFX, at, DecalDistance, DecalLifetime);
        if (a.ParticleFX != 0)
            hub.Create((ParticleFXType)a.ParticleFX, localPosition + Vector3.up * EffectLift, Quaternion.identity, null, a.ParticleFXDuration);
    }

    protected override void Update()
    {
        if (!_started) Begin();
        var a = AreaOfEffect;
        float now = Time.time;
        if (a == null || now - startTime > a.Lifetime)
        {
            Destroy(gameObject);
            enabled = false;
            return;
        }
        if (now - LastUpdate < a.UpdateRate) return;
        LastUpdate = now;
        if (!a.ApplyDamage) return;
        Tick(a, now);
    }

    // One tick: every living character of another team whose hit boxes lie within the radius, once (one cast id).
    private void Tick(AreaOfEffectTemplate a, float now)
    {
        var manager = CollisionManager.instance;
        var buffer = manager != null ? manager.Colliders : FallbackBuffer;
        int n = Physics.OverlapSphereNonAlloc(localPosition, a.DamageRadius, buffer, Physics.AllLayers, TriggerMode.Ignore);
        Ticks++;
        LastCastId = SystemCastIds.Next();
        var rules = damageSystem != null ? damageSystem : DamageSystem.Instance;
        var owner = OwnerWeapon != null ? OwnerWeapon.Owner : null;
        for (int i = 0; i < n; i++)
        {
            var col = buffer[i];
            if (col == null) continue;
            var box = manager != null ? manager.GetHitBoxFromCollider(col) : col.GetComponent<CharacterHitBox>();
            var target = box != null ? box.Character : null;
            if (box == null || target == null || target.IsDead || (owner != null && owner.IsInTeam(target))) continue;
            HitCharacter(a, col, box, target, owner, rules, now);
        }
    }

    private void HitCharacter(AreaOfEffectTemplate a, Collider col, CharacterHitBox box, CharacterControl target, CharacterControl? owner, DamageSystem? rules, float now)
    {
        float first = Draw(rules, a.Damage);
        var v = col.transform.position - localPosition;
        var direction = v.magnitude < 0.00001f ? Vector3.zero : v.normalized;
        ref var fields = ref target.Fields;
        fields.LastImpactVelocity = v;
        fields.LastImpactPoint = localPosition;
        fields.LastImpactHitBox = box;
        fields.LastImpactForce = (Vector3.ClampMagnitude(direction * a.DamagePower, MaxPush) + Vector3.up * a.DamagePower) * first;
        fields.LastImpactForceFrame = Time.frameCount;
        fields.LastImpactRollForce = Rng.InsideUnitSphere * first;
        float second = Draw(rules, a.Damage);
        TryIgnite(a, target, now);
        if (rules == null) return;
        var hit = new DamageInfo
        {
            Damage = first * second,
            DamageType = a.DamageType,
            DamageVelocity = fields.LastImpactForce,
            HitPoint = localPosition,
            Source = owner,
            Target = target,
            HitPart = box.HitPart,
            Weapon = OwnerWeapon,
            CastId = LastCastId,
            Flameable = a.Flame,
            Explosive = a.Explosive,
            Collider = col,
        };
        rules.ApplyDamage(hit);
    }

    private static float Draw(DamageSystem? rules, FloatRange range)
        => rules != null ? rules.Rolls.Range(range.Min, range.Max) : Rng.Range(range.Min, range.Max);

    // Sets the character alight on a draw below the flame chance: never a boss, one without armour or in flame-proof
    // armour, or one already burning. The burn starts after the flame delay and lasts a draw of the tuning's duration.
    private void TryIgnite(AreaOfEffectTemplate a, CharacterControl target, float now)
    {
        if (Rng.Value >= a.FlameChance || target.StaticFlags.IsBoss || target.Flags.IsBurning) return;
        var armor = target.CurrentArmor;
        if (armor == null || armor.Armor == null || armor.Armor.ImmuneFlame) return;
        var burn = LevelController.Config.GameSettings.BurnDuration;
        ref var timings = ref target.Timings;
        timings.burnDelay = now + Rng.Range(a.FlameDelay.Min, a.FlameDelay.Max);
        timings.burnTime = now + Rng.Range(burn.Min, burn.Max);
        target.Fields.Burner = OwnerWeapon;
    }

    // Without a collision manager in the scene the ticks still query without allocating.
    private static readonly Collider[] FallbackBuffer = new Collider[CollisionManager.ColliderBufferSize];
}
