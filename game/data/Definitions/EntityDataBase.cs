using Engine;

namespace Game.Data;

/// <summary>
/// The table of one definition kind: the gathered <see cref="Templates"/> and the id table built from them.
/// Every lookup is a try-get on the id followed by a kind test; an empty id, an unknown id or an entry of
/// another kind gives no definition.
/// </summary>
public abstract class EntityDataBase<T> where T : EntityWithId
{
    /// <summary>The definitions gathered for the table, in content order.</summary>
    public List<T> Templates = new();

    private DatabaseHashTable<T> _dataBase = new();

    public DatabaseHashTable<T> DataBase => _dataBase;

    /// <summary>Starts afresh from <paramref name="found"/>: a new empty id table, then every definition not excluded, in order.</summary>
    public void Init(IEnumerable<T> found)
    {
        ArgumentNullException.ThrowIfNull(found);
        _dataBase = new DatabaseHashTable<T>();
        Templates.Clear();
        foreach (var t in found)
            if (t != null && !t.IsExcluded) Templates.Add(t);
    }

    /// <summary>
    /// Enters every gathered definition under its id, in order. An id already in the table is reported as
    /// "&lt;name&gt; already exists" and the first definition stays.
    /// </summary>
    public void Build()
    {
        _dataBase.Clear();
        foreach (var t in Templates)
        {
            if (t == null) continue;
            if (!_dataBase.Add(t.id, t)) Debug.LogError(t.AssetName + " already exists");
        }
    }

    /// <summary>Fills the table from the loaded content tables (every <typeparamref name="T"/> not excluded).</summary>
    public void FillFromContent()
    {
        Init(ContentDatabase.Table<T>());
        Build();
    }

    /// <summary>The definition with this id when it is a <typeparamref name="TKind"/>.</summary>
    public bool TryGet<TKind>(string? id, out TKind definition) where TKind : class
    {
        if (_dataBase.TryGetValue(id, out var found) && found is TKind kind)
        {
            definition = kind;
            return true;
        }
        definition = null!;
        return false;
    }

    /// <summary>The definition with this id when it is a <typeparamref name="TKind"/>, else none.</summary>
    public TKind? Find<TKind>(string? id) where TKind : class => TryGet<TKind>(id, out var d) ? d : null;

    /// <summary>The definition with this id, else none.</summary>
    public T? Find(string? id) => _dataBase.TryGetValue(id, out var d) ? d : null;

    /// <summary>A well-known entry the content must hold; a missing id throws.</summary>
    public T Get(string id) => _dataBase.Get(id);

    public bool Contains(string? id) => _dataBase.Contains(id);

    /// <summary>Every entry in table order.</summary>
    public IReadOnlyList<T> Values => _dataBase.Values;
}

/// <summary>Every <see cref="TemplateBase"/>: items, weapons, armour, character kinds, hair styles, recipes, effects.</summary>
public sealed class TemplateDataBase : EntityDataBase<TemplateBase>
{
}

public sealed class ZoneDataBase : EntityDataBase<ZoneTemplate>
{
}

public sealed class CharacterTemplateDataBase : EntityDataBase<CharacterTemplate>
{
}

public sealed class AreaDataBase : EntityDataBase<AreaTemplate>
{
}

public sealed class StatusEffectsDataBase : EntityDataBase<CharacterStatusEffect>
{
}

/// <summary>Items only; kept for tools, the running game does not hold one.</summary>
public sealed class ItemTemplateDatabase : EntityDataBase<Item>
{
}
