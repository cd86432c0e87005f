namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What happens to text that does not fit the label's height.</summary>
public enum TextOverflow
{
    /// <summary>Lines past the bottom are still drawn.</summary>
    Overflow,
    /// <summary>Lines that do not fit entirely are dropped.</summary>
    Truncate,
    /// <summary>As Truncate, and the last shown line ends in "…".</summary>
    Ellipsis,
}

/// <summary>
/// One laid-out character or inline sprite. Positions are in the label's box, in layout units, measured
/// from its top-left corner with y growing downwards (text order); the draw list maps them to the screen.
/// </summary>
public struct GlyphBox
{
    public int codePoint;
    /// <summary>Left edge of the advance box.</summary>
    public float x;
    /// <summary>Baseline, downwards from the box top.</summary>
    public float baseline;
    public float advance;
    public float size;
    public Color color;
    public bool bold;
    public bool italic;
    public int spriteIndex;
    public int runIndex;
    public int line;
}

/// <summary>The area of one run of a link on one line (box coordinates as for glyphs, y down).</summary>
public readonly record struct LinkRect(string Id, Rect Rect);

public sealed class TextLayoutResult
{
    public readonly List<GlyphBox> glyphs = new();
    public readonly List<LinkRect> links = new();
    /// <summary>Top and height of each line, downwards from the box top.</summary>
    public readonly List<(float Top, float Height, float Width)> lines = new();
    public float width;
    public float height;

    public void Clear()
    {
        glyphs.Clear();
        links.Clear();
        lines.Clear();
        width = height = 0;
    }
}

public struct TextSettings
{
    public FontMetrics font;
    public float boxWidth;
    public float boxHeight;
    public bool wrap;
    public TextAnchor alignment;
    public TextOverflow overflow;
    public float lineSpacing;
}

/// <summary>
/// Lays styled runs out into glyph boxes: word wrapping at spaces (a word longer than the line breaks
/// between characters), "\n" breaks, per-line height from the largest glyph, alignment in the box.
/// </summary>
public static class TextLayout
{
    public const int Ellipsis = 0x2026;

