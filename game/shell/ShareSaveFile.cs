using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using Process = System.Diagnostics.Process;
using System.Globalization;
using System.Text;
using Engine;
using Engine.Platform;
using Game.Data;

namespace Game.Shell;

/// <summary>Raised by nothing at present; marks a report the player asked for.</summary>
public sealed class ReportBugException : Exception
{
    public ReportBugException() : base("User requested to report bug") { }
}

/// <summary>
/// Lets the player send the save file to us. On a desktop a report is a bundle in the data folder's
/// "bugreports/": a copy of the save and a text with the technical information; the folder is then opened
/// with the desktop's file manager so the player can attach it wherever they write to us.
/// </summary>
public static class ShareSaveFile
{
    public const string DefaultSaveFileName = SaveFile.FileName;
    public const string ReportsFolderName = "bugreports";
    public const string ReportFileName = "report.txt";

    /// <summary>The preference that holds the support address reports go to; empty by default.</summary>
    public const string RecipientsPrefKey = "BugReport.Recipients";

    private static Action<string> s_folderOpener = OpenWithDesktop;

    static ShareSaveFile()
    {
        StaticState.Register(() => s_folderOpener = OpenWithDesktop);
    }

    /// <summary>The report's recipients (one support address, or none).</summary>
    public static IReadOnlyList<string> DefaultRecipients
    {
        get
        {
            var v = Prefs.GetString(RecipientsPrefKey, "").Trim();
            return v.Length == 0 ? Array.Empty<string>() : new[] { v };
        }
    }

    /// <summary>Opens a folder for the player; replaceable so tests can see what would be opened.</summary>
    public static Action<string> FolderOpener
    {
        get => s_folderOpener;
        set => s_folderOpener = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool TryResolveFilePath(string? filePath, out string resolvedFilePath)
    {
        if (string.IsNullOrWhiteSpace(filePath)) filePath = Path.Combine(Application.persistentDataPath, DefaultSaveFileName);
        resolvedFilePath = filePath;
        if (string.IsNullOrWhiteSpace(resolvedFilePath))
        {
            Debug.LogError("Save file path is empty.");
            return false;
        }
        if (File.Exists(resolvedFilePath)) return true;
        Debug.LogError("Save file not found: " + resolvedFilePath);
        return false;
    }

    /// <summary>Shares the save alone: a bundle with just the save, opened in the file manager.</summary>
    public static string? Share(string? filePath)
    {
        if (!TryResolveFilePath(filePath, out var path)) return null;
        try
        {
            var folder = NewBundleFolder();
            File.Copy(path, Path.Combine(folder, DefaultSaveFileName));
            Debug.Log("Save file ready to share: " + folder);
            FolderOpener(folder);
            return folder;
        }
        catch (Exception e)
        {
            Debug.LogError("Share failed: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The report button: a bundle with a copy of the save and the report text (recipients, subject and body),
    /// its path logged, its folder opened. Answers the bundle's folder, or none when it could not be made.
    /// </summary>
    public static string? SendEmailWithAttachment(string? filePath, string analyticsUserId)
    {
        Debug.LogError("User requested to report bug");
        if (!TryResolveFilePath(filePath, out var path)) return null;
        try
        {
            var identifier = DeviceDebugInfoHelper.ApplicationIdentifier;
            var body = BuildBugReportBody(identifier, Application.version, GetAndroidApiLevel(), analyticsUserId);
            var folder = NewBundleFolder();
            File.Copy(path, Path.Combine(folder, DefaultSaveFileName));
            var text = new StringBuilder();
            text.Append("To: ").Append(string.Join(", ", DefaultRecipients)).Append('\n');
            text.Append("Subject: [BUG] ").Append(identifier).Append('\n');
            text.Append('\n').Append(body);
            SafeFile.WriteAllTextAtomic(Path.Combine(folder, ReportFileName), text.ToString());
            Debug.Log("Bug report written to " + folder);
            FolderOpener(folder);
            return folder;
        }
        catch (Exception e)
        {
            Debug.LogError("Failed to create email intent: " + e.Message);
            return null;
        }
    }

    /// <summary>A desktop has no mobile API level.</summary>
    public static string GetAndroidApiLevel() => DeviceDebugInfoHelper.Unknown;

    public static string BuildBugReportBody(string? bundleIdentifier, string? appVersion, string? androidApiLevel, string? analyticsUserId)
    {
        static string T(string? s) => string.IsNullOrEmpty(s) ? DeviceDebugInfoHelper.Unknown : s;
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        void L(string line) => sb.Append(line).Append('\n');
        bool gl = !DeviceDebugInfoHelper.IsHeadlessGraphics;
        L("Describe your issue here");
        L("");
        L("[Technical information]");
        L("Game Version: " + T(appVersion));
        L("Bundle ID: " + T(bundleIdentifier));
        L("Analytics User Id: " + T(analyticsUserId));
        L("Install Mode: " + T(DeviceDebugInfoHelper.InstallMode));
        L("Installer Name: " + T(DeviceDebugInfoHelper.InstallerName));
        L("Screen Resolution: " + T(DeviceDebugInfoHelper.CurrentResolutionText));
        L("OS Version: " + T(Device.OperatingSystem));
        L("OS Family: " + T(Application.platform));
        L("Android API Level: " + T(androidApiLevel));
        L("");
        L("CPU Type: " + T(Device.ProcessorType));
        L(string.Format(inv, "CPU Cores: {0}", Device.ProcessorCount));
        L(string.Format(inv, "CPU Frequency: {0} MHz", DeviceDebugInfoHelper.Unknown));
        L("");
        L(string.Format(inv, "System Memory: {0} MB", Device.SystemMemoryMB));
        L(string.Format(inv, "Graphics Memory: {0} MB", DeviceDebugInfoHelper.Unknown));
        L("");
        L("GPU Name: " + T(Device.GraphicsDeviceName));
        L("GPU Vendor: " + DeviceDebugInfoHelper.Unknown);
        L("GPU Version: " + T(gl ? "OpenGL 3.3" : null));
        L("GPU ID: 0");
        L("GPU Vendor ID: 0");
        L("Graphics API: " + T(DeviceDebugInfoHelper.GraphicsApi));
        L(string.Format(inv, "Supports Compute Shaders: {0}", false));
        L(string.Format(inv, "Supports GPU Instancing: {0}", gl));
        L(string.Format(inv, "Supports Vulkan: {0}", false));
        L("");
        L("Device Id: " + T(Device.UniqueId));
        L("Device Model: " + T(Device.Model));
        L("Device Name: " + T(Environment.MachineName));
        return sb.ToString();
    }

    private static string NewBundleFolder()
    {
        var root = Path.Combine(Application.persistentDataPath, ReportsFolderName);
        var stamp = Clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var folder = Path.Combine(root, stamp);
        for (int i = 1; Directory.Exists(folder); i++) folder = Path.Combine(root, stamp + "-" + i.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// The desktop's own opener for a folder, given the folder path as its single argument (never a command
    /// line built from text). Headless runs open nothing.
    /// </summary>
    internal static void OpenWithDesktop(string folder)
    {
        if (Application.isHeadless) return;
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
            {
                psi = new ProcessStartInfo(folder) { UseShellExecute = true };
            }
            else
            {
                psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(folder);
            }
            using var _ = Process.Start(psi);
        }
        catch (Exception e)
        {
            Debug.LogWarning("Could not open the report folder (" + e.Message + "); it is at " + folder);
        }
    }
}
