/*
 * Turns the bytes of a WAV file into interleaved float samples from -1 to 1. Read checks the
 * 12-byte header, then walks the chunks in file order and keeps the fields of the format chunk
 * until it meets a data chunk. Decode then checks those fields and converts the samples. The
 * format chunk therefore has to come first, and the first data chunk ends the walk. No state is
 * kept between calls.
 */
using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files: 16-bit integer or 32-bit float samples (plain or extensible header), one or two
/// channels, any rate from 1 kHz to 192 kHz. Anything else is refused with a message saying what was found.
/// </summary>
internal static class WavReader
{
    /// <summary>
    /// Samples holds whole frames only, so its length is the frame count times Channels; stereo
    /// alternates left and right.
    /// </summary>
    public readonly record struct Wav(float[] Samples, int Channels, int SampleRate);

    private const ushort Pcm = 1, Float = 3, Extensible = 0xFFFE;

    public static Wav Read(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE"))
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        while (pos + 8 <= b.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(b[(pos + 4)..]);
            int body = pos + 8;
            // Compared as unsigned, before any cast: a size of 0xFFFFFFFF would become -1 as an
            // int and pass the test. The loop condition keeps b.Length - body from going negative.
            if (size > (uint)(b.Length - body))
            {
                if (!Tag(b, pos, "data")) throw new InvalidDataException("a chunk runs past the end of the file");
                size = (uint)(b.Length - body); // a truncated data chunk: keep the whole frames that are there
            }
            if (Tag(b, pos, "fmt "))
            {
                if (size < 16) throw new InvalidDataException("the format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(b[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(b[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 14)..]);
                if (format == Extensible)
                {
                    // The real format code is the first two bytes of the sub-format field, which
                    // starts 24 bytes into the chunk, hence 26.
                    if (size < 26) throw new InvalidDataException("the extensible format chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b[(body + 24)..]);
                }
                haveFormat = true;
            }
            else if (Tag(b, pos, "data"))
            {
                if (!haveFormat) throw new InvalidDataException("the data chunk comes before the format chunk");
                return Decode(b.Slice(body, (int)size), format, channels, bits, rate);
            }
            pos = body + (int)size + (int)(size & 1); // chunks are padded to even sizes
        }
        throw new InvalidDataException(haveFormat ? "the file has no data chunk" : "the file has no format chunk");
    }

    private static Wav Decode(ReadOnlySpan<byte> data, ushort format, ushort channels, ushort bits, int rate)
    {
        if (channels is not (1 or 2)) throw new InvalidDataException($"{channels} channels (only mono and stereo are read)");
        if (rate is < 1000 or > 192_000) throw new InvalidDataException($"a sample rate of {rate} Hz");
        int width;
        if (format == Pcm && bits == 16) width = 2;
        else if (format == Float && bits == 32) width = 4;
        else throw new InvalidDataException($"format {format} with {bits}-bit samples (only 16-bit integer and 32-bit float are read)");
        // Integer division drops a partial last frame: 10 bytes of 16-bit stereo give 10 / 4 = 2
        // frames and the last 2 bytes are ignored.
        int frames = data.Length / (width * channels);
        var samples = new float[frames * channels];
        for (int i = 0; i < samples.Length; i++)
        {
            var at = data[(i * width)..];
            float v = width == 2
                ? BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f
                : BinaryPrimitives.ReadSingleLittleEndian(at);
            // 16-bit input already lies between -1 and 32767 / 32768. Float input may not: NaN and
            // infinities become silence, and larger values are cut to full scale.
            samples[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return new Wav(samples, channels, rate);
    }

    private static bool Tag(ReadOnlySpan<byte> b, int at, string tag)
    {
        if (at + 4 > b.Length) return false;
        for (int i = 0; i < 4; i++) if (b[at + i] != tag[i]) return false;
        return true;
    }
}
