using System.Text;

namespace Engine.Platform;

/// <summary>
/// Writes the engine log to <c>&lt;data&gt;/logs/engine.log</c>, keeping the previous run's log as
/// <c>engine.prev.log</c>. Every line is flushed straight away so a crash loses nothing already
/// logged. Logging must never take the game down: if the file cannot be opened or written, the
/// writer turns into a no-op and reports why in <see cref="Error"/>.
/// </summary>
public sealed class LogFileWriter : IDisposable
{
    public const string FileName = "engine.log";
    public const string PreviousFileName = "engine.prev.log";

    private readonly object _lock = new();
    private StreamWriter? _writer;
    private string? _error;

    public LogFileWriter(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        string folder = System.IO.Path.Combine(System.IO.Path.GetFullPath(dataFolder), "logs");
        Path = System.IO.Path.Combine(folder, FileName);

        try
        {
            Directory.CreateDirectory(folder);
            string? rotationProblem = Rotate(folder);

            // If the old log could not be moved out of the way, append to it rather than wipe it.
            var stream = new FileStream(Path, rotationProblem is null ? FileMode.Create : FileMode.Append,
                FileAccess.Write, FileShare.Read);
            _writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false))
            {
                NewLine = "\n", // same log bytes on every platform
            };
            if (rotationProblem is not null)
                WriteLine($"[log] could not keep previous log as {PreviousFileName}: {rotationProblem}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writer = null;
            _error = $"Could not open log file '{Path}': {e.Message}";
        }
    }

    /// <summary>Absolute path of the current log file.</summary>
    public string Path { get; }

    /// <summary>Why the writer is not logging; null while it works.</summary>
    public string? Error
    {
        get { lock (_lock) return _error; }
    }

    /// <summary>Appends one line and flushes it. Safe to call from any thread; a no-op after an error or dispose.</summary>
    public void WriteLine(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        lock (_lock)
        {
            if (_writer is null)
                return;
            try
            {
                _writer.WriteLine(line);
                _writer.Flush();
            }
            catch (IOException e)
            {
                // Disk full or the volume went away: stop logging rather than throw into the game.
                _error = $"Writing to log file '{Path}' failed: {e.Message}";
                CloseQuietly();
            }
        }
    }

    public void Dispose()
    {
        lock (_lock)
            CloseQuietly();
    }

    private string? Rotate(string folder)
    {
        if (!File.Exists(Path))
            return null;
        try
        {
            File.Move(Path, System.IO.Path.Combine(folder, PreviousFileName), overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private void CloseQuietly()
    {
        StreamWriter? writer = _writer;
        _writer = null;
        try { writer?.Dispose(); }
        catch (IOException) { }
    }
}
