namespace Game.Services;

/// <summary>
/// The remote-settings service as the fetcher uses it: registered defaults, a fetch with a cache expiry, activation
/// of what was fetched, typed reads of the active values, and real-time update notices.
/// </summary>
public interface IRemoteSettingsService
{
    /// <summary>Registers the value each key answers while the service holds none of its kind.</summary>
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Fetches; values fetched less than <paramref name="cacheExpiration"/> ago may be served from the cache.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the fetched values the active ones; answers whether anything changed.</summary>
    Task<bool> ActivateAsync();

    /// <summary>How the last fetch went.</summary>
    RemoteSettingsFetchInfo Info { get; }

    /// <summary>
    /// The active value of <paramref name="key"/> read as <paramref name="kind"/> (a bool, string, long or double);
    /// a value of another kind or none answers the registered default; null when there is no default either.
    /// </summary>
    object? GetValue(string key, RemoteSettingKind kind);

    /// <summary>Raised when the service hears that values changed at the source (on the frame thread for ours).</summary>
    event EventHandler<ConfigUpdateEventArgs>? OnConfigUpdateListener;
}

/// <summary>The kinds of value the service hands over.</summary>
public enum RemoteSettingKind
{
    Boolean = 0,
    Text = 1,
    Long = 2,
    Double = 3,
}

public enum LastFetchStatus
{
    Pending = 0,
    Success = 1,
    Failure = 2,
}

public enum FetchFailureReason
{
    None = 0,

    /// <summary>The settings file does not exist.</summary>
    NoFile = 1,

    /// <summary>What came back is not a JSON object of settings.</summary>
    Parse = 2,

    /// <summary>The file or the address could not be read (a locked file, a refused connection, an HTTP error).</summary>
    Unreadable = 3,

    /// <summary>The address did not answer in time.</summary>
    Timeout = 4,

    /// <summary>The address is not one the game fetches from (not https, and not this machine).</summary>
    Refused = 5,
}

/// <summary>The outcome of the last fetch.</summary>
/// <param name="FetchTime">When the values now fetched were fetched from the source (UTC); default before any.</param>
/// <param name="KeptValuesFetchTime">After a failure: when the last good values, which the fetch kept, were fetched; null when it kept none.</param>
public sealed record RemoteSettingsFetchInfo(
    LastFetchStatus LastFetchStatus,
    FetchFailureReason LastFetchFailureReason,
    DateTime FetchTime,
    DateTime? KeptValuesFetchTime)
{
    public static readonly RemoteSettingsFetchInfo None = new(LastFetchStatus.Pending, FetchFailureReason.None, default, null);
}

/// <summary>Why real-time updates could not be listened to; <see cref="None"/> on an update.</summary>
public enum ConfigUpdateError
{
    None = 0,
    Unavailable = 1,
}

/// <summary>A real-time update notice: the keys whose values changed, or an error.</summary>
public sealed class ConfigUpdateEventArgs : EventArgs
{
    public ConfigUpdateEventArgs(ConfigUpdateError error, IReadOnlyList<string> updatedKeys)
    {
        Error = error;
        UpdatedKeys = updatedKeys ?? throw new ArgumentNullException(nameof(updatedKeys));
    }

    public ConfigUpdateError Error { get; }

    public IReadOnlyList<string> UpdatedKeys { get; }
}
