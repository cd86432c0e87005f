using Engine.Audio;

namespace Game.Data;

/// <summary>The sounds of an armour.</summary>
public sealed class ArmorFXConfig
{
    /// <summary>Plays when its model is put on.</summary>
    public AudioEvent? Equip;

    /// <summary>A footstep of its wearer, played once per step on the footstep source.</summary>
    public AudioEvent? Footsteps;
}
