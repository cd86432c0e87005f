using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Platform;

namespace Game.Services;

/// <summary>
/// Where the local stand-ins of the outside services keep their files: "services/" in the data folder.
/// JSON-lines files are appended under one lock per file, since some callers run on worker threads.
/// </summary>
public static class ServiceFiles
{
    public const string FolderName = "services";

    private static readonly object s_appendLock = new();

    /// <summary>The services folder of the running game (created when missing).</summary>
    public static string Folder
    {
        get
        {
            var dir = Path.Combine(Application.persistentDataPath, FolderName);
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    public static string PathOf(params string[] parts)
    {
        var all = new string[parts.Length + 1];
        all[0] = Folder;
        Array.Copy(parts, 0, all, 1, parts.Length);
        return Path.Combine(all);
    }

    /// <summary>
    /// Appends one JSON object as a line. A failing disk never reaches the caller and never logs into the
    /// log hub (the crash stand-in listens to it); the failure is counted and written to standard error.
    /// </summary>
    public static void AppendLine(string path, Action<Utf8JsonWriter> writeObject)
    {
        string line;
        using (var ms = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false }))
            {
                w.WriteStartObject();
                writeObject(w);
                w.WriteEndObject();
            }
            line = Encoding.UTF8.GetString(ms.ToArray());
        }
        lock (s_appendLock)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.AppendAllText(path, line + "\n", new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CountFailedWrite(path, e);
            }
        }
    }

    /// <summary>Counts an append that failed and says so on standard error (never in the log hub).</summary>
    internal static void CountFailedWrite(string path, Exception e)
    {
        Interlocked.Increment(ref s_failedWrites);
        Console.Error.WriteLine("Service stand-in could not write " + path + ": " + e.Message);
    }

    private static int s_failedWrites;

    /// <summary>Appends that failed since start (a full disk, a read-only folder).</summary>
    public static int FailedWrites => Volatile.Read(ref s_failedWrites);

    /// <summary>The stamp every line starts with: wall-clock UTC, real time since start-up, frame number.</summary>
    public static void WriteStamp(Utf8JsonWriter w)
    {
        w.WriteString("utc", Clock.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
        w.WriteNumber("realtime", Math.Round(EngineRuntime.Current != null ? Time.realtimeSinceStartup : 0f, 4));
        w.WriteNumber("frame", EngineRuntime.Current != null ? Time.frameCount : 0);
    }

    /// <summary>Reads the knobs of the stand-ins from "services/standins.json" (a flat object); none when absent or malformed.</summary>
    public static StandInKnobs ReadKnobs()
    {
        var path = PathOf("standins.json");
        if (!SafeFile.TryReadAllText(path, out var text)) return StandInKnobs.None;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return StandInKnobs.None;
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
                map[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            return new StandInKnobs(map);
        }
        catch (JsonException)
        {
            Console.Error.WriteLine("Ignoring malformed " + path);
            return StandInKnobs.None;
        }
    }
}

/// <summary>Knobs of the stand-ins (failure injection, names); a missing key answers the default.</summary>
public sealed class StandInKnobs
{
    public static readonly StandInKnobs None = new(new Dictionary<string, string>());

    private readonly IReadOnlyDictionary<string, string> values;

    public StandInKnobs(IReadOnlyDictionary<string, string> values) => this.values = values;

    public string Get(string key, string defaultValue) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue)
        => values.TryGetValue(key, out var v) && bool.TryParse(v, out var b) ? b : defaultValue;

    /// <summary>A whole number; the default for a missing key or another kind of value.</summary>
    public int GetInt(string key, int defaultValue)
        => values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : defaultValue;

    /// <summary>A finite number; the default for a missing key or another kind of value.</summary>
    public float GetFloat(string key, float defaultValue)
        => values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f : defaultValue;
}
