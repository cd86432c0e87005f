using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Registering colliders and bodies, ignore pairs and the pair filter.
public sealed partial class PhysicsModule
{
    // ---- registration ----

    internal void Register(Collider c)
    {
        if (_shutdown || c.module == this) return;
        c.module = this;
        c.gameObjectUnchecked.physicsMembers++;
        MembersChanged(c.gameObjectUnchecked);
        _colliders.Add(c);
        _collidersVersion++;
        AddPending(c);
        if (c.IsController) _controllerVersion++;
    }

    internal void Unregister(Collider c)
    {
        if (c.module != this) return;
        Detach(c);
        RemoveLatest(_colliders, c);
        _collidersVersion++;
        if (c.pendingAttach)
        {
            RemoveLatest(_pending, c);
            c.pendingAttach = false;
        }
        c.module = null;
        c.gameObjectUnchecked.physicsMembers--;
        MembersChanged(c.gameObjectUnchecked);
        if (c.IsController) _controllerVersion++;
    }

    internal void Register(Rigidbody rb)
    {
        if (_shutdown || rb.module == this) return;
        rb.module = this;
        rb.gameObjectUnchecked.physicsMembers++;
        MembersChanged(rb.gameObjectUnchecked);
        _rigidbodies.Add(rb);
        var b = TakeBody(rb, rb.gameObject);
        var j = b.j;
        rb.body = b;
        rb.ApplyTo(j);
        DynamicSetChanged();
        // the colliders waiting from before join their bodies now, in the order they came; their shapes are built at
        // the next sync, with every body registered until then (a character's clone registers some twenty)
        if (_pending.Count > 0) AttachPending();
        AddBody(b);
        ReattachSubtree(rb.transform);
        MarkRebuild(b);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.module != this) return;
        var b = rb.body!;
        rb.Remember(b.j);
        // Detach takes each off the body's list: a scratch copy, in their order, keeps them for re-attaching
        var leaving = _leavingScratch.Count == 0 ? _leavingScratch : new List<Collider>();
        leaving.AddRange(b.colliders);
        foreach (var c in leaving)
        {
            Detach(c);
            if (c.module == this && !c.destroyed) AddPending(c);
        }
        leaving.Clear();
        RemoveBody(b);
        _dirtyBodies.Remove(b);
        RemoveLatest(_rigidbodies, rb);
        DynamicSetChanged();
        if (!_shutdown) Retire(b);
        rb.body = null;
        rb.module = null;
        rb.gameObjectUnchecked.physicsMembers--;
        MembersChanged(rb.gameObjectUnchecked);
    }

    /// <summary>Colliders below a new rigid body move onto it.</summary>
    private void ReattachSubtree(Transform t)
    {
        var go = t.gameObjectUnchecked;
        // an object with nothing registered holds no collider to move (most of a rig's objects, when its bodies wake
        // before the colliders below them)
        if (go.physicsMembers > 0)
            foreach (var c in go.Lookup<Collider>())
            {
                if (c.module != this || c.IsController) continue;
                Detach(c);
                if (!c.pendingAttach) AddPending(c);
            }
        foreach (var child in t.children) ReattachSubtree(child);
    }

    private readonly List<Collider> _leavingScratch = new();

    // Bodies that left the world's use, their Jitter2 bodies kept in the world bare and asleep, for the next body to
    // take: a pooled projectile switched off and on again (every shot) would otherwise remove its body from the world
    // and make a new one, with its contact and constraint sets.
    private readonly Stack<PhysBody> _spareBodies = new();
    private const int MaxSpareBodies = 256;

    private PhysBody TakeBody(Rigidbody? rb, GameObject owner)
    {
        if (_spareBodies.Count == 0) return new PhysBody(world.CreateRigidBody(), rb, owner);
        var b = _spareBodies.Pop();
        b.Reuse(rb, owner);
        return b;
    }

    /// <summary>
    /// A body whose colliders have all gone (their shapes, and with them its contacts, removed) is made static,
    /// still and asleep and kept for <see cref="TakeBody"/>; one held by a joint, or past the spare count, leaves the world.
    /// </summary>
    private void Retire(PhysBody b)
    {
        var j = b.j;
        j.Tag = null;
        b.rigidbody = null;
        if (_spareBodies.Count >= MaxSpareBodies || j.Shapes.Count != 0 || j.Constraints.Count != 0 || j.Contacts.Count != 0)
        {
            world.Remove(j);
            return;
        }
        // static: no queued forces, no velocity, no connections, out of the step's active bodies
        j.MotionType = MotionType.Static;
        j.AffectedByGravity = true;
        j.EnableCcd = false;
        j.AllowedMotion = MotionAxes.All;
        j.SetActivationState(false);
        _spareBodies.Push(b);
    }

    private void AddBody(PhysBody b)
    {
        _bodies.Add(b);
        b.listed = true;
    }

    private void RemoveBody(PhysBody b)
    {
        if (!b.listed) return;
        RemoveLatest(_bodies, b);
        b.listed = false;
    }

    private void AddPending(Collider c)
    {
        _pending.Add(c);
        c.pendingAttach = true;
    }

    // Takes an item off a long list of unique items, looking from the end: what leaves is most often what came last
    // (a character's parts switched off in its first frame).
    private static void RemoveLatest<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return;
            }
    }

    private void Detach(Collider c)
    {
        var b = c.body;
        if (b == null) return;
        DropSolid(c);
        LeaveRig(c);
        foreach (var s in c.shapes)
        {
            _shapeOwner.Remove(s.ShapeId);
            if (!_shutdown && s.RigidBody == b.j) b.j.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        // kept for the collider's return (see Collider.keptShapes); a destroyed one lets them go, and one attached
        // but not yet built keeps what it had
        if (c.destroyed || _shutdown) c.keptShapes.Clear();
        else if (c.shapes.Count > 0)
        {
            c.keptShapes.Clear();
            if (c.Fields != null) c.keptShapes.AddRange(c.shapes);
        }
        c.shapes.Clear();
        b.colliders.Remove(c);
        c.body = null;
        // the list of colliders built as triggers lets it go at the next look over it
        if (c.listedTrigger) _triggerFlagChanged = true;
        MembersChanged(c.gameObjectUnchecked);
        if (b.IsStatic && b.colliders.Count == 0)
        {
            _staticBodies.Remove(b.owner);
            RemoveBody(b);
            _dirtyBodies.Remove(b);
            if (!_shutdown) Retire(b);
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
        bool wasDynamic = b.j.MotionType == MotionType.Dynamic;
        b.j.MotionType = rb.isKinematic || rb.projectileMode ? MotionType.Kinematic : MotionType.Dynamic;
        DynamicSetChanged();
        // the tree keeps no pairs between bodies neither of which is dynamic: a body turning dynamic gets its pairs now
        if (!wasDynamic && b.j.MotionType == MotionType.Dynamic)
            foreach (var s in b.j.Shapes) world.DynamicTree.Update(s);
        b.hasLast = false;
        if (rb.projectileMode) { b.j.Velocity = JVector.Zero; b.j.AngularVelocity = JVector.Zero; }
        if (!rb.isKinematic && !rb.projectileMode) MassChanged(rb);
        b.j.SetActivationState(true);
        HitBoxStateChanged(rb);
    }

    /// <summary>Forgets the body's current contacts (the filter keeps new ones from forming).</summary>
    internal void DropContacts(PhysBody b)
    {
        // a melee swing switches its blade's detection off and on: the scratch list keeps that free
        var list = _dropScratch;
        list.Clear();
        foreach (var a in b.j.Contacts) list.Add(a);
        // in the order of their shape pairs: the body lists them as the broad phase found them, a per-process order
        if (list.Count > 1) list.Sort(s_byShapePair);
        foreach (var a in list) world.Remove(a);
        list.Clear();
    }

    private readonly List<Arbiter> _dropScratch = new();

    private static readonly Comparison<Arbiter> s_byShapePair = static (x, y) =>
    {
        var kx = x.Handle.Data.Key;
        var ky = y.Handle.Data.Key;
        int c = kx.Key1.CompareTo(ky.Key1);
        return c != 0 ? c : kx.Key2.CompareTo(ky.Key2);
    };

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
            // Contacts exist only between shapes already built: a collider still waiting for its shapes (a rig's
            // parts while the rig wakes) has none to forget, and its shapes, once built, meet the filter.
            if (a.shapes.Count == 0 || b.shapes.Count == 0) return;
            EnsureBuilt();
            foreach (var sa in a.shapes)
            foreach (var sb in b.shapes)
            {
                ulong i0 = Math.Min(sa.ShapeId, sb.ShapeId), i1 = Math.Max(sa.ShapeId, sb.ShapeId);
                if (world.GetArbiter(i0, i1, out var arb)) world.Remove(arb);
            }
        }
        else if (_ignorePairs.Remove(key))
        {
            // each side lists exactly its ignored partners: ignoring a pair again after this adds it once more
            a.ignorePartners?.Remove(b.InstanceId);
            b.ignorePartners?.Remove(a.InstanceId);
        }
    }

    internal bool GetIgnoreCollision(Collider a, Collider b) => _ignorePairs.Contains(PairKey(a, b)) || !FiltersAllow(a, b);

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
        if (_ignorePairs.Count != 0 && _ignorePairs.Contains(PairKey(a, b))) return false;
        return (a.triggerFilter == null && b.triggerFilter == null) || FiltersAllow(a, b);
    }

    /// <summary>Whether the trigger filters of either side, if any, let the pair form.</summary>
    private static bool FiltersAllow(Collider a, Collider b)
    {
        var fa = a.triggerFilter;
        if (Obj.Alive(fa) && a.isTrigger && !fa!.Hears(b)) return false;
        var fb = b.triggerFilter;
        return !(Obj.Alive(fb) && b.isTrigger && !fb!.Hears(a));
    }

    /// <summary>
    /// Whether a controller's own move may be stopped by <paramref name="c"/>: as <see cref="PairAllowed"/>, except
    /// that the mover's switched-off collision detection does not count (it only hides the mover from others).
    /// </summary>
    internal bool MoveAllowed(CharacterController mover, Collider c)
    {
        if (c is CharacterController cc && !cc.detectCollisions && !HasRig(cc)) return false;
        var rc = c.body?.rigidbody;
        if (rc != null && !rc.detectCollisions) return false;
        if (!Settings.LayersCollide(mover.gameObjectUnchecked.layer, c.gameObjectUnchecked.layer)) return false;
        return _ignorePairs.Count == 0 || !_ignorePairs.Contains(PairKey(mover, c));
    }

    // bumped when a controller joins or leaves, so that the bodies' remembered controllers are looked up again
    private long _controllerVersion;

    /// <summary>
    /// Whether the proxy belongs to a body whose object is <paramref name="controller"/>'s own or sits below it (a
    /// character's hit boxes): such a body's colliders are all the controller's own. Remembered per body until the
    /// hierarchy or the set of controllers changes, so a controller's sweep drops its own boxes at a reference compare.
    /// </summary>
    internal bool BelongsTo(IDynamicTreeProxy p, CharacterController controller)
    {
        if (ShapeOf(p) is not { RigidBody.Tag: PhysBody b }) return false;
        long stamp = Transform.HierarchyVersion + _controllerVersion;
        if (b.aboveStamp != stamp)
        {
            b.controllerAbove = ControllerAbove(b.owner.transformUnchecked);
            b.aboveStamp = stamp;
        }
        return ReferenceEquals(b.controllerAbove, controller);
    }

    private CharacterController? ControllerAbove(Transform t)
    {
        for (var cur = t; cur != null; cur = cur.parentRef)
            foreach (var c in cur.gameObjectUnchecked.Lookup<CharacterController>())
                if (c.module == this) return c;
        return null;
    }

    internal Collider? Owner(IDynamicTreeProxy p)
    {
        if (p is RigidBodyShape s) return _shapeOwner.TryGetValue(s.ShapeId, out var c) ? c : null;
        return (p as SolidProxy)?.collider;
    }

    /// <summary>
    /// The world tree's pair filter: shapes of one body, and shapes of two bodies neither of which is dynamic, never
    /// form a pair. The solver would pass over such a pair anyway (see <see cref="SolverFilter"/>), and trigger
    /// overlaps are found by their own queries; without it every animated hit box in a crowd of characters kept a
    /// pair with every capsule, sensing sphere and hit box near it, added and dropped again each time it moved.
    /// </summary>
    private static bool PairCanTouch(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        var ja = sa.RigidBody;
        var jb = sb.RigidBody;
        if (ja == jb) return false;
        return ja == null || jb == null || ja.MotionType == MotionType.Dynamic || jb.MotionType == MotionType.Dynamic;
    }

    private sealed class SolverFilter(PhysicsModule m) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Two bodies neither of which moves by physics (kinematic or static) exchange no forces, so the solver
            // never needs their contact: the pair is passed over before any look-up.
            if (proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb
                && sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic) return false;
            var a = m.Owner(proxyA);
            var b = m.Owner(proxyB);
            if (a == null || b == null) return false;
            // projectiles meet the world only through their own sweeps
            if (a.body?.rigidbody is { projectileMode: true } || b.body?.rigidbody is { projectileMode: true }) return false;
            if (a.isTrigger || b.isTrigger || a.IsController || b.IsController) return false;
            return m.PairAllowed(a, b);
        }
    }
}
