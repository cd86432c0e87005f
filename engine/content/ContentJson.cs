/*
 * Defines how authored JSON becomes engine values and how those values are written back.
 * ContentJson builds one frozen options object holding the converters that follow it, for callers
 * that use the serializer directly. Deserialize takes another path: it parses a document, has a
 * ReadContext build the value, resolves definition ids and only then throws the collected
 * problems. The converters share the number helpers, which throw JsonException on a wrong shape.
 * Each converter must leave the reader on the last token of its own value, which is why the array
 * and object forms check for their closing token.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The one JSON dialect of authored content: fields included, names exactly as declared, comments and
/// trailing commas allowed, the maths types in their short forms, enums by name or number (numbers
/// outside the enum are rejected), and "$type" for polymorphic bases. Saves and tools that read or
/// write content-shaped JSON use <see cref="Options"/>; content files go through <see cref="Deserialize{T}"/>.
/// </summary>
public static class ContentJson
{
    /// <summary>
    /// Built once and made read-only, so threads can share it along with the type metadata it
    /// caches. A caller that needs other settings has to copy it.
    /// </summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>Document options for <see cref="JsonDocument.Parse(string, JsonDocumentOptions)"/> that match <see cref="Options"/>.</summary>
    public static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static JsonSerializerOptions CreateOptions()
    {
        // AllowNamedFloatingPointLiterals lets plain float fields hold NaN and the infinities as
        // text, the same words that ReadFloat and WriteFloats use inside arrays.
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            DictionaryKeyPolicy = null,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            WriteIndented = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        };
        // The serializer uses the first converter in this list that accepts a type, so the
        // converters for single types are asked before the two factories at the end.
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new Vector4Converter());
        o.Converters.Add(new Vector2IntConverter());
        o.Converters.Add(new Vector3IntConverter());
        o.Converters.Add(new QuaternionConverter());
        o.Converters.Add(new ColorConverter());
        o.Converters.Add(new Color32Converter());
        o.Converters.Add(new AnimationCurveConverter());
        o.Converters.Add(new GradientConverter());
        o.Converters.Add(new IntRangeConverter());
        o.Converters.Add(new FloatRangeConverter());
        o.Converters.Add(new StrictEnumConverterFactory());
        o.Converters.Add(new PolymorphicConverterFactory());
        // After this call a change to the options throws. Options without a type resolver cannot
        // be frozen, so the flag first fills in the default reflection one.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>
    /// Reads <paramref name="json"/> into a <typeparamref name="T"/> the way content files are read (authored
    /// fields, "$type", asset paths, definition ids). Every problem found is reported in one
    /// <see cref="ContentLoadException"/> naming <paramref name="fileForErrors"/>.
    /// </summary>
    public static T Deserialize<T>(string json, string fileForErrors)
    {
        ArgumentNullException.ThrowIfNull(json);
        var problems = new ContentProblems();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, DocumentOptions);
        }
        catch (JsonException e)
        {
            // Bad syntax ends the read at once, because there is no document in which to look for
            // further problems.
            throw new ContentLoadException(fileForErrors, "$", "not valid JSON: " + e.Message);
        }
        using (doc)
        {
            var ctx = new ReadContext(fileForErrors, problems, ContentManager.CurrentOrNull);
            var value = ctx.Read(doc.RootElement, typeof(T), "$");
            // Has to run before the throw below, so that an unknown id is reported together with
            // the bad values that Read found.
            ctx.ResolveDefinitionsNow();
            // Warnings are only logged here. Any error throws, so a value built from partly bad
            // input is not returned.
            problems.ThrowIfErrors($"Reading '{fileForErrors}' failed");
            return (T)value!;
        }
    }

    // ---- shared number helpers ----

    internal static float ReadFloat(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Number) return r.GetSingle();
        if (r.TokenType == JsonTokenType.String)
        {
            // Only these exact words are accepted as text; a quoted number such as "1.5" falls
            // through to the error below.
            switch (r.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw new JsonException($"expected a number, found {r.TokenType}");
    }

    /// <summary>Reads [a, b, ...] into <paramref name="into"/>; returns how many numbers there were.</summary>
    internal static int ReadFloats(ref Utf8JsonReader r, scoped Span<float> into, int min, string what)
    {
        // The span's length is the upper limit and min the lower one. A Color passes 4 slots with
        // a min of 3, so [1, 0, 0] returns 3 and leaves the fourth slot untouched; callers with
        // optional numbers must use the returned count or clear the span first.
        if (r.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"expected {what} as an array of {min}{(min == into.Length ? "" : "-" + into.Length)} numbers, found {r.TokenType}");
        int n = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            // Tested before the write, so one number too many gives a JSON error with the value's
            // name and not an index exception.
            if (n >= into.Length) throw new JsonException($"{what} has more than {into.Length} numbers");
            into[n++] = ReadFloat(ref r);
        }
        if (n < min) throw new JsonException($"{what} needs {min} numbers, found {n}");
        return n;
    }

    /// <summary>
    /// JSON has no literal for NaN or the infinities and WriteNumberValue throws on them, so they
    /// go out as the strings that ReadFloat takes back.
    /// </summary>
    internal static void WriteFloats(Utf8JsonWriter w, ReadOnlySpan<float> values)
    {
        w.WriteStartArray();
        foreach (var v in values)
        {
            if (float.IsFinite(v)) w.WriteNumberValue(v);
            else w.WriteStringValue(float.IsNaN(v) ? "NaN" : v > 0 ? "Infinity" : "-Infinity");
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// TryGetInt32 refuses 1.5, 1.0 and whole numbers beyond the int range such as 3000000000, so
    /// nothing is rounded or wrapped on the way in.
    /// </summary>
    internal static int ReadInt(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int i)) return i;
        throw new JsonException($"expected a whole number, found {(r.TokenType == JsonTokenType.Number ? "a fraction" : r.TokenType.ToString())}");
    }
}

/// <summary>
/// Written and read as [x, y]. The min passed to ReadFloats equals the span length, so both numbers
/// are required and a third is an error.
/// </summary>
internal sealed class Vector2Converter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        Span<float> f = stackalloc float[2];
        ContentJson.ReadFloats(ref r, f, 2, "a Vector2");
        return new Vector2(f[0], f[1]);
    }

    public override void Write(Utf8JsonWriter w, Vector2 v, JsonSerializerOptions o) => ContentJson.WriteFloats(w, [v.x, v.y]);
}

/// <summary>
/// Written and read as [x, y, z], exactly three numbers; a non-finite component survives the round
/// trip as text.
/// </summary>
internal sealed class Vector3Converter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        Span<float> f = stackalloc float[3];
        ContentJson.ReadFloats(ref r, f, 3, "a Vector3");
        return new Vector3(f[0], f[1], f[2]);
    }

    public override void Write(Utf8JsonWriter w, Vector3 v, JsonSerializerOptions o) => ContentJson.WriteFloats(w, [v.x, v.y, v.z]);
}

/// <summary>
/// Written and read as [x, y, z, w]. Unlike a Color, the fourth number has no default and must be
/// given.
/// </summary>
internal sealed class Vector4Converter : JsonConverter<Vector4>
{
    public override Vector4 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        Span<float> f = stackalloc float[4];
        ContentJson.ReadFloats(ref r, f, 4, "a Vector4");
        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    public override void Write(Utf8JsonWriter w, Vector4 v, JsonSerializerOptions o) => ContentJson.WriteFloats(w, [v.x, v.y, v.z, v.w]);
}

/// <summary>
/// Reads [x, y] through ReadInt and not ReadFloats, which would let fractions in and lose digits: a
/// float holds every whole number exactly only up to 16777216.
/// </summary>
internal sealed class Vector2IntConverter : JsonConverter<Vector2Int>
{
    public override Vector2Int Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new JsonException("expected a Vector2Int as [x, y]");
        r.Read(); int x = ContentJson.ReadInt(ref r);
        // For [5] the reader is now on the closing bracket, which ReadInt refuses, so a short
        // array fails here and a long one fails at the next check.
        r.Read(); int y = ContentJson.ReadInt(ref r);
        if (!r.Read() || r.TokenType != JsonTokenType.EndArray) throw new JsonException("a Vector2Int has exactly 2 numbers");
        return new Vector2Int(x, y);
    }

    public override void Write(Utf8JsonWriter w, Vector2Int v, JsonSerializerOptions o)
    {
        w.WriteStartArray(); w.WriteNumberValue(v.x); w.WriteNumberValue(v.y); w.WriteEndArray();
    }
}

/// <summary>
/// Follows the same steps as Vector2IntConverter for [x, y, z]: ReadInt catches a missing number
/// and the closing bracket test catches an extra one.
/// </summary>
internal sealed class Vector3IntConverter : JsonConverter<Vector3Int>
{
    public override Vector3Int Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        if (r.TokenType != JsonTokenType.StartArray) throw new JsonException("expected a Vector3Int as [x, y, z]");
        r.Read(); int x = ContentJson.ReadInt(ref r);
        r.Read(); int y = ContentJson.ReadInt(ref r);
        r.Read(); int z = ContentJson.ReadInt(ref r);
        if (!r.Read() || r.TokenType != JsonTokenType.EndArray) throw new JsonException("a Vector3Int has exactly 3 numbers");
        return new Vector3Int(x, y, z);
    }

    public override void Write(Utf8JsonWriter w, Vector3Int v, JsonSerializerOptions o)
    {
        w.WriteStartArray(); w.WriteNumberValue(v.x); w.WriteNumberValue(v.y); w.WriteNumberValue(v.z); w.WriteEndArray();
    }
}

/// <summary>[x, y, z, w] or {"euler": [x, y, z]} (degrees, the engine's Z-X-Y order).</summary>
internal sealed class QuaternionConverter : JsonConverter<Quaternion>
{
    public override Quaternion Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        Span<float> f = stackalloc float[4];
        if (r.TokenType == JsonTokenType.StartObject)
        {
            // Tells {} from an object that gave its angles; without it an empty object would yield
            // a rotation nobody wrote.
            bool got = false;
            while (r.Read() && r.TokenType != JsonTokenType.EndObject)
            {
                var name = r.GetString();
                r.Read();
                if (name != "euler") throw new JsonException($"a rotation object has only \"euler\", found \"{name}\"");
                // Fills only the first three slots, since the fourth belongs to the raw [x, y, z,
                // w] form. If "euler" is repeated, the last one counts.
                ContentJson.ReadFloats(ref r, f[..3], 3, "euler angles");
                got = true;
            }
            if (!got) throw new JsonException("a rotation object needs \"euler\": [x, y, z]");
            return Quaternion.Euler(f[0], f[1], f[2]);
        }
        ContentJson.ReadFloats(ref r, f, 4, "a Quaternion");
        // The four numbers are passed on as written; no normalising happens here.
        return new Quaternion(f[0], f[1], f[2], f[3]);
    }

    /// <summary>
    /// Writes the raw components and not Euler angles, so reading back needs no conversion through
    /// angles.
    /// </summary>
    public override void Write(Utf8JsonWriter w, Quaternion q, JsonSerializerOptions o) => ContentJson.WriteFloats(w, [q.x, q.y, q.z, q.w]);
}

/// <summary>"#RRGGBBAA", "#RRGGBB" (opaque) or [r, g, b, a] / [r, g, b] in 0..1.</summary>
internal sealed class ColorConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        if (r.TokenType == JsonTokenType.String)
        {
            var s = r.GetString();
            // The length and '#' tests limit what reaches the parser: 7 characters is "#RRGGBB"
            // and 9 is "#RRGGBBAA". Text such as "red" or "#F00" is refused whatever the parser
            // itself would accept.
            if (s != null && s.Length is 7 or 9 && s[0] == '#' && ColorUtility.TryParseHtmlString(s, out var c)) return c;
            throw new JsonException($"'{s}' is not a colour; write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
        }
        Span<float> f = stackalloc float[4];
        int n = ContentJson.ReadFloats(ref r, f, 3, "a Color");
        // The count tells a missing alpha from a written one: [1, 0, 0] gives n = 3 and becomes
        // opaque, while [1, 0, 0, 0] stays fully transparent.
        return new Color(f[0], f[1], f[2], n == 4 ? f[3] : 1f);
    }

    /// <summary>
    /// Keeps the float components; hex text would round each channel to one of 256 steps.
    /// </summary>
    public override void Write(Utf8JsonWriter w, Color c, JsonSerializerOptions o) => ContentJson.WriteFloats(w, [c.r, c.g, c.b, c.a]);
}

internal sealed class Color32Converter : JsonConverter<Color32>
{
    public override Color32 Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        if (r.TokenType == JsonTokenType.String)
        {
            var s = r.GetString();
            if (s != null && s.Length is 7 or 9 && s[0] == '#' && ColorUtility.TryParseHtmlString(s, out var c)) return c;
            throw new JsonException($"'{s}' is not a colour; write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
        }
        if (r.TokenType != JsonTokenType.StartArray) throw new JsonException("expected a Color32 as text or [r, g, b, a]");
        Span<byte> b = stackalloc byte[4];
        // Opaque unless a fourth number overwrites it: [255, 128, 0] gives 255, 128, 0, 255.
        b[3] = 255;
        int n = 0;
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            int v = ContentJson.ReadInt(ref r);
            // Both tests come before the store: n >= 4 guards the index, and the range test keeps
            // the cast from wrapping 256 to 0.
            if (n >= 4 || v < 0 || v > 255) throw new JsonException("a Color32 has 3 or 4 numbers in 0..255");
            b[n++] = (byte)v;
        }
        if (n < 3) throw new JsonException("a Color32 has 3 or 4 numbers in 0..255");
        return new Color32(b[0], b[1], b[2], b[3]);
    }

    /// <summary>
    /// Each channel is one byte, so two hex digits hold it exactly and text loses nothing, unlike
    /// for Color.
    /// </summary>
    public override void Write(Utf8JsonWriter w, Color32 c, JsonSerializerOptions o)
        => w.WriteStringValue("#" + ColorUtility.ToHtmlStringRGBA(c));
}

/// <summary>
/// [[time, value], [time, value, inTangent, outTangent], ...] or {"keys": [...]}; a key may also be
/// {"time", "value", "inTangent", "outTangent"}.
/// </summary>
internal sealed class AnimationCurveConverter : JsonConverter<AnimationCurve>
{
    public override AnimationCurve? Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        // The serializer deals with null itself for reference types, so this check serves code
        // that calls Read directly.
        if (r.TokenType == JsonTokenType.Null) return null;
        bool wrapped = false;
        if (r.TokenType == JsonTokenType.StartObject)
        {
            r.Read();
            // For {} the reader is on the closing brace, and the token test fails it before
            // GetString is called on a token that has no text.
            if (r.TokenType != JsonTokenType.PropertyName || r.GetString() != "keys") throw new JsonException("a curve object has only \"keys\"");
            r.Read();
            wrapped = true;
        }
        if (r.TokenType != JsonTokenType.StartArray) throw new JsonException("expected a curve as an array of keys");
        var keys = new List<Keyframe>();
        // Allocated once outside the loop, because stackalloc memory is freed only when the method
        // returns and would pile up with every key.
        Span<float> f = stackalloc float[4];
        while (r.Read() && r.TokenType != JsonTokenType.EndArray)
        {
            if (r.TokenType == JsonTokenType.StartObject)
            {
                // Fields may come in any order, and one that is left out keeps its Keyframe
                // default. The value is read before the name is checked, so every field must hold
                // a number.
                var k = new Keyframe();
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var name = r.GetString();
                    r.Read();
                    float v = ContentJson.ReadFloat(ref r);
                    switch (name)
                    {
                        case "time": k.time = v; break;
                        case "value": k.value = v; break;
                        case "inTangent": k.inTangent = v; break;
                        case "outTangent": k.outTangent = v; break;
                        default: throw new JsonException($"a curve key has no field \"{name}\"");
                    }
                }
                keys.Add(k);
            }
            else
            {
                // Wipes the tangents of the key before. After [0, 0, 2, 2], the short key [1, 5]
                // has to get tangents 0 and 0, not 2 and 2.
                f.Clear();
                int n = ContentJson.ReadFloats(ref r, f, 2, "a curve key");
                // ReadFloats lets 2 to 4 numbers through, but three would give an in tangent
                // without its out tangent.
                if (n == 3) throw new JsonException("a curve key is [time, value] or [time, value, inTangent, outTangent]");
                keys.Add(new Keyframe(f[0], f[1], f[2], f[3]));
            }
        }
        if (wrapped)
        {
            // Steps onto the closing brace of the wrapping object. Without this the reader would
            // stop one token early, and the serializer rejects a converter that does not consume
            // its whole value.
            r.Read();
            if (r.TokenType != JsonTokenType.EndObject) throw new JsonException("a curve object has only \"keys\"");
        }
        return new AnimationCurve(keys.ToArray());
    }

    public override void Write(Utf8JsonWriter w, AnimationCurve c, JsonSerializerOptions o)
    {
        w.WriteStartArray();
        // Uses the four-number form for every key, whichever form was read, so the tangents are
        // kept.
        foreach (var k in c.keys) ContentJson.WriteFloats(w, [k.time, k.value, k.inTangent, k.outTangent]);
        w.WriteEndArray();
    }
}

/// <summary>{"colorKeys": [[colour, time], ...], "alphaKeys": [[alpha, time], ...]}; colour keys may also be {"color", "time"}.</summary>
internal sealed class GradientConverter : JsonConverter<Gradient>
{
    public override Gradient? Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        if (r.TokenType != JsonTokenType.StartObject) throw new JsonException("expected a gradient object with \"colorKeys\" and \"alphaKeys\"");
        // The two properties may come in either order. A repeated one adds to its list and does
        // not replace it.
        var colors = new List<GradientColorKey>();
        var alphas = new List<GradientAlphaKey>();
        // Taken from the options so that a colour key accepts the same forms as a Color elsewhere,
        // hex text included.
        var colorConverter = (JsonConverter<Color>)o.GetConverter(typeof(Color));
        Span<float> f = stackalloc float[2];
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            var name = r.GetString();
            r.Read();
            if (r.TokenType != JsonTokenType.StartArray) throw new JsonException($"\"{name}\" must be an array");
            switch (name)
            {
                case "colorKeys":
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    {
                        // Starting values for the object form, where either field may be left out:
                        // {"color": "#FF0000"} gets time 0.
                        Color c = default;
                        float time = 0;
                        if (r.TokenType == JsonTokenType.StartArray)
                        {
                            // The colour may itself be an array, as in [[1, 0, 0], 0.5]. Its
                            // converter stops on the inner closing bracket, so the next Read lands
                            // on the time.
                            r.Read(); c = colorConverter.Read(ref r, typeof(Color), o);
                            r.Read(); time = ContentJson.ReadFloat(ref r);
                            if (!r.Read() || r.TokenType != JsonTokenType.EndArray) throw new JsonException("a colour key is [colour, time]");
                        }
                        else if (r.TokenType == JsonTokenType.StartObject)
                        {
                            while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                            {
                                var k = r.GetString();
                                r.Read();
                                if (k == "color") c = colorConverter.Read(ref r, typeof(Color), o);
                                else if (k == "time") time = ContentJson.ReadFloat(ref r);
                                else throw new JsonException($"a colour key has no field \"{k}\"");
                            }
                        }
                        else throw new JsonException("a colour key is [colour, time]");
                        colors.Add(new GradientColorKey(c, time));
                    }
                    break;
                case "alphaKeys":
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    {
                        // The alpha comes first and the time second, the reverse of a curve key's
                        // [time, value]. Both are required, so the reused buffer cannot carry over
                        // a number from an earlier key.
                        ContentJson.ReadFloats(ref r, f, 2, "an alpha key [alpha, time]");
                        alphas.Add(new GradientAlphaKey(f[0], f[1]));
                    }
                    break;
                default:
                    throw new JsonException($"a gradient has no field \"{name}\"");
            }
        }
        var g = new Gradient();
        // A property that was left out arrives here as an empty array, not null.
        g.SetKeys(colors.ToArray(), alphas.ToArray());
        return g;
    }

    public override void Write(Utf8JsonWriter w, Gradient g, JsonSerializerOptions o)
    {
        w.WriteStartObject();
        w.WritePropertyName("colorKeys");
        w.WriteStartArray();
        // Nests the colour inside the key, as in [[1, 0, 0, 1], 0.5], which is the array form that
        // Read accepts.
        foreach (var k in g.colorKeys)
        {
            w.WriteStartArray();
            ContentJson.WriteFloats(w, [k.color.r, k.color.g, k.color.b, k.color.a]);
            w.WriteNumberValue(k.time);
            w.WriteEndArray();
        }
        w.WriteEndArray();
        w.WritePropertyName("alphaKeys");
        w.WriteStartArray();
        foreach (var k in g.alphaKeys) ContentJson.WriteFloats(w, [k.alpha, k.time]);
        w.WriteEndArray();
        w.WriteEndObject();
    }
}

/// <summary>[min, max], {"Min", "Max"}, or one number for both ends.</summary>
internal sealed class IntRangeConverter : JsonConverter<IntRange>
{
    public override IntRange Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.Number:
            {
                int v = ContentJson.ReadInt(ref r);
                // A single number is a range of one value: 5 reads as 5 to 5.
                return new IntRange(v, v);
            }
            case JsonTokenType.StartArray:
            {
                r.Read(); int a = ContentJson.ReadInt(ref r);
                r.Read(); int b = ContentJson.ReadInt(ref r);
                if (!r.Read() || r.TokenType != JsonTokenType.EndArray) throw new JsonException("a range is [min, max]");
                return new IntRange(a, b);
            }
            case JsonTokenType.StartObject:
            {
                // An end that is not named stays 0, so {"Max": 4} reads as 0 to 4. The names must
                // match in case, and any other name is an error.
                int min = 0, max = 0;
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var name = r.GetString();
                    r.Read();
                    if (name == "Min") min = ContentJson.ReadInt(ref r);
                    else if (name == "Max") max = ContentJson.ReadInt(ref r);
                    else throw new JsonException($"a range has no field \"{name}\"");
                }
                return new IntRange(min, max);
            }
        }
        // Reached only by tokens that start none of the three forms, such as text or a boolean;
        // the cases above return or throw.
        throw new JsonException("expected a range as [min, max]");
    }

    public override void Write(Utf8JsonWriter w, IntRange v, JsonSerializerOptions o)
    {
        w.WriteStartArray(); w.WriteNumberValue(v.Min); w.WriteNumberValue(v.Max); w.WriteEndArray();
    }
}

/// <summary>
/// Accepts the same three forms as IntRangeConverter, but through the float helpers, so fractions
/// and the named non-finite words are allowed. Writing always uses [min, max].
/// </summary>
internal sealed class FloatRangeConverter : JsonConverter<FloatRange>
{
    public override FloatRange Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        switch (r.TokenType)
        {
            case JsonTokenType.Number:
            {
                // A lone 0.5 reads as 0.5 to 0.5. Text is not matched by this case, so a bare
                // "Infinity" is refused although it works inside the array.
                float v = ContentJson.ReadFloat(ref r);
                return new FloatRange(v, v);
            }
            case JsonTokenType.StartArray:
            {
                Span<float> f = stackalloc float[2];
                ContentJson.ReadFloats(ref r, f, 2, "a range [min, max]");
                return new FloatRange(f[0], f[1]);
            }
            case JsonTokenType.StartObject:
            {
                // As with the int range, an end that is left out is 0.
                float min = 0, max = 0;
                while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                {
                    var name = r.GetString();
                    r.Read();
                    if (name == "Min") min = ContentJson.ReadFloat(ref r);
                    else if (name == "Max") max = ContentJson.ReadFloat(ref r);
                    else throw new JsonException($"a range has no field \"{name}\"");
                }
                return new FloatRange(min, max);
            }
        }
        throw new JsonException("expected a range as [min, max]");
    }

    public override void Write(Utf8JsonWriter w, FloatRange v, JsonSerializerOptions o) => ContentJson.WriteFloats(w, [v.Min, v.Max]);
}

/// <summary>Enums by member name (exact case; "A, B" for flags) or by number; a number that names no member is an error.</summary>
internal sealed class StrictEnumConverterFactory : JsonConverterFactory
{
    /// <summary>
    /// A nullable enum is not an enum type itself; the serializer unwraps it and asks again for the
    /// inner type.
    /// </summary>
    public override bool CanConvert(Type t) => t.IsEnum;

    /// <summary>
    /// The enum type is known only at run time, so the generic converter is closed over it by
    /// reflection. The serializer caches the result for each type.
    /// </summary>
    public override JsonConverter CreateConverter(Type t, JsonSerializerOptions o)
        => (JsonConverter)Activator.CreateInstance(typeof(StrictEnumConverter<>).MakeGenericType(t))!;
}

/// <summary>
/// Turns a name or number into T by way of EnumValues. A refused value comes back as null with its
/// reason in problem, so a single throw serves all the ways to fail.
/// </summary>
internal sealed class StrictEnumConverter<T> : JsonConverter<T> where T : struct, Enum
{
    public override T Read(ref Utf8JsonReader r, Type t, JsonSerializerOptions o)
    {
        string? problem;
        object? value = r.TokenType switch
        {
            JsonTokenType.String => EnumValues.FromName(typeof(T), r.GetString()!, out problem),
            JsonTokenType.Number => r.TryGetInt64(out long n) ? EnumValues.FromNumber(typeof(T), n, out problem) : Fail("not a whole number", out problem),
            _ => Fail($"expected a {typeof(T).Name} name or number, found {r.TokenType}", out problem),
        };
        if (value == null) throw new JsonException(problem);
        // This unboxing works because EnumValues returns a boxed value of the enum type itself and
        // not of its underlying number.
        return (T)value;
    }

    /// <summary>
    /// Lets a switch arm, which must be one expression, both set the reason and yield null.
    /// </summary>
    private static object? Fail(string why, out string problem)
    {
        problem = why;
        return null;
    }

    /// <summary>
    /// For named values ToString gives what FromName reads back: the member name, or "A, B" for
    /// combined flags.
    /// </summary>
    public override void Write(Utf8JsonWriter w, T value, JsonSerializerOptions o) => w.WriteStringValue(value.ToString());
}

/// <summary>
/// Looks enum values up by run-time Type and returns them boxed. Null means refused, and problem
/// then holds the reason; on success problem is null.
/// </summary>
internal static class EnumValues
{
    public static object? FromName(Type t, string text, out string? problem)
    {
        problem = null;
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        ulong bits = 0;
        // Only a flags enum is split at commas. On a plain enum "A, B" is looked up as one name
        // and refused.
        foreach (var part in flags ? text.Split(',') : [text])
        {
            var name = part.Trim();
            // The public static fields of an enum are its members, and this lookup respects case.
            // Enum.Parse would also accept digits in text, such as "7".
            var field = t.GetField(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
            if (field == null)
            {
                problem = $"'{name}' is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})";
                return null;
            }
            // Members are combined bit by bit: values 1 and 4 give 5, and naming one twice changes
            // nothing.
            bits |= ToBits(field.GetValue(null)!);
        }
        // ToObject keeps just the low bits that fit the underlying type, so a negative member
        // widened by ToBits comes back intact.
        return Enum.ToObject(t, bits);
    }

    public static object? FromNumber(Type t, long n, out string? problem)
    {
        problem = null;
        var value = Enum.ToObject(t, n);
        if (Enum.IsDefined(t, value)) return value;
        if (t.IsDefined(typeof(FlagsAttribute), false))
        {
            ulong all = 0;
            foreach (var v in Enum.GetValues(t)) all |= ToBits(v);
            // A combination need not be a member itself. With members 1, 2 and 4, all is 7: 5
            // passes because it has no bit outside 7, while 8 is refused. Zero passes for any
            // flags enum, as it has no bits set.
            if (((ulong)n & ~all) == 0) return value;
        }
        problem = $"{n.ToString(CultureInfo.InvariantCulture)} is out of range for {t.Name}";
        return null;
    }

    /// <summary>
    /// Needs two routes because Convert throws on overflow: ToInt64 fails for ulong members above
    /// long.MaxValue, and ToUInt64 fails for negative ones. The unchecked cast keeps the bit
    /// pattern, so -1 becomes 64 set bits.
    /// </summary>
    private static ulong ToBits(object v)
        => Enum.GetUnderlyingType(v.GetType()) == typeof(ulong)
            ? Convert.ToUInt64(v, CultureInfo.InvariantCulture)
            : unchecked((ulong)Convert.ToInt64(v, CultureInfo.InvariantCulture));
}
