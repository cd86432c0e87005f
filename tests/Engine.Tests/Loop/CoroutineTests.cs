/*
 * Checks when coroutines resume, nest and end by reading one static trace of entries in the form
 * name@frame. PhaseMarks adds an entry for each engine phase, and RoutineHost starts the routine
 * under test from its Update in frame 1, so a routine's place among the phase entries shows where
 * in the frame it ran. Setup empties the trace and creates the runtime and both objects; each test
 * then steps frames and examines what was recorded.
 */
using System.Collections;

namespace Engine.Tests.Loop;

/// <summary>Marks the phases of every frame in the shared trace.</summary>
public class PhaseMarks : ScriptBehaviour
{
    public static readonly List<string> Trace = new();
    protected override void Update() => Trace.Add($"Update@{Time.frameCount}");
    protected override void FixedUpdate() => Trace.Add($"Fixed@{Time.frameCount}");
    protected override void LateUpdate() => Trace.Add($"Late@{Time.frameCount}");
}

/// <summary>Starts a routine from its Update in frame 1.</summary>
public class RoutineHost : ScriptBehaviour
{
    public Func<RoutineHost, IEnumerator>? Make;
    public Routine? Handle;

    protected override void Update()
    {
        // Handle is assigned only when StartCoroutine returns, which is after the routine has run
        // to its first yield. The frame check keeps later Updates from starting another one.
        if (Time.frameCount == 1 && Make != null) Handle = StartCoroutine(Make(this));
    }

    public static void Mark(string what) => PhaseMarks.Trace.Add($"{what}@{Time.frameCount}");
}

[Collection(RuntimeCollection.Name)]
public class CoroutineTests
{
    public static bool Flag;

    private static (EngineRuntime rt, RoutineHost host) Setup(Func<RoutineHost, IEnumerator> make)
    {
        // The trace is static and outlives a runtime, so entries left by an earlier test would
        // upset the positions and counts checked here.
        PhaseMarks.Trace.Clear();
        Flag = false;
        var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // Created before the host so that its Update entry comes first in frame 1; the wait test
        // expects begin@1 directly after Update@1.
        new GameObject("marks").AddComponent<PhaseMarks>();
        var host = new GameObject("host").AddComponent<RoutineHost>();
        // Set before any frame is stepped, so the host's first Update finds it. The caller owns
        // the returned runtime and disposes it.
        host.Make = make;
        return (rt, host);
    }

    private static IEnumerator Yielding(object? what)
    {
        RoutineHost.Mark("begin");
        yield return what;
        RoutineHost.Mark("resume");
    }

