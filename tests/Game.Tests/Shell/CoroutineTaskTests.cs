/*
 * Pins down when a CoroutineTask ends and what it runs then, by stepping a headless runtime by
 * hand and recording names or frame numbers in lists. A task starts by being created, with no
 * separate start call, and takes its first step in the next frame. The runtime therefore has to
 * exist before a task is made, and end actions and followers are attached before the next frame is
 * stepped. The remaining tests cover stopping, pausing, replacing and failing.
 */
using System.Collections;
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

[Collection(RuntimeCollection.Name)]
public class CoroutineTaskTests
{
    /// <summary>
    /// Yields n times and needs one more step to finish: Frames(0) ends on its first step,
    /// Frames(2) on its third.
    /// </summary>
    private static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>
    /// Rows hold factories, not tasks, because a task can only be made once the test has its
    /// runtime. Whole numbers count frames and floats count seconds: Delay(0) ends in frame 1, but
    /// Delay(0f) begins its wait there and ends in frame 2. Likewise 0.1 s starts in frame 1 and
    /// takes six frames of 1/60 s, giving 7.
    /// </summary>
    public static IEnumerable<object[]> Timings() => new[]
    {
        // made before frame 1 (frame 0); frame the end action runs
        new object[] { "Empty", (Func<CoroutineTask>)CoroutineTask.Empty, 1 },
        new object[] { "Delay(0 frames)", (Func<CoroutineTask>)(() => CoroutineTask.Delay(0)), 1 },
        new object[] { "Delay(3 frames)", (Func<CoroutineTask>)(() => CoroutineTask.Delay(3)), 3 },
        new object[] { "Delay(0.1 s)", (Func<CoroutineTask>)(() => CoroutineTask.Delay(0.1f)), 7 },
        new object[] { "routine of two frames", (Func<CoroutineTask>)(() => new CoroutineTask(Frames(2))), 3 },
        new object[] { "Run", (Func<CoroutineTask>)(() => CoroutineTask.Delay(0f)), 2 },
    };

    [Theory]
    [MemberData(nameof(Timings))]
    public void Tasks_end_in_the_frame_their_routine_allows(string name, Func<CoroutineTask> make, int endFrame)
    {
        // The name only labels the row in the test output.
        _ = name;
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var ends = new List<int>();
        make().EndWith(() => ends.Add(Time.frameCount));
        rt.StepFrames(10);
        // Comparing the whole list also proves that the end action ran once in the ten frames.
        Assert.Equal(new[] { endFrame }, ends);
    }

    [Fact]
    public void Delay_in_seconds_runs_on_real_time_even_when_the_game_is_nearly_stopped()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // At this scale one real second is 0.00001 s of game time, so a delay counted in game time
        // would not end within the test.
        Time.timeScale = 0.00001f;
        rt.Step(1f / 60f);
        float calledAt = -1;
        int calls = 0;
        float from = Time.realtimeSinceStartup;
        CoroutineTask.Delay(0.25f).EndWith(() => { calls++; calledAt = Time.realtimeSinceStartup; });
        rt.StepSeconds(1f);
        Assert.Equal(1, calls);
        // first step in the next frame, then 0.25 s of real time
        Assert.InRange(calledAt - from, 0.25f, 0.25f + 2.5f / 60f);
    }

    [Fact]
    public void Stopping_before_the_end_runs_nothing_chained()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var ran = new List<string>();
        var t = CoroutineTask.Delay(5);
        t.Finished += _ => ran.Add("finished");
        t.EndWith(() => ran.Add("end"));
        var next = t.Then(Frames(1));
        next.EndWith(() => ran.Add("next"));
        rt.StepFrames(2);
        // Stopped after two of its five frames. The ten frames that follow would be enough for the
        // rest of the delay and the follower, so an empty list means the stop cut off the whole
        // chain.
        t.Stop();
        rt.StepFrames(10);
        Assert.Empty(ran);
        Assert.False(next.Running);
    }

    [Fact]
    public void A_chained_task_starts_in_its_predecessors_ending_frame()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var log = new List<string>();
        var first = CoroutineTask.Delay(2);
        first.EndWith(() => log.Add($"first@{Time.frameCount}"));
        var second = first.Then(Frames(0));
        second.EndWith(() => log.Add($"second@{Time.frameCount}"));
        // Attached last yet logged first: the order comes from the finish sequence, not from the
        // order of attachment.
        first.Finished += stopped => log.Add($"finished {stopped}@{Time.frameCount}");
        rt.StepFrames(6);
        // the finish sequence: next starts, Finished(false), then the end action; next takes its first step a frame later
        Assert.Equal(new[] { "finished False@2", "first@2", "second@3" }, log);
    }

    [Fact]
    public void Last_end_action_and_last_next_win()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var log = new List<string>();
        var t = CoroutineTask.Delay(1);
        // EndWith returns the task, so calls can be chained, but it holds a single action and "b"
        // replaces "a". In the same way n2 replaces n1 as the follower, and n1 never starts.
        t.EndWith(() => log.Add("a")).EndWith(() => log.Add("b"));
        var n1 = t.Then(Frames(0));
        n1.EndWith(() => log.Add("n1"));
        var n2 = t.Then(Frames(0));
        n2.EndWith(() => log.Add("n2"));
        rt.StepFrames(5);
        Assert.Equal(new[] { "b", "n2" }, log);
    }

    [Fact]
    public void Run_runs_its_action_exactly_once()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        int n = 0;
        CoroutineTask.Run(() => n++);
        rt.StepFrames(10);
        Assert.Equal(1, n);
    }

    [Fact]
    public void A_paused_task_is_not_advanced_until_unpaused()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        int ended = -1;
        var t = CoroutineTask.Delay(0.05f);
        t.EndWith(() => ended = Time.frameCount);
        rt.Step(1f / 60f);   // first step: the real-time wait begins
        t.Pause();
        rt.StepFrames(20);
        Assert.Equal(-1, ended);
        Assert.True(t.Running);
        // Real time went on during the pause, so the 0.05 s are long over and the first step after
        // it ends the task: 1 + 20 + 1 = frame 22.
        t.Unpause();
        rt.Step(1f / 60f);
        Assert.Equal(22, ended);
    }

    [Fact]
    public void An_action_that_throws_ends_the_task_without_its_chain_and_is_logged()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        // Announced before the throw, so the logged exception counts as expected.
        rt.Log.ExpectException<InvalidOperationException>();
        var log = new List<string>();
        var t = new CoroutineTask(Throwing());
        t.EndWith(() => log.Add("end"));
        t.Then(Frames(0)).EndWith(() => log.Add("next"));
        rt.StepFrames(5);
        Assert.Empty(log);
        Assert.True(rt.Log.Contains("task failed"));

        // The yield puts the throw in the second step, so the failure hits a task that is already
        // under way.
        static IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("task failed");
        }
    }
}
