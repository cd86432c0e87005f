namespace Engine;

/// <summary>
/// Random (version 4) GUID text for entity and asset ids, drawn from a dedicated seeded
/// <see cref="Pcg32"/> stream so a seeded session produces the same ids every run.
/// </summary>
public static class Ids
{
    public const ulong Stream = 77;

    private static readonly Pcg32 _source = new(0UL, Stream);

    /// <summary>Restarts the id sequence (seed 0 until first called).</summary>
    public static void Seed(ulong seed) => _source.Seed(seed, Stream);

    internal static void WriteDigest(DigestWriter w) => w.Add(_source);

    /// <summary>36 characters, lower-case, "xxxxxxxx-xxxx-4xxx-yxxx-xxxxxxxxxxxx" with y in 8..b.</summary>
    public static string NewGuid()
    {
        Span<byte> bytes = stackalloc byte[16];
        for (int i = 0; i < 16; i += 4)
        {
            uint r = _source.NextUInt();
            bytes[i] = (byte)(r >> 24);
            bytes[i + 1] = (byte)(r >> 16);
            bytes[i + 2] = (byte)(r >> 8);
            bytes[i + 3] = (byte)r;
        }
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x40); // version 4
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80); // RFC 4122 variant

        Span<char> text = stackalloc char[36];
        const string digits = "0123456789abcdef";
        int at = 0;
        for (int i = 0; i < 16; i++)
        {
            if (i is 4 or 6 or 8 or 10) text[at++] = '-';
            text[at++] = digits[bytes[i] >> 4];
            text[at++] = digits[bytes[i] & 0xF];
        }
        return new string(text);
    }

    /// <summary>True for 36-character GUID text: hex digits (either case) with hyphens at 8, 13, 18 and 23.</summary>
    public static bool IsValid(string? text)
    {
        if (text is null || text.Length != 36) return false;
        for (int i = 0; i < 36; i++)
        {
            char c = text[i];
            if (i is 8 or 13 or 18 or 23)
            {
                if (c != '-') return false;
            }
            else if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }
        return true;
    }
}