    /// <summary>
    /// Each row holds a label, a factory for the yielded object, the expected resume entry, and the
    /// entries it must come after and before. The times fit steps of 1/60 s: from frame 1, two
    /// steps give 0.033 s and three give 0.05 s, so a wait of 0.04 s ends in frame 4. Zero seconds
    /// or a condition that already holds still costs one frame, whereas end of frame resumes within
    /// frame 1, after LateUpdate.
    /// </summary>
    public static IEnumerable<object[]> WaitKinds() => new[]
    {
        new object[] { "null", (Func<object?>)(() => null), "resume@2", "Update@2", "Late@2" },
        new object[] { "frame", (Func<object?>)(() => Wait.Frame), "resume@2", "Update@2", "Late@2" },
        new object[] { "end of frame", (Func<object?>)(() => Wait.EndOfFrame), "resume@1", "Late@1", "Update@2" },
        new object[] { "fixed", (Func<object?>)(() => Wait.Fixed), "resume@2", "Fixed@2", "Update@2" },
        new object[] { "scaled seconds", (Func<object?>)(() => new WaitSeconds(0.04f)), "resume@4", "Update@4", "Late@4" },
        new object[] { "real seconds", (Func<object?>)(() => new WaitRealSeconds(0.04f)), "resume@4", "Update@4", "Late@4" },
        new object[] { "zero seconds", (Func<object?>)(() => new WaitSeconds(0f)), "resume@2", "Update@2", "Late@2" },
        new object[] { "shared scaled seconds", (Func<object?>)(() => Wait.Seconds(0.04f)), "resume@4", "Update@4", "Late@4" },
        new object[] { "shared real seconds", (Func<object?>)(() => Wait.RealSeconds(0.04f)), "resume@4", "Update@4", "Late@4" },
        new object[] { "condition", (Func<object?>)(() => Wait.Until(() => Time.frameCount >= 3)), "resume@3", "Update@3", "Late@3" },
        new object[] { "condition already true", (Func<object?>)(() => Wait.Until(() => true)), "resume@2", "Update@2", "Late@2" },
        new object[] { "while", (Func<object?>)(() => Wait.While(() => Time.frameCount < 5)), "resume@5", "Update@5", "Late@5" },
    };

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void Each_wait_resumes_at_its_point_in_the_frame(string kind, Func<object?> yielded, string resume, string after, string before)
    {
        _ = kind;
        // The factory is called inside the host's Update in frame 1, so the wait is made while a
        // frame runs and not when the test data is listed.
        var (rt, _) = Setup(_ => Yielding(yielded()));
        using (rt)
        {
            rt.StepFrames(6);
            var t = PhaseMarks.Trace;
            Assert.Equal(t.IndexOf("Update@1") + 1, t.IndexOf("begin@1")); // synchronous up to the first yield
            int r = t.IndexOf(resume);
            Assert.True(r >= 0, $"no {resume} in {string.Join(", ", t)}");
            Assert.True(t.IndexOf(after) < r && r < t.IndexOf(before), string.Join(", ", t));
            // Matching the prefix without a frame number also catches a second resume in some
            // later frame.
            Assert.Equal(1, t.Count(x => x.StartsWith("resume")));
        }
    }

    [Fact]
    public void Shared_waits_yielded_in_one_frame_keep_their_own_lengths()
    {
        var (rt, _) = Setup(_ => Both());
        using (rt)
        {
            // At 1/60 s a step, 0.03 s is reached after two steps (frame 3), 0.06 s after four
            // (frame 5) and 0.1 s after six (frame 7). If the last request overwrote a shared
            // wait, short would come at frame 7 instead.
            rt.StepFrames(12);
            var t = PhaseMarks.Trace;
            Assert.Contains("short@3", t);
            Assert.Contains("long@7", t);
            Assert.Contains("real@5", t);
        }

        static IEnumerator Both()
        {
            // A static local function cannot capture variables, so the host is looked up; Setup
            // creates just one.
            var host = Objects.FindFirst<RoutineHost>()!;
            host.StartCoroutine(Short());
            host.StartCoroutine(Real());
            yield return Wait.Seconds(0.1f);   // asked for after the others: it must not change theirs
            RoutineHost.Mark("long");
        }

        static IEnumerator Short()
        {
            yield return Wait.Seconds(0.03f);
            RoutineHost.Mark("short");
        }

        static IEnumerator Real()
        {
            yield return Wait.RealSeconds(0.06f);
            RoutineHost.Mark("real");
        }
    }

    [Fact]
    public void Scaled_waits_stall_while_paused_but_real_ones_do_not()
    {
        var (rt, _) = Setup(_ => Both());
        using (rt)
        {
            // Set before the first step, so scaled time gains nothing in the whole run, while 30
            // steps of 1/60 s bring about 0.5 s of real time, well past both waits of 0.1 s.
            Time.timeScale = 0f;
            rt.StepFrames(30);
            Assert.Contains("real@", string.Join(",", PhaseMarks.Trace));
            Assert.DoesNotContain("scaled@", string.Join(",", PhaseMarks.Trace));
        }

        static IEnumerator Both()
        {
            var host = Objects.FindFirst<RoutineHost>()!;
            host.StartCoroutine(Scaled());
            yield return new WaitRealSeconds(0.1f);
            RoutineHost.Mark("real");
        }

        static IEnumerator Scaled()
        {
            yield return new WaitSeconds(0.1f);
            RoutineHost.Mark("scaled");
        }
    }

