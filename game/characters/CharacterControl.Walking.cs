using System.Collections;
using Engine;
using Engine.Animation;
using Engine.Navigation;

namespace Game.Characters;

// Walking to things: the path query, the steering target, the walk to an object with its arrival test, and the
// jump hooks of off-mesh links.
public partial class CharacterControl
{
    public static readonly int JumpStartParameter = Animator.StringToHash("JumpStart");
    public static readonly int JumpEndParameter = Animator.StringToHash("JumpEnd");
    public static readonly int IsJumpingParameter = Animator.StringToHash("IsJumping");

    /// <summary>How far the path query snaps its two ends to the navigation mesh, metres.</summary>
    public const float PathSnapDistance = 1.5f;

    /// <summary>Seconds between two walk-to starts, and after a walk-to arrived.</summary>
    public const float MoveToCooldown = 0.5f;

    [NotAuthored] private Routine? moveToTargetRoutine;

    /// <summary>
    /// A path from the body to <paramref name="poi"/> over all areas, both ends snapped to the mesh within 1.5 m; true
    /// when it has more than one corner (copied into <see cref="navMeshCorners"/>, at most 100).
    /// </summary>
    public bool UpdatePath(Vector3 poi)
    {
        if (!NavMesh.SamplePosition(transform.position, out var from, PathSnapDistance, NavMesh.AllAreas)) return false;
        if (!NavMesh.SamplePosition(poi, out var to, PathSnapDistance, NavMesh.AllAreas)) return false;
        navMeshPath ??= new NavMeshPath();
        if (!NavMesh.CalculatePath(from.position, to.position, NavMesh.AllAreas, navMeshPath)) return false;
        return navMeshPath.GetCornersNonAlloc(navMeshCorners) > 1;
    }

    /// <summary>The point walked toward this frame: steering's own for a controller-moved body, else the agent's next corner.</summary>
    public Vector3 SteeringTarget
        => StaticFlags.HasController || NavMeshAgent == null ? Fields.steeringTarget : NavMeshAgent.steeringTarget;

    /// <summary>The point of interest walked to; a running walk-to is stopped first.</summary>
    public void SetMovementPOI(GameObject? poi)
    {
        if (moveToTargetRoutine != null)
        {
            POI = null;
            StopCoroutine(moveToTargetRoutine);
            moveToTargetRoutine = null;
        }
        POI = poi;
    }

    /// <summary>
    /// Walks to <paramref name="obj"/> (the player's update or the brain steers to it) and ends when
    /// <paramref name="action"/> answers true for it; nothing within the cooldown of the last start or arrival.
    /// </summary>
    public void MoveTo(GameObject obj, Func<GameObject, bool>? action, float distance, float maxDuration, float panicDistance)
    {
        if (Now < Timings.moveToTargetCooldown) return;
        SetMovementPOI(obj);
        moveToTargetRoutine = StartCoroutine(MoveToTargetAsync(obj, action, distance <= 0f ? 1f : distance, maxDuration, panicDistance));
    }

    /// <summary>
    /// The walk-to, a step a frame, timed on the real clock (slow motion does not stretch it; headless it is the
    /// stepped clock): it ends after <paramref name="maxDuration"/> seconds, beyond <paramref name="panicDistance"/> of
    /// its start, when the object is gone or no longer the point of interest, on manual movement after half a second,
    /// when the character is held by something else (carrying bodies is not built), or on arrival. Every end clears the point of interest.
    /// </summary>
    public IEnumerator MoveToTargetAsync(GameObject obj, Func<GameObject, bool>? action, float distance, float maxDuration, float panicDistance)
    {
        Fields.moveToTargetStartPosition = transform.position;
        Timings.moveToTargetCooldown = Now + MoveToCooldown;
        double started = Time.realtimeSinceStartupAsDouble;
        while (true)
        {
            double elapsed = Time.realtimeSinceStartupAsDouble - started;
            if (elapsed > maxDuration)
            {
                POI = null;
                yield return null;
                break;
            }
            if ((transform.position - Fields.moveToTargetStartPosition).sqrMagnitude > panicDistance * panicDistance) break;
            if (POI == null || obj == null || POI != obj) break;
            if (elapsed > 0.5 && UserMovementInput) break;
            if (IsAttacking || IsThrowing || IsLayingDown || IsOnFire || IsDead || IsHit || IsRolling || IsSleeping || IsResting) break;
            if (action != null && action(obj))
            {
                POI = null;
                Timings.moveToTargetCooldown = Now + MoveToCooldown;
                break;
            }
            yield return null;
        }
        POI = null;
        moveToTargetRoutine = null;
    }

    /// <summary>A jump begins: the upper-body layer is switched off and the animator told.</summary>
    public void JumpStart(bool trigger)
    {
        var a = Animator;
        Timings.jumpStartTime = Now;
        if (a == null) return;
        if (a.layerCount > 1) a.SetLayerWeight(1, 0f);
        if (trigger) a.SetTrigger(JumpStartParameter);
        a.SetBool(IsJumpingParameter, true);
    }

    /// <summary>A jump ends: the upper-body layer is back and the animator told.</summary>
    public void JumpEnd(bool trigger)
    {
        var a = Animator;
        Timings.jumpEndTime = Now;
        if (a == null) return;
        if (a.layerCount > 1) a.SetLayerWeight(1, 1f);
        if (trigger) a.SetTrigger(JumpEndParameter);
        a.SetBool(IsJumpingParameter, false);
    }
}
