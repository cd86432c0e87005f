using System.Text.Json;

namespace Engine.Physics;

/// <summary>Whether a query reports trigger colliders. <see cref="Default"/> takes the project setting.</summary>
public enum TriggerMode
{
    Default = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>A Physics.json that cannot be used; names the file, where in it (a JSON path) and what is wrong with it.</summary>
public sealed class PhysicsSettingsException(string source, string problem, string jsonPath = "$")
    : Exception($"{source}: {jsonPath}: {problem}")
{
    public string Origin { get; } = source;
    public string Problem { get; } = problem;
    public string JsonPath { get; } = jsonPath;
}

/// <summary>
/// The project's physics table (content/Project/Physics.json): 32 layers named by index, the pairs of
/// layers that never collide ("*" matches every layer), gravity and the default trigger mode of queries.
/// </summary>
/// <remarks>
/// Read with System.Text.Json straight from the content root for now; the content database may take
/// over loading later and hand the parsed table to <see cref="Use"/>.
/// </remarks>
public sealed class PhysicsSettings
{
    public const int LayerCount = 32;
    public const string FileName = "Physics.json";

    private static PhysicsSettings? s_current;

    static PhysicsSettings()
    {
        StaticState.Register(() => s_current = null);
    }

    private readonly string[] _names = new string[LayerCount];
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);

    /// <summary>Bit b of row a is set when layers a and b collide.</summary>
    internal readonly uint[] Matrix = new uint[LayerCount];

    public Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>What <see cref="TriggerMode.Default"/> means for queries (Collide unless the table says otherwise).</summary>
    public TriggerMode triggerMode { get; set; } = TriggerMode.Collide;

    /// <summary>Where this table came from (a path, or a description for built-in defaults).</summary>
    public string Source { get; private set; } = "built-in defaults";

    private PhysicsSettings()
    {
        for (int i = 0; i < LayerCount; i++) { _names[i] = ""; Matrix[i] = uint.MaxValue; }
    }

    /// <summary>The table in use: loaded from the content root on first use, reset with each runtime.</summary>
    public static PhysicsSettings Current
    {
        get
        {
            if (s_current != null) return s_current;
            s_current = LoadProjectTable();
            return s_current;
        }
    }

    /// <summary>Replaces the table in use (tests, or the content database once it loads project tables).</summary>
    public static void Use(PhysicsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        s_current = settings;
    }

    /// <summary>The built-in table used when the project has none: layer 0 "Default", everything collides.</summary>
    public static PhysicsSettings Defaults()
    {
        var s = new PhysicsSettings();
        s.SetName(0, "Default");
        return s;
    }

    public string LayerToName(int layer) => (uint)layer < LayerCount ? _names[layer] : "";

    public int NameToLayer(string name) => name != null && _byName.TryGetValue(name, out var i) ? i : -1;

    public bool LayersCollide(int a, int b)
        => (uint)a < LayerCount && (uint)b < LayerCount && (Matrix[a] & (1u << b)) != 0;

    internal void SetLayersCollide(int a, int b, bool collide)
    {
        if (collide) { Matrix[a] |= 1u << b; Matrix[b] |= 1u << a; }
        else { Matrix[a] &= ~(1u << b); Matrix[b] &= ~(1u << a); }
    }

    private void SetName(int index, string name)
    {
        _names[index] = name;
        _byName[name] = index;
    }

    // ---- reading ----

    internal static PhysicsSettings LoadProjectTable()
    {
        var root = EngineRuntime.Current != null ? Content.Root : null;
        if (root == null)
        {
            Debug.LogWarning("No content folder found; physics uses its built-in layer table.");
            return Defaults();
        }
        var path = Path.Combine(root, "Project", FileName);
        if (!File.Exists(path))
        {
            Debug.LogWarning($"{path} is missing; physics uses its built-in layer table.");
            return Defaults();
        }
        return Load(path);
    }

