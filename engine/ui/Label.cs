namespace Engine.UI;

/// <summary>
/// Text in a rect, with rich-text markup (see <see cref="RichText"/>), wrapping, alignment and
/// overflow. Text a player typed must go through <see cref="RichText.Escape"/> before it is shown.
/// </summary>
public class Label : Graphic
{
    [Authored("text")] private string _text = "";

    // characters given by SetCharacters: shown as plain text, laid out again only when they change
    private char[] _chars = Array.Empty<char>();
    private int _charCount;
    private bool _useChars;
    private int _charsVersion;
    private string? _charsText;
    private TextRun? _charsRun;

    /// <summary>
    /// The text shown. After <see cref="SetCharacters(ReadOnlySpan{char})"/> this reads the buffer's characters
    /// (made into a string when read); setting it goes back to string text.
    /// </summary>
    public string text
    {
        get => _useChars ? _charsText ??= new string(_chars, 0, _charCount) : _text;
        set
        {
            value ??= "";
            if (_useChars || !ReferenceEquals(_text, value)) ContentVersion++;
            _text = value;
            _useChars = false;
        }
    }

    /// <summary>
    /// Shows these characters as plain text (no markup), copied into the label's own buffer: a caller that
    /// writes a reused buffer each frame (a clock) allocates nothing, and the label lays out again only when
    /// the characters differ from what it shows.
    /// </summary>
    public void SetCharacters(ReadOnlySpan<char> chars)
    {
        if (_useChars && chars.SequenceEqual(_chars.AsSpan(0, _charCount))) return;
        if (_chars.Length < chars.Length) _chars = new char[Math.Max(chars.Length, _chars.Length * 2)];
        chars.CopyTo(_chars);
        _charCount = chars.Length;
        _useChars = true;
        _charsText = null;
        _charsVersion++;
        ContentVersion++;
    }

    /// <summary>Shows the first <paramref name="length"/> characters of <paramref name="buffer"/>; see <see cref="SetCharacters(ReadOnlySpan{char})"/>.</summary>
    public void SetCharacters(char[] buffer, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        SetCharacters(buffer.AsSpan(0, Math.Clamp(length, 0, buffer.Length)));
    }

    /// <summary>True while the label shows characters from <see cref="SetCharacters(ReadOnlySpan{char})"/>.</summary>
    public bool showsCharacters => _useChars;

    public bool richText = true;
    public string font = Fonts.Default;
    public float fontSize = 32f;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wrap = true;
    public TextOverflow overflow = TextOverflow.Overflow;
    public float lineSpacing = 1f;
    /// <summary>Sprites for &lt;sprite index=N&gt;.</summary>
    public List<Sprite> sprites = new();

    public Label() => raycastTarget = false;

    // cached layout, redone when any input changes
    private readonly TextLayoutResult _layout = new();
    private readonly List<TextRun> _runs = new();
    // runs the last parse left over, kept for the next; the chars run never goes in here
    private readonly List<TextRun> _spareRuns = new();
    private bool _parsed;
    private string? _laidText;
    private bool _laidChars;
    private int _laidCharsVersion;
    private bool _laidRich, _laidWrap;
    private string? _laidFont;
    private float _laidSize = -1, _laidWidth = -1, _laidHeight = -1, _laidSpacing = -1;
    private TextAnchor _laidAlign;
    private TextOverflow _laidOverflow;
    private Color _laidColor;

    /// <summary>The text without markup, as a player reads it.</summary>
    public string PlainText => _useChars ? text : richText ? RichText.PlainText(_text) : _text;

    public IReadOnlyList<TextRun> Runs
    {
        get { Layout(); return _runs; }
    }

    /// <summary>The glyphs, lines and link rectangles for the current rect.</summary>
    public TextLayoutResult Layout()
    {
        var r = transform is RectTransform rt ? rt.rect : new Rect(0, 0, 0, 0);
        return LayoutFor(r.width, r.height, wrap);
    }

