using Engine;

namespace Game.Shell;

// The base kit's analytics logger and advert policy: the real classes behind their interfaces, over the local
// outside services.

/// <summary>
/// The base kit's analytics logger. Drops events while the game's analytics are not ready and cleans names and
/// values as the analytics service expects; accepted events go to the analytics service (the local one writes
/// them to "services/analytics.jsonl") and are also kept in memory, in order.
/// </summary>
public sealed class AnalyticsLogger : IAnalyticsLogger
{
    /// <summary>One accepted event with its cleaned parameters.</summary>
    public sealed record LoggedEvent(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters);

    private readonly AnalyticsReadiness readiness = new();
    private readonly List<LoggedEvent> logged = new();

    /// <summary>The events accepted so far, in order.</summary>
    public IReadOnlyList<LoggedEvent> Logged
    {
        get
        {
            lock (logged) return logged.ToArray();
        }
    }

    // Calls may come from a worker thread (the cloud-services start-up's completion handler).
    private void Accept(LoggedEvent e)
    {
        lock (logged) logged.Add(e);
        Game.Services.OutsideServices.Analytics.LogEvent(e.Name, e.Parameters);
    }

    public bool CanLogAnalytics() => readiness.IsReady();

    public void LogEvent(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName) || !CanLogAnalytics()) return;
        Accept(new LoggedEvent(eventName, Array.Empty<KeyValuePair<string, string>>()));
    }

    public void LogEvent(string? eventName, string? parameterName, string? parameterValue)
    {
        if (string.IsNullOrEmpty(eventName) || string.IsNullOrEmpty(parameterName) || !CanLogAnalytics()) return;
        Accept(new LoggedEvent(eventName, new[] { new KeyValuePair<string, string>(parameterName, parameterValue ?? "") }));
    }

    public void LogEvent(string? eventName, IReadOnlyList<AnalyticsEventParameter>? parameters)
    {
        if (string.IsNullOrEmpty(eventName) || !CanLogAnalytics()) return;
        if (parameters is null || parameters.Count == 0)
        {
            Accept(new LoggedEvent(eventName, Array.Empty<KeyValuePair<string, string>>()));
            return;
        }
        var cleaned = new KeyValuePair<string, string>[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            var name = string.IsNullOrEmpty(p?.Name) ? "parameter_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) : p.Name;
            cleaned[i] = new KeyValuePair<string, string>(name, p?.Value ?? "");
        }
        Accept(new LoggedEvent(eventName, cleaned));
    }
}

/// <summary>
/// The advert policy over the game manager: adverts wait for a ready game, banners and full-screen adverts are off in
/// the main menu (rewarded ones never), the full-screen delays are the remote settings' read at each query, and the
/// provider's save point and reward grant go to the game manager.
/// </summary>
public sealed class AdManager : IAdManager
{
    private readonly IGameManager? gameManager;

    public AdManager()
    {
        // The game manager may not exist yet (start-up, tests): the policy then answers as with no game.
        try
        {
            if (GameServicesContainer.Default.TryResolve<IGameManager>(out var gm)) gameManager = gm;
        }
        catch (InvalidOperationException)
        {
            gameManager = null;
        }
    }

    private IGameManager? Game => Obj.OrNull(gameManager);

    public bool IsReady => Game?.IsReady() ?? false;

    public float FullScreenFirstDelay => global::Game.Services.RemoteConfig.Default.AdFirst;

    public float FullScreenNextDelay => global::Game.Services.RemoteConfig.Default.AdNext;

    public bool IsAdDisabled(AdType adType) => adType switch
    {
        AdType.None or AdType.Banner or AdType.FullScreen => Game?.IsInMainMenu() ?? false,
        AdType.Rewarded => false,
        _ => throw new ArgumentOutOfRangeException(nameof(adType), adType, null),
    };

    public void AutoSave() => Game?.AutoSave(false);

    public void GrantReward() => Game?.GrantReward();

    public bool IsEligibleToUpdate(global::Game.Services.IAdUnit? unit) => unit != null && unit.Type != AdType.None && IsReady;
}
