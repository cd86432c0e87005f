using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.UI;

/// <summary>
/// Reads the few TrueType tables text layout needs: head (units per em), hhea (ascent, descent,
/// line gap, metric count), hmtx (advances) and cmap (code point to glyph, formats 4 and 12); glyph
/// outlines (glyf, loca) for the icon rasteriser are in TrueTypeReader.Outlines.cs.
/// </summary>
public sealed partial class TrueTypeReader
{
    private readonly byte[] _data;
    private readonly Dictionary<string, (int Offset, int Length)> _tables = new(StringComparer.Ordinal);
    private readonly ushort[] _advances;
    private readonly int _cmapOffset;
    private readonly int _cmapFormat;

    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    public TrueTypeReader(byte[] data)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        if (data.Length < 12) throw new InvalidDataException("Not a TrueType font: file too short.");
        int numTables = U16(4);
        if (12 + numTables * 16 > data.Length) throw new InvalidDataException("Not a TrueType font: table directory truncated.");
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            string tag = Encoding.ASCII.GetString(data, rec, 4);
            int off = (int)U32(rec + 8), len = (int)U32(rec + 12);
            if (off < 0 || len < 0 || off + len > data.Length) throw new InvalidDataException($"TrueType table '{tag}' lies outside the file.");
            _tables[tag] = (off, len);
        }
        int head = Table("head"), hhea = Table("hhea"), hmtx = Table("hmtx"), cmap = Table("cmap");
        UnitsPerEm = U16(head + 18);
        if (UnitsPerEm == 0) throw new InvalidDataException("TrueType head table has zero units per em.");
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        int count = U16(hhea + 34);
        _advances = new ushort[count];
        for (int i = 0; i < count; i++) _advances[i] = U16(hmtx + i * 4);

        // prefer a full-repertoire Unicode subtable (format 12), else the BMP one (format 4)
        int subtables = U16(cmap + 2), best = -1, bestFormat = 0;
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(rec), encoding = U16(rec + 2);
            int off = cmap + (int)U32(rec + 4);
            int format = U16(off);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) { best = off; bestFormat = 12; }
            else if (format == 4 && bestFormat == 0) { best = off; bestFormat = 4; }
        }
        if (best < 0) throw new InvalidDataException("TrueType font has no Unicode cmap (format 4 or 12).");
        _cmapOffset = best;
        _cmapFormat = bestFormat;
    }

    private int Table(string tag) => _tables.TryGetValue(tag, out var t) ? t.Offset : throw new InvalidDataException($"TrueType font lacks the '{tag}' table.");
    private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));
    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));

    /// <summary>Glyph index of a code point; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codePoint)
    {
        if (_cmapFormat == 12)
        {
            uint groups = U32(_cmapOffset + 12);
            for (uint g = 0; g < groups; g++)
            {
                int rec = _cmapOffset + 16 + (int)g * 12;
                uint start = U32(rec), end = U32(rec + 4);
                if (codePoint >= start && codePoint <= end) return (int)(U32(rec + 8) + (uint)codePoint - start);
            }
            return 0;
        }
        if (codePoint > 0xFFFF) return 0;
        int segX2 = U16(_cmapOffset + 6);
        int ends = _cmapOffset + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int i = 0; i < segX2 / 2; i++)
        {
            int end = U16(ends + i * 2);
            if (codePoint > end) continue;
            int start = U16(starts + i * 2);
            if (codePoint < start) return 0;
            int delta = S16(deltas + i * 2);
            int rangeAt = ranges + i * 2;
            int range = U16(rangeAt);
            if (range == 0) return (codePoint + delta) & 0xFFFF;
            int glyph = U16(rangeAt + range + 2 * (codePoint - start));
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>Advance of a glyph in font units (glyphs past the metric count share the last advance).</summary>
    public int Advance(int glyph) => _advances.Length == 0 ? 0 : _advances[Math.Min(glyph, _advances.Length - 1)];
}

/// <summary>
/// Advances at size 1 (one em) for the characters the game draws, plus line height and ascent, for a
/// regular face and its bold. Layout reads only this, so headless runs and the window agree.
/// </summary>
public sealed class FontMetrics
{
    public string Name { get; }
    public float LineHeight { get; }
    public float Ascent { get; }
    public float Descent { get; }
    public float MissingAdvance { get; }
    public float BoldMissingAdvance { get; }
    private readonly Dictionary<int, float> _regular;
    private readonly Dictionary<int, float> _bold;

