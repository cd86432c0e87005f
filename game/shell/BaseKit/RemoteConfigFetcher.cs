using System.Collections;
using System.Globalization;
using Engine;
using Game.Services;

namespace Game.Shell;

/// <summary>
/// Brings the remote settings into <see cref="RemoteConfig.Default"/>: once analytics are ready it registers the
/// record's compiled defaults with the remote-settings service, fetches (values younger than 12 hours come from the
/// cache), activates and binds; afterwards every real-time update is activated and bound again. A fetch that fails
/// binds the last good values when the service kept some, else nothing. Every answer of the service is continued on
/// the frame thread.
/// </summary>
public sealed class RemoteConfigFetcher : ActiveSceneSingleton<RemoteConfigFetcher>, IRemoteConfigFetcher
{
    public static readonly TimeSpan CacheExpiration = TimeSpan.FromHours(12);

    private readonly RemoteConfigBinder<RemoteConfig> remoteConfigBinder = new();
    private readonly AnalyticsReadiness analytics = new();
    private IRemoteSettingsService? service;
    private bool subscribed;
    private bool destroyed;

    protected override void Start() => StartCoroutine(StartAsync());

    protected override void OnDestroy()
    {
        destroyed = true;
        if (subscribed) service!.OnConfigUpdateListener -= ConfigUpdateListenerEventHandler;
        subscribed = false;
    }

    /// <summary>Waits for analytics, listens for updates and starts the fetch; one step a frame.</summary>
    public IEnumerator StartAsync()
    {
        Debug.Log("Remote config fetcher started");
        while (!analytics.IsReady()) yield return null;
        service = OutsideServices.RemoteSettings;
        service.OnConfigUpdateListener += ConfigUpdateListenerEventHandler;
        subscribed = true;
        SetServiceDefaults();
        yield return null;
    }

    private void SetServiceDefaults()
    {
        var defaults = new Dictionary<string, object>(StringComparer.Ordinal);
        remoteConfigBinder.SetServiceRemoteConfigDefaults(defaults, RemoteConfig.Default);
        Task registered;
        try
        {
            registered = service!.SetDefaultsAsync(defaults);
        }
        catch (Exception e)
        {
            registered = Task.FromException(e);
        }
        OnFrame(registered, t =>
        {
            if (destroyed) return;
            // the service then answers what it holds, and nothing for the rest: a missing default never reads as zero
            if (!t.IsCompletedSuccessfully)
                Debug.LogWarning("Remote config: registering the defaults failed: " + (t.Exception?.GetBaseException().Message ?? "cancelled"));
            FetchDataAsync();
        });
    }

    private void FetchDataAsync()
    {
        Debug.Log("Remote config: fetching data...");
        Task fetch;
        try
        {
            fetch = service!.FetchAsync(CacheExpiration);
        }
        catch (Exception e)
        {
            fetch = Task.FromException(e);
        }
        OnFrame(fetch, FetchComplete);
    }

    /// <summary>Activates and binds a successful fetch; reports a failed one, binding the last good values the service kept.</summary>
    public void FetchComplete(Task task)
    {
        if (destroyed) return;
        if (!task.IsCompleted)
        {
            Debug.LogError("Remote config retrieval hasn't finished.");
            return;
        }
        var info = service!.Info;
        if (task.IsCompletedSuccessfully && info.LastFetchStatus == LastFetchStatus.Success)
        {
            OnFrame(service.ActivateAsync(), _ =>
            {
                if (destroyed) return;
                remoteConfigBinder.BindServiceRemoteConfig(service, RemoteConfig.Default);
                Debug.LogFormat("Remote config loaded and ready for use. Last fetch time {0}.", FormatTime(info.FetchTime));
            });
            return;
        }
        // a fetch task that faulted is a failure whatever the service last said
        var status = task.IsCompletedSuccessfully ? info.LastFetchStatus : LastFetchStatus.Failure;
        var reason = task.IsCompletedSuccessfully ? info.LastFetchFailureReason.ToString() : task.Exception?.GetBaseException().Message ?? "cancelled";
        Debug.LogWarningFormat("{0} was unsuccessful\n{1}: {2}, {3}", nameof(FetchComplete), "LastFetchStatus", status, reason);
        if (!task.IsCompletedSuccessfully || info.KeptValuesFetchTime is not { } kept) return;
        OnFrame(service.ActivateAsync(), _ =>
        {
            if (destroyed) return;
            remoteConfigBinder.BindServiceRemoteConfig(service, RemoteConfig.Default);
            Debug.LogFormat("Remote config: keeping the last good values, fetched at {0}.", FormatTime(kept));
        });
    }

    /// <summary>A real-time update: activate and bind every field again; an error is only logged.</summary>
    public void ConfigUpdateListenerEventHandler(object? sender, ConfigUpdateEventArgs update)
    {
        if (update.Error != ConfigUpdateError.None)
        {
            Debug.LogFormat("Remote config: error occurred while listening: {0} ", update.Error);
            return;
        }
        Debug.Log("Remote config: updated keys: " + string.Join(", ", update.UpdatedKeys));
        if (destroyed || service == null) return;
        var s = service;
        OnFrame(s.ActivateAsync(), _ =>
        {
            if (destroyed) return;
            Debug.Log("Remote config updated, loaded, and activated");
            remoteConfigBinder.BindServiceRemoteConfig(s, RemoteConfig.Default);
        });
    }

    /// <summary>Runs <paramref name="then"/> on the frame thread once <paramref name="task"/> ends, however it ends.</summary>
    private static void OnFrame<T>(T task, Action<T> then) where T : Task
        => task.ContinueWith(t => then((T)t), CancellationToken.None, TaskContinuationOptions.None, MainThread.Scheduler);

    private static string FormatTime(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture);
}
