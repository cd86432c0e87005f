using Engine;

namespace Game.Shell;

/// <summary>
/// The server clock's one reading: the server's time at the sync and the device's real-time counter at that moment.
/// From then on the time is the server's reading moved on by the counter, whatever the device clock says.
/// </summary>
public sealed class ServerDateTimeSnapshot
{
    /// <summary>A sync has succeeded.</summary>
    public bool hasServerTime;

    /// <summary>The server's time at the sync, UTC.</summary>
    public DateTime serverTimeUtc;

    /// <summary>The device's real-time counter since start-up at the sync, seconds.</summary>
    public double realtimeSinceStartupAtSync;

    public void Update(DateTime serverDateTime, double realtimeSinceStartup)
    {
        serverTimeUtc = NormalizeToUtc(serverDateTime);
        realtimeSinceStartupAtSync = realtimeSinceStartup;
        hasServerTime = true;
    }

    /// <summary>
    /// The server's time moved on by the counter since the sync (never back: a smaller counter gives the server's time
    /// itself), as local time; false before a sync.
    /// </summary>
    public bool TryGetLocalTime(double realtimeSinceStartup, out DateTime local)
    {
        if (!hasServerTime)
        {
            local = default;
            return false;
        }
        double elapsed = Math.Max(0d, realtimeSinceStartup - realtimeSinceStartupAtSync);
        double room = DateTime.MaxValue.Ticks - serverTimeUtc.Ticks;
        long ticks = serverTimeUtc.Ticks + (long)Math.Min(room, elapsed * TimeSpan.TicksPerSecond);
        local = Clock.ToLocal(new DateTime(ticks, DateTimeKind.Utc));
        return true;
    }

    /// <summary>A UTC time stays, a local one is converted, one of unspecified kind is read as UTC as it stands.</summary>
    public static DateTime NormalizeToUtc(DateTime dateTime) => Clock.ToUtc(dateTime);
}
