using Engine;
using Game.Combat;
using Game.Data;
using Game.Shell;

namespace Game.Characters;

// The aim target: the point, held relative to the character, that the weapon, spine, arms and shots follow.
public partial class CharacterControl
{
    /// <summary>The smoothed aim point minus the character's position.</summary>
    [NotAuthored] public Vector3 AimTargetRelative;

    /// <summary>The aim point minus the character's position, without weapon offsets and smoothing.</summary>
    [NotAuthored] public Vector3 AimTargetRelativeNoOffset;

    /// <summary>The smoothed aim point in the world.</summary>
    public Vector3 AimTarget => transform.position + AimTargetRelative;

    /// <summary>The aim point in the world without weapon offsets and smoothing.</summary>
    public Vector3 AimTargetNoOffset => transform.position + AimTargetRelativeNoOffset;

    /// <summary>The character aims by hand: the manual-aim flag while not sprinting.</summary>
    public bool ManualAim => Flags.ManualAim && !IsSprinting;

    /// <summary>A target is set.</summary>
    public bool HasTarget => Target != null;

    /// <summary>
    /// The look-at limits in force: the melee tuning for a melee weapon, else the ranged one (also without a weapon),
    /// then the weapon's own override when it sets one.
    /// </summary>
    public LookAtConfig EffectiveLookAtConfig
    {
        get
        {
            var w = Weapon;
            var l = w != null && w.WeaponType == WeaponType.Melee ? Config.LookAtConfigMelee : Config.LookAtConfigRanged;
            if (w != null && w.Config.LookAtConfigOverride.Override) l = l.Override(w.Config.LookAtConfigOverride.LookAtConfig);
            return l;
        }
    }

    /// <summary>
    /// How far a direction <paramref name="angle"/> degrees off forward is pulled back to forward: 0 within
    /// <paramref name="limit"/>, growing by 1 over each <paramref name="smoothing"/> degrees beyond it (not clamped).
    /// A smoothing of 0 or less is a step: any angle beyond the limit pulls back fully (1).
    /// </summary>
    public static float AngleFade(float angle, float limit, float smoothing)
    {
        if (!(angle > limit)) return 0f;
        return smoothing > 0f ? (angle - limit) / smoothing : 1f;
    }

    /// <summary>The angle in degrees between <paramref name="a"/> and <paramref name="b"/> on the horizontal plane; 0 when either has no horizontal part.</summary>
    public static float PlanarAngle(Vector3 a, Vector3 b)
        => Vector3.Angle(a.Planar(), b.Planar());

