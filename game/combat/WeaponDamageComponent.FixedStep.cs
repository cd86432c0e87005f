using Engine;
using Engine.Physics;
using Game.Presentation;
using Game.Shell;

namespace Game.Combat;

// The carrier's own flight model, run in the fixed step while the level is in game, and the fly-by sound.
public partial class WeaponDamageComponent
{
    /// <summary>An authored tag; no behaviour depends on it.</summary>
    public ProjectileType ProjectileType;

    /// <summary>The flight plays <see cref="WhooshFX"/> once when it passes near the camera.</summary>
    public bool FlyByFX;
    /// <summary>The fly-by plays for the player's own carriers too (an exhaust, not a bullet's whoosh).</summary>
    public bool FlyByIsExhaust;
    /// <summary>Authored; no behaviour depends on it.</summary>
    public float FlyByDotAngle = 0.5f;
    public float FlyByMinDistance = 10f;
    public float FlyByMinTravelDistance = 5f;
    public ParticleFXType WhooshFX = ParticleFXType.BulletWhoosh;
    [NotAuthored] public bool flyByPlayed;

    /// <summary>Adds world up × <see cref="Trajectory"/>(flight share) as an acceleration: a lob or a dive.</summary>
    public bool ProjectileTrajectory;
    /// <summary>Seconds the trajectory curve spans; 0 uses <see cref="FuelTime"/>.</summary>
    public float ProjectileTrajectoryTime;
    public AnimationCurve? Trajectory;

    /// <summary>The initial impulse was applied since the last reset.</summary>
    [NotAuthored] public bool InitialVelocty;

    protected override void FixedUpdate()
    {
        var level = LevelController.Instance;
        if (level == null || !level.IsInGame) return;
        var body = Rigidbody;
        var physics = Config != null ? Config.Physics : null;
        if (body != null && physics != null)
        {
            if (physics.SimulateGravity)
            {
                // set only on a change: a new centre of mass rebuilds the body's mass
                if (body.centerOfMass != physics.CenterOfMass) body.centerOfMass = physics.CenterOfMass;
                if (body.drag != physics.Drag) body.drag = physics.Drag;
                body.AddForce(Physics.gravity * physics.GravityScale, ForceMode.Acceleration);
                body.useGravity = false;
            }
            if (physics.AddInitialVelocity && !InitialVelocty)
            {
                InitialVelocty = true;
                body.AddForce(transform.forward * physics.InitialVelocityPower, ForceMode.Impulse);
            }
            if (physics.RotateTowardsVelocity)
            {
                var v = body.velocity;
                if (v.sqrMagnitude > 1e-8f) transform.rotation = Quaternion.LookRotation(v, Vector3.up);
            }
        }
        float now = Time.time;
        if (ProjectileTrajectory && body != null && Trajectory != null)
        {
            float span = ProjectileTrajectoryTime > 0f ? ProjectileTrajectoryTime : FuelTime;
            if (span > 0f) body.AddForce(Vector3.up * Trajectory.Evaluate((now - IgnitionTime) / span), ForceMode.Acceleration);
        }
        UpdateFlyBy();
        // the flight itself is heard once it has gone on a while
        if (IgnitionTime > 0f && now - IgnitionTime > AlarmDelay + 0.25f && !IsAlarmSurprises && Owner != null && enabled)
            TriggerAlarm(0f, true);
    }

    private void UpdateFlyBy()
    {
        if (!FlyByFX || flyByPlayed) return;
        if (!FlyByIsExhaust && (Owner == null || Owner.IsPlayer)) return;
        var cam = Camera.main;
        if (cam == null || initialPosition == Vector3.zero) return;
        var at = transform.position;
        if ((at - cam.transform.position).sqrMagnitude >= FlyByMinDistance * FlyByMinDistance) return;
        if ((at - initialPosition).sqrMagnitude <= FlyByMinTravelDistance * FlyByMinTravelDistance) return;
        flyByPlayed = true;
        var hub = ParticleFXSystem.Instance;
        if (hub != null) hub.Create(WhooshFX, at, Quaternion.identity, transform, 1f);
    }
}
