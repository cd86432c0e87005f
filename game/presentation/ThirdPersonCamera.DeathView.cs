using Engine;
using Engine.Physics;
using Game.Characters;

namespace Game.Presentation;

// The death view and the round-over orbit place the camera metres away from a body (8 back and 2 up, or 5 back and
// 5 up); in a room that is inside a wall or above the ceiling. With the mode's camera collision on, their goal is
// pulled in along the line from the body's chest to just short of the first solid surface on it.
public partial class ThirdPersonCamera
{
    /// <summary>Height above a character's feet the death views cast from.</summary>
    public const float DeathViewPivotHeight = 1.6f;

    /// <summary>How far short of the surface the cast touched the pulled-in camera stops.</summary>
    public const float DeathViewWallMargin = 0.1f;

    /// <summary>
    /// <paramref name="goal"/>, or the point on the way to it from <paramref name="pivot"/> just short of the first
    /// solid surface (characters' hit boxes do not count) when the mode has camera collision and a bump is bound.
    /// </summary>
    public Vector3 ClearOfWalls(Vector3 pivot, Vector3 goal)
    {
        var bump = ThirdPersonCameraBump;
        var config = CurrentConfig;
        if (bump == null || !config.CameraCollision) return goal;
        var to = goal - pivot;
        float dist = to.magnitude;
        if (!(dist > 1e-4f) || !float.IsFinite(dist)) return goal;
        var dir = to / dist;
        float radius = MathF.Max(config.CameraCollisionRadius, 0.01f);
        var hits = bump.CamerCollisionHits;
        int n = Physics.SphereCastNonAlloc(pivot, radius, dir, hits, dist, bump.collisionCheckLayerMask, TriggerMode.Ignore);
        float nearest = dist;
        for (int i = 0; i < n; i++)
        {
            var hit = hits[i];
            if (hit.collider == null || hit.collider.GetComponent<CharacterHitBox>() != null) continue;
            if (hit.distance < nearest) nearest = hit.distance;
        }
        if (nearest >= dist) return goal;
        return pivot + dir * MathF.Max(nearest - DeathViewWallMargin, 0f);
    }
}
