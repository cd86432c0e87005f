namespace Engine.Platform;

/// <summary>The machine's clock, read only by the hosts when a run starts.</summary>
public static class SystemClock
{
    public static DateTime UtcNow => DateTime.UtcNow;

    public static TimeSpan LocalOffset => TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow);

    /// <summary>A seed for runs that did not ask for one.</summary>
    public static ulong NewSeed() => (ulong)DateTime.UtcNow.Ticks ^ ((ulong)Environment.ProcessId << 32);
}
