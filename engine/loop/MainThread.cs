using System.Collections.Concurrent;

namespace Engine;

/// <summary>Work handed back to the frame loop by worker tasks and service stand-ins; drained once per frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();

    static MainThread()
    {
        StaticState.Register(() => s_queue.Clear());
    }

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    public static int Pending => s_queue.Count;

    internal static void Drain()
    {
        // Only what was queued before the drain began runs this frame; later posts wait a frame.
        int n = s_queue.Count;
        for (int i = 0; i < n && s_queue.TryDequeue(out var a); i++)
        {
            try { a(); } catch (Exception e) { Debug.LogException(e); }
        }
    }
}
