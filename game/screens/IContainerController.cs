using System.Collections;
using Engine;
using Game.Data;

namespace Game.Screens;

/// <summary>A screen that lists the items of a container and can scroll its list to one of them.</summary>
public interface IContainerController
{
    /// <summary>The item of the selected cell, or none.</summary>
    InventoryItem? currentItem { get; }

    /// <summary>Scrolls the list so that the item's cell is in view.</summary>
    void ScrollTo(InventoryItem item);

    /// <summary>Runs a routine on the screen (the screen's own coroutines, which stop when it closes).</summary>
    Routine StartCoroutine(IEnumerator routine);
}
