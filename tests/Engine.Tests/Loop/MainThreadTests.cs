/*
 * Checks how work from other threads reaches the frame thread through MainThread: by its
 * scheduler, its synchronization context or a plain post. Queued items run in a drain near the
 * start of a frame, before Update, so the tests queue work, step frames and compare the frame
 * numbers recorded. Worker threads are joined before anything is asserted, which makes the queue's
 * content and order predictable.
 */
namespace Engine.Tests.Loop;

/// <summary>Awaits a task handed to it in its first Update, recording where and when it resumed.</summary>
public class AwaitingHost : ScriptBehaviour
{
    public Task? Awaited;
    public readonly List<string> Trace = new();

    protected override void Update()
    {
        // Run returns at its await, so Update@1 is recorded before the resumption. A task that was
        // already complete would continue at once and put its entry first.
        if (Time.frameCount == 1) Run();
        Trace.Add($"Update@{Time.frameCount}");
    }

    private async void Run()
    {
        await Awaited!;
        Trace.Add($"resumed@{Time.frameCount}:{(MainThread.IsFrameThread ? "frame" : "worker")}");
    }
}

[Collection(RuntimeCollection.Name)]
public class MainThreadTests
{
    /// <summary>Completes <paramref name="tcs"/> on a thread of its own and waits for it, so whatever it queued is queued.</summary>
    private static void CompleteElsewhere(TaskCompletionSource tcs)
    {
        var t = new Thread(() => tcs.SetResult());
        t.Start();
        t.Join();
    }

    [Fact]
    public void Answers_completed_on_another_thread_run_on_the_frame_thread_at_the_next_drain_before_Update()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var host = new GameObject("host").AddComponent<AwaitingHost>();
        var awaited = new TaskCompletionSource();
        host.Awaited = awaited.Task;
        // The host has to reach its await inside a frame, where the frame context is current and
        // gets captured; that brings the resumption back to this thread.
        rt.StepFrames(1);

        // a continuation on the scheduler, one asking to run synchronously, a plain post and the awaiting Update
        var ran = new List<string>();
        var answer = new TaskCompletionSource();
        answer.Task.ContinueWith(_ => ran.Add("continuation:" + MainThread.IsFrameThread + "@" + Time.frameCount), MainThread.Scheduler);
        // ExecuteSynchronously asks to run on the completing thread, here a worker; the scheduler
        // has to queue it all the same.
        answer.Task.ContinueWith(_ => ran.Add("synchronous:" + MainThread.IsFrameThread + "@" + Time.frameCount),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, MainThread.Scheduler);
        CompleteElsewhere(answer);
        CompleteElsewhere(awaited);
        var worker = new Thread(() => MainThread.Post(() => ran.Add("post:" + MainThread.IsFrameThread + "@" + Time.frameCount)));
        worker.Start();
        worker.Join();

        Assert.Empty(ran);
        // The four are the two continuations, the resumption of the host's await and the plain
        // post.
        Assert.Equal(4, MainThread.Pending);
        rt.StepFrames(1);
        Assert.Equal(new[] { "continuation:True@2", "synchronous:True@2", "post:True@2" }, ran);
        Assert.Equal(new[] { "Update@1", "resumed@2:frame", "Update@2" }, host.Trace);
        Assert.Equal(0, MainThread.Pending);
    }

    [Fact]
    public void Work_posted_during_a_drain_waits_for_the_next_frame_and_a_failing_item_does_not_stop_the_rest()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        rt.Log.ExpectException<InvalidOperationException>();
        var frames = new List<int>();
        // The outer item runs in frame 1 and queues the inner one, which has to wait for frame 2.
        // A drain that went on until the queue was empty would give 1, 1 instead of 1, 2.
        MainThread.Post(() => MainThread.Post(() => frames.Add(Time.frameCount)));
        MainThread.Post(() => throw new InvalidOperationException("broken answer"));
        MainThread.Post(() => frames.Add(Time.frameCount));
        rt.StepFrames(2);
        Assert.Equal(new[] { 1, 2 }, frames);
        Assert.True(rt.Log.Contains("broken answer"));
    }

    [Fact]
    public void The_frame_context_is_current_only_while_a_frame_runs_and_refuses_sends_from_other_threads()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        var outside = SynchronizationContext.Current;
        SynchronizationContext? during = null;
        MainThread.Post(() => during = SynchronizationContext.Current);
        rt.StepFrames(1);
        Assert.Same(MainThread.Context, during);
        Assert.Same(outside, SynchronizationContext.Current);

        int sent = 0;
        // On the frame thread Send runs the callback before it returns, even between frames, so
        // the count is already 1 on the next line.
        MainThread.Context.Send(_ => sent++, null);
        Assert.Equal(1, sent);
        Exception? refused = null;
        var worker = new Thread(() =>
        {
            // Caught inside the thread because an exception that escapes a thread ends the whole
            // process.
            try { MainThread.Context.Send(_ => sent++, null); }
            catch (InvalidOperationException e) { refused = e; }
        });
        worker.Start();
        worker.Join();
        Assert.NotNull(refused);
        Assert.Equal(1, sent);
    }
}