    public static PhysicsSettings Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PhysicsSettingsException(path, "cannot be read: " + e.Message);
        }
        return Parse(text, path);
    }

    /// <summary>Parses the table; any problem throws <see cref="PhysicsSettingsException"/> naming <paramref name="source"/>.</summary>
    public static PhysicsSettings Parse(string json, string source = FileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new PhysicsSettingsException(source, "is not valid JSON: " + e.Message, e.LineNumber.HasValue ? $"line {e.LineNumber + 1}" : "$");
        }
        using (doc)
        {
            var s = new PhysicsSettings { Source = source };
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PhysicsSettingsException(source, "must hold a JSON object.");
            foreach (var key in root.EnumerateObject())
                if (key.Name is not ("layers" or "ignore" or "gravity" or "triggerMode"))
                    throw new PhysicsSettingsException(source, "is an unknown key; the table holds \"layers\", \"ignore\", \"gravity\" and \"triggerMode\".", "$." + key.Name);

            if (root.TryGetProperty("layers", out var layers))
            {
                if (layers.ValueKind != JsonValueKind.Object) throw new PhysicsSettingsException(source, "\"layers\" must map layer indices to names.", "$.layers");
                foreach (var p in layers.EnumerateObject())
                {
                    if (!int.TryParse(p.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index) || index >= LayerCount)
                        throw new PhysicsSettingsException(source, $"layer index \"{p.Name}\" is not a number from 0 to 31.", $"$.layers.{p.Name}");
                    if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
                        throw new PhysicsSettingsException(source, $"layer {index} needs a non-empty name.", $"$.layers.{p.Name}");
                    var name = p.Value.GetString()!;
                    if (name == "*") throw new PhysicsSettingsException(source, "\"*\" is reserved for the wildcard and cannot name a layer.", $"$.layers.{p.Name}");
                    if (s._names[index].Length > 0) throw new PhysicsSettingsException(source, $"layer {index} is named twice.", $"$.layers.{p.Name}");
                    if (s._byName.TryGetValue(name, out var other))
                        throw new PhysicsSettingsException(source, $"the name \"{name}\" is given to layers {other} and {index}.", $"$.layers.{p.Name}");
                    s.SetName(index, name);
                }
            }
            if (s._names[0].Length == 0) s.SetName(0, "Default");

            if (root.TryGetProperty("ignore", out var ignore))
            {
                if (ignore.ValueKind != JsonValueKind.Array) throw new PhysicsSettingsException(source, "\"ignore\" must be a list of layer-name pairs.", "$.ignore");
                int i = 0;
                foreach (var pair in ignore.EnumerateArray())
                {
                    if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
                        || pair[0].ValueKind != JsonValueKind.String || pair[1].ValueKind != JsonValueKind.String)
                        throw new PhysicsSettingsException(source, $"ignore entry {i} must be a pair of layer names.", $"$.ignore[{i}]");
                    uint a = s.MaskOfPattern(pair[0].GetString()!, source, i);
                    uint b = s.MaskOfPattern(pair[1].GetString()!, source, i);
                    for (int la = 0; la < LayerCount; la++)
                    {
                        if ((a & (1u << la)) == 0) continue;
                        for (int lb = 0; lb < LayerCount; lb++)
                            if ((b & (1u << lb)) != 0) s.SetLayersCollide(la, lb, false);
                    }
                    i++;
                }
            }

            if (root.TryGetProperty("gravity", out var g))
            {
                if (g.ValueKind != JsonValueKind.Array || g.GetArrayLength() != 3
                    || g.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.Number || !float.IsFinite(e.GetSingle())))
                    throw new PhysicsSettingsException(source, "\"gravity\" must be three finite numbers.", "$.gravity");
                s.gravity = new Vector3(g[0].GetSingle(), g[1].GetSingle(), g[2].GetSingle());
            }

            if (root.TryGetProperty("triggerMode", out var tm))
            {
                var text = tm.ValueKind == JsonValueKind.String ? tm.GetString() : null;
                s.triggerMode = text switch
                {
                    "Collide" => TriggerMode.Collide,
                    "Ignore" => TriggerMode.Ignore,
                    _ => throw new PhysicsSettingsException(source, "\"triggerMode\" must be \"Collide\" or \"Ignore\".", "$.triggerMode"),
                };
            }
            return s;
        }
    }

    private uint MaskOfPattern(string name, string source, int entry)
    {
        if (name == "*") return uint.MaxValue;
        int layer = NameToLayer(name);
        if (layer < 0) throw new PhysicsSettingsException(source, $"ignore entry {entry} names the unknown layer \"{name}\".", $"$.ignore[{entry}]");
        return 1u << layer;
    }
}

/// <summary>Layer bit sets for queries; lookups go through the project's layer table.</summary>
public struct LayerMask
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    /// <summary>The layer index of a name in the table, or -1.</summary>
    public static int NameToLayer(string layerName) => PhysicsSettings.Current.NameToLayer(layerName);

    /// <summary>The table's name of a layer, or "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => PhysicsSettings.Current.LayerToName(layer);

    /// <summary>The mask with a bit for each named layer; names missing from the table contribute nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public override readonly string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
