namespace Engine;

/// <summary>What a time-sliced routine measures its slice against.</summary>
public interface IWorkClock
{
    /// <summary>Milliseconds on this clock; may advance as a side effect of being read.</summary>
    double ReadMilliseconds();
}

/// <summary>
/// The clock that time-sliced work sees in headless runs: every budget check costs
/// <see cref="CostPerCheck"/> milliseconds, so a slice does the same work on any machine.
/// </summary>
public sealed class VirtualWorkClock : IWorkClock
{
    private double _now;

    public double CostPerCheck { get; set; } = 0.1;

    /// <summary>Makes every budget infinite, for tests that want sliced work finished in one frame.</summary>
    public bool Unlimited { get; set; }

    public double ReadMilliseconds()
    {
        _now += CostPerCheck;
        return _now;
    }
}

/// <summary>A slice of work time. Routines check <see cref="Exceeded"/> and yield when it is true.</summary>
public readonly struct WorkBudget
{
    private readonly IWorkClock? _clock;
    private readonly double _start;
    private readonly double _ms;
    private readonly bool _unlimited;

    private WorkBudget(IWorkClock clock, double ms, bool unlimited)
    {
        _clock = clock;
        _ms = ms;
        _unlimited = unlimited;
        _start = clock.ReadMilliseconds();
    }

    public static WorkBudget Start(double milliseconds)
    {
        var rt = EngineRuntime.RequireCurrent();
        bool unlimited = rt.WorkClock is VirtualWorkClock v && v.Unlimited;
        return new WorkBudget(rt.WorkClock, milliseconds, unlimited);
    }

    public double ElapsedMilliseconds => _clock == null ? 0 : _clock.ReadMilliseconds() - _start;

    public bool Exceeded => !_unlimited && _clock != null && _clock.ReadMilliseconds() - _start >= _ms;
}
