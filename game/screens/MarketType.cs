namespace Game.Screens;

/// <summary>What the market screen lists. The numbers are fixed: the screen's Buy and Sell controls pass them.</summary>
public enum MarketType
{
    None = 0,
    Buy = 1,
    Sell = 2,
}
