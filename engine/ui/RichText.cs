using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>A stretch of text with one style. A sprite run has no text and a sprite index ≥ 0.</summary>
public sealed class TextRun
{
    public string text = "";
    public Color color;
    public float size;
    public bool bold;
    public bool italic;
    /// <summary>Baseline shift upwards in ems of this run's size.</summary>
    public float voffset;
    public string? link;
    public int spriteIndex = -1;

    // a label's character buffer standing in for text (no string made); see Label.SetCharacters
    internal char[]? chars;
    internal int charCount;

    public bool IsSprite => spriteIndex >= 0;

    /// <summary>The run's characters: its buffer when it has one, else its text.</summary>
    internal ReadOnlySpan<char> Chars => chars != null ? chars.AsSpan(0, charCount) : text.AsSpan();

    public override string ToString() => IsSprite ? $"[sprite {spriteIndex}]" : text;
}

/// <summary>
/// The rich-text markup of labels: colour, size, baseline offset, bold, italic, inline sprites,
/// links and no-parse blocks. Unclosed tags run to the end; unknown or malformed tags print as text.
/// </summary>
public static class RichText
{
    private const string NoParseOpen = "<noparse>";
    private const string NoParseClose = "</noparse>";

    /// <summary>
    /// Wraps text a player typed so it shows literally. Any closing no-parse tag inside is removed first,
    /// repeatedly, so a name like "&lt;/no&lt;/noparse&gt;parse&gt;" cannot reassemble one and escape.
    /// </summary>
    public static string Escape(string? text)
    {
        text ??= "";
        while (true)
        {
            int i = text.IndexOf(NoParseClose, StringComparison.OrdinalIgnoreCase);
            if (i < 0) break;
            text = text.Remove(i, NoParseClose.Length);
        }
        return NoParseOpen + text + NoParseClose;
    }

    /// <summary>The text as shown, with every tag removed (sprites drop out; line breaks stay as "\n").</summary>
    public static string PlainText(string? text)
    {
        var runs = Parse(text, 1f, Color.white);
        var sb = new StringBuilder();
        foreach (var r in runs) sb.Append(r.text);
        return sb.ToString();
    }

    /// <summary>Splits marked-up text into styled runs, resolving sizes against <paramref name="baseSize"/>.</summary>
    public static List<TextRun> Parse(string? text, float baseSize, Color baseColor)
    {
        var runs = new List<TextRun>();
        Parse(text, baseSize, baseColor, runs);
        return runs;
    }

