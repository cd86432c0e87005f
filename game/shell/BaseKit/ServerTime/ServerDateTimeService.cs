using System.Collections;
using System.Globalization;
using Engine;
using Game.Services;

namespace Game.Shell;

/// <summary>
/// The clock for calendar dates. When it starts it asks a web server for its "Date" header with a HEAD request and,
/// once one answer parses, advances that time with the device's real-time counter for the rest of its life; until
/// then, and for good when no server answers, it gives the device's local time. The address is the preference
/// "ServerTime.Url" (empty by default: no request is made and the device clock answers for the run; plain http only
/// from this machine). A failed attempt
/// (no address, no answer in time, no or a malformed header, or a date too far from the device clock to trust) is
/// tried again after <see cref="FirstRetryDelay"/> seconds of real time, the wait doubling up to
/// <see cref="MaxRetryDelay"/>. The request runs off the frame; the routine looks at it once a frame and never waits on it.
/// </summary>
public sealed class ServerDateTimeService : ScriptBehaviour, IDateTimeProvider
{
    /// <summary>The preference that holds the address.</summary>
    public const string AddressPrefKey = "ServerTime.Url";

    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Real seconds before the first retry; each retry doubles it, up to <see cref="MaxRetryDelay"/>.</summary>
    public const float FirstRetryDelay = 5f;
    public const float MaxRetryDelay = 60f;

    /// <summary>
    /// How far a server's date may be from the device clock and still be taken. A player may have moved the device
    /// clock by days, which is what the server clock is for; a date months away is a broken server or proxy, and
    /// taking it would move every calendar rule (daily rewards, review dates) with it.
    /// </summary>
    public static readonly TimeSpan MaxAcceptedOffset = TimeSpan.FromDays(30);

    public const string DestroyedMessage = "ServerDateTimeService was destroyed before time could be fetched.";

    /// <summary>Why the last attempt failed (logged once per change).</summary>
    public enum FailureKind
    {
        None,
        NoAddress,
        RefusedAddress,
        RequestFailed,
        NoDateHeader,
        MalformedDateHeader,
        TooFarFromDeviceClock,
    }

    public readonly ServerDateTimeSnapshot serverDateTimeSnapshot = new();

    private bool isDestroyed;

    /// <summary>Where the address comes from at each attempt; by default the preference.</summary>
    [NotAuthored] public Func<string> AddressSource = ReadAddressSetting;

    /// <summary>How long one request may take before it is cancelled.</summary>
    [NotAuthored] public TimeSpan Timeout = RequestTimeout;

    /// <summary>The client the requests go through; none means the one the outside services share.</summary>
    [NotAuthored] public HttpClient? Client;

    // the error callbacks of routines still running, told when the component goes before they got a time
    private readonly List<Action<string>?> runningErrorCallbacks = new();
    private CancellationTokenSource? inFlight;
    private FailureKind loggedFailure = FailureKind.None;

    /// <summary>Attempts made so far (a request sent, or one that could not be sent).</summary>
    public int Attempts { get; private set; }

    public FailureKind LastFailure { get; private set; }

    /// <summary>The wait before the attempt after the last failed one, real seconds.</summary>
    public float RetryDelay { get; private set; } = FirstRetryDelay;

    /// <summary>The request of the attempt under way; none between attempts.</summary>
    public Task<ServerDateResponse>? PendingRequest { get; private set; }

    public bool IsSynced => serverDateTimeSnapshot.hasServerTime;

    /// <summary>The first attempt is over: synced, or failed (the device clock answers until a later one works).</summary>
    public bool FirstAttemptDone => IsSynced || LastFailure != FailureKind.None;

    public float TimeSinceStartup => Time.time;

    public DateTime DateAndTime
        => serverDateTimeSnapshot.TryGetLocalTime(Time.realtimeSinceStartupAsDouble, out var local) ? local : Clock.LocalNow;

    public static string ReadAddressSetting() => Prefs.GetString(AddressPrefKey, "").Trim();

    protected override void Start() => StartCoroutine(GetTimeRoutine(null, null));

    protected override void OnDestroy()
    {
        isDestroyed = true;
        inFlight?.Cancel();
        // the routines stop with the component: the callers still waiting learn they will get no time
        for (int i = 0; i < runningErrorCallbacks.Count; i++) runningErrorCallbacks[i]?.Invoke(DestroyedMessage);
        runningErrorCallbacks.Clear();
    }

    /// <summary>Starts a sync of its own that calls back with the time, or with the destruction text.</summary>
    public void GetTime(Action<DateTime>? onSuccess, Action<string>? onError) => StartCoroutine(GetTimeRoutine(onSuccess, onError));

