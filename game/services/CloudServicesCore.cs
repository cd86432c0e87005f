using System.Text.Json;
using Engine;
using Engine.Platform;

namespace Game.Services;

/// <summary>The cloud-services core's state.</summary>
public enum CloudServicesState
{
    Uninitialized = 0,
    Initializing = 1,
    Initialized = 2,
}

/// <summary>What the core is initialised with.</summary>
public sealed class CloudServicesOptions
{
    public string EnvironmentName { get; private set; } = "";

    public CloudServicesOptions SetEnvironmentName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        EnvironmentName = name;
        return this;
    }
}

/// <summary>The cloud-services core the other cloud services stand on; initialised once a process.</summary>
public interface ICloudServicesCore
{
    /// <summary>Readable from any thread.</summary>
    CloudServicesState State { get; }

    /// <summary>Starts initialising; the task ends (on a worker thread) when the core is initialised, or fails or is cancelled.</summary>
    Task InitializeAsync(CloudServicesOptions options);
}

/// <summary>
/// Our local cloud-services core. An initialisation works on a worker thread, as a real one would: it writes
/// "services/cloud_services.json" ({"environment":..,"initializedUtc":..,"attempt":..}) and answers from the worker.
/// The answer is given when the frame loop next drains its queue (the frame thread waits there for the worker), so
/// it reaches the game on the same frame in every run. The knobs "CloudServicesCancelledAttempts" and
/// "CloudServicesFailedAttempts" (whole numbers) make the first attempts end cancelled, then failed, after which the
/// core is uninitialised again.
/// </summary>
public sealed class LocalCloudServicesCore : ICloudServicesCore
{
    public const string FileName = "cloud_services.json";

    // how long a worker waits for the frame loop to take its answer before it gives up (the runtime went away)
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromMinutes(1);

    private int state;
    private int attempts;

    public static string FilePath => ServiceFiles.PathOf(FileName);

    public CloudServicesState State => (CloudServicesState)Volatile.Read(ref state);

    public Task InitializeAsync(CloudServicesOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (Interlocked.CompareExchange(ref state, (int)CloudServicesState.Initializing, (int)CloudServicesState.Uninitialized)
            != (int)CloudServicesState.Uninitialized)
            throw new InvalidOperationException("The cloud services are " + State + "; initialise them once.");

        // knobs, the file's path and the time are taken here, on the caller's thread; the worker touches nothing else
        int attempt = ++attempts;
        var knobs = ServiceFiles.ReadKnobs();
        int cancelled = ReadCount(knobs, "CloudServicesCancelledAttempts");
        int failed = ReadCount(knobs, "CloudServicesFailedAttempts");
        var path = FilePath;
        var utc = RemoteSettingsJson.FormatTime(Clock.UtcNow);
        var environment = options.EnvironmentName;

        // continuations run on the answering thread, so they are queued before the frame thread stops waiting
        var done = new TaskCompletionSource();
        var taken = new ManualResetEventSlim();
        var answered = new ManualResetEventSlim();
        BackgroundWork.Run(() =>
        {
            Exception? failure = null;
            if (attempt <= cancelled) failure = new OperationCanceledException();
            else if (attempt <= cancelled + failed)
                failure = new InvalidOperationException("Initialisation attempt " + attempt + " failed (stand-in knob).",
                    new TimeoutException("The cloud services did not answer (attempt " + attempt + ")."));
            else
            {
                try
                {
                    WriteRecord(path, environment, utc, attempt);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    failure = e;
                }
            }
            if (!taken.Wait(AnswerTimeout)) return;
            Volatile.Write(ref state, (int)(failure == null ? CloudServicesState.Initialized : CloudServicesState.Uninitialized));
            if (failure == null) done.SetResult();
            else if (failure is OperationCanceledException) done.SetCanceled();
            else done.SetException(failure);
            answered.Set();
        });
        MainThread.Post(() =>
        {
            taken.Set();
            answered.Wait(AnswerTimeout);
        });
        return done.Task;
    }

    private static int ReadCount(StandInKnobs knobs, string key) => Math.Max(0, knobs.GetInt(key, 0));

    private static void WriteRecord(string path, string environment, string utc, int attempt)
    {
        // a data folder removed meanwhile (a test that ended) is not made again
        if (!Directory.Exists(Path.GetDirectoryName(path))) throw new DirectoryNotFoundException("The services folder is gone: " + path);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("environment", environment);
            w.WriteString("initializedUtc", utc);
            w.WriteNumber("attempt", attempt);
            w.WriteEndObject();
        }
        SafeFile.WriteAtomic(path, ms.GetBuffer().AsSpan(0, (int)ms.Length));
    }
}
