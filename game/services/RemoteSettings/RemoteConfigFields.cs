namespace Game.Services;

/// <summary>A settings record the remote-settings binder can walk: it lists its public instance fields.</summary>
public interface IRemoteConfigRecord<TRecord> where TRecord : class, IRemoteConfigRecord<TRecord>
{
    /// <summary>Every public instance field, in declaration order, each with its reader and writer.</summary>
    static abstract IReadOnlyList<RemoteConfigField<TRecord>> DescribeFields();
}

/// <summary>One public field of a settings record: its name (its key in the service), its declared type, its reader and writer.</summary>
public sealed class RemoteConfigField<TRecord> where TRecord : class
{
    private readonly Func<TRecord, object?> get;
    private readonly Action<TRecord, object?> set;

    private RemoteConfigField(string name, Type fieldType, Func<TRecord, object?> get, Action<TRecord, object?> set)
    {
        Name = name;
        FieldType = fieldType;
        this.get = get;
        this.set = set;
    }

    public string Name { get; }

    public Type FieldType { get; }

    public static RemoteConfigField<TRecord> Of<TValue>(string name, Func<TRecord, TValue> get, Action<TRecord, TValue> set)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        return new RemoteConfigField<TRecord>(name, typeof(TValue), r => get(r), (r, v) => set(r, (TValue)v!));
    }

    public object? GetValue(TRecord record) => get(record);

    /// <summary>Writes a value of the field's type (the binder converts first).</summary>
    public void SetValue(TRecord record, object? value) => set(record, value);
}

/// <summary>The fields of one record type, listed once, when the type is first bound.</summary>
public static class RemoteConfigFields<TRecord> where TRecord : class, IRemoteConfigRecord<TRecord>
{
    public static IReadOnlyList<RemoteConfigField<TRecord>> All { get; } = TRecord.DescribeFields();
}
