/*
 * Draw lays a recipe's shapes one after another into a single pixel array. For each shape,
 * DrawShape picks the pixels worth visiting, asks Distance how far each pixel centre lies from the
 * edge, and blends the resulting coverage. Coordinates are sprite pixels with y pointing down, the
 * same in the bounds, distance and text code. A text shape also passes through _contours:
 * PrepareText refills it, then TryBounds and ContoursDistance read it, so an instance must draw
 * one shape at a time.
 */
namespace Engine.UI;

/// <summary>
/// Draws sprite recipes into pixels on the CPU. Each shape is a signed distance from the pixel centre to its
/// edge (negative inside); coverage is 0.5 − distance, clamped, which anti-aliases every edge by about one pixel.
/// Shapes are laid over each other in order (straight alpha); an erasing shape takes its coverage out of the
/// alpha below. Text is the UI font's glyph outlines, filled by the non-zero rule.
/// </summary>
internal sealed class IconRasterizer
{
    private readonly Func<bool, TrueTypeReader?> _font;
    /// <summary>
    /// Outlines of the text shape being drawn, already scaled and positioned in sprite pixels; they
    /// stay valid only until the next PrepareText.
    /// </summary>
    private readonly List<Vector2[]> _contours = new();

    /// <param name="font">The regular (false) or bold (true) face of the UI font, or null when it cannot be read.</param>
    public IconRasterizer(Func<bool, TrueTypeReader?> font) => _font = font;

    /// <summary>The recipe as rows of straight-alpha colours, top row first.</summary>
    public Color[] Draw(SpriteRecipe recipe, int width, int height)
    {
        var px = new Color[width * height];
        foreach (var s in recipe.shapes) DrawShape(s, px, width, height);
        return px;
    }

    private void DrawShape(SpriteShape s, Color[] px, int w, int h)
    {
        var centre = ShapeCentre(s);
        // Has to come before TryBounds and Distance, which would otherwise see the outlines of an
        // earlier text shape.
        if (s.shape == SpriteShapeKind.Text) PrepareText(s);
        var spriteCentre = new Vector2(w * 0.5f, h * 0.5f);
        int copies = Math.Max(1, s.repeat);
        // only the pixels a shape can reach: outside its box (plus the anti-aliasing and stroke margin) it covers nothing
        int x0 = 0, y0 = 0, x1 = w - 1, y1 = h - 1;
        // TryBounds ignores rotation and repeats, so its box holds only for a single unturned
        // copy; any other shape scans the whole sprite.
        if (copies == 1 && s.rotation == 0f && TryBounds(s, out var lo, out var hi))
        {
            // Coverage ends 0.5 outside the edge and a stroke adds half its width: a stroke of 4
            // reaches 2.5 pixels, within the margin of 3.
            float m = 1f + MathF.Max(0f, s.stroke) * 0.5f;
            x0 = Math.Max(0, (int)MathF.Floor(lo.x - m));
            y0 = Math.Max(0, (int)MathF.Floor(lo.y - m));
            x1 = Math.Min(w - 1, (int)MathF.Ceiling(hi.x + m));
            y1 = Math.Min(h - 1, (int)MathF.Ceiling(hi.y + m));
        }
        for (int y = y0; y <= y1; y++)
        for (int x = x0; x <= x1; x++)
        {
            var q = new Vector2(x + 0.5f, y + 0.5f);
            float d = float.MaxValue;
            for (int k = 0; k < copies; k++)
            {
                // Turning the pixel backwards equals turning the shape forwards. The repeat turn
                // is undone first, then the shape's own rotation; swapping them would move the
                // copies. With 4 copies the pixel turns by 0, -90, -180 and -270 degrees.
                var p = copies == 1 ? q : Turn(q, spriteCentre, -360f * k / copies);
                if (s.rotation != 0f) p = Turn(p, centre, -s.rotation);
                // The minimum merges the copies into one shape, so a translucent colour is not
                // laid twice where they overlap.
                d = MathF.Min(d, Distance(s, p));
            }
            // Turns the filled shape into a band centred on its edge; done after the minimum, it
            // outlines the merged copies. With a stroke of 4, distances from -2 to 2 fall inside.
            if (s.stroke > 0f) d = MathF.Abs(d) - s.stroke * 0.5f;
            // A distance of -0.5 or less gives full coverage, 0 gives half and 0.5 or more gives
            // none, before the colour's alpha scales it.
            float cover = Maths.Clamp01(0.5f - d) * Maths.Clamp01(s.color.a);
            if (cover <= 0f) continue;
            ref var dst = ref px[y * w + x];
            if (s.erase)
            {
                dst.a *= 1f - cover;
                continue;
            }
            float a = cover + dst.a * (1f - cover);
            if (a <= 0f) continue;
            // Dividing by the new alpha keeps the stored colour unmultiplied. Coverage 0.5 over
            // alpha 0.5 gives a = 0.75, add = 2/3 and keep = 1/3.
            float keep = dst.a * (1f - cover) / a, add = cover / a;
            dst = new Color(s.color.r * add + dst.r * keep, s.color.g * add + dst.g * keep, s.color.b * add + dst.b * keep, a);
        }
    }

