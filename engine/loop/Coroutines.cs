using System.Collections;

namespace Engine;

/// <summary>Handle on a running coroutine.</summary>
public sealed class Routine
{
    internal readonly ScriptBehaviour owner;
    // The running enumerator, and the ones it runs inside (made on the first nested yield: most routines never nest).
    internal IEnumerator? top;
    internal Stack<IEnumerator>? outer;
    internal WaitKind kind;
    internal int yieldFrame;
    internal long yieldFixedStep;
    internal double resumeAt;
    internal Func<bool>? condition;
    internal bool resumeWhen;       // resume when condition() == resumeWhen
    internal List<Routine>? waiters;
    internal bool queued;

    internal Routine(ScriptBehaviour owner) => this.owner = owner;

    /// <summary>True until the routine finishes, is stopped, throws or loses its owner.</summary>
    public bool IsRunning { get; internal set; } = true;

    public bool IsDone => !IsRunning;
}

internal enum WaitKind
{
    None,
    Frame,
    Fixed,
    EndOfFrame,
    ScaledSeconds,
    RealSeconds,
    Condition,
    Routine,
}

/// <summary>What a coroutine can yield besides null, a nested IEnumerator and a Routine.</summary>
public abstract class YieldInstruction { }

public sealed class WaitForEndOfFrame : YieldInstruction { }

public sealed class WaitForFixedUpdate : YieldInstruction { }

public sealed class WaitForNextFrame : YieldInstruction { }

/// <summary>Resumes at the first frame where scaled time has moved on by the given seconds.</summary>
public sealed class WaitSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; internal set; } = seconds;
}

/// <summary>The same on the real clock.</summary>
public sealed class WaitRealSeconds(float seconds) : YieldInstruction
{
    public float Seconds { get; internal set; } = seconds;
}

public sealed class WaitCondition : YieldInstruction
{
    internal WaitCondition(Func<bool> condition, bool resumeWhen)
    {
        Condition = condition;
        ResumeWhen = resumeWhen;
    }

    internal Func<bool> Condition { get; }
    internal bool ResumeWhen { get; }
}

/// <summary>Shared wait objects.</summary>
public static class Wait
{
    public static readonly WaitForNextFrame Frame = new();
    public static readonly WaitForEndOfFrame EndOfFrame = new();
    public static readonly WaitForFixedUpdate Fixed = new();

    [ThreadStatic] private static WaitSeconds? t_seconds;
    [ThreadStatic] private static WaitRealSeconds? t_realSeconds;

    /// <summary>
    /// A wait of <paramref name="seconds"/> of scaled time that allocates nothing: one shared instance, read when it
    /// is yielded, so yield it at once and keep no reference to it.
    /// </summary>
    public static WaitSeconds Seconds(float seconds)
    {
        var w = t_seconds ??= new WaitSeconds(0f);
        w.Seconds = seconds;
        return w;
    }

    /// <summary>The same on the real clock.</summary>
    public static WaitRealSeconds RealSeconds(float seconds)
    {
        var w = t_realSeconds ??= new WaitRealSeconds(0f);
        w.Seconds = seconds;
        return w;
    }

    public static WaitCondition Until(Func<bool> condition) => new(condition, true);

    public static WaitCondition While(Func<bool> condition) => new(condition, false);
}

/// <summary>Steps coroutines at their resume points in the frame.</summary>
internal sealed class CoroutineScheduler
{
    private readonly EngineRuntime _rt;
    private List<Routine> _frame = new(), _frameSwap = new();
    private List<Routine> _fixed = new(), _fixedSwap = new();
    private List<Routine> _endOfFrame = new(), _endSwap = new();

    public CoroutineScheduler(EngineRuntime rt) => _rt = rt;

    public int ActiveCount { get; private set; }

    public Routine Start(ScriptBehaviour owner, IEnumerator e)
    {
        var r = new Routine(owner);
        if (!owner.gameObjectUnchecked.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because '{owner.name}' is inactive.");
            r.IsRunning = false;
            return r;
        }
        (owner.routines ??= new List<Routine>()).Add(r);
        ActiveCount++;
        r.top = e;
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        End(r);
    }

    public void StopAll(ScriptBehaviour owner)
    {
        var list = owner.routines;
        if (list == null || list.Count == 0) return;
        foreach (var r in list.ToArray()) if (r.IsRunning) End(r);
    }

    private void End(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.top = null;
        r.outer?.Clear();
        r.condition = null;
        ActiveCount--;
        r.owner.routines?.Remove(r);
        var waiters = r.waiters;
        r.waiters = null;
        if (waiters == null) return;
        foreach (var w in waiters) if (w.IsRunning && w.kind == WaitKind.Routine) Advance(w);
    }

