using System.Reflection;

namespace Engine;

/// <summary>
/// Where the content folder is: <see cref="EngineOptions.ContentRoot"/> when set, else "content" next to
/// the executable, else "content" beside <see cref="EngineOptions.SolutionFileName"/> found by walking up
/// from the working folder and from the executable's folder.
/// </summary>
public static class ContentRootFinder
{
    /// <summary>
    /// The content folder as the content loader found it: the running runtime's content root, else the one the given
    /// options (or the running runtime's) point to. Readers below the content database (fonts, shaders, input
    /// bindings) use it, also without a runtime.
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">No content folder was found.</exception>
    public static string Resolve(EngineOptions? options = null)
    {
        var current = EngineRuntime.Current;
        var o = options ?? current?.Options ?? new EngineOptions();
        var root = (current != null ? Content.Root : null) ?? Find(o);
        if (root != null) return root;
        var beside = string.IsNullOrEmpty(o.SolutionFileName) ? "" : " or beside " + o.SolutionFileName;
        throw new DirectoryNotFoundException("The content folder was not found next to the executable" + beside + ".");
    }

    public static string? Find(EngineOptions options) => Find(options.ContentRoot, options.SolutionFileName);

    public static string? Find(string? configured, string? solutionFile)
    {
        if (!string.IsNullOrEmpty(configured)) return Path.GetFullPath(configured);
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return Path.GetFullPath(beside);
        if (string.IsNullOrEmpty(solutionFile)) return null;
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, solutionFile)))
                {
                    var c = Path.Combine(dir.FullName, "content");
                    if (Directory.Exists(c)) return c;
                }
            }
        }
        return null;
    }
}