    /// <summary>
    /// The frame's aim step (alive, not knocked down, with a weapon). The raw point is the forward reach (the camera's
    /// when aiming by hand), the target's predicted point (holding the last one for 1.5-2 s after it is lost, five
    /// times slower), the look target, or a point ahead while eating; weapon offsets and the scope rotation are added.
    /// Scoped, that is the aim exactly. Otherwise it fades to the forward reach beyond the angle limit and when nearer
    /// than the minimum distance (a barrel instead aims past it along the barrel), and is smoothed, with a jitter for
    /// NPCs that grows against sneaking or invincible targets and in bad weather.
    /// </summary>
    public void UpdateAimTarget()
    {
        var w = Weapon;
        if (IsDead || IsKnockedDown || w == null) return;
        var c = w.Config;
        var l = EffectiveLookAtConfig;
        float now = Now, dt = Time.deltaTime;
        var rotation = transform.rotation;
        var forward = rotation * Vector3.forward;

        bool manual = ManualAim;
        Vector3 f;
        if (manual)
        {
            var camera = level != null ? level.ThirdPersonCamera : null;
            f = (camera != null ? camera.GameplayForward : forward) * w.MaxRange;
        }
        else f = c.UpdateAimTarget ? w.LookIKForward : w.transform.forward * w.MaxRange;
        f *= c.AimTargetDistanceScale;

        bool scoped = w.IsScopeActiveAndNotReloading;
        var target = Target;
        Vector3 t;
        float g = 1f;
        float d = l.MinDistance;
        if (scoped || manual) t = f;
        else if (target != null)
        {
            if (Timings.aimAtTargetTime == 0f) Timings.aimAtTargetTime = now + Rng.Source.Range(1.5f, 2f);
            var brain = AiControl;
            Fields.LastAimTargetCanEngage = brain != null && brain.CanEngageTarget();
            var p = w.AimPrediction(target, this);
            t = p.sqrMagnitude < 1e-10f ? f : p;
            Fields.LastAimTargetPosition = t;
            var tt = target.CharacterTemplate;
            if (target.IsLayingDown) d = l.MinDistanceKnocked;
            else if (tt != null && tt.OverrideMinAimDistance > 0f) d = tt.OverrideMinAimDistance;
        }
        else if (now >= Timings.aimAtTargetTime)
        {
            Timings.aimAtTargetTime = 0f;
            t = f;
        }
        else
        {
            t = Fields.LastAimTargetPosition;
            g = 5f;
        }

        if (!manual && !scoped && target == null && Fields.LookTarget.HasValue)
        {
            t = Fields.LookTarget.transformSnapshot.position - transform.position;
            Fields.LastAimTargetPosition = t;
        }
        if (IsEatingOrDrinking)
        {
            t = forward * 3f + Vector3.up;
            Fields.LastAimTargetPosition = t;
        }

        var offset = !w.Aiming && !w.IsReloading && c.AimAtRest && !Flags.FirstPerson ? c.AimOffsetRest : c.AimOffset;
        if (manual) offset += c.AimOffsetScope;
        if (IsAttacking) offset += c.AimOffsetAttack;
        var a = t + offset + rotation * w.ScopeRotation;

        if (scoped)
        {
            AimTargetRelative = a;
            AimTargetRelativeNoOffset = a;
        }
        else
        {
            float h = AngleFade(PlanarAngle(forward, a), l.AngleLimit, l.GlobalAngleLimitSmoothing);
            float m = a.magnitude;
            if (m < d)
            {
                if (w.Barrel != null)
                {
                    var barrel = c.BarrelConfig;
                    a += (barrel.BarrelDirectionForAim * Fields.BarrelForward) * (d + barrel.ExtraBarrelAimDistance + 1f - m);
                    h = 0f;
                }
                else h += (d - m) / d;
            }
            float q = Maths.Clamp01(h);
            var fallback = manual ? Vector3.Lerp(w.LookIKForward, f, Maths.Clamp01(10f * dt)) : f;
            var faded = a + q * (fallback - a);
            if (AimTargetRelative == Vector3.zero) AimTargetRelative = faded;

            float s = 1f;
            var jitter = Vector3.zero;
            var template = CharacterTemplate;
            if (template != null && template.AIUpdate && target != null)
            {
                jitter = AimJitter(target) * Rng.InsideUnitSphere;
                s = 2f;
            }
            if (IsRolling || now - Timings.weaponSwitchTime < 0.1f || IsEatingOrDrinking) s *= 0.001f;
            var agent = Config.AgentConfig;
            float smoothing = s * g * (Flags.FirstPerson ? agent.AimSmoothingFirstPerson : agent.AimSmoothing) * c.AimingSmoothScale;
            if (IsAnimatorPlaying)
                AimTargetRelative = Vector3.SmoothDamp(AimTargetRelative, faded + jitter + AimTargetSwipeDelta, ref Fields.AimTargetVelocity, smoothing, dt);
            AimTargetRelativeNoOffset = t + q * (f - t);
        }

        var marker = AimTargetTransform;
        if (marker != null)
        {
            marker.position = AimTarget;
            marker.rotation = rotation;
        }
    }

    /// <summary>
    /// The size of an NPC's aim wobble against <paramref name="target"/>: the jitter curve at the distance × the
    /// difficulty's miss rate (1 without a difficulty), × 1.25 against a sneaking target, doubled while it is
    /// invincible, and scaled by the current weather's miss scale by its intensity.
    /// </summary>
    public float AimJitter(CharacterControl target)
    {
        var curve = Config.AgentConfig.AimJitterDistance;
        if (curve == null) return 0f;
        float u = curve.Evaluate(Vector3.Distance(transform.position, target.transform.position));
        var difficulty = level != null ? level.Difficulty : null;
        if (difficulty != null) u *= difficulty.UnitAimMissRate;
        float k = target.IsSneaking ? 1.25f : 1f;
        if (Now < target.Timings.invincibleTime) k *= 2f;
        u *= k;
        var generator = level != null ? level.WeatherGenerator : null;
        var current = generator != null ? generator.CurrentWeather : null;
        if (current != null) u *= (current.Weather.AIMissScale - 1f) * Maths.Clamp01(current.MaxIntensity) + 1f;
        return u;
    }
}