    private TextLayoutResult LayoutFor(float width, float height, bool doWrap)
    {
        bool sameText = _useChars ? _laidChars && _laidCharsVersion == _charsVersion : !_laidChars && ReferenceEquals(_laidText, _text);
        if (sameText && _laidRich == richText && _laidFont == font && _laidSize == fontSize
            && _laidWidth == width && _laidHeight == height && _laidWrap == doWrap && _laidAlign == alignment
            && _laidOverflow == overflow && _laidSpacing == lineSpacing && _laidColor == color)
            return _layout;
        var metrics = Fonts.Get(font);
        // the runs depend on the text, the markup switch and the size only: a new width lays the same runs out again
        if (!(sameText && _parsed && _laidRich == richText && _laidSize == fontSize))
        {
            if (_useChars)
            {
                for (int k = 0; k < _runs.Count; k++)
                    if (_runs[k] != _charsRun) _spareRuns.Add(_runs[k]);
                _runs.Clear();
                var run = _charsRun ??= new TextRun();
                run.color = Color.white;
                run.size = fontSize;
                run.Show(_chars, _charCount);
                if (_charCount > 0) _runs.Add(run);
            }
            else
            {
                // the characters' run is the label's own: it never becomes a parsed one
                if (_runs.Count > 0 && _runs[0] == _charsRun) _runs.Clear();
                if (richText) RichText.Parse(_text, fontSize, Color.white, _runs, _spareRuns);
                else RichText.Plain(_text, fontSize, Color.white, _runs, _spareRuns);
            }
            _parsed = true;
        }
        var settings = new TextSettings
        {
            font = metrics, boxWidth = width, boxHeight = height, wrap = doWrap, alignment = alignment,
            overflow = overflow, lineSpacing = lineSpacing,
        };
        TextLayout.Layout(_runs, settings, _layout);
        _laidText = _text; _laidChars = _useChars; _laidCharsVersion = _charsVersion; _laidRich = richText; _laidFont = font; _laidSize = fontSize; _laidWidth = width;
        _laidHeight = height; _laidWrap = doWrap; _laidAlign = alignment; _laidOverflow = overflow;
        _laidSpacing = lineSpacing; _laidColor = color;
        return _layout;
    }

    /// <summary>Width of the text on one line per paragraph (no wrapping).</summary>
    public override float preferredWidth
    {
        get
        {
            var saved = overflow;
            overflow = TextOverflow.Overflow;
            try { return LayoutFor(float.MaxValue / 4, float.MaxValue / 4, false).width; }
            finally { overflow = saved; }
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public override float preferredHeight
    {
        get
        {
            var saved = overflow;
            overflow = TextOverflow.Overflow;
            try
            {
                var r = transform is RectTransform rt ? rt.rect : default;
                return LayoutFor(wrap ? r.width : float.MaxValue / 4, float.MaxValue / 4, wrap).height;
            }
            finally { overflow = saved; }
        }
    }

    /// <summary>The id of the link under a screen point (pixels, origin bottom-left), or null.</summary>
    public string? FindLinkAt(Vector2 screenPoint)
    {
        var rt = rectTransform;
        var layout = Layout();
        if (layout.links.Count == 0) return null;
        var local = rt.InverseTransformPoint(new Vector3(screenPoint.x, screenPoint.y, rt.position.z));
        var r = rt.rect;
        var boxPoint = new Vector2(local.x - r.xMin, r.yMax - local.y);
        foreach (var l in layout.links)
            if (l.Rect.Contains(boxPoint)) return l.Id;
        return null;
    }

    // wrapped text that drops the lines that do not fit stays in the box; other text may run past it
    internal override bool DrawsWithinRect => wrap && overflow != TextOverflow.Overflow;

    internal override void Draw(UiDrawList.Builder b)
    {
        var layout = Layout();
        if (layout.glyphs.Count == 0) return;
        b.Glyphs(this, layout, DrawColor);
    }
}
