using System.Text.Json;
using Engine.Platform;

namespace Game.Services;

/// <summary>
/// The last values fetched from a source, with when and from where: "services/remote_settings.cache.json",
/// {"source":..,"sourceKey":..,"fetchTimeUtc":..,"values":{..}}. Written atomically after every good fetch; a
/// cache of another source, or one that does not parse, is never served.
/// </summary>
public sealed class RemoteSettingsCache
{
    public const string FileName = "remote_settings.cache.json";

    private static readonly JsonWriterOptions s_indented = new() { Indented = true };

    public RemoteSettingsCache(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = path;
    }

    public string FilePath { get; }

    /// <summary>The cached values of the source <paramref name="sourceKey"/> and when they were fetched; false when there are none.</summary>
    public bool TryRead(string sourceKey, out SortedDictionary<string, object> values, out DateTime fetchTimeUtc)
    {
        values = new SortedDictionary<string, object>(StringComparer.Ordinal);
        fetchTimeUtc = default;
        if (!SafeFile.TryReadAllText(FilePath, out var text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("sourceKey", out var key) || key.ValueKind != JsonValueKind.String || key.GetString() != sourceKey
                || !root.TryGetProperty("fetchTimeUtc", out var time) || !RemoteSettingsJson.TryParseTime(time.GetString(), out fetchTimeUtc)
                || !root.TryGetProperty("values", out var v) || v.ValueKind != JsonValueKind.Object)
                return false;
            RemoteSettingsJson.ReadObject(v, values, null);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Replaces the cache; false (and the old cache stays) when the disk refuses.</summary>
    public bool TryWrite(string source, string sourceKey, DateTime fetchTimeUtc, IReadOnlyDictionary<string, object> values, out string error)
    {
        error = "";
        try
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms, s_indented))
            {
                w.WriteStartObject();
                w.WriteString("source", source);
                w.WriteString("sourceKey", sourceKey);
                w.WriteString("fetchTimeUtc", RemoteSettingsJson.FormatTime(fetchTimeUtc));
                w.WriteStartObject("values");
                RemoteSettingsJson.WriteMembers(w, Sorted(values));
                w.WriteEndObject();
                w.WriteEndObject();
            }
            ServiceFiles.RefuseLinks(FilePath);
            SafeFile.WriteAtomic(FilePath, ms.GetBuffer().AsSpan(0, (int)ms.Length));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    private static SortedDictionary<string, object> Sorted(IReadOnlyDictionary<string, object> values)
    {
        var d = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in values) d[k] = v;
        return d;
    }
}
