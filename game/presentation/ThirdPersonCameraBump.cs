using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Shell;

namespace Game.Presentation;

/// <summary>
/// The game camera's two physics checks. The roof check casts up from the target twice a second: a roof above the
/// head marks the target indoors and swaps the mode for its authored override; two empty checks in a row release it.
/// The collision offset sphere-casts from the pivot to where the camera wants to be and pulls the camera in front
/// of the first solid thing (0.1 short of where the cast sphere touched it), skipping triggers and characters' hit
/// boxes; the follow law subtracts it.
/// </summary>
public class ThirdPersonCameraBump : ScriptBehaviour
{
    public readonly RaycastHit[] bumperHits = new RaycastHit[20];
    public readonly RaycastHit[] CamerCollisionHits = new RaycastHit[20];

    public LevelController? level;
    public ThirdPersonCamera? thirdPersonCamera;

    /// <summary>The roof check's layers (Props).</summary>
    public int bumperCheckLayerMask;
    /// <summary>The collision cast's layers: the solid ones, those the level's walls, pillars, doors and blockers sit on.</summary>
    public int collisionCheckLayerMask;

    /// <summary>Mode to the mode used under a roof; authored per scene.</summary>
    public List<CameraConfigOverride> ConfigOverrides = new();
    private readonly Dictionary<CameraConfig, CameraConfig> configOverrides = new(ReferenceEqualityComparer.Instance);

    public float RayDistance = 15f;
    public float CheckRate = 0.5f;
    public float ReleaseDelay = 1f;
    public float CheckTime;
    public float ReleaseTime;

    public Vector3 hitOffset;
    public Vector3 hitOffsetDump;

    public Vector3 gizmosTarget;
    public Vector3 gizmosDesired;
    public Vector3 gizmosHit;

    public const string RepeatedInitialWarning = "Camera bump: a mode is listed more than once as an override's initial mode; keeping the first";

    private static readonly Func<RaycastHit, float> HitDistance = static h => h.distance;

    protected override void Start()
    {
        level = LevelController.Instance;
        if (thirdPersonCamera == null) thirdPersonCamera = GetComponent<ThirdPersonCamera>();
        if (thirdPersonCamera == null && level != null) thirdPersonCamera = level.ThirdPersonCamera;
        BuildMasks();
        BuildOverrides();
    }

    public void BuildMasks()
    {
        bumperCheckLayerMask = LayerMask.GetMask(nameof(Layers.Props));
        collisionCheckLayerMask = LayerMask.GetMask(nameof(Layers.Metal), nameof(Layers.Mech), nameof(Layers.Floor), nameof(Layers.Props), nameof(Layers.Wood));
    }

    /// <summary>The override map from <see cref="ConfigOverrides"/>: a repeated initial mode is warned about once and the first kept.</summary>
    public void BuildOverrides()
    {
        configOverrides.Clear();
        bool warned = false;
        foreach (var o in ConfigOverrides)
        {
            if (o == null || o.Initial == null || o.Override == null) continue;
            if (!configOverrides.TryAdd(o.Initial, o.Override) && !warned)
            {
                Debug.LogWarning(RepeatedInitialWarning);
                warned = true;
            }
        }
    }

    /// <summary>The override the map holds for <paramref name="initial"/>, or none.</summary>
    public CameraConfig? OverrideFor(CameraConfig? initial)
        => initial != null && configOverrides.TryGetValue(initial, out var o) ? o : null;

    /// <summary>The roof check, at most every <see cref="CheckRate"/> seconds unless <paramref name="force"/>d.</summary>
    public void CameraBump(bool force)
    {
        var lv = level != null ? level : level = LevelController.Instance;
        var cam = thirdPersonCamera;
        if (lv == null || cam == null || lv.CurrentArea == null) return;
        var target = cam.CamTarget;
        if (lv.IsWorldMap || lv.IsInMenu || target == null)
        {
            cam.ConfigOverride = null;
            return;
        }
        float now = Time.time;
        if (!force && now < CheckTime) return;
        CheckTime = now + CheckRate;

        int n = Physics.RaycastNonAlloc(target.transform.position, Vector3.up, bumperHits, RayDistance, bumperCheckLayerMask, TriggerMode.Ignore);
        target.Flags.IsInDoor = false;
        if (n == 0)
        {
            // The release comes at the second empty check in a row; the stamp is a marker, not compared with the clock.
            if (ReleaseTime == 0f) ReleaseTime = now + ReleaseDelay;
            else cam.ConfigOverride = null;
            return;
        }
        float headY = target.headTransform != null ? target.headTransform.position.y : target.transform.position.y + 1.6f;
        for (int i = 0; i < n; i++)
        {
            if (bumperHits[i].point.y <= headY) continue;
            ReleaseTime = 0f;
            target.Flags.IsInDoor = true;
            var o = OverrideFor(cam.Config);
            if (o != null)
            {
                if (o.Rotation.x != cam.CurrentConfig.Rotation.x) cam.ResetManualLookX();
                cam.ConfigOverride = o;
            }
            break;
        }
    }

