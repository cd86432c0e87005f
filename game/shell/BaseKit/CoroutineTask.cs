using System.Collections;
using Engine;

namespace Game.Shell;

/// <summary>
/// Hosts the routines of <see cref="CoroutineTask"/>s. Made on first use in the active scene and made
/// again when its object has gone; routines of a destroyed runner end silently.
/// </summary>
public sealed class TaskRunner : ScriptBehaviour
{
    private static TaskRunner? s_runner;

    static TaskRunner()
    {
        StaticState.Register(() => s_runner = null);
    }

    internal static TaskRunner Get()
    {
        if (s_runner == null)
        {
            var go = new GameObject("TaskRunner");
            s_runner = go.AddComponent<TaskRunner>();
        }
        return s_runner;
    }

    /// <summary>The state the runner keeps per wrapped routine.</summary>
    internal sealed class TaskState
    {
        private readonly IEnumerator _routine;

        public TaskState(IEnumerator routine) => _routine = routine;

        public bool Running { get; private set; }
        public bool Paused { get; set; }
        private bool _stopped;

        /// <summary>Raised with the stopped flag once the wrapper has finished.</summary>
        public event Action<bool>? Finished;

        public void Start()
        {
            Running = true;
            Get().StartCoroutine(Wrapper());
        }

        public void Stop()
        {
            _stopped = true;
            Running = false;
        }

        private IEnumerator Wrapper()
        {
            yield return null;
            while (Running)
            {
                if (Paused)
                {
                    yield return null;
                }
                else if (_routine.MoveNext())
                {
                    yield return _routine.Current;
                }
                else
                {
                    Running = false;
                }
            }
            // a stopped routine runs its finally blocks (an effect gives back what it changed)
            if (_stopped && _routine is IDisposable d) d.Dispose();
            Finished?.Invoke(_stopped);
        }
    }
}

/// <summary>
/// A handle on a routine stepped once per frame: chain a next task, give it an end action, pause or
/// stop it. A stopped task runs nothing of what was chained to it.
/// </summary>
public sealed class CoroutineTask
{
    private readonly TaskRunner.TaskState task;
    private CoroutineTask? next;
    private Action? endAction;
    private bool _started;

    public event Action<bool>? Finished;

    public CoroutineTask(IEnumerator routine, bool autoStart = true)
    {
        ArgumentNullException.ThrowIfNull(routine);
        task = new TaskRunner.TaskState(routine);
        task.Finished += TaskFinished;
        if (autoStart) Start();
    }

    public bool Running => task.Running;

    public bool Paused => task.Paused;

    public void Start()
    {
        if (_started) return;
        _started = true;
        task.Start();
    }

    public void Stop() => task.Stop();

    public void Pause() => task.Paused = true;

    public void Unpause() => task.Paused = false;

    public CoroutineTask Then(IEnumerator routine)
    {
        var t = new CoroutineTask(routine, false);
        next = t;
        return t;
    }

    public CoroutineTask Then(CoroutineTask nextTask)
    {
        next = nextTask;
        return nextTask;
    }

    public CoroutineTask EndWith(Action action)
    {
        endAction = action;
        return this;
    }

    private void TaskFinished(bool stopped)
    {
        if (stopped) return;
        next?.Start();
        Finished?.Invoke(false);
        endAction?.Invoke();
    }

    /// <summary>A started task that waits for the end of the frame, <paramref name="frames"/> times.</summary>
    public static CoroutineTask Delay(int frames) => new(FramesRoutine(frames));

    /// <summary>A started task that waits once for <paramref name="seconds"/> of real time.</summary>
    public static CoroutineTask Delay(float seconds) => new(SecondsRoutine(seconds));

    public static CoroutineTask Empty() => Delay(0);

    public static CoroutineTask Run(Action action) => Delay(0f).EndWith(action);

    private static IEnumerator FramesRoutine(int frames)
    {
        for (int i = 0; i < frames; i++) yield return Wait.EndOfFrame;
    }

    private static IEnumerator SecondsRoutine(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
    }
}