    /// <summary>Runs the routine until it yields something that makes it wait, or ends.</summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.owner.destroyed || !r.owner.gameObjectUnchecked.activeInHierarchy) { End(r); return; }
            var top = r.top!;
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Debug.LogException(e);
                End(r);
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                if (r.outer == null || r.outer.Count == 0) { End(r); return; }
                r.top = r.outer.Pop();
                continue; // the outer routine goes on in this same step
            }
            if (Park(r, top.Current)) return;
        }
    }

    /// <summary>Sets up the wait for a yielded value; false means "keep running now".</summary>
    private bool Park(Routine r, object? y)
    {
        var t = _rt.TimeState;
        r.yieldFrame = t.frameCount;
        switch (y)
        {
            case null:
            case WaitForNextFrame:
                return Queue(r, WaitKind.Frame, _frame);
            case WaitForEndOfFrame:
                return Queue(r, WaitKind.EndOfFrame, _endOfFrame);
            case WaitForFixedUpdate:
                r.yieldFixedStep = t.fixedStepCount;
                return Queue(r, WaitKind.Fixed, _fixed);
            case WaitSeconds ws:
                if (!(ws.Seconds > 0f)) return Queue(r, WaitKind.Frame, _frame);
                r.resumeAt = (t.inFixedTimeStep ? t.fixedTime : t.time) + ws.Seconds;
                return Queue(r, WaitKind.ScaledSeconds, _frame);
            case WaitRealSeconds wr:
                if (!(wr.Seconds > 0f)) return Queue(r, WaitKind.Frame, _frame);
                r.resumeAt = t.realtimeSinceStartup + wr.Seconds;
                return Queue(r, WaitKind.RealSeconds, _frame);
            case WaitCondition wc:
                r.condition = wc.Condition;
                r.resumeWhen = wc.ResumeWhen;
                return Queue(r, WaitKind.Condition, _frame);
            case IEnumerator nested:
                (r.outer ??= new Stack<IEnumerator>()).Push(r.top!);
                r.top = nested;
                return false;
            case Routine other:
                if (!other.IsRunning) return false;
                r.kind = WaitKind.Routine;
                (other.waiters ??= new List<Routine>()).Add(r);
                return true;
            default:
                return Queue(r, WaitKind.Frame, _frame);
        }
    }

    private static bool Queue(Routine r, WaitKind kind, List<Routine> list)
    {
        r.kind = kind;
        list.Add(r);
        return true;
    }

    /// <summary>After Update: frames, seconds and conditions.</summary>
    public void RunFrameWaits()
    {
        (_frame, _frameSwap) = (_frameSwap, _frame);
        var t = _rt.TimeState;
        foreach (var r in _frameSwap)
        {
            if (!r.IsRunning) continue;
            bool due = t.frameCount > r.yieldFrame && r.kind switch
            {
                WaitKind.Frame => true,
                WaitKind.ScaledSeconds => t.time >= r.resumeAt - 1e-9,
                WaitKind.RealSeconds => t.realtimeSinceStartup >= r.resumeAt - 1e-9,
                WaitKind.Condition => Check(r),
                _ => true,
            };
            if (!r.IsRunning) continue;
            if (due)
            {
                r.condition = null;
                Advance(r);
            }
            else _frame.Add(r);
        }
        _frameSwap.Clear();
    }

    private static bool Check(Routine r)
    {
        try { return r.condition!() == r.resumeWhen; }
        catch (Exception e)
        {
            Debug.LogException(e);
            EngineRuntime.RequireCurrent().Coroutines.End(r);
            return false;
        }
    }

    /// <summary>After each fixed step's callbacks.</summary>
    public void RunFixedWaits()
    {
        if (_fixed.Count == 0) return;
        (_fixed, _fixedSwap) = (_fixedSwap, _fixed);
        long step = _rt.TimeState.fixedStepCount;
        foreach (var r in _fixedSwap)
        {
            if (!r.IsRunning) continue;
            if (step > r.yieldFixedStep) Advance(r);
            else _fixed.Add(r);
        }
        _fixedSwap.Clear();
    }

    /// <summary>At the end of the frame, before deferred destruction.</summary>
    public void RunEndOfFrameWaits()
    {
        if (_endOfFrame.Count == 0) return;
        (_endOfFrame, _endSwap) = (_endSwap, _endOfFrame);
        foreach (var r in _endSwap) if (r.IsRunning) Advance(r);
        _endSwap.Clear();
    }
}