    public FontMetrics(string name, float lineHeight, float ascent, float descent, float missing, float boldMissing,
        Dictionary<int, float> regular, Dictionary<int, float> bold)
    {
        Name = name;
        LineHeight = lineHeight;
        Ascent = ascent;
        Descent = descent;
        MissingAdvance = missing;
        BoldMissingAdvance = boldMissing;
        _regular = regular;
        _bold = bold;
    }

    /// <summary>Advance of a code point at size 1; characters outside the table use the missing glyph's advance.</summary>
    public float Advance(int codePoint, bool bold)
    {
        if (bold) return _bold.TryGetValue(codePoint, out var b) ? b : _regular.TryGetValue(codePoint, out var r0) ? r0 : BoldMissingAdvance;
        return _regular.TryGetValue(codePoint, out var r) ? r : MissingAdvance;
    }

    public bool Has(int codePoint) => _regular.ContainsKey(codePoint);

    /// <summary>Characters the metrics cover: printable ASCII, Latin-1 and a few symbols the game uses.</summary>
    public static IReadOnlyList<int> CoveredCodePoints { get; } = BuildCovered();

    private static int[] BuildCovered()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        // infinity, bullet, ellipsis, dashes, quotes, euro, arrows, check mark
        list.AddRange([0x221E, 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713]);
        list.Sort();
        return list.ToArray();
    }

    /// <summary>Writes the metrics file text for a regular and a bold TrueType face. Same input, same bytes.</summary>
    public static string Generate(string name, byte[] regularTtf, byte[] boldTtf)
    {
        var reg = new TrueTypeReader(regularTtf);
        var bold = new TrueTypeReader(boldTtf);
        float em = reg.UnitsPerEm;
        var sb = new StringBuilder();
        sb.Append("{\n");
        sb.Append("  \"font\": \"").Append(name).Append("\",\n");
        sb.Append("  \"unitsPerEm\": ").Append(reg.UnitsPerEm.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        sb.Append("  \"lineHeight\": ").Append(F((reg.Ascender - reg.Descender + reg.LineGap) / em)).Append(",\n");
        sb.Append("  \"ascent\": ").Append(F(reg.Ascender / em)).Append(",\n");
        sb.Append("  \"descent\": ").Append(F(-reg.Descender / em)).Append(",\n");
        sb.Append("  \"missingAdvance\": ").Append(F(reg.Advance(0) / em)).Append(",\n");
        sb.Append("  \"boldMissingAdvance\": ").Append(F(bold.Advance(0) / (float)bold.UnitsPerEm)).Append(",\n");
        AppendTable(sb, "advances", reg);
        sb.Append(",\n");
        AppendTable(sb, "boldAdvances", bold);
        sb.Append("\n}\n");
        return sb.ToString();
    }

    private static void AppendTable(StringBuilder sb, string key, TrueTypeReader font)
    {
        sb.Append("  \"").Append(key).Append("\": {");
        bool first = true;
        int n = 0;
        foreach (int cp in CoveredCodePoints)
        {
            int g = font.GlyphIndex(cp);
            if (g == 0) continue;
            sb.Append(first ? "\n    " : n % 8 == 0 ? ",\n    " : ", ");
            first = false;
            n++;
            sb.Append('"').Append(cp.ToString(CultureInfo.InvariantCulture)).Append("\": ").Append(F(font.Advance(g) / (float)font.UnitsPerEm));
        }
        sb.Append("\n  }");
    }

    private static string F(float v) => Math.Round(v, 6).ToString("0.######", CultureInfo.InvariantCulture);

    /// <summary>The keys a metrics file holds; any other is an error, so a typo never falls back silently.</summary>
    private static readonly string[] Keys =
        ["font", "unitsPerEm", "lineHeight", "ascent", "descent", "missingAdvance", "boldMissingAdvance", "advances", "boldAdvances"];

    /// <summary>
    /// Reads a metrics file; a malformed one (not JSON, a key missing, unknown or of the wrong type, a code point
    /// that is not a number) is an <see cref="InvalidDataException"/> naming the file, the JSON path and the reason.
    /// </summary>
    public static FontMetrics Parse(string json, string source)
    {
        try
        {
            return Read(json);
        }
        catch (Malformed e)
        {
            throw new InvalidDataException($"Font metrics '{source}' are malformed: {e.JsonPath}: {e.Message}", e);
        }
    }

    /// <summary>Checks a metrics file: null when it reads, else the JSON path and the reason.</summary>
    internal static (string JsonPath, string Reason)? Problem(string json)
    {
        try
        {
            Read(json);
            return null;
        }
        catch (Malformed e)
        {
            return (e.JsonPath, e.Message);
        }
    }

    private static FontMetrics Read(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new Malformed(e.LineNumber.HasValue ? $"line {e.LineNumber + 1}" : "$", "not valid JSON: " + e.Message);
        }
        using (doc)
        {
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new Malformed("$", $"font metrics are an object, found {r.ValueKind}");
            foreach (var p in r.EnumerateObject())
                if (Array.IndexOf(Keys, p.Name) < 0)
                    throw new Malformed("$." + p.Name, $"unknown key; font metrics hold {string.Join(", ", Keys)}");
            var font = Get(r, "font");
            if (font.ValueKind != JsonValueKind.String) throw new Malformed("$.font", $"expected text, found {font.ValueKind}");
            return new FontMetrics(
                font.GetString() ?? "",
                NumberAt(r, "lineHeight"),
                NumberAt(r, "ascent"),
                NumberAt(r, "descent"),
                NumberAt(r, "missingAdvance"),
                NumberAt(r, "boldMissingAdvance"),
                ReadTable(Get(r, "advances"), "$.advances"),
                ReadTable(Get(r, "boldAdvances"), "$.boldAdvances"));
        }
    }

    private sealed class Malformed(string jsonPath, string reason) : Exception(reason)
    {
        public string JsonPath { get; } = jsonPath;
    }

    private static JsonElement Get(JsonElement r, string key)
        => r.TryGetProperty(key, out var v) ? v : throw new Malformed("$", $"the key \"{key}\" is missing");

    private static float NumberAt(JsonElement r, string key) => Number(Get(r, key), "$." + key);

    private static float Number(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new Malformed(path, $"expected a finite number, found {(e.ValueKind == JsonValueKind.Number ? e.GetRawText() : e.ValueKind)}");
        return f;
    }

    private static Dictionary<int, float> ReadTable(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new Malformed(path, $"expected an object of code points, found {e.ValueKind}");
        var d = new Dictionary<int, float>();
        foreach (var p in e.EnumerateObject())
        {
            if (!int.TryParse(p.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int cp))
                throw new Malformed($"{path}.{p.Name}", "a code point is written as a decimal number");
            d[cp] = Number(p.Value, $"{path}.{p.Name}");
        }
        return d;
    }
}

/// <summary>Loaded font metrics by name ("DejaVuSans"), read from content/Fonts/&lt;name&gt;.metrics.json.</summary>
public static class Fonts
{
    public const string Default = "DejaVuSans";

    private static readonly Dictionary<string, FontMetrics> s_cache = new(StringComparer.Ordinal);
    private static readonly object s_lock = new();

    static Fonts()
    {
        StaticState.Register(() => { lock (s_lock) s_cache.Clear(); });
    }

    /// <summary>Registers metrics under a name (tests, generated fonts).</summary>
    public static void Register(FontMetrics metrics)
    {
        lock (s_lock) s_cache[metrics.Name] = metrics;
    }

    public static FontMetrics Get(string? name)
    {
        name = string.IsNullOrEmpty(name) ? Default : name;
        lock (s_lock)
        {
            if (s_cache.TryGetValue(name, out var m)) return m;
            string path = Path.Combine(ContentRootFinder.Resolve(), "Fonts", name + ".metrics.json");
            if (!File.Exists(path)) throw new FileNotFoundException($"Font metrics '{name}' not found at {path}.", path);
            m = FontMetrics.Parse(File.ReadAllText(path), path);
            s_cache[name] = m;
            return m;
        }
    }
}
