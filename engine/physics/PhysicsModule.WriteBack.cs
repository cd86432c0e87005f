namespace Engine.Physics;

public sealed partial class PhysicsModule
{
    private bool _stepStart;

    /// <summary>
    /// The sync at the start of a step leaves kinematic bodies that have a last step's pose where they are: the
    /// step moves each from that pose to its transform's with the velocity that takes, so a warp first would
    /// only be undone (and every warp reinserts the body in the tree). A body just made kinematic is still
    /// warped, so it does not sweep across the world in one step.
    /// </summary>
    private void SyncBeforeStep()
    {
        _stepStart = true;
        try { EnsureSynced(); }
        finally { _stepStart = false; }
    }

    private readonly List<Rigidbody> _afterStepOrder = new();
    private readonly List<Writer> _writers = new();

    private readonly struct Writer(int depth, int index, Rigidbody body)
    {
        public readonly int depth = depth, index = index;
        public readonly Rigidbody body = body;
    }

    private static readonly Comparison<Writer> s_parentsFirst = static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.index.CompareTo(b.index);

    /// <summary>
    /// The bodies in the order the step writes them back: those that write no transform (kinematic ones
    /// following theirs) in registration order, then those that do, parents first. A ragdoll's bodies sit
    /// on nested bones: writing a child before its parent would let the parent's write carry it off.
    /// </summary>
    private List<Rigidbody> ParentsFirst()
    {
        _afterStepOrder.Clear();
        _writers.Clear();
        for (int i = 0; i < _rigidbodies.Count; i++)
        {
            var rb = _rigidbodies[i];
            if (rb.body != null && (!rb.isKinematic || rb.hasMoveTarget)) _writers.Add(new Writer(Depth(rb.gameObjectUnchecked.transformUnchecked), i, rb));
            else _afterStepOrder.Add(rb);
        }
        if (_writers.Count > 1) _writers.Sort(s_parentsFirst);
        foreach (var w in _writers) _afterStepOrder.Add(w.body);
        return _afterStepOrder;
    }

    private static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.parentRef; p != null; p = p.parentRef) d++;
        return d;
    }
}
