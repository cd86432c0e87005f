/*
 * Schedule puts an object in _pending for the next end-of-frame pass, or in _delayed until game
 * time reaches its due time. ProcessEndOfFrame moves due entries into _pending and drains it
 * through DestroyNow, which picks the teardown by type. DestroyImmediate calls CheckImmediate and
 * then DestroyNow, skipping both lists.
 */
namespace Engine;

/// <summary>Deferred destruction: objects marked during a frame go away at its very end, children first.</summary>
internal sealed class Destroyer
{
    private readonly EngineRuntime _rt;
    private List<EngineObject> _pending = new();
    private List<EngineObject> _running = new();
    private readonly List<(EngineObject obj, double time)> _delayed = new();

    public Destroyer(EngineRuntime rt) => _rt = rt;

    /// <summary>The object whose scripts are hearing a physics notice right now, if any.</summary>
    internal GameObject? physicsReceiver;

    /// <summary>
    /// Destroying an object at once from inside its own physics notice would pull it out of the pass that
    /// is delivering to it; the engine refuses (plain Destroy, at the end of the frame, is the way).
    /// </summary>
    public void CheckImmediate(EngineObject obj)
    {
        var receiver = physicsReceiver;
        if (receiver is null) return;
        // An object above the receiver counts too, since destroying it would take the receiver
        // down with it.
        bool own = obj switch
        {
            GameObject go => ReferenceEquals(go, receiver) || receiver.transformUnchecked.IsChildOf(go.transformUnchecked),
            Component c => ReferenceEquals(c.gameObjectUnchecked, receiver),
            _ => false,
        };
        if (own)
            throw new InvalidOperationException(
                $"DestroyImmediate of '{obj.name}' inside a physics notice of its own object '{receiver.name}' is not allowed; use Destroy.");
    }

    public void Schedule(EngineObject obj, float delay)
    {
        // Zero, negative, NaN and infinite delays fall through to the next end-of-frame pass. At
        // time 10, a delay of 2 falls due in the first pass where time is at least 12.
        if (delay > 0f && float.IsFinite(delay))
        {
            _delayed.Add((obj, _rt.TimeState.time + delay));
            return;
        }
        // Stops double queuing; delayed entries don't set the mark, so a plain Destroy can
        // overtake a timed one.
        if (obj.destroyPending) return;
        obj.destroyPending = true;
        _pending.Add(obj);
    }

    public void ProcessEndOfFrame()
    {
        if (_delayed.Count > 0)
        {
            double now = _rt.TimeState.time;
            for (int i = 0; i < _delayed.Count; i++)
            {
                var (obj, when) = _delayed[i];
                if (obj.destroyed) { _delayed.RemoveAt(i--); continue; }
                if (now >= when)
                {
                    _delayed.RemoveAt(i--);
                    Schedule(obj, 0f);
                }
            }
        }

        // Swapping the lists lets callbacks call Destroy during the walk: new requests land in
        // _pending for the next round. Whatever is left after 16 rounds waits for the next call,
        // so endless chains can't hang the frame.
        for (int round = 0; round < 16 && _pending.Count > 0; round++)
        {
            (_pending, _running) = (_running, _pending);
            foreach (var o in _running) DestroyNow(o);
            _running.Clear();
        }
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform t:
                Debug.LogError($"Destroying the Transform of '{t.name}' is not allowed; destroy its object instead.");
                // The Transform survives, and a mark left set would make Schedule drop later
                // requests silently.
                obj.destroyPending = false;
                break;
            case Component c:
                DestroyComponent(c, detach: true);
                break;
            default:
                obj.destroyed = true;
                obj.OnEngineDestroy();
                break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.destroyed) return;
        var t = go.transformUnchecked;
        // Children go while this Transform is still alive, because the overloaded != below treats
        // a destroyed parent as null. The copy is needed as each child removes itself from the
        // list.
        foreach (var child in t.children.ToArray()) DestroyObject(child.gameObjectUnchecked);

        var comps = go.components.ToArray();
        foreach (var c in comps) if (!c.destroyed) Lifecycle.Teardown(c);
        go.activeInHierarchyFlag = false;
        // Reverse order leaves the Transform, first in the list, until last.
        for (int i = comps.Length - 1; i >= 0; i--) DestroyComponent(comps[i], detach: false);

        if (t.parentRef != null) t.parentRef.children.Remove(t);
        else go.sceneRef.RemoveRoot(go);
        go.destroyed = true;
        go.InvalidateLookups();
        go.OnEngineDestroy();
    }

    private void DestroyComponent(Component c, bool detach)
    {
        if (c.destroyed) return;
        // With detach false, DestroyObject has already run Teardown.
        if (detach) Lifecycle.Teardown(c);
        _rt.Passes.Unregister(c);
        _rt.Registry.Remove(c);
        c.destroyed = true;
        c.OnEngineDestroy();
        if (detach) c.gameObjectUnchecked.DetachComponent(c);
        else c.gameObjectUnchecked.InvalidateLookups();
    }
}
