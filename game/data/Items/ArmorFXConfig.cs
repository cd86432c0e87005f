using Engine.Audio;

namespace Game.Data;

/// <summary>The sounds of a worn armour.</summary>
public sealed class ArmorFXConfig
{
    /// <summary>A footstep of its wearer, played once per step on the footstep source.</summary>
    public AudioEvent? Footsteps;
}
