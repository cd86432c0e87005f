using System.Collections;
using Engine;
using Engine.Physics;
using Game.Combat;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.Characters;

// Damage reaction: the flinch of a hit, hit feedback, recoil, a dead body's reaction and upkeep, the weapon stun,
// knock-back and charge motion, and the burned look.
public partial class CharacterControl
{
    // The colour property the burned look darkens (ColorPropertyName is its hash).
    private const string ColorProperty = "_Color";

    /// <summary>The longest flinch force a hit gives.</summary>
    public const float MaxFlinchForce = 0.75f;

    /// <summary>Seconds between two flinches.</summary>
    public const float HitReactInterval = 0.1f;

    /// <summary>How long a stun charge may run, seconds, and how far from its start it may go.</summary>
    public const float StunMaxDuration = 5f;
    public const float StunMaxTravel = 3f;

    /// <summary>The distance within which a stun charge reaches its target.</summary>
    public const float StunReach = 1f;

    /// <summary>The radius, scaled by the template's body radius, of the overlap that tells a body lies on the ground.</summary>
    public const float BodyDropRadius = 0.4f;

    // The flinch waiting for the biped IK: its hit, and the frame it plays in (-1: the IK is not running yet).
    [NotAuthored] private bool hitReactPending;
    [NotAuthored] private int hitReactFrame = -1;
    [NotAuthored] private HitReactionData hitReactData;

    /// <summary>
    /// The damage rules hand the character a resolved hit with its reaction scale: a timed use is held off 0.5 s, a
    /// rest ends (a slave's master stops resting too), <c>lastHit</c> is stamped, the brain and the held weapon hear
    /// of it; then, for a living character hit on a collider, the flinch force (random spread plus the hit's speed,
    /// shortened to <see cref="MaxFlinchForce"/>) is stored and the flinch starts. Hits of no positive damage are ignored.
    /// </summary>
    public void OnTakeDamage(DamageInfo hit, float scale)
    {
        if (!(hit.Damage > 0f)) return;
        if (IsUsing && Timings.useEndTime > 0f) Timings.useEndTime += 0.5f;
        if (IsResting) StopResting();
        if (IsEnslaved && level != null && level.Player != null && level.Player.IsResting) level.Player.StopResting();
        Timings.lastHit = Now;
        if (AiControl != null) AiControl.OnTakeDamage(hit);
        if (Weapon != null) Weapon.OnTakeDamage(hit);
        if (Flags.IsDead || hit.Collider == null) return;
        Fields.HitReactionData = new HitReactionData { Collider = hit.Collider, Force = FlinchForce(hit.DamageVelocity, scale, Rng.Range(0.85f, 1.15f)), Point = hit.HitPoint };
        HitReact();
    }

    /// <summary>
    /// The flinch force of a hit at <paramref name="velocity"/>: along it, of length <paramref name="spread"/> x scale
    /// plus min(speed, 50) x scale / 50, shortened to <see cref="MaxFlinchForce"/>.
    /// </summary>
    public static Vector3 FlinchForce(Vector3 velocity, float scale, float spread)
    {
        float speed = velocity.magnitude;
        var direction = speed <= 0.00001f ? Vector3.zero : velocity / speed;
        float magnitude = spread * scale + MathF.Min(speed, 50f) * scale / 50f;
        var force = direction * magnitude;
        return force.magnitude > MaxFlinchForce ? force.normalized * MaxFlinchForce : force;
    }

    /// <summary>
    /// Starts the flinch with the stored hit, at most once per <see cref="HitReactInterval"/> and only with a
    /// hit-reaction rig: once the biped IK runs (and one frame more; a body without IK waits the one frame) the rig
    /// plays the hit; a death on the way ends it. A newer flinch replaces one still waiting. The wait is stepped by
    /// the frame update (<see cref="UpdateHitReact"/>), so a flinch allocates nothing.
    /// </summary>
    public void HitReact()
    {
        if (HitReaction == null || Now - Timings.hitReactionTime < HitReactInterval && Timings.hitReactionTime > 0f) return;
        Timings.hitReactionTime = Now;
        hitReactData = Fields.HitReactionData;
        hitReactPending = true;
        hitReactFrame = -1;
        WaitForHitReactIK();
    }

