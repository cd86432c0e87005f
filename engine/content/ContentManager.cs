/*
 * Turns content paths such as "Prefabs/Weapons/Rifle" into live objects, built either by a
 * registered C# builder or from a JSON file under the content root, and keeps the result for
 * reuse. Attach comes first and sets the root; attribute scanning and the file index then happen
 * lazily on first need. Load carries the main flow: normalize the path, consult the cache, the
 * remembered failures and the loads in progress, produce the object, then adapt it to the
 * requested type. Files may name other content, so reading one can re-enter Load through
 * LoadForField. ContentPath supplies the canonical spelling that the path-keyed dictionaries and
 * the file index share.
 */
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The content of one runtime: where the content folder is, the builders and factories registered in
/// code or found by attribute, the one cached instance per path, the tables and the project settings.
/// </summary>
internal sealed class ContentManager : EngineModule
{
    private readonly Dictionary<string, Func<object>> _builders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<JsonElement, GameObject>> _prefabBuilders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<JsonElement, object>> _valueFactories = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by normalized path. For a prefab the value is the GameObject, even when the caller
    /// asked for a component; Fit picks the component out on each request.
    /// </summary>
    private readonly Dictionary<string, object> _cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Entries stay for the lifetime of the manager, so a later Load of such a path rethrows the
    /// stored exception instead of building or parsing again.
    /// </summary>
    private readonly Dictionary<string, ContentLoadException> _failed = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths whose Load call is still on the stack; meeting one again without a cached value means
    /// the content refers to itself.
    /// </summary>
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private HashSet<string>? _files;
    /// <summary>
    /// Looks up a path regardless of case and gives the spelling on disk. It serves only the error
    /// text in Missing; real lookups stay case-sensitive.
    /// </summary>
    private Dictionary<string, string>? _filesFolded;
    private bool _discovered;
    private TypeRegistry? _types;
    private DefinitionStore? _database;
    private ProjectTables? _project;

    static ContentManager()
    {
        StaticState.Register(() => GameObject.TagValidator = null);
    }

    // Shut down after every other module, which may still read content.
    public override int Order => 10_000;

    public string? Root { get; private set; }

    internal static ContentManager? CurrentOrNull => EngineRuntime.Current?.FindModule<ContentManager>();

    internal static ContentManager Current => EngineRuntime.RequireCurrent().GetModule<ContentManager>();

    /// <summary>Runtime start: find the content folder and install the project's tag table.</summary>
    internal static void Attach(EngineRuntime rt)
    {
        var m = rt.GetModule<ContentManager>();
        m.Root = ContentRootFinder.Find(rt.Options);
        if (m.Root == null)
        {
            Debug.LogWarning("No content folder found (set EngineOptions.ContentRoot, or keep 'content' next to the executable).");
            return;
        }
        try
        {
            // Reading the tags inside the try means a broken table is logged and startup continues
            // without a validator. An empty table installs none either, so tags are then not
            // checked against the project.
            var tags = m.Project.Tags;
            if (tags.Count > 0) GameObject.TagValidator = t => m.Project.IsTag(t);
        }
        catch (ContentLoadException e)
        {
            Debug.LogError(e.Message);
        }
    }

    /// <summary>
    /// The validator is static and its closure holds this manager, so it has to be dropped when the
    /// manager goes away.
    /// </summary>
    protected internal override void Shutdown() => GameObject.TagValidator = null;

    internal TypeRegistry Types => _types ??= TypeRegistry.For(Runtime.Options.Assemblies);

    internal DefinitionStore Database => _database ??= new DefinitionStore(this);

    internal ProjectTables Project => _project ??= new ProjectTables(this);

    internal string RequireRoot()
        => Root ?? throw new ContentLoadException("(content)", "$", "no content folder was found; set EngineOptions.ContentRoot");

    // ---- registration ----

    public void RegisterBuilder(string path, Func<object> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var p = ContentPath.Normalize(path);
        Discover();
        // An instance already handed out cannot be swapped for what the new builder would make, so
        // late registration is refused.
        if (_cache.ContainsKey(p)) throw new InvalidOperationException($"Content '{p}' is already loaded; register its builder before first use.");
        // The indexer overwrites, so this replaces a builder found by attribute as well as an
        // earlier registration for the same path.
        _builders[p] = builder;
    }

    public void RegisterPrefabBuilder(string name, Func<JsonElement, GameObject> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        Discover();
        _prefabBuilders[name] = builder;
    }

    public void RegisterValueFactory(string key, Func<JsonElement, object> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        if (string.IsNullOrEmpty(key) || key[0] != '$' || key is "$type" or "$ref" or "$builder")
            throw new ArgumentException($"A value factory key starts with '$' and is not $type, $ref or $builder (got '{key}').");
        Discover();
        _valueFactories[key] = factory;
    }

