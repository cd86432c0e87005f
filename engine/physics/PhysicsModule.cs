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
    public readonly Rigidbody? rigidbody;
    public readonly GameObject owner;
    public readonly List<Collider> colliders = new();
    public Vector3 com;
    public bool dirty;
    public int syncStamp;

    // kinematic stepping: pose at the end of the last step, and this step's target
    public bool hasLast;
    public Vector3 lastPos, targetPos;
    public Quaternion lastRot = Quaternion.identity, targetRot = Quaternion.identity;

    public Vector3 preVelocity;

    public PhysBody(RigidBody j, Rigidbody? rb, GameObject owner)
    {
        this.j = j;
        rigidbody = rb;
        this.owner = owner;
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
    private readonly HashSet<Transform> _visited = new(ReferenceEqualityComparer.Instance);
    private readonly List<RigidBodyShape> _shapeScratch = new();
    internal readonly List<IDynamicTreeProxy> candidates = new();

    private Dictionary<long, PairRecord> _triggers = new(), _prevTriggers = new();
    private Dictionary<long, PairRecord> _contacts = new(), _prevContacts = new();
    private readonly List<PairRecord> _pairOrder = new();
    private readonly Stack<PairRecord> _pairPool = new();

    public PhysicsModule()
    {
        world = new World
        {
            SubstepCount = Substeps,
            ThreadModel = World.ThreadModelType.Regular,
        };
        world.BroadPhaseFilter = new SolverFilter(this);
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

    // ---- registration ----

    internal void Register(Collider c)
    {
        if (_shutdown || c.module == this) return;
        c.module = this;
        _colliders.Add(c);
        _pending.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.module != this) return;
        Detach(c);
        _colliders.Remove(c);
        _pending.Remove(c);
        c.module = null;
    }

    internal void Register(Rigidbody rb)
    {
        if (_shutdown || rb.module == this) return;
        rb.module = this;
        _rigidbodies.Add(rb);
        var j = world.CreateRigidBody();
        var b = new PhysBody(j, rb, rb.gameObject);
        j.Tag = b;
        rb.body = b;
        rb.ApplyTo(j);
        _bodies.Add(b);
        ReattachSubtree(rb.transform);
        MarkRebuild(b);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.module != this) return;
        var b = rb.body!;
        rb.Remember(b.j);
        foreach (var c in b.colliders.ToArray())
        {
            Detach(c);
            if (c.module == this && !c.destroyed) _pending.Add(c);
        }
        _bodies.Remove(b);
        _dirtyBodies.Remove(b);
        if (!_shutdown) world.Remove(b.j);
        _rigidbodies.Remove(rb);
        rb.body = null;
        rb.module = null;
    }

    /// <summary>Colliders below a new rigid body move onto it.</summary>
    private void ReattachSubtree(Transform t)
    {
        foreach (var c in t.gameObjectUnchecked.Lookup<Collider>())
        {
            if (c.module != this || c.IsController) continue;
            Detach(c);
            if (!_pending.Contains(c)) _pending.Add(c);
        }
        foreach (var child in t.children) ReattachSubtree(child);
    }

    private void Detach(Collider c)
    {
        var b = c.body;
        if (b == null) return;
        foreach (var s in c.shapes)
        {
            _shapeOwner.Remove(s.ShapeId);
            if (!_shutdown && s.RigidBody == b.j) b.j.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
        b.colliders.Remove(c);
        c.body = null;
        if (b.IsStatic && b.colliders.Count == 0)
        {
            _staticBodies.Remove(b.owner);
            _bodies.Remove(b);
            _dirtyBodies.Remove(b);
            if (!_shutdown) world.Remove(b.j);
        }
        else MarkRebuild(b);
    }

    internal void MarkRebuild(PhysBody b)
    {
        if (b.dirty) return;
        b.dirty = true;
        _dirtyBodies.Add(b);
    }

    internal void MassChanged(Rigidbody rb)
    {
        if (rb.body != null && rb.body.j.Shapes.Count > 0) rb.body.j.SetMassInertia(rb.mass);
    }

    internal void MotionChanged(Rigidbody rb)
    {
        var b = rb.body!;
        b.j.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.hasLast = false;
        if (!rb.isKinematic) MassChanged(rb);
        b.j.SetActivationState(true);
    }

    /// <summary>Forgets the body's current contacts (the filter keeps new ones from forming).</summary>
    internal void DropContacts(PhysBody b)
    {
        var list = new List<Arbiter>();
        foreach (var a in b.j.Contacts) list.Add(a);
        foreach (var a in list) world.Remove(a);
    }

    // ---- ignore pairs ----

    internal static long PairKey(Collider a, Collider b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        long key = PairKey(a, b);
        if (ignore)
        {
            if (!_ignorePairs.Add(key)) return;
            (a.ignorePartners ??= new()).Add(b.InstanceId);
            (b.ignorePartners ??= new()).Add(a.InstanceId);
            EnsureSynced();
            foreach (var sa in a.shapes)
            foreach (var sb in b.shapes)
            {
                ulong i0 = Math.Min(sa.ShapeId, sb.ShapeId), i1 = Math.Max(sa.ShapeId, sb.ShapeId);
                if (world.GetArbiter(i0, i1, out var arb)) world.Remove(arb);
            }
        }
        else _ignorePairs.Remove(key);
    }

    internal bool GetIgnoreCollision(Collider a, Collider b) => _ignorePairs.Contains(PairKey(a, b));

    internal void DropIgnorePairs(Collider c)
    {
        if (c.ignorePartners == null) return;
        foreach (var other in c.ignorePartners)
        {
            int x = Math.Min(other, c.InstanceId), y = Math.Max(other, c.InstanceId);
            _ignorePairs.Remove(((long)x << 32) | (uint)y);
        }
        c.ignorePartners = null;
    }

    internal int IgnorePairCount => _ignorePairs.Count;

    /// <summary>Whether two colliders may interact at all: detectCollisions, the layer matrix and ignore pairs.</summary>
    internal bool PairAllowed(Collider a, Collider b)
    {
        if ((a is CharacterController ca && !ca.detectCollisions) || (b is CharacterController cb && !cb.detectCollisions)) return false;
        var ra = a.body?.rigidbody;
        if (ra != null && !ra.detectCollisions) return false;
        var rb = b.body?.rigidbody;
        if (rb != null && !rb.detectCollisions) return false;
        if (!Settings.LayersCollide(a.gameObjectUnchecked.layer, b.gameObjectUnchecked.layer)) return false;
        return _ignorePairs.Count == 0 || !_ignorePairs.Contains(PairKey(a, b));
    }

    internal Collider? Owner(IDynamicTreeProxy p)
        => p is RigidBodyShape s && _shapeOwner.TryGetValue(s.ShapeId, out var c) ? c : null;

    private sealed class SolverFilter(PhysicsModule m) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = m.Owner(proxyA);
            var b = m.Owner(proxyB);
            if (a == null || b == null) return false;
            if (a.isTrigger || b.isTrigger || a.IsController || b.IsController) return false;
            return m.PairAllowed(a, b);
        }
    }

    // ---- transform sync ----

    /// <summary>Brings bodies up to date with transforms and pending structure changes. Cheap when nothing moved.</summary>
    internal void EnsureSynced()
    {
        if (_shutdown) return;
        if (Transform.Version == _seenVersion && _pending.Count == 0 && _dirtyBodies.Count == 0) return;
        _syncStamp++;
        if (_pending.Count > 0) AttachPending();
        if (Transform.Version != _seenVersion) ProcessChangedTransforms();
        if (_dirtyBodies.Count > 0) RebuildDirty();
        _seenVersion = Transform.Version;
    }

    /// <summary>Forces a full sync, including size fields changed since the last step.</summary>
    internal void SyncAll()
    {
        PollShapes();
        EnsureSynced();
    }

    private void AttachPending()
    {
        var list = _pending.ToArray();
        _pending.Clear();
        foreach (var c in list)
        {
            if (c.module != this || c.destroyed || c.body != null) continue;
            var rb = c.IsController ? null : NearestRigidbody(c.transform);
            PhysBody b;
            if (rb != null) b = rb.body!;
            else if (!_staticBodies.TryGetValue(c.gameObjectUnchecked, out b!))
            {
                var j = world.CreateRigidBody();
                j.MotionType = MotionType.Static;
                b = new PhysBody(j, null, c.gameObjectUnchecked);
                j.Tag = b;
                _staticBodies.Add(c.gameObjectUnchecked, b);
                _bodies.Add(b);
            }
            c.body = b;
            b.colliders.Add(c);
            MarkRebuild(b);
        }
    }

    private Rigidbody? NearestRigidbody(Transform t)
    {
        for (var cur = t; cur != null; cur = cur.parentRef)
            foreach (var rb in cur.gameObjectUnchecked.Lookup<Rigidbody>())
                if (rb.module == this && rb.body != null) return rb;
        return null;
    }

    private void ProcessChangedTransforms()
    {
        _changed.Clear();
        Transform.TakeChanged(_changed);
        _visited.Clear();
        foreach (var t in _changed) Walk(t);
        _changed.Clear();
    }

    private void Walk(Transform t)
    {
        if (!_visited.Add(t) || t.destroyed) return;
        var go = t.gameObjectUnchecked;
        foreach (var rb in go.Lookup<Rigidbody>())
            if (rb.module == this && rb.body != null && !(_stepStart && rb.isKinematic && rb.body.hasLast)) PushPose(rb.body);
        foreach (var c in go.Lookup<Collider>())
        {
            var b = c.body;
            if (c.module != this || b == null) continue;
            if (b.IsStatic) PushPose(b);
            if (!b.dirty && !Frame(c, b).Same(c.builtFrame)) MarkRebuild(b);
        }
        foreach (var child in t.children) Walk(child);
    }

    private static ShapeFrame Frame(Collider c, PhysBody b)
    {
        var ct = c.transform;
        var scale = ct.lossyScale;
        var ot = b.owner.transformUnchecked;
        if (ReferenceEquals(ct, ot)) return new ShapeFrame(Vector3.zero, Quaternion.identity, scale);
        var inv = Quaternion.Inverse(ot.rotation);
        return new ShapeFrame(inv * (ct.position - ot.position), (inv * ct.rotation).normalized, scale);
    }

    private static void BodyPoseFromTransform(PhysBody b, out Vector3 pos, out Quaternion rot)
    {
        var t = b.owner.transformUnchecked;
        rot = t.rotation;
        pos = t.position + rot * b.com;
    }

    /// <summary>Moves a body to its transform's pose when they differ (a warp for dynamic bodies).</summary>
    private void PushPose(PhysBody b)
    {
        if (b.syncStamp == _syncStamp) return;
        b.syncStamp = _syncStamp;
        BodyPoseFromTransform(b, out var pos, out var rot);
        if (!J.Finite(pos)) return;
        var cur = J.V(b.j.Position);
        var curRot = J.Q(b.j.Orientation);
        if ((cur - pos).sqrMagnitude > 1e-10f) b.j.Position = J.V(pos);
        if (MathF.Abs(Quaternion.Dot(curRot, rot)) < 1f - 1e-7f) b.j.Orientation = J.Q(rot);
    }

    private void RebuildDirty()
    {
        var list = _dirtyBodies.ToArray();
        _dirtyBodies.Clear();
        foreach (var b in list)
        {
            b.dirty = false;
            if (!_bodies.Contains(b)) continue;
            Rebuild(b);
        }
    }

    private void Rebuild(PhysBody b)
    {
        foreach (var c in b.colliders)
        {
            foreach (var s in c.shapes)
            {
                _shapeOwner.Remove(s.ShapeId);
                if (s.RigidBody == b.j) b.j.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            c.shapes.Clear();
        }

        var rb = b.rigidbody;
        var com = Vector3.zero;
        if (rb != null)
        {
            if (rb.centerOfMassSet) com = rb.centerOfMass;
            else com = AutoCenterOfMass(b);
        }
        b.com = com;

        foreach (var c in b.colliders)
        {
            var frame = Frame(c, b);
            c.builtFrame = frame;
            c.builtKey = c.ShapeKey();
            var shifted = frame with { position = frame.position - com };
            try { c.BuildShapes(shifted, c.shapes); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Debug.LogError($"Collider '{c.name}' ({c.GetType().Name}) could not be built: {e.Message}");
                c.shapes.Clear();
            }
            for (int i = 0; i < c.shapes.Count; i++)
            {
                var s = c.shapes[i];
                try
                {
                    b.j.AddShape(s, MassInertiaUpdateMode.Preserve);
                    _shapeOwner[s.ShapeId] = c;
                }
                catch (ArgumentOutOfRangeException e)
                {
                    Debug.LogError($"Collider '{c.name}' is too large for the physics tree and is left out: {e.Message}");
                    c.shapes.RemoveAt(i--);
                }
            }
        }

        if (rb != null && b.j.MotionType == MotionType.Dynamic) b.j.SetMassInertia(rb.mass);
        else if (rb != null) b.j.SetMassInertia(rb.mass);
        b.hasLast = false;
        b.syncStamp = 0;
        PushPose(b);
        b.j.SetActivationState(true);
    }

    private Vector3 AutoCenterOfMass(PhysBody b)
    {
        Vector3 sum = Vector3.zero;
        float total = 0f;
        foreach (var c in b.colliders)
        {
            if (c.isTrigger) continue;
            _shapeScratch.Clear();
            try { c.BuildShapes(Frame(c, b), _shapeScratch); } catch (ArgumentException) { continue; }
            foreach (var s in _shapeScratch)
            {
                if (s is TriangleShape) continue;
                s.CalculateMassInertia(out _, out var centre, out float m);
                if (!(m > 0f) || !float.IsFinite(m)) continue;
                sum += J.V(centre) * m;
                total += m;
            }
        }
        _shapeScratch.Clear();
        return total > 0f ? sum / total : Vector3.zero;
    }

    /// <summary>Size fields are plain fields: compare them to what was built, once per step.</summary>
    private void PollShapes()
    {
        foreach (var c in _colliders)
        {
            var b = c.body;
            if (b == null || b.dirty) continue;
            if (c.ShapeKey() != c.builtKey || c.SourceChanged()) MarkRebuild(b);
        }
    }

    // ---- the step ----

    protected internal override void FixedStep()
    {
        if (_shutdown) return;
        float dt = (float)Runtime.TimeState.fixedDeltaTime;
        if (!(dt > 0f)) return;

        PollShapes();
        SyncBeforeStep();
        PrepareBodies(dt);
        world.Step(dt, multiThread: false);
        AfterStep();
        EnsureSynced();

        FindTriggerPairs();
        FindContactPairs();
        Deliver(_triggers, _prevTriggers, trigger: true);
        Deliver(_contacts, _prevContacts, trigger: false);
    }

    private void PrepareBodies(float dt)
    {
        foreach (var rb in _rigidbodies)
        {
            var b = rb.body;
            if (b == null) continue;
            if (!rb.isKinematic)
            {
                b.preVelocity = J.V(b.j.Velocity);
                continue;
            }
            Vector3 tPos;
            Quaternion tRot;
            if (rb.hasMoveTarget)
            {
                tRot = rb.moveRotation;
                tPos = rb.movePosition + tRot * b.com;
            }
            else BodyPoseFromTransform(b, out tPos, out tRot);

            Vector3 sPos = b.hasLast ? b.lastPos : J.V(b.j.Position);
            Quaternion sRot = b.hasLast ? b.lastRot : J.Q(b.j.Orientation);
            // A query between steps may have moved the body to its new pose already: start from last step's pose
            // again, so the motion over this step carries its velocity into contacts.
            if ((J.V(b.j.Position) - sPos).sqrMagnitude > 1e-10f) b.j.Position = J.V(sPos);
            if (MathF.Abs(Quaternion.Dot(J.Q(b.j.Orientation), sRot)) < 1f - 1e-7f) b.j.Orientation = J.Q(sRot);

            var v = (tPos - sPos) / dt;
            var w = AngularVelocity(sRot, tRot, dt);
            if (!J.Finite(v)) v = Vector3.zero;
            if (!J.Finite(w)) w = Vector3.zero;
            b.j.Velocity = J.V(v);
            b.j.AngularVelocity = J.V(w);
            if (v.sqrMagnitude > 0f || w.sqrMagnitude > 0f) b.j.SetActivationState(true);
            b.targetPos = tPos;
            b.targetRot = tRot;
            b.preVelocity = v;
        }
    }

    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var d = (to * Quaternion.Inverse(from)).normalized;
        if (d.w < 0f) d = new Quaternion(-d.x, -d.y, -d.z, -d.w);
        float s = MathF.Sqrt(d.x * d.x + d.y * d.y + d.z * d.z);
        if (s < 1e-7f) return Vector3.zero;
        float angle = 2f * MathF.Atan2(s, d.w);
        return new Vector3(d.x, d.y, d.z) * (angle / s / dt);
    }

    private void AfterStep()
    {
        foreach (var rb in ParentsFirst())
        {
            var b = rb.body;
            if (b == null) continue;
            var t = rb.transform;
            if (rb.isKinematic)
            {
                if ((J.V(b.j.Position) - b.targetPos).sqrMagnitude > 1e-8f) b.j.Position = J.V(b.targetPos);
                if (MathF.Abs(Quaternion.Dot(J.Q(b.j.Orientation), b.targetRot)) < 1f - 1e-6f) b.j.Orientation = J.Q(b.targetRot);
                b.lastPos = b.targetPos;
                b.lastRot = b.targetRot;
                b.hasLast = true;
                if (rb.hasMoveTarget)
                {
                    rb.hasMoveTarget = false;
                    t.SetPositionAndRotation(b.targetPos - b.targetRot * b.com, b.targetRot);
                }
                continue;
            }
            var rot = J.Q(b.j.Orientation).normalized;
            var pos = J.V(b.j.Position) - rot * b.com;
            if (!J.Finite(pos)) continue;
            if ((t.position - pos).sqrMagnitude > 1e-12f || MathF.Abs(Quaternion.Dot(t.rotation, rot)) < 1f - 1e-8f)
                t.SetPositionAndRotation(pos, rot);
        }
    }

    // ---- contact and trigger passes ----

    private sealed class PairRecord
    {
        public long key;
        public Collider a = null!, b = null!;
        public Rigidbody? rbA, rbB;
        public Vector3 relativeVelocity;   // b's velocity minus a's
        public ContactPoint[] points = new ContactPoint[8];
        public int count;
        // the two sides' notices, reused for as long as the record lives in the pool
        public readonly Collision forA = new(), forB = new();
    }

    private PairRecord Rent(long key, Collider a, Collider b)
    {
        var r = _pairPool.Count > 0 ? _pairPool.Pop() : new PairRecord();
        r.key = key;
        if (a.InstanceId > b.InstanceId) (a, b) = (b, a);
        r.a = a;
        r.b = b;
        r.rbA = a.body?.rigidbody;
        r.rbB = b.body?.rigidbody;
        r.count = 0;
        r.relativeVelocity = Vector3.zero;
        return r;
    }

    private void FindTriggerPairs()
    {
        (_triggers, _prevTriggers) = (_prevTriggers, _triggers);
        foreach (var r in _triggers.Values) _pairPool.Push(r);
        _triggers.Clear();
        foreach (var t in _colliders)
        {
            if (!t.isTrigger || t.body == null) continue;
            foreach (var s in t.shapes)
            {
                var box = s.WorldBoundingBox;
                candidates.Clear();
                world.DynamicTree.Query(candidates, in box);
                foreach (var p in candidates)
                {
                    var o = Owner(p);
                    if (o == null || ReferenceEquals(o, t) || o.body == null) continue;
                    long key = PairKey(t, o);
                    if (_triggers.ContainsKey(key) || !TriggerPairAllowed(t, o)) continue;
                    if (Overlap(s, (RigidBodyShape)p)) _triggers.Add(key, Rent(key, t, o));
                }
            }
        }
    }

    private bool TriggerPairAllowed(Collider t, Collider o)
    {
        var rt = t.body!.rigidbody;
        var ro = o.body!.rigidbody;
        if (rt != null && ReferenceEquals(rt, ro)) return false;
        if (rt == null && ro == null && !t.IsController && !o.IsController) return false;
        return PairAllowed(t, o);
    }

    internal static bool Overlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ja = a.RigidBody;
        var jb = b.RigidBody;
        var oa = ja.Orientation;
        var ob = jb.Orientation;
        var pa = ja.Position;
        var pb = jb.Position;
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    private void FindContactPairs()
    {
        (_contacts, _prevContacts) = (_prevContacts, _contacts);
        foreach (var r in _contacts.Values) _pairPool.Push(r);
        _contacts.Clear();
        foreach (var body in _bodies)
        {
            foreach (var arb in body.j.Contacts)
            {
                if (!ReferenceEquals(arb.Body1, body.j)) continue;
                ref var cd = ref arb.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                if (!_shapeOwner.TryGetValue(cd.Key.Key1, out var c1) || !_shapeOwner.TryGetValue(cd.Key.Key2, out var c2)) continue;
                if (!ReferenceEquals(c1.body?.j, arb.Body1)) (c1, c2) = (c2, c1);
                if (c1.isTrigger || c2.isTrigger || !PairAllowed(c1, c2)) continue;
                long key = PairKey(c1, c2);
                if (!_contacts.TryGetValue(key, out var rec))
                {
                    rec = Rent(key, c1, c2);
                    var va = c1.body!.IsStatic ? Vector3.zero : c1.body.preVelocity;
                    var vb = c2.body!.IsStatic ? Vector3.zero : c2.body.preVelocity;
                    rec.relativeVelocity = ReferenceEquals(rec.a, c1) ? vb - va : va - vb;
                    _contacts.Add(key, rec);
                }
                // The contact normal pushes body 2 along it: it points from c1 toward c2.
                bool flip = !ReferenceEquals(rec.a, c1);
                var p1 = J.V(arb.Body1.Position);
                AddContact(rec, cd, cd.Contact0, ContactData.MaskContact0, p1, flip);
                AddContact(rec, cd, cd.Contact1, ContactData.MaskContact1, p1, flip);
                AddContact(rec, cd, cd.Contact2, ContactData.MaskContact2, p1, flip);
                AddContact(rec, cd, cd.Contact3, ContactData.MaskContact3, p1, flip);
            }
        }
    }

    private static void AddContact(PairRecord rec, in ContactData cd, in ContactData.Contact c, uint mask, Vector3 body1Pos, bool flip)
    {
        if ((cd.UsageMask & mask) == 0) return;
        if (rec.count == rec.points.Length) Array.Resize(ref rec.points, rec.count * 2);
        var n = J.V(c.Normal);
        // stored as seen by rec.b: pointing from a toward b
        rec.points[rec.count++] = new ContactPoint
        {
            point = body1Pos + J.V(c.RelativePosition1),
            normal = flip ? -n : n,
            thisCollider = rec.b,
            otherCollider = rec.a,
        };
    }

    private readonly List<PairRecord> _exitOrder = new();
    private static readonly Comparison<PairRecord> s_byKey = static (x, y) => x.key.CompareTo(y.key);

    private void Deliver(Dictionary<long, PairRecord> current, Dictionary<long, PairRecord> previous, bool trigger)
    {
        // Both lists are only read below: callbacks may destroy colliders (that changes the module's
        // collider lists, never these), so no snapshot copy is needed.
        _pairOrder.Clear();
        foreach (var r in current.Values) _pairOrder.Add(r);
        _pairOrder.Sort(s_byKey);
        _exitOrder.Clear();
        foreach (var r in previous.Values) if (!current.ContainsKey(r.key)) _exitOrder.Add(r);
        _exitOrder.Sort(s_byKey);

        // Exits first for pairs that ended, then enters and stays, in key order.
        for (int i = 0; i < _exitOrder.Count; i++)
            Send(_exitOrder[i], trigger, trigger ? Callback.OnTriggerExit : Callback.OnCollisionExit, withContacts: false);
        for (int i = 0; i < _pairOrder.Count; i++)
        {
            var r = _pairOrder[i];
            bool stay = previous.ContainsKey(r.key);
            Callback kind = trigger
                ? (stay ? Callback.OnTriggerStay : Callback.OnTriggerEnter)
                : (stay ? Callback.OnCollisionStay : Callback.OnCollisionEnter);
            Send(r, trigger, kind, withContacts: true);
        }
    }

    private void Send(PairRecord r, bool trigger, Callback kind, bool withContacts)
    {
        if (trigger)
        {
            SendTo(r.a, r.rbA, kind, r.b, null);
            SendTo(r.b, r.rbB, kind, r.a, null);
            return;
        }
        int n = withContacts ? r.count : 0;
        var forA = r.forA;
        var forB = r.forB;
        if (forA.contactBuffer.Length < n) forA.contactBuffer = new ContactPoint[r.points.Length];
        if (forB.contactBuffer.Length < n) forB.contactBuffer = new ContactPoint[r.points.Length];
        for (int i = 0; i < n; i++)
        {
            var p = r.points[i];
            forB.contactBuffer[i] = p;
            p.normal = -p.normal;
            p.thisCollider = r.a;
            p.otherCollider = r.b;
            forA.contactBuffer[i] = p;
        }
        var rel = withContacts ? r.relativeVelocity : Vector3.zero;
        forA.collider = r.b;
        forA.relativeVelocity = rel;
        forA.count = n;
        forB.collider = r.a;
        forB.relativeVelocity = -rel;
        forB.count = n;
        SendTo(r.a, r.rbA, kind, r.b, forA);
        SendTo(r.b, r.rbB, kind, r.a, forB);
    }

    private void SendTo(Collider self, Rigidbody? rb, Callback kind, Collider other, Collision? collision)
    {
        var go = self.gameObjectUnchecked;
        if (!go.destroyed && go.activeInHierarchy) Notify(go, kind, other, collision);
        if (rb is not null && !rb.destroyed)
        {
            var rgo = rb.gameObjectUnchecked;
            if (!ReferenceEquals(rgo, go) && !rgo.destroyed && rgo.activeInHierarchy) Notify(rgo, kind, other, collision);
        }
    }

    private void Notify(GameObject go, Callback kind, Collider other, Collision? collision)
    {
        var destroyer = Runtime.Destroyer;
        var outer = destroyer.physicsReceiver;
        destroyer.physicsReceiver = go;
        try
        {
            foreach (var s in go.Lookup<ScriptBehaviour>())
            {
                if (s.destroyed || !s.callbacks.Has(kind) || go.destroyed || !go.activeInHierarchy) continue;
                // Called directly rather than through a delegate: a capturing lambda per notice would allocate.
                try
                {
                    switch (kind)
                    {
                        case Callback.OnTriggerEnter: s.CallOnTriggerEnter(other); break;
                        case Callback.OnTriggerStay: s.CallOnTriggerStay(other); break;
                        case Callback.OnTriggerExit: s.CallOnTriggerExit(other); break;
                        case Callback.OnCollisionEnter: s.CallOnCollisionEnter(collision!); break;
                        case Callback.OnCollisionStay: s.CallOnCollisionStay(collision!); break;
                        case Callback.OnCollisionExit: s.CallOnCollisionExit(collision!); break;
                    }
                }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally { destroyer.physicsReceiver = outer; }
    }

    protected internal override void Shutdown()
    {
        if (_shutdown) return;
        _shutdown = true;
        foreach (var c in _colliders) { c.shapes.Clear(); c.body = null; c.module = null; }
        foreach (var rb in _rigidbodies) { rb.body = null; rb.module = null; }
        _colliders.Clear();
        _rigidbodies.Clear();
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
        if (!s.RayCast(in origin, in dir, out normal, out float lambda)) return false;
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
            if (!RayShape(s, o, jd, maxDistance, out var dist, out var n)) continue;
            if (found && dist >= hit.distance) continue;
            found = true;
            hit = new RaycastHit { collider = c, distance = dist, point = origin + d * dist, normal = J.V(n) };
        }
        return found;
    }
}
