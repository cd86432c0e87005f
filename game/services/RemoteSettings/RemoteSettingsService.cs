using Engine;

namespace Game.Services;

/// <summary>
/// The game's remote-settings service over one source chosen in the preferences: the "RemoteSettings.Url"
/// preference names an https address, and when it is empty (the default) the values come from
/// "services/remote_settings.json". It keeps three sets: the registered defaults, the fetched values and the active
/// ones (activation copies the fetched into the active). A read answers the active value when it is of the kind
/// asked, else the registered default, else nothing, so a key nobody set never reads as zero.
/// Every good fetch is cached with its time on the game's clock; an address is asked again only once its cache is
/// older than the fetch's expiry, and a source that fails leaves the last good values (the cache, else none).
/// Each change of a source's state is logged once. All of its state lives on the frame thread: the source's answers
/// and change notices come back through <see cref="MainThread"/>.
/// </summary>
public sealed class RemoteSettingsService : IRemoteSettingsService, IDisposable
{
    /// <summary>The preference holding the https address; empty for the local file.</summary>
    public const string UrlPrefKey = "RemoteSettings.Url";

    private readonly IRemoteSettingsSource source;
    private readonly RemoteSettingsCache cache;
    private readonly Func<DateTime> utcNow;

    private readonly Dictionary<string, object> defaults = new(StringComparer.Ordinal);
    private IReadOnlyDictionary<string, object> fetched = Empty;
    private IReadOnlyDictionary<string, object> active = Empty;

    private EventHandler<ConfigUpdateEventArgs>? listeners;
    private int changePending;
    private bool disposed;

    // what was last said about the source, so a state is logged once however often it is met
    private FetchFailureReason? loggedState;
    private string loggedLeftOut = "";

    private static readonly IReadOnlyDictionary<string, object> Empty = new SortedDictionary<string, object>(StringComparer.Ordinal);

    public RemoteSettingsService(IRemoteSettingsSource source, RemoteSettingsCache cache, Func<DateTime>? utcNow = null)
    {
        this.source = source ?? throw new ArgumentNullException(nameof(source));
        this.cache = cache ?? throw new ArgumentNullException(nameof(cache));
        this.utcNow = utcNow ?? (static () => Clock.UtcNow);
    }

    /// <summary>The service over the source the preferences choose, caching in the data folder's services/ folder.</summary>
    public static RemoteSettingsService FromPreferences()
    {
        var url = Prefs.GetString(UrlPrefKey, "").Trim();
        IRemoteSettingsSource source = url.Length == 0 ? FileRemoteSettingsSource.InServicesFolder() : new HttpRemoteSettingsSource(url);
        Debug.Log("[RemoteSettings] source: " + source.Description);
        return new RemoteSettingsService(source, new RemoteSettingsCache(ServiceFiles.PathOf(RemoteSettingsCache.FileName)));
    }

    public IRemoteSettingsSource Source => source;

    public RemoteSettingsFetchInfo Info { get; private set; } = RemoteSettingsFetchInfo.None;

    public event EventHandler<ConfigUpdateEventArgs>? OnConfigUpdateListener
    {
        add
        {
            bool first = listeners == null;
            listeners += value;
            if (first && listeners != null && !disposed) source.Watch(OnSourceChanged);
        }
        remove
        {
            listeners -= value;
            if (listeners == null) source.StopWatching();
        }
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        foreach (var (key, value) in defaults)
        {
            if (value is not (bool or string or long or double))
                throw new ArgumentException("The default of '" + key + "' is a " + (value?.GetType().Name ?? "null") + "; defaults are booleans, texts, longs or doubles.", nameof(defaults));
            this.defaults[key] = value;
        }
        return Task.CompletedTask;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var now = utcNow();
        if (source.UsesCacheExpiry && cache.TryRead(source.CacheKey, out var cached, out var cachedTime)
            && now >= cachedTime && now - cachedTime < cacheExpiration)
        {
            fetched = cached;
            Info = new RemoteSettingsFetchInfo(LastFetchStatus.Success, FetchFailureReason.None, cachedTime, null);
            Debug.Log("[RemoteSettings] " + source.Description + ": serving the values fetched at " + RemoteSettingsJson.FormatTime(cachedTime)
                      + " from the cache.");
            return Task.CompletedTask;
        }
        Info = RemoteSettingsFetchInfo.None;
        return source.ReadAsync().ContinueWith(t => OnFetched(Answer(t)), CancellationToken.None, TaskContinuationOptions.None, MainThread.Scheduler);
    }

    public Task<bool> ActivateAsync()
    {
        bool changed = !SameValues(active, fetched);
        active = fetched;
        return Task.FromResult(changed);
    }

