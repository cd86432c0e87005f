using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Data;

/// <summary>
/// The numbers of authored content the game checks against a range before it starts: a value a loader accepts
/// (any finite float) can still be far outside what play can bear, and would start silently wrong. Each rule names
/// the files it reads, the place in them (".name" for a key, "[*]" for every element of a list) and the range,
/// both ends included. Also refuses the texts "NaN" and "Infinity" wherever a number is read as text.
/// </summary>
public static class ContentRanges
{
    /// <summary>One checked field family.</summary>
    public sealed record Rule(string Files, string Place, double Min, double Max, string What);

    /// <summary>The checked fields, one row per family.</summary>
    public static IReadOnlyList<Rule> Rules { get; } =
    [
        new("Project/Physics.json", "$.gravity[*]", -1000, 1000, "gravity (m/s²)"),
        new("Camera/*.json", "$.Postion[*]", -100, 100, "the camera's offset from the character (m)"),
        new("Camera/*.json", "$.FOV", 1, 179, "the field of view (degrees)"),
        new("Data/Items/*.json", "$[*].Config.AntiCrit", 0, 100, "an armour's critical-hit protection (%)"),
        new("Data/Items/*.json", "$[*].Config.AntiCritDamage", 0, 1, "an armour's critical-damage factor"),
        new("Data/Items/*.json", "$[*].Config.AntiStun", 0, 100, "an armour's stun protection (%)"),
        new("Dungeon/Flows/*.json", "$.Archetypes[*].Depth[*]", 0, 1, "a stretch of the main path (0 start, 1 goal)"),
        new("Dungeon/Flows/*.json", "$.Length[*]", 1, 1000, "the main path's length (tiles)"),
    ];

    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Checks the content folder at <paramref name="root"/>; unreadable JSON is left to the loaders, which report it.</summary>
    public static void Check(string? root, ContentProblems problems)
    {
        if (root == null || !Directory.Exists(root)) return;
        foreach (var rule in Rules)
        {
            var folder = Path.GetDirectoryName(rule.Files)!;
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, Path.GetFileName(rule.Files)).Order(StringComparer.Ordinal))
            {
                var node = Parse(file);
                if (node == null) continue;
                var name = "content/" + folder + "/" + Path.GetFileName(file);
                Walk(node, rule.Place.AsSpan(1), "$", (at, value) => CheckValue(name, at, value, rule, problems));
            }
        }
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var node = Parse(file);
            if (node != null) FindNamedNumbers(node, "content/" + Path.GetRelativePath(root, file).Replace('\\', '/'), problems);
        }
    }

    private static JsonNode? Parse(string file)
    {
        try { return JsonNode.Parse(File.ReadAllText(file), documentOptions: s_options); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { return null; }
    }

    // follows the place's steps from the node; calls found for every value it reaches
    private static void Walk(JsonNode? node, ReadOnlySpan<char> place, string at, Action<string, JsonNode?> found)
    {
        if (node == null) return;
        if (place.IsEmpty)
        {
            found(at, node);
            return;
        }
        if (place.StartsWith("[*]"))
        {
            if (node is not JsonArray list) return;
            for (int i = 0; i < list.Count; i++) Walk(list[i], place[3..], at + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", found);
            return;
        }
        // ".key"
        var rest = place[1..];
        int end = rest.IndexOfAny('.', '[');
        var key = (end < 0 ? rest : rest[..end]).ToString();
        if (node is JsonObject obj && obj.TryGetPropertyValue(key, out var child)) Walk(child, end < 0 ? ReadOnlySpan<char>.Empty : rest[end..], at + "." + key, found);
    }

    private static void CheckValue(string file, string at, JsonNode? value, Rule rule, ContentProblems problems)
    {
        if (value is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return;   // the loader reports a wrong type
        double d = v.GetValue<double>();
        if (!double.IsFinite(d) || d < rule.Min || d > rule.Max)
            problems.Error(file, at, string.Format(CultureInfo.InvariantCulture, "{0} is {1}, outside {2} to {3}", rule.What, v.ToJsonString(), rule.Min, rule.Max));
    }

    // the texts a float reader would take for a number that is not one
    private static void FindNamedNumbers(JsonNode node, string file, ContentProblems problems)
    {
        void Visit(JsonNode? n, string at)
        {
            switch (n)
            {
                case JsonObject o:
                    foreach (var (k, child) in o) Visit(child, at + "." + k);
                    break;
                case JsonArray a:
                    for (int i = 0; i < a.Count; i++) Visit(a[i], at + "[" + i.ToString(CultureInfo.InvariantCulture) + "]");
                    break;
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    var s = v.GetValue<string>().Trim();
                    if (s is "NaN" or "Infinity" or "-Infinity" or "+Infinity" or "-NaN")
                        problems.Error(file, at, $"\"{s}\" is not a number the game can use; write a finite number");
                    break;
            }
        }
        Visit(node, "$");
    }
}
