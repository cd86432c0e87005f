using Engine;
using Engine.Physics;
using Game.Characters;
using Game.Data;
using Game.Presentation;
using Game.Shell;

namespace Game.Combat;

// The player's aim (the screen sweep, the target point, the hint and the arc) and the throw maths.
public partial class RockWeaponControl
{
    /// <summary>Radius and length of the aim sweep, metres.</summary>
    public const float AimSweepRadius = 0.5f;

    public const float AimSweepLength = 999f;

    /// <summary>Height of the aim sweep's start above the spine, indoors and outdoors.</summary>
    public const float AimHeightIndoor = 0.75f;

    public const float AimHeightOutdoor = 1.5f;

    /// <summary>Indoors the launch angle is this share of the authored one.</summary>
    public const float IndoorAngleScale = 0.33f;

    /// <summary>Smoothing time of the hint's position, seconds.</summary>
    public const float HintSmoothing = 0.05f;

    /// <summary>Extra reach beyond the weapon's range in which the player's throw finds a target by itself.</summary>
    public const float AutoTargetExtraRange = 10f;

    /// <summary>Points of the drawn arc and the time between two of them.</summary>
    public const int ArcPoints = 32;

    public const float ArcStep = 0.05f;

    private readonly Vector3[] _arc = new Vector3[ArcPoints];
    private LineRenderer? _arcLine;

    /// <summary>Where a throw starts: 1.1 m above the owner (the object's own position without one).</summary>
    public Vector3 ThrowPoint => Owner != null ? Owner.transform.position + Vector3.up * 1.1f : transform.position;

    /// <summary>Where the drawn arc starts: the throw point moved 0.2 m to the owner's left.</summary>
    public Vector3 ThrowDrawPoint => Owner != null ? ThrowPoint + Owner.transform.right * -0.2f : ThrowPoint;

    /// <summary>
    /// The ballistic launch velocity along <see cref="WeaponControl.targetDirection"/>: the aimed angle with a ballistic
    /// throw, else the automatic one, a third of it indoors; the distance is held to
    /// <see cref="TrajectoryConfig.MaxThrowVelocity"/> (metres).
    /// </summary>
    public Vector3 GetTrajectoryVelocity()
    {
        var tc = Config.TrajectoryConfig;
        float degrees = useTrajectory ? tc.ThrowAngleTrajectory : tc.ThrowAngle;
        if (Owner != null && Owner.Flags.IsInDoor) degrees *= IndoorAngleScale;
        return Ballistic(targetDirection, degrees * Maths.Deg2Rad, tc.MaxThrowVelocity);
    }

    // The launch at angle theta (radians) that lands `direction`'s horizontal heading at min(|direction|, reach) on flat ground.
    private static Vector3 Ballistic(Vector3 direction, float theta, float reach)
    {
        float d = direction.magnitude;
        float hx = 0f, hz = 0f;
        if (d > 0.00001f)
        {
            hx = direction.x / d;
            hz = direction.z / d;
        }
        float r = MathF.Min(d, reach);
        float v = MathF.Sqrt(r * Physics.gravity.magnitude / MathF.Sin(2f * theta));
        float flat = MathF.Cos(theta) * v;
        return new Vector3(flat * hx, MathF.Sin(theta) * v, flat * hz);
    }

    /// <summary>The 45-degree launch from <paramref name="origin"/> that reaches <paramref name="target"/> (held to the greatest throw distance).</summary>
    public Vector3 CalculateVelocityToReachTarget(Vector3 origin, Vector3 target)
    {
        var delta = target - origin;
        float d = delta.magnitude;
        float v = MathF.Sqrt(MathF.Min(d, Config.TrajectoryConfig.MaxThrowVelocity) * Physics.gravity.magnitude);
        float k = v / MathF.Sqrt(2f);
        if (d <= 0.00001f) return new Vector3(0f, k, 0f);
        return new Vector3(delta.x / d * k, k, delta.z / d * k);
    }

    /// <summary>The point of a throw from <paramref name="startPosition"/> at <paramref name="velocity"/> after <paramref name="time"/> seconds.</summary>
    public static Vector3 CalculateTrajectoryPoint(Vector3 startPosition, Vector3 velocity, float time)
        => startPosition + velocity * time + Physics.gravity * (time * time * 0.5f);

