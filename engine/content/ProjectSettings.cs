using System.Text.Json;
using Engine.Physics;

namespace Engine;

/// <summary>
/// The project tables under content/Project: the tag list (Tags.json) read here, and the physics
/// layers, gravity and trigger mode (Physics.json), which the physics layer reads and owns.
/// </summary>
public static class ProjectSettings
{
    private static ProjectTables T => ContentManager.Current.Project;

    /// <summary>The layer's index, or -1 when the project names no such layer.</summary>
    public static int NameToLayer(string name) => LayerMask.NameToLayer(name);

    /// <summary>The layer's name, or "" when it has none.</summary>
    public static string LayerToName(int layer) => LayerMask.LayerToName(layer);

    /// <summary>A mask with the bit of each named layer; names the project does not have add nothing.</summary>
    public static int GetMask(params string[] names) => LayerMask.GetMask(names);

    public static Vector3 Gravity => PhysicsSettings.Current.gravity;

    /// <summary>How queries treat triggers unless told otherwise.</summary>
    public static TriggerMode TriggerMode => PhysicsSettings.Current.triggerMode;

    public static IReadOnlyList<string> Tags => T.Tags;

    public static bool IsTag(string tag) => T.IsTag(tag);
}

internal sealed class ProjectTables(ContentManager manager)
{
    private List<string>? _tags;
    private HashSet<string> _tagSet = new(StringComparer.Ordinal);

    public IReadOnlyList<string> Tags { get { LoadTags(); return _tags!; } }

    public bool IsTag(string tag)
    {
        LoadTags();
        return _tagSet.Contains(tag);
    }

    private JsonDocument? Open(string name, string display)
    {
        var root = manager.Root;
        if (root == null) return null;
        var file = Path.Combine(root, "Project", name);
        return File.Exists(file) ? ContentManager.ParseFile(file, display) : null;
    }

    private void LoadTags()
    {
        if (_tags != null) return;
        const string display = "content/Project/Tags.json";
        var tags = new List<string>();
        var set = new HashSet<string>(StringComparer.Ordinal);
        var problems = new ContentProblems();
        using (var doc = Open("Tags.json", display))
        {
            if (doc != null)
            {
                var r = doc.RootElement;
                var list = r.ValueKind == JsonValueKind.Object && r.TryGetProperty("tags", out var t) ? t : r;
                if (list.ValueKind != JsonValueKind.Array) problems.Error(display, "$", "the tag table is a list of tags (or {\"tags\": [...]})");
                else
                {
                    int i = 0;
                    foreach (var e in list.EnumerateArray())
                    {
                        string at = $"$[{i++}]";
                        if (e.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(e.GetString())) problems.Error(display, at, "a tag is non-empty text");
                        else if (!set.Add(e.GetString()!)) problems.Warning(display, at, $"the tag '{e.GetString()}' is listed twice");
                        else tags.Add(e.GetString()!);
                    }
                    if (!set.Contains("Untagged")) problems.Error(display, "$", "the tag table must list \"Untagged\"");
                }
            }
        }
        problems.ThrowIfErrors("Loading the tag table failed");
        _tagSet = set;
        _tags = tags;
    }
}
