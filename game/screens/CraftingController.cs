using Game.Shell;

namespace Game.Screens;

/// <summary>
/// The crafting screen. Does nothing yet: it has no content, so the HUD hides its crafting button; opening only
/// counts and keeps the last request and reasons it was handed, and the iteration counter only records what it was told.
/// </summary>
public sealed class CraftingController : ActiveSceneSingleton<CraftingController>
{
    public int Opens { get; private set; }

    /// <summary>The request of the last open that came with one.</summary>
    public InventoryRequest? LastRequest { get; private set; }

    public InventoryController.InventoryCloseReason nextOpenReason;
    public InventoryController.InventoryCloseReason nextCloseReason;

    /// <summary>How often the description panel asked to go back to the window.</summary>
    public int GoBacks { get; private set; }

    /// <summary>The sum of the counter changes asked for by crafting characters.</summary>
    public int CraftNumberChanges { get; private set; }

    /// <summary>Opens the screen (for the recipes of <paramref name="categoryFilter"/> when given).</summary>
    public void Open(IReadOnlyCollection<Game.Data.ItemClass>? categoryFilter) => Opens++;

    /// <summary>Opens the screen with <paramref name="request"/>; without one the window keeps its last mode.</summary>
    public void Open(InventoryRequest? request)
    {
        Opens++;
        if (request != null) LastRequest = request;
    }

    /// <summary>Back from the description panel to the window. Does nothing yet but count.</summary>
    public void GoBack() => GoBacks++;

    /// <summary>Moves the screen's iteration counter by <paramref name="delta"/>.</summary>
    public void CraftNumber(int delta) => CraftNumberChanges += delta;
}
