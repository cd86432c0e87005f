using Engine;
using Engine.Animation;
using Engine.Navigation;
using Engine.Physics;
using Game.Shell;

namespace Game.Characters;

// The movement step: once per animator update the body is displaced by the agent, by the move vector or by the
// animation's root motion, through the character controller with gravity or by placing it; the grounded test and
// stopping the legs.
public partial class CharacterControl
{
    /// <summary>The walkable navigation area alone, which root motion must stay on.</summary>
    public const int WalkableAreaMask = 1;

    /// <summary>How far from the walkable mesh a root displacement may end, metres.</summary>
    public const float RootMotionMeshDistance = 0.15f;

    public static readonly int ForwardParameter = Animator.StringToHash("Forward");
    public static readonly int TurnParameter = Animator.StringToHash("Turn");

    /// <summary>Metres per second the behaviour state allows this frame.</summary>
    public float MovementSpeed => Fields.CurrentMovementSpeed;

    /// <summary>A character controller carries the body.</summary>
    public bool CharacterControllerMovement => StaticFlags.HasController;

    /// <summary>The flocking offsets steering asks for: none, all three are zero, so steering adds no separation.</summary>
    public void DetermineFlockParameters(out Vector3 alignment, out Vector3 cohesion, out Vector3 separation, float enemyAvoidance)
    {
        alignment = Vector3.zero;
        cohesion = Vector3.zero;
        separation = Vector3.zero;
    }

    /// <summary>The engine's root-motion callback: the movement step takes the animation's displacement.</summary>
    protected override void OnAnimatorMove() => UpdateMovementStep();

    /// <summary>
    /// One movement step: the measured velocity, then (unless the player is gone or the character is held in bed) the
    /// agent's speed when the agent moves the body itself, else the displacement of this update applied to the body.
    /// Nothing while movement is paused.
    /// </summary>
    public void UpdateMovementStep()
    {
        if (IsMovementPaused()) return;
        float dt = GetDeltaTime();
        UpdateAgentVelocity(dt);
        if (IsPlayer && Flags.IsDestroyed) return;
        if (ShouldReturnForSleep()) return;
        if (StaticFlags.NavAgentMovement)
        {
            NavmeshMoveAutomatic();
            return;
        }
        var target = CalculateDesiredPosition(out var delta, dt);
        ApplyMovement(target, delta, dt);
    }

    /// <summary>
    /// The body's measured velocity since the last step, smoothed by <c>AgentConfig.VelocitySmoothing</c> per second,
    /// and how long it has kept moving.
    /// </summary>
    public void UpdateAgentVelocity(float dt)
    {
        var position = transform.position;
        var raw = (position - Fields.lastTransformPosition) / MathF.Max(dt, 1e-8f);
        if (!MathExtensions.IsFinite(raw)) raw = Vector3.zero;
        Fields.smoothedVelocity = Vector3.MoveTowards(Fields.smoothedVelocity, raw, Config.AgentConfig.VelocitySmoothing * dt);
        Fields.lastTransformPosition = position;
        Timings.moveDuration = raw.sqrMagnitude > 0.01f ? Timings.moveDuration + dt : 0f;
    }

    /// <summary>A sleeper (or one still lying before its wake-up time) is held at its bed: true, and nothing else moves it.</summary>
    public bool ShouldReturnForSleep()
    {
        var bed = Fields.SleepTrigger;
        if (bed == null || !IsLayingDown || !(IsSleeping || Now < Timings.wakeupTime)) return false;
        transform.position = bed.SleepPosition;
        return true;
    }

    /// <summary>
    /// For a body the agent moves itself: the agent's speed is that of the move vector at the allowed speed in a
    /// walking state, else that of the animation, and never above the allowed speed.
    /// </summary>
    public void NavmeshMoveAutomatic()
    {
        var agent = NavMeshAgent;
        if (agent == null) return;
        float speed;
        if (Fields.AnimationStateTagHash == TagNonRootMotion)
        {
            var t = transform;
            speed = ((t.forward * MoveVector.z + t.right * MoveVector.x) * Fields.CurrentMovementSpeed).magnitude;
        }
        else speed = Animator != null ? (Animator.deltaPosition / GetDeltaTime()).magnitude : 0f;
        float allowed = MathF.Min(Fields.CurrentMovementSpeed, speed);
        agent.speed = float.IsFinite(allowed) ? allowed : 0f;
    }

