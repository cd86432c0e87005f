namespace Engine.UI;

/// <summary>
/// Where the UI's own shaders are: a resource path "Shaders/Name" is the pair content/Shaders/name.vs and name.fs
/// (what the window host compiles); a shader name is one a host registered. Looked up once per path.
/// </summary>
public static class UiShaders
{
    /// <summary>The canvas's plain drawing: colour times texture.</summary>
    public const string DefaultShaderName = "UI/Default";

    private static readonly Dictionary<string, string?> Found = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Registered = new(StringComparer.Ordinal);

    static UiShaders() => StaticState.Register(() => { lock (Found) { Found.Clear(); Registered.Clear(); } });

    /// <summary>Makes a shader known by name (a host's built-in one).</summary>
    public static void Register(string shaderName)
    {
        lock (Found) Registered.Add(shaderName);
    }

    /// <summary>
    /// The shader's name for the host, found first as the resource at <paramref name="resourcePath"/>, else by
    /// <paramref name="fallbackName"/>; null when neither exists.
    /// </summary>
    public static string? Find(string resourcePath, string fallbackName)
    {
        lock (Found)
        {
            string key = resourcePath + "|" + fallbackName;
            if (Found.TryGetValue(key, out var name)) return name;
            name = ResourceExists(resourcePath) ? Path.GetFileName(resourcePath) : Registered.Contains(fallbackName) ? fallbackName : null;
            Found[key] = name;
            return name;
        }
    }

    private static bool ResourceExists(string resourcePath)
    {
        string root;
        try { root = ContentRootFinder.Resolve(); }
        catch (DirectoryNotFoundException) { return false; }
        var full = Path.Combine(root, resourcePath.Replace('/', Path.DirectorySeparatorChar));
        var stem = Path.Combine(Path.GetDirectoryName(full)!, Path.GetFileName(full).ToLowerInvariant());
        return File.Exists(stem + ".vs") && File.Exists(stem + ".fs");
    }
}