    /// <summary>The frame's step of a waiting flinch: dead before the IK ran, it is dropped; the frame after the IK ran, it plays.</summary>
    public void UpdateHitReact()
    {
        if (!hitReactPending) return;
        if (hitReactFrame < 0)
        {
            if (Flags.IsDead) hitReactPending = false;
            else WaitForHitReactIK();
            return;
        }
        if (Time.frameCount < hitReactFrame) return;
        hitReactPending = false;
        hitReactFrame = -1;
        if (HitReaction != null) HitReaction.Hit(hitReactData.Collider, hitReactData.Force, hitReactData.Point);
        hitReactData = default;
    }

    /// <summary>Whether a flinch waits to play.</summary>
    public bool IsHitReactPending => hitReactPending;

    private void WaitForHitReactIK()
    {
        if (characterIK == null || characterIK.bipedIKActive) hitReactFrame = Time.frameCount + 1;
    }

    /// <summary>Restarts the hit-feedback pose; a critical hit's returns more slowly.</summary>
    public void HitFeedback(bool critical)
    {
        Fields.HitFeedback = 0f;
        Fields.HitFeedbackReturnSpeed = critical ? Rng.Range(1f, 1.25f) : Rng.Range(2f, 2.5f);
    }

    /// <summary>
    /// A recoil kick of <paramref name="amount"/>: the recoil timer, which the weapon step runs down, starts at it, and
    /// the IK recoil fires with it (nothing for no amount; no IK fire without a rig).
    /// </summary>
    public void Recoil(float amount)
    {
        if (amount > Timings.recoil) Timings.recoil = amount;
        if (!(amount > 0f) || characterIK == null || characterIK.recoil == null) return;
        Timings.lastRecoil = Now;
        characterIK.recoil.Fire(amount);
    }

    /// <summary>A hit on a dead body: unless the last hit was within 0.25 s, the chest jumps up by 6 to 9.</summary>
    public void OnHulkDamage()
    {
        if (Now - Timings.lastHit <= 0.25f) return;
        if (ChestRigidBody != null) ChestRigidBody.AddForce(Vector3.up * Rng.Range(6f, 9f), ForceMode.Impulse);
    }

    /// <summary>
    /// The frame's upkeep of a dead body in a level in play: until it has dropped, a ground test at the spine (the
    /// fall sound when it lands); the armour look, the thermal look while the loot shows, the shadow blob on the
    /// body; a late burn on a body not yet burned gives it the burn effect and the burned look.
    /// </summary>
    public void OnHulk()
    {
        if (level == null || !level.IsInGame) return;
        if (!Flags.IsBodyDropped && BodyTouchesGround())
        {
            Flags.IsBodyDropped = true;
            EventFall();
        }
        UpdateCurrentArmor();
        if (Loot != null && Loot.gameObject.activeSelf) UpdateThermalVision();
        SetShadowBlobToBody();
        float now = Now;
        if (now < Timings.burnTime && Timings.burnTime - now < 2f && !StaticFlags.IsBurned)
        {
            SpawnBurnEffect();
            SetBurned();
        }
    }

    // Anything solid (triggers aside) within the drop radius of the spine; only whether there is a hit is read.
    private bool BodyTouchesGround()
    {
        float radius = BodyDropRadius * (CharacterTemplate != null ? CharacterTemplate.BodyColliderRadiusScale : 1f);
        var at = spineTransform != null ? spineTransform.position : transform.position;
        return Physics.OverlapSphereNonAlloc(at, radius, overlapBuffer, LayerMasks.RaycastSolidMask, TriggerMode.Ignore) > 0;
    }

