namespace Engine.Platform;

/// <summary>A picture in memory: RGBA bytes, rows from the top.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height * 4)
            throw new ArgumentException($"An RGBA picture of {width} × {height} needs {width * height * 4} bytes, not {pixels.Length}.");
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>One colour everywhere.</summary>
    public static RgbaImage Filled(int width, int height, byte r, byte g, byte b)
    {
        var px = new byte[width * height * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = 255;
        }
        return new RgbaImage(width, height, px);
    }

    /// <summary>
    /// The whole picture scaled to <paramref name="width"/> × <paramref name="height"/>: each target pixel is the
    /// average of the source pixels under it (the nearest one when enlarging).
    /// </summary>
    public RgbaImage ScaledTo(int width, int height)
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int y0 = y * Height / height, y1 = Math.Max(y0 + 1, (y + 1) * Height / height);
            for (int x = 0; x < width; x++)
            {
                int x0 = x * Width / width, x1 = Math.Max(x0 + 1, (x + 1) * Width / width);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = y0; sy < y1; sy++)
                {
                    int row = sy * Width * 4;
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int i = row + sx * 4;
                        r += Pixels[i];
                        g += Pixels[i + 1];
                        b += Pixels[i + 2];
                        a += Pixels[i + 3];
                        n++;
                    }
                }
                int o = (y * width + x) * 4;
                px[o] = (byte)(r / n);
                px[o + 1] = (byte)(g / n);
                px[o + 2] = (byte)(b / n);
                px[o + 3] = (byte)(a / n);
            }
        }
        return new RgbaImage(width, height, px);
    }
}

/// <summary>
/// Reads the whole drawn frame for the game (a saved game's cover). The window host installs the reader and answers
/// after the frame has been drawn; headless there is no picture and the answer, none, comes at the next drain.
/// </summary>
public static class FrameGrab
{
    private static readonly List<Action<RgbaImage?>> s_pending = new();

    static FrameGrab()
    {
        StaticState.Register(() =>
        {
            lock (s_pending) s_pending.Clear();
        });
    }

    /// <summary>The window's frame reader; none headless.</summary>
    public static bool HasReader { get; set; }

    /// <summary>Asks for the frame being drawn; <paramref name="done"/> runs on the frame thread.</summary>
    public static void Request(Action<RgbaImage?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!HasReader)
        {
            MainThread.Post(() => done(null));
            return;
        }
        lock (s_pending) s_pending.Add(done);
    }

    public static bool IsPending
    {
        get
        {
            lock (s_pending) return s_pending.Count > 0;
        }
    }

    /// <summary>The window host hands the drawn frame to everyone waiting (their answers come at the next drain).</summary>
    public static void Deliver(RgbaImage? frame)
    {
        Action<RgbaImage?>[] waiting;
        lock (s_pending)
        {
            waiting = s_pending.ToArray();
            s_pending.Clear();
        }
        foreach (var done in waiting) MainThread.Post(() => done(frame));
    }
}
