/*
 * Builds a temporary content root from the top-level JSON tables in the repository's Project
 * folder, so a test can run the engine on tables it may change. The constructor fills the folder,
 * WriteConfig adds the character config and returns the same instance for chaining, Start makes a
 * headless runtime whose ContentRoot is the folder, and Dispose deletes it.
 */
namespace Game.Tests.Tuning;

/// <summary>A throw-away content folder holding the project tables and whatever a test writes into it.</summary>
internal sealed class TuningContentFolder : IDisposable
{
    private static int s_next;

    public TuningContentFolder()
    {
        // The process id separates parallel test processes, and the atomic counter separates
        // instances within one process.
        Root = Path.Combine(Path.GetTempPath(), $"hollowmark-tuning-{Environment.ProcessId}-{Interlocked.Increment(ref s_next)}");
        // A process id can come round again, so a leftover folder is cleared first.
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
        Directory.CreateDirectory(Path.Combine(Root, "Project"));
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryContent, "Project"), "*.json"))
            File.Copy(file, Path.Combine(Root, "Project", Path.GetFileName(file)));
    }

    public string Root { get; }

    /// <summary>The repository's own content folder.</summary>
    public static string RepositoryContent
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Hollowmark.slnx"))) return Path.Combine(dir.FullName, "content");
            throw new InvalidOperationException("the repository's content folder was not found");
        }
    }

    public TuningContentFolder WriteConfig(string json)
    {
        var full = Path.Combine(Root, "Config", "CharacterBaseConfig.json");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json);
        return this;
    }

    public Engine.EngineRuntime Start()
        => Engine.EngineRuntime.CreateHeadless(TestOptions.Default.With(o => o.ContentRoot = Root));

    public void Dispose()
    {
        // A file still held open leaves the folder behind instead of failing the test.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