    /// <summary>The collision offset of this frame for a camera that wants to be at <paramref name="desiredPosition"/>, eased.</summary>
    public Vector3 CalculateBumpOffset(Vector3 desiredPosition)
    {
        var cam = thirdPersonCamera;
        var target = cam != null ? cam.CamTarget : null;
        if (cam == null || target == null) return hitOffset;
        var config = cam.CurrentConfig;
        var pivot = ThirdPersonCamera.Pivot(target);
        var toCamera = desiredPosition - pivot;
        float dist = toCamera.magnitude;
        var dir = dist > 1e-5f ? toCamera / dist : Vector3.zero;
        gizmosTarget = pivot;
        gizmosDesired = desiredPosition;
        gizmosHit = Vector3.zero;

        var goal = Vector3.zero;
        float smoothTime = config.CameraCollisionFadeSmoothTime;
        float radius = config.CameraCollisionRadius;
        // with the desired position at the pivot there is nothing to cast along
        int hitIndex = dir == Vector3.zero ? -1 : FirstSolidHit(pivot, radius, dir, dist);
        if (hitIndex >= 0)
        {
            var hit = CamerCollisionHits[hitIndex];
            gizmosHit = hit.point;
            float minDistance = MathF.Min(config.CameraCollisionMinDistance, dist);
            if (minDistance > 0f && hit.distance - 0.1f < minDistance)
            {
                // too little room straight back: swing the boom over the shoulder instead of into the body
                goal = desiredPosition - ShoulderPosition(cam, pivot, dir, dist, radius, minDistance);
                hitOffset = Vector3.SmoothDamp(hitOffset, goal, ref hitOffsetDump, config.CameraCollisionEnterSmoothTime, float.PositiveInfinity, Time.deltaTime);
                return hitOffset;
            }
            // The cast's distance is how far the sphere's centre travelled before it touched: there the camera is a
            // radius clear of the surface. Pull it to 0.1 short of that point, never past it into the wall.
            float pull = Maths.Clamp(dist - hit.distance + 0.1f, 0f, dist);
            var camT = cam.CameraTransform;
            var forward = camT != null ? camT.forward : Vector3.forward;
            var right = camT != null ? camT.right : Vector3.right;
            float a = Vector3.Dot(hit.normal, forward), b = Vector3.Dot(hit.normal, right);
            float u = MathF.Abs(a) > MathF.Abs(b) ? a : b;
            var slide = Vector3.ClampMagnitude(u * config.CollisionMinOffset, config.CollisionMinOffset.magnitude);
            if (camT != null) slide = camT.TransformDirection(slide);
            float e = Maths.Clamp01((dist - hit.distance - radius) / dist);
            goal = dir * pull - slide * e;
            smoothTime = config.CameraCollisionEnterSmoothTime;
        }
        hitOffset = Vector3.SmoothDamp(hitOffset, goal, ref hitOffsetDump, smoothTime, float.PositiveInfinity, Time.deltaTime);
        return hitOffset;
    }

    // The first hit of a sphere cast that is solid and not a character's hit box, by distance; -1 for none.
    private int FirstSolidHit(Vector3 from, float radius, Vector3 dir, float dist)
    {
        int n = Physics.SphereCastNonAlloc(from, radius, dir, CamerCollisionHits, dist, collisionCheckLayerMask, TriggerMode.Ignore);
        EngineExtensions.SortHitsByDistance(CamerCollisionHits, n, HitDistance);
        for (int i = 0; i < n; i++)
        {
            var c = CamerCollisionHits[i].collider;
            if (c != null && c.GetComponent<CharacterHitBox>() == null) return i;
        }
        return -1;
    }

    // Boom directions tried when the way straight back is short: turned over the right shoulder (degrees of yaw) and
    // up (degrees of pitch) a step further each time, so the character moves toward the left of the view and below
    // its centre but stays in it.
    private static readonly (float yaw, float pitch)[] ShoulderSwings = { (8f, 3f), (16f, 6f), (24f, 9f), (32f, 12f) };

    // Where the camera goes when a wall leaves less than minDistance straight back: the first swung boom with that
    // much room, else the swung boom with the most room, the camera 0.1 short of where its cast touched.
    private Vector3 ShoulderPosition(ThirdPersonCamera cam, Vector3 pivot, Vector3 dir, float dist, float radius, float minDistance)
    {
        var camT = cam.CameraTransform;
        var up = camT != null ? camT.up : Vector3.up;
        var right = camT != null ? camT.right : Vector3.right;
        var best = pivot;
        float bestRoom = -1f;
        for (int i = 0; i < ShoulderSwings.Length; i++)
        {
            var (yaw, pitch) = ShoulderSwings[i];
            // the boom points behind the camera: turning it by -yaw about up swings the camera to the character's right
            var d = Quaternion.AngleAxis(-yaw, up) * (Quaternion.AngleAxis(pitch, right) * dir);
            int h = FirstSolidHit(pivot, radius, d, dist);
            float room = h >= 0 ? MathF.Max(0f, CamerCollisionHits[h].distance - 0.1f) : dist;
            if (room > bestRoom)
            {
                bestRoom = room;
                best = pivot + d * room;
            }
            if (room >= minDistance) break;
        }
        return best;
    }

    /// <summary>Checks that a level area, a level status, a target and a mode exist; does nothing more.</summary>
    public void CameraCollision()
    {
        var lv = level;
        if (lv == null || lv.CurrentArea == null || lv.IsWorldMap || lv.IsInMenu) return;
        if (thirdPersonCamera == null || thirdPersonCamera.CamTarget == null) return;
        _ = thirdPersonCamera.CurrentConfig;
    }
}
