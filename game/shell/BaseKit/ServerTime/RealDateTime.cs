using System.Collections;
using System.Globalization;
using Engine;
using Game.Services;

namespace Game.Shell;

/// <summary>
/// A one-shot fetch of the server's "Date" header from the server clock's address: one HEAD request of at most
/// <see cref="RequestTimeout"/>, no retry, answering the server's time as local time or the reason it could not.
/// </summary>
public sealed class RealDateTime : SceneSingleton<RealDateTime>
{
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    public const string EmptyHeaderMessage = "Header 'Date' is empty";
    public const string ParseErrorPrefix = "Parse error: ";

    /// <summary>Where the address comes from; by default the server clock's setting.</summary>
    [NotAuthored] public Func<string> AddressSource = ServerDateTimeService.ReadAddressSetting;

    [NotAuthored] public TimeSpan Timeout = RequestTimeout;

    [NotAuthored] public HttpClient? Client;

    public void GetTime(Action<DateTime>? onSuccess, Action<string>? onError) => StartCoroutine(GetTimeAsync(onSuccess, onError));

    private IEnumerator GetTimeAsync(Action<DateTime>? onSuccess, Action<string>? onError)
    {
        var text = AddressSource() ?? "";
        if (!ServiceHttp.TryParseAllowedAddress(text, out var address, out var whyNot))
        {
            onError?.Invoke(whyNot);
            yield break;
        }
        var request = ServerDateRequest.HeadAsync(address, Timeout, CancellationToken.None, Client);
        do yield return null;
        while (!request.IsCompleted);
        var response = request.Result;
        if (!response.Succeeded)
        {
            onError?.Invoke(response.Error);
            yield break;
        }
        if (string.IsNullOrEmpty(response.DateHeader))
        {
            onError?.Invoke(EmptyHeaderMessage);
            yield break;
        }
        DateTime utc;
        try
        {
            utc = DateTime.ParseExact(response.DateHeader, "r", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        }
        catch (FormatException e)
        {
            onError?.Invoke(ParseErrorPrefix + e.Message);
            yield break;
        }
        onSuccess?.Invoke(Clock.ToLocal(DateTime.SpecifyKind(utc, DateTimeKind.Utc)));
    }
}
