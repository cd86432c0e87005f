using Engine;

namespace Game.Services;

/// <summary>
/// Remote settings fetched from an https address with a GET through the shared client, within a timeout. The
/// answer must be a 2xx JSON object of at most <see cref="RemoteSettingsJson.MaxBytes"/>. Every failure keeps the
/// last good values (the service's cache), so an offline start plays with what was fetched before. It cannot tell
/// when the values change, so it gives no updates.
/// </summary>
public sealed class HttpRemoteSettingsSource : IRemoteSettingsSource
{
    /// <summary>How long a fetch may take unless the caller chose otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly Uri? address;
    private readonly string refusal;
    private readonly TimeSpan timeout;
    private readonly HttpClient client;

    /// <param name="address">The address from the preferences; one that is not allowed makes every read fail as refused.</param>
    public HttpRemoteSettingsSource(string address, TimeSpan? timeout = null, HttpClient? client = null)
    {
        this.timeout = timeout ?? DefaultTimeout;
        if (this.timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "The timeout must be positive.");
        this.client = client ?? ServiceHttp.Client;
        if (ServiceHttp.TryParseAllowedAddress(address, out var uri, out var whyNot))
        {
            this.address = uri;
            refusal = "";
            Description = ServiceHttp.Redacted(uri);
        }
        else
        {
            refusal = whyNot;
            Description = ServiceHttp.Redacted(address);
        }
        // the cache is told sources apart by the whole address, query included, without storing it
        CacheKey = "url:" + StableHash.OfUInt(address?.Trim() ?? "").ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
    }

    public string Description { get; }

    public string CacheKey { get; }

    public bool UsesCacheExpiry => true;

    public async Task<RemoteSettingsRead> ReadAsync()
    {
        if (address == null) return RemoteSettingsRead.Failed(FetchFailureReason.Refused, refusal, keepsLastGood: false);
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return RemoteSettingsRead.Failed(FetchFailureReason.Unreadable,
                    "the server answered " + (int)response.StatusCode + " " + response.ReasonPhrase, keepsLastGood: true);
            if (response.Content.Headers.ContentLength is > RemoteSettingsJson.MaxBytes)
                return TooLarge();
            var text = await ReadLimitedAsync(response.Content, cts.Token).ConfigureAwait(false);
            if (text == null) return TooLarge();
            var leftOut = new List<string>();
            if (!RemoteSettingsJson.TryParse(text, out var values, out var error, leftOut))
                return RemoteSettingsRead.Failed(FetchFailureReason.Parse, error, keepsLastGood: true);
            return RemoteSettingsRead.Of(values, leftOut);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return RemoteSettingsRead.Failed(FetchFailureReason.Timeout, "no answer within " + timeout.TotalSeconds + " s", keepsLastGood: true);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or System.Text.DecoderFallbackException)
        {
            return RemoteSettingsRead.Failed(FetchFailureReason.Unreadable, e.Message, keepsLastGood: true);
        }
    }

    private static RemoteSettingsRead TooLarge()
        => RemoteSettingsRead.Failed(FetchFailureReason.Parse, "the answer is larger than " + RemoteSettingsJson.MaxBytes + " bytes", keepsLastGood: true);

    /// <summary>The body as text, or null when it runs past the size limit.</summary>
    private static async Task<string?> ReadLimitedAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            if (ms.Length + n > RemoteSettingsJson.MaxBytes) return null;
            ms.Write(buffer, 0, n);
        }
        var bytes = ms.GetBuffer();
        int start = ms.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0; // a byte order mark
        return new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes, start, (int)ms.Length - start);
    }

    public bool Watch(Action changed) => false;

    public void StopWatching() { }

    public void Dispose() { }
}
