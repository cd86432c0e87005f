using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The project tables under content/Project: the physics layers, ignored layer pairs, gravity and
/// trigger mode (Physics.json) and the tag list (Tags.json).
/// </summary>
public static class ProjectSettings
{
    private static ProjectTables T => ContentManager.Current.Project;

    /// <summary>Layer name → index, for the layers the project names.</summary>
    public static IReadOnlyDictionary<string, int> LayerNames => T.LayerNames;

    /// <summary>The layer's index, or -1 when the project names no such layer.</summary>
    public static int NameToLayer(string name) => T.NameToLayer(name);

    /// <summary>The layer's name, or "" when it has none.</summary>
    public static string LayerToName(int layer) => T.LayerToName(layer);

    /// <summary>A mask with the bit of each named layer; names the project does not have add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Pairs of layer names whose objects never touch; "*" stands for every layer.</summary>
    public static IReadOnlyList<(string A, string B)> IgnoredLayerPairs => T.Ignore;

    public static Vector3 Gravity => T.Gravity;

    /// <summary>How queries treat triggers unless told otherwise: "Collide" or "Ignore".</summary>
    public static string TriggerMode => T.TriggerMode;

    public static IReadOnlyList<string> Tags => T.Tags;

    public static bool IsTag(string tag) => T.IsTag(tag);
}

internal sealed class ProjectTables(ContentManager manager)
{
    private Dictionary<string, int>? _layers;
    private string[] _layerNames = new string[32];
    private List<(string, string)> _ignore = new();
    private Vector3 _gravity = new(0, -9.81f, 0);
    private string _triggerMode = "Collide";
    private List<string>? _tags;
    private HashSet<string> _tagSet = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, int> LayerNames { get { LoadPhysics(); return _layers!; } }

    public IReadOnlyList<(string A, string B)> Ignore { get { LoadPhysics(); return _ignore; } }

    public Vector3 Gravity { get { LoadPhysics(); return _gravity; } }

    public string TriggerMode { get { LoadPhysics(); return _triggerMode; } }

    public IReadOnlyList<string> Tags { get { LoadTags(); return _tags!; } }

    public bool IsTag(string tag)
    {
        LoadTags();
        return _tagSet.Contains(tag);
    }

    public int NameToLayer(string name)
    {
        LoadPhysics();
        return _layers!.TryGetValue(name, out int l) ? l : -1;
    }

    public string LayerToName(int layer)
    {
        LoadPhysics();
        return layer is >= 0 and < 32 ? _layerNames[layer] ?? "" : "";
    }

    private JsonDocument? Open(string name, string display)
    {
        var root = manager.Root;
        if (root == null) return null;
        var file = Path.Combine(root, "Project", name);
        return File.Exists(file) ? ContentManager.ParseFile(file, display) : null;
    }

    private void LoadPhysics()
    {
        if (_layers != null) return;
        const string display = "content/Project/Physics.json";
        _ignore = new();
        var layers = new Dictionary<string, int>(StringComparer.Ordinal);
        var names = new string[32];
        var problems = new ContentProblems();
        using (var doc = Open("Physics.json", display))
        {
            if (doc == null)
            {
                foreach (var (i, n) in new[] { (0, "Default"), (1, "TransparentFX"), (2, "Ignore Raycast"), (4, "Water"), (5, "UI") })
                {
                    layers[n] = i;
                    names[i] = n;
                }
            }
            else
            {
                var r = doc.RootElement;
                if (r.ValueKind != JsonValueKind.Object) problems.Error(display, "$", "the physics table is an object");
                else
                {
                    foreach (var p in r.EnumerateObject())
                    {
                        string at = "$." + p.Name;
                        switch (p.Name)
                        {
                            case "layers":
                                if (p.Value.ValueKind != JsonValueKind.Object) { problems.Error(display, at, "\"layers\" maps numbers to names"); break; }
                                foreach (var l in p.Value.EnumerateObject())
                                {
                                    string la = $"{at}.{l.Name}";
                                    if (!int.TryParse(l.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int index) || index > 31)
                                        problems.Error(display, la, $"'{l.Name}' is not a layer number 0..31");
                                    else if (l.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(l.Value.GetString()))
                                        problems.Error(display, la, "a layer name is non-empty text");
                                    else if (names[index] != null)
                                        problems.Warning(display, la, $"layer {index} is named twice; keeping '{names[index]}'");
                                    else if (layers.ContainsKey(l.Value.GetString()!))
                                        problems.Error(display, la, $"the layer name '{l.Value.GetString()}' is used twice");
                                    else
                                    {
                                        names[index] = l.Value.GetString()!;
                                        layers[names[index]] = index;
                                    }
                                }
                                break;
                            case "ignore":
                                if (p.Value.ValueKind != JsonValueKind.Array) { problems.Error(display, at, "\"ignore\" is a list of [layer, layer] pairs"); break; }
                                int k = 0;
                                foreach (var pair in p.Value.EnumerateArray())
                                {
                                    string pa = $"{at}[{k++}]";
                                    if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
                                        || pair[0].ValueKind != JsonValueKind.String || pair[1].ValueKind != JsonValueKind.String)
                                    {
                                        problems.Error(display, pa, "an ignored pair is [\"LayerA\", \"LayerB\"]");
                                        continue;
                                    }
                                    _ignore.Add((pair[0].GetString()!, pair[1].GetString()!));
                                }
                                break;
                            case "gravity":
                                try { _gravity = JsonSerializer.Deserialize<Vector3>(p.Value, ContentJson.Options); }
                                catch (JsonException e) { problems.Error(display, at, e.Message); }
                                break;
                            case "triggerMode":
                                if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is "Collide" or "Ignore") _triggerMode = p.Value.GetString()!;
                                else problems.Error(display, at, "\"triggerMode\" is \"Collide\" or \"Ignore\"");
                                break;
                            default:
                                problems.Error(display, at, $"unknown member '{p.Name}' (layers, ignore, gravity, triggerMode)");
                                break;
                        }
                    }
                    int j = 0;
                    foreach (var (a, b) in _ignore)
                    {
                        foreach (var n in new[] { a, b })
                            if (n != "*" && !layers.ContainsKey(n)) problems.Error(display, $"$.ignore[{j}]", $"unknown layer '{n}'");
                        j++;
                    }
                }
            }
        }
        problems.ThrowIfErrors("Loading the physics table failed");
        _layerNames = names;
        _layers = layers;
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
