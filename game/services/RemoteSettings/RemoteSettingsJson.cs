using System.Globalization;
using System.Text.Json;

namespace Game.Services;

/// <summary>
/// The remote settings as JSON: a flat object whose values are booleans, whole numbers (64-bit; larger ones are read
/// as doubles), fractions (doubles) or texts. Values of any other kind (arrays, objects, null) are left out and named,
/// so one bad key costs only itself.
/// </summary>
public static class RemoteSettingsJson
{
    /// <summary>A settings document larger than this is refused unread.</summary>
    public const int MaxBytes = 1 << 20;

    private static readonly JsonDocumentOptions s_read = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Parses <paramref name="text"/>. False with <paramref name="error"/> when it is not JSON or not an object; else the
    /// values by key, and in <paramref name="leftOut"/> the keys whose values are of no supported kind.
    /// </summary>
    public static bool TryParse(string text, out SortedDictionary<string, object> values, out string error, List<string>? leftOut = null)
    {
        values = new SortedDictionary<string, object>(StringComparer.Ordinal);
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(text, s_read);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the document is a " + doc.RootElement.ValueKind.ToString().ToLowerInvariant() + ", not an object";
                return false;
            }
            ReadObject(doc.RootElement, values, leftOut);
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads the supported values of a JSON object into <paramref name="values"/>; a later duplicate key wins.</summary>
    public static void ReadObject(JsonElement obj, IDictionary<string, object> values, List<string>? leftOut)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (TryRead(p.Value, out var v)) values[p.Name] = v;
            else leftOut?.Add(p.Name);
        }
    }

    private static bool TryRead(JsonElement e, out object value)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.True:
                value = true;
                return true;
            case JsonValueKind.False:
                value = false;
                return true;
            case JsonValueKind.String:
                value = e.GetString()!;
                return true;
            case JsonValueKind.Number:
                if (e.TryGetInt64(out var l)) value = l;
                else value = e.GetDouble();
                return true;
            default:
                value = null!;
                return false;
        }
    }

    /// <summary>Writes the values as the members of an object (the writer is inside it), in key order.</summary>
    public static void WriteMembers(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, object>> values)
    {
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case bool b: w.WriteBoolean(key, b); break;
                case string s: w.WriteString(key, s); break;
                case long l: w.WriteNumber(key, l); break;
                case double d: w.WriteNumber(key, d); break;
                default: throw new ArgumentException("Remote setting '" + key + "' holds a " + value?.GetType().Name + ".", nameof(values));
            }
        }
    }

    /// <summary>The kind a stored value is, for messages: "a text", "a whole number", ...</summary>
    public static string KindText(object value) => value switch
    {
        bool => "a boolean",
        string => "a text",
        long => "a whole number",
        double => "a fraction",
        _ => "a " + value.GetType().Name,
    };

    /// <summary>UTC time as the cache and the logs write it.</summary>
    public static string FormatTime(DateTime utc) => utc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture);

    public static bool TryParseTime(string? text, out DateTime utc)
        => DateTime.TryParseExact(text, "yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);
}