    /// <summary>
    /// The displacement of this step (none in a jump, the move vector in a walking state, the animation's root motion
    /// otherwise) and the point it leads to, at the agent's height unless the body is parked.
    /// </summary>
    public Vector3 CalculateDesiredPosition(out Vector3 delta, float dt)
    {
        var position = transform.position;
        delta = Vector3.zero;
        int tag = Fields.AnimationStateTagHash;
        if (tag != TagJump) delta = tag == TagNonRootMotion ? CalculateManualMovement(dt) : CalculateRootMotionMovement(position);
        if (!MathExtensions.IsFinite(delta)) delta = Vector3.zero;
        Fields.animatorDelta = delta;
        if (tag == TagJump) return position;
        float height = Flags.IsFloating || NavMeshAgent == null ? position.y : NavMeshAgent.nextPosition.y;
        return new Vector3(position.x + delta.x, height + delta.y, position.z + delta.z);
    }

    /// <summary>
    /// The walk of this step: the move vector in the body's frame at the allowed speed, eased in and out when
    /// <c>AgentConfig.StartMovementSmoothing</c> is on; none while rolling. The frame time already carries the time
    /// scale, so slow motion slows the walk once (its square would crawl at half speed and stop dead near zero).
    /// </summary>
    public Vector3 CalculateManualMovement(float dt)
    {
        if (IsRolling) return Vector3.zero;
        if (Config.AgentConfig.StartMovementSmoothing)
        {
            bool moving = IsMovingInput;
            Fields.moveStart = Maths.SmoothDamp(Fields.moveStart, moving ? 1f : 0f, ref Fields.moveStartDump, moving ? 0.1f : 0.05f, float.MaxValue, dt);
        }
        else Fields.moveStart = 1f;
        var t = transform;
        return (t.forward * MoveVector.z + t.right * MoveVector.x) * (Fields.CurrentMovementSpeed * ScaledStepTime * Fields.moveStart);
    }

    /// <summary>The scaled time of this step, 0 while time stands still (unlike <see cref="GetDeltaTime"/>, it is never raised).</summary>
    private static float ScaledStepTime
    {
        get
        {
            float dt = Time.inFixedTimeStep ? Time.fixedDeltaTime : Time.deltaTime;
            return dt > 0f && float.IsFinite(dt) && !Time.IsPaused ? dt : 0f;
        }
    }

    /// <summary>
    /// The animation's displacement of this update, kept on the walkable mesh (except during a melee charge): one that
    /// leaves it is dropped, for the player only while lying or burning. A use stands still; a melee strike, a roll
    /// and a charge scale it.
    /// </summary>
    public Vector3 CalculateRootMotionMovement(Vector3 position)
    {
        var a = Animator;
        return CalculateRootMotionMovement(position, a != null ? a.deltaPosition : Vector3.zero);
    }

    /// <summary>The rules of <see cref="CalculateRootMotionMovement(Vector3)"/> for the animation displacement <paramref name="d"/>.</summary>
    internal Vector3 CalculateRootMotionMovement(Vector3 position, Vector3 d)
    {
        float now = Now;
        if (now > Timings.chargeJumpTime && !NavMesh.SamplePosition(position + d, out _, RootMotionMeshDistance, WalkableAreaMask))
        {
            HandleInvalidRootMotion();
            return IsPlayer && !IsLayingDown && now >= Timings.burnTime ? d : Vector3.zero;
        }
        int tag = Fields.AnimationStateTagHash;
        if (tag == TagUse) return Vector3.zero;
        if (tag == TagRMMelee) d *= MathF.Max(now < Timings.extraJumpTime ? 0.1f : 0f, Fields.AttackRootMotionScale);
        else if (IsRolling) d *= IsSneaking ? 2f : 3f;
        if (now < Timings.extraJumpTime) d *= Fields.chargeSpeed;
        return d;
    }

