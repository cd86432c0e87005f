namespace Engine;

/// <summary>
/// Wall-clock time for game code: the start time given to the runtime plus the runtime's real clock.
/// Headless runs start at a fixed instant, so their dates are reproducible.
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

    public static DateTime LocalNow
    {
        get
        {
            var rt = EngineRuntime.Current;
            var offset = rt?.LocalOffset ?? TimeSpan.Zero;
            return DateTime.SpecifyKind(UtcNow + offset, DateTimeKind.Local);
        }
    }
}