    public object? GetValue(string key, RemoteSettingKind kind)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (active.TryGetValue(key, out var value))
        {
            if (TryAs(value, kind, out var v)) return v;
            Debug.LogWarning("[RemoteSettings] '" + key + "' holds " + RemoteSettingsJson.KindText(value) + ", not " + KindText(kind)
                             + "; its default answers.");
        }
        return defaults.TryGetValue(key, out var d) && TryAs(d, kind, out var dv) ? dv : null;
    }

    public void Dispose()
    {
        disposed = true;
        listeners = null;
        source.StopWatching();
        source.Dispose();
    }

    // ---- fetching ----

    private static RemoteSettingsRead Answer(Task<RemoteSettingsRead> t)
        => t.IsCompletedSuccessfully ? t.Result
            : RemoteSettingsRead.Failed(FetchFailureReason.Unreadable, t.Exception?.GetBaseException().Message ?? "the read was cancelled", keepsLastGood: true);

    private void OnFetched(RemoteSettingsRead read)
    {
        if (disposed) return;
        var now = utcNow();
        if (read.Succeeded)
        {
            TakeValues(read, now);
            Info = new RemoteSettingsFetchInfo(LastFetchStatus.Success, FetchFailureReason.None, now, null);
            return;
        }
        DateTime? kept = null;
        if (read.KeepsLastGood && cache.TryRead(source.CacheKey, out var cached, out var cachedTime))
        {
            fetched = cached;
            kept = cachedTime;
        }
        Info = new RemoteSettingsFetchInfo(LastFetchStatus.Failure, read.Failure, kept ?? default, kept);
        NoteFailure(read, kept);
    }

    private void TakeValues(RemoteSettingsRead read, DateTime now)
    {
        fetched = read.Values!;
        if (loggedState != FetchFailureReason.None)
        {
            Debug.Log(loggedState == null
                ? "[RemoteSettings] " + source.Description + ": read " + fetched.Count + " value(s)."
                : "[RemoteSettings] " + source.Description + " reads again: " + fetched.Count + " value(s).");
            loggedState = FetchFailureReason.None;
        }
        var leftOut = string.Join("', '", read.LeftOut);
        if (leftOut != loggedLeftOut)
        {
            if (leftOut.Length > 0)
                Debug.LogWarning("[RemoteSettings] " + source.Description + ": left out '" + leftOut + "' (values must be booleans, numbers or texts).");
            loggedLeftOut = leftOut;
        }
        if (!cache.TryWrite(source.Description, source.CacheKey, now, fetched, out var error))
            Debug.LogWarning("[RemoteSettings] the cache was not written: " + error);
    }

    private void NoteFailure(RemoteSettingsRead read, DateTime? kept)
    {
        if (loggedState == read.Failure) return;
        loggedState = read.Failure;
        var what = "[RemoteSettings] " + source.Description + ": " + read.Detail + " (" + read.Failure + "); ";
        if (read.Failure == FetchFailureReason.NoFile) Debug.Log(what + "the defaults answer.");
        else if (kept != null) Debug.LogWarning(what + "keeping the last good values, fetched at " + RemoteSettingsJson.FormatTime(kept.Value) + ".");
        else if (read.KeepsLastGood && fetched.Count > 0) Debug.LogWarning(what + "keeping the last good values.");
        else Debug.LogWarning(what + "the defaults answer.");
    }

    // ---- real-time updates ----

    // Any thread: one read is queued however many notices arrive before it runs.
    private void OnSourceChanged()
    {
        if (Interlocked.Exchange(ref changePending, 1) == 0) MainThread.Post(ReadChange);
    }

    private void ReadChange()
    {
        Volatile.Write(ref changePending, 0);
        if (disposed || listeners == null) return;
        source.ReadAsync().ContinueWith(t => OnChangeRead(Answer(t)), CancellationToken.None, TaskContinuationOptions.None, MainThread.Scheduler);
    }

    private void OnChangeRead(RemoteSettingsRead read)
    {
        if (disposed) return;
        var before = fetched;
        if (read.Succeeded)
        {
            var now = utcNow();
            TakeValues(read, now);
            Info = new RemoteSettingsFetchInfo(LastFetchStatus.Success, FetchFailureReason.None, now, null);
        }
        else
        {
            NoteFailure(read, null);
            // a source that is gone takes its values with it; a broken one keeps the last good ones
            if (read.KeepsLastGood) return;
            fetched = Empty;
            Info = new RemoteSettingsFetchInfo(LastFetchStatus.Failure, read.Failure, default, null);
        }
        var keys = ChangedKeys(before, fetched);
        if (keys.Count == 0) return;
        listeners?.Invoke(this, new ConfigUpdateEventArgs(ConfigUpdateError.None, keys));
    }

    // ---- values ----

    private static List<string> ChangedKeys(IReadOnlyDictionary<string, object> a, IReadOnlyDictionary<string, object> b)
    {
        var keys = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (k, v) in a)
            if (!b.TryGetValue(k, out var w) || !v.Equals(w)) keys.Add(k);
        foreach (var k in b.Keys)
            if (!a.ContainsKey(k)) keys.Add(k);
        return new List<string>(keys);
    }

    private static bool SameValues(IReadOnlyDictionary<string, object> a, IReadOnlyDictionary<string, object> b)
        => ReferenceEquals(a, b) || ChangedKeys(a, b).Count == 0;

    private static bool TryAs(object value, RemoteSettingKind kind, out object? result)
    {
        result = kind switch
        {
            RemoteSettingKind.Boolean when value is bool => value,
            RemoteSettingKind.Text when value is string => value,
            RemoteSettingKind.Long when value is long => value,
            RemoteSettingKind.Double when value is double => value,
            RemoteSettingKind.Double when value is long l => (double)l,
            _ => null,
        };
        return result != null;
    }

    private static string KindText(RemoteSettingKind kind) => kind switch
    {
        RemoteSettingKind.Boolean => "a boolean",
        RemoteSettingKind.Text => "a text",
        RemoteSettingKind.Long => "a whole number",
        _ => "a number",
    };
}
