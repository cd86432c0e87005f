namespace Game.Services;

/// <summary>The crash-reporting platform.</summary>
public interface ICrashReporting
{
    void SetUserId(string userId);

    void SetCustomKey(string key, string value);

    void Log(string text);

    /// <summary>A log line given as characters (a caller's reused buffer); the same as <see cref="Log(string)"/>.</summary>
    void Log(ReadOnlySpan<char> text) => Log(text.ToString());

    void RecordNonFatal(string message, string stackTrace);

    /// <summary>From now on unhandled exceptions and unobserved task failures are reported as fatal.</summary>
    void ReportUncaughtExceptionsAsFatal();
}

/// <summary>
/// Our local crash reporting: one line per call in "services/crash.jsonl":
/// {"kind":"key","key":..,"value":..}, {"kind":"user","id":..}, {"kind":"log","text":..},
/// {"kind":"nonfatal"|"fatal","message":..,"stack":..}. It never writes into the log hub, so forwarding
/// the log to it cannot loop. The file stays open between lines (<see cref="JsonLinesFile"/>), so a line costs
/// no allocation.
/// </summary>
public sealed class LocalCrashReporting : ICrashReporting
{
    public const string FileName = "crash.jsonl";

    private static int s_hooked;
    private static string? s_hookedPath;

    private static readonly JsonLinesFile s_file = new();

    // the file's path and the data folder it was made for, worked out once per folder
    private sealed record PathIn(string DataFolder, string Path);

    private static PathIn? s_path;

    public static string FilePath => ServiceFiles.PathOf(FileName);

    private static string CurrentPath()
    {
        var data = Engine.Application.persistentDataPath;
        var p = s_path;
        if (p == null || !ReferenceEquals(p.DataFolder, data)) s_path = p = new PathIn(data, FilePath);
        return p.Path;
    }

    public void SetUserId(string userId) => s_file.Append(CurrentPath(), "user", "id", userId ?? "");

    public void SetCustomKey(string key, string value) => s_file.Append(CurrentPath(), "key", "key", key ?? "", "value", value ?? "");

    public void Log(string text) => s_file.Append(CurrentPath(), "log", "text", text ?? "");

    public void Log(ReadOnlySpan<char> text) => s_file.Append(CurrentPath(), "log", "text", text);

    public void RecordNonFatal(string message, string stackTrace) => WriteException(CurrentPath(), "nonfatal", message, stackTrace);

    public void ReportUncaughtExceptionsAsFatal()
    {
        // The path is fixed now: a fatal error may arrive after the runtime that knew the data folder has gone.
        s_hookedPath = FilePath;
        if (Interlocked.Exchange(ref s_hooked, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var ex = e.ExceptionObject as Exception;
            if (s_hookedPath != null) WriteException(s_hookedPath, "fatal", ex?.Message ?? e.ExceptionObject?.ToString() ?? "", ex?.StackTrace ?? "");
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            if (s_hookedPath != null) WriteException(s_hookedPath, "fatal", e.Exception.Message, e.Exception.ToString());
        };
    }

    private static void WriteException(string path, string kind, string message, string stack)
        => s_file.Append(path, kind, "message", message ?? "", "stack", stack ?? "");
}