    internal Func<JsonElement, object>? FindValueFactory(string key)
    {
        Discover();
        return _valueFactories.TryGetValue(key, out var f) ? f : null;
    }

    internal Func<JsonElement, GameObject>? FindPrefabBuilder(string name)
    {
        Discover();
        return _prefabBuilders.TryGetValue(name, out var f) ? f : null;
    }

    /// <summary>Builders, prefab builders and value factories marked by attribute in the runtime's assemblies; code registrations win.</summary>
    private void Discover()
    {
        if (_discovered) return;
        _discovered = true;
        foreach (var asm in Runtime.Options.Assemblies.Distinct())
        {
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            // The fixed order matters because TryAdd keeps the first entry: if two classes in one
            // assembly claim the same path, the one whose full name sorts first wins on each run.
            foreach (var t in types.OrderBy(x => x.FullName, StringComparer.Ordinal))
            {
                if (t.IsAbstract) continue;
                // Only attributes placed directly on the class count, not inherited ones. The
                // class is instantiated inside the lambda, so a new builder object is made when
                // the content is built, not during the scan.
                foreach (var a in t.GetCustomAttributes<ContentBuilderAttribute>(false))
                    if (typeof(IContentBuilder).IsAssignableFrom(t))
                        _builders.TryAdd(ContentPath.Normalize(a.Path), () => ((IContentBuilder)ReadContext.Create(t)).Build());
                foreach (var a in t.GetCustomAttributes<PrefabBuilderAttribute>(false))
                    if (typeof(IPrefabBuilder).IsAssignableFrom(t))
                        _prefabBuilders.TryAdd(a.Name, args => ((IPrefabBuilder)ReadContext.Create(t)).Build(args));
                foreach (var a in t.GetCustomAttributes<ContentValueFactoryAttribute>(false))
                    if (typeof(IContentValueFactory).IsAssignableFrom(t))
                        _valueFactories.TryAdd(a.Key, args => ((IContentValueFactory)ReadContext.Create(t)).Create(args));
            }
        }
    }

    // ---- lookup ----