    private void SpawnBurnEffect()
    {
        var fx = particleFxSystem != null ? particleFxSystem : ParticleFXSystem.Instance;
        if (fx == null) return;
        var at = spineTransform != null ? spineTransform : transform;
        fx.Create(ParticleFXType.BurnLarge, at.position, Quaternion.identity, at, 6f);
    }

    // ----- the weapon stun

    /// <summary>
    /// Starts a weapon-stun charge at the target when a stun is allowed, both cooldowns are over and there is a
    /// target: the target becomes the point walked to and the charge runs in the walk-to slot.
    /// </summary>
    public void Stun()
    {
        float now = Now;
        if (!CanStunByWeapon || now < Timings.stunActionCooldown || now < Timings.moveToTargetCooldown || Target == null) return;
        SetMovementPOI(Target.gameObject);
        moveToTargetRoutine = StartCoroutine(StunRoutine());
    }

    /// <summary>
    /// The stun charge: the approach waits out the sneak lean, the chase holds the target in place while it is
    /// farther than a unit; more than <see cref="StunMaxTravel"/> from the start or <see cref="StunMaxDuration"/> s
    /// in, it gives up. Within reach the target is held a second and, still allowed, the stun spell fires.
    /// </summary>
    public IEnumerator StunRoutine()
    {
        Flags.IsSneaking = false;
        Timings.moveToTargetCooldown = Timings.stunActionCooldown = Now + 0.5f;
        Fields.stunStartPosition = transform.position;
        float started = Now;
        while (Fields.LeanSneak > 0.25f && CanStunByWeapon)
        {
            yield return null;
            if (StunGivesUp(started)) yield break;
        }
        while (CanStunByWeapon && Target != null && Vector3.Distance(Target.transform.position, transform.position) > StunReach)
        {
            Target.Fields.ParalyzedMovementTime = Now + 1f;
            yield return null;
            if (StunGivesUp(started)) yield break;
        }
        var target = Target;
        if (target != null && Vector3.Distance(target.transform.position, transform.position) <= StunReach)
        {
            target.Fields.ParalyzedMovementTime = Now + 1f;
            if (CanStunByWeapon) SpellTriggers.Add((int)SpellId.SpecialStun);
        }
        POI = null;
        moveToTargetRoutine = null;
    }

    private bool StunGivesUp(float started)
    {
        if ((transform.position - Fields.stunStartPosition).sqrMagnitude <= StunMaxTravel * StunMaxTravel && Now - started <= StunMaxDuration)
            return false;
        POI = null;
        moveToTargetRoutine = null;
        return true;
    }

    // ----- motion routines

    /// <summary>
    /// Pushes the character along <paramref name="direction"/> x <paramref name="force"/> each frame once
    /// <paramref name="delay"/> has run out, until <paramref name="duration"/> has; a missing or dead character stops the push.
    /// </summary>
    public IEnumerator KnockBackCoroutine(Vector3 direction, float force, float duration, float delay)
    {
        bool pushing = true;
        while (duration > 0f)
        {
            float dt = Time.deltaTime;
            duration -= dt;
            delay -= dt;
            if (pushing && delay <= 0f)
            {
                if (this == null || IsDead) pushing = false;
                else transform.position += direction * (force * dt);
            }
            if (!pushing) duration = 0f;
            yield return null;
        }
    }

