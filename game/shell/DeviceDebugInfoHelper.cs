using System.Globalization;
using Engine;

namespace Game.Shell;

/// <summary>
/// Writes the device facts to the log once at start-up. On a desktop the values are what the machine tells:
/// screen, processor, memory, the graphics adapter the window host reported, operating system and language;
/// facts a desktop has none of (battery, install mode, graphics memory) read "Unknown".
/// </summary>
public sealed class DeviceDebugInfoHelper
{
    public const string Unknown = "Unknown";
    public const string Header = "========== DEVICE DEBUG INFO ==========";
    public const string Footer = "---------------------------------------";

    /// <summary>The application identifier (the bundle id of a store build).</summary>
    public const string ApplicationIdentifier = "com.hollowmark.game";

    /// <summary>How the game was installed; a desktop copy has no store to say so.</summary>
    public static string InstallMode => Unknown;

    public static string InstallerName => Unknown;

    public static bool IsHeadlessGraphics => Application.isHeadless || Device.GraphicsDeviceName == "Headless";

    /// <summary>The graphics API: the window host draws with OpenGL 3.3; headless nothing draws.</summary>
    public static string GraphicsApi => IsHeadlessGraphics ? "Null" : "OpenGLCore";

    public static string ShaderLevel => IsHeadlessGraphics ? "0" : "33";

    public static int MaxTextureSize => IsHeadlessGraphics ? 0 : 16384;

    public static string CurrentResolutionText
        => string.Format(CultureInfo.InvariantCulture, "{0} x {1} @ {2}Hz", Screen.width, Screen.height,
            Application.targetFrameRate > 0 ? Application.targetFrameRate : 60);

    public static bool IsFullScreen => false;

    /// <summary>The lines of the report, in order.</summary>
    public static IReadOnlyList<string> BuildLines()
    {
        var inv = CultureInfo.InvariantCulture;
        string F(string format, params object?[] args) => string.Format(inv, format, args);
        bool gl = !IsHeadlessGraphics;
        return new[]
        {
            Header,
            F("[Display] Resolution: {0}x{1} (DPI: {2})", Screen.width, Screen.height, Screen.dpi),
            F("[Display] SafeArea: {0}", new Rect(0, 0, Screen.width, Screen.height)),
            F("[Display] FullScreen: {0}", IsFullScreen),
            "[Hardware] Model: " + Device.Model,
            F("[Hardware] CPU: {0} ({1} cores)", Device.ProcessorType, Device.ProcessorCount),
            F("[Hardware] RAM: {0} MB", Device.SystemMemoryMB),
            "[GPU] Name: " + Device.GraphicsDeviceName,
            F("[GPU] API: {0}", GraphicsApi),
            F("[GPU] Memory: {0} MB", Unknown),
            F("[GPU] Max Texture Size: {0}", MaxTextureSize),
            "[OS] OS: " + Device.OperatingSystem,
            F("[OS] Language: {0}", Device.SystemLanguage),
            F("[OS] Battery: {0}% (Status: {1})", Unknown, Unknown),
            "[App] Version: " + Application.version + " (" + Application.productName + " engine: " + Application.version + ")",
            F("[App] Install Mode: {0}", InstallMode),
            "[App] Unique ID: " + Device.UniqueId,
            "--- Detailed Graphics & OpenGL Info ---",
            F("Graphics API Type: {0}", GraphicsApi),
            F("Shader Level: {0}", ShaderLevel),
            F("Supports Compute Shaders: {0}", false),
            F("Supports Geometry Shaders: {0}", gl),
            F("Max Render Texture Size: {0}", MaxTextureSize),
            F("Graphics UV Starts At Top: {0}", false),
            F("Supports ETC2 Texture Format: {0}", false),
            Footer,
        };
    }

    public void PrintDeviceDebugInfo()
    {
        foreach (var line in BuildLines()) Debug.Log(line);
    }
}
