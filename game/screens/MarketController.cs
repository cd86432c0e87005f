using Game.Data;
using Game.Shell;

namespace Game.Screens;

/// <summary>
/// The market screen: it sells from the stock the last merchant handed it. Does nothing yet but keep that stock: the
/// screen shows nothing and trades nothing.
/// </summary>
public sealed class MarketController : ActiveSceneSingleton<MarketController>
{
    /// <summary>The stock the market sells from; none until a merchant with sections is activated.</summary>
    public MarketSectionsList? Sections { get; private set; }

    /// <summary>Makes <paramref name="sections"/> the market's stock.</summary>
    public void SetSections(MarketSectionsList sections)
    {
        ArgumentNullException.ThrowIfNull(sections);
        Sections = sections;
    }
}
