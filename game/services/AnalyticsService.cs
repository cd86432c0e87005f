using System.Text.Json;
using Engine;

namespace Game.Services;

/// <summary>The answer of the analytics platform's dependency check.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdating = 5,
    UnavailableUpdaterequired = 6,
    UnavailableOther = 7,
}

/// <summary>The analytics consents start-up grants.</summary>
public enum ConsentType
{
    AnalyticsStorage = 0,
    AdStorage = 1,
    AdUserData = 2,
    AdPersonalization = 3,
}

/// <summary>The analytics platform: dependency check, events, user properties, consents.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks and fixes the platform's dependencies; the answer (or the failure) arrives later on the main thread.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> onAnswer, Action<Exception> onFailure);

    void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters);

    void SetUserProperty(string name, string value);

    void SetConsent(IReadOnlyList<KeyValuePair<ConsentType, bool>> consents);

    void SetCollectionEnabled(bool enabled);

    void SetUserId(string userId);
}

/// <summary>
/// Our local analytics platform. Every call becomes one line of "services/analytics.jsonl":
/// {"utc":..,"realtime":..,"frame":..,"event":"..","params":{..}}; user properties are the event
/// "$user_property" with "name" and "value", consents "$consent", collection "$collection", the user id "$user_id".
/// The dependency check answers "Available" unless the knob "AnalyticsDependencyStatus" names another status
/// (or "Fault", which fails the check's task).
/// </summary>
public sealed class LocalAnalyticsService : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    public static string FilePath => ServiceFiles.PathOf(FileName);

    public void CheckAndFixDependencies(Action<DependencyStatus> onAnswer, Action<Exception> onFailure)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        ArgumentNullException.ThrowIfNull(onFailure);
        var knob = ServiceFiles.ReadKnobs().Get("AnalyticsDependencyStatus", nameof(DependencyStatus.Available));
        if (knob == "Fault")
        {
            MainThread.Post(() => onFailure(new InvalidOperationException("The analytics dependency check faulted (stand-in knob).")));
            return;
        }
        var status = Enum.TryParse<DependencyStatus>(knob, ignoreCase: false, out var s) ? s : DependencyStatus.UnavailableOther;
        MainThread.Post(() => onAnswer(status));
    }

    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Append(name, parameters ?? Array.Empty<KeyValuePair<string, string>>());
    }

    public void SetUserProperty(string name, string value)
        => Append("$user_property", new[] { Pair("name", name), Pair("value", value ?? "") });

    public void SetConsent(IReadOnlyList<KeyValuePair<ConsentType, bool>> consents)
    {
        var ps = new KeyValuePair<string, string>[consents.Count];
        for (int i = 0; i < ps.Length; i++) ps[i] = Pair(consents[i].Key.ToString(), consents[i].Value ? "granted" : "denied");
        Append("$consent", ps);
    }

    public void SetCollectionEnabled(bool enabled) => Append("$collection", new[] { Pair("enabled", enabled ? "true" : "false") });

    public void SetUserId(string userId) => Append("$user_id", new[] { Pair("id", userId ?? "") });

    private static KeyValuePair<string, string> Pair(string k, string v) => new(k, v);

    private static void Append(string name, IReadOnlyList<KeyValuePair<string, string>> parameters)
    {
        ServiceFiles.AppendLine(FilePath, w =>
        {
            ServiceFiles.WriteStamp(w);
            w.WriteString("event", name);
            w.WriteStartObject("params");
            foreach (var p in parameters) w.WriteString(p.Key, p.Value);
            w.WriteEndObject();
        });
    }
}
