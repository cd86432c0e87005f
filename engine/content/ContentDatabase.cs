using System.Text.Json;

namespace Engine;

/// <summary>
/// The content tables: content/Data/&lt;Kind&gt;/*.json, each file one definition or an array of them,
/// each with "id" and "$type". Loaded once per runtime on first use; every error of the whole load
/// (unknown "$type", unreadable JSON, unresolved references, bad values) is reported together in one
/// <see cref="ContentLoadException"/>. Id problems do not fail the load: a definition without an id is
/// left out, a malformed id is kept as it is, and of two definitions with one id the first (in file-path
/// order) is kept; each is logged as a warning and listed in <see cref="Findings"/>.
/// </summary>
public static class ContentDatabase
{
    /// <summary>Loads the tables now (the app does this at start so broken content stops it before the first scene).</summary>
    public static void Load() => ContentManager.Current.Database.Ensure();

    /// <summary>Every definition that is a <typeparamref name="T"/>, in file-path order (ordinal), then array order within a file.</summary>
    public static IReadOnlyList<T> Table<T>() where T : class => ContentManager.Current.Database.Table<T>();

    public static T ById<T>(string id) where T : class
    {
        var db = ContentManager.Current.Database;
        db.Ensure();
        if (db.TryGet(id, out var d, out _))
            return d as T ?? throw new InvalidCastException($"Content id '{id}' is a {d.GetType().Name}, not a {typeof(T).Name}.");
        throw new KeyNotFoundException($"No content definition has the id '{id}'.");
    }

    public static bool TryById<T>(string id, out T definition) where T : class
    {
        var db = ContentManager.Current.Database;
        db.Ensure();
        if (db.TryGet(id, out var d, out _) && d is T t)
        {
            definition = t;
            return true;
        }
        definition = null!;
        return false;
    }

    /// <summary>The id problems of the load (warnings that did not stop it), in the order they were found. Loads the tables.</summary>
    public static IReadOnlyList<ContentProblem> Findings
    {
        get
        {
            var db = ContentManager.Current.Database;
            db.Ensure();
            return db.Findings;
        }
    }

    /// <summary>
    /// Every problem of the tables without throwing: the id findings, then the errors that failed the load
    /// (none when it succeeded). Loads the tables when they are not loaded yet.
    /// </summary>
    public static IReadOnlyList<ContentProblem> Check()
    {
        var db = ContentManager.Current.Database;
        try
        {
            db.Ensure();
            return db.Findings.ToArray();
        }
        catch (ContentLoadException e)
        {
            return db.Findings.Concat(e.Problems).ToArray();
        }
    }

    /// <summary>The file a definition came from, e.g. "content/Data/Items/weapons.json".</summary>
    public static string? FileOf(string id) => ContentManager.Current.Database.TryGet(id, out _, out var file) ? file : null;

    /// <summary>Where in its file a definition sits, e.g. "$[3]" for the fourth of an array; null for an unknown id.</summary>
    public static string? JsonPathOf(string id) => ContentManager.Current.Database.PathOf(id);
}

internal sealed class DefinitionStore(ContentManager manager)
{
    private readonly List<IContentDefinition> _all = new();
    private readonly Dictionary<string, (IContentDefinition Def, string File, string Path)> _byId = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, object> _tables = new();
    private readonly List<PendingDefinition> _deferred = new();
    private readonly List<ContentProblem> _findings = new();
    private ContentProblems? _loadProblems;
    private ContentLoadException? _failure;
    private bool _loaded;

    public bool Loading => _loadProblems != null;

    /// <summary>Id problems recorded while loading; kept even when the load failed for other reasons.</summary>
    public IReadOnlyList<ContentProblem> Findings => _findings;

    public void Ensure()
    {
        if (_failure != null) throw _failure;
        if (_loaded || Loading) return;
        var problems = _loadProblems = new ContentProblems();
        try
        {
            LoadAll(problems);
            ResolveDeferred(problems);
        }
        finally
        {
            _loadProblems = null;
        }
        try
        {
            problems.ThrowIfErrors("Loading the content tables failed");
        }
        catch (ContentLoadException e)
        {
            _failure = e;
            _all.Clear();
            _byId.Clear();
            throw;
        }
        _loaded = true;
    }

    public bool TryGet(string id, out IContentDefinition def, out string file)
    {
        if (_byId.TryGetValue(id, out var e))
        {
            def = e.Def;
            file = e.File;
            return true;
        }
        def = null!;
        file = null!;
        return false;
    }

    public string? PathOf(string id) => _byId.TryGetValue(id, out var e) ? e.Path : null;

