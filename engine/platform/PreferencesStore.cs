using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Platform;

/// <summary>
/// Small typed key-value store for player settings, held in memory and saved as JSON.
/// Each value remembers whether it is an int, a float or a string; reading a key as a
/// different kind returns the caller's default. Not thread-safe: use from one thread.
/// </summary>
/// <remarks>
/// File layout, keys sorted ordinally so the file only changes when a value does:
/// <code>
/// {
///   "audio.volume": { "kind": "float", "value": 0.8 },
///   "player.name":  { "kind": "string", "value": "Wren" },
///   "video.width":  { "kind": "int", "value": 1920 }
/// }
/// </code>
/// Floats are written in shortest round-trip form, so every finite value, -0 and the
/// infinities come back bit for bit. Non-finite values are strings ("NaN", "Infinity",
/// "-Infinity"); any NaN is stored as the standard NaN.
/// </remarks>
public sealed class PreferencesStore
{
    private const string KindInt = "int";
    private const string KindFloat = "float";
    private const string KindString = "string";

    private enum Kind : byte { Int, Float, String }

    // For floats, Bits holds the raw IEEE bits so equality (and so dirtiness) is exact.
    private readonly record struct Entry(Kind Kind, int Bits, string? Text);

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    // Set when a file exists that we could not read or move aside; Save must not clobber it.
    private bool _fileProtected;

    public PreferencesStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where a file that failed to parse is moved to.</summary>
    public string CorruptFilePath => FilePath + ".corrupt";

    /// <summary>Why loading failed, for the caller to log; null when the load was clean or there was no file.</summary>
    public string? LoadError { get; private set; }

    /// <summary>True when something changed since the last load or save.</summary>
    public bool IsDirty { get; private set; }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out Entry e) ? e.Bits : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out Entry e) ? BitConverter.Int32BitsToSingle(e.Bits) : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out Entry e) ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, null));

    public void SetFloat(string key, float value)
    {
        if (float.IsNaN(value))
            value = float.NaN;
        Set(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(value), null));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.Remove(key))
            IsDirty = true;
    }

    public void DeleteAll()
    {
        if (_entries.Count == 0)
            return;
        _entries.Clear();
        IsDirty = true;
    }

    /// <summary>Writes the file atomically if anything changed since the last load or save.</summary>
    /// <exception cref="IOException">
    /// The write failed, or the existing file could not be loaded or moved aside and is being kept.
    /// </exception>
    public void Save()
    {
        if (!IsDirty)
            return;
        if (_fileProtected)
            throw new IOException(
                $"Not saving preferences over '{FilePath}': it could not be loaded and is kept as it is. {LoadError}");

        SafeFile.WriteAllTextAtomic(FilePath, Serialize());
        IsDirty = false;
    }

    private bool TryGet(string key, Kind kind, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _entries.TryGetValue(key, out entry) && entry.Kind == kind;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_entries.TryGetValue(key, out Entry old) && old == entry)
            return;
        _entries[key] = entry;
        IsDirty = true;
    }

    private void Load()
    {
        string text;
        try
        {
            if (!SafeFile.TryReadAllText(FilePath, out text))
                return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LoadError = $"Could not read preferences '{FilePath}': {e.Message}";
            _fileProtected = true;
            return;
        }

        try
        {
            Parse(text, _entries);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            _entries.Clear();
            MoveAside(e.Message);
        }
    }

    private void MoveAside(string reason)
    {
        try
        {
            File.Move(FilePath, CorruptFilePath, overwrite: true);
            LoadError = $"Preferences '{FilePath}' could not be parsed ({reason}); moved to '{CorruptFilePath}' and starting empty.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LoadError = $"Preferences '{FilePath}' could not be parsed ({reason}) nor moved aside ({e.Message}); starting empty.";
            _fileProtected = true;
        }
    }

    private static void Parse(string text, Dictionary<string, Entry> into)
    {
        using JsonDocument doc = JsonDocument.Parse(text);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"top level is {root.ValueKind}, expected an object");

        foreach (JsonProperty property in root.EnumerateObject())
        {
            if (into.ContainsKey(property.Name))
                throw new InvalidDataException($"key '{property.Name}' appears twice");
            into[property.Name] = ParseEntry(property.Name, property.Value);
        }
    }

    private static Entry ParseEntry(string key, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("kind", out JsonElement kind)
            || kind.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("value", out JsonElement value))
        {
            throw new InvalidDataException($"key '{key}' is not a {{\"kind\", \"value\"}} object");
        }

        switch (kind.GetString())
        {
            case KindInt when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                return new Entry(Kind.Int, i, null);

            case KindFloat when TryReadFloat(value, out float f):
                return new Entry(Kind.Float, BitConverter.SingleToInt32Bits(f), null);

            case KindString when value.ValueKind == JsonValueKind.String:
                return new Entry(Kind.String, 0, value.GetString()!);

            default:
                throw new InvalidDataException($"key '{key}' has kind '{kind.GetString()}' with unusable value {value.GetRawText()}");
        }
    }

    private static bool TryReadFloat(JsonElement value, out float result)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                return float.TryParse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out result);
            case JsonValueKind.String:
                switch (value.GetString())
                {
                    case "NaN": result = float.NaN; return true;
                    case "Infinity": result = float.PositiveInfinity; return true;
                    case "-Infinity": result = float.NegativeInfinity; return true;
                }
                break;
        }
        result = 0f;
        return false;
    }

    private string Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            // The file is only ever read by us and by people editing it by hand; keep it legible.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            writer.WriteStartObject();
            foreach (string key in _entries.Keys.Order(StringComparer.Ordinal))
            {
                Entry entry = _entries[key];
                writer.WriteStartObject(key);
                switch (entry.Kind)
                {
                    case Kind.Int:
                        writer.WriteString("kind", KindInt);
                        writer.WriteNumber("value", entry.Bits);
                        break;
                    case Kind.Float:
                        writer.WriteString("kind", KindFloat);
                        WriteFloat(writer, BitConverter.Int32BitsToSingle(entry.Bits));
                        break;
                    case Kind.String:
                        writer.WriteString("kind", KindString);
                        writer.WriteString("value", entry.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
    }

    private static void WriteFloat(Utf8JsonWriter writer, float value)
    {
        writer.WritePropertyName("value");
        if (float.IsNaN(value))
            writer.WriteStringValue("NaN");
        else if (float.IsPositiveInfinity(value))
            writer.WriteStringValue("Infinity");
        else if (float.IsNegativeInfinity(value))
            writer.WriteStringValue("-Infinity");
        else
            writer.WriteRawValue(value.ToString("R", CultureInfo.InvariantCulture));
    }
}
