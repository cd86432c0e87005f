using Engine;

namespace Game.Data;

/// <summary>A merchant's sections, and whether the merchant barters instead of trading.</summary>
public sealed class MarketSectionsList : EngineObject
{
    public List<MarketSection> Sections = new();
    public bool Barter;
}
