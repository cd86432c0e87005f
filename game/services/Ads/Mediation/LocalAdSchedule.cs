using Engine;

namespace Game.Services;

/// <summary>
/// The local advert service's answers, each due a delay of real time after it was asked for, on the runtime's clock.
/// While anything waits, a check is posted to the frame thread's queue once a frame; due answers run there in the
/// order they fell due (then in the order they were asked for), so every answer reaches the game at a queue drain and
/// at the same frame in every run.
/// </summary>
internal sealed class LocalAdSchedule
{
    private readonly struct Entry(double due, long order, Action action)
    {
        public readonly double Due = due;
        public readonly long Order = order;
        public readonly Action Action = action;
    }

    private readonly List<Entry> pending = new();
    private readonly List<Entry> due = new();
    private readonly Action pump;
    private long order;
    private bool posted;

    public LocalAdSchedule() => pump = Pump;

    public int Count => pending.Count;

    /// <summary>Runs <paramref name="action"/> at the first drain at least <paramref name="seconds"/> of real time from now.</summary>
    public void After(float seconds, Action action)
    {
        pending.Add(new Entry(Time.realtimeSinceStartupAsDouble + Math.Max(0f, seconds), order++, action));
        if (posted) return;
        posted = true;
        MainThread.Post(pump);
    }

    /// <summary>Runs <paramref name="action"/> at the next drain of the frame thread's queue.</summary>
    public void Next(Action action) => After(0f, action);

    private void Pump()
    {
        posted = false;
        double now = Time.realtimeSinceStartupAsDouble;
        due.Clear();
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].Due > now + 1e-9) continue;
            due.Add(pending[i]);
            pending.RemoveAt(i);
        }
        due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        for (int i = 0; i < due.Count; i++)
        {
            try { due[i].Action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        due.Clear();
        if (pending.Count > 0 && !posted)
        {
            posted = true;
            MainThread.Post(pump);
        }
    }
}
