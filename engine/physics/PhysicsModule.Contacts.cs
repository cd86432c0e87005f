using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Trigger and contact pairs and the delivery of their notices.
public sealed partial class PhysicsModule
{
    // ---- contact and trigger passes ----

    private sealed class PairRecord
    {
        public long key;
        public Collider a = null!, b = null!;
        public Rigidbody? rbA, rbB;
        public Vector3 relativeVelocity;   // b's velocity minus a's
        // A trigger pair carries no contacts and sends no notice object: the points and the two sides' notices are
        // made when the record first serves a contact, and kept for as long as it lives in the pool. A level's
        // first step meets every trigger pair at once (thousands in a crowd), and made them all before. Trigger
        // records have a pool of their own, so that one never goes on to serve a contact and make them then.
        public ContactPoint[]? points;
        public int count;
        private Collision? _forA, _forB;
        public Collision ForA => _forA ??= new();
        public Collision ForB => _forB ??= new();

        /// <summary>Room for one more contact point.</summary>
        public ContactPoint[] Room()
        {
            if (points == null) points = new ContactPoint[8];
            else if (count == points.Length) Array.Resize(ref points, count * 2);
            return points;
        }
    }

    /// <summary>A record from <paramref name="pool"/>: <see cref="_triggerPool"/> for trigger pairs, <see cref="_pairPool"/> for contacts and crossings.</summary>
    private static PairRecord Rent(Stack<PairRecord> pool, long key, Collider a, Collider b)
    {
        var r = pool.Count > 0 ? pool.Pop() : new PairRecord();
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

    private const Callback TriggerNotices = Callback.OnTriggerEnter | Callback.OnTriggerStay | Callback.OnTriggerExit;

    // A pair is tracked only while a script of one side takes trigger notices (on the collider's object or on its
    // rigid body's): a pair nobody hears costs no overlap test. A script added to an object already inside a trigger
    // therefore hears it enter at the next step.
    //
    // A trigger nobody hears (a character's wide sensing sphere) is met by the shapes of dozens of bodies in a crowd
    // and only those of a body that hears anything matter: which bodies do is noted once per pass, so the others
    // are passed over before any look-up of their collider. The colliders that hear are few beside the tree's
    // shapes, so such a trigger tests their boxes directly instead of asking the tree: the tree would hand it every
    // hit box of every character in reach (tens of thousands a step in a crowd) only for all but these to be
    // passed over. With more hearers than DirectHearers the tree is asked as for a trigger that hears.
    private int _triggerPass;
    private const int DirectHearers = 256;

    // the colliders that take trigger notices this pass; those of them on a body that moves (a rigid body's, or one
    // carrying a controller): a trigger with no rigid body meets nothing else
    private readonly List<Collider> _hearers = new(), _movingHearers = new();
    //
    // A trigger with no rigid body (a use volume carried beside a character) meets only colliders on bodies that move.
    // Their solid shapes' boxes are listed once per pass in rows RowDepth deep along z (by their lowest z), each row
    // in order of their lowest x, and such a trigger tests, in each row it can reach, only the run of boxes that can
    // reach it along x (boxes wider or deeper than NarrowMover, a moving platform's, are listed apart and all tested,
    // so that one of them does not widen every run): the world's tree would also hand it every standing trigger and
    // wall in reach (each character's wide sensing sphere reaches across a room) only for them to be passed over, and
    // one run along x alone held half a crowd. A trigger on a moving body finds such a trigger itself, from its own side.
    private struct MoverBox
    {
        public JBoundingBox box;
        public Collider collider;
        public RigidBodyShape shape;
        public int order, row;
        // What the pair rules need of the collider's side, read once per pass (nothing changes them during it:
        // notices come after the pass, and filters must not change the scene): its object's layer, whether it may
        // pair with a trigger with no rigid body at all (see TriggerPairAllowed and PairAllowed), whether it has
        // ignore partners, and whether it has one solid shape (a one-shape trigger then meets it once).
        public int layer;
        public bool pairs, partners, single;
    }

    private static readonly Comparison<MoverBox> s_moverBoxOrder = static (a, b) =>
    {
        if (a.row != b.row) return a.row.CompareTo(b.row);
        int c = a.box.Min.X.CompareTo(b.box.Min.X);
        return c != 0 ? c : a.order.CompareTo(b.order);
    };

    private const float NarrowMover = 2f, RowDepth = 2f;
    private MoverBox[] _moverBoxes = new MoverBox[256], _wideMovers = new MoverBox[16];
    private int _moverCount, _wideCount;
    private float _moverWidest, _moverDeepest;

    private static int Row(float z)
    {
        float r = MathF.Floor(z / RowDepth);
        return r >= int.MaxValue ? int.MaxValue : r <= int.MinValue ? int.MinValue : (int)r;
    }

    private void FindTriggerPairs()
    {
        (_triggers, _prevTriggers) = (_prevTriggers, _triggers);
        foreach (var r in _triggers.Values) _triggerPool.Push(r);
        _triggers.Clear();
        int pass = ++_triggerPass;
        _hearers.Clear();
        _movingHearers.Clear();
        _moverCount = _wideCount = 0;
        _moverWidest = _moverDeepest = 0f;
        foreach (var c in _colliders)
        {
            var cb = c.body;
            if (cb == null) continue;
            if ((c.solidProxies.Count > 0 && (cb.rigidbody != null || cb.hadController)) || c.rig != null) ListMover(c);
            if (cb.hearsStamp != pass)
            {
                cb.hearsStamp = pass;
                cb.hearsTriggers = false;
            }
            if (!HearsTriggers(c)) continue;
            cb.hearsTriggers = true;
            _hearers.Add(c);
            if (cb.rigidbody != null || cb.hadController) _movingHearers.Add(c);
        }
        _moverBoxes.AsSpan(0, _moverCount).Sort(s_moverBoxOrder);
        foreach (var t in _colliders)
        {
            if (!t.isTrigger || t.body == null) continue;
            bool heard = HearsTriggers(t);
            if (PairWithTargets(t, heard)) continue;
            // A trigger with no rigid body meets nothing else without one but a character controller: the level's
            // static geometry and the other standing triggers around it are passed over before any look-up.
            bool fixedTrigger = t.body.rigidbody == null && !t.IsController;
            if (!heard)
            {
                var hearers = fixedTrigger ? _movingHearers : _hearers;
                if (hearers.Count <= DirectHearers)
                {
                    PairWithHearers(t, hearers);
                    continue;
                }
            }
            else if (fixedTrigger)
            {
                PairWithMovers(t);
                continue;
            }
            foreach (var s in t.shapes)
            {
                var box = s.WorldBoundingBox;
                candidates.Clear();
                world.DynamicTree.Query(candidates, in box);
                AddHitBoxCandidates(in box, candidates);
                foreach (var p in candidates)
                {
                    if (p is RigidBodyShape { RigidBody.Tag: PhysBody pb })
                    {
                        if (fixedTrigger && pb.rigidbody == null && !pb.hadController) continue;
                        if (!heard && pb.hearsStamp == pass && !pb.hearsTriggers) continue;
                    }
                    var o = Owner(p);
                    if (o == null || ReferenceEquals(o, t) || o.body == null) continue;
                    if (!heard && !HearsTriggers(o)) continue;
                    long key = PairKey(t, o);
                    if (_triggers.ContainsKey(key) || !TriggerPairAllowed(t, o)) continue;
                    if (Overlap(t, s, o, (RigidBodyShape)p)) _triggers.Add(key, Rent(_triggerPool, key, t, o));
                }
            }
        }
        // the lists hold colliders: they let go of them until the next pass
        Array.Clear(_moverBoxes, 0, _moverCount);
        Array.Clear(_wideMovers, 0, _wideCount);
        _moverCount = _wideCount = 0;
        _hearers.Clear();
        _movingHearers.Clear();
    }

    private readonly List<Collider> _targets = new();

    /// <summary>
    /// The pairs of a trigger whose filter names its every possible partner (see <see cref="ITriggerFilter.ListTargets"/>):
    /// those partners alone are tested. Returns false, leaving the trigger to the other ways, when it names none.
    /// </summary>
    private bool PairWithTargets(Collider t, bool heard)
    {
        var filter = t.triggerFilter;
        if (!Obj.Alive(filter)) return false;
        _targets.Clear();
        if (!filter!.ListTargets(_targets))
        {
            _targets.Clear();
            return false;
        }
        foreach (var s in t.shapes)
        {
            var box = s.WorldBoundingBox;
            foreach (var o in _targets)
            {
                if (o == null || ReferenceEquals(o, t) || o.body == null || o.module != this) continue;
                if (!heard && !HearsTriggers(o)) continue;
                long key = PairKey(t, o);
                if (_triggers.ContainsKey(key) || !TriggerPairAllowed(t, o)) continue;
                foreach (var p in o.shapes)
                {
                    if (JBoundingBox.Disjoint(BoxOf(o, p), box) || !Overlap(t, s, o, p)) continue;
                    _triggers.Add(key, Rent(_triggerPool, key, t, o));
                    break;
                }
            }
        }
        _targets.Clear();
        return true;
    }

    /// <summary>The pairs of a trigger nobody hears: those with the colliders that do, found by their boxes.</summary>
    private void PairWithHearers(Collider t, List<Collider> hearers)
    {
        foreach (var s in t.shapes)
        {
            var box = s.WorldBoundingBox;
            foreach (var o in hearers)
            {
                if (ReferenceEquals(o, t) || o.body == null) continue;
                foreach (var p in o.shapes)
                {
                    if (JBoundingBox.Disjoint(BoxOf(o, p), box)) continue;
                    long key = PairKey(t, o);
                    if (_triggers.ContainsKey(key) || !TriggerPairAllowed(t, o)) break;
                    if (Overlap(t, s, o, p))
                    {
                        _triggers.Add(key, Rent(_triggerPool, key, t, o));
                        break;
                    }
                }
            }
        }
    }

    private void ListMover(Collider c)
    {
        var rb = c.body!.rigidbody;
        bool pairs = (rb != null || c.IsController)
                     && !(c is CharacterController cc && !cc.detectCollisions)
                     && !(rb != null && !rb.detectCollisions);
        int layer = c.gameObjectUnchecked.layer;
        // a living character's hit box is in neither tree: its shapes are listed at their bone's pose
        bool detached = c.rig != null;
        int count = detached ? c.shapes.Count : c.solidProxies.Count;
        bool partners = c.ignorePartners is { Count: > 0 }, single = count == 1;
        for (int k = 0; k < count; k++)
        {
            var shape = detached ? c.shapes[k] : c.solidProxies[k].shape;
            var box = detached ? BoxOf(c, shape) : shape.WorldBoundingBox;
            float w = box.Max.X - box.Min.X, d = box.Max.Z - box.Min.Z;
            var m = new MoverBox { box = box, collider = c, shape = shape, layer = layer, pairs = pairs, partners = partners, single = single };
            if (!(w <= NarrowMover) || !(d <= NarrowMover))
            {
                if (_wideCount == _wideMovers.Length) Array.Resize(ref _wideMovers, _wideCount * 2);
                _wideMovers[_wideCount++] = m;
                continue;
            }
            if (_moverCount == _moverBoxes.Length) Array.Resize(ref _moverBoxes, _moverCount * 2);
            m.order = _moverCount;
            m.row = Row(box.Min.Z);
            _moverBoxes[_moverCount] = m;
            _moverCount++;
            if (w > _moverWidest) _moverWidest = w;
            if (d > _moverDeepest) _moverDeepest = d;
        }
    }

    /// <summary>The pairs of a trigger that hears and has no rigid body with the solid shapes of moving bodies.</summary>
    private void PairWithMovers(Collider t)
    {
        var boxes = _moverBoxes;
        var matrix = Settings.Matrix;
        int layer = t.gameObjectUnchecked.layer;
        uint collides = (uint)layer < PhysicsSettings.LayerCount ? matrix[layer] : 0u;
        bool single = t.shapes.Count == 1;
        foreach (var s in t.shapes)
        {
            var box = s.WorldBoundingBox;
            // the rows from the one of the query's lowest z less the deepest box to the one of its highest z; in each,
            // the boxes from the first whose lowest x is at or past the query's lowest x less the widest box
            float from = box.Min.X - _moverWidest - 1e-3f;
            int firstRow = Row(box.Min.Z - _moverDeepest - 1e-3f), lastRow = Row(box.Max.Z);
            for (int row = firstRow; ; row++)
            {
                int lo = 0, hi = _moverCount;
                while (lo < hi)
                {
                    int mid = (lo + hi) >> 1;
                    ref readonly var b = ref boxes[mid];
                    if (b.row < row || (b.row == row && b.box.Min.X < from)) lo = mid + 1;
                    else hi = mid;
                }
                for (int i = lo; i < _moverCount && boxes[i].row == row && boxes[i].box.Min.X <= box.Max.X; i++)
                {
                    ref var m = ref boxes[i];
                    if (JBoundingBox.Disjoint(m.box, box) || ReferenceEquals(m.collider, t)) continue;
                    TryMoverPair(t, s, ref m, collides, single);
                }
                // on to the next row that holds any box
                if (lo == _moverCount) break;
                if (boxes[lo].row > row) row = boxes[lo].row - 1;
                if (row >= lastRow) break;
            }
            for (int i = 0; i < _wideCount; i++)
            {
                ref var m = ref _wideMovers[i];
                if (JBoundingBox.Disjoint(m.box, box) || ReferenceEquals(m.collider, t)) continue;
                TryMoverPair(t, s, ref m, collides, single);
            }
        }
    }

    /// <summary>
    /// Adds the pair of a trigger with no rigid body (not a controller) and a mover's shape when the pair rules allow
    /// it and the shapes overlap: <see cref="TriggerPairAllowed"/> from what the mover's box holds, the ignore pairs
    /// looked up only when both sides have partners, and the look-up for a pair already found only when either side
    /// has more shapes than one. In a crowd such a trigger's box meets thousands of hit boxes a step.
    /// </summary>
    private void TryMoverPair(Collider t, RigidBodyShape s, ref MoverBox m, uint collides, bool single)
    {
        if (!m.pairs || (uint)m.layer >= PhysicsSettings.LayerCount || (collides & (1u << m.layer)) == 0) return;
        var o = m.collider;
        long key = PairKey(t, o);
        if (m.partners && t.ignorePartners is { Count: > 0 } && _ignorePairs.Contains(key)) return;
        if ((t.triggerFilter != null || o.triggerFilter != null) && !FiltersAllow(t, o)) return;
        if (!(single && m.single) && _triggers.ContainsKey(key)) return;
        if (!Overlap(t, s, o, m.shape)) return;
        _triggers.Add(key, Rent(_triggerPool, key, t, o));
    }

    private static bool HearsTriggers(Collider c)
    {
        var go = c.gameObjectUnchecked;
        if (go.HasScriptCallback(TriggerNotices)) return true;
        var rb = c.body?.rigidbody;
        return rb is not null && !rb.destroyed && !ReferenceEquals(rb.gameObjectUnchecked, go) && rb.gameObjectUnchecked.HasScriptCallback(TriggerNotices);
    }

    private bool TriggerPairAllowed(Collider t, Collider o)
    {
        var rt = t.body!.rigidbody;
        var ro = o.body!.rigidbody;
        if (rt != null && ReferenceEquals(rt, ro)) return false;
        if (rt == null && ro == null && !t.IsController && !o.IsController) return false;
        return PairAllowed(t, o);
    }

    /// <summary>Two colliders' shapes overlap at their poses (a detached hit box at its bone's).</summary>
    internal static bool Overlap(Collider ca, RigidBodyShape a, Collider cb, RigidBodyShape b)
    {
        PoseOf(ca, a, out var pa, out var oa);
        PoseOf(cb, b, out var pb, out var ob);
        return NarrowPhase.Overlap(in a, in b, in oa, in ob, in pa, in pb);
    }

    // A record gathers the points of every arbiter between its two colliders (a collider of several shapes meets
    // another through several arbiters). Jitter2 lists a body's arbiters in the order its broad phase found the
    // pairs, which follows a hash seeded per process: the points go into each record in the order of the arbiters'
    // shape pairs instead, so contact 0 is the same point in every process.
    private struct ArbiterEntry
    {
        public PairRecord rec;
        public Arbiter arb;
        public bool flip;
        public ulong key1, key2;
    }

    private readonly List<ArbiterEntry> _arbiters = new();

    private static readonly Comparison<ArbiterEntry> s_arbiterOrder = static (x, y) =>
    {
        int c = x.rec.key.CompareTo(y.rec.key);
        if (c != 0) return c;
        c = x.key1.CompareTo(y.key1);
        return c != 0 ? c : x.key2.CompareTo(y.key2);
    };

    private void FindContactPairs()
    {
        (_contacts, _prevContacts) = (_prevContacts, _contacts);
        foreach (var r in _contacts.Values) _pairPool.Push(r);
        _contacts.Clear();
        _arbiters.Clear();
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
                    rec = Rent(_pairPool, key, c1, c2);
                    var va = c1.body!.IsStatic ? Vector3.zero : c1.body.preVelocity;
                    var vb = c2.body!.IsStatic ? Vector3.zero : c2.body.preVelocity;
                    rec.relativeVelocity = ReferenceEquals(rec.a, c1) ? vb - va : va - vb;
                    _contacts.Add(key, rec);
                }
                // The contact normal pushes body 2 along it: it points from c1 toward c2.
                _arbiters.Add(new ArbiterEntry { rec = rec, arb = arb, flip = !ReferenceEquals(rec.a, c1), key1 = cd.Key.Key1, key2 = cd.Key.Key2 });
            }
        }
        if (_arbiters.Count > 1) _arbiters.Sort(s_arbiterOrder);
        foreach (var e in _arbiters)
        {
            ref var cd = ref e.arb.Handle.Data;
            var p1 = J.V(e.arb.Body1.Position);
            AddContact(e.rec, cd, cd.Contact0, ContactData.MaskContact0, p1, e.flip);
            AddContact(e.rec, cd, cd.Contact1, ContactData.MaskContact1, p1, e.flip);
            AddContact(e.rec, cd, cd.Contact2, ContactData.MaskContact2, p1, e.flip);
            AddContact(e.rec, cd, cd.Contact3, ContactData.MaskContact3, p1, e.flip);
        }
        // the entries hold records and arbiters: let go of them until the next step
        _arbiters.Clear();
        FindHitBoxContacts();
    }

    private static void AddContact(PairRecord rec, in ContactData cd, in ContactData.Contact c, uint mask, Vector3 body1Pos, bool flip)
    {
        if ((cd.UsageMask & mask) == 0) return;
        var points = rec.Room();
        var n = J.V(c.Normal);
        // stored as seen by rec.b: pointing from a toward b
        points[rec.count++] = new ContactPoint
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
        var forA = r.ForA;
        var forB = r.ForB;
        var points = r.points;
        if (forA.contactBuffer.Length < n) forA.contactBuffer = new ContactPoint[points!.Length];
        if (forB.contactBuffer.Length < n) forB.contactBuffer = new ContactPoint[points!.Length];
        for (int i = 0; i < n; i++)
        {
            var p = points![i];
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
}
