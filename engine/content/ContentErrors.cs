using System.Text;

namespace Engine;

/// <summary>What kind of problem a <see cref="ContentProblem"/> is, for checks that sort them (most are <see cref="General"/>).</summary>
public enum ContentProblemKind
{
    General = 0,
    /// <summary>A definition without an "id"; it is left out of the tables.</summary>
    MissingId = 1,
    /// <summary>An id that is not 36-character GUID text; the definition is kept under it.</summary>
    MalformedId = 2,
    /// <summary>A second definition with an id already taken; the first is kept, the later one left out.</summary>
    DuplicateId = 3,
    /// <summary>A definition-typed field naming an id that no definition has.</summary>
    MissingReference = 4,
    /// <summary>A definition-typed field naming a definition of another kind.</summary>
    WrongKindReference = 5,
}

/// <summary>One problem found in authored content: which file, where in it (a JSON path such as "$.components[1].Barrel"), and what.</summary>
public sealed record ContentProblem(string File, string JsonPath, string Message, bool IsWarning = false)
{
    public ContentProblemKind Kind { get; init; }

    public override string ToString() => $"{File}: {JsonPath}: {Message}";
}

/// <summary>Collects every problem of a load so they are reported together instead of one per run.</summary>
public sealed class ContentProblems
{
    private readonly List<ContentProblem> _items = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    public IReadOnlyList<ContentProblem> Items => _items;

    public bool HasErrors
    {
        get
        {
            foreach (var p in _items) if (!p.IsWarning) return true;
            return false;
        }
    }

    public void Error(string file, string path, string message) => Add(new ContentProblem(file, path, message));

    public void Warning(string file, string path, string message) => Add(new ContentProblem(file, path, message, IsWarning: true));

    public void Add(ContentProblem p)
    {
        // The same broken asset reached from two places is one problem, not two.
        if (_seen.Add(p.ToString() + (p.IsWarning ? "#w" : ""))) _items.Add(p);
    }

    public void AddRange(IEnumerable<ContentProblem> problems)
    {
        foreach (var p in problems) Add(p);
    }

    /// <summary>Logs the warnings, then throws one exception listing every error, if there is any.</summary>
    public void ThrowIfErrors(string what)
    {
        foreach (var p in _items)
            if (p.IsWarning) Debug.LogWarning("Content warning: " + p);
        if (HasErrors) throw new ContentLoadException(what, _items.Where(p => !p.IsWarning).ToArray());
    }
}

/// <summary>
/// Authored content could not be loaded. <see cref="Problems"/> holds every error found, each with its
/// file and JSON path; the message lists them one per line as "file: path: problem".
/// </summary>
public sealed class ContentLoadException : Exception
{
    public ContentLoadException(string what, IReadOnlyList<ContentProblem> problems)
        : base(Describe(what, problems))
    {
        Problems = problems;
    }

    public ContentLoadException(string file, string path, string message)
        : this($"Loading '{file}' failed", new[] { new ContentProblem(file, path, message) }) { }

    public IReadOnlyList<ContentProblem> Problems { get; }

    private static string Describe(string what, IReadOnlyList<ContentProblem> problems)
    {
        var sb = new StringBuilder();
        sb.Append(what).Append(" with ").Append(problems.Count).Append(problems.Count == 1 ? " error:" : " errors:");
        foreach (var p in problems) sb.Append('\n').Append("  ").Append(p);
        return sb.ToString();
    }
}
