using Engine.Audio;

namespace Game.Data;

/// <summary>The sounds a kind of character makes with its body.</summary>
[Serializable]
public sealed class CharacaterFXConfig
{
    /// <summary>Played when the character rolls; none for silence.</summary>
    public AudioEvent? RollAudioFX;
}
