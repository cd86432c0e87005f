using Game.Shell;

namespace Game.Screens;

/// <summary>The crafting screen. Does nothing yet: it has no content, so the HUD hides its crafting button; opening only counts.</summary>
public sealed class CraftingController : ActiveSceneSingleton<CraftingController>
{
    public int Opens { get; private set; }

    /// <summary>Opens the screen (for the recipes of <paramref name="categoryFilter"/> when given).</summary>
    public void Open(IReadOnlyCollection<Game.Data.ItemClass>? categoryFilter) => Opens++;
}
