namespace Game.Services;

/// <summary>
/// The one HTTP client the outside services share (one connection pool for the process). It has no timeout of its
/// own: every request carries a cancellation token with the timeout its caller chose.
/// </summary>
public static class ServiceHttp
{
    private static readonly Lazy<HttpClient> s_client = new(() => new HttpClient { Timeout = Timeout.InfiniteTimeSpan });

    public static HttpClient Client => s_client.Value;

    /// <summary>
    /// Whether the game fetches from <paramref name="address"/>: an absolute https address, or plain http on this
    /// machine (a developer's or a test's local server). Anything else is refused, so settings never travel in the
    /// clear over a network.
    /// </summary>
    public static bool TryParseAllowedAddress(string? address, out Uri uri, out string whyNot)
    {
        uri = null!;
        whyNot = "";
        if (string.IsNullOrWhiteSpace(address))
        {
            whyNot = "no address is set";
            return false;
        }
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttps && u.Scheme != Uri.UriSchemeHttp))
        {
            whyNot = "it is not an http or https address";
            return false;
        }
        if (u.Scheme == Uri.UriSchemeHttp && !u.IsLoopback)
        {
            whyNot = "plain http is fetched only from this machine; use https";
            return false;
        }
        uri = u;
        return true;
    }

    /// <summary>The address as logs may show it: scheme, host, port and path, without the user or the query.</summary>
    public static string Redacted(Uri uri)
        => uri.Scheme + "://" + uri.Host + (uri.IsDefaultPort ? "" : ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)) + uri.AbsolutePath;

    /// <summary>Like <see cref="Redacted(Uri)"/> for text that may not be an address at all.</summary>
    public static string Redacted(string? address)
    {
        if (Uri.TryCreate(address?.Trim(), UriKind.Absolute, out var u) && !string.IsNullOrEmpty(u.Host)) return Redacted(u);
        return "(an address that does not parse)";
    }
}