    /// <summary>
    /// The nearest living hostile the owner's brain lists, within the weapon's range + 10 m and inside its 180-degree
    /// sight; the first found of equally near ones. None without an owner or brain.
    /// </summary>
    public CharacterControl? FindNearestHostileInThrowRange()
    {
        var o = Owner;
        var brain = o != null ? o.AiControl : null;
        if (o == null || brain == null) return null;
        float reach = Config.Range.Max + AutoTargetExtraRange;
        CharacterControl? best = null;
        float bestSq = float.PositiveInfinity;
        var list = o.enemies;   // the hostile and semi-hostile characters nearby, filled by the brain
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c == null || c.IsDead) continue;
            float sq = (c.transform.position - o.transform.position).sqrMagnitude;
            if (sq > reach * reach || !brain.WithinSight(c, 180f)) continue;
            if (sq < bestSq)
            {
                bestSq = sq;
                best = c;
            }
        }
        return best;
    }

    /// <summary>
    /// The player's aim each frame: the sweep along the camera, the aimed point and character, whether it is in reach
    /// (a character aimed at is thrown at straight), the smoothed hint in white (reachable) or red, and the arc.
    /// </summary>
    public void UpdateTrajectory()
    {
        var o = Owner;
        if (o == null) return;
        var hitCharacter = TraceTrajectory();
        ThrowTarget = AimRayCastHit;
        o.Fields.throwPOI = new GameObjectTransformSnapshot(ThrowTarget, Vector3.zero, null);
        ThrowAimTarget = hitCharacter;
        o.Fields.throwPOITarget = hitCharacter;
        IsValidThrowTarget = Vector3.Distance(transform.position, ThrowTarget) < Config.TrajectoryConfig.MaxThrowVelocity;
        useTrajectory = hitCharacter == null;

        var hint = hitCharacter != null ? hitCharacter.SpinePosition : AimRayCastHit;
        if (hintLastPosition == Vector3.zero) hintLastPosition = hint;
        else hintLastPosition = Vector3.SmoothDamp(hintLastPosition, hint, ref hintLastPositionVelocity, HintSmoothing, Time.deltaTime);

        var tc = Config.TrajectoryConfig;
        bool floor = AimRayCastLayer == Layers.Floor;
        float c = IsValidThrowTarget ? 1f : 0f;
        var color = new Color(1f, c, c, 1f);
        float size = floor ? tc.ThrowDecalSizeGround : hitCharacter != null ? tc.ThrowDecalSizeCharacter : tc.ThrowDecalSizeOther;
        var hub = particleFxSystem != null ? particleFxSystem : ParticleFXSystem.Instance;
        if (hub != null) hub.ThrowHint(hintLastPosition, floor, color, size);
        DrawArc(color);
    }

    /// <summary>
    /// The aim sweep: a 0.5 m sphere from above the owner's spine along the main camera's forward against the throw
    /// mask; the nearest hit that is not a hit box of the player's team sets the aim layer, point and hit box. Returns
    /// the character of that hit box, or none.
    /// </summary>
    public CharacterControl? TraceTrajectory()
    {
        var o = Owner;
        AimRayCastHit = Vector3.zero;
        AimRayCastLayer = Layers.Floor;
        IsManualAimRayCastHit = false;
        ManualAimRayCastHitBox = null;
        ManualAimRayCastHitTarget = null;
        if (o == null) return null;
        aimDirection = o.transform.forward;
        var cam = Camera.main;
        if (cam == null) return null;
        var origin = o.SpinePosition + Vector3.up * (o.Flags.IsInDoor ? AimHeightIndoor : AimHeightOutdoor);
        int n = Physics.SphereCastNonAlloc(origin, AimSweepRadius, cam.transform.forward, RaycastHits, AimSweepLength,
            Shell.LayerMasks.RayCastThrowMask, TriggerMode.Ignore);
        SortByDistance(RaycastHits, n);
        for (int i = 0; i < n; i++)
        {
            var hit = RaycastHits[i];
            var col = hit.collider;
            if (col == null) continue;
            var box = col.GetComponent<CharacterHitBox>();
            if (box != null && box.Character != null && (box.Character == o || box.Character.IsInTeam(o))) continue;
            AimRayCastLayer = (Layers)col.gameObject.layer;
            AimRayCastHit = hit.point;
            ManualAimRayCastHitBox = box;
            IsManualAimRayCastHit = box != null;
            ManualAimRayCastHitTarget = box != null ? box.Character : null;
            return ManualAimRayCastHitTarget;
        }
        return null;
    }

    // The arc on the owner's trajectory line (made the first time): the ballistic throw toward the aimed point from
    // the draw point, until it falls below the point or the points run out.
    private void DrawArc(Color color)
    {
        var o = Owner;
        if (o == null) return;
        var line = ArcLine(o);
        if (line == null) return;
        var start = ThrowDrawPoint;
        var tc = Config.TrajectoryConfig;
        float degrees = tc.ThrowAngleTrajectory * (o.Flags.IsInDoor ? IndoorAngleScale : 1f);
        var velocity = Ballistic(ThrowTarget - transform.position, degrees * Maths.Deg2Rad, tc.MaxThrowVelocity);
        int count = 0;
        for (int i = 0; i < ArcPoints; i++)
        {
            var p = CalculateTrajectoryPoint(start, velocity, i * ArcStep * MathF.Max(1f, velocity.magnitude / 10f));
            _arc[count++] = p;
            if (i > 0 && p.y < ThrowTarget.y) break;
        }
        line.positionCount = count;
        line.SetPositions(new ReadOnlySpan<Vector3>(_arc, 0, count));
        line.startColor = color;
        line.endColor = color;
        if (!line.gameObject.activeSelf) line.gameObject.SetActive(true);
    }

    private LineRenderer? ArcLine(CharacterControl o)
    {
        if (_arcLine != null && o.trajectoryLine == _arcLine.gameObject) return _arcLine;
        if (o.trajectoryLine == null)
        {
            o.trajectoryLine = new GameObject("TrajectoryLine");
            var made = o.trajectoryLine.AddComponent<LineRenderer>();
            made.startWidth = 0.05f;
            made.endWidth = 0.03f;
        }
        _arcLine = o.trajectoryLine.GetComponent<LineRenderer>();
        return _arcLine;
    }

    // The aim has ended: the arc and the hint go.
    private void HideTrajectoryLine()
    {
        var o = Owner;
        if (o == null || !o.IsPlayer || o.trajectoryLine == null || !o.trajectoryLine.activeSelf) return;
        o.trajectoryLine.SetActive(false);
        var hub = particleFxSystem != null ? particleFxSystem : ParticleFXSystem.Instance;
        if (hub != null) hub.ClearThrowHint();
    }
}