    [Fact]
    public void Nested_routines_run_inline_and_waiting_on_a_handle_resumes_when_it_ends()
    {
        var (rt, host) = Setup(h => Outer(h));
        using (rt)
        {
            rt.StepFrames(6);
            var t = PhaseMarks.Trace.Where(x => !x.StartsWith("Update") && !x.StartsWith("Late") && !x.StartsWith("Fixed")).ToArray();
            // Inner starts in the same frame as its yield, and Outer continues in the frame in
            // which Inner ends, so nesting costs no extra frame. The same holds for the handle:
            // other-end and outer-after-other share frame 3.
            Assert.Equal(new[] { "outer@1", "inner@1", "inner-end@2", "outer-after-inner@2", "other-end@3", "outer-after-other@3" }, t);
            Assert.True(host.Handle!.IsDone);
        }

        static IEnumerator Outer(RoutineHost h)
        {
            RoutineHost.Mark("outer");
            // Yielding an enumerator runs it as part of this routine; the handle yielded further
            // down belongs to a routine that is already running on its own.
            yield return Inner();
            RoutineHost.Mark("outer-after-inner");
            var other = h.StartCoroutine(Other());
            yield return other;
            RoutineHost.Mark("outer-after-other");
        }

        static IEnumerator Inner()
        {
            RoutineHost.Mark("inner");
            yield return null;
            RoutineHost.Mark("inner-end");
        }

        static IEnumerator Other()
        {
            yield return null;
            RoutineHost.Mark("other-end");
        }
    }

    [Fact]
    public void Deactivation_and_destruction_end_routines_silently_but_disabling_does_not()
    {
        var (rt, host) = Setup(_ => Ticking());
        using (rt)
        {
            rt.StepFrames(2);
            host.enabled = false;
            rt.StepFrames(2);
            int ticksWhileDisabled = PhaseMarks.Trace.Count(x => x.StartsWith("tick"));
            Assert.Equal(4, ticksWhileDisabled);        // frames 1..4: a disabled owner keeps its routines
            host.gameObject.SetActive(false);
            rt.StepFrames(2);
            Assert.Equal(4, PhaseMarks.Trace.Count(x => x.StartsWith("tick")));
            Assert.True(host.Handle!.IsDone);
            // Frame 1 is long past, so the host cannot start a new routine; a further tick could
            // only come from the old one reviving.
            host.gameObject.SetActive(true);
            rt.StepFrames(2);
            Assert.Equal(4, PhaseMarks.Trace.Count(x => x.StartsWith("tick")));
        }

        static IEnumerator Ticking()
        {
            while (true)
            {
                RoutineHost.Mark("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void An_exception_ends_only_its_own_routine_and_is_logged_with_its_stack()
    {
        var (rt, host) = Setup(h => Failing(h));
        using (rt)
        {
            // Must come before the steps, because an exception that was not announced makes the
            // step itself throw, as the next test shows.
            rt.Log.ExpectException<InvalidOperationException>();
            rt.StepFrames(4);
            Assert.Contains(rt.Log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("boom") && l.StackTrace.Contains(nameof(Failing)));
            // Survivor belongs to the same host and marks frames 1 to 4, although Failing throws
            // in frame 2.
            Assert.Equal(4, PhaseMarks.Trace.Count(x => x.StartsWith("survivor")));
            Assert.True(host.Handle!.IsDone);
        }

        static IEnumerator Failing(RoutineHost h)
        {
            h.StartCoroutine(Survivor());
            yield return null;
            throw new InvalidOperationException("boom");
        }

        static IEnumerator Survivor()
        {
            while (true)
            {
                RoutineHost.Mark("survivor");
                yield return null;
            }
        }
    }

    [Fact]
    public void An_unexpected_exception_fails_the_step_of_a_test_runtime()
    {
        var (rt, _) = Setup(_ => Throwing());
        using (rt)
        {
            var e = Assert.Throws<UnexpectedLogException>(() => rt.Step(1f / 60f));
            Assert.Contains("kaput", e.Message);
        }

        static IEnumerator Throwing()
        {
            throw new InvalidOperationException("kaput");
#pragma warning disable CS0162
            // Never reached, but a yield in the body is what makes this an iterator. Without it
            // the exception would be thrown by the call to Throwing, before StartCoroutine had a
            // routine to run.
            yield break;
#pragma warning restore CS0162
        }
    }
}
