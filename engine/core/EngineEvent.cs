/*
 * Listeners are kept in a list, which Snapshot copies to an array only after a change has set
 * _dirty, so repeated Invokes reuse one array. The sealed classes differ in how many arguments
 * they pass, and call listeners in the order they were added.
 */
namespace Engine;

/// <summary>
/// Multicast notice. Invocation walks a snapshot, so listeners may remove themselves;
/// an exception in one listener is logged and the others still run.
/// </summary>
public class EngineEventBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new();
    private TDelegate[] _snapshot = Array.Empty<TDelegate>();
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(TDelegate listener)
    {
        // Removes the first equal delegate: a listener added twice is called twice, and one
        // removal leaves one call.
        int i = _listeners.IndexOf(listener);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    protected TDelegate[] Snapshot()
    {
        if (_dirty)
        {
            // A new array leaves the old one intact for an Invoke still walking it: a listener
            // removed midway is still called in that run, and one added waits for the next.
            _snapshot = _listeners.ToArray();
            _dirty = false;
        }
        return _snapshot;
    }
}

public sealed class EngineEvent : EngineEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot())
        {
            try { l(); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

public sealed class EngineEvent<T> : EngineEventBase<Action<T>>
{
    public void Invoke(T a)
    {
        foreach (var l in Snapshot())
        {
            try { l(a); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

public sealed class EngineEvent<T1, T2> : EngineEventBase<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        foreach (var l in Snapshot())
        {
            try { l(a, b); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}

public sealed class EngineEvent<T1, T2, T3> : EngineEventBase<Action<T1, T2, T3>>
{
    public void Invoke(T1 a, T2 b, T3 c)
    {
        // Snapshot is read once per Invoke, so a nested Invoke can see newer listeners than the
        // outer loop.
        foreach (var l in Snapshot())
        {
            try { l(a, b, c); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
