using Engine;
using Game.Services;

namespace Game.Shell;

/// <summary>
/// Forwards every engine log line to crash reporting, errors also as non-fatal exceptions. Switched on by the
/// game manager once crash reporting is available and off when it is destroyed.
/// </summary>
public static class GameManagerCrashLogExtensions
{
    private static bool isSubscribed;
    private static readonly Action<string, string, LogType> LogMessageCallback = HandleLogMessage;

    static GameManagerCrashLogExtensions()
    {
        StaticState.Register(() =>
        {
            LogHub.MessageReceived -= LogMessageCallback;
            isSubscribed = false;
        });
    }

    public static bool IsSubscribed => isSubscribed;

    public static void SubscribeToCrashLogMessages(this IGameManager? gameManager)
    {
        if (gameManager is null || isSubscribed) return;
        LogHub.MessageReceived += LogMessageCallback;
        isSubscribed = true;
    }

    public static void UnsubscribeFromCrashLogMessages(this IGameManager? gameManager)
    {
        if (gameManager is null || !isSubscribed) return;
        LogHub.MessageReceived -= LogMessageCallback;
        isSubscribed = false;
    }

    // "[type] text", then "\n" and the stack for a plain line: built in a buffer kept per thread, so forwarding a
    // line allocates nothing beyond what the caller built
    [ThreadStatic] private static char[]? t_line;

    public static void HandleLogMessage(string condition, string stackTrace, LogType type)
    {
        var crash = OutsideServices.Crash;
        condition ??= "";
        stackTrace ??= "";
        if (type is LogType.Error or LogType.Assert or LogType.Exception)
        {
            var message = "[" + type + "] " + condition;
            crash.Log(message);
            crash.Log(stackTrace);
            crash.RecordNonFatal(message + "\n" + stackTrace, stackTrace);
            return;
        }
        var name = TypeName(type);
        int length = name.Length + 3 + condition.Length + 1 + stackTrace.Length;
        var line = t_line;
        if (line == null || line.Length < length) t_line = line = new char[Math.Max(length, 256)];
        var to = line.AsSpan();
        to[0] = '[';
        name.CopyTo(to[1..]);
        int at = 1 + name.Length;
        to[at++] = ']';
        to[at++] = ' ';
        condition.CopyTo(to[at..]);
        at += condition.Length;
        to[at++] = '\n';
        stackTrace.CopyTo(to[at..]);
        crash.Log(to[..length]);
    }

    private static string TypeName(LogType type) => type switch
    {
        LogType.Warning => nameof(LogType.Warning),
        LogType.Log => nameof(LogType.Log),
        _ => type.ToString(),
    };
}
