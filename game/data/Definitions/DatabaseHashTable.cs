namespace Game.Data;

/// <summary>
/// An id table: a map from id text to definition. Entries keep the order they were added in, so listing
/// the values never depends on hashing.
/// </summary>
public sealed class DatabaseHashTable<T> where T : EntityWithId
{
    private readonly List<string> _keys = new();
    private readonly List<T> _values = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public int Count => _values.Count;

    /// <summary>The ids in the order they were added.</summary>
    public IReadOnlyList<string> Keys => _keys;

    /// <summary>The definitions in the order they were added.</summary>
    public IReadOnlyList<T> Values => _values;

    /// <summary>False for an empty or unknown id.</summary>
    public bool TryGetValue(string? id, out T value)
    {
        if (!string.IsNullOrEmpty(id) && _index.TryGetValue(id, out int i))
        {
            value = _values[i];
            return true;
        }
        value = null!;
        return false;
    }

    /// <summary>The definition with this id; the id must be present.</summary>
    public T Get(string id)
    {
        if (TryGetValue(id, out var value)) return value;
        throw new KeyNotFoundException($"No {typeof(T).Name} has the id '{id}'.");
    }

    public T this[string id] => Get(id);

    public bool Contains(string? id) => !string.IsNullOrEmpty(id) && _index.ContainsKey(id);

    /// <summary>Adds the definition under <paramref name="id"/>; an id already present is refused (false).</summary>
    public bool Add(string id, T value)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(value);
        if (!_index.TryAdd(id, _values.Count)) return false;
        _keys.Add(id);
        _values.Add(value);
        return true;
    }

    public void Clear()
    {
        _keys.Clear();
        _values.Clear();
        _index.Clear();
    }

    public List<T>.Enumerator GetEnumerator() => _values.GetEnumerator();
}