    // the box a shape's edge lies in (picture pixels); false when it is not known
    private bool TryBounds(SpriteShape s, out Vector2 lo, out Vector2 hi)
    {
        lo = hi = Vector2.zero;
        switch (s.shape)
        {
            case SpriteShapeKind.Circle:
            case SpriteShapeKind.Ring:
            {
                var r = new Vector2(s.radius, s.radius);
                lo = s.center - r;
                hi = s.center + r;
                return float.IsFinite(s.radius);
            }
            case SpriteShapeKind.Rect:
                lo = s.center - s.size * 0.5f;
                hi = s.center + s.size * 0.5f;
                return true;
            case SpriteShapeKind.Line:
            {
                var half = new Vector2(s.width * 0.5f, s.width * 0.5f);
                lo = Vector2.Min(s.from, s.to) - half;
                hi = Vector2.Max(s.from, s.to) + half;
                return float.IsFinite(s.width);
            }
            case SpriteShapeKind.Triangle:
            case SpriteShapeKind.Polygon:
                return PointsBounds(s.points, ref lo, ref hi, true);
            case SpriteShapeKind.Text:
            {
                bool any = false;
                // The call stands left of the || so that every contour widens the box; !any lets
                // the first non-empty one start it.
                foreach (var c in _contours) any = PointsBounds(c, ref lo, ref hi, !any) || any;
                return any;
            }
            default:
                return false;
        }
    }

    private static bool PointsBounds(Vector2[] pts, ref Vector2 lo, ref Vector2 hi, bool first)
    {
        if (pts == null || pts.Length == 0) return false;
        if (first)
        {
            // Starts from a real point, since the zero passed in by the caller would stretch the
            // box to the origin.
            lo = hi = pts[0];
        }
        foreach (var p in pts)
        {
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        return true;
    }

    /// <summary>
    /// The pivot for the shape's own rotation. For polygons it is the mean of the corners, not the
    /// centre of area: (0,0), (6,0), (0,6) gives (2,2).
    /// </summary>
    private static Vector2 ShapeCentre(SpriteShape s)
    {
        switch (s.shape)
        {
            case SpriteShapeKind.Triangle:
            case SpriteShapeKind.Polygon:
            {
                var sum = Vector2.zero;
                foreach (var p in s.points) sum += p;
                return s.points.Length > 0 ? sum / s.points.Length : Vector2.zero;
            }
            case SpriteShapeKind.Line:
                return (s.from + s.to) * 0.5f;
            default:
                return s.center;
        }
    }

    // turns p about c by degrees, clockwise on the y-down picture for positive angles
    private static Vector2 Turn(Vector2 p, Vector2 c, float degrees)
    {
        float r = degrees * Maths.Deg2Rad, cs = MathF.Cos(r), sn = MathF.Sin(r);
        var d = p - c;
        return new Vector2(c.x + d.x * cs - d.y * sn, c.y + d.x * sn + d.y * cs);
    }

    private float Distance(SpriteShape s, Vector2 p)
    {
        switch (s.shape)
        {
            case SpriteShapeKind.Circle:
                return (p - s.center).magnitude - s.radius;
            case SpriteShapeKind.Ring:
            {
                float half = s.width * 0.5f;
                // The radius is the ring's outer edge and the width grows inwards: radius 10 and
                // width 4 fill from 6 to 10, with -2 at the middle, 8.
                return MathF.Abs((p - s.center).magnitude - (s.radius - half)) - half;
            }
            case SpriteShapeKind.Rect:
            {
                // Capped at half the shorter side, so a 20x10 box with corner 8 uses 5 and gets
                // fully round ends.
                float corner = MathF.Min(s.corner, MathF.Min(s.size.x, s.size.y) * 0.5f);
                float qx = MathF.Abs(p.x - s.center.x) - (s.size.x * 0.5f - corner);
                float qy = MathF.Abs(p.y - s.center.y) - (s.size.y * 0.5f - corner);
                float outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).magnitude;
                return outside + MathF.Min(MathF.Max(qx, qy), 0f) - corner;
            }
            case SpriteShapeKind.Line:
                return SegmentDistance(p, s.from, s.to) - s.width * 0.5f;
            case SpriteShapeKind.Triangle:
            case SpriteShapeKind.Polygon:
                return PolygonDistance(p, s.points);
            case SpriteShapeKind.Text:
                return ContoursDistance(p, _contours);
            default:
                return float.MaxValue;
        }
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.sqrMagnitude;
        // Clamping t to the ends gives lines round caps; a zero-length segment measures to its one
        // point instead of dividing by zero.
        float t = len > 0f ? Maths.Clamp01(Vector2.Dot(p - a, ab) / len) : 0f;
        return (p - (a + ab * t)).magnitude;
    }

