namespace Game.Data;

/// <summary>The sounds of a loot container opening and closing, as its loot template gives them.</summary>
public sealed class ContainerFX
{
    /// <summary>Content path of the opening sound; none for silence.</summary>
    public string? ContainerOpen;

    /// <summary>Content path of the closing sound; none for silence.</summary>
    public string? ContainerClose;
}
