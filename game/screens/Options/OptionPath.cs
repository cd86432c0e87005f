using System.Reflection;
using Engine;
using Game.Data;

namespace Game.Screens;

/// <summary>
/// A dotted path of field names into a record ("Gameplay.ShowTutorials" into <see cref="Settings"/>), resolved once
/// per record type and path into its chain of fields. Reading walks the chain; writing walks all but the last field
/// and sets the last one to the value converted to its type (<see cref="Convert"/>). A path that names no field is
/// logged once and resolves to none, so its control is skipped rather than failing every show.
/// </summary>
public sealed class OptionPath
{
    /// <summary>Every option path of <see cref="Settings"/> a control can bind to, group by group.</summary>
    public static readonly IReadOnlyList<string> SettingsPaths =
    [
        "Controls.ExtraSensivity", "Controls.LookSensivityX", "Controls.ScopeSensivityX",
        "Gameplay.HeadBob", "Gameplay.AutoLoot", "Gameplay.CrosshairDamageFeedback", "Gameplay.CombatText",
        "Gameplay.EnemyHealthBars", "Gameplay.FriendHealthBars", "Gameplay.TargetHealthBar", "Gameplay.HideBackpack",
        "Gameplay.CrosshairColor", "Gameplay.ShowTutorials",
        "Audio.Master", "Audio.FX", "Audio.UI", "Audio.Ambient", "Audio.Music",
        "Video.BestResolution", "Video.Resolution", "Video.FPS_Limit", "Video.Shadow_Quality", "Video.Texture_Quality",
        "Video.Anisotropic_Filtering", "Video.AntiAliasing", "Video.BulletTracers", "Video.FX_Quality", "Video.Brightness",
        "Video.Enable_Shadows", "Video.Shadow_Distance", "Video.Soft_Shadows",
        "Video.WindowSize", "Video.WindowMode",
    ];

    private static readonly Dictionary<(Type, string), OptionPath?> s_resolved = new();

    static OptionPath() => StaticState.Register(() => s_resolved.Clear());

    private readonly FieldInfo[] _chain;

    private OptionPath(string path, FieldInfo[] chain)
    {
        Path = path;
        _chain = chain;
    }

    public string Path { get; }

    /// <summary>The type of the field the path ends at.</summary>
    public Type ValueType => _chain[^1].FieldType;

    /// <summary>The path resolved on <paramref name="root"/>, or none (logged the first time) when a name is not a field there.</summary>
    public static OptionPath? Find(Type root, string? path)
    {
        ArgumentNullException.ThrowIfNull(root);
        path ??= "";
        var key = (root, path);
        if (s_resolved.TryGetValue(key, out var known)) return known;
        var resolved = Resolve(root, path, out var problem);
        if (resolved == null) Debug.LogWarning($"Option path '{path}' is not a field path of {root.Name} ({problem}); what binds to it is skipped");
        s_resolved[key] = resolved;
        return resolved;
    }

    private static OptionPath? Resolve(Type root, string path, out string problem)
    {
        var names = path.Split('.');
        var chain = new FieldInfo[names.Length];
        var type = root;
        for (int i = 0; i < names.Length; i++)
        {
            var f = names[i].Length == 0 ? null : type.GetField(names[i], BindingFlags.Instance | BindingFlags.Public);
            if (f == null)
            {
                problem = $"no field '{names[i]}' in {type.Name}";
                return null;
            }
            chain[i] = f;
            type = f.FieldType;
        }
        problem = "";
        return new OptionPath(path, chain);
    }

    /// <summary>The value at the path, starting at <paramref name="record"/>; none where a record on the way is missing.</summary>
    public object? Get(object record)
    {
        object? at = record;
        for (int i = 0; i < _chain.Length && at != null; i++) at = _chain[i].GetValue(at);
        return at;
    }

    /// <summary>
    /// Sets the field at the path to <paramref name="value"/> converted to its type; false (nothing written) when a
    /// record on the way is missing or the value cannot be converted.
    /// </summary>
    public bool Set(object record, object? value)
    {
        object? at = record;
        for (int i = 0; i < _chain.Length - 1 && at != null; i++) at = _chain[i].GetValue(at);
        if (at == null || !TryConvert(value, ValueType, out var converted)) return false;
        _chain[^1].SetValue(at, converted);
        return true;
    }

    /// <summary>
    /// <paramref name="value"/> as a <paramref name="type"/> (bool, int, float or double): numbers to bool by "not zero",
    /// bool to numbers as 1 or 0, fractions to whole numbers rounded to the nearest, halves to even, and held inside
    /// the int range (a value that is not a number becomes 0). False for anything else.
    /// </summary>
    public static bool TryConvert(object? value, Type type, out object? converted)
    {
        converted = null;
        if (value == null) return false;
        if (type.IsInstanceOfType(value))
        {
            converted = value;
            return true;
        }
        double d;
        switch (value)
        {
            case bool b: d = b ? 1 : 0; break;
            case int i: d = i; break;
            case float f: d = f; break;
            case double x: d = x; break;
            case long l: d = l; break;
            default: return false;
        }
        if (type == typeof(bool)) converted = d != 0 && !double.IsNaN(d);
        else if (type == typeof(float)) converted = (float)d;
        else if (type == typeof(double)) converted = d;
        else if (type == typeof(int)) converted = ToInt(d);
        else return false;
        return true;
    }

    /// <summary>The nearest whole number, halves to even, held inside the int range; 0 for a value that is not a number.</summary>
    public static int ToInt(double d)
    {
        if (double.IsNaN(d)) return 0;
        double r = Math.Round(d, MidpointRounding.ToEven);
        return r >= int.MaxValue ? int.MaxValue : r <= int.MinValue ? int.MinValue : (int)r;
    }

    public override string ToString() => Path;
}
