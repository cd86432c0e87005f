using Game.Data;

namespace Game.Screens;

/// <summary>A cell whose item the crafting window can describe: an item definition and, for a listed stack, that stack.</summary>
public interface IItemController
{
    /// <summary>The definition to describe, or none.</summary>
    Item? Item { get; }

    /// <summary>The stack the cell stands for, or none (authored recipes and ingredients have none).</summary>
    InventoryItem? InventoryItem { get; }
}
