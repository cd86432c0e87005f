using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// An upright capsule moved by <see cref="Move"/> rather than by forces: it slides along walls, climbs
/// steps up to <see cref="stepOffset"/> and treats slopes steeper than <see cref="slopeLimit"/> as walls.
/// It has no Jitter2 body of its own: its capsule sits in the tree for queries and triggers only, so
/// the solver never pushes it. Gravity is the caller's; dynamic bodies are not pushed. A move starting inside a
/// static or kinematic collider steps out of it first; one starting inside a
/// dynamic body does not (nothing keeps those out of the capsule).
/// </summary>
public sealed class CharacterController : Collider
{
    public float height = 2f;
    public float radius = 0.5f;
    public float stepOffset = 0.3f;
    /// <summary>Degrees.</summary>
    public float slopeLimit = 45f;
    public float skinWidth = 0.02f;
    /// <summary>
    /// When off, other controllers pass through it (unless it carries a living character's hit boxes, which the
    /// movement sweeps leave out: the capsule then stands for them) and triggers ignore it; its own <see cref="Move"/>
    /// still collides with the world.
    /// </summary>
    public bool detectCollisions = true;

    public Vector3 velocity { get; private set; }
    public bool isGrounded { get; private set; }
    public CollisionFlags collisionFlags { get; private set; }

    internal override bool IsController => true;

    private DynamicTree.SweepCastFilterPre? _pre;
    private DynamicTree.SweepCastFilterPost? _post;

    internal override int ShapeKey() => Key(center.x, center.y, center.z, radius, height);

