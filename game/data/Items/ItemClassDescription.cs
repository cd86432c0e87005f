using Engine;

namespace Game.Data;

/// <summary>The name and icon shown for a group of item classes.</summary>
public sealed class ItemClassDescription
{
    public string DisplayName = "";
    public List<ItemClass> ItemClass = new();

    /// <summary>Content path of the icon sprite.</summary>
    public string? Icon;
}
