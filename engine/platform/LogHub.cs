using System.Diagnostics;

namespace Engine;

public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>One logged line as the hub saw it.</summary>
public sealed record LogLine(string Text, LogType Type, int Frame, string StackTrace, Exception? Exception);

/// <summary>Where log lines end up besides the listeners: stdout, the log file, a test capture.</summary>
public interface ILogSink
{
    void Write(LogLine line);
}

/// <summary>
/// The single funnel for every log line. Lines reach the sinks first, then the
/// <see cref="MessageReceived"/> listeners; a listener that logs from inside its handler
/// still gets its line written, but the listeners are not re-entered for it.
/// </summary>
public static class LogHub
{
    private static readonly object s_lock = new();
    private static readonly List<ILogSink> s_sinks = new();
    private static ILogSink[] s_sinkSnapshot = Array.Empty<ILogSink>();
    [ThreadStatic] private static bool t_dispatching;

    /// <summary>Text, stack trace, type. Raised on the thread that logged.</summary>
    public static event Action<string, string, LogType>? MessageReceived;

    /// <summary>Frame number stamped on lines; the runtime points this at its clock.</summary>
    internal static Func<int> FrameSource = () => 0;

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock)
        {
            s_sinks.Add(sink);
            s_sinkSnapshot = s_sinks.ToArray();
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock)
        {
            s_sinks.Remove(sink);
            s_sinkSnapshot = s_sinks.ToArray();
        }
    }

    internal static void ClearListeners() => MessageReceived = null;

    public static void Write(string text, LogType type, string? stackTrace = null, Exception? exception = null)
    {
        var line = new LogLine(text ?? "null", type, SafeFrame(), stackTrace ?? "", exception);
        ILogSink[] sinks;
        lock (s_lock) sinks = s_sinkSnapshot;
        foreach (var s in sinks)
        {
            try { s.Write(line); }
            catch { /* a broken sink must never take the game down */ }
        }

        if (t_dispatching) return;
        var handlers = MessageReceived;
        if (handlers == null) return;
        t_dispatching = true;
        try
        {
            // one listener is the usual case: called as it is, without copying out an invocation list
            if (handlers.HasSingleTarget) Dispatch(handlers, line, type);
            else
                foreach (var d in handlers.GetInvocationList()) Dispatch((Action<string, string, LogType>)d, line, type);
        }
        finally { t_dispatching = false; }
    }

    private static void Dispatch(Action<string, string, LogType> handler, LogLine line, LogType type)
    {
        try { handler(line.Text, line.StackTrace, type); }
        catch { /* listeners are outside services; their failures are theirs */ }
    }

    private static int SafeFrame()
    {
        try { return FrameSource(); } catch { return 0; }
    }

    /// <summary>How a line is written to stdout and the log file: frame number, type for non-plain lines, text unchanged.</summary>
    public static string Format(LogLine line)
    {
        string prefix = line.Type == LogType.Log ? "" : line.Type + ": ";
        string s = $"[{line.Frame}] {prefix}{line.Text}";
        if (line.Type is LogType.Exception or LogType.Error or LogType.Assert && line.StackTrace.Length > 0)
            s += Environment.NewLine + line.StackTrace;
        return s;
    }
}
