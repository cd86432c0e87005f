using System.Globalization;
using System.Net.Http.Headers;

namespace Game.Services;

/// <summary>What one HEAD request for the server's date came back with.</summary>
public readonly record struct ServerDateResponse(bool Succeeded, string DateHeader, string Error)
{
    public static ServerDateResponse Failed(string error) => new(false, "", error);
}

/// <summary>
/// The server clock's request: a HEAD to an address through the shared client, ended by a cancellation token after
/// its timeout, answering the raw "Date" header as text (never the client's own reading of it, which accepts other
/// formats).
/// It never throws: every failure comes back as a failed response with its reason. The work after the send runs on
/// the thread pool; callers poll the task from the frame.
/// </summary>
public static class ServerDateRequest
{
    public const string DateHeaderName = "Date";

    public static async Task<ServerDateResponse> HeadAsync(Uri address, TimeSpan timeout, CancellationToken cancel, HttpClient? client = null)
    {
        if (timeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(timeout), timeout, "The timeout must be positive.");
        client ??= ServiceHttp.Client;
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, address);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return ServerDateResponse.Failed("the server answered " + (int)response.StatusCode + " " + response.ReasonPhrase);
            // the raw text as it came, before the client parses it
            string header = response.Headers.NonValidated.TryGetValues(DateHeaderName, out var values) ? JoinValues(values) : "";
            return new ServerDateResponse(true, header, "");
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return ServerDateResponse.Failed("cancelled");
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            return ServerDateResponse.Failed("no answer within " + timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            return ServerDateResponse.Failed(e.Message);
        }
    }

    // a Date header is sent once; a repeated one is joined with commas, which then fails the exact parse
    private static string JoinValues(HeaderStringValues values) => values.ToString();
}
