using Engine.Physics;
namespace Engine;

/// <summary>
/// Authored content by path, as game code reads it. A path such as "Config/CharacterBaseConfig" or
/// "Levels\Camp" ("\\" becomes "/", an extension is dropped) names either an asset a C# builder makes
/// or the file content/&lt;path&gt;.json. Each path loads once per runtime; later calls return the same instance.
/// Prefab documents load as templates: instantiate them, never change them.
/// </summary>
public static class Content
{
    /// <summary>The content folder of the running runtime, or null when none was found.</summary>
    public static string? Root => ContentManager.Current.Root;

    /// <summary>The asset at <paramref name="path"/>; throws <see cref="ContentLoadException"/> naming the path and every problem.</summary>
    public static T Load<T>(string path) where T : class => (T)ContentManager.Current.Load(path, typeof(T));

    public static object Load(string path, Type type) => ContentManager.Current.Load(path, type);

    /// <summary>False when nothing is at the path; a broken asset still throws, so bad content is never silently skipped.</summary>
    public static bool TryLoad<T>(string path, out T asset) where T : class
    {
        var m = ContentManager.Current;
        if (!m.Exists(path))
        {
            asset = null!;
            return false;
        }
        asset = (T)m.Load(path, typeof(T));
        return true;
    }

    /// <summary>True when a builder or a file (matching case exactly) is at the path.</summary>
    public static bool Exists(string path) => ContentManager.Current.Exists(path);

    /// <summary>The normalised path a loaded asset came from, or none for an object that was not loaded as content.</summary>
    public static string? PathOf(object asset) => ContentManager.Current.PathOf(asset);

    /// <summary>Makes <paramref name="build"/> the source of the asset at <paramref name="path"/> for this runtime (objects it creates go to the asset scene).</summary>
    public static void RegisterBuilder(string path, Func<object> build) => ContentManager.Current.RegisterBuilder(path, build);

    /// <summary>
    /// Loads everything authored: the project tables (physics, tags, input bindings), the font metrics, the content
    /// tables, every prefab, level, behaviour tree and icon recipe file, and any other file whose root names its "$type" or a value
    /// factory ("$material"); all other files must at least be valid JSON. Throws one <see cref="ContentLoadException"/>
    /// listing every problem with its file and JSON path. The game calls this before its first scene.
    /// </summary>
    public static void ValidateAll()
    {
        var m = ContentManager.Current;
        var problems = new ContentProblems();
        void Try(Action a)
        {
            try { a(); }
            catch (ContentLoadException e) { problems.AddRange(e.Problems); }
        }
        try { _ = PhysicsSettings.Current; }
        catch (PhysicsSettingsException e) { problems.Error("content/Project/Physics.json", e.JsonPath, e.Problem); }
        Try(() => _ = m.Project.Tags);
        Try(() => m.Database.Ensure());
        // icon paths become content before the prefabs that name them load
        Try(UI.IconAtlas.EnsureBuilt);
        if (m.Root != null)
        {
            CheckInputBindings(m.Root, problems);
            foreach (var path in m.AllFiles())
            {
                if (path.StartsWith("Data/", StringComparison.Ordinal) || path.StartsWith("Project/", StringComparison.Ordinal)) continue;
                if (path.StartsWith("Fonts/", StringComparison.Ordinal) && path.EndsWith(".metrics", StringComparison.Ordinal))
                {
                    CheckFontMetrics(m.Root, path, problems);
                    continue;
                }
                if (path.StartsWith("BehaviorTrees/", StringComparison.Ordinal))
                {
                    Try(() => m.Load(path, typeof(Trees.BehaviorTreeAsset)));
                    continue;
                }
                if (path.StartsWith(UI.IconAtlas.RecipeFolder, StringComparison.Ordinal))
                {
                    Try(() => m.Load(path, typeof(UI.SpriteRecipeSet)));
                    continue;
                }
                if (Audio.AudioContent.TypeOf(path) is { } audioType)
                {
                    Try(() => m.Load(path, audioType));
                    continue;
                }
                if (ContentManager.IsPrefabPath(path, typeof(object)))
                {
                    Try(() => m.Load(path, typeof(GameObject)));
                    continue;
                }
                Try(() =>
                {
                    using var doc = ContentManager.ParseFile(Path.Combine(m.Root, path + ".json"), $"content/{path}.json");
                    if (NamesItsType(m, doc.RootElement)) m.Load(path, typeof(object));
                });
            }
        }
        problems.ThrowIfErrors("The content folder has problems");
    }

    /// <summary>A root object with "$type", or with a key a value factory reads ("$material"), says what it loads as.</summary>
    private static bool NamesItsType(ContentManager m, System.Text.Json.JsonElement root)
    {
        if (root.ValueKind != System.Text.Json.JsonValueKind.Object) return false;
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name == "$type") return true;
            if (p.Name.Length > 1 && p.Name[0] == '$' && m.FindValueFactory(p.Name) != null) return true;
        }
        return false;
    }

    private static void CheckFontMetrics(string root, string path, ContentProblems problems)
    {
        var display = $"content/{path}.json";
        try
        {
            if (UI.FontMetrics.Problem(File.ReadAllText(Path.Combine(root, path + ".json"))) is { } p) problems.Error(display, p.JsonPath, p.Reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Error(display, "$", "cannot be read: " + e.Message);
        }
    }

    private static void CheckInputBindings(string root, ContentProblems problems)
    {
        const string display = "content/Project/Input.json";
        var file = Path.Combine(root, "Project", "Input.json");
        if (!File.Exists(file)) return;
        try
        {
            InputBindings.Parse(File.ReadAllText(file), display);
        }
        catch (FormatException e)
        {
            var reason = e.Message.StartsWith(display + ": ", StringComparison.Ordinal) ? e.Message[(display.Length + 2)..] : e.Message;
            problems.Error(display, "$", reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Error(display, "$", "cannot be read: " + e.Message);
        }
    }
}
