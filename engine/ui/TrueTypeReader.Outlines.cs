/*
 * Reads glyph shapes from the font's bytes and turns them into polylines. GetOutline starts
 * AddGlyph with the identity transform; AddGlyph finds the glyph's data and hands it to AddSimple,
 * or to AddComposite, which calls AddGlyph again for each part with a combined transform. Points
 * are flattened in font units first and transformed last, so the parts of a composite land in one
 * shared list. The contours list is appended to, not cleared.
 */
namespace Engine.UI;

public sealed partial class TrueTypeReader
{
    /// <summary>
    /// Straight segments per quadratic curve; raising it gives smoother outlines and more points.
    /// </summary>
    private const int CurveSteps = 6;

    /// <summary>
    /// The outline of a glyph as closed polylines in font units (y up), its quadratic curves flattened into
    /// short segments; composite glyphs (accented letters) are their parts moved and scaled into place. Adds
    /// nothing for an empty glyph (a space). Throws <see cref="InvalidDataException"/> for a damaged glyph.
    /// </summary>
    public void GetOutline(int glyph, List<Vector2[]> contours)
    {
        ArgumentNullException.ThrowIfNull(contours);
        AddGlyph(glyph, contours, 1f, 0f, 0f, 1f, 0f, 0f, 0);
    }

    private void AddGlyph(int glyph, List<Vector2[]> contours, float a, float b, float c, float d, float dx, float dy, int depth)
    {
        // Stops a composite that refers back to itself from recursing without end; depths 0 to 8
        // are accepted.
        if (depth > 8) throw new InvalidDataException("TrueType composite glyphs nest too deep.");
        int head = Table("head"), loca = Table("loca"), glyf = Table("glyf"), maxp = Table("maxp");
        int count = U16(maxp + 4);
        if (glyph < 0 || glyph >= count) return;
        bool longOffsets = S16(head + 50) != 0;
        // Short offsets are stored halved, so a stored 150 means byte 300. The next entry gives
        // the end, and equal offsets mean a glyph with no outline.
        int start = longOffsets ? (int)U32(loca + glyph * 4) : U16(loca + glyph * 2) * 2;
        int end = longOffsets ? (int)U32(loca + (glyph + 1) * 4) : U16(loca + (glyph + 1) * 2) * 2;
        if (end <= start) return;
        int at = glyf + start;
        if (at + 10 > _data.Length) throw new InvalidDataException($"TrueType glyph {glyph} lies outside the file.");
        int contourCount = S16(at);
        at += 10;
        if (contourCount >= 0) AddSimple(at, contourCount, contours, a, b, c, d, dx, dy);
        else AddComposite(at, contours, a, b, c, d, dx, dy, depth);
    }

    private void AddSimple(int at, int contourCount, List<Vector2[]> contours, float a, float b, float c, float d, float dx, float dy)
    {
        if (contourCount == 0) return;
        var ends = new int[contourCount];
        for (int i = 0; i < contourCount; i++) ends[i] = U16(at + i * 2);
        at += contourCount * 2;
        // Contour ends are inclusive point indices, so ends of 3 and 7 mean 8 points in two
        // contours of 4.
        int points = ends[^1] + 1;
        at += 2 + U16(at); // instructions
        var flags = new byte[points];
        for (int i = 0; i < points;)
        {
            byte f = _data[at++];
            flags[i++] = f;
            // Bit 8 says the next byte counts further copies of this flag: a count of 3 fills four
            // entries in all. The bound on i keeps a long run inside the array.
            if ((f & 8) != 0)
            {
                int repeat = _data[at++];
                for (int r = 0; r < repeat && i < points; r++) flags[i++] = f;
            }
        }
        var xs = new int[points];
        var ys = new int[points];
        at = ReadCoordinates(at, flags, xs, shortBit: 2, sameBit: 16);
        ReadCoordinates(at, flags, ys, shortBit: 4, sameBit: 32);

        int first = 0;
        var line = new List<Vector2>();
        for (int k = 0; k < contourCount; k++)
        {
            int last = ends[k];
            if (last < first || last >= points) throw new InvalidDataException("TrueType glyph contour ends out of order.");
            line.Clear();
            Flatten(first, last, flags, xs, ys, line);
            // Fewer than three points enclose no area, so such a contour is dropped.
            if (line.Count >= 3)
            {
                var arr = line.ToArray();
                for (int i = 0; i < arr.Length; i++)
                {
                    var p = arr[i];
                    arr[i] = new Vector2(a * p.x + c * p.y + dx, b * p.x + d * p.y + dy);
                }
                contours.Add(arr);
            }
            first = last + 1;
        }
    }