    public static void Parse(string? text, float baseSize, Color baseColor, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var st = new State(baseSize, baseColor);
        var sb = new StringBuilder();

        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(st.MakeRun(sb.ToString()));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\r')
            {
                sb.Append('\n');
                i += i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                continue;
            }
            if (c != '<')
            {
                sb.Append(c);
                i++;
                continue;
            }
            int close = text.IndexOf('>', i + 1);
            if (close < 0)
            {
                sb.Append(text, i, text.Length - i);
                break;
            }
            string inner = text.Substring(i + 1, close - i - 1);
            if (inner.Length == 0 || char.IsWhiteSpace(inner[0]))
            {
                // "a < b": a tag starts right after '<'
                sb.Append('<');
                i++;
                continue;
            }
            if (string.Equals(inner.Trim(), "noparse", StringComparison.OrdinalIgnoreCase))
            {
                int end = text.IndexOf(NoParseClose, close + 1, StringComparison.OrdinalIgnoreCase);
                int stop = end < 0 ? text.Length : end;
                sb.Append(text.AsSpan(close + 1, stop - close - 1).ToString().Replace("\r\n", "\n").Replace('\r', '\n'));
                i = end < 0 ? text.Length : end + NoParseClose.Length;
                continue;
            }
            // a '<' inside the tag means this '<' was plain text
            if (inner.IndexOf('<') >= 0 || !TryApplyTag(inner, st, Flush, runs))
            {
                sb.Append('<');
                i++;
                continue;
            }
            i = close + 1;
        }
        Flush();
    }

    private static bool TryApplyTag(string inner, State st, Action flush, List<TextRun> runs)
    {
        string tag = inner.Trim();
        if (tag.Length == 0) return false;
        bool closing = tag[0] == '/';
        if (closing)
        {
            string name = tag.Substring(1).Trim().ToLowerInvariant();
            switch (name)
            {
                case "color": flush(); Pop(st.colors); return true;
                case "size": flush(); Pop(st.sizes); return true;
                case "voffset": flush(); Pop(st.voffsets); return true;
                case "b": flush(); if (st.bold > 0) st.bold--; return true;
                case "i": flush(); if (st.italic > 0) st.italic--; return true;
                case "link": flush(); Pop(st.links); return true;
                default: return false;
            }
        }

        SplitTag(tag, out string key, out string? value);
        switch (key)
        {
            case "b" when value == null: flush(); st.bold++; return true;
            case "i" when value == null: flush(); st.italic++; return true;
            case "color" when value != null:
            {
                if (!ColorUtility.TryParseHtmlString(Unquote(value), out var col)) return false;
                flush();
                st.colors.Add(col);
                return true;
            }
            case "size" when value != null:
            {
                string v = Unquote(value);
                bool percent = v.EndsWith('%');
                if (percent) v = v[..^1];
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n) || n < 0) return false;
                flush();
                st.sizes.Add(percent ? st.Size * n / 100f : n);
                return true;
            }
            case "voffset" when value != null:
            {
                string v = Unquote(value);
                bool em = v.EndsWith("em", StringComparison.OrdinalIgnoreCase);
                if (em) v = v[..^2];
                if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n)) return false;
                flush();
                // without "em" the offset is in pixels of the base size; store it in ems of the current size
                st.voffsets.Add(em ? n : st.Size > 0 ? n / st.Size : 0f);
                return true;
            }
            case "link" when value != null:
                flush();
                st.links.Add(Unquote(value));
                return true;
            case "sprite":
            {
                // <sprite index=N> or <sprite=N>
                string? idx = value;
                if (idx == null)
                {
                    string rest = tag.Substring(6).Trim();
                    SplitTag(rest, out string k2, out idx);
                    if (k2 != "index") return false;
                }
                if (idx == null || !int.TryParse(Unquote(idx), NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index < 0) return false;
                flush();
                var run = st.MakeRun("");
                run.spriteIndex = index;
                runs.Add(run);
                return true;
            }
            default:
                return false;
        }
    }

    /// <summary>"key = value" with optional spaces around '='; value null when there is no '='.</summary>
    private static void SplitTag(string tag, out string key, out string? value)
    {
        int eq = tag.IndexOf('=');
        if (eq < 0)
        {
            key = tag.Trim().ToLowerInvariant();
            value = null;
            // "sprite index=3" has its '=' later; "sprite" alone keeps key "sprite"
            int sp = key.IndexOf(' ');
            if (sp >= 0) key = key[..sp];
            return;
        }
        string k = tag[..eq].Trim().ToLowerInvariant();
        int space = k.IndexOf(' ');
        if (space >= 0)
        {
            // "sprite index = 3": the key is the first word, the value belongs to the attribute
            key = k[..space];
            value = null;
            return;
        }
        key = k;
        value = tag[(eq + 1)..].Trim();
    }

    private static string Unquote(string v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    private static void Pop<T>(List<T> stack)
    {
        if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
    }

    private sealed class State
    {
        public readonly List<Color> colors = new();
        public readonly List<float> sizes = new();
        public readonly List<float> voffsets = new();
        public readonly List<string> links = new();
        public int bold, italic;
        private readonly float _baseSize;
        private readonly Color _baseColor;

        public State(float baseSize, Color baseColor)
        {
            _baseSize = baseSize;
            _baseColor = baseColor;
        }

        public float Size => sizes.Count > 0 ? sizes[^1] : _baseSize;

        public TextRun MakeRun(string text) => new()
        {
            text = text,
            color = colors.Count > 0 ? colors[^1] : _baseColor,
            size = Size,
            bold = bold > 0,
            italic = italic > 0,
            voffset = voffsets.Count > 0 ? voffsets[^1] : 0f,
            link = links.Count > 0 ? links[^1] : null,
        };
    }
}
