namespace Game.Data;

/// <summary>The item that acts as a key.</summary>
public sealed class KeyTemplate
{
    public Item? Item;
}
