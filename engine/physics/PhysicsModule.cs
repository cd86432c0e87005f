using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>A Jitter2 body and the colliders it carries: a Rigidbody's own body, or the static body of one object.</summary>
internal sealed class PhysBody
{
    public readonly RigidBody j;
    // set anew when a spare body is taken again (see PhysicsModule.TakeBody)
    public Rigidbody? rigidbody;
    public GameObject owner;
    public readonly List<Collider> colliders = new();
    // a character controller was attached to the body at some time (never cleared: a stale true only costs a look-up)
    public bool hadController;
    public Vector3 com;
    public bool dirty;
    // on the module's list of bodies
    public bool listed;
    public int syncStamp;

    // kinematic stepping: pose at the end of the last step, and this step's target
    public bool hasLast;
    public Vector3 lastPos, targetPos;
    public Quaternion lastRot = Quaternion.identity, targetRot = Quaternion.identity;

    public Vector3 preVelocity;

    // the nearest character controller at or above the body's object, as of aboveStamp
    public CharacterController? controllerAbove;
    public long aboveStamp = -1;

    // a static body whose every shape is unchanged by a turn about up: such a turn is not pushed into the world
    public bool turnsFreely;

    // waiting in the list of static bodies whose place in the solid tree is looked at again
    public bool solidQueued;

    // some collider of the body takes trigger notices, as of the trigger pass numbered hearsStamp
    public bool hearsTriggers;
    public int hearsStamp;

    /// <summary>Projectile mode: the colliders the last step's sweep crossed (one still overlapped at the start of the next is not new).</summary>
    public List<int>? crossedLastStep;

    /// <summary>A living character's hit box: its colliders' shapes are kept out of Jitter2 and the trees, posed from the bone (see RigBound).</summary>
    public bool detached;

    /// <summary>A detached hit box's pose as last worked out from its bone, and the bone's <see cref="Transform.WorldStamp"/> then (-1: none).</summary>
    public long poseStamp = -1;
    public Jitter2.LinearMath.JVector posePos;
    public Jitter2.LinearMath.JQuaternion poseRot;

    public PhysBody(RigidBody j, Rigidbody? rb, GameObject owner)
    {
        this.j = j;
        rigidbody = rb;
        this.owner = owner;
        j.Tag = this;
    }

    /// <summary>A spare body taken for another object: every field as a new body has it (the colliders are gone already).</summary>
    public void Reuse(Rigidbody? rb, GameObject owner)
    {
        rigidbody = rb;
        this.owner = owner;
        j.Tag = this;
        colliders.Clear();
        hadController = false;
        com = Vector3.zero;
        dirty = listed = false;
        syncStamp = 0;
        hasLast = false;
        lastPos = targetPos = preVelocity = Vector3.zero;
        lastRot = targetRot = Quaternion.identity;
        controllerAbove = null;
        aboveStamp = -1;
        turnsFreely = false;
        hearsTriggers = false;
        hearsStamp = 0;
        crossedLastStep?.Clear();
        detached = false;
        poseStamp = -1;
    }

    public bool IsStatic => rigidbody == null;
}

/// <summary>
/// The physics world of one runtime: one Jitter2 <see cref="World"/> (two substeps, regular thread
/// model, single-threaded steps), stepped in the fixed step. It keeps transforms and bodies in sync,
/// filters pairs by layer matrix and ignore pairs, runs the trigger pass and raises contact and trigger
/// notices. Queries live on <see cref="Physics"/>.
/// </summary>
public sealed partial class PhysicsModule : EngineModule
{
    internal const int Substeps = 2;

    internal readonly World world;
    private bool _shutdown;

    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _pending = new();
    private readonly List<Rigidbody> _rigidbodies = new();
    private readonly List<PhysBody> _bodies = new();
    private readonly List<PhysBody> _dirtyBodies = new();
    private readonly Dictionary<GameObject, PhysBody> _staticBodies = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ulong, Collider> _shapeOwner = new();
    private readonly HashSet<long> _ignorePairs = new();

    private long _seenVersion = -1;
    private int _syncStamp;
    private readonly List<Transform> _changed = new();
    private readonly List<RigidBodyShape> _shapeScratch = new();
    internal readonly List<IDynamicTreeProxy> candidates = new();

    private Dictionary<long, PairRecord> _triggers = new(), _prevTriggers = new();
    private Dictionary<long, PairRecord> _contacts = new(), _prevContacts = new();
    private readonly List<PairRecord> _pairOrder = new();
    private readonly Stack<PairRecord> _pairPool = new(), _triggerPool = new();

    public PhysicsModule()
    {
        world = new World
        {
            SubstepCount = Substeps,
            ThreadModel = World.ThreadModelType.Regular,
            SolveMode = SolveMode.Deterministic,
        };
        world.BroadPhaseFilter = new SolverFilter(this);
        world.DynamicTree.Filter = PairCanTouch;
        world.Gravity = J.V(PhysicsSettings.Current.gravity);
    }

    /// <summary>Runs after animators in physics mode (which use lower orders).</summary>
    public override int Order => 100;

    internal static PhysicsModule Instance => EngineRuntime.RequireCurrent().GetModule<PhysicsModule>();

    internal PhysicsSettings Settings => PhysicsSettings.Current;

    internal Vector3 Gravity
    {
        get => J.V(world.Gravity);
        set { if (J.Finite(value)) world.Gravity = J.V(value); }
    }

    protected internal override void Shutdown()
    {
        if (_shutdown) return;
        _shutdown = true;
        foreach (var c in _colliders) { c.shapes.Clear(); c.solidProxies.Clear(); c.body = null; c.module = null; c.pendingAttach = false; }
        foreach (var rb in _rigidbodies) { rb.body = null; rb.module = null; }
        _colliders.Clear();
        _rigidbodies.Clear();
        foreach (var b in _bodies) b.listed = false;
        _bodies.Clear();
        _staticBodies.Clear();
        _shapeOwner.Clear();
        world.Dispose();
    }

    // ---- queries (called through Physics) ----

    internal TriggerMode Effective(TriggerMode mode)
        => mode == TriggerMode.Default ? (Settings.triggerMode == TriggerMode.Ignore ? TriggerMode.Ignore : TriggerMode.Collide) : mode;

    internal bool Accepts(Collider c, int mask, TriggerMode effective)
    {
        if (c.body == null) return false;
        if ((mask & (1 << c.gameObjectUnchecked.layer)) == 0) return false;
        return !(c.isTrigger && effective == TriggerMode.Ignore);
    }

    internal static bool RayShape(RigidBodyShape s, JVector origin, JVector dir, float maxDistance, out float distance, out JVector normal)
    {
        distance = 0f;
        if (!ShapeRay.Cast(s, in origin, in dir, out normal, out float lambda)) return false;
        // a ray that starts inside a shape does not see it
        if (lambda <= 0f && normal.LengthSquared() < 1e-12f) return false;
        if (!(lambda <= maxDistance)) return false;
        distance = lambda;
        return true;
    }

    internal bool RaycastCollider(Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!J.Finite(origin) || !J.Finite(direction) || !(maxDistance > 0f)) return false;
        var d = direction.normalized;
        if (d.sqrMagnitude < 0.5f) return false;
        var o = J.V(origin);
        var jd = J.V(d);
        bool found = false;
        foreach (var s in c.shapes)
        {
            if (!RayShape(c, s, o, jd, maxDistance, out var dist, out var n)) continue;
            if (found && dist >= hit.distance) continue;
            found = true;
            hit = new RaycastHit { collider = c, distance = dist, point = origin + d * dist, normal = J.V(n) };
        }
        return found;
    }
}
