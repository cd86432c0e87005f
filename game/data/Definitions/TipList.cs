namespace Game.Data;

/// <summary>Loading-screen tips (a content asset).</summary>
public sealed class TipList
{
    public string[] Tips = [];
}
