namespace Game.Data;

/// <summary>An offer of a merchant's market; nothing beyond its id yet.</summary>
public class MarketItemTemplate : TemplateBase
{
}