    /// <summary>
    /// Moves the character forward along <paramref name="direction"/> x <paramref name="force"/>, raised by the arc
    /// (x <paramref name="archScale"/>) when one is given, once <paramref name="delay"/> has run out; it ends with the
    /// duration, on death, past <paramref name="maxTravelDistance"/> from the start, or within
    /// <paramref name="stopDistance"/> of <paramref name="targetPosition"/> (either test off at 0).
    /// </summary>
    public IEnumerator ChargeForwardCoroutine(AnimationCurve? arch, Vector3 targetPosition, Vector3 direction, float force,
        float duration, float maxTravelDistance, float archScale, float stopDistance, float delay)
    {
        var start = transform.position;
        float t = 0f, tMax = duration;
        if (arch != null) Timings.chargeJumpTime = Now + duration;
        while (duration > 0f)
        {
            float dt = Time.deltaTime;
            duration -= dt;
            delay -= dt;
            t += dt;
            if (delay <= 0f)
            {
                if (this == null || IsDead) yield break;
                var here = transform.position;
                if (maxTravelDistance > 0f && Vector3.Distance(here, start) > maxTravelDistance) yield break;
                if (stopDistance > 0f && Vector3.Distance(here, targetPosition) < stopDistance) yield break;
                var offset = arch != null ? Vector3.up * (arch.Evaluate(Maths.Clamp01(tMax > 0f ? t / tMax : 1f)) * archScale) : Vector3.zero;
                transform.position = here + (offset + direction * force) * dt;
            }
            yield return null;
        }
    }

    /// <summary>
    /// Waits up to <paramref name="duration"/> s for the character to come within <paramref name="distance"/> of
    /// <paramref name="targetPosition"/>, then steps <paramref name="action"/> a frame at a time to its end. With no
    /// distance the action never runs; the delay has no effect.
    /// </summary>
    public IEnumerator WaitForDistanceCoroutine(Vector3 targetPosition, float duration, float distance, IEnumerator action, float delay)
    {
        while (duration > 0f)
        {
            duration -= Time.deltaTime;
            if (distance > 0f && this != null && Vector3.Distance(transform.position, targetPosition) < distance)
            {
                while (action.MoveNext()) yield return null;
                yield break;
            }
            yield return null;
        }
    }

    // ----- the burned look

    /// <summary>
    /// Once: every mesh renderer under the character but those on the weapon layer remembers its colour (the first
    /// time only) and takes the burned colour, on its own material.
    /// </summary>
    public void SetBurned()
    {
        if (StaticFlags.IsBurned) return;
        StaticFlags.IsBurned = true;
        var remembered = StaticFields.BurnedOriginalMaterials;
        int weaponLayer = (int)Layers.Weapon;
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            if (r.gameObject.layer == weaponLayer || r.sharedMaterial == null) continue;
            var own = r.material;
            if (!remembered.ContainsKey(r)) remembered[r] = own.GetColor(ColorProperty);
            own.SetColor(ColorProperty, BurnedColor);
        }
    }

    /// <summary>Puts the remembered colours back on the renderers that still exist and forgets them.</summary>
    public void UnsetBurned()
    {
        foreach (var (renderer, color) in StaticFields.BurnedOriginalMaterials)
            if (renderer != null && renderer is MeshRenderer mesh) mesh.material.SetColor(ColorProperty, color);
        StaticFields.BurnedOriginalMaterials.Clear();
        StaticFlags.IsBurned = false;
    }

    // ----- events and small queries

    /// <summary>The ground under the character is level again (a throw ended).</summary>
    public void OnStand() => GroundNormal = Vector3.up;

    /// <summary>The get-up animation's event: the knock-out is over and the character gets up.</summary>
    public void OnStandUp()
    {
        Timings.koTime = 0f;
        Flags.IsGetUp = true;
    }

    /// <summary>The level resets its state: the use is cleared and the held weapon reset.</summary>
    public void OnResetState()
    {
        ClearUse(true);
        if (Weapon != null) Weapon.OnReset();
    }

    /// <summary>The death animation hands the body to the ragdoll, without a push.</summary>
    public void EventRagdollEnable() => SetRagdoll(false);

    /// <summary>Hits do not flinch the character now.</summary>
    public bool IsHitInvincible => Now < Timings.HitInvincible;

    /// <summary>Hits do not hurt the character now.</summary>
    public bool IsInvincible => Now < Timings.invincibleTime;

    /// <summary>The character is on fire.</summary>
    public bool IsBurning
    {
        get => Flags.IsBurning;
        set => Flags.IsBurning = value;
    }
}
