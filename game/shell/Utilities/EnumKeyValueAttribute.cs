namespace Game.Shell;

/// <summary>A key and a value of any kind attached to an enumeration member (read with <see cref="EngineExtensions.GetAttribute{T}"/>).</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class EnumKeyValueAttribute(string key, object? value) : Attribute
{
    public string Key { get; } = key;
    public object? Value { get; } = value;
}
