using System.Collections;
using Engine;
using Game.Services;

namespace Game.Shell;

/// <summary>
/// Initialises the cloud-services core at start-up in the "production" environment, at most one attempt a frame
/// until the core is initialised. <see cref="IsInitalized"/> holds the outcome; each failed attempt (a cancelled one
/// included) is logged as an error and reported once to analytics as "GamingServices" with "error". The core
/// answers on a worker thread; its answer is handled on the frame thread.
/// </summary>
public sealed class GamingServices : ScriptBehaviour, IGamingService
{
    public const string EnvironmentName = "production";

    /// <summary>The message of a failed initialisation that carries no error.</summary>
    public const string UnknownErrorText = "unknown initialisation error";

    /// <summary>The message of a cancelled initialisation.</summary>
    public const string CancelledText = "cancelled";

    private static readonly WaitForEndOfFrame WaitForFrame = Wait.EndOfFrame;

    /// <summary>True after a successful initialisation; false before one and after a failed one.</summary>
    public bool IsInitalized { get; private set; }

    private bool isInitializationInProgress;
    private IAnalyticsLogger? analyticsLogger;
    private ICloudServicesCore core = null!;
    private bool destroyed;

    public bool IsInitializationInProgress => isInitializationInProgress;

    protected override void Awake()
    {
        core = OutsideServices.CloudCore;
        if (GameServicesContainer.Default.TryResolve<IAnalyticsLogger>(out var logger)) analyticsLogger = logger;
    }

    protected override void Start() => StartCoroutine(StartAsync());

    protected override void OnDestroy() => destroyed = true;

    /// <summary>Attempts until the core is initialised, one attempt a frame at most; ends at once when someone else initialises it.</summary>
    public IEnumerator StartAsync()
    {
        while (true)
        {
            var state = core.State;
            if (state == CloudServicesState.Initialized) yield break;
            if (state == CloudServicesState.Initializing && !isInitializationInProgress) yield break;

            Initialize();
            while (core.State == CloudServicesState.Initializing) yield return WaitForFrame;
            if (core.State == CloudServicesState.Initialized) yield break;
            // failed, or could not start: the next attempt no earlier than the next frame
            yield return WaitForFrame;
        }
    }

    /// <summary>Starts one attempt unless one is running or the core is not uninitialised.</summary>
    public void Initialize()
    {
        if (isInitializationInProgress || core.State != CloudServicesState.Uninitialized) return;
        isInitializationInProgress = true;
        try
        {
            var options = new CloudServicesOptions().SetEnvironmentName(EnvironmentName);
            core.InitializeAsync(options).ContinueWith(OnInitializationCompleted, CancellationToken.None,
                TaskContinuationOptions.None, MainThread.Scheduler);
        }
        catch (Exception e)
        {
            isInitializationInProgress = false;
            OnError(e.Message);
        }
    }

    // On the frame thread, at the drain after the core answered.
    private void OnInitializationCompleted(Task task)
    {
        isInitializationInProgress = false;
        if (destroyed) return;
        if (task.IsFaulted)
        {
            var message = InnermostCause(task.Exception)?.Message;
            OnError(string.IsNullOrEmpty(message) ? UnknownErrorText : message);
        }
        else if (task.IsCanceled) OnError(CancelledText);
        else OnSuccess();
    }

    private static Exception? InnermostCause(Exception? e)
    {
        while (e?.InnerException != null) e = e.InnerException;
        return e;
    }

    public void OnSuccess()
    {
        IsInitalized = true;
        Debug.Log("Cloud services initialised successfully");
    }

    public void OnError(string message)
    {
        IsInitalized = false;
        var text = "Cloud services failed to initialise with error: " + message + (message.EndsWith('.') ? "" : ".");
        Debug.LogError(text);
        analyticsLogger?.LogEvent(nameof(GamingServices), "error", text);
    }
}
