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

    public static void HandleLogMessage(string condition, string stackTrace, LogType type)
    {
        var crash = OutsideServices.Crash;
        var message = "[" + type + "] " + condition;
        if (type is LogType.Error or LogType.Assert or LogType.Exception)
        {
            crash.Log(message);
            crash.Log(stackTrace ?? "");
            crash.RecordNonFatal(message + "\n" + stackTrace, stackTrace ?? "");
        }
        else
        {
            crash.Log(message + "\n" + stackTrace);
        }
    }
}
