namespace Game.Data;

/// <summary>A statistic's id and shown name (a content asset loaded by path).</summary>
public sealed class StatTemplate
{
    public StatValue Value = new();
}
