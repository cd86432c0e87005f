using Game.Shell;

namespace Game.Screens;

/// <summary>
/// The crafting screen. Does nothing yet: it has no content, so the HUD hides its crafting button; opening only
/// counts, and the iteration counter only records what it was told.
/// </summary>
public sealed class CraftingController : ActiveSceneSingleton<CraftingController>
{
    public int Opens { get; private set; }

    /// <summary>The sum of the counter changes asked for by crafting characters.</summary>
    public int CraftNumberChanges { get; private set; }

    /// <summary>Opens the screen (for the recipes of <paramref name="categoryFilter"/> when given).</summary>
    public void Open(IReadOnlyCollection<Game.Data.ItemClass>? categoryFilter) => Opens++;

    /// <summary>Moves the screen's iteration counter by <paramref name="delta"/>.</summary>
    public void CraftNumber(int delta) => CraftNumberChanges += delta;
}
