namespace Game.Services;

/// <summary>Where the local remote-settings service reads its values: a JSON file, or an https address.</summary>
public interface IRemoteSettingsSource : IDisposable
{
    /// <summary>What the logs call the source; never holds a secret (an address is written without its query or user).</summary>
    string Description { get; }

    /// <summary>Identifies the source in the cache, so values cached from another source are never served.</summary>
    string CacheKey { get; }

    /// <summary>True when values fetched recently are served from the cache instead of asking the source.</summary>
    bool UsesCacheExpiry { get; }

    /// <summary>Reads the values; completes (on any thread) with them or with why not, and never faults.</summary>
    Task<RemoteSettingsRead> ReadAsync();

    /// <summary>Calls <paramref name="changed"/> (on any thread) whenever the source may have changed; false when it cannot tell.</summary>
    bool Watch(Action changed);

    void StopWatching();
}

/// <summary>What one read of a source found.</summary>
/// <param name="KeepsLastGood">On a failure: whether the last good values stand (a broken file, an address that fails), rather than none (a file that is gone).</param>
public sealed record RemoteSettingsRead(
    FetchFailureReason Failure,
    IReadOnlyDictionary<string, object>? Values,
    string Detail,
    bool KeepsLastGood,
    IReadOnlyList<string> LeftOut)
{
    public bool Succeeded => Failure == FetchFailureReason.None;

    public static RemoteSettingsRead Of(IReadOnlyDictionary<string, object> values, IReadOnlyList<string> leftOut)
        => new(FetchFailureReason.None, values, "", false, leftOut);

    public static RemoteSettingsRead Failed(FetchFailureReason reason, string detail, bool keepsLastGood)
        => new(reason, null, detail, keepsLastGood, Array.Empty<string>());
}
