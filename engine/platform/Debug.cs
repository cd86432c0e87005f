/*
 * Turns each call into one LogHub.Write on the calling thread, capturing a stack trace for errors
 * and failed asserts but not for warnings or plain lines.
 */
using System.Diagnostics;

namespace Engine;

/// <summary>The game's logging calls.</summary>
public static class Debug
{
    public static void Log(object? message) => LogHub.Write(message?.ToString() ?? "Null", LogType.Log);

    /// <summary>
    /// A format that names a missing argument throws FormatException to the caller before anything
    /// is logged.
    /// </summary>
    public static void LogFormat(string format, params object?[] args) => Log(string.Format(format, args));

    public static void LogWarning(object? message) => LogHub.Write(message?.ToString() ?? "Null", LogType.Warning);

    public static void LogWarningFormat(string format, params object?[] args) => LogWarning(string.Format(format, args));

    /// <summary>
    /// Skips one frame, LogError's own, so the trace starts at its caller.
    /// </summary>
    public static void LogError(object? message)
        => LogHub.Write(message?.ToString() ?? "Null", LogType.Error, new StackTrace(1, true).ToString());

    public static void LogErrorFormat(string format, params object?[] args) => LogError(string.Format(format, args));

    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        // ToString() fills the stack trace slot because it includes inner exceptions too.
        LogHub.Write($"{exception.GetType().Name}: {exception.Message}", LogType.Exception,
            exception.ToString(), exception);
    }

    public static void Assert(bool condition, string? message = null)
    {
        // Failure is only logged; the caller carries on.
        if (!condition) LogHub.Write(message ?? "Assertion failed", LogType.Assert, new StackTrace(1, true).ToString());
    }
}
