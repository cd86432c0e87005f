using Engine;
using Game.Services;

namespace Game.Tests.Services;

/// <summary>
/// A remote-settings service the test drives: what the next fetch brings, whether defaults or the fetch fail, when
/// a fetch completes (from another thread when gated), and real-time updates on demand. Reads answer like the real
/// service: the active value of the kind asked, else the registered default, else nothing.
/// </summary>
internal sealed class ScriptedRemoteSettings : IRemoteSettingsService
{
    public readonly Dictionary<string, object> Defaults = new(StringComparer.Ordinal);
    public readonly Dictionary<string, object> Fetched = new(StringComparer.Ordinal);
    public readonly Dictionary<string, object> Active = new(StringComparer.Ordinal);
    public readonly List<string> Calls = new();

    public bool FailDefaults;
    public FetchFailureReason FetchFailure;
    public DateTime? KeptValuesTime;
    public DateTime FetchTime = new(2026, 1, 1, 11, 30, 0, DateTimeKind.Utc);

    /// <summary>When set, a fetch ends only once the test completes it.</summary>
    public TaskCompletionSource? FetchGate;

    /// <summary>Reads made off the frame thread (there must be none).</summary>
    public int ReadsOffFrameThread;

    private EventHandler<ConfigUpdateEventArgs>? listeners;

    public int Listeners => listeners?.GetInvocationList().Length ?? 0;

    public RemoteSettingsFetchInfo Info { get; private set; } = RemoteSettingsFetchInfo.None;

    public event EventHandler<ConfigUpdateEventArgs>? OnConfigUpdateListener
    {
        add => listeners += value;
        remove => listeners -= value;
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        Calls.Add("defaults");
        if (FailDefaults) return Task.FromException(new InvalidOperationException("the service refused the defaults"));
        foreach (var (k, v) in defaults) Defaults[k] = v;
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Calls.Add("fetch " + cacheExpiration.TotalHours + " h");
        Info = FetchFailure == FetchFailureReason.None
            ? new RemoteSettingsFetchInfo(LastFetchStatus.Success, FetchFailureReason.None, FetchTime, null)
            : new RemoteSettingsFetchInfo(LastFetchStatus.Failure, FetchFailure, KeptValuesTime ?? default, KeptValuesTime);
        return FetchGate?.Task ?? Task.CompletedTask;
    }

    public Task<bool> ActivateAsync()
    {
        Calls.Add("activate");
        foreach (var (k, v) in Fetched) Active[k] = v;
        return Task.FromResult(Fetched.Count > 0);
    }

    public object? GetValue(string key, RemoteSettingKind kind)
    {
        if (!MainThread.IsFrameThread) Interlocked.Increment(ref ReadsOffFrameThread);
        if (Active.TryGetValue(key, out var v) && As(v, kind) is { } a) return a;
        return Defaults.TryGetValue(key, out var d) ? As(d, kind) : null;
    }

    private static object? As(object v, RemoteSettingKind kind) => kind switch
    {
        RemoteSettingKind.Boolean when v is bool => v,
        RemoteSettingKind.Text when v is string => v,
        RemoteSettingKind.Long when v is long => v,
        RemoteSettingKind.Double when v is double => v,
        RemoteSettingKind.Double when v is long l => (double)l,
        _ => null,
    };

    public void RaiseUpdate(ConfigUpdateError error, params string[] keys)
        => listeners?.Invoke(this, new ConfigUpdateEventArgs(error, keys));
}
