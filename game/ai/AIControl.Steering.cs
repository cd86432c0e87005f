using Engine;
using Engine.Navigation;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.AI;

// Steering and movement: a destination becomes a steering point (through the navigation agent on the ground, directly
// in the air), the character's local move vector and its animator floats; and the brain's sprint control.
public partial class AIControl
{
    private static int ForwardParameter => CharacterControl.ForwardParameter;
    private static int TurnParameter => CharacterControl.TurnParameter;

    /// <summary>Damping of the animator's "Forward" and "Turn" while walking, seconds.</summary>
    public const float MoveParameterDamping = 0.1f;

    private static float Now => Time.time;

    /// <summary>
    /// Steers the character toward <paramref name="target"/>; the zero point (and a point that is not finite) stops it
    /// where it stands. The player cannot move while resting or while time runs fast. A destination more than 0.1
    /// from the last one stamps <see cref="UnitTimings.moveTime"/>; the zero point leaves the last destination as it was.
    /// </summary>
    public void SetDestination(Vector3 target)
    {
        var c = CharacterControl;
        if (c == null) return;
        if (!MathExtensions.IsFinite(target)) target = Vector3.zero;
        if (c.IsPlayer && !target.IsEmpty() && (c.IsResting || Time.timeScale > 1f)) target = Vector3.zero;
        UpdateSteering(target);
        if (target.IsEmpty()) return;
        if ((target - c.Fields.lastTarget).sqrMagnitude > 0.01f) c.Timings.moveTime = Now + 0.1f;
        c.Fields.lastTarget = target;
    }

    /// <summary>
    /// Whether the character walks straight at its steering point rather than along the agent's path: the player
    /// with a character controller (its stick points the way, and walls stop it). Brain-driven characters follow
    /// the path's corners whether or not a controller carries them, so that they find their way round walls.
    /// </summary>
    public static bool SteersDirectly(CharacterControl c) => c.StaticFlags.HasController && !c.IsAI;

    /// <summary>Turns the point into this frame's steering target (through the navigation agent on the ground) and moves toward it.</summary>
    public void UpdateSteering(Vector3 poi)
    {
        var c = CharacterControl;
        if (c == null) return;
        var template = c.CharacterTemplate;
        if (template != null && template.WaitForIdleStateFinish && c.IsInIdleState) return;

        var position = c.transform.position;
        bool direct = SteersDirectly(c);
        if (poi.IsEmpty()) poi = position;
        else
        {
            c.Timings.lastMove = Now;
            if (c.IsPlayer && c.IsSprinting) poi = position + c.transform.forward * CharacterControl.Config.AgentConfig.PlayerMovementRange;
            else if (direct) poi = position + MathExtensions.DirectionOrZero(poi - position);
        }

        var level = c.level;
        var camera = level != null ? level.ThirdPersonCamera : null;
        if (camera != null && camera.StrictMovement2D)
            poi.z = Maths.Clamp(poi.z, -camera.StrictMovement2DRange, camera.StrictMovement2DRange);
        c.Fields.poiDump = poi;

        var point = poi;
        bool flying = c.IsFlying;
        if (flying)
        {
            c.Fields.steeringTarget = poi;
            point.y = template != null ? template.FlyConfig.FlyHeight : poi.y;
        }
        else
        {
            var agent = c.NavMeshAgent;
            if (agent == null || !agent.isOnNavMesh || c.Flags.IsFloating) poi = position;
            else
            {
                var separation = Vector3.zero;
                if (!c.IsOnFire && !c.IsLayingDown) c.DetermineFlockParameters(out _, out _, out separation, 0.5f);
                float weight = Maths.Clamp01(2f * agent.remainingDistance);
                c.Fields.separationDump = Vector3.SmoothDamp(c.Fields.separationDump, separation * 1.5f * weight,
                    ref c.Fields.separationDumpVelocity, 0.1f, float.PositiveInfinity, CharacterControl.GetDeltaTime());
                var destination = poi + c.Fields.separationDump;
                float threshold = CharacterControl.Config.AgentConfig.MinDestinationDistanceThreshold;
                if ((destination - c.Fields.lastDestination).sqrMagnitude > threshold * threshold)
                {
                    // A point past the walkable mesh's border (a wander point behind a wall) has no path; rather than
                    // stand, the character heads for the nearest walkable point to it, else for where a straight walk
                    // toward it meets the border.
                    if (!agent.SetDestination(destination)
                        && !(NavMesh.SamplePosition(destination, out var near, OffMeshDestinationReach, agent.areaMask) && agent.SetDestination(near.position))
                        && NavMesh.Raycast(position, destination, out var border, agent.areaMask))
                        agent.SetDestination(border.position);
                    c.Fields.lastDestination = destination;
                }
                if (!direct) poi = agent.steeringTarget;
            }
            c.Fields.steeringTarget = poi;
            point = poi;
        }
        UpdateMovement(c, point, flying);
    }