    internal override bool TurnsFreelyAboutUp => center.x == 0f && center.z == 0f;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        Dimensions(frame.scale, out float r, out float half);
        into.Add(new PaddedShape(new CapsuleShape(r, half * 2f), J.V(Vector3.Scale(center, frame.scale)), JMatrix.Identity));
    }

    private void Dimensions(Vector3 scale, out float r, out float halfLength)
    {
        var s = new Vector3(MathF.Abs(scale.x), MathF.Abs(scale.y), MathF.Abs(scale.z));
        r = MathF.Max(1e-3f, MathF.Abs(radius) * MathF.Max(s.x, s.z));
        float h = MathF.Max(MathF.Abs(height) * s.y, 2f * r);
        halfLength = h * 0.5f - r;
    }

    /// <summary>Moves by <paramref name="motion"/> as far as the world allows and reports where it touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        ThrowIfDestroyed();
        var m = module;
        if (m == null || !isActiveAndEnabled || !J.Finite(motion))
        {
            collisionFlags = CollisionFlags.None;
            return collisionFlags;
        }
        // the world as of the frame's sync, with every other controller's capsule where its last move left it
        m.EnsureBuilt();
        _touchProxy = null;   // the world may have moved since the last move
        var t = transform;
        var scale = t.lossyScale;
        Dimensions(scale, out float r, out float half);
        var offset = Vector3.Scale(center, scale);
        var start = t.position;
        var pos = start;
        var flags = CollisionFlags.None;
        float cosSlope = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * Maths.Deg2Rad);

        pos = Depenetrate(m, pos + offset, r, half) - offset;

        var remaining = motion;
        for (int iter = 0; iter < MaxIterations; iter++)
        {
            if (remaining.sqrMagnitude < 1e-12f) break;
            if (!Sweep(m, pos + offset, remaining, r, half, out float frac, out var normal, out var hitPoint))
            {
                pos += remaining;
                remaining = Vector3.zero;
                break;
            }
            // Move to the contact, then keep a skin's gap along the surface normal; a surface it already
            // touches keeps it where it is (a capsule put down on a floor stays on it). The unused part
            // of the motion, all of it, goes on to the next iteration: nothing is lost to the skin.
            var travelled = remaining * frac;
            pos += frac > 0f ? travelled + normal * skinWidth : Vector3.zero;
            var rest = remaining - travelled;

            if (normal.y >= cosSlope)
            {
                flags |= CollisionFlags.Below;
                rest = AlongGround(rest, normal);
            }
            else if (normal.y < -0.3f)
            {
                flags |= CollisionFlags.Above;
                rest = Slide(rest, normal);
            }
            else
            {
                flags |= CollisionFlags.Sides;
                float feet = pos.y + offset.y - half - r;
                if (stepOffset > 0f && hitPoint.y - feet <= stepOffset + 1e-3f && TryStep(m, ref pos, offset, rest, r, half, cosSlope))
                {
                    remaining = Vector3.zero;
                    break;
                }
                rest = AgainstWall(rest, normal);
            }
            remaining = rest;
        }
        t.position = pos;
        m.ControllerMoved(this, pos - start);
        float dt = Time.deltaTime;
        velocity = dt > 0f ? (pos - start) / dt : Vector3.zero;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    private const int MaxIterations = 4;

    /// <summary>The part of <paramref name="v"/> that does not go into the surface.</summary>
    private static Vector3 Slide(Vector3 v, Vector3 n)
    {
        float into = Vector3.Dot(v, n);
        return into < 0f ? v - n * into : v;
    }

    /// <summary>
    /// On walkable ground the downward part stops and the horizontal part keeps its full length,
    /// following the slope up or down: walking speed does not depend on the gradient.
    /// </summary>
    private static Vector3 AlongGround(Vector3 v, Vector3 n)
    {
        var h = new Vector3(v.x, 0f, v.z);
        if (h.sqrMagnitude < 1e-14f) return v.y > 0f ? v : Vector3.zero;
        float rise = -(h.x * n.x + h.z * n.z) / n.y;
        return new Vector3(h.x, rise + MathF.Max(0f, v.y), h.z);
    }

    /// <summary>
    /// Walls and slopes steeper than the limit: slide along them, but never let them lift the capsule.
    /// Sliding down a steep face under the caller's gravity is allowed.
    /// </summary>
    private static Vector3 AgainstWall(Vector3 v, Vector3 n)
    {
        var slid = Slide(v, n);
        if (slid.y <= MathF.Max(0f, v.y) + 1e-7f) return slid;
        var nh = new Vector3(n.x, 0f, n.z).normalized;
        if (nh.sqrMagnitude < 0.5f) return new Vector3(slid.x, MathF.Min(slid.y, MathF.Max(0f, v.y)), slid.z);
        var flat = Slide(v, nh);
        return new Vector3(flat.x, MathF.Min(flat.y, MathF.Max(0f, v.y)), flat.z);
    }

    /// <summary>Teleport without sweeping; the capsule follows at the next sync.</summary>
    public void Warp(Vector3 position) => transform.position = position;

    private bool TryStep(PhysicsModule m, ref Vector3 pos, Vector3 offset, Vector3 rest, float r, float half, float cosSlope)
    {
        var horizontal = new Vector3(rest.x, 0f, rest.z);
        if (horizontal.sqrMagnitude < 1e-8f) return false;
        var up = new Vector3(0f, stepOffset, 0f);
        var raised = pos;
        if (Sweep(m, raised + offset, up, r, half, out float f, out _, out _)) raised += up * MathF.Max(0f, f - 0.01f);
        else raised += up;
        float climbed = raised.y - pos.y;
        if (climbed < 1e-3f) return false;
        if (Sweep(m, raised + offset, horizontal, r, half, out f, out _, out _))
        {
            if (f < 0.05f) return false;
            raised += horizontal * MathF.Max(0f, f - skinWidth / horizontal.magnitude);
        }
        else raised += horizontal;
        var down = new Vector3(0f, -(climbed + skinWidth * 2f), 0f);
        // the rounded bottom meets the step edge first, so any upward-facing contact counts as a landing
        if (!Sweep(m, raised + offset, down, r, half, out f, out var n, out var landing) || n.y < 0.1f) return false;
        // An edge gives a rounded contact whatever lies beyond it, so look at the surface just past the
        // landing point: a slope steeper than the limit is no step.
        if (n.y < cosSlope && !WalkableBelow(m, landing + horizontal.normalized * 0.02f, cosSlope)) return false;
        raised += down * MathF.Max(0f, f - skinWidth / down.magnitude);
        pos = raised;
        return true;
    }

    private DynamicTree.RayCastFilterPre? _rayPre;

    private bool WalkableBelow(PhysicsModule m, Vector3 point, float cosSlope)
    {
        _rayPre ??= proxy => module is { } owner && Solid(owner.Owner(proxy));
        var origin = J.V(point + new Vector3(0f, 0.05f, 0f));
        var dir = new JVector(0f, -0.15f, 0f);
        if (!m.QueryTree(TriggerMode.Ignore).RayCast(origin, dir, 1f, _rayPre, null, out _, out var n, out _)) return false;
        return n.Y >= cosSlope;
    }

    // The sweep in progress, read by the cached post filter (one sweep at a time, on the main thread).
    private JVector _sweepFrom, _sweepMotion;
    private float _sweepR, _sweepHalf;
    /// <summary>The last contact of this move the capsule started touching and was blocked by, where from, and its normal.</summary>
    private IDynamicTreeProxy? _touchProxy;
    private JVector _touchFrom, _touchNormal, _touchPoint;

    /// <summary>
    /// The first obstacle along <paramref name="motion"/>. An obstacle the capsule already touches (the tree reports
    /// such a start as an overlap, without a normal) blocks when the motion goes into it: a capsule resting on a floor
    /// does not fall through it, and one touching a wall does not walk into it. Moving away from or along a touched
    /// surface is free.
    /// </summary>
    private bool Sweep(PhysicsModule m, Vector3 capsuleCenter, Vector3 motion, float r, float half,
        out float fraction, out Vector3 normal, out Vector3 point)
    {
        // the character's own hit boxes are dropped at a reference compare, before any look-up or exact test
        _pre ??= proxy => module is { } owner && !owner.BelongsTo(proxy, this) && Solid(owner.Owner(proxy));
        _post ??= result => result.Lambda > 0f || Touching(result.Entity);
        var q = JQuaternion.Identity;
        var p = J.V(capsuleCenter);
        var d = J.V(motion);
        _sweepFrom = p;
        _sweepMotion = d;
        _sweepR = r;
        _sweepHalf = half;
        bool hit = m.QueryTree(TriggerMode.Ignore).SweepCastCapsule(r, half, in q, in p, in d, 1f, _pre, _post,
            out var proxy, out _, out var onOther, out var n, out float lambda);
        if (hit && lambda <= 0f && proxy != null)
        {
            if (!(ReferenceEquals(proxy, _touchProxy) && _touchFrom == p) && !Touching(proxy)) hit = false;
            n = _touchNormal;
            onOther = _touchPoint;
        }
        fraction = hit ? Math.Clamp(lambda, 0f, 1f) : 1f;
        normal = hit ? -J.V(n).normalized : Vector3.zero;
        point = J.V(onOther);
        return hit && lambda <= 1f;
    }

    /// <summary>
    /// For an obstacle the sweep starts in contact with: sweeps it again from a skin's length back along the motion,
    /// which gives the contact's normal, and blocks when the motion goes into the surface. A deeper overlap (still one
    /// from the backed-off start) is the depenetration's and does not block.
    /// </summary>
    private bool Touching(IDynamicTreeProxy? entity)
    {
        if (entity == null || PhysicsModule.ShapeOf(entity) is not { } s) return false;
        float length = _sweepMotion.Length();
        if (!(length > 1e-7f)) return false;
        var dir = _sweepMotion * (1f / length);
        // the same contact from the same place (the move's last sweep stopped on it): its normal is known
        if (ReferenceEquals(entity, _touchProxy) && _touchFrom == _sweepFrom)
            return JVector.Dot(_touchNormal, dir) > 1e-4f * _touchNormal.Length();
        float back = MathF.Max(skinWidth, 1e-3f);
        var from = _sweepFrom - dir * back;
        var sweep = _sweepMotion + dir * back;
        var capsule = new SupportPrimitives.Capsule(_sweepR, _sweepHalf);
        var q = JQuaternion.Identity;
        if (!s.Sweep(in capsule, in q, in from, in sweep, out _, out var onShape, out var n, out float lambda)) return false;
        if (!(lambda > 0f) || n.LengthSquared() < 1e-12f) return false;
        // n points from the capsule into the obstacle
        if (JVector.Dot(n, dir) <= 1e-4f * n.Length()) return false;
        _touchProxy = entity;
        _touchFrom = _sweepFrom;
        _touchNormal = n;
        _touchPoint = onShape;
        return true;
    }

    /// <summary>
    /// An obstacle of this controller: a solid collider of a colliding layer, not ignored, not a controller with its
    /// collision detection off (unless it carries a character's hit boxes: the capsule then stands for the body whose
    /// boxes the movement sweeps never see), and not part of the controller's own object or its children (a
    /// character's own hit boxes sit inside its capsule).
    /// </summary>
    private bool Solid(Collider? c)
    {
        if (c == null || ReferenceEquals(c, this) || c.isTrigger || c.body == null) return false;
        if (c is CharacterController other && !other.detectCollisions && !module!.HasRig(other)) return false;
        if (c.transform.IsChildOf(transform)) return false;
        return module != null && module.MoveAllowed(this, c);
    }

    /// <summary>Penetrations shallower than this are left alone, metres.</summary>
    private const float DepenetrationSlop = 1e-3f;

    private static bool OverlapsBeyondSlop(in JBoundingBox a, in JBoundingBox b)
        => MathF.Min(a.Max.X, b.Max.X) - MathF.Max(a.Min.X, b.Min.X) > DepenetrationSlop
        && MathF.Min(a.Max.Y, b.Max.Y) - MathF.Max(a.Min.Y, b.Min.Y) > DepenetrationSlop
        && MathF.Min(a.Max.Z, b.Max.Z) - MathF.Max(a.Min.Z, b.Min.Z) > DepenetrationSlop;

    private Vector3 Depenetrate(PhysicsModule m, Vector3 capsuleCenter, float r, float half)
    {
        var capsule = new SupportPrimitives.Capsule(r, half);
        var q = JQuaternion.Identity;
        for (int iter = 0; iter < 4; iter++)
        {
            var ext = new Vector3(r, half + r, r);
            var box = new JBoundingBox(J.V(capsuleCenter - ext), J.V(capsuleCenter + ext));
            m.candidates.Clear();
            m.QueryTree(TriggerMode.Ignore).Query(m.candidates, in box);
            bool moved = false;
            for (int i = 0; i < m.candidates.Count; i++)
            {
                var proxy = m.candidates[i];
                // boxes that overlap by less than the slop on some axis cannot hide a deeper penetration: a
                // capsule resting on a floor or against a wall needs no exact test
                if (!OverlapsBeyondSlop(proxy.WorldBoundingBox, box)) continue;
                if (m.BelongsTo(proxy, this) || !Solid(m.Owner(proxy))) continue;
                var s = PhysicsModule.ShapeOf(proxy)!;
                var body = s.RigidBody;
                // the solver never keeps a dynamic body out of a capsule, so one may sit deep inside it (a swung blade,
                // a kicking foot): stepping out of it would throw the capsule about
                if (body.MotionType == MotionType.Dynamic) continue;
                var pa = J.V(capsuleCenter);
                var qb = body.Orientation;
                var pb = body.Position;
                if (!NarrowPhase.MprEpa(in capsule, in s, in q, in qb, in pa, in pb, out _, out _, out var n, out float depth)) continue;
                if (!(depth > 0f) || !float.IsFinite(depth)) continue;
                // the normal points from the capsule into the obstacle: step back out along it
                capsuleCenter -= J.V(n).normalized * (depth + DepenetrationSlop);
                moved = true;
            }
            if (!moved) break;
        }
        return capsuleCenter;
    }
}