    private static float PolygonDistance(Vector2 p, Vector2[] pts)
    {
        float d = float.MaxValue;
        int winding = 0;
        // j starts at the last point, so the closing edge is included without repeating the first
        // point.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            d = MathF.Min(d, SegmentDistance(p, pts[j], pts[i]));
            winding += Crossing(p, pts[j], pts[i]);
        }
        return winding != 0 ? -d : d;
    }

    private static float ContoursDistance(Vector2 p, List<Vector2[]> contours)
    {
        float d = float.MaxValue;
        int winding = 0;
        foreach (var pts in contours)
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                d = MathF.Min(d, SegmentDistance(p, pts[j], pts[i]));
                // Winding is summed over all contours, so an inner contour running against the
                // outer one cancels to 0 and leaves a hole, as in an "o".
                winding += Crossing(p, pts[j], pts[i]);
            }
        return contours.Count == 0 ? float.MaxValue : winding != 0 ? -d : d;
    }

    // +1 or −1 when the edge a→b crosses the ray from p towards +x, by its direction; 0 otherwise
    private static int Crossing(Vector2 p, Vector2 a, Vector2 b)
    {
        // One end counts as on the ray and the other does not, so a corner exactly at p.y is not
        // counted twice and horizontal edges add nothing.
        if (a.y <= p.y)
        {
            if (b.y > p.y && Side(a, b, p) > 0f) return 1;
        }
        else if (b.y <= p.y && Side(a, b, p) < 0f) return -1;
        return 0;
    }

    /// <summary>
    /// The sign tells which side of a→b p lies on: a (4,0), b (4,10), p (1,5) gives 30, so the edge
    /// is to the right of p.
    /// </summary>
    private static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.x - a.x) * (p.y - a.y) - (p.x - a.x) * (b.y - a.y);

    /// <summary>Lays the text out in font outlines scaled to pixels (y down) and centres their box on the shape's centre.</summary>
    private void PrepareText(SpriteShape s)
    {
        // Cleared before the font check, so a missing font draws nothing rather than the previous
        // text.
        _contours.Clear();
        var font = _font(s.bold);
        if (font == null) return;
        float scale = s.fontSize / font.UnitsPerEm;
        float pen = 0f;
        var glyph = new List<Vector2[]>();
        foreach (var rune in s.text.EnumerateRunes())
        {
            int g = font.GlyphIndex(rune.Value);
            glyph.Clear();
            font.GetOutline(g, glyph);
            foreach (var c in glyph)
            {
                var pts = new Vector2[c.Length];
                // Font outlines have y up, hence the minus. The points go into new arrays, which
                // the centring step below can shift in place.
                for (int i = 0; i < c.Length; i++) pts[i] = new Vector2(pen + c[i].x * scale, -c[i].y * scale);
                _contours.Add(pts);
            }
            // Advances even when the glyph has no outline, which is how a space leaves its gap.
            pen += font.Advance(g) * scale;
        }
        if (_contours.Count == 0) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in _contours)
            foreach (var p in c)
            {
                x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
            }
        // Centres the drawn outlines rather than the advance widths: a box of x 2 to 12 and y -10
        // to 0 has its middle (7,-5) moved to the shape's centre.
        var shift = s.center - new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        foreach (var c in _contours)
            for (int i = 0; i < c.Length; i++) c[i] += shift;
    }
}