    /// <summary>The local move vector toward <paramref name="pointOfInterest"/>, its animator floats, or the flying step.</summary>
    public void UpdateMovement(CharacterControl characterControl, Vector3 pointOfInterest)
        => UpdateMovement(characterControl, pointOfInterest, characterControl.IsFlying);

    private void UpdateMovement(CharacterControl c, Vector3 point, bool flying)
    {
        var agents = CharacterControl.Config.AgentConfig;
        var t = c.transform;
        var position = t.position;
        var agent = c.NavMeshAgent;
        float distance;
        if (flying || SteersDirectly(c)) distance = Vector3.Distance(position, point);
        else distance = agent != null && agent.isOnNavMesh ? agent.remainingDistance : 0f;

        var move = c.Flags.IsFloating ? Vector3.zero : t.InverseTransformDirection(point - position);
        if (!MathExtensions.IsFinite(move)) move = Vector3.zero;
        var move2D = flying ? move : new Vector3(move.x, 0f, move.z);

        bool player = c.IsPlayer;
        if (distance > (player ? agents.NormalizedMoveDistance : agents.NormalizedMoveDistanceAI))
        {
            move = MathExtensions.DirectionOrZero(move);
            move2D = MathExtensions.DirectionOrZero(move2D);
        }
        var template = c.CharacterTemplate;
        float flyStop = template != null ? template.FlyConfig.FlyMinDistance : 0f;
        float stop = flyStop > 0f ? flyStop : player ? agents.MinMoveDistanceThreshold : agents.MinMoveDistanceThresholdAI;
        if (move.magnitude < stop || Now < c.Fields.ParalyzedMovementTime)
        {
            move = Vector3.zero;
            move2D = Vector3.zero;
        }

        if (HandleRolling(c, move, move2D)) return;
        c.MoveVector = move;
        c.MoveDirectionalSpeed = MathF.Min(move.magnitude, 1f);
        if (flying) ApplyFlyingMovement(c, move, move2D);
        else ApplyGroundMovement(c, move, move2D);
    }

    /// <summary>
    /// While the character rolls, its roll vector drives the animator at once along its dominant axis (full forward,
    /// backward or sideways) and nothing else moves it; false when it is not rolling.
    /// </summary>
    public bool HandleRolling(CharacterControl characterControl, Vector3 move, Vector3 move2D)
    {
        if (!characterControl.IsRolling) return false;
        var roll = characterControl.Fields.rollVector;
        move2D = MathF.Abs(roll.z) > 0.5f ? new Vector3(0f, 0f, roll.z * 1000f) : new Vector3(roll.x * 1000f, 0f, 0f);
        var a = characterControl.Animator;
        if (a != null)
        {
            a.SetFloat(ForwardParameter, Maths.Clamp(move2D.z, -1f, 1f));
            a.SetFloat(TurnParameter, Maths.Clamp(move2D.x, -1f, 1f));
        }
        return true;
    }