    /// <summary>The sync: attempts until one succeeds, waiting longer after each failure.</summary>
    public IEnumerator GetTimeRoutine(Action<DateTime>? callback, Action<string>? errorCallback)
    {
        runningErrorCallbacks.Add(errorCallback);
        float delay = FirstRetryDelay;
        while (true)
        {
            if (isDestroyed)
            {
                Finish(errorCallback);
                errorCallback?.Invoke(DestroyedMessage);
                yield break;
            }
            Attempts++;
            FailureKind failure;
            string detail;
            DateTime serverUtc = default;
            if (!TryGetAddress(out var address, out failure, out detail))
            {
                if (failure == FailureKind.NoAddress)
                {
                    // nothing to ask for this run: the device clock answers
                    Fail(failure, detail, 0f);
                    Finish(errorCallback);
                    yield break;
                }
            }
            else
            {
                var cancel = new CancellationTokenSource();
                inFlight = cancel;
                var request = ServerDateRequest.HeadAsync(address, Timeout, cancel.Token, Client);
                PendingRequest = request;
                do yield return null;
                while (!request.IsCompleted);
                PendingRequest = null;
                inFlight = null;
                cancel.Dispose();
                if (isDestroyed) yield break;
                (failure, detail, serverUtc) = Judge(request.Result);
            }
            if (failure == FailureKind.None)
            {
                Succeed(serverUtc, callback);
                Finish(errorCallback);
                yield break;
            }
            Fail(failure, detail, delay);
            RetryDelay = delay;
            yield return Wait.RealSeconds(delay);
            delay = Math.Min(delay * 2f, MaxRetryDelay);
        }
    }

    private bool TryGetAddress(out Uri address, out FailureKind failure, out string detail)
    {
        string text;
        try
        {
            text = AddressSource() ?? "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            text = "";
        }
        address = null!;
        if (text.Length == 0)
        {
            (failure, detail) = (FailureKind.NoAddress, "no address is set (the preference " + AddressPrefKey + ")");
            return false;
        }
        if (!ServiceHttp.TryParseAllowedAddress(text, out address, out var whyNot))
        {
            (failure, detail) = (FailureKind.RefusedAddress, ServiceHttp.Redacted(text) + " is not asked: " + whyNot);
            return false;
        }
        (failure, detail) = (FailureKind.None, "");
        return true;
    }

    private static (FailureKind, string, DateTime) Judge(ServerDateResponse response)
    {
        if (!response.Succeeded) return (FailureKind.RequestFailed, response.Error, default);
        if (string.IsNullOrEmpty(response.DateHeader)) return (FailureKind.NoDateHeader, "the answer has no \"Date\" header", default);
        if (!TryParseServerDateHeader(response.DateHeader, out var utc))
            return (FailureKind.MalformedDateHeader, "the \"Date\" header \"" + Printable(response.DateHeader) + "\" is not an RFC 1123 date", default);
        var offset = utc - Clock.UtcNow;
        if (offset.Duration() > MaxAcceptedOffset)
            return (FailureKind.TooFarFromDeviceClock, string.Format(CultureInfo.InvariantCulture,
                "the server's date {0:u} is {1:0.#} days from this device's clock; it is not taken", utc, offset.TotalDays), default);
        return (FailureKind.None, "", utc);
    }

    private void Succeed(DateTime serverUtc, Action<DateTime>? callback)
    {
        LastFailure = FailureKind.None;
        serverDateTimeSnapshot.Update(serverUtc, Time.realtimeSinceStartupAsDouble);
        var inv = CultureInfo.InvariantCulture;
        Debug.LogFormat("Server time sync. server {0}, local {1}, realtime {2}",
            serverUtc.ToString("u", inv), Clock.LocalNow.ToString("yyyy-MM-dd HH:mm:ss", inv), DateAndTime.ToString("yyyy-MM-dd HH:mm:ss", inv));
        if (callback == null) return;
        callback(serverDateTimeSnapshot.TryGetLocalTime(Time.realtimeSinceStartupAsDouble, out var local) ? local : Clock.LocalNow);
    }

    // a failure is never the caller's business; the log says it once until the reason changes
    private void Fail(FailureKind failure, string detail, float delay)
    {
        LastFailure = failure;
        if (failure == loggedFailure) return;
        loggedFailure = failure;
        var text = failure == FailureKind.NoAddress
            ? "Server time: " + detail + "; the device clock answers"
            : "Server time: " + detail + "; the device clock answers, trying again in "
                + delay.ToString(CultureInfo.InvariantCulture) + " s (then up to every " + MaxRetryDelay.ToString(CultureInfo.InvariantCulture) + " s)";
        if (failure is FailureKind.TooFarFromDeviceClock or FailureKind.RefusedAddress) Debug.LogWarning(text);
        else Debug.Log(text);
    }

    private void Finish(Action<string>? errorCallback) => runningErrorCallbacks.Remove(errorCallback);

    /// <summary>An exact RFC 1123 date ("Sun, 06 Nov 1994 08:49:37 GMT") as UTC; false for anything else.</summary>
    public static bool TryParseServerDateHeader(string? text, out DateTime utc)
    {
        if (!string.IsNullOrEmpty(text)
            && DateTime.TryParseExact(text, "r", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var parsed))
        {
            utc = DateTime.SpecifyKind(parsed, DateTimeKind.Utc);
            return true;
        }
        utc = default;
        return false;
    }

    // a header is outside input: the log gets it short and without control characters
    internal static string Printable(string text)
    {
        var chars = text.Length > 64 ? text.AsSpan(0, 64) : text.AsSpan();
        var sb = new System.Text.StringBuilder(chars.Length + 1);
        foreach (var c in chars) sb.Append(char.IsControl(c) ? '?' : c);
        if (text.Length > 64) sb.Append('…');
        return sb.ToString();
    }
}