    /// <summary>A roll that would leave the mesh ends the level's slow motion and keeps the roller invincible one more second.</summary>
    public void HandleInvalidRootMotion()
    {
        if (!IsRolling) return;
        if (level != null) level.LevelState.SlowMotionTime = 0f;
        Timings.invincibleTime = Now + 1f;
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> (without a controller) or by <paramref name="delta"/> through the
    /// controller with gravity (eased in from upward over the second after a roll; none out of play, parked or asleep);
    /// the agent follows the body. A link the agent stands on is completed at once for a character that cannot jump,
    /// and left to the link mover otherwise; the body does not move that step.
    /// </summary>
    public void ApplyMovement(Vector3 position, Vector3 delta, float dt)
    {
        if (Flags.IsFloating) return;
        var agent = NavMeshAgent;
        if (agent != null && agent.isOnOffMeshLink && !(CharacterLinkMover != null && CharacterLinkMover.isConsumed))
        {
            if (!StaticFlags.CanJump) agent.CompleteOffMeshLink();
            return;
        }
        if (!StaticFlags.HasController || controller == null)
        {
            if (!MathExtensions.IsFinite(position)) return;
            transform.position = position;
            if (agent != null) agent.nextPosition = position;
            return;
        }
        float now = Now;
        var g = Physics.gravity;
        if (Timings.rollTime > 0f && now - Timings.rollTime < 1f) g = Vector3.Lerp(Vector3.up, g, Maths.Clamp01(now - Timings.rollTime));
        if (level == null || !level.IsInGame || Flags.IsFloating || IsSleeping) g = Vector3.zero;
        var motion = delta + new Vector3(0f, Fields.rollVelocity, 0f) + g * ScaledStepTime;
        if (MathExtensions.IsFinite(motion)) controller.Move(motion);
        if (agent != null && agent.isOnNavMesh) agent.nextPosition = transform.position;
    }

    // How far above the resting sphere the grounded cast starts, metres.
    private const float GroundCastLift = 0.05f;

    private static readonly Func<RaycastHit, float> HitDistance = static h => h.distance;

    /// <summary>
    /// Standing on ground: a sphere of the controller's radius cast down from just above the feet to
    /// <see cref="groundCheckDistance"/> below them against solid geometry; the nearest solid hit decides, grounded when its
    /// surface is no steeper than the controller's slope limit. False without a controller or a hit.
    /// </summary>
    public bool IsGrounded()
    {
        var c = controller;
        if (c == null) return false;
        var hits = GrounedRaycastsHits;
        // from a sphere resting on the feet, so that the floor under them is met rather than started inside
        float lift = c.radius + GroundCastLift;
        int n = Physics.SphereCastNonAlloc(transform.position + Vector3.up * lift, c.radius, Vector3.down, hits, groundCheckDistance + GroundCastLift, LayerMasks.RaycastSolidMask, TriggerMode.Ignore);
        if (n <= 0) return false;
        EngineExtensions.SortHitsByDistance(hits, n, HitDistance);
        for (int i = 0; i < n; i++)
        {
            var collider = hits[i].collider;
            if (collider == null || collider.isTrigger) continue;
            var normal = hits[i].normal;
            float angle = normal.sqrMagnitude > 0f ? Vector3.Angle(normal, Vector3.up) : 0f;
            return angle <= c.slopeLimit;
        }
        return false;
    }

    /// <summary>The legs come to rest: the animator's "Forward" and "Turn" ease to 0 over a tenth of a second.</summary>
    public void StopAllMovement()
    {
        var a = Animator;
        if (a == null) return;
        a.SetFloat(ForwardParameter, 0f, 0.1f, Time.deltaTime);
        a.SetFloat(TurnParameter, 0f, 0.1f, Time.deltaTime);
    }
}
