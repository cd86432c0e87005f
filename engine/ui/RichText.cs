using System.Globalization;
using System.Text;

namespace Engine.UI;

/// <summary>A stretch of text with one style. A sprite run has no text and a sprite index ≥ 0.</summary>
public sealed class TextRun
{
    // the run's characters are either this string, or a character buffer (then this is made from it when read)
    private string? _text = "";

    /// <summary>The run's text; a run filled from a character buffer makes it on first read.</summary>
    public string text
    {
        get => _text ??= new string(chars!, 0, charCount);
        set
        {
            _text = value ?? "";
            chars = null;
            charCount = 0;
        }
    }

    public Color color;
    public float size;
    public bool bold;
    public bool italic;
    /// <summary>Baseline shift upwards in ems of this run's size.</summary>
    public float voffset;
    public string? link;
    public int spriteIndex = -1;

    // a buffer standing in for text (no string made): a label's characters (Label.SetCharacters) or the run's own
    // copy of what the parser read
    internal char[]? chars;
    internal int charCount;
    private char[]? own;

    public bool IsSprite => spriteIndex >= 0;

    /// <summary>The run's characters: its buffer when it has one, else its text.</summary>
    internal ReadOnlySpan<char> Chars => chars != null ? chars.AsSpan(0, charCount) : _text.AsSpan();

    /// <summary>Shows <paramref name="count"/> characters of a buffer the caller keeps.</summary>
    internal void Show(char[] buffer, int count)
    {
        chars = buffer;
        charCount = count;
        _text = null;
    }

