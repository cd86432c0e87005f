namespace Engine;

/// <summary>
/// Wall-clock time for game code: the start time given to the runtime plus the runtime's real clock.
/// Headless runs start at a fixed instant, so their dates are reproducible. Local time is UTC shifted by the
/// runtime's local offset (never the machine's time zone read during a run), so conversions repeat too.
/// </summary>
public static class Clock
{
    public static readonly DateTime DefaultStartUtc = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    public static DateTime UtcNow
    {
        get
        {
            var rt = EngineRuntime.Current;
            if (rt == null) return DefaultStartUtc;
            return rt.StartUtc.AddSeconds(rt.TimeState.realtimeSinceStartup);
        }
    }

    public static DateTime LocalNow => ToLocal(UtcNow);

    /// <summary>The runtime's offset of local time from UTC (zero without a runtime).</summary>
    public static TimeSpan LocalOffset => EngineRuntime.Current?.LocalOffset ?? TimeSpan.Zero;

    /// <summary>A UTC reading as local time; a reading already local stays; one of unspecified kind is taken as UTC.</summary>
    public static DateTime ToLocal(DateTime time)
    {
        if (time.Kind == DateTimeKind.Local) return time;
        return DateTime.SpecifyKind(Shift(time, LocalOffset), DateTimeKind.Local);
    }

    /// <summary>A local reading as UTC; a UTC reading stays; one of unspecified kind is taken as UTC with the same clock reading.</summary>
    public static DateTime ToUtc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Utc => time,
        DateTimeKind.Local => DateTime.SpecifyKind(Shift(time, -LocalOffset), DateTimeKind.Utc),
        _ => DateTime.SpecifyKind(time, DateTimeKind.Utc),
    };

    // a shift that stops at the ends of the calendar instead of throwing
    private static DateTime Shift(DateTime time, TimeSpan by)
    {
        long ticks = time.Ticks + by.Ticks;
        if (ticks < DateTime.MinValue.Ticks) ticks = DateTime.MinValue.Ticks;
        else if (ticks > DateTime.MaxValue.Ticks) ticks = DateTime.MaxValue.Ticks;
        return new DateTime(ticks, time.Kind);
    }
}
