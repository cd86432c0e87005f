namespace Game.Shell;

/// <summary>A name and description for an enumeration member (read with <see cref="EngineExtensions.GetAttribute{T}"/>).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumDisplayNameAttribute(string name, string description = "") : Attribute
{
    public string Name { get; } = name;
    public string Description { get; } = description;
}
