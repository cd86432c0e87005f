using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Game.Data;

/// <summary>
/// Reads a save whose only damage is in its options. The options are not part of the integrity hash and nothing of
/// the player's progress depends on them, so a value of the wrong kind there (a hand-edited file, an option written by
/// another build) must not turn the whole save into a damaged one: the profile is read without its options, and the
/// options are read field by field, each unreadable one keeping the value a fresh record has.
/// </summary>
public static class SettingsRecovery
{
    /// <summary>
    /// The profile of <paramref name="json"/> with every readable option, the paths of the options that were not
    /// readable in <paramref name="problems"/> (with the text they held). Raises the strict reader's
    /// <see cref="JsonException"/> when the damage lies outside the options.
    /// </summary>
    public static LocalPlayerProfile<CharacterProfile> Read(string json, JsonException strictError, List<string> problems)
    {
        ArgumentNullException.ThrowIfNull(strictError);
        JsonObject? root;
        try
        {
            root = JsonNode.Parse(json) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            root = null;
        }
        JsonNode? options = null;
        if (root == null || !root.TryGetPropertyValue(nameof(BaseProfile.Settings), out options)) throw strictError;
        root.Remove(nameof(BaseProfile.Settings));
        LocalPlayerProfile<CharacterProfile> profile;
        try
        {
            profile = ProfileSaveFormat.Read(root.ToJsonString());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // the options were not the only damage: the first error is the one to report
            throw strictError;
        }
        profile.Settings = ReadOptions(options, problems);
        return profile;
    }

    /// <summary>
    /// The options of <paramref name="node"/>, field by field: a group that is not an object, and a field whose value
    /// the save's reader refuses, keep the value a fresh record has and are named in <paramref name="problems"/>.
    /// Unknown names are ignored, as everywhere in a save.
    /// </summary>
    public static Settings ReadOptions(JsonNode? node, List<string> problems)
    {
        var settings = new Settings();
        if (node == null) return settings;
        if (node is not JsonObject groups)
        {
            problems.Add($"{nameof(BaseProfile.Settings)} ({Shown(node)})");
            return settings;
        }
        foreach (var group in RecordJson.SavedFields(typeof(Settings)))
        {
            if (!groups.TryGetPropertyValue(group.Name, out var groupNode) || groupNode == null) continue;
            if (groupNode is not JsonObject fields)
            {
                problems.Add($"{group.Name} ({Shown(groupNode)})");
                continue;
            }
            var target = group.GetValue(settings)!;
            foreach (var field in RecordJson.SavedFields(group.FieldType))
            {
                if (!fields.TryGetPropertyValue(field.Name, out var value) || value == null) continue;
                // the field alone, through the save's own reader, so each field is read exactly as a sound save reads it
                var single = new JsonObject { [field.Name] = value.DeepClone() };
                try
                {
                    var read = RecordJson.Deserialize(single.ToJsonString(), group.FieldType);
                    field.SetValue(target, field.GetValue(read));
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
                {
                    problems.Add($"{group.Name}.{field.Name} ({Shown(value)})");
                }
            }
        }
        settings.EnsureDefaults();
        return settings;
    }

    // A value as the file held it, cut short.
    private static string Shown(JsonNode node)
    {
        string text;
        try
        {
            text = node.ToJsonString();
        }
        catch (InvalidOperationException)
        {
            return "unreadable text";
        }
        return text.Length <= 40 ? text : text[..37] + "...";
    }
}
