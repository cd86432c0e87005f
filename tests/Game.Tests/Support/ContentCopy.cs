using Game.Tests.Tuning;

namespace Game.Tests;

/// <summary>A throw-away copy of the repository's whole content folder, for runs of the game on content a test breaks.</summary>
internal sealed class ContentCopy : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("hollowmark-content-copy-");

    public ContentCopy()
    {
        var from = TuningContentFolder.RepositoryContent;
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(Root, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(Root, Path.GetRelativePath(from, file)));
    }

    public string Root => _dir.FullName;

    /// <summary>The full path of a file of the copy, by its path under content/.</summary>
    public string PathOf(string relative) => Path.Combine(Root, relative);

    public void Dispose()
    {
        try { _dir.Delete(recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
