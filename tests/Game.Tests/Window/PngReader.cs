/*
 * Decodes the bytes of a PNG into a PngImage with four bytes per pixel. Read walks the chunks,
 * taking size and channel count from the header and joining the image data, then inflates the
 * result and undoes the row filters. Rows must be decoded from the top down and left to right,
 * because each byte is predicted from neighbours already restored. Formats it does not handle are
 * refused with InvalidDataException.
 */
using System.IO.Compression;

namespace Game.Tests.Window;

/// <summary>An 8-bit RGB or RGBA picture, row 0 at the top.</summary>
public sealed class PngImage(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;

    /// <summary>
    /// The caller keeps x within 0 to Width - 1: x = Width lands on the first pixel of the next
    /// row. In a picture 13 wide, (2, 1) starts at byte (13 + 2) * 4 = 60.
    /// </summary>
    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }
}

/// <summary>Just enough PNG for screenshots: 8-bit truecolour with or without alpha, not interlaced, all five row filters.</summary>
public static class PngReader
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static PngImage Read(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        int at = 8;
        // Eight bytes are needed to read a chunk's length and type; the walk ends at IEND or when
        // fewer remain.
        while (at + 8 <= file.Length)
        {
            int len = BigEndian(file, at);
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            // A length with its top bit set comes out negative from BigEndian, hence the first
            // test.
            if (len < 0 || at + 12 + len > file.Length) throw new InvalidDataException($"PNG chunk '{type}' runs past the end of the file.");
            var data = file.AsSpan(at + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BigEndian(file, at + 8);
                    height = BigEndian(file, at + 12);
                    byte depth = data[8], colour = data[9], interlace = data[12];
                    if (depth != 8) throw new InvalidDataException($"PNG bit depth {depth} is not supported.");
                    // Channels also records that a header was seen: it stays 0 until this point,
                    // and the check after the loop relies on that.
                    channels = colour switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException($"PNG colour type {colour} is not supported."),
                    };
                    if (interlace != 0) throw new InvalidDataException("Interlaced PNGs are not supported.");
                    break;
                case "IDAT":
                    // The compressed stream may be cut between chunks at any byte, so the pieces
                    // are joined before inflating.
                    idat.Write(data);
                    break;
            }
            // Twelve is the length, type and checksum fields at four bytes each; the checksum is
            // stepped over.
            at += 12 + len;
            if (type == "IEND") break;
        }
        if (channels == 0 || width <= 0 || height <= 0) throw new InvalidDataException("PNG has no image header.");

        int stride = width * channels;
        // Each row carries one filter byte ahead of its samples: 13 RGB pixels make a stride of 39
        // and a raw row of 40.
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, where the inflater would find nothing.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            while (read < raw.Length)
            {
                // Read may return less than asked for, so it repeats until the buffer is full; 0
                // means the stream ran out.
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data ends early.");
                read += n;
            }
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride, up = dst - stride;
            for (int i = 0; i < stride; i++)
            {
                // The same channel of the pixel to the left, above, and above left; a neighbour
                // outside the picture counts as 0. For row 0 the index up is negative, but the y >
                // 0 tests keep it unused.
                int a = i >= channels ? pixels[dst + i - channels] : 0;
                int b = y > 0 ? pixels[up + i] : 0;
                int c = y > 0 && i >= channels ? pixels[up + i - channels] : 0;
                int x = raw[src + i];
                // The cast keeps the low eight bits, as the filters work modulo 256: 200 + 100
                // gives 44. The average is taken in int, so a + b does not wrap first.
                pixels[dst + i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + ((a + b) >> 1),
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG row {y} has unknown filter {filter}."),
                });
            }
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[p * 4] = pixels[p * channels];
            rgba[p * 4 + 1] = pixels[p * channels + 1];
            rgba[p * 4 + 2] = pixels[p * channels + 2];
            rgba[p * 4 + 3] = channels == 4 ? pixels[p * channels + 3] : (byte)255;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20, 12 the
    /// estimate is 18, the distances are 8, 2 and 6, and the result is 20. Changing the tie order
    /// would garble rows from encoders that follow the standard.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static int BigEndian(byte[] d, int at) => (d[at] << 24) | (d[at + 1] << 16) | (d[at + 2] << 8) | d[at + 3];
}