    public IReadOnlyList<T> Table<T>() where T : class
    {
        Ensure();
        if (_tables.TryGetValue(typeof(T), out var t)) return (IReadOnlyList<T>)t;
        var list = new List<T>();
        foreach (var d in _all) if (d is T x) list.Add(x);
        var ro = list.AsReadOnly();
        _tables[typeof(T)] = ro;
        return ro;
    }

    /// <summary>Fills definition-typed fields: now, or at the end of the table load in progress.</summary>
    public void Resolve(IReadOnlyList<PendingDefinition> pending, ContentProblems problems)
    {
        if (Loading)
        {
            _deferred.AddRange(pending);
            return;
        }
        try
        {
            Ensure();
        }
        catch (ContentLoadException e)
        {
            problems.AddRange(e.Problems);
            foreach (var p in pending) problems.Error(p.File, p.JsonPath, $"cannot resolve the {p.Expected.Name} id '{p.Id}': the content tables failed to load");
            return;
        }
        foreach (var p in pending) ResolveOne(p, problems);
    }

    private void ResolveDeferred(ContentProblems problems)
    {
        // Resolving may load more assets, which may defer more ids.
        while (_deferred.Count > 0)
        {
            var batch = _deferred.ToArray();
            _deferred.Clear();
            foreach (var p in batch) ResolveOne(p, problems);
        }
    }

    private void ResolveOne(PendingDefinition p, ContentProblems problems)
    {
        if (!_byId.TryGetValue(p.Id, out var found))
        {
            problems.Add(new ContentProblem(p.File, p.JsonPath, $"unresolved reference: no {p.Expected.Name} has the id '{p.Id}'")
                { Kind = ContentProblemKind.MissingReference });
            return;
        }
        if (!p.Expected.IsInstanceOfType(found.Def))
        {
            problems.Add(new ContentProblem(p.File, p.JsonPath, $"the id '{p.Id}' is a {found.Def.GetType().Name} ({found.File}), not a {p.Expected.Name}")
                { Kind = ContentProblemKind.WrongKindReference });
            return;
        }
        p.Assign(found.Def);
    }

    private void LoadAll(ContentProblems problems)
    {
        var root = manager.Root;
        if (root == null) return;
        var dataRoot = Path.Combine(root, "Data");
        if (!Directory.Exists(dataRoot)) return;
        var files = Directory.EnumerateFiles(dataRoot, "*.json", SearchOption.AllDirectories)
            .Select(f => (Full: f, Rel: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .OrderBy(f => f.Rel, StringComparer.Ordinal)
            .ToArray();
        foreach (var (full, rel) in files)
        {
            var display = "content/" + rel;
            JsonDocument doc;
            try
            {
                doc = ContentManager.ParseFile(full, display);
            }
            catch (ContentLoadException e)
            {
                problems.AddRange(e.Problems);
                continue;
            }
            using (doc)
            {
                var ctx = new ReadContext(display, problems, manager);
                var r = doc.RootElement;
                if (r.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (var item in r.EnumerateArray()) ReadOne(item, $"$[{i++}]", ctx);
                }
                else ReadOne(r, "$", ctx);
                ctx.ResolveDefinitionsNow(); // defers into this load
            }
        }
    }

    private void ReadOne(JsonElement e, string path, ReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Error(path, $"a definition is an object with \"id\" and \"$type\", found {ReadContext.Kind(e)}");
            return;
        }
        if (!e.TryGetProperty("$type", out _))
        {
            ctx.Error(path, "a definition needs \"$type\"");
            return;
        }
        if (ctx.Read(e, typeof(IContentDefinition), path) is not IContentDefinition def) return;
        // Id problems never fail the whole load: the game starts on the definitions it can tell apart.
        var id = def.id;
        if (string.IsNullOrEmpty(id))
        {
            Finding(ctx, path, ContentProblemKind.MissingId, "a definition needs an \"id\"; it is left out");
            return;
        }
        if (_byId.TryGetValue(id, out var first))
        {
            Finding(ctx, path + ".id", ContentProblemKind.DuplicateId,
                $"duplicate id '{id}': kept the definition in {first.File} at {first.Path}, this one is left out");
            return;
        }
        if (!Ids.IsValid(id))
            Finding(ctx, path + ".id", ContentProblemKind.MalformedId, $"'{id}' is not a 36-character id; the definition is kept under it");
        _byId.Add(id, (def, ctx.File, path));
        _all.Add(def);
    }

    private void Finding(ReadContext ctx, string path, ContentProblemKind kind, string message)
    {
        var p = new ContentProblem(ctx.File, path, message, IsWarning: true) { Kind = kind };
        _findings.Add(p);
        ctx.Problems.Add(p); // logged as a warning with the rest of the load
    }
}
