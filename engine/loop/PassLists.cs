namespace Engine;

/// <summary>Components sorted by execution order, then instance id; iterated through a reusable snapshot.</summary>
internal sealed class PassList
{
    private readonly List<ScriptBehaviour> _items = new();
    private ScriptBehaviour[] _buffer = new ScriptBehaviour[16];

    public int Count => _items.Count;

    public void Add(ScriptBehaviour s)
    {
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Compare(_items[mid], s) < 0) lo = mid + 1; else hi = mid;
        }
        _items.Insert(lo, s);
    }

    public void Remove(ScriptBehaviour s)
    {
        int lo = 0, hi = _items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (Compare(_items[mid], s) < 0) lo = mid + 1; else hi = mid;
        }
        if (lo < _items.Count && ReferenceEquals(_items[lo], s)) _items.RemoveAt(lo);
    }

    /// <summary>Pass order: execution order, then instance id.</summary>
    internal static int Compare(Component a, Component b)
    {
        int c = a.callbacks.Order.CompareTo(b.callbacks.Order);
        return c != 0 ? c : a.InstanceId.CompareTo(b.InstanceId);
    }

    /// <summary>Copies the current members; a component added during the pass does not run in it.</summary>
    public ReadOnlySpan<ScriptBehaviour> Snapshot()
    {
        int n = _items.Count;
        if (_buffer.Length < n) _buffer = new ScriptBehaviour[Math.Max(n, _buffer.Length * 2)];
        _items.CopyTo(_buffer);
        return new ReadOnlySpan<ScriptBehaviour>(_buffer, 0, n);
    }

    public void ClearSnapshot(int n) => Array.Clear(_buffer, 0, Math.Min(n, _buffer.Length));

    public void Clear() => _items.Clear();
}

/// <summary>The per-frame pass lists and the queue of pending Starts.</summary>
internal sealed class Passes
{
    public readonly PassList Update = new();
    public readonly PassList LateUpdate = new();
    public readonly PassList FixedUpdate = new();
    public readonly PassList ApplicationNotices = new();

    private List<Component> _pendingStarts = new();
    private List<Component> _startsRunning = new();

    private static readonly Comparison<Component> s_startOrder = PassList.Compare;

    public int PendingStartCount => _pendingStarts.Count;

    public void QueueStart(Component c)
    {
        if (c.startPending) return;
        c.startPending = true;
        _pendingStarts.Add(c);
    }

    public void OnAwoken(Component c)
    {
        if (c is ScriptBehaviour s && (c.callbacks.Has(Callback.OnApplicationQuit) || c.callbacks.Has(Callback.OnApplicationPause) || c.callbacks.Has(Callback.OnApplicationFocus)))
            ApplicationNotices.Add(s);
    }

    /// <summary>Runs every queued Start; Starts queued by those Starts run too, within a bounded number of rounds.</summary>
    public void RunPendingStarts()
    {
        for (int round = 0; round < 64 && _pendingStarts.Count > 0; round++)
        {
            (_pendingStarts, _startsRunning) = (_startsRunning, _pendingStarts);
            // Each round runs in pass order (execution order, then instance id), whatever the queueing order.
            _startsRunning.Sort(s_startOrder);
            foreach (var c in _startsRunning)
            {
                c.startPending = false;
                if (c.started || c.destroyed || !c.IsActiveAndEnabledInternal) continue;
                c.started = true;
                var s = (ScriptBehaviour)c;
                if (c.callbacks.Has(Callback.Start)) Lifecycle.Invoke(s, static x => x.CallStart());
                if (c.destroyed) continue;
                if (c.callbacks.Has(Callback.Update)) Update.Add(s);
                if (c.callbacks.Has(Callback.LateUpdate)) LateUpdate.Add(s);
                if (c.callbacks.Has(Callback.FixedUpdate)) FixedUpdate.Add(s);
            }
            _startsRunning.Clear();
        }
    }

    public void Unregister(Component c)
    {
        if (c is not ScriptBehaviour s) return;
        if (c.started)
        {
            if (c.callbacks.Has(Callback.Update)) Update.Remove(s);
            if (c.callbacks.Has(Callback.LateUpdate)) LateUpdate.Remove(s);
            if (c.callbacks.Has(Callback.FixedUpdate)) FixedUpdate.Remove(s);
        }
        if (c.awoken && (c.callbacks.Has(Callback.OnApplicationQuit) || c.callbacks.Has(Callback.OnApplicationPause) || c.callbacks.Has(Callback.OnApplicationFocus)))
            ApplicationNotices.Remove(s);
    }

    /// <summary>Runs one pass: only started components that are active and enabled at their turn.</summary>
    public static void Run(PassList list, Action<ScriptBehaviour> call)
    {
        var snap = list.Snapshot();
        int n = snap.Length;
        for (int i = 0; i < n; i++)
        {
            var s = snap[i];
            if (!s.IsActiveAndEnabledInternal) continue;
            try { call(s); }
            catch (Exception e) { Debug.LogException(e); }
        }
        list.ClearSnapshot(n);
    }
}