    public static void Layout(List<TextRun> runs, in TextSettings settings, TextLayoutResult result)
    {
        var s = settings;
        result.Clear();
        var font = s.font;
        float spacing = s.lineSpacing <= 0 ? 1f : s.lineSpacing;
        var g = result.glyphs;

        // 1. glyph advances in order, with line-break markers
        int line = 0;
        float penX = 0;
        int lineStart = 0;
        int lastBreak = -1; // index of the glyph after the last space on this line
        var lineStarts = t_lineStarts ??= new List<int>();
        lineStarts.Clear();
        lineStarts.Add(0);
        for (int r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            if (run.IsSprite)
            {
                AddGlyph(-1, run.size, run, r, run.spriteIndex);
                continue;
            }
            var t = run.Chars;
            for (int i = 0; i < t.Length; i++)
            {
                int cp = t[i];
                if (char.IsHighSurrogate(t[i]) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1]))
                {
                    cp = char.ConvertToUtf32(t[i], t[i + 1]);
                    i++;
                }
                if (cp == '\n')
                {
                    NewLine(g.Count);
                    continue;
                }
                if (cp == '\t') cp = ' ';
                AddGlyph(cp, font.Advance(cp, run.bold) * run.size, run, r, -1);
            }
        }

        void AddGlyph(int cp, float adv, TextRun run, int runIndex, int sprite)
        {
            if (s.wrap && cp != ' ' && penX + adv > s.boxWidth + 0.001f && g.Count > lineStart)
            {
                if (lastBreak > lineStart)
                {
                    // move the last word down
                    int from = lastBreak;
                    NewLine(from);
                    float x0 = from < g.Count ? g[from].x : 0f;
                    for (int k = from; k < g.Count; k++)
                    {
                        var gb = g[k];
                        gb.x -= x0;
                        gb.line = line;
                        g[k] = gb;
                    }
                    penX = g.Count > from ? g[^1].x + g[^1].advance : 0;
                }
                else NewLine(g.Count);
            }
            g.Add(new GlyphBox
            {
                codePoint = cp, x = penX, advance = adv, size = run.size, color = run.color, bold = run.bold,
                italic = run.italic, spriteIndex = sprite, runIndex = runIndex, line = line,
                baseline = -run.voffset * run.size,
            });
            penX += adv;
            if (cp == ' ') lastBreak = g.Count;
        }

        void NewLine(int startIndex)
        {
            line++;
            lineStarts.Add(startIndex);
            lineStart = startIndex;
            lastBreak = -1;
            penX = 0;
        }

        // 2. line metrics
        int lineCount = line + 1;
        float top = 0, maxWidth = 0;
        float baseSizeFallback = runs.Count > 0 ? runs[^1].size : 0;
        var lineAscent = Scratch(ref t_lineAscent, lineCount);
        for (int l = 0; l < lineCount; l++)
        {
            int a = lineStarts[l], b = l + 1 < lineCount ? lineStarts[l + 1] : g.Count;
            float maxSize = 0;
            float w = 0;
            for (int k = a; k < b; k++)
            {
                maxSize = MathF.Max(maxSize, g[k].size);
                if (g[k].codePoint != ' ') w = g[k].x + g[k].advance; // trailing spaces do not count
            }
            if (maxSize <= 0) maxSize = a > 0 && a - 1 < g.Count ? g[a - 1].size : baseSizeFallback;
            float h = maxSize * font.LineHeight * spacing;
            lineAscent[l] = maxSize * font.Ascent;
            result.lines.Add((top, h, w));
            top += h;
            maxWidth = MathF.Max(maxWidth, w);
        }
        result.width = maxWidth;
        result.height = top;

        // 3. vertical overflow
        int shown = lineCount;
        if (s.overflow != TextOverflow.Overflow)
        {
            shown = 0;
            while (shown < lineCount && result.lines[shown].Top + result.lines[shown].Height <= s.boxHeight + 0.01f) shown++;
            if (shown < lineCount)
            {
                int cut = lineStarts[shown];
                g.RemoveRange(cut, g.Count - cut);
                result.lines.RemoveRange(shown, lineCount - shown);
                if (s.overflow == TextOverflow.Ellipsis && shown > 0) AddEllipsis(g, shown - 1, s, font);
            }
        }

        // 4. alignment
        int col = (int)s.alignment % 3, row = (int)s.alignment / 3;
        float blockHeight = shown > 0 ? result.lines[shown - 1].Top + result.lines[shown - 1].Height : 0;
        float dy = row == 0 ? 0 : row == 1 ? (s.boxHeight - blockHeight) * 0.5f : s.boxHeight - blockHeight;
        // widths first: shifting glyphs while measuring would move every later glyph of the line by less
        var lineWidths = Scratch(ref t_lineWidths, result.lines.Count);
        for (int l = 0; l < result.lines.Count; l++) lineWidths[l] = LineWidth(g, l);
        for (int k = 0; k < g.Count; k++)
        {
            var gb = g[k];
            var ln = result.lines[gb.line];
            float lineW = lineWidths[gb.line];
            float dx = col == 0 ? 0 : col == 1 ? (s.boxWidth - lineW) * 0.5f : s.boxWidth - lineW;
            gb.x += dx;
            gb.baseline += dy + ln.Top + lineAscent[gb.line];
            g[k] = gb;
        }

        // 5. link rectangles: one per run per line
        for (int k = 0; k < g.Count;)
        {
            var link = runs[g[k].runIndex].link;
            if (link == null) { k++; continue; }
            int j = k;
            float x0 = g[k].x, x1 = g[k].x + g[k].advance;
            while (j + 1 < g.Count && g[j + 1].runIndex == g[k].runIndex && g[j + 1].line == g[k].line)
            {
                j++;
                x1 = g[j].x + g[j].advance;
            }
            var ln = result.lines[g[k].line];
            result.links.Add(new LinkRect(link, new Rect(x0, ln.Top + dy, x1 - x0, ln.Height)));
            k = j + 1;
        }
    }

    // per-thread scratch, so laying out the same text again allocates nothing (layout tests run in parallel)
    [ThreadStatic] private static List<int>? t_lineStarts;
    [ThreadStatic] private static float[]? t_lineAscent;
    [ThreadStatic] private static float[]? t_lineWidths;

    private static float[] Scratch(ref float[]? buffer, int length)
    {
        if (buffer == null || buffer.Length < length) buffer = new float[Math.Max(length, 8)];
        return buffer;
    }

    private static float LineWidth(List<GlyphBox> g, int line)
    {
        float w = 0;
        foreach (var gb in g)
            if (gb.line == line && gb.codePoint != ' ') w = MathF.Max(w, gb.x + gb.advance);
        return w;
    }

    private static void AddEllipsis(List<GlyphBox> g, int line, in TextSettings s, FontMetrics font)
    {
        int last = g.Count - 1;
        if (last < 0 || g[last].line != line) return;
        var proto = g[last];
        float adv = font.Advance(Ellipsis, proto.bold) * proto.size;
        while (g.Count > 0 && g[^1].line == line && (g[^1].x + adv > s.boxWidth || g[^1].codePoint == ' ')) g.RemoveAt(g.Count - 1);
        float x = g.Count > 0 && g[^1].line == line ? g[^1].x + g[^1].advance : 0;
        proto.codePoint = Ellipsis;
        proto.spriteIndex = -1;
        proto.x = x;
        proto.advance = adv;
        g.Add(proto);
    }
}
