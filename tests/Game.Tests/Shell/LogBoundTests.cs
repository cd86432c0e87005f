/*
 * Checks that the in-memory log is bounded in an ordinary runtime and complete in a test runtime.
 * One test floods the log directly and compares both kinds; the other plays the main scene for ten
 * simulated minutes with a small limit, while a component supplies regular lines. The startup line
 * serves as the marker for the oldest entry: it must be gone once the bound has taken effect.
 */
using Engine;
using Game.Shell;

namespace Game.Tests.Shell;

/// <summary>Logs a line every five seconds, as a long session's background chatter does.</summary>
public sealed class PeriodicLogLine : ScriptBehaviour
{
    protected override void Update()
    {
        // At 60 frames a second, 300 frames make the five seconds.
        if (Time.frameCount % 300 == 0) Debug.Log("Frame " + Time.frameCount);
    }
}

/// <summary>The runtime's in-memory log keeps the newest lines only, so a long session does not grow without end.</summary>
[Collection(RuntimeCollection.Name)]
public class LogBoundTests
{
    [Fact]
    public void A_runtime_outside_tests_keeps_only_the_newest_lines_and_a_test_runtime_keeps_them_all()
    {
        var dir = Directory.CreateTempSubdirectory("hollowmark-log-");
        // Three times the limit forces old lines out repeatedly, not just once.
        const int logged = 3 * EngineOptions.DefaultLogCaptureLines;
        try
        {
            using (var rt = EngineRuntime.Create(new EngineOptions { DataDir = dir.FullName, LogToFile = false }))
            {
                for (int i = 0; i < logged; i++) Debug.Log("line " + i);
                var lines = rt.Log.Lines;
                // The capture may run a quarter over its limit before it is cut back, so the count
                // is checked as a range and not as an exact number.
                Assert.InRange(lines.Count, EngineOptions.DefaultLogCaptureLines, EngineOptions.DefaultLogCaptureLines * 5 / 4);
                Assert.Equal("line " + (logged - 1), lines[^1].Text);
                // With n lines kept and the last one numbered logged - 1, an unbroken run has to
                // start at logged - n.
                Assert.Equal("line " + (logged - lines.Count), lines[0].Text);   // the newest ones, none missing between
                Assert.False(rt.Log.Contains("Engine started"));
            }
            using (var rt = EngineRuntime.CreateHeadless(TestOptions.Default))
            {
                for (int i = 0; i < logged; i++) Debug.Log("line " + i);
                Assert.True(rt.Log.Contains("Engine started"));
                Assert.Equal(logged, rt.Log.Count("line "));
            }
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Ten_minutes_of_the_main_scene_headless_keep_the_log_capture_within_its_bound()
    {
        const int limit = 40;
        // Test options otherwise keep the whole log, so the limit has to be set explicitly for
        // this run.
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default.With(o => o.LogCaptureLines = limit));
        rt.Work.Unlimited = true;
        Scenes.Load(MainSceneBuilder.Name);
        new GameObject("Chatter").AddComponent<PeriodicLogLine>();
        int most = 0;
        // Ten minutes at 60 frames a second is 36000 frames. That yields about 120 periodic lines,
        // well over the 50 that the bound permits.
        const int frames = 10 * 60 * 60;
        for (int i = 0; i < frames; i++)
        {
            rt.Step(1f / 60f);
            // Sampled once per simulated second, so the bound is checked during the run and not
            // only at its end.
            if (i % 60 == 0) most = Math.Max(most, rt.Log.Lines.Count);
        }
        Assert.True(rt.Log.Count("Frame ") > 0, "no periodic line reached the capture");
        Assert.InRange(most, 1, limit * 5 / 4);
        Assert.False(rt.Log.Contains("Engine started"));
        var last = rt.Log.Lines[^1];
        Assert.StartsWith("Frame ", last.Text);
        // Periodic lines are 300 frames apart; 400 leaves some slack around one period.
        Assert.InRange(last.Frame, frames - 400, frames);   // the newest periodic line, a few seconds old at most
    }
}
