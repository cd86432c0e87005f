using System.Text.Json;

namespace Game.Services;

/// <summary>The crash-reporting platform.</summary>
public interface ICrashReporting
{
    void SetUserId(string userId);

    void SetCustomKey(string key, string value);

    void Log(string text);

    void RecordNonFatal(string message, string stackTrace);

    /// <summary>From now on unhandled exceptions and unobserved task failures are reported as fatal.</summary>
    void ReportUncaughtExceptionsAsFatal();
}

/// <summary>
/// Our local crash reporting: one line per call in "services/crash.jsonl":
/// {"kind":"key","key":..,"value":..}, {"kind":"user","id":..}, {"kind":"log","text":..},
/// {"kind":"nonfatal"|"fatal","message":..,"stack":..}. It never writes into the log hub, so forwarding
/// the log to it cannot loop.
/// </summary>
public sealed class LocalCrashReporting : ICrashReporting
{
    public const string FileName = "crash.jsonl";

    private static int s_hooked;
    private static string? s_hookedPath;

    public static string FilePath => ServiceFiles.PathOf(FileName);

    public void SetUserId(string userId) => Append(w => { w.WriteString("kind", "user"); w.WriteString("id", userId ?? ""); });

    public void SetCustomKey(string key, string value)
        => Append(w => { w.WriteString("kind", "key"); w.WriteString("key", key ?? ""); w.WriteString("value", value ?? ""); });

    public void Log(string text) => Append(w => { w.WriteString("kind", "log"); w.WriteString("text", text ?? ""); });

    public void RecordNonFatal(string message, string stackTrace) => WriteException(FilePath, "nonfatal", message, stackTrace);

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
        => ServiceFiles.AppendLine(path, w =>
        {
            w.WriteString("kind", kind);
            w.WriteString("message", message ?? "");
            w.WriteString("stack", stack ?? "");
        });

    private static void Append(Action<Utf8JsonWriter> body) => ServiceFiles.AppendLine(FilePath, body);
}
