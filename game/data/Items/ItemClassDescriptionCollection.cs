/*
 * Holds item-class descriptions beside one default entry, which is null until set.
 */
namespace Game.Data;

public sealed class ItemClassDescriptionCollection
{
    public ItemClassDescription? Default;
    public List<ItemClassDescription> Collection = new();
}
