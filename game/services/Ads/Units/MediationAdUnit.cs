using Engine;
using Game.Shell;

namespace Game.Services;

/// <summary>
/// A unit over one advert object of the mediation service: the reload after a failure, which is the same for every
/// kind, and the log lines every event and call writes, each beginning with the unit's class name in brackets.
/// </summary>
public abstract class MediationAdUnit : AdUnit
{
    /// <summary>The mediation units wait this long after a failure.</summary>
    public const float MediationFailureReloadDelay = 10f;

    protected readonly IAdMediation mediation;

    /// <summary>"[" + the unit's class name + "]", first on every log line.</summary>
    protected readonly string logTag;

    /// <summary>Real time of the next reload after a failure; 0 = not set yet.</summary>
    protected float nextFailureReload;

    protected MediationAdUnit(AdType type, string id, IAdMediation mediation) : base(type, id)
    {
        this.mediation = mediation ?? throw new ArgumentNullException(nameof(mediation));
        logTag = "[" + GetType().Name + "]";
        FailureReloadDelay = MediationFailureReloadDelay;
    }

    /// <summary>The real time at which a failed unit loads again (0 until the first update after the failure).</summary>
    public float NextFailureReload => nextFailureReload;

    /// <summary>
    /// After a failure the first update stamps the reload (now + the delay), and the first update strictly after the
    /// stamp loads again; a unit with nothing loaded loads; any other state waits.
    /// </summary>
    public override void ManagedUpdate()
    {
        switch (Status)
        {
            case AdStatus.Failure:
            {
                float now = AdProvider.RealTime;
                if (nextFailureReload <= 0f) nextFailureReload = now + FailureReloadDelay;
                if (now > nextFailureReload)
                {
                    Status = AdStatus.Init;
                    Load();
                }
                break;
            }
            case AdStatus.Init:
                Load();
                break;
        }
    }

    /// <summary>A load or display that failed: the reload is stamped afresh by the next update.</summary>
    protected void Fail()
    {
        nextFailureReload = 0f;
        Status = AdStatus.Failure;
    }

    // ----- log lines

    /// <summary>An event of the service, with or without the advert's information.</summary>
    protected void LogEvent(string eventName, MediationAdInfo? info)
        => Debug.Log(string.Format("{0} {1} (adUnitId: {2}) adInfo: {3}", logTag, eventName, Id, info?.ToString() ?? "null"));

    /// <summary>"Load", "Show", "Hide": a call the unit makes.</summary>
    protected void LogCall(string eventName) => Debug.Log(logTag + " " + eventName + " (adUnitId: " + Id + ")");

    /// <summary>A load failure (warning) or a display failure (error) the service reported.</summary>
    protected void LogServiceError(string eventName, MediationAdError? error, LogType level)
    {
        string text = error != null
            ? string.Format("{0} {1} (adUnitId: {2}) {3}", logTag, eventName, Id, error)
            : logTag + " " + eventName + " (adUnitId: " + Id + ") error: null";
        if (level == LogType.Warning) Debug.LogWarning(text);
        else Debug.LogError(text);
    }

    /// <summary>An error raised by one of the unit's own calls on the service ("LoadFailed", "ShowFailed", "HideFailed").</summary>
    protected void LogCallError(string eventName, Exception? error)
        => Debug.LogError(logTag + " " + eventName + " (adUnitId: " + Id + ") "
                          + (error != null ? error.GetType().Name + ": " + error.Message : "exception: null"));

    protected void LogReward(MediationReward? reward, MediationAdInfo? info)
        => Debug.Log(string.Format("{0} AdRewarded (adUnitId: {1}) reward: {2} {3} adInfo: {4}", logTag, Id,
            reward?.Label ?? "null", (reward?.Amount ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture),
            info?.ToString() ?? "null"));
}
