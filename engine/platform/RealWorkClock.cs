using System.Diagnostics;

namespace Engine;

/// <summary>The real stopwatch behind time slices in a window. Game code never reads it directly.</summary>
public sealed class RealWorkClock : IWorkClock
{
    private readonly Stopwatch _sw = Stopwatch.StartNew();

    public double ReadMilliseconds() => _sw.Elapsed.TotalMilliseconds;
}
