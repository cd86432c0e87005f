using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The frame thread's queue: work handed back by worker tasks, file watchers, network replies and service stand-ins.
/// It is drained once per frame, at the start of the frame (after input), so an answer that arrives on any thread
/// touches the game only there. Three ways in: <see cref="Post"/>, task continuations scheduled on
/// <see cref="Scheduler"/>, and <c>await</c> inside frame code, which resumes through <see cref="Context"/> (the
/// current synchronisation context while a frame runs).
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_frameThreadId;

    static MainThread()
    {
        StaticState.Register(() => s_queue.Clear());
    }

    /// <summary>Runs <paramref name="action"/> on the frame thread at the next drain; callable from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    public static int Pending => s_queue.Count;

    /// <summary>True on the thread that steps the running runtime.</summary>
    public static bool IsFrameThread => Environment.CurrentManagedThreadId == Volatile.Read(ref s_frameThreadId);

    /// <summary>Runs tasks (continuations included) on the frame thread at the next drain, never inline on another thread.</summary>
    public static TaskScheduler Scheduler { get; } = new FrameScheduler();

    /// <summary>The synchronisation context of frame code: posts go to the queue.</summary>
    public static SynchronizationContext Context { get; } = new FrameContext();

    /// <summary>The calling thread steps the runtime from now on.</summary>
    internal static void BindFrameThread() => Volatile.Write(ref s_frameThreadId, Environment.CurrentManagedThreadId);

    internal static void Drain()
    {
        // Only what was queued before the drain began runs this frame; later posts wait a frame.
        int n = s_queue.Count;
        for (int i = 0; i < n && s_queue.TryDequeue(out var a); i++)
        {
            try { a(); } catch (Exception e) { Debug.LogException(e); }
        }
    }

    private sealed class FrameScheduler : TaskScheduler
    {
        protected override void QueueTask(Task task) => Post(() => TryExecuteTask(task));

        // Never inline: an answer runs at a drain, the same frame whoever completed it, so runs repeat.
        protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => false;

        // The queue holds actions, not tasks; debuggers see none.
        protected override IEnumerable<Task> GetScheduledTasks() => Array.Empty<Task>();

        public override int MaximumConcurrencyLevel => 1;
    }

    private sealed class FrameContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state)
        {
            ArgumentNullException.ThrowIfNull(d);
            MainThread.Post(() => d(state));
        }

        public override void Send(SendOrPostCallback d, object? state)
        {
            ArgumentNullException.ThrowIfNull(d);
            // Waiting here for the frame thread would stall a worker on a frame that may be waiting on it.
            if (!IsFrameThread) throw new InvalidOperationException("Work for the frame thread is posted, never sent from another thread.");
            d(state);
        }

        public override SynchronizationContext CreateCopy() => this;
    }
}
