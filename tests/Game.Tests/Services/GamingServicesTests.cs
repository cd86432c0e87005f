/*
 * Tests how GamingServices brings up the cloud services: it tries again after each failure,
 * reports the failure as an analytics event and handles answers on the frame thread. Start creates
 * a headless runtime, puts a ScriptedCore and a RecordingLogger in place and only then adds the
 * component; stepping frames sets the attempts going. The last test does without the component and
 * drives LocalCloudServicesCore directly, with its outcomes set by a knobs file.
 */
using System.Text.Json;
using Engine;
using Game.Services;
using Game.Shell;

namespace Game.Tests.Services;

[Collection(RuntimeCollection.Name)]
public class GamingServicesTests
{
    /// <summary>A cloud core that plays one scripted outcome per attempt; its answers come from a thread of their own.</summary>
    private sealed class ScriptedCore : ICloudServicesCore
    {
        /// <summary>
        /// One entry per attempt, written as kind or kind:message. An attempt beyond the script is
        /// recorded in Attempts before Dequeue throws on the empty queue, so a surplus attempt
        /// still shows in the count.
        /// </summary>
        public readonly Queue<string> Script = new();
        public readonly List<(int frame, string environment)> Attempts = new();
        /// <summary>
        /// While set, an attempt's answer waits in held until Release runs it; otherwise the answer
        /// has been given by the time InitializeAsync returns.
        /// </summary>
        public bool Hold;
        private Action? held;

        public CloudServicesState State { get; set; }

        public Task InitializeAsync(CloudServicesOptions options)
        {
            Attempts.Add((Time.frameCount, options.EnvironmentName));
            var (kind, message) = Split(Script.Dequeue());
            // Fails inside the call itself, with no task returned and State unchanged, whereas the
            // failures below arrive through the task.
            if (kind == "throw") throw new InvalidOperationException(message);
            // Has to come before the answer runs: an immediate answer finishes inside this method,
            // and its final state would otherwise be overwritten.
            State = CloudServicesState.Initializing;
            var done = new TaskCompletionSource();
            Action answer = () =>
            {
                switch (kind)
                {
                    case "ok":
                        State = CloudServicesState.Initialized;
                        done.SetResult();
                        break;
                    case "cancel":
                        State = CloudServicesState.Uninitialized;
                        done.SetCanceled();
                        break;
                    default:
                        State = CloudServicesState.Uninitialized;
                        // The scripted message sits at the innermost level, under an
                        // AggregateException and one reading "wrapped", so the expected event text
                        // is only met if the component digs down to it.
                        done.SetException(new AggregateException(new InvalidOperationException("wrapped", new TimeoutException(message))));
                        break;
                }
            };
            if (Hold) held = answer;
            else OnAnotherThread(answer);
            return done.Task;
        }

        public void Release() => OnAnotherThread(held!);

        private static (string, string) Split(string s)
        {
            // Splits at the first colon only, so a message may hold further colons. "fail:" gives
            // the kind "fail" with an empty message, and "ok" has no colon and gets an empty
            // message too.
            int i = s.IndexOf(':');
            return i < 0 ? (s, "") : (s[..i], s[(i + 1)..]);
        }
    }

    private sealed class RecordingLogger : IAnalyticsLogger
    {
        public readonly List<string> Events = new();

        public void LogEvent(string? eventName) => Events.Add(eventName!);

        /// <summary>
        /// The suffix makes an event logged off the frame thread differ from the expected text, so
        /// comparing Events checks the thread as well.
        /// </summary>
        public void LogEvent(string? eventName, string? parameterName, string? parameterValue)
            => Events.Add(eventName + " " + parameterName + "=" + parameterValue + (MainThread.IsFrameThread ? "" : " (off the frame thread)"));

        public void LogEvent(string? eventName, IReadOnlyList<AnalyticsEventParameter>? parameters) => Events.Add(eventName!);
    }

    /// <summary>
    /// Joins the thread, so the action has finished when this returns and the tests need no
    /// waiting, yet the code ran off the frame thread.
    /// </summary>
    private static void OnAnotherThread(Action a)
    {
        var t = new Thread(() => a());
        t.Start();
        t.Join();
    }

    private static (EngineRuntime rt, ScriptedCore core, RecordingLogger logger, GamingServices gs) Start(params string[] script)
    {
        var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var core = new ScriptedCore();
        foreach (var s in script) core.Script.Enqueue(s);
        // The core and the logger are set before the component exists, so it finds them however
        // early it looks.
        OutsideServices.CloudCore = core;
        var logger = new RecordingLogger();
        GameServicesContainer.Default.AddSingleton<IAnalyticsLogger>(logger);
        var gs = new GameObject("GamingServices").AddComponent<GamingServices>();
        return (rt, core, logger, gs);
    }

    /// <summary>
    /// The text RecordingLogger builds for one failure: event name, a space, then the parameter as
    /// name=value.
    /// </summary>
    private static string Error(string message) => "GamingServices error=Cloud services failed to initialise with error: " + message + ".";