    /// <summary>
    /// Takes a copy of <paramref name="source"/> into the run's own buffer, which it keeps for the next parse; the
    /// string made from the same characters before is kept too.
    /// </summary>
    internal void Copy(ReadOnlySpan<char> source)
    {
        if (chars == own && own != null && _text != null && source.SequenceEqual(own.AsSpan(0, charCount))) return;
        if (own == null || own.Length < source.Length) own = new char[Math.Max(source.Length, Math.Max(16, (own?.Length ?? 0) * 2))];
        source.CopyTo(own);
        Show(own, source.Length);
    }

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
        foreach (var r in runs) sb.Append(r.Chars);
        return sb.ToString();
    }

    /// <summary>Splits marked-up text into styled runs, resolving sizes against <paramref name="baseSize"/>.</summary>
    public static List<TextRun> Parse(string? text, float baseSize, Color baseColor)
    {
        var runs = new List<TextRun>();
        Parse(text, baseSize, baseColor, runs);
        return runs;
    }

    /// <summary>Fills <paramref name="runs"/> with the runs of <paramref name="text"/>, reusing the runs it holds.</summary>
    public static void Parse(string? text, float baseSize, Color baseColor, List<TextRun> runs) => Parse(text, baseSize, baseColor, runs, null);

    /// <summary>
    /// As <see cref="Parse(string?, float, Color, List{TextRun})"/>; runs left over go to <paramref name="spare"/> and
    /// new ones come from it, so text parsed again into the same lists allocates nothing once the buffers have grown.
    /// </summary>
    internal static void Parse(string? text, float baseSize, Color baseColor, List<TextRun> runs, List<TextRun>? spare)
    {
        var st = t_state ??= new State();
        st.Begin(text, baseSize, baseColor, runs, spare);
        if (!string.IsNullOrEmpty(text)) Read(text, st);
        st.End();
    }

    /// <summary>Plain text as one run, "\r\n" read as "\n"; runs as for <see cref="Parse(string?, float, Color, List{TextRun}, List{TextRun}?)"/>.</summary>
    internal static void Plain(string? text, float baseSize, Color baseColor, List<TextRun> runs, List<TextRun>? spare)
    {
        var st = t_state ??= new State();
        st.Begin(text, baseSize, baseColor, runs, spare);
        if (!string.IsNullOrEmpty(text))
        {
            var t = text.AsSpan();
            for (int i = 0; i < t.Length; i++)
            {
                if (t[i] == '\r' && i + 1 < t.Length && t[i + 1] == '\n') continue;
                st.Append(t[i]);
            }
        }
        st.End();
    }

    // one parse at a time per thread: the stacks and the character buffer are kept for the next
    [ThreadStatic] private static State? t_state;

    private static void Read(string text, State st)
    {
        int i = 0;
        while (i < text.Length)
        {
            char c = text[i];
            if (c == '\r')
            {
                st.Append('\n');
                i += i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                continue;
            }
            if (c != '<')
            {
                st.Append(c);
                i++;
                continue;
            }
            int close = text.IndexOf('>', i + 1);
            if (close < 0)
            {
                st.Append(text.AsSpan(i));
                break;
            }
            var inner = text.AsSpan(i + 1, close - i - 1);
            if (inner.Length == 0 || char.IsWhiteSpace(inner[0]))
            {
                // "a < b": a tag starts right after '<'
                st.Append('<');
                i++;
                continue;
            }
            if (inner.Trim().Equals("noparse", StringComparison.OrdinalIgnoreCase))
            {
                int end = text.IndexOf(NoParseClose, close + 1, StringComparison.OrdinalIgnoreCase);
                int stop = end < 0 ? text.Length : end;
                var raw = text.AsSpan(close + 1, stop - close - 1);
                for (int k = 0; k < raw.Length; k++)
                {
                    if (raw[k] == '\r' && k + 1 < raw.Length && raw[k + 1] == '\n') continue;
                    st.Append(raw[k] == '\r' ? '\n' : raw[k]);
                }
                i = end < 0 ? text.Length : end + NoParseClose.Length;
                continue;
            }
            // a '<' inside the tag means this '<' was plain text
            if (inner.IndexOf('<') >= 0 || !TryApplyTag(text, inner, st))
            {
                st.Append('<');
                i++;
                continue;
            }
            i = close + 1;
        }
    }

    private static bool TryApplyTag(string text, ReadOnlySpan<char> inner, State st)
    {
        var tag = inner.Trim();
        if (tag.Length == 0) return false;
        bool closing = tag[0] == '/';
        if (closing)
        {
            var name = tag[1..].Trim();
            if (Is(name, "color")) { st.Flush(); Pop(st.colors); return true; }
            if (Is(name, "size")) { st.Flush(); Pop(st.sizes); return true; }
            if (Is(name, "voffset")) { st.Flush(); Pop(st.voffsets); return true; }
            if (Is(name, "b")) { st.Flush(); if (st.bold > 0) st.bold--; return true; }
            if (Is(name, "i")) { st.Flush(); if (st.italic > 0) st.italic--; return true; }
            if (Is(name, "link")) { st.Flush(); Pop(st.links); return true; }
            return false;
        }

        SplitTag(tag, out var key, out var value, out bool hasValue);
        if (Is(key, "b") && !hasValue) { st.Flush(); st.bold++; return true; }
        if (Is(key, "i") && !hasValue) { st.Flush(); st.italic++; return true; }
        if (Is(key, "color") && hasValue)
        {
            if (!ColorUtility.TryParseHtmlString(Unquote(value), out var col)) return false;
            st.Flush();
            st.colors.Add(col);
            return true;
        }
        if (Is(key, "size") && hasValue)
        {
            var v = Unquote(value);
            bool percent = v.EndsWith('%');
            if (percent) v = v[..^1];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n) || n < 0) return false;
            st.Flush();
            st.sizes.Add(percent ? st.Size * n / 100f : n);
            return true;
        }
        if (Is(key, "voffset") && hasValue)
        {
            var v = Unquote(value);
            bool em = v.EndsWith("em", StringComparison.OrdinalIgnoreCase);
            if (em) v = v[..^2];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float n) || !float.IsFinite(n)) return false;
            st.Flush();
            // without "em" the offset is in pixels of the base size; store it in ems of the current size
            st.voffsets.Add(em ? n : st.Size > 0 ? n / st.Size : 0f);
            return true;
        }
        if (Is(key, "link") && hasValue)
        {
            st.Flush();
            var id = Unquote(value);
            text.AsSpan().Overlaps(id, out int at);
            st.links.Add(new LinkId(at, id.Length));
            return true;
        }
        if (Is(key, "sprite"))
        {
            // <sprite index=N> or <sprite=N>
            var idx = value;
            bool hasIdx = hasValue;
            if (!hasIdx)
            {
                SplitTag(tag[6..].Trim(), out var k2, out idx, out hasIdx);
                if (!Is(k2, "index")) return false;
            }
            if (!hasIdx || !int.TryParse(Unquote(idx), NumberStyles.Integer, CultureInfo.InvariantCulture, out int index) || index < 0) return false;
            st.Flush();
            st.Sprite(index);
            return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="s"/> lowered (invariant, character by character) is <paramref name="lower"/>.</summary>
    private static bool Is(ReadOnlySpan<char> s, string lower)
    {
        if (s.Length != lower.Length) return false;
        for (int i = 0; i < s.Length; i++)
            if (char.ToLowerInvariant(s[i]) != lower[i]) return false;
        return true;
    }

    /// <summary>"key = value" with optional spaces around '='; no value when there is no '='.</summary>
    private static void SplitTag(ReadOnlySpan<char> tag, out ReadOnlySpan<char> key, out ReadOnlySpan<char> value, out bool hasValue)
    {
        value = default;
        hasValue = false;
        int eq = tag.IndexOf('=');
        if (eq < 0)
        {
            key = tag.Trim();
            // "sprite index=3" has its '=' later; "sprite" alone keeps key "sprite"
            int sp = key.IndexOf(' ');
            if (sp >= 0) key = key[..sp];
            return;
        }
        var k = tag[..eq].Trim();
        int space = k.IndexOf(' ');
        if (space >= 0)
        {
            // "sprite index = 3": the key is the first word, the value belongs to the attribute
            key = k[..space];
            return;
        }
        key = k;
        value = tag[(eq + 1)..].Trim();
        hasValue = true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) return v[1..^1];
        return v;
    }

    private static void Pop<T>(List<T> stack)
    {
        if (stack.Count > 0) stack.RemoveAt(stack.Count - 1);
    }

    /// <summary>A link id on the stack: where it stands in the text, and the string made for it once a run needs one.</summary>
    private struct LinkId(int start, int length)
    {
        public readonly int Start = start, Length = length;
        public string? Id;
    }

    private sealed class State
    {
        public readonly List<Color> colors = new();
        public readonly List<float> sizes = new();
        public readonly List<float> voffsets = new();
        public readonly List<LinkId> links = new();
        public int bold, italic;
        private float _baseSize;
        private Color _baseColor;
        private string? _text;
        private List<TextRun> _runs = null!;
        private List<TextRun>? _spare;
        private int _used;
        private char[] _buffer = new char[64];
        private int _length;

        public void Begin(string? text, float baseSize, Color baseColor, List<TextRun> runs, List<TextRun>? spare)
        {
            _text = text;
            _baseSize = baseSize;
            _baseColor = baseColor;
            _runs = runs;
            _spare = spare;
            _used = 0;
            _length = 0;
            colors.Clear();
            sizes.Clear();
            voffsets.Clear();
            links.Clear();
            bold = italic = 0;
        }

        /// <summary>The last run written; the runs not used this time leave the list (for the spares, when given).</summary>
        public void End()
        {
            Flush();
            int extra = _runs.Count - _used;
            if (extra > 0)
            {
                if (_spare != null)
                    for (int k = _runs.Count - 1; k >= _used; k--) _spare.Add(_runs[k]);
                _runs.RemoveRange(_used, extra);
            }
            _runs = null!;
            _spare = null;
            _text = null;
        }

        public float Size => sizes.Count > 0 ? sizes[^1] : _baseSize;

        // link ids met before, so text that changes back and forth makes each id once (forgotten past a bound)
        private const int MaxLinkIds = 512;
        private readonly Dictionary<string, string> _linkIds = new(StringComparer.Ordinal);

        private string Intern(ReadOnlySpan<char> id)
        {
            var lookup = _linkIds.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(id, out var known)) return known;
            if (_linkIds.Count >= MaxLinkIds) _linkIds.Clear();
            var made = new string(id);
            _linkIds.Add(made, made);
            return made;
        }

        public void Append(char c)
        {
            if (_length == _buffer.Length) Array.Resize(ref _buffer, _buffer.Length * 2);
            _buffer[_length++] = c;
        }

        public void Append(ReadOnlySpan<char> s)
        {
            if (_length + s.Length > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + s.Length));
            s.CopyTo(_buffer.AsSpan(_length));
            _length += s.Length;
        }

        /// <summary>The characters read so far become a run in the current style.</summary>
        public void Flush()
        {
            if (_length == 0) return;
            var run = Next();
            run.Copy(_buffer.AsSpan(0, _length));
            _length = 0;
        }

        public void Sprite(int index)
        {
            var run = Next();
            run.text = "";
            run.spriteIndex = index;
        }

        // the next run of the list, styled now: one the list held, a spare, or a new one
        private TextRun Next()
        {
            TextRun run;
            if (_used < _runs.Count) run = _runs[_used];
            else
            {
                if (_spare is { Count: > 0 })
                {
                    run = _spare[^1];
                    _spare.RemoveAt(_spare.Count - 1);
                }
                else run = new TextRun();
                _runs.Add(run);
            }
            _used++;
            run.color = colors.Count > 0 ? colors[^1] : _baseColor;
            run.size = Size;
            run.bold = bold > 0;
            run.italic = italic > 0;
            run.voffset = voffsets.Count > 0 ? voffsets[^1] : 0f;
            run.link = links.Count > 0 ? LinkOf(links.Count - 1, run.link) : null;
            run.spriteIndex = -1;
            return run;
        }

        // the string of the link on top of the stack: the run's old one when it reads the same
        private string LinkOf(int at, string? old)
        {
            var entry = links[at];
            if (entry.Id == null)
            {
                var span = _text.AsSpan(entry.Start, entry.Length);
                entry.Id = old != null && span.SequenceEqual(old) ? old : Intern(span);
                links[at] = entry;
            }
            return entry.Id;
        }
    }
}