    /// <summary>
    /// The animator's walk: "Forward" and "Turn" from the flat move vector, damped; a character the agent moves itself
    /// only gets "Forward" from the move's length.
    /// </summary>
    public void ApplyGroundMovement(CharacterControl characterControl, Vector3 move, Vector3 move2D)
    {
        var a = characterControl.Animator;
        if (a == null) return;
        float dt = CharacterControl.GetDeltaTime();
        if (characterControl.StaticFlags.NavAgentMovement)
        {
            a.SetFloat(ForwardParameter, MathF.Min(move.magnitude, 1f), MoveParameterDamping, dt);
            return;
        }
        a.SetFloat(ForwardParameter, Maths.Clamp(move2D.z, -1f, 1f), MoveParameterDamping, dt);
        a.SetFloat(TurnParameter, Maths.Clamp(move2D.x, -1f, 1f), MoveParameterDamping, dt);
    }

    /// <summary>The flying body eases toward a point ahead along the move vector: fast while far (acceleration), slower near (braking).</summary>
    public void ApplyFlyingMovement(CharacterControl characterControl, Vector3 move, Vector3 move2D)
    {
        var fly = characterControl.CharacterTemplate?.FlyConfig ?? DefaultFly;
        var t = characterControl.transform;
        float smooth = move2D.magnitude > 1f ? fly.FlyAcceleration : fly.FlyBraking;
        var goal = t.position + t.TransformDirection(move) * Time.deltaTime * fly.FlySpeed * characterControl.MoveDirectionalSpeed;
        var next = Vector3.SmoothDamp(t.position, goal, ref characterControl.Fields.flySpeedDump, smooth, float.PositiveInfinity, CharacterControl.GetDeltaTime());
        if (MathExtensions.IsFinite(next)) t.position = next;
        else characterControl.Fields.flySpeedDump = Vector3.zero;
    }

    private static readonly FlyConfig DefaultFly = new();

    // How far from a destination off the walkable mesh the nearest walkable point may lie.
    private const float OffMeshDestinationReach = 2.5f;

    /// <summary>
    /// Sprints toward a point <paramref name="distance"/> away for half that many seconds plus one or two, then blocks
    /// the next sprint as long, times the kind's cooldown scale. Nothing for a short way, during the cooldown, or
    /// while sneaking, backing off, looking at something, healing, shooting a ranged weapon or unable to sprint.
    /// </summary>
    public void AISprint(float distance)
    {
        var c = CharacterControl;
        if (c == null || !c.StaticFlags.CanSprint) return;
        if (c.IsSneaking || c.IsMovingBackwards || c.POIAim.HasValue || c.IsHealing) return;
        if (HoldsRangedWeapon(c) && (c.IsFiringRangedWeapon || c.Fields.ManualFireShots > 0)) return;
        if (distance <= 1f || Now <= c.Timings.sprintCoolDown) return;
        c.POIAim = default;
        float seconds = distance * 0.5f + Rng.Range(1f, 2f);
        c.Timings.sprintCoolDown = Now + seconds * (c.CharacterTemplate?.SprintCooldownScale ?? 1f);
        c.Sprint(seconds);
    }

    /// <summary>Stops a running sprint and blocks the next one for one or two seconds.</summary>
    public void AIStopSprint()
    {
        var c = CharacterControl;
        if (c == null || !c.StaticFlags.CanSprint || !c.IsSprinting) return;
        c.Timings.sprintCoolDown = Now + Rng.Range(1f, 2f);
        c.StopSprint();
    }

    // A firearm or a thrown weapon.
    private static bool HoldsRangedWeapon(CharacterControl c)
        => c.Weapon != null && c.Weapon.WeaponType is WeaponType.Twohand or WeaponType.Onehand or WeaponType.Bow or WeaponType.BigGun or WeaponType.Throwable;
}
