using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

// A character is one bound in the physics world. The hit boxes of a living character (kinematic hit-box bodies below
// a character controller) keep their shapes out of Jitter2 and out of both query trees: a rig's eleven to fourteen
// boxes otherwise made most of the trees, every query and every move paid for them, and each frame's animation
// pushed all of them back into the trees. Their shapes are posed from their bones when something tests them, and the
// only thing the world keeps of them is the bound of the character's boxes in a small tree of its own, which the
// queries, projectile sweeps and the trigger pass walk beside the world's tree. A hit box that goes dynamic (a
// ragdoll) joins Jitter2 and the trees as any body does.
public sealed partial class PhysicsModule
{
    /// <summary>The bound of one character's hit boxes as it sits in the crowd tree.</summary>
    internal sealed class RigBound(Transform root) : IDynamicTreeProxy, IRayCastable
    {
        /// <summary>The character's object: the one carrying its controller, else its ragdoll.</summary>
        public readonly Transform root = root;
        /// <summary>The hit-box colliders, in the order they were built.</summary>
        public readonly List<Collider> colliders = new(16);
        /// <summary>The boxes' union as of the last sync, moved along with the controller's own moves since.</summary>
        public JBoundingBox tight;
        public bool listed, growing;
        /// <summary>The union of the boxes as <see cref="BoxOf"/> gave them, and each collider's body pose stamp it was taken at.</summary>
        public JBoundingBox union;
        public long[] unionStamps = [];
        public bool unionKept;
        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        public JVector Velocity => JVector.Zero;
        public JBoundingBox WorldBoundingBox
        {
            get
            {
                if (!growing) return tight;
                var grow = new JVector(RigPad);
                return new JBoundingBox(tight.Min - grow, tight.Max + grow);
            }
        }
        // the tree's ray walk hands only ray-castable proxies to its filter, which collects the bound before this runs
        public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
        {
            normal = JVector.Zero;
            return tight.RayIntersect(in origin, in direction, out lambda);
        }
    }

    /// <summary>
    /// The room, in metres each way, a character's bound gets in the crowd tree round its hit boxes: the boxes are
    /// posed from the bones whenever they are tested, and the bound only has to hold them from one sync to the next
    /// (a swung limb, a roll). The tree's walks test the bound with this room.
    /// </summary>
    internal const float RigPad = 0.6f;

    /// <summary>
    /// The room a bound keeps round its boxes before it is placed again: a bound whose boxes came nearer than this to
    /// the edge of its node (moved with the controller's moves, or by the last sync) gets the full room again, so the
    /// animation between one sync and the next never poses a box outside what the walks test.
    /// </summary>
    internal const float RigKeep = RigPad * 0.5f;

    /// <summary>When clear, hit boxes stay in Jitter2 and the trees like any body (tests compare the two).</summary>
    internal bool DetachHitBoxes = true;

    private readonly DynamicTree _rigTree = new(static (_, _) => false);
    private readonly List<RigBound> _rigs = new();
    private readonly Dictionary<Transform, RigBound> _rigOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<RigBound> _rigScratch = new();

    /// <summary>
    /// Whether the body's colliders are kept out of Jitter2 and the trees: a kinematic hit box (no trigger on it) below
    /// a character controller or a ragdoll, whose object is then the rig's <paramref name="root"/>.
    /// </summary>
    private bool WantsDetached(PhysBody b, out Transform? root)
    {
        root = null;
        var rb = b.rigidbody;
        if (!DetachHitBoxes || rb == null || !rb.isHitBox || !rb.isKinematic || rb.projectileMode) return false;
        foreach (var c in b.colliders) if (c.isTrigger) return false;
        var t = b.owner.transformUnchecked;
        root = ControllerAbove(t)?.gameObjectUnchecked.transformUnchecked ?? RagdollAbove(t);
        return root != null;
    }

