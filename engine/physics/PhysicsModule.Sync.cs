using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Bringing bodies up to date with transforms and rebuilding changed shapes.
public sealed partial class PhysicsModule
{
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

    /// <summary>
    /// What a query needs before it runs: colliders waiting for a body get one and changed bodies are rebuilt (a
    /// collider made this frame is found where its object is). Moved transforms are not looked at: the world takes
    /// them up at the frame's sync (<see cref="FrameSync"/>) and before each step, never on demand.
    /// </summary>
    internal void EnsureBuilt()
    {
        if (_shutdown || (_pending.Count == 0 && _dirtyBodies.Count == 0)) return;
        _syncStamp++;
        if (_pending.Count > 0) AttachPending();
        if (_dirtyBodies.Count > 0) RebuildDirty();
    }

    /// <summary>The frame's one sync: after the fixed steps, before UI events and Update.</summary>
    protected internal override void FrameSync()
    {
        if (_shutdown) return;
        EnsureSynced();
        UpdateRigs();
    }

    /// <summary>Forces a full sync, including size fields changed since the last step.</summary>
    internal void SyncAll()
    {
        PollShapes();
        EnsureSynced();
        UpdateRigs();
    }

    private void AttachPending()
    {
        // a scratch copy: the list is added to while colliders are attached (a scratch still in use, were this ever
        // re-entered, is left alone)
        var list = _attachScratch.Count == 0 ? _attachScratch : new List<Collider>();
        list.AddRange(_pending);
        _pending.Clear();
        foreach (var c in list) c.pendingAttach = false;
        foreach (var c in list)
        {
            if (c.module != this || c.destroyed || c.body != null) continue;
            var rb = c.IsController ? null : NearestRigidbody(c.transform);
            PhysBody b;
            if (rb != null) b = rb.body!;
            else if (!_staticBodies.TryGetValue(c.gameObjectUnchecked, out b!))
            {
                b = TakeBody(null, c.gameObjectUnchecked);
                b.j.MotionType = MotionType.Static;
                _staticBodies.Add(c.gameObjectUnchecked, b);
                AddBody(b);
            }
            c.body = b;
            MembersChanged(c.gameObjectUnchecked);
            b.colliders.Add(c);
            b.hadController |= c.IsController;
            MarkRebuild(b);
        }
        list.Clear();
    }

    private readonly List<Collider> _attachScratch = new();
    private readonly List<PhysBody> _rebuildScratch = new();

    private Rigidbody? NearestRigidbody(Transform t)
    {
        for (var cur = t; cur != null; cur = cur.parentRef)
            foreach (var rb in cur.gameObjectUnchecked.Lookup<Rigidbody>())
                if (rb.module == this && rb.body != null) return rb;
        return null;
    }

    private int _walkStamp;

    // the stamp a subtree found bare holds, and an object whose members need no walk (see OwnIdle), until something
    // below it (or on it) changes: a member joins, leaves or changes body, or an object is put under it
    private const long BareStamp = 1;

    /// <summary>
    /// A collider or rigid body joined, left or changed its body on <paramref name="go"/>: the object's own note and
    /// the bare notes of it and everything above it no longer hold (the rest of the hierarchy keeps its notes).
    /// </summary>
    private static void MembersChanged(GameObject go)
    {
        go.physicsIdleStamp = -1;
        go.transformUnchecked.ForgetPhysicsBareUp();
    }

    private void ProcessChangedTransforms()
    {
        _changed.Clear();
        Transform.TakeChanged(_changed);
        _walkStamp++;
        foreach (var t in _changed) Walk(t);
        _changed.Clear();
    }

