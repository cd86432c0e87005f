/*
 * Turns HTML-style colour text into Color and back. Parsing takes one of two routes by the first
 * character: '#' leads to hex digits gathered into one integer and split by length, and anything
 * else is looked up in a table of names. Printing first converts to Color32, so the text carries
 * clamped, rounded bytes. The printed text has no '#', so a caller must prepend one before parsing
 * it again.
 */
namespace Engine;

/// <summary>Parsing and printing colours as HTML-style text.</summary>
public static class ColorUtility
{
    /// <summary>
    /// Values are packed as 0xRRGGBB. Some names differ from the Color properties: "green" here is
    /// 0x008000, half as bright as Color.green. The table is scanned in order on every lookup.
    /// </summary>
    private static readonly (string Name, uint Rgb)[] NamedColors =
    [
        ("red", 0xFF0000), ("cyan", 0x00FFFF), ("blue", 0x0000FF), ("darkblue", 0x00008B),
        ("lightblue", 0xADD8E6), ("purple", 0x800080), ("yellow", 0xFFFF00), ("lime", 0x00FF00),
        ("fuchsia", 0xFF00FF), ("white", 0xFFFFFF), ("silver", 0xC0C0C0), ("grey", 0x808080),
        ("black", 0x000000), ("orange", 0xFFA500), ("brown", 0xA52A2A), ("maroon", 0x800000),
        ("green", 0x008000), ("olive", 0x808000), ("navy", 0x000080), ("teal", 0x008080),
        ("aqua", 0x00FFFF), ("magenta", 0xFF00FF),
    ];

    /// <summary>
    /// Reads "#RGB", "#RRGGBB", "#RRGGBBAA" (hex digits in either case) or one of the named
    /// colours (case-insensitive). Missing alpha means opaque. On failure color is
    /// <see cref="Color.clear"/> and the result is false.
    /// </summary>
    public static bool TryParseHtmlString(string? htmlString, out Color color)
        => TryParseHtmlString(htmlString.AsSpan(), out color);

    /// <summary>As <see cref="TryParseHtmlString(string?, out Color)"/>, reading characters in place.</summary>
    public static bool TryParseHtmlString(ReadOnlySpan<char> htmlString, out Color color)
    {
        // Set before any check so that each failing return leaves the all-zero colour, which
        // equals Color.clear.
        color = default;
        if (htmlString.IsEmpty) return false;

        // Without '#' only names match, so bare digits such as "FF0000" are rejected.
        if (htmlString[0] != '#')
        {
            foreach (var (name, rgb) in NamedColors)
            {
                if (htmlString.Equals(name, StringComparison.OrdinalIgnoreCase))
                {
                    // The casts keep the low eight bits after each shift: orange, 0xFFA500, splits
                    // into 255, 165 and 0.
                    color = new Color32((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
                    return true;
                }
            }
            return false;
        }

        ReadOnlySpan<char> hex = htmlString[1..];
        uint value = 0;
        foreach (char c in hex)
        {
            int digit = HexDigit(c);
            if (digit < 0) return false;
            // Each digit pushes the earlier ones up four bits. Overlong input loses its top bits
            // here, which does no harm because the length switch then rejects it.
            value = (value << 4) | (uint)digit;
        }

        switch (hex.Length)
        {
            case 3:
                // Each digit doubles up: #F80 is #FF8800.
                color = new Color32(
                    (byte)(((value >> 8) & 0xF) * 17), (byte)(((value >> 4) & 0xF) * 17), (byte)((value & 0xF) * 17), 255);
                return true;
            case 6:
                color = new Color32((byte)(value >> 16), (byte)(value >> 8), (byte)value, 255);
                return true;
            case 8:
                // With eight digits red sits in the top byte and alpha in the lowest, so every
                // shift is eight bits more than in the six-digit case.
                color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
                return true;
            default:
                // Covers a lone "#" and other lengths such as four or five digits.
                return false;
        }
    }

    /// <summary>"RRGGBB", upper-case, no '#'.</summary>
    public static string ToHtmlStringRGB(Color color)
    {
        Color32 c = color;
        // The colour is passed in as state so that the static lambda captures nothing. The length
        // must match the writes below, two characters per channel.
        return string.Create(6, c, static (span, c) =>
        {
            WriteByte(span, 0, c.r);
            WriteByte(span, 2, c.g);
            WriteByte(span, 4, c.b);
        });
    }

    /// <summary>"RRGGBBAA", upper-case, no '#'.</summary>
    public static string ToHtmlStringRGBA(Color color)
    {
        Color32 c = color;
        return string.Create(8, c, static (span, c) =>
        {
            WriteByte(span, 0, c.r);
            WriteByte(span, 2, c.g);
            WriteByte(span, 4, c.b);
            WriteByte(span, 6, c.a);
        });
    }

    /// <summary>
    /// Writes the high digit at the given index and the low digit after it: 165 becomes "A5". The
    /// span needs room for both.
    /// </summary>
    private static void WriteByte(Span<char> span, int at, byte value)
    {
        const string digits = "0123456789ABCDEF";
        span[at] = digits[value >> 4];
        span[at + 1] = digits[value & 0xF];
    }

    /// <summary>
    /// Returns -1 for a non-hex character, which the parser treats as failure.
    /// </summary>
    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
