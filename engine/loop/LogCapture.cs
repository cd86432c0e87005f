namespace Engine;

/// <summary>
/// The lines a runtime logged, for tests and tools to look at. A test runtime keeps every line; any other keeps the
/// newest <see cref="Limit"/> (the log file has them all), so a long session does not grow the process without end.
/// </summary>
public sealed class LogCapture : ILogSink
{
    private readonly object _lock = new();
    private readonly List<LogLine> _lines = new();

    /// <summary>A capture that keeps every line.</summary>
    public LogCapture() { }

    /// <summary>A capture that keeps the newest <paramref name="limit"/> lines; 0 keeps every line.</summary>
    public LogCapture(int limit)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(limit);
        Limit = limit;
    }

    /// <summary>How many of the newest lines are kept; 0 when every line is.</summary>
    public int Limit { get; }
    private readonly List<Type> _expected = new();
    private readonly List<LogLine> _unexpected = new();

    /// <summary>In test runtimes an Error line also fails the step that logged it.</summary>
    public bool FailOnErrors { get; set; }

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_lock) return _lines.ToArray(); }
    }

    public void Write(LogLine line)
    {
        lock (_lock)
        {
            // dropped a quarter at a time, so a full capture does not shift its whole list on every line
            if (Limit > 0 && _lines.Count >= Limit + Math.Max(1, Limit / 4)) _lines.RemoveRange(0, _lines.Count - Limit + 1);
            _lines.Add(line);
            if (line.Type == LogType.Exception && !IsExpected(line.Exception)) _unexpected.Add(line);
            else if (FailOnErrors && line.Type is LogType.Error or LogType.Assert) _unexpected.Add(line);
        }
    }

    private bool IsExpected(Exception? e)
    {
        if (e == null) return false;
        foreach (var t in _expected) if (t.IsInstanceOfType(e)) return true;
        return false;
    }

    /// <summary>Logged exceptions of this type no longer fail the step.</summary>
    public void ExpectException<T>() where T : Exception
    {
        lock (_lock) _expected.Add(typeof(T));
    }

    /// <summary>True when some line contains the text.</summary>
    public bool Contains(string text)
    {
        lock (_lock)
            foreach (var l in _lines) if (l.Text.Contains(text, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Index of the first line containing the text, or -1.</summary>
    public int IndexOf(string text, int startIndex = 0)
    {
        lock (_lock)
            for (int i = Math.Max(0, startIndex); i < _lines.Count; i++)
                if (_lines[i].Text.Contains(text, StringComparison.Ordinal)) return i;
        return -1;
    }

    public int Count(string text)
    {
        int n = 0;
        lock (_lock)
            foreach (var l in _lines) if (l.Text.Contains(text, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Clear()
    {
        lock (_lock)
        {
            _lines.Clear();
            _unexpected.Clear();
        }
    }

    internal LogLine[] TakeUnexpected()
    {
        lock (_lock)
        {
            if (_unexpected.Count == 0) return Array.Empty<LogLine>();
            var a = _unexpected.ToArray();
            _unexpected.Clear();
            return a;
        }
    }
}

/// <summary>Thrown by a test runtime's Step when the frame logged an exception nobody expected.</summary>
public sealed class UnexpectedLogException(IReadOnlyList<LogLine> lines)
    : Exception("The frame logged: " + string.Join(Environment.NewLine, lines.Select(l => l.Type + ": " + l.Text + Environment.NewLine + l.StackTrace)),
        lines.FirstOrDefault()?.Exception)
{
    public IReadOnlyList<LogLine> Lines { get; } = lines;
}