    /// <summary>The bodies and colliders on the object itself, none of its children's.</summary>
    private void PushOwn(Transform t)
    {
        var go = t.gameObjectUnchecked;
        if (go.physicsMembers == 0) return;   // most bones of a rig carry nothing of the world's
        // the object's few components are read directly, rigid bodies first and then colliders, as the type look-ups
        // would give them (a hit box's bone carries three or four): two look-ups per moved bone were a tenth of the sync
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Rigidbody { destroyed: false } rb && rb.module == this && rb.body != null && !rb.body.detached
                && !(_stepStart && rb.isKinematic && rb.body.hasLast)) PushPose(rb.body);
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider { destroyed: false } c) continue;
            var b = c.body;
            if (c.module != this || b == null) continue;
            if (b.IsStatic) PushPose(b);
            if (!b.dirty && !Frame(c, b).Same(c.builtFrame)) MarkRebuild(b);
        }
    }

    /// <summary>
    /// Pushes the bodies and colliders at and below <paramref name="t"/>; returns whether nothing of the world sits
    /// there. A subtree found bare (a rig's fingers, a weapon's meshes) is remembered as such and skipped until the
    /// hierarchy or the world's members change: a character moved several times a frame walks only its bones that
    /// lead to a collider.
    /// </summary>
    private bool Walk(Transform t)
    {
        if (t.destroyed) return true;
        if (t.physicsWalkStamp == _walkStamp) return t.physicsBareStamp == BareStamp;
        t.physicsWalkStamp = _walkStamp;
        if (t.physicsBareStamp == BareStamp) return true;
        bool bare = OwnIdle(t.gameObjectUnchecked);
        if (!bare) PushOwn(t);
        foreach (var child in t.children) bare &= Walk(child);
        if (bare) t.physicsBareStamp = BareStamp;
        return bare;
    }

    /// <summary>
    /// Whether nothing on the object needs the walk: it carries none of the world's members, or only a living
    /// character's hit box (body and colliders on one object), which is posed from its bone when tested and which
    /// <see cref="UpdateRig"/> looks after. A rig's limbs then count as bare and the walk passes them by.
    /// </summary>
    private bool OwnIdle(GameObject go)
    {
        if (go.physicsMembers == 0) return true;
        if (go.physicsIdleStamp == BareStamp) return go.physicsIdle;
        bool idle = true;
        var components = go.components;
        for (int i = 0; i < components.Count && idle; i++)
        {
            if (components[i] is Rigidbody { destroyed: false } rb && rb.module == this)
                idle = rb.body is { detached: true };
            else if (components[i] is Collider { destroyed: false } c && c.module == this)
                idle = c.body is { detached: true } b && ReferenceEquals(b.owner, go);
        }
        go.physicsIdle = idle;
        go.physicsIdleStamp = BareStamp;
        return idle;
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
        bool setPos = (cur - pos).sqrMagnitude > 1e-10f;
        // A character turning in place moves no shape of its capsule: the tree is left alone.
        bool setRot = MathF.Abs(Quaternion.Dot(curRot, rot)) < 1f - 1e-7f && !(b.turnsFreely && SameUp(curRot, rot));
        if (!setPos && !setRot) return;
        SetPose(b.j, setPos ? J.V(pos) : b.j.Position, setRot ? J.Q(rot) : b.j.Orientation);
        SolidMoved(b);
    }

    /// <summary>
    /// Puts a body at a pose outside the solver. A dynamic body, or one touching or jointed to anything, gets Jitter2's
    /// full move (its contacts discarded, the bodies touching it woken). Any other (a kinematic hit box, a static
    /// capsule or trigger carried by a character) changes only where it is in the world's tree, so its pose is written
    /// and a shape goes back into the tree only when it left its node's expanded box, and then with room round it
    /// (see <see cref="PaddedShape"/>): the full move re-inserts every shape and walks the tree twice for its pairs,
    /// and in a crowd that was most of the frame. A kinematic body is woken for the next step, as the full move does.
    /// </summary>
    private void SetPose(RigidBody j, JVector pos, JQuaternion rot)
    {
        var type = j.MotionType;
        bool bare = type != MotionType.Dynamic && j.Contacts.Count == 0 && (type == MotionType.Kinematic || j.Constraints.Count == 0);
        if (!bare)
        {
            if (!pos.Equals(j.Position)) j.Position = pos;
            if (!rot.Equals(j.Orientation)) j.Orientation = rot;
            return;
        }
        ref var d = ref j.Data;
        d.Position = pos;
        d.Orientation = rot;
        var tree = world.DynamicTree;
        foreach (var s in j.Shapes)
        {
            s.UpdateWorldBoundingBox();
            var box = s.WorldBoundingBox;
            IDynamicTreeProxy proxy = s;
            if (tree.Nodes[proxy.NodePtr].ExpandedBox.Contains(in box)) continue;
            // the node gets the room; the shape goes back to its own box
            var padded = s as PaddedShape;
            if (padded != null)
            {
                padded.growing = true;
                s.UpdateWorldBoundingBox();
            }
            TreeReinsert.AtSameNode(tree, proxy);
            if (padded != null)
            {
                padded.growing = false;
                s.UpdateWorldBoundingBox();
            }
            // The tree forms pairs only where one side is dynamic (PairCanTouch): with none near, there are none to
            // form, and the walk (past every sensing sphere and use volume in a crowd) is left out.
            if (NearDynamic(tree, proxy.NodePtr)) TreeReinsert.FormPairs(tree, proxy.NodePtr);
        }
        if (type == MotionType.Kinematic) j.SetActivationState(true);
    }

    // the bodies that move by physics, listed again after any body joins, leaves or changes how it moves
    private readonly List<RigidBody> _dynamicBodies = new();
    private bool _dynamicListed;

    internal void DynamicSetChanged() => _dynamicListed = false;

    /// <summary>Whether the node's box meets the node of any shape of a dynamic body.</summary>
    private bool NearDynamic(DynamicTree tree, int node)
    {
        if (!_dynamicListed)
        {
            _dynamicBodies.Clear();
            foreach (var rb in _rigidbodies)
                if (rb.body != null && rb.body.j.MotionType == MotionType.Dynamic) _dynamicBodies.Add(rb.body.j);
            _dynamicListed = true;
        }
        var nodes = tree.Nodes;
        ref readonly var box = ref nodes[node].ExpandedBox;
        foreach (var j in _dynamicBodies)
            foreach (var s in j.Shapes)
            {
                int other = ((IDynamicTreeProxy)s).NodePtr;
                if (other >= 0 && !TreeBox.Disjoint(in nodes[other].ExpandedBox, in box)) return true;
            }
        return false;
    }

    private static bool SameUp(Quaternion a, Quaternion b) => ((a * Vector3.up) - (b * Vector3.up)).sqrMagnitude < 1e-10f;

    private void RebuildDirty()
    {
        // a scratch copy, as in AttachPending: a log listener of a failed build could query the world
        var list = _rebuildScratch.Count == 0 ? _rebuildScratch : new List<PhysBody>();
        list.AddRange(_dirtyBodies);
        _dirtyBodies.Clear();
        foreach (var b in list)
        {
            b.dirty = false;
            if (!b.listed) continue;
            Rebuild(b);
        }
        list.Clear();
    }

    private void Rebuild(PhysBody b)
    {
        bool detach = WantsDetached(b, out var root);
        // the walk's notes of what needs it (see OwnIdle) no longer hold
        if (b.detached != detach)
        {
            MembersChanged(b.owner);
            foreach (var c in b.colliders) MembersChanged(c.gameObjectUnchecked);
        }
        b.detached = detach;
        b.poseStamp = -1;
        foreach (var c in b.colliders)
        {
            c.rigBoxStamp = -1;
            DropSolid(c);
            LeaveRig(c);
            foreach (var s in c.shapes)
            {
                _shapeOwner.Remove(s.ShapeId);
                if (s.RigidBody == b.j) b.j.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
            if (c.Fields != null && c.shapes.Count > 0)
            {
                c.keptShapes.Clear();
                c.keptShapes.AddRange(c.shapes);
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
            NoteBuilt(c);
            c.builtFrame = frame;
            c.builtKey = c.ShapeKey();
            var shifted = frame with { position = frame.position - com };
            var fields = c.Fields;
            if (c.keptShapes.Count > 0 && fields != null && fields == c.builtFields && shifted == c.builtPlacement)
                c.shapes.AddRange(c.keptShapes);
            else
            {
                try { c.BuildShapes(shifted, c.shapes); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                {
                    Debug.LogError($"Collider '{c.name}' ({c.GetType().Name}) could not be built: {e.Message}");
                    c.shapes.Clear();
                }
                c.builtPlacement = shifted;
                c.builtFields = fields;
            }
            c.keptShapes.Clear();
            if (detach)
            {
                // posed from the bone when tested: neither Jitter2 nor the trees hold them
                foreach (var s in c.shapes) _shapeOwner[s.ShapeId] = c;
                JoinRig(c, root!);
                continue;
            }
            for (int i = 0; i < c.shapes.Count; i++)
            {
                var s = c.shapes[i];
                try
                {
                    b.j.AddShape(s, MassInertiaUpdateMode.Preserve);
                    _shapeOwner[s.ShapeId] = c;
                    if (!c.isTrigger) AddSolid(c, s);
                }
                catch (ArgumentOutOfRangeException e)
                {
                    Debug.LogError($"Collider '{c.name}' is too large for the physics tree and is left out: {e.Message}");
                    c.shapes.RemoveAt(i--);
                }
            }
        }

        foreach (var c in b.colliders) c.keptProxies.Clear();
        b.turnsFreely = b.IsStatic && b.colliders.Count > 0;
        foreach (var c in b.colliders) b.turnsFreely &= c.TurnsFreelyAboutUp;

        // a detached body has no shapes to weigh; it is weighed when it joins Jitter2 (as a ragdoll)
        if (rb != null && !detach) b.j.SetMassInertia(rb.mass);
        b.hasLast = false;
        b.syncStamp = 0;
        PushPose(b);
        b.j.SetActivationState(true);
        if (detach && _rigOf.TryGetValue(root!, out var rig)) UpdateRig(rig);
    }

    private Vector3 AutoCenterOfMass(PhysBody b)
    {
        Vector3 sum = Vector3.zero;
        float total = 0f;
        foreach (var c in b.colliders)
        {
            if (c.isTrigger) continue;
            var frame = Frame(c, b);
            var fields = c.Fields;
            var parts = c.massParts ??= new();
            if (fields == null || fields != c.massFields || frame != c.massFrame)
            {
                c.massFields = null;
                parts.Clear();
                _shapeScratch.Clear();
                try { c.BuildShapes(frame, _shapeScratch); } catch (ArgumentException) { continue; }
                foreach (var s in _shapeScratch)
                {
                    if (s is TriangleShape) continue;
                    s.CalculateMassInertia(out _, out var centre, out float m);
                    if (!(m > 0f) || !float.IsFinite(m)) continue;
                    parts.Add((J.V(centre), m));
                }
                c.massFields = fields;
                c.massFrame = frame;
            }
            foreach (var (centre, m) in parts)
            {
                sum += centre * m;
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
            if (c.SourceChanged() || c.builtTrigger != c.isTrigger) MarkRebuild(b);
            else if (c.ShapeKey() != c.builtKey)
            {
                if (!c.ResizeInPlace())
                {
                    MarkRebuild(b);
                    continue;
                }
                c.builtKey = c.ShapeKey();
                c.builtFields = c.Fields;
                foreach (var s in c.shapes) world.DynamicTree.Update(s);
                SolidMoved(b);
            }
        }
    }
}
