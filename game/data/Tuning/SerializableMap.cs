using Engine;

namespace Game.Data;

/// <summary>
/// A map authored as two parallel lists, {"Keys": [...], "Values": [...]}, answering lookups by key. The
/// lists are kept as authored; <see cref="FindProblem"/> names what makes them unusable (lengths that
/// differ, a key given twice), and the tuning loader refuses such a file.
/// </summary>
public class SerializableMap<TKey, TValue> where TKey : notnull
{
    public List<TKey> Keys = new();
    public List<TValue> Values = new();

    public int Count => Math.Min(Keys.Count, Values.Count);

    /// <summary>The value of the first entry with <paramref name="key"/>.</summary>
    public bool TryGetValue(TKey key, out TValue value)
    {
        var cmp = EqualityComparer<TKey>.Default;
        int n = Count;
        for (int i = 0; i < n; i++)
        {
            if (cmp.Equals(Keys[i], key))
            {
                value = Values[i];
                return true;
            }
        }
        value = default!;
        return false;
    }

    public bool ContainsKey(TKey key) => TryGetValue(key, out _);

    /// <summary>The value for <paramref name="key"/>, or <paramref name="fallback"/> when there is none.</summary>
    public TValue GetValueOrDefault(TKey key, TValue fallback) => TryGetValue(key, out var v) ? v : fallback;

    /// <summary>Adds or replaces the entry for <paramref name="key"/> (for records built in code).</summary>
    public void Set(TKey key, TValue value)
    {
        var cmp = EqualityComparer<TKey>.Default;
        for (int i = 0; i < Count; i++)
        {
            if (cmp.Equals(Keys[i], key))
            {
                Values[i] = value;
                return;
            }
        }
        Keys.Add(key);
        Values.Add(value);
    }

    /// <summary>Why the authored lists cannot be used as a map, or null when they can.</summary>
    public string? FindProblem()
    {
        if (Keys == null || Values == null) return "needs both \"Keys\" and \"Values\" lists";
        if (Keys.Count != Values.Count) return $"has {Keys.Count} keys but {Values.Count} values";
        var cmp = EqualityComparer<TKey>.Default;
        for (int i = 0; i < Keys.Count; i++)
            for (int j = 0; j < i; j++)
                if (cmp.Equals(Keys[i], Keys[j])) return $"names the key '{Keys[i]}' twice (entries {j} and {i})";
        return null;
    }
}

/// <summary>Animation settings per weapon type.</summary>
public sealed class WeaponTypeConfigMap : SerializableMap<WeaponType, WeaponTypeConfig>
{
}

/// <summary>NPC behaviour durations per gender.</summary>
public sealed class AiTypeConfigMap : SerializableMap<Gender, AiTypeConfig>
{
}

/// <summary>Creature presentation per gender.</summary>
public sealed class CreatureTypeConfigMap : SerializableMap<Gender, CreateTypeConfig>
{
}

/// <summary>Hit-feedback curve per weapon subtype.</summary>
public sealed class HitFeedBackByTypeMap : SerializableMap<WeaponSubType, AnimationCurve>
{
}