    private int ReadCoordinates(int at, byte[] flags, int[] values, int shortBit, int sameBit)
    {
        // Coordinates are stored as differences from the previous point, so v carries the running
        // sum.
        int v = 0;
        for (int i = 0; i < flags.Length; i++)
        {
            byte f = flags[i];
            // sameBit has two meanings. For a one-byte difference it is the sign: byte 5 adds 5
            // when set and subtracts 5 when clear. Otherwise set means the coordinate repeats with
            // no bytes stored, and clear means a signed 16-bit difference follows.
            if ((f & shortBit) != 0)
            {
                int delta = _data[at++];
                v += (f & sameBit) != 0 ? delta : -delta;
            }
            else if ((f & sameBit) == 0)
            {
                v += S16(at);
                at += 2;
            }
            values[i] = v;
        }
        return at;
    }

    // on-curve points are kept, each off-curve point is a quadratic control point (two in a row imply an on-curve point between)
    private static void Flatten(int first, int last, byte[] flags, int[] xs, int[] ys, List<Vector2> line)
    {
        int n = last - first + 1;
        Vector2 P(int i) => new(xs[first + (i % n + n) % n], ys[first + (i % n + n) % n]);
        bool On(int i) => (flags[first + (i % n + n) % n] & 1) != 0;

        // start at an on-curve point (or the midpoint of two off-curve ones)
        int s = 0;
        while (s < n && !On(s)) s++;
        Vector2 start = s < n ? P(s) : (P(0) + P(1)) * 0.5f;
        // With no on-curve point the walk begins at control point 1 and ends with point 0, whose
        // curve closes on the starting midpoint.
        if (s == n) s = 0;
        line.Add(start);
        var current = start;
        for (int k = 1; k <= n; k++)
        {
            int i = s + k;
            if (On(i))
            {
                current = P(i);
                // At k = n the walk is back on the start point, which is already in the line.
                if (k < n) line.Add(current);
                continue;
            }
            var control = P(i);
            // Two control points in a row, at x 10 and 20, end this curve at x 15.
            Vector2 next = On(i + 1) ? P(i + 1) : (control + P(i + 1)) * 0.5f;
            for (int step = 1; step <= CurveSteps; step++)
            {
                float t = step / (float)CurveSteps, u = 1f - t;
                line.Add(current * (u * u) + control * (2f * u * t) + next * (t * t));
            }
            current = next;
            // The on-curve point just reached is already added as the curve's end, so it is
            // stepped over.
            if (On(i + 1)) k++;
        }
        // the loop may end back on the start point
        if (line.Count > 1 && (line[^1] - line[0]).sqrMagnitude < 1e-6f) line.RemoveAt(line.Count - 1);
    }

    private void AddComposite(int at, List<Vector2[]> contours, float a, float b, float c, float d, float dx, float dy, int depth)
    {
        const int Words = 1, XyValues = 2, Scale = 8, More = 32, XyScale = 64, TwoByTwo = 128;
        int flags;
        do
        {
            flags = U16(at);
            int glyph = U16(at + 2);
            at += 4;
            float ox, oy;
            if ((flags & Words) != 0)
            {
                ox = S16(at);
                oy = S16(at + 2);
                at += 4;
            }
            else
            {
                // The cast keeps the sign: byte 255 is an offset of -1.
                ox = (sbyte)_data[at];
                oy = (sbyte)_data[at + 1];
                at += 2;
            }
            if ((flags & XyValues) == 0) ox = oy = 0; // point-matched placement: not used by our fonts' accents
            float sa = 1, sb = 0, sc = 0, sd = 1;
            if ((flags & Scale) != 0)
            {
                sa = sd = F2Dot14(at);
                at += 2;
            }
            else if ((flags & XyScale) != 0)
            {
                sa = F2Dot14(at);
                sd = F2Dot14(at + 2);
                at += 4;
            }
            else if ((flags & TwoByTwo) != 0)
            {
                sa = F2Dot14(at);
                sb = F2Dot14(at + 2);
                sc = F2Dot14(at + 4);
                sd = F2Dot14(at + 6);
                at += 8;
            }
            // the part's transform, then ours
            float na = a * sa + c * sb, nb = b * sa + d * sb, nc = a * sc + c * sd, nd = b * sc + d * sd;
            // The part's offset goes through the parent's matrix but not the part's own scale:
            // with a parent scale of 2 and dx of 10, an offset of 3 lands at 16.
            float ndx = a * ox + c * oy + dx, ndy = b * ox + d * oy + dy;
            AddGlyph(glyph, contours, na, nb, nc, nd, ndx, ndy, depth + 1);
        } while ((flags & More) != 0);
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 16384 reads as 1 and 8192 as 0.5.
    /// </summary>
    private float F2Dot14(int at) => S16(at) / 16384f;
}
