namespace Engine.Tests.Platform;

/// <summary>A fresh folder under the system temp folder, deleted again on dispose.</summary>
internal sealed class ScratchFolder : IDisposable
{
    private static int s_next;

    public ScratchFolder()
    {
        Root = System.IO.Path.Combine(
            System.IO.Path.GetTempPath(),
            $"hollowmark-tests-{Environment.ProcessId}-{Interlocked.Increment(ref s_next)}");
        if (Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);

    /// <summary>File names directly in <paramref name="folder"/> (default: the root), sorted.</summary>
    public string[] Files(string? folder = null) =>
        Directory.GetFiles(folder ?? Root).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
