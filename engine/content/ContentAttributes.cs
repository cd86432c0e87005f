using System.Text.Json;

namespace Engine;

/// <summary>
/// Marks a base class or interface whose authored values name their concrete type with "$type"
/// (the simple class name). Components and <see cref="IContentDefinition"/> are polymorphic without it.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Interface, Inherited = false)]
public sealed class ContentPolymorphicAttribute : Attribute
{
}

/// <summary>
/// A row of a content table (content/Data/&lt;Kind&gt;/*.json). A field typed as a definition holds the
/// definition's 36-character id in JSON and is resolved after every table has loaded.
/// </summary>
public interface IContentDefinition
{
    string id { get; }
}

/// <summary>Builds an asset in code; found through <see cref="ContentBuilderAttribute"/> in the runtime's assemblies.</summary>
public interface IContentBuilder
{
    object Build();
}

/// <summary>Registers a class's <see cref="IContentBuilder.Build"/> as the asset at a content path.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class ContentBuilderAttribute(string path) : Attribute
{
    public string Path { get; } = path;
}

/// <summary>Builds the subtree that a prefab's <c>{"$builder": "Name", ...}</c> node stands for.</summary>
public interface IPrefabBuilder
{
    GameObject Build(JsonElement args);
}

[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class PrefabBuilderAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}

/// <summary>Makes a field value from an object such as <c>{"$mesh": "box", "size": [1, 1, 1]}</c>.</summary>
public interface IContentValueFactory
{
    object Create(JsonElement args);
}

/// <summary>Registers a value factory under its key, which starts with '$' (e.g. "$mesh").</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class ContentValueFactoryAttribute(string key) : Attribute
{
    public string Key { get; } = key;
}
