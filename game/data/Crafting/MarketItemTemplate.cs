namespace Game.Data;

/// <summary>An offer of a merchant's market. Grown by the issue of market definitions.</summary>
public class MarketItemTemplate : TemplateBase
{
}
