using System.Diagnostics;
using System.Globalization;

namespace Engine.Raylib;

/// <summary>
/// Measures the last frames of a run (`--measure-frames N`): bytes the main thread allocates in each whole frame,
/// the time of our own work in it (input, update and render submission, without the buffer swap and its wait) and
/// the interval between frames; one log line sums them up when the run ends.
/// </summary>
internal sealed class FrameProbe
{
    public const string LinePrefix = "Frame probe: ";

    private readonly int _frames;
    private int _measured, _allocatingFrames;
    private long _bytes, _worstBytes;
    private long _frameStart, _workEnd, _lastStart;
    private long _allocStart;
    private double _workSum, _workWorst, _intervalSum, _intervalWorst;
    private int _intervals, _over;
    private readonly List<int> _allocatingFrameNumbers = new(8);

    public FrameProbe(int frames) => _frames = frames;

    /// <summary>Whether the frame about to run is one of the measured ones.</summary>
    public bool Measures(int frameCount, int totalFrames) => _frames > 0 && totalFrames > 0 && frameCount >= totalFrames - _frames;

    public void BeginFrame()
    {
        _frameStart = Stopwatch.GetTimestamp();
        if (_lastStart != 0)
        {
            double interval = Ms(_frameStart - _lastStart);
            _intervalSum += interval;
            _intervalWorst = Math.Max(_intervalWorst, interval);
            _intervals++;
        }
        _lastStart = _frameStart;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndWork() => _workEnd = Stopwatch.GetTimestamp();

    public void EndFrame(int frameCount)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        if (bytes > 0 && _allocatingFrameNumbers.Count < _allocatingFrameNumbers.Capacity) _allocatingFrameNumbers.Add(frameCount);
        double work = Ms(_workEnd - _frameStart);
        _measured++;
        _bytes += bytes;
        _worstBytes = Math.Max(_worstBytes, bytes);
        if (bytes > 0) _allocatingFrames++;
        _workSum += work;
        _workWorst = Math.Max(_workWorst, work);
        if (work > 1000.0 / 60.0) _over++;
    }

    public string Summary()
    {
        var c = CultureInfo.InvariantCulture;
        int n = Math.Max(1, _measured);
        return string.Format(c,
            LinePrefix + "{0} frames, {1} B allocated ({2:0.0} B a frame, {3} frames allocating, at most {4} B); " +
            "work {5:0.00} ms mean, {6:0.00} ms worst, {7} frames over 16.7 ms; frame interval {8:0.00} ms mean ({9:0.0} fps), {10:0.00} ms worst{11}",
            _measured, _bytes, (double)_bytes / n, _allocatingFrames, _worstBytes,
            _workSum / n, _workWorst, _over,
            _intervalSum / Math.Max(1, _intervals), _intervals > 0 ? 1000.0 * _intervals / _intervalSum : 0.0, _intervalWorst,
            _allocatingFrameNumbers.Count == 0 ? "" : "; allocating frames " + string.Join(", ", _allocatingFrameNumbers));
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
