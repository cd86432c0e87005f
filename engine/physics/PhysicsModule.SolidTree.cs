using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

// Queries that ignore triggers walk a second tree holding only the shapes of solid colliders. The world's tree
// also holds every trigger volume (a character's wide sensing sphere, interaction spheres), and in a busy level a
// short ray crosses dozens of those; here it crosses none of them. The second tree only answers queries: it forms
// no pairs, and the solver, contacts and the trigger pass keep using the world's tree.
public sealed partial class PhysicsModule
{
    /// <summary>A solid collider's shape as it sits in the solid tree (a proxy belongs to one tree only).</summary>
    internal sealed class SolidProxy(Collider collider, RigidBodyShape shape) : IDynamicTreeProxy, IRayCastable, ISweepTestable
    {
        public readonly Collider collider = collider;
        public readonly RigidBodyShape shape = shape;
        /// <summary>Set while the tree re-inserts the proxy: the box it reads then is grown by <see cref="MovingPad"/>.</summary>
        public bool growing;
        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        public JVector Velocity => JVector.Zero;
        public JBoundingBox WorldBoundingBox
        {
            get
            {
                var box = shape.WorldBoundingBox;
                if (!growing) return box;
                var grow = new JVector(MovingPad);
                return new JBoundingBox(box.Min - grow, box.Max + grow);
            }
        }

        public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
            => ShapeRay.Cast(shape, in origin, in direction, out normal, out lambda);

        public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
            out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
            => shape.Sweep(in support, in orientation, in position, in sweep, out pointA, out pointB, out normal, out lambda);
    }

    /// <summary>
    /// The room, in metres each way, the tree's node gets round the shape of a solid collider that has moved out of its
    /// node once (a character's hit boxes, a door): a limb swinging a few centimetres a frame stays inside it for
    /// several frames instead of being re-inserted (with the tree's pair bookkeeping) every frame it moves. Leaves are
    /// still tested by the shape's own box, so queries find the same candidates.
    /// </summary>
    internal const float MovingPad = 0.25f;

    private readonly DynamicTree _solidTree = new(static (_, _) => false);

    /// <summary>Colliders built as triggers (not in the solid tree); one that stops being a trigger is rebuilt before the next such query.</summary>
    private readonly List<Collider> _builtTriggers = new();

    /// <summary>Bodies moved outside the step since the solid tree was last brought up to date.</summary>
    private readonly List<PhysBody> _solidMoved = new();

    /// <summary>A step ran since the solid tree was last brought up to date: any body that is not static may have moved.</summary>
    private bool _solidBodiesMoved;

    /// <summary>The shape of a proxy from either tree.</summary>
    internal static RigidBodyShape? ShapeOf(IDynamicTreeProxy p) => p as RigidBodyShape ?? (p as SolidProxy)?.shape;

    /// <summary>The tree a query in <paramref name="effective"/> mode walks, brought up to date.</summary>
    internal DynamicTree QueryTree(TriggerMode effective)
    {
        if (effective != TriggerMode.Ignore) return world.DynamicTree;
        RefreshSolidTree();
        return _solidTree;
    }

    private void AddSolid(Collider c, RigidBodyShape s)
    {
        // a shape kept from the collider's last build brings its proxy back too
        SolidProxy? p = null;
        var kept = c.keptProxies;
        for (int i = 0; i < kept.Count; i++)
            if (ReferenceEquals(kept[i].shape, s))
            {
                p = kept[i];
                kept.RemoveAt(i);
                break;
            }
        p ??= new SolidProxy(c, s);
        _solidTree.AddProxy(p, active: false);
        c.solidProxies.Add(p);
    }

    private void DropSolid(Collider c)
    {
        if (c.solidProxies.Count == 0) return;
        c.keptProxies.Clear();
        if (!_shutdown)
        {
            foreach (var p in c.solidProxies) _solidTree.RemoveProxy(p);
            if (!c.destroyed) c.keptProxies.AddRange(c.solidProxies);
        }
        c.solidProxies.Clear();
    }

    private void NoteBuilt(Collider c)
    {
        c.builtTrigger = c.isTrigger;
        if (!c.isTrigger || c.listedTrigger) return;
        c.listedTrigger = true;
        _builtTriggers.Add(c);
    }

    private void SolidMoved(PhysBody b)
    {
        if (b.solidQueued) return;
        b.solidQueued = true;
        _solidMoved.Add(b);
    }

    /// <summary>A collider's trigger flag changed since the built triggers were last looked over.</summary>
    private bool _triggerFlagChanged;

    internal void TriggerFlagChanged() => _triggerFlagChanged = true;

    private void RefreshSolidTree()
    {
        if (_triggerFlagChanged) RebuildTurnedSolid();

        bool stepped = _solidBodiesMoved;
        _solidBodiesMoved = false;
        if (stepped)
            foreach (var b in _bodies)
                if (!b.IsStatic) UpdateSolid(b);
        foreach (var b in _solidMoved)
        {
            b.solidQueued = false;
            if (b.IsStatic || !stepped) UpdateSolid(b);
        }
        _solidMoved.Clear();
    }

    /// <summary>Rebuilds the colliders built as triggers that are solid now, and forgets those gone or rebuilt since.</summary>
    private void RebuildTurnedSolid()
    {
        _triggerFlagChanged = false;
        bool flipped = false;
        for (int i = _builtTriggers.Count - 1; i >= 0; i--)
        {
            var c = _builtTriggers[i];
            if (c.body == null || !c.builtTrigger)
            {
                c.listedTrigger = false;
                _builtTriggers[i] = _builtTriggers[^1];
                _builtTriggers.RemoveAt(_builtTriggers.Count - 1);
                continue;
            }
            if (!c.isTrigger) { MarkRebuild(c.body); flipped = true; }
        }
        if (flipped) EnsureBuilt();
    }

    private void UpdateSolid(PhysBody b)
    {
        foreach (var c in b.colliders)
        foreach (var p in c.solidProxies)
        {
            var box = p.shape.WorldBoundingBox;
            if (!_solidTree.Nodes[p.NodePtr].ExpandedBox.Contains(in box))
            {
                // the node's box gets the room; queries still test the leaf by the shape's own box
                p.growing = true;
                _solidTree.Update(p);
                p.growing = false;
            }
        }
    }
}
