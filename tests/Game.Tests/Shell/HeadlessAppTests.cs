/*
 * Runs the application as a separate process and judges it by its exit code, its output and the
 * log file it leaves behind.
 */
namespace Game.Tests.Shell;

public class HeadlessAppTests
{
    [Fact]
    public void The_app_runs_its_loop_headless_for_the_frames_asked_and_exits_cleanly()
    {
        var dir = Directory.CreateTempSubdirectory("hollowmark-headless-");
        try
        {
            // The data directory is a fresh temporary one, so the log read below can only come
            // from this run.
            var (exit, output) = AppProcess.Run(null, "--headless", "--frames", "600", "--seed", "7", "--data-dir", dir.FullName);
            Assert.True(exit == 0, $"exit code {exit}:\n{output}");
            Assert.Contains("Engine started: seed 7", output);
            Assert.Contains("Stopped after 600 frames (headless), exit code 0", output);
            var log = File.ReadAllText(Path.Combine(dir.FullName, "logs", "engine.log"));
            // The bracketed number is the frame at which the line was logged, so the stop must
            // fall on frame 600 itself.
            Assert.Contains("[600] Stopped after 600 frames", log);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The cases are a frame count of zero, an unknown option, and a screenshot requested together
    /// with headless mode.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void Bad_arguments_are_refused_with_a_message(params string[] args)
    {
        var (exit, output) = AppProcess.Run(null, args);
        Assert.NotEqual(0, exit);
        Assert.False(string.IsNullOrWhiteSpace(output));
    }
}
