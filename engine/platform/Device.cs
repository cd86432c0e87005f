using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>What the game may know about the machine it runs on.</summary>
public static class Device
{
    /// <summary>The preference key under which the device id is kept.</summary>
    public const string UniqueIdKey = "Device.UniqueId";

    private const string HeadlessGraphics = "Headless";

    static Device()
    {
        StaticState.Register(() => GraphicsDeviceName = HeadlessGraphics);
    }

    /// <summary>A GUID made once for this data folder and kept in the preferences.</summary>
    public static string UniqueId
    {
        get
        {
            var id = Prefs.GetString(UniqueIdKey, "");
            if (Ids.IsValid(id)) return id;
            id = Ids.NewGuid();
            Prefs.SetString(UniqueIdKey, id);
            try
            {
                Prefs.Save();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("The device id could not be saved yet: " + e.Message);
            }
            return id;
        }
    }

    /// <summary>The English name of the user-interface language, e.g. "English" or "German"; "Unknown" for the invariant culture.</summary>
    public static string SystemLanguage => LanguageOf(CultureInfo.CurrentUICulture);

    internal static string LanguageOf(CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && !Equals(c.Parent, CultureInfo.InvariantCulture) && !Equals(c, CultureInfo.InvariantCulture)) c = c.Parent;
        if (!c.IsNeutralCulture && !Equals(c, CultureInfo.InvariantCulture)) c = c.Parent;
        return Equals(c, CultureInfo.InvariantCulture) || c.Name.Length == 0 ? "Unknown" : c.EnglishName;
    }

    public static string Model => ReadFirstLine("/sys/devices/virtual/dmi/id/product_name") ?? "PC";

    public static string ProcessorType => CpuName() ?? RuntimeInformation.ProcessArchitecture.ToString();

    public static int ProcessorCount => Environment.ProcessorCount;

    public static int SystemMemoryMB => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>The graphics adapter's description; the window host fills it in, headless it stays "Headless".</summary>
    public static string GraphicsDeviceName { get; set; } = HeadlessGraphics;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    private static string? CpuName()
    {
        try
        {
            if (!File.Exists("/proc/cpuinfo")) return null;
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':') is int i and > 0)
                    return line[(i + 1)..].Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    private static string? ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var s = File.ReadLines(path).FirstOrDefault()?.Trim();
            return string.IsNullOrEmpty(s) ? null : s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
