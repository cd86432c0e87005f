/*
 * Round-trips invented pictures through a small PNG encoder and PngReader. Encode filters the
 * samples, compresses them and wraps them in chunks; the test then recomputes each sample and
 * compares it with the decoded pixel. The prediction rules are written out here separately from
 * the reader's, so a slip on either side shows as a mismatch. A second test feeds in bytes that
 * must be refused.
 */
using System.IO.Compression;

namespace Game.Tests.Window;

public class PngReaderTests
{
    /// <summary>Writes a PNG whose row y uses filter (y mod 5), so every filter is decoded.</summary>
    private static byte[] Encode(int w, int h, int channels, Func<int, int, int, byte> sample)
    {
        int stride = w * channels;
        var pix = new byte[stride * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < channels; c++) pix[y * stride + x * channels + c] = sample(x, y, c);
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // A picture needs at least five rows to reach every filter; the 11 rows used below
            // reach each one twice or more.
            int f = y % 5;
            raw.WriteByte((byte)f);
            for (int i = 0; i < stride; i++)
            {
                // Predictions come from the unfiltered samples, since those are what the reader
                // has restored when it reaches this byte.
                int a = i >= channels ? pix[y * stride + i - channels] : 0;
                int b = y > 0 ? pix[(y - 1) * stride + i] : 0;
                int cc = y > 0 && i >= channels ? pix[(y - 1) * stride + i - channels] : 0;
                int p = a + b - cc;
                int pred = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    _ => Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - cc) ? a : Math.Abs(p - b) <= Math.Abs(p - cc) ? b : cc,
                };
                // The difference wraps modulo 256: sample 10 with prediction 20 is stored as 246,
                // and the reader's 246 + 20 = 266 wraps back to 10.
                raw.WriteByte((byte)(pix[y * stride + i] - pred));
            }
        }
        var z = new MemoryStream();
        // The compressor is disposed before z is read, because closing it writes out the last of
        // the stream.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());

        var png = new MemoryStream();
        png.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        void Chunk(string type, byte[] data)
        {
            png.Write(BigEndian(data.Length));
            png.Write(System.Text.Encoding.ASCII.GetBytes(type));
            png.Write(data);
            png.Write(new byte[4]); // the reader does not check CRCs
        }
        // The bytes not set below stay 0, among them the last, the interlace flag, which the
        // reader requires to be 0.
        var ihdr = new byte[13];
        BigEndian(w).CopyTo(ihdr, 0);
        BigEndian(h).CopyTo(ihdr, 4);
        ihdr[8] = 8;
        ihdr[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk("IHDR", ihdr);
        var zd = z.ToArray();
        // Neither half inflates to the whole picture alone, so a reader that did not join them
        // would fail.
        Chunk("IDAT", zd[..(zd.Length / 2)]); // split image data across chunks
        Chunk("IDAT", zd[(zd.Length / 2)..]);
        Chunk("IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static byte[] BigEndian(int v) => new[] { (byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v };

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_row_filter_decodes_to_the_original_pixels(int channels)
    {
        // Depends on column, row and channel, so shifted or swapped data shows up; x = 1, y = 1, c
        // = 0 gives 37 + 91 + 7 = 135.
        static byte Sample(int x, int y, int c) => (byte)((x * 37 + y * 91 + c * 53 + x * y * 7) & 0xFF);
        // Width and height differ so that exchanging them is noticed.
        var img = PngReader.Read(Encode(13, 11, channels, Sample));
        Assert.Equal(13, img.Width);
        Assert.Equal(11, img.Height);
        for (int y = 0; y < 11; y++)
            for (int x = 0; x < 13; x++)
            {
                var p = img[x, y];
                Assert.Equal((Sample(x, y, 0), Sample(x, y, 1), Sample(x, y, 2)), (p.r, p.g, p.b));
                Assert.Equal(channels == 4 ? Sample(x, y, 3) : (byte)255, p.a);
            }
    }

    [Fact]
    public void Something_that_is_not_a_png_is_refused()
    {
        // Nine bytes get past the length test, so it is the signature comparison that refuses
        // them.
        Assert.Throws<InvalidDataException>(() => PngReader.Read(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
        var good = Encode(4, 4, 3, (x, y, c) => 0);
        // The signature and header chunk take 8 + 25 = 33 bytes, leaving 7 of the next chunk, too
        // few for its length and type. The walk stops with a valid header but no image data, and
        // the inflating step refuses it.
        Assert.Throws<InvalidDataException>(() => PngReader.Read(good[..40])); // cut short
    }
}
