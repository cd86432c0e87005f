using System.Globalization;

namespace Engine;

// Invariant-culture number formatting shared by the ToString overloads.
internal static class Format
{
    public static string F(float value, string? format) =>
        value.ToString(format, CultureInfo.InvariantCulture);

    public static string Or(string? format, string fallback) =>
        string.IsNullOrEmpty(format) ? fallback : format;
}
