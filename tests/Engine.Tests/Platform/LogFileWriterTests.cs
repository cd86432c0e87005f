/*
 * Exercises the log writer against real files in a scratch folder: rotation of the previous run's
 * log, immediate writes, writes from several threads, and what happens when the file cannot be
 * opened or the writer is already disposed. The writer is given the data folder and puts
 * engine.log in its logs subfolder. Tests that look at a log while its writer is open go through a
 * shared read; the others read after disposal.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class LogFileWriterTests : IDisposable
{
    private readonly ScratchFolder _scratch = new();

    public void Dispose() => _scratch.Dispose();

    private string LogsPath(string file) => _scratch.Path("data", "logs", file);

    /// <summary>
    /// Lets another handle keep write access. File.ReadAllText shares for reading only, which
    /// clashes with a writer that still has the file open where sharing is enforced.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void Each_run_moves_the_last_log_to_prev_replacing_the_older_one()
    {
        string data = _scratch.Path("data");
        using (var first = new LogFileWriter(data))
            first.WriteLine("run 1");
        using (var second = new LogFileWriter(data))
            second.WriteLine("run 2");

        // Three runs are needed to see the replacement: the second moves run 1 to engine.prev.log,
        // the third puts run 2 there, and run 1 is gone.
        using (var third = new LogFileWriter(data))
        {
            third.WriteLine("run 3");
            Assert.Equal(LogsPath("engine.log"), third.Path);
            Assert.Null(third.Error);
        }

        Assert.Equal("run 3\n", File.ReadAllText(LogsPath("engine.log")));
        Assert.Equal("run 2\n", File.ReadAllText(LogsPath("engine.prev.log")));
        Assert.Equal(["engine.log", "engine.prev.log"], _scratch.Files(_scratch.Path("data", "logs")));
    }

    [Fact]
    public void Lines_are_on_disk_as_soon_as_they_are_written()
    {
        using var log = new LogFileWriter(_scratch.Path("data"));
        log.WriteLine("booting");
        // The writer is still open, so the text must have left its buffers without a Dispose.
        Assert.Equal("booting\n", ReadShared(log.Path));

        log.WriteLine("loaded");
        Assert.Equal("booting\nloaded\n", ReadShared(log.Path));
    }

    [Fact]
    public void Lines_from_many_threads_never_interleave()
    {
        const int Threads = 8, PerThread = 250;
        string text;
        using (var log = new LogFileWriter(_scratch.Path("data")))
        {
            Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
            {
                for (int i = 0; i < PerThread; i++)
                    log.WriteLine($"thread {t} line {i} " + new string('x', 64));
            });
            // Parallel.For returns only when its bodies are done, so all 8 × 250 = 2000 lines are
            // written by now.
            text = ReadShared(log.Path);
        }

        string[] lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var expected = Enumerable.Range(0, Threads)
            .SelectMany(t => Enumerable.Range(0, PerThread).Select(i => $"thread {t} line {i} " + new string('x', 64)));
        // Threads may take turns in any order, so both sides are sorted; a torn, lost or doubled
        // line still breaks the equality.
        Assert.Equal(expected.Order(StringComparer.Ordinal), lines.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Unopenable_log_turns_the_writer_into_a_reporting_no_op()
    {
        // A file squatting where the logs folder should be: fails even for a privileged user.
        string data = _scratch.Path("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(System.IO.Path.Combine(data, "logs"), "squatter");

        // None of these three calls may throw; the failure shows only in Error, whose text
        // includes the path.
        var log = new LogFileWriter(data);
        log.WriteLine("goes nowhere");
        log.Dispose();

        Assert.NotNull(log.Error);
        Assert.Contains(log.Path, log.Error);
        Assert.Equal("squatter", File.ReadAllText(System.IO.Path.Combine(data, "logs")));
    }

    [Fact]
    public void Writing_after_dispose_is_ignored()
    {
        var log = new LogFileWriter(_scratch.Path("data"));
        log.WriteLine("before");
        log.Dispose();
        log.WriteLine("after");
        log.Dispose();

        Assert.Equal("before\n", File.ReadAllText(log.Path));
        Assert.Null(log.Error);
    }
}