    /// <summary>The hit box's or rig's body pose changed in a way that may move it in or out of the trees.</summary>
    internal void HitBoxStateChanged(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null) return;
        bool wants = WantsDetached(b, out _);
        if (wants != b.detached) MarkRebuild(b);
    }

    private static Transform? RagdollAbove(Transform t)
    {
        for (var cur = t; cur != null; cur = cur.parentRef)
            if (cur.gameObjectUnchecked.GetComponent<Ragdoll>() != null) return cur;
        return null;
    }

    /// <summary>
    /// Whether the controller carries a living character's hit boxes. Such a capsule blocks other controllers' moves
    /// even with its collision detection off: the boxes it stands for are kept out of the movement sweeps.
    /// </summary>
    internal bool HasRig(CharacterController c) => _rigOf.ContainsKey(c.gameObjectUnchecked.transformUnchecked);

    private void JoinRig(Collider c, Transform root)
    {
        if (!_rigOf.TryGetValue(root, out var rig))
        {
            rig = new RigBound(root);
            _rigOf.Add(root, rig);
            _rigs.Add(rig);
        }
        c.rig = rig;
        rig.colliders.Add(c);
        rig.unionKept = false;
    }

    private void LeaveRig(Collider c)
    {
        var rig = c.rig;
        if (rig == null) return;
        c.rig = null;
        rig.colliders.Remove(c);
        rig.unionKept = false;
        if (rig.colliders.Count > 0) return;
        if (rig.listed && !_shutdown) _rigTree.RemoveProxy(rig);
        rig.listed = false;
        _rigOf.Remove(rig.root);
        _rigs.Remove(rig);
    }

    /// <summary>
    /// Before a body's motion is read or pushed: the world's structure is brought up to date, and a detached hit box's
    /// Jitter2 body (which no sync moves) is put where its bone is.
    /// </summary>
    internal void SyncBody(Rigidbody rb)
    {
        EnsureBuilt();
        var b = rb.body;
        if (b == null || !b.detached) return;
        _syncStamp++;
        PushPose(b);
    }

    /// <summary>
    /// A detached hit box's pose: its body's, taken from the bone now. It is worked out again only when the bone's world
    /// pose changed since the last time (a ray through a crowd meets each box of every character it passes).
    /// </summary>
    internal static void DetachedPose(PhysBody b, out JVector pos, out JQuaternion rot)
    {
        var t = b.owner.transformUnchecked;
        if (b.poseStamp >= 0 && t.WorldUnchangedSince(b.poseStamp))
        {
            pos = b.posePos;
            rot = b.poseRot;
            return;
        }
        BodyPoseFromTransform(b, out var p, out var r);
        pos = J.V(p);
        rot = J.Q(r);
        b.posePos = pos;
        b.poseRot = rot;
        b.poseStamp = t.WorldStamp;
    }

    /// <summary>Where a collider's shape is now: its Jitter2 body's pose, or for a detached hit box its bone's.</summary>
    internal static void PoseOf(Collider c, RigidBodyShape s, out JVector pos, out JQuaternion rot)
    {
        var j = s.RigidBody;
        if (j != null)
        {
            pos = j.Position;
            rot = j.Orientation;
            return;
        }
        if (c.body != null) DetachedPose(c.body, out pos, out rot);
        else
        {
            pos = J.V(c.transform.position);
            rot = J.Q(c.transform.rotation);
        }
    }

    /// <summary>The shape's world box: Jitter2's, or for a detached hit box one worked out at its bone's pose.</summary>
    internal static JBoundingBox BoxOf(Collider c, RigidBodyShape s)
    {
        if (s.RigidBody != null) return s.WorldBoundingBox;
        PoseOf(c, s, out var pos, out var rot);
        var b = c.body;
        if (b == null || !b.detached)
        {
            s.CalculateBoundingBox(in rot, in pos, out var loose);
            return loose;
        }
        // the boxes of the collider's shapes, kept while its body's pose stays the one they were worked out at
        var shapes = c.shapes;
        if (c.rigBoxStamp != b.poseStamp || c.rigBoxes == null || c.rigBoxes.Length != shapes.Count)
        {
            if (c.rigBoxes == null || c.rigBoxes.Length != shapes.Count) c.rigBoxes = new JBoundingBox[shapes.Count];
            for (int i = 0; i < shapes.Count; i++) shapes[i].CalculateBoundingBox(in rot, in pos, out c.rigBoxes[i]);
            c.rigBoxStamp = b.poseStamp;
        }
        for (int k = 0; k < shapes.Count; k++)
            if (ReferenceEquals(shapes[k], s)) return c.rigBoxes[k];
        s.CalculateBoundingBox(in rot, in pos, out var box);
        return box;
    }

    /// <summary>The collider of a shape or proxy from any of the trees or a rig's list.</summary>
    private Collider? OwnerOfShape(RigidBodyShape s) => _shapeOwner.TryGetValue(s.ShapeId, out var c) ? c : null;

    /// <summary>Brings every character's bound to its hit boxes, at the sync points.</summary>
    private void UpdateRigs()
    {
        foreach (var rig in _rigs) UpdateRig(rig);
        // a box whose bone was scaled is built again, as the walk has it built for any other body
        if (_dirtyBodies.Count > 0) RebuildDirty();
    }

    private void UpdateRig(RigBound rig)
    {
        bool any = false;
        JBoundingBox box = default;
        foreach (var c in rig.colliders)
        {
            var b = c.body;
            if (b != null && !b.dirty && ReferenceEquals(c.gameObjectUnchecked, b.owner) && !Frame(c, b).Same(c.builtFrame)) MarkRebuild(b);
            foreach (var s in c.shapes)
            {
                var sb = BoxOf(c, s);
                if (!J.Finite(J.V(sb.Min)) || !J.Finite(J.V(sb.Max))) continue;
                box = any ? JBoundingBox.CreateMerged(in box, in sb) : sb;
                any = true;
            }
        }
        if (!any)
        {
            if (rig.listed) _rigTree.RemoveProxy(rig);
            rig.listed = false;
            return;
        }
        rig.tight = box;
        Place(rig);
    }

    private void Place(RigBound rig)
    {
        if (!rig.listed)
        {
            rig.growing = true;
            _rigTree.AddProxy(rig, active: false);
            rig.growing = false;
            rig.listed = true;
            return;
        }
        var keep = new JVector(RigKeep);
        var held = new JBoundingBox(rig.tight.Min - keep, rig.tight.Max + keep);
        if (_rigTree.Nodes[rig.NodePtr].ExpandedBox.Contains(in held)) return;
        rig.growing = true;
        _rigTree.Update(rig);
        rig.growing = false;
    }

    /// <summary>A controller moved its character by <paramref name="delta"/>: its capsule goes into the trees and its bound along with it.</summary>
    internal void ControllerMoved(CharacterController controller, Vector3 delta)
    {
        if (_shutdown) return;
        var b = controller.body;
        if (b != null && !b.dirty)
        {
            _syncStamp++;
            PushPose(b);
        }
        if (delta.sqrMagnitude > 0f && _rigOf.TryGetValue(controller.gameObjectUnchecked.transformUnchecked, out var rig) && rig.listed)
        {
            var d = J.V(delta);
            rig.tight = new JBoundingBox(rig.tight.Min + d, rig.tight.Max + d);
            Place(rig);
        }
    }

    private DynamicTree.RayCastFilterPre? _rigCollect;

    /// <summary>The rigs whose bound (with its room) the segment crosses, into <see cref="_rigScratch"/>.</summary>
    private List<RigBound> RigsAlongRay(in JVector origin, in JVector dir, float length)
    {
        _rigScratch.Clear();
        if (_rigs.Count == 0 || _rigTree.Root < 0) return _rigScratch;
        _rigCollect ??= proxy => { _rigScratch.Add((RigBound)proxy); return false; };
        _rigTree.RayCast(origin, dir, length, _rigCollect, null, out _, out _, out _);
        return _rigScratch;
    }

    private readonly List<IDynamicTreeProxy> _rigCandidates = new();

    /// <summary>The rigs whose bound (with its room) meets <paramref name="box"/>, into <see cref="_rigScratch"/>.</summary>
    private List<RigBound> RigsIn(in JBoundingBox box)
    {
        _rigScratch.Clear();
        if (_rigs.Count == 0 || _rigTree.Root < 0) return _rigScratch;
        _rigCandidates.Clear();
        _rigTree.Query(_rigCandidates, in box);
        foreach (var p in _rigCandidates) _rigScratch.Add((RigBound)p);
        _rigCandidates.Clear();
        return _rigScratch;
    }

    /// <summary>
    /// The union of the rig's hit boxes at their bones' poses now, the boxes exactly as <see cref="BoxOf"/> gives them
    /// (a ray or a box that misses it misses every one of them). It is kept while none of the boxes' bones moves: in the
    /// Update pass a ray through a crowd meets the same characters again and again, and most of them stand still
    /// between two rays. False when a box of the rig is not a detached one (each box is then tested by itself).
    /// </summary>
    internal static bool RigUnion(RigBound rig, out JBoundingBox union)
    {
        var cs = rig.colliders;
        if (rig.unionKept)
        {
            bool same = true;
            for (int i = 0; i < cs.Count; i++)
            {
                var b = cs[i].body;
                long stamp = rig.unionStamps[i];
                if (b == null || b.poseStamp != stamp || cs[i].rigBoxStamp != stamp || !b.owner.transformUnchecked.WorldUnchangedSince(stamp))
                {
                    same = false;
                    break;
                }
            }
            if (same)
            {
                union = rig.union;
                return true;
            }
        }
        rig.unionKept = false;
        union = default;
        if (cs.Count == 0) return false;
        if (rig.unionStamps.Length != cs.Count) rig.unionStamps = new long[cs.Count];
        bool any = false;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            var b = c.body;
            if (b == null || !b.detached) return false;
            var shapes = c.shapes;
            if (shapes.Count == 0) return false;
            for (int k = 0; k < shapes.Count; k++)
            {
                if (shapes[k].RigidBody != null) return false;
                var sb = BoxOf(c, shapes[k]);
                // a box that is not finite is left to the boxes' own tests
                if (!J.Finite(J.V(sb.Min)) || !J.Finite(J.V(sb.Max))) return false;
                union = any ? JBoundingBox.CreateMerged(in union, in sb) : sb;
                any = true;
            }
            if (c.rigBoxStamp != b.poseStamp || b.poseStamp < 0) return false;
            rig.unionStamps[i] = b.poseStamp;
        }
        rig.union = union;
        rig.unionKept = true;
        return true;
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the shapes of the hit boxes, of the characters whose bound meets
    /// <paramref name="box"/>, whose own box at their bone's pose meets it too. A query passes its layer mask: the
    /// boxes on layers it leaves out are passed over before they are posed (a ground check under a character meets
    /// the character's own legs).
    /// </summary>
    internal void AddHitBoxCandidates(in JBoundingBox box, List<IDynamicTreeProxy> into, int mask = ~0)
    {
        foreach (var rig in RigsIn(in box))
        {
            if (RigUnion(rig, out var union) && JBoundingBox.Disjoint(union, box)) continue;
            foreach (var c in rig.colliders)
            {
                if ((mask & (1 << c.gameObjectUnchecked.layer)) == 0) continue;
                foreach (var s in c.shapes)
                    if (!JBoundingBox.Disjoint(BoxOf(c, s), box)) into.Add(s);
            }
        }
        _rigScratch.Clear();
    }

    private readonly List<IDynamicTreeProxy> _hitBoxContacts = new();

    /// <summary>
    /// A living character's hit boxes are not in Jitter2, so a body that moves by physics (a swung blade, a thrown
    /// crate) meets them here, after the step: each of its solid shapes against the hit boxes in that shape's box, a
    /// contact point at the deepest overlap, as the solver's contact with a kinematic body gave. They push nothing (a
    /// living character's boxes are kinematic; its capsule is what blocks).
    /// </summary>
    private void FindHitBoxContacts()
    {
        if (_rigs.Count == 0) return;
        foreach (var b in _bodies)
        {
            var rb = b.rigidbody;
            if (rb == null || b.detached || rb.projectileMode || !rb.detectCollisions || b.j.MotionType != MotionType.Dynamic) continue;
            foreach (var c in b.colliders)
            {
                if (c.isTrigger) continue;
                foreach (var s in c.shapes)
                {
                    _hitBoxContacts.Clear();
                    AddHitBoxCandidates(s.WorldBoundingBox, _hitBoxContacts);
                    foreach (var p in _hitBoxContacts)
                    {
                        var hs = (RigidBodyShape)p;
                        var hc = OwnerOfShape(hs);
                        if (hc == null || hc.isTrigger || !PairAllowed(c, hc)) continue;
                        PoseOf(c, s, out var pa, out var oa);
                        PoseOf(hc, hs, out var pb, out var ob);
                        if (!NarrowPhase.MprEpa(in s, in hs, in oa, in ob, in pa, in pb, out var onA, out _, out var n, out _)) continue;
                        long key = PairKey(c, hc);
                        if (!_contacts.TryGetValue(key, out var rec))
                        {
                            rec = Rent(_pairPool, key, c, hc);
                            var vb = hc.body!.IsStatic ? Vector3.zero : hc.body.preVelocity;
                            rec.relativeVelocity = ReferenceEquals(rec.a, c) ? vb - b.preVelocity : b.preVelocity - vb;
                            _contacts.Add(key, rec);
                        }
                        // stored as seen by rec.b, the normal pointing from a toward b (MprEpa's points from c into the box)
                        var normal = J.V(n).normalized;
                        rec.Room()[rec.count++] = new ContactPoint
                        {
                            point = J.V(onA),
                            normal = ReferenceEquals(rec.a, c) ? normal : -normal,
                            thisCollider = rec.b,
                            otherCollider = rec.a,
                        };
                    }
                }
            }
        }
        _hitBoxContacts.Clear();
    }

    /// <summary>A ray against one shape at the collider's pose (a detached hit box at its bone's).</summary>
    internal static bool RayShape(Collider c, RigidBodyShape s, JVector origin, JVector dir, float maxDistance, out float distance, out JVector normal)
    {
        distance = 0f;
        if (s.RigidBody != null) return RayShape(s, origin, dir, maxDistance, out distance, out normal);
        PoseOf(c, s, out var pos, out var rot);
        if (!ShapeRay.Cast(s, in pos, in rot, in origin, in dir, out normal, out float lambda)) return false;
        if (lambda <= 0f && normal.LengthSquared() < 1e-12f) return false;
        if (!(lambda <= maxDistance)) return false;
        distance = lambda;
        return true;
    }

    /// <summary>A convex query shape against one collider's shape at its pose.</summary>
    internal static bool OverlapShape<T>(ref T support, Vector3 position, Quaternion rotation, Collider c, RigidBodyShape s) where T : struct, ISupportMappable
    {
        PoseOf(c, s, out var pb, out var qb);
        var qa = J.Q(rotation);
        var pa = J.V(position);
        return NarrowPhase.Overlap(in support, in s, in qa, in qb, in pa, in pb);
    }

    /// <summary>
    /// A convex query shape moved by <paramref name="sweep"/> against one collider's shape at its pose: the fraction
    /// of the sweep at the first touch, the point on the shape and the normal from the query into the shape.
    /// </summary>
    internal static bool SweepShape<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep, Collider c, RigidBodyShape s,
        out JVector onShape, out JVector normal, out float lambda) where T : struct, ISupportMappable
    {
        if (s.RigidBody != null) return s.Sweep(in support, in orientation, in position, in sweep, out _, out onShape, out normal, out lambda);
        PoseOf(c, s, out var pb, out var qb);
        var still = JVector.Zero;
        return NarrowPhase.Sweep(in support, in s, in orientation, in qb, in position, in pb, in sweep, in still,
            out _, out onShape, out normal, out lambda);
    }
}
