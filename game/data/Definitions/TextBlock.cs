namespace Game.Data;

/// <summary>Texts by number (a content asset).</summary>
public sealed class TextBlock
{
    public TextBlockData Text = new();
}
