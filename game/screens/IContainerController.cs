using System.Collections;
using Engine;
using Engine.UI;
using Game.Characters;
using Game.Data;

namespace Game.Screens;

/// <summary>
/// A screen that lists items (the inventory, the container window, the barter panel): it takes item changes one by
/// one (also from the HUD's time-sliced fill), knows its selected item and can scroll its list to one of them.
/// </summary>
public interface IContainerController
{
    /// <summary>
    /// An item of the listed inventory changed: <paramref name="e"/> says how, <paramref name="count"/> by how many.
    /// <paramref name="batch"/> is set while a fill delivers many items in a row (the screen may defer its re-sort).
    /// </summary>
    void OnChange(InventoryItem item, InventoryChangeEvent e, int count, bool batch);

    /// <summary>The item of the selected cell, or none.</summary>
    InventoryItem? currentItem { get; }

    /// <summary>The selected cell, or none (a screen without cells has none).</summary>
    InventoryItemController? currentCell => null;

    /// <summary>Scrolls the list so that the item's cell is in view.</summary>
    void ScrollTo(InventoryItem item);

    /// <summary>The list's scroll view; none for a screen without one.</summary>
    ScrollRect? ScrollArea { get; }

    /// <summary>The scroll view's viewport; none for a screen without one.</summary>
    RectTransform? ViewPortRect { get; }

    /// <summary>The viewport's four world corners (recomputed at most once a frame); unfilled without a viewport.</summary>
    Vector3[] GetViewportCorners();

    /// <summary>Runs a routine on the screen (the screen's own coroutines, which stop when it closes).</summary>
    Routine StartCoroutine(IEnumerator routine);
}
