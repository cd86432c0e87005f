using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Presentation;
using Game.Shell;

namespace Game.Combat;

// The contact pipeline: which contacts count, impact effects by layer, and the character hit.
public partial class WeaponDamageComponent
{
    /// <summary>Unscaled seconds of slow motion after a critical death the player had a part in.</summary>
    public const float CriticalDeathSlowMotion = 1.5f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Config != null && !Config.Physics.ProcessOnEnter) return;
        Process(collision);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        var physics = Config != null ? Config.Physics : null;
        if (physics != null && (!physics.ProcessOnStay
            || (physics.OnStayIgnoreDefaultLayer && collision.collider != null && collision.collider.gameObject.layer == 0))) return;
        Process(collision);
    }

    private void Process(Collision collision)
    {
        if (collision.contactCount == 0 || collision.collider == null) return;
        var c = collision.GetContact(0);
        ProcessContact(collision.collider, c.point, c.normal, collision.relativeVelocity);
    }

    /// <summary>
    /// Handles one contact with <paramref name="other"/>, in order: the guards (initialised, bound, not a trigger), the
    /// repeat filter, then level geometry (an impact effect by layer) or a body (a character hit when it is a hit box,
    /// else an impact effect by layer). A dropped contact reports nothing.
    /// </summary>
    public void ProcessContact(Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (other == null || !IsInitialized || !isActiveAndEnabled || Weapon == null || Weapon.Owner == null) return;
        float now = Time.time;
        if (DamageDuration > 0f)
        {
            ref var timings = ref Weapon.Owner.Timings;
            if (now - MathF.Max(timings.fireTime, timings.lastFire) > DamageDuration) return;
        }
        if (other.isTrigger) return;
        if (DisableHit)
        {
            deathPosition = transform.position;
            gameObject.SetActive(false);
        }
        else if (AllowMultiplieCollision)
        {
            if (now - lastCollision < CollisionDelay) return;
            lastCollision = now;
        }
        else if (!HitCollisions.Add(other.InstanceId)) return;

        int layer = other.gameObject.layer;
        OnCollisionHit?.Invoke(this, point);
        var body = other.attachedRigidbody;
        bool hasLayerFx = CollisionLayersConfig != null && CollisionLayersConfig.CollisionFXLayers.TryGet(layer, out _);
        if (body == null)
        {
            QueueLayerImpact(layer, other, point, normal, withTrigger: true);
            TriggerAlarm(hasLayerFx ? AlarmExtraRadius(layer) : 0f, true);
            return;
        }
        TriggerAlarm(0f, true);
        var owner = Weapon.Owner;
        if ((SingleHit && Hits >= 2) || (owner.IsDead && !PersistsThroughOwnerDeath))
        {
            if (Rigidbody != null) Rigidbody.detectCollisions = false;
            return;
        }
        var box = body.GetComponent<CharacterHitBox>();
        if (box != null && box.Character != null) HitCharacter(box, other, point, normal, relativeVelocity);
        else QueueLayerImpact(layer, other, point, normal, withTrigger: false);
    }

    private void QueueLayerImpact(int layer, Collider struck, Vector3 point, Vector3 normal, bool withTrigger)
    {
        if (CollisionLayersConfig == null || !CollisionLayersConfig.CollisionFXLayers.TryGet(layer, out var fx)) return;
        if (withTrigger) fx = ObjectTriggerImpact(struck, point, fx);
        ShakeCameraOnHit(null);
        var hub = ParticleFXSystem.Instance;
        if (hub == null) return;
        hub.QueueCollisionFX(new CollisionQueue
        {
            FxType = fx, ExtraFxType = HitFX, position = point, normal = normal, frame = Time.frameCount,
        });
    }

    /// <summary>
    /// A hit on <paramref name="box"/>: nothing for the owner's team; else the hit counts, the impact data is written
    /// on the target, the damage rules take the hit at <see cref="DamageDiminishing"/> (halved after each hit on a
    /// living body), a killed target's other hit boxes are passed through, and the impact effect is queued.
    /// </summary>
    private void HitCharacter(CharacterHitBox box, Collider struck, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        var target = box.Character!;
        var owner = Weapon!.Owner!;
        if (owner.IsInTeam(target)) return;
        Hits++;
        owner.Recoil(RecoilOnHitAmmount);

        ref var fields = ref target.Fields;
        bool hulk = target.Flags.IsHulk;
        Vector3 v = hulk ? Vector3.zero
            : CollisionForce.maxValue > 0f ? normal * Rng.Range(CollisionForce.minValue, CollisionForce.maxValue)
            : relativeVelocity;
        v = -Vector3.ClampMagnitude(v, MaxDamageVelocity);
        fields.LastImpactPoint = point;
        fields.LastImpactHitBox = box;
        fields.LastImpactVelocity = -relativeVelocity;
        if (EnableCollisionImpactForce)
        {
            var force = Flamable ? Vector3.zero : v;
            int frame = Time.frameCount;
            if (fields.LastImpactForceFrame != frame || force.sqrMagnitude > fields.LastImpactForce.sqrMagnitude) fields.LastImpactForce = force;
            fields.LastImpactForceFrame = frame;
            fields.LastImpactRollForce = Flamable ? Vector3.zero
                : Rng.InsideUnitSphere * Rng.Range(DeathImpactMagnitude.minValue, DeathImpactMagnitude.maxValue);
        }

        if (!NoCollisionDamage)
        {
            var rules = LevelController.Instance != null ? LevelController.Instance.DamageSystem : null;
            if (rules == null || !rules.ApplyDamage(target, this, struck, box.HitPart, CastId, v, fields.LastImpactPoint, DamageDiminishing)) return;
        }
        OnTargetHit?.Invoke(this, target);
        if (!hulk) DamageDiminishing *= 0.5f;

        // the death itself lands in the character's next update: a hit that took the last health counts as a kill now
        bool killed = target.IsDead || target.Health <= 0f;
        if (killed && DamageCollider != null)
        {
            foreach (var other in target.CharacterHitBoxes)
            {
                var c = other != null ? other.Collider : null;
                if (c == null || ReferenceEquals(c, struck)) continue;
                TryIgnore(DamageCollider, c, true);
                IgnoredHulks.Add(c);
            }
        }

        ShakeCameraOnHit(target);
        var fx = ImpactEffect(target, struck.gameObject.layer);
        var hub = ParticleFXSystem.Instance;
        if (fx != ParticleFXType.None && hub != null)
        {
            hub.QueueCollisionFX(new CollisionQueue
            {
                source = owner, target = target, FxType = fx, ExtraFxType = HitFX,
                FxTypeAudio = FleshHitFXOverrideAudio && fx == FleshHitFX ? FleshHitFXOverrideAudioFX : null,
                AttachTransform = Flamable ? struck.transform : null, frame = Time.frameCount, duration = Flamable ? 6f : 2f,
                position = struck.ClosestPoint(point) - Vector3.ClampMagnitude(relativeVelocity, 0.1f), normal = normal,
            });
        }
        if (Flamable) TryIgnite(target);
        if (hulk || !killed || target.Flags.IsDeathEffectPlayed) return;
        target.Flags.IsDeathEffectPlayed = true;
        owner.Fields.ManualFireShots = 0;
        if (!Flamable) QueueDeathEffect(target, owner, struck);
    }

    /// <summary>
    /// Sets the victim alight (a draw below <see cref="FlameChance"/>): never a boss, a character without armour or in
    /// flame-proof armour, or one already burning. Its burning starts at its next update and lasts a draw of the
    /// tuning's burn duration.
    /// </summary>
    private void TryIgnite(CharacterControl target)
    {
        if (Rng.Value >= FlameChance || target.StaticFlags.IsBoss || target.Flags.IsBurning) return;
        var armor = target.CurrentArmor;
        if (armor == null || armor.Armor == null || armor.Armor.ImmuneFlame) return;
        var burn = LevelController.Config.GameSettings.BurnDuration;
        ref var timings = ref target.Timings;
        timings.burnDelay = 0f;
        timings.burnTime = Time.time + Rng.Range(burn.Min, burn.Max);
        target.Fields.Burner = Weapon;
    }

    /// <summary>Slow motion for a critical death the player had a part in, and the victim's death effect (always shown).</summary>
    private void QueueDeathEffect(CharacterControl target, CharacterControl owner, Collider struck)
    {
        var template = target.CharacterTemplate;
        ParticleFXType death;
        if (target.Flags.CriticalDeath)
        {
            var slayer = target.Fields.Slayer;
            var level = LevelController.Instance;
            if (level != null && (target.IsPlayer || (slayer != null && slayer.IsPlayer)))
            {
                ref var state = ref level.LevelState;
                state.SlowMotionTime = MathF.Max(state.SlowMotionTime, Time.unscaledTime + CriticalDeathSlowMotion);
            }
            death = template != null ? template.CriticalDeathFX : ParticleFXType.None;
        }
        else death = template != null ? template.DeathFX : ParticleFXType.None;
        var hub = ParticleFXSystem.Instance;
        if (death == ParticleFXType.None || hub == null) return;
        hub.QueueCollisionFX(new CollisionQueue
        {
            source = owner, target = target, FxType = death, ExtraFxType = HitFX, frame = Time.frameCount,
            position = struck.transform.position, normal = target.Fields.LastImpactForce.normalized, Mandatory = true,
        });
    }
}
