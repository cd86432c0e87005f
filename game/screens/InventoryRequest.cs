using Game.Characters;
using Game.Data;

namespace Game.Screens;

/// <summary>What a screen hands the inventory or the crafting window it opens: the tab, whose items, the reasons and the item to show.</summary>
public sealed class InventoryRequest
{
    public CraftingUIMode Mode;

    /// <summary>The character whose items the crafting window lists; none for the player.</summary>
    public CharacterControl? Owner;

    /// <summary>The reason handed to the next open (and, through the HUD's crafting open, to the inventory's next close).</summary>
    public InventoryController.InventoryCloseReason OpenReason;

    /// <summary>The reason handed to the next close.</summary>
    public InventoryController.InventoryCloseReason CloseReason;

    /// <summary>The item to select.</summary>
    public InventoryItem? TargetItem;

    /// <summary>List only <see cref="TargetItem"/>.</summary>
    public bool ShowOnlyTarget;

    /// <summary>Clear the crafting window's class filter.</summary>
    public bool ResetCategoryFilterToAll;

    /// <summary>The class filter to apply; none keeps the window's own.</summary>
    public IReadOnlyCollection<ItemClass>? CategoryFilter;
}