    private void IndexFiles()
    {
        // Both collections are replaced before the root check, so without a content folder they
        // are empty rather than null, which HasFile and AllFiles rely on.
        _files = new HashSet<string>(StringComparer.Ordinal);
        _filesFolded = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (Root == null || !Directory.Exists(Root)) return;
        foreach (var f in Directory.EnumerateFiles(Root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // For a file Prefabs\Rifle.json below the root this gives "Prefabs/Rifle.json", and
            // the next step cuts the five characters of the extension, leaving "Prefabs/Rifle".
            var rel = Path.GetRelativePath(Root, f).Replace('\\', '/');
            rel = rel[..^".json".Length];
            _files.Add(rel);
            _filesFolded.TryAdd(rel, rel);
        }
    }

    /// <summary>
    /// Callers ask with refresh false first and repeat with true on a miss. That finds files added
    /// while the program runs, at the price of a full directory walk for a path that has no file.
    /// </summary>
    private bool HasFile(string path, bool refresh)
    {
        if (_files == null || refresh) IndexFiles();
        return _files!.Contains(path);
    }

    /// <summary>True when a C# builder (not a file) serves the path.</summary>
    internal bool IsBuilderOf(string rawPath) =>
        ContentPath.TryNormalize(rawPath, out var path, out _) && _builders.ContainsKey(path);

    /// <summary>
    /// Answers without loading, so true does not promise that Load will succeed. A malformed path
    /// gives false here, where Load would throw.
    /// </summary>
    public bool Exists(string rawPath)
    {
        if (!ContentPath.TryNormalize(rawPath, out var path, out _)) return false;
        Discover();
        return _cache.ContainsKey(path) || _builders.ContainsKey(path) || HasFile(path, false) || HasFile(path, true);
    }

    /// <summary>The error for a path that names nothing, telling a case-only mismatch apart.</summary>
    private ContentLoadException Missing(string path)
    {
        string? near = null;
        // Load has already failed to find the exact spelling, so a hit here differs in case, for
        // example "prefabs/rifle" against "Prefabs/Rifle". A file match takes precedence over a
        // builder match.
        if (_filesFolded != null && _filesFolded.TryGetValue(path, out var f)) near = f;
        foreach (var b in _builders.Keys)
            if (near == null && string.Equals(b, path, StringComparison.OrdinalIgnoreCase)) near = b;
        var file = $"content/{path}.json";
        return near != null
            ? new ContentLoadException(file, "$", $"content '{path}' differs only in case from '{near}' (paths are case-sensitive)")
            : new ContentLoadException(file, "$", $"content '{path}' not found: no builder is registered for it and there is no file {file}" +
                (Root != null ? $" under {Root}" : " (no content folder was found)"));
    }

    /// <summary>
    /// Compares by reference over the cached values. A component that Load took from a prefab is
    /// not the cached value, so pass its GameObject to get the path.
    /// </summary>
    public string? PathOf(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        // one path per asset instance: the first match is the only one, whatever the dictionary's order
        foreach (var (path, cached) in _cache)
            if (ReferenceEquals(cached, asset)) return path;
        return null;
    }

    public object Load(string rawPath, Type t)
    {
        var path = ContentPath.Normalize(rawPath);
        Discover();
        // This must precede the cycle check: a prefab still being read may already be in the
        // cache, and a reference back to it then gets that object instead of an error.
        if (_cache.TryGetValue(path, out var cached)) return Fit(path, cached, t);
        if (_failed.TryGetValue(path, out var failure)) throw failure;
        if (_loading.Contains(path))
            throw new ContentLoadException($"content/{path}.json", "$", $"content '{path}' refers back to itself while loading");

        bool hasBuilder = _builders.TryGetValue(path, out var builder);
        // The file is looked for even when a builder exists, since a path served by both is
        // rejected below.
        bool hasFile = Root != null && (HasFile(path, false) || HasFile(path, true));
        if (hasBuilder && hasFile)
            throw Remember(path, new ContentLoadException($"content/{path}.json", "$",
                $"content '{path}' is defined twice: by a builder in code and by the file content/{path}.json"));
        // Thrown without Remember, so the path can still load later, once a builder is registered
        // or the file appears.
        if (!hasBuilder && !hasFile) throw Missing(path);

        _loading.Add(path);
        try
        {
            object result = hasBuilder ? Build(path, builder!) : LoadFile(path, t);
            _cache[path] = result;
            return Fit(path, result, t);
        }
        catch (ContentLoadException e)
        {
            throw Remember(path, e);
        }
        finally
        {
            // Runs on failures of other exception types too; a leftover entry would make the next
            // attempt look like a cycle.
            _loading.Remove(path);
        }
    }

    private ContentLoadException Remember(string path, ContentLoadException e)
    {
        _failed[path] = e;
        // A prefab may have been cached before its reading finished, so the entry is removed to
        // keep a failed template from being served.
        _cache.Remove(path);
        return e;
    }

    private object Build(string path, Func<object> builder)
    {
        object? result;
        // The using block ends the Assets creation scope even when the builder throws.
        using (Runtime.SceneManager.CreateIn(Runtime.SceneManager.Assets))
        {
            try
            {
                result = builder();
            }
            catch (Exception e) when (e is not ContentLoadException and not OutOfMemoryException)
            {
                // Wrapping lets Load remember the failure, as it catches only
                // ContentLoadException. A ContentLoadException from the builder passes through
                // unchanged and keeps its own location.
                throw new ContentLoadException($"(builder {path})", "$", $"the builder of '{path}' failed: {e.Message}");
            }
        }
        if (result == null) throw new ContentLoadException($"(builder {path})", "$", $"the builder of '{path}' returned nothing");
        if (result is EngineObject eo && eo.name.Length == 0) eo.name = ContentPath.LastSegment(path);
        return result;
    }

    private object Fit(string path, object value, Type t)
    {
        if (t.IsInstanceOfType(value)) return value;
        if (value is GameObject go && typeof(Component).IsAssignableFrom(t))
        {
            var c = go.GetComponent(t);
            if (c != null) return c;
            throw new ContentLoadException($"content/{path}.json", "$", $"the prefab '{path}' has no {t.Name} on its root");
        }
        throw new ContentLoadException($"content/{path}.json", "$", $"content '{path}' is a {value.GetType().Name}, not a {t.Name}");
    }

    /// <summary>Effect prefabs (content/Effects/**.json) are prefab documents like those under Prefabs/.</summary>
    public const string EffectsFolder = "Effects/";

    /// <summary>
    /// Either the requested type or the folder is enough, so a file under Levels/ is read as a
    /// prefab whatever type is asked for. The prefixes include the slash, so "PrefabsOld/X" does
    /// not match.
    /// </summary>
    internal static bool IsPrefabPath(string path, Type t)
        => t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || path.StartsWith("Prefabs/", StringComparison.Ordinal)
        || path.StartsWith("Levels/", StringComparison.Ordinal) || path.StartsWith(EffectsFolder, StringComparison.Ordinal);

    private object LoadFile(string path, Type t)
    {
        var root = RequireRoot();
        var display = $"content/{path}.json";
        // The document is disposed on return, so loaded objects must not hold on to a JsonElement
        // from it unless it was cloned.
        using var doc = ParseFile(Path.Combine(root, path + ".json"), display);
        var problems = new ContentProblems();
        var ctx = new ReadContext(display, problems, this);
        object? result;
        if (IsPrefabPath(path, t))
        {
            // The callback lets the reader cache the object before Read returns, which is what
            // allows references back to this prefab during loading.
            var template = PrefabReader.Read(doc.RootElement, ctx, path, go => _cache[path] = go);
            ctx.ResolveDefinitionsNow();
            if (problems.HasErrors)
            {
                // The ThrowIfErrors call below is about to throw, so the half-read template would
                // otherwise be left behind with no owner.
                Runtime.Destroyer.DestroyNow(template);
            }
            result = template;
        }
        else
        {
            result = ctx.Read(doc.RootElement, t, "$");
            ctx.ResolveDefinitionsNow();
            // Covers a file holding just the JSON literal null; it is skipped when other errors
            // already explain the missing result.
            if (result == null && !problems.HasErrors) problems.Error(display, "$", $"content '{path}' is null");
            if (result is EngineObject eo && eo.name.Length == 0) eo.name = ContentPath.LastSegment(path);
        }
        problems.ThrowIfErrors($"Loading content '{path}' failed");
        return result!;
    }

    /// <summary>Parses a content file, turning unreadable text into a content error with its line.</summary>
    internal static JsonDocument ParseFile(string fullPath, string display)
    {
        string text;
        try
        {
            text = File.ReadAllText(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentLoadException(display, "$", "cannot be read: " + e.Message);
        }
        try
        {
            return JsonDocument.Parse(text, ContentJson.DocumentOptions);
        }
        catch (JsonException e)
        {
            var where = e.LineNumber.HasValue ? $"line {e.LineNumber + 1}" : "$";
            throw new ContentLoadException(display, where, "not valid JSON: " + e.Message);
        }
    }

    /// <summary>An asset-typed field's content path: prefabs for objects and components, else the asset itself.</summary>
    internal object? LoadForField(string rawPath, Type fieldType, ReadContext ctx, string jsonPath)
    {
        if (!ContentPath.TryNormalize(rawPath, out var path, out var problem))
        {
            ctx.Error(jsonPath, problem!);
            return null;
        }
        try
        {
            return Load(path, fieldType);
        }
        catch (ContentLoadException e)
        {
            // The nested problems are copied before the field's own error, and null is returned
            // instead of throwing, so the caller can go on reading and report several mistakes
            // together.
            ctx.Problems.AddRange(e.Problems);
            ctx.Error(jsonPath, $"cannot load '{path}' for this {ReadContext.TypeName(fieldType)} field");
            return null;
        }
    }

    /// <summary>
    /// Rescans the disk on each call and lists files only, not builder paths. A later rescan
    /// creates a new set, so it does not disturb an enumeration already under way.
    /// </summary>
    public IEnumerable<string> AllFiles()
    {
        IndexFiles();
        return _files!.Order(StringComparer.Ordinal);
    }
}

/// <summary>How content paths are written: "/" separators, no extension, nothing that climbs out of the content folder.</summary>
public static class ContentPath
{
    /// <summary>
    /// Reports a bad path as ArgumentException, which handlers for ContentLoadException do not
    /// catch; use TryNormalize where the path comes from data.
    /// </summary>
    public static string Normalize(string path)
    {
        if (!TryNormalize(path, out var result, out var problem)) throw new ArgumentException(problem, nameof(path));
        return result;
    }

    public static bool TryNormalize(string? path, out string result, out string? problem)
    {
        result = "";
        problem = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            problem = "a content path is empty";
            return false;
        }
        var p = path.Replace('\\', '/').Trim('/');
        int slash = p.LastIndexOf('/');
        int dot = p.LastIndexOf('.');
        // Cuts an extension of whatever kind, but only from the last segment and not when the dot
        // starts it. In "Prefabs/Rifle.json" the slash is at 7 and the dot at 13, giving
        // "Prefabs/Rifle"; "Prefabs/.x" has its dot at 8 and stays whole.
        if (dot > slash + 1) p = p[..dot];
        foreach (var seg in p.Split('/'))
        {
            // An empty segment covers "a//b" and also "/", which trims to nothing. "a/.." reaches
            // this point as "a/." and is still refused, and the colon test stops drive prefixes
            // such as "C:".
            if (seg.Length == 0 || seg == "." || seg == ".." || seg.Contains(':'))
            {
                problem = $"'{path}' is not a content path (write it like \"Prefabs/Weapons/Rifle\")";
                return false;
            }
        }
        result = p;
        return true;
    }

    public static string LastSegment(string path)
    {
        int i = path.LastIndexOf('/');
        return i < 0 ? path : path[(i + 1)..];
    }
}
