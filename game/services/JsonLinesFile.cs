using System.Text.Json;
using Engine;

namespace Game.Services;

/// <summary>
/// A JSON-lines file kept open for appending, with one buffered stream and one JSON writer reused for every line,
/// so a line costs no allocation. Each line is flushed to the file at once (a reader sees it, a crash loses none).
/// A file deleted or moved away under it is opened again on the next line; writing to another path closes the
/// first. A failing disk never reaches the caller and never logs into the log hub: the failure is counted by
/// <see cref="ServiceFiles.FailedWrites"/> and written to standard error. Safe to call from any thread.
/// </summary>
public sealed class JsonLinesFile
{
    private static readonly JsonWriterOptions s_options = new() { Indented = false };

    private readonly object _lock = new();
    private string? _path;
    private FileStream? _stream;
    private Utf8JsonWriter? _writer;

    public JsonLinesFile() => StaticState.Register(Close);

    /// <summary>
    /// Appends {"kind":kind, key1:value1[, key2:value2[, key3:value3]]} as one line to <paramref name="path"/>;
    /// a pair with a null key is left out.
    /// </summary>
    public void Append(string path, string kind, string key1, ReadOnlySpan<char> value1,
        string? key2 = null, string? value2 = null, string? key3 = null, string? value3 = null)
    {
        lock (_lock)
        {
            try
            {
                var w = Open(path);
                w.WriteStartObject();
                w.WriteString("kind", kind);
                w.WriteString(key1, value1);
                if (key2 != null) w.WriteString(key2, value2 ?? "");
                if (key3 != null) w.WriteString(key3, value3 ?? "");
                w.WriteEndObject();
                w.Flush();
                w.Reset();
                _stream!.WriteByte((byte)'\n');
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Close();
                ServiceFiles.CountFailedWrite(path, e);
            }
        }
    }

    /// <summary>Closes the file; the next line opens it again.</summary>
    public void Close()
    {
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
            try { _stream?.Dispose(); }
            catch (IOException) { /* the disk is gone; nothing more to flush */ }
            _stream = null;
            _path = null;
        }
    }

    private Utf8JsonWriter Open(string path)
    {
        if (_stream != null && (!string.Equals(path, _path, StringComparison.Ordinal) || !File.Exists(path))) Close();
        if (_stream == null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            ServiceFiles.RefuseLinks(path);
            _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 4096);
            _writer = new Utf8JsonWriter(_stream, s_options);
            _path = path;
        }
        // another writer may have appended since: this line goes after its lines
        _stream.Seek(0, SeekOrigin.End);
        return _writer!;
    }
}