    [Fact]
    public void Each_failed_attempt_a_cancelled_one_included_reports_one_event_and_attempts_start_on_distinct_frames_until_initialised()
    {
        var (rt, core, logger, gs) = Start("fail:boom 1", "cancel", "throw:no network stack", "fail:", "ok");
        using (rt)
        {
            Assert.True(rt.StepUntil(() => gs.IsInitalized, 30));
            rt.StepFrames(10);

            // An empty message is replaced by a fallback text and a cancelled task is reported as
            // "cancelled"; the final "ok" adds no event.
            Assert.Equal(new[] { Error("boom 1"), Error("cancelled"), Error("no network stack"), Error("unknown initialisation error") }, logger.Events);
            Assert.Equal(5, core.Attempts.Count);
            Assert.All(core.Attempts, a => Assert.Equal("production", a.environment));
            for (int i = 1; i < core.Attempts.Count; i++) Assert.True(core.Attempts[i].frame > core.Attempts[i - 1].frame, "two attempts in one frame");
            Assert.Equal(4, rt.Log.Lines.Count(l => l.Type == LogType.Error && l.Text.StartsWith("Cloud services failed to initialise with error: ", StringComparison.Ordinal)));
            Assert.True(rt.Log.Contains("Cloud services initialised successfully"));
            Assert.False(gs.IsInitializationInProgress);
        }
    }

    [Fact]
    public void A_core_initialised_or_initialising_elsewhere_gets_no_attempt()
    {
        foreach (var state in new[] { CloudServicesState.Initialized, CloudServicesState.Initializing })
        {
            var (rt, core, logger, gs) = Start();
            using (rt)
            {
                // Set after the component is added but before any frame is stepped, which is early
                // enough to prevent the first attempt.
                core.State = state;
                rt.StepFrames(5);
                Assert.Empty(core.Attempts);
                Assert.Empty(logger.Events);
                // Stays false even when the core's State is Initialized, as the component made no
                // attempt of its own.
                Assert.False(gs.IsInitalized);
            }
        }
    }

    [Fact]
    public void The_answer_of_a_core_completing_on_another_thread_is_handled_on_the_frame_thread_at_the_next_drain()
    {
        var (rt, core, logger, gs) = Start("fail:slow", "ok");
        using (rt)
        {
            // Read by the core when an attempt is made, so it must be set before the first frame.
            core.Hold = true;
            Assert.True(rt.StepUntil(() => core.Attempts.Count == 1, 5));
            rt.StepFrames(3);
            Assert.True(gs.IsInitializationInProgress);
            core.Release();
            // The answer has fully run on its own thread by now, but the component shows no effect
            // until the next step drains it to the frame thread.
            Assert.Empty(logger.Events);
            Assert.True(gs.IsInitializationInProgress);
            rt.StepFrames(1);
            Assert.Equal(new[] { Error("slow") }, logger.Events);
            Assert.False(gs.IsInitializationInProgress);

            // Without this the second attempt's answer would be held too and the wait below could
            // not succeed.
            core.Hold = false;
            Assert.True(rt.StepUntil(() => gs.IsInitalized, 5));
            Assert.Equal(2, core.Attempts.Count);
        }
    }

    [Fact]
    public void The_local_core_answers_from_a_worker_at_the_next_drain_cancelled_then_failed_as_its_knobs_say_then_initialised()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // The knobs apply in turn over the attempts: the first is cancelled, the second fails and
        // the third succeeds.
        File.WriteAllText(ServiceFiles.PathOf("standins.json"), "{ \"CloudServicesCancelledAttempts\": 1, \"CloudServicesFailedAttempts\": 1 }");
        var core = new LocalCloudServicesCore();
        var options = new CloudServicesOptions().SetEnvironmentName(GamingServices.EnvironmentName);

        var attempts = new List<Task>();
        var answeredOn = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            var t = core.InitializeAsync(options);
            // ExecuteSynchronously runs the continuation on the thread that completes the task, so
            // the value noted tells where the core answered; false means off the frame thread.
            t.ContinueWith(_ => answeredOn.Add(MainThread.IsFrameThread), TaskContinuationOptions.ExecuteSynchronously);
            attempts.Add(t);
            Assert.Equal(CloudServicesState.Initializing, core.State);
            Assert.False(t.IsCompleted);
            rt.StepFrames(1);
            Assert.True(t.IsCompleted);
        }

        Assert.True(attempts[0].IsCanceled);
        // GetBaseException passes through nested AggregateExceptions to the first exception of
        // another type; the message is in that one's inner exception.
        Assert.Equal("The cloud services did not answer (attempt 2).", attempts[1].Exception!.GetBaseException().InnerException!.Message);
        Assert.True(attempts[2].IsCompletedSuccessfully);
        Assert.Equal(new[] { false, false, false }, answeredOn);
        Assert.Equal(CloudServicesState.Initialized, core.State);
        using var record = JsonDocument.Parse(File.ReadAllText(LocalCloudServicesCore.FilePath));
        Assert.Equal(("production", 3), (record.RootElement.GetProperty("environment").GetString(), record.RootElement.GetProperty("attempt").GetInt32()));
        // An initialised core refuses another attempt by throwing from the call. The braces and
        // the discard make the lambda an Action, so the throw itself is checked and not a returned
        // task.
        Assert.Throws<InvalidOperationException>(() => { _ = core.InitializeAsync(options); });
    }
}
