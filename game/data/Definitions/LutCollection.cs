namespace Game.Data;

/// <summary>Colour lookup textures by content path.</summary>
public sealed class LutCollection
{
    public string? DefaultLut;
    public string? SandyLut;
    public string? DustyLut;
}
