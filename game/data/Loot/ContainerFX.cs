using Engine.Audio;

namespace Game.Data;

/// <summary>The sounds of a loot container opening and closing, as its loot template gives them.</summary>
[Serializable]
public sealed class ContainerFX
{
    /// <summary>Played when the container opens; none for silence.</summary>
    public AudioEvent? ContainerOpen;

    /// <summary>Played when the container closes; none for silence.</summary>
    public AudioEvent? ContainerClose;
}
