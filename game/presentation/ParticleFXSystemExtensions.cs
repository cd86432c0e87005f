using Engine;

namespace Game.Presentation;

/// <summary>
/// Plays UI sounds. No audio plays yet: a play only raises <see cref="Played"/>, so the shared UI asks for its
/// sounds and tests see which ones it asked for.
/// </summary>
public static class ParticleFXSystemExtensions
{
    private static Action<AudioClip>? s_played;

    static ParticleFXSystemExtensions()
    {
        StaticState.Register(() => s_played = null);
    }

    /// <summary>Raised for every clip asked for, in order.</summary>
    public static event Action<AudioClip> Played
    {
        add => s_played += value;
        remove => s_played -= value;
    }

    public static void Play(AudioClip? clip)
    {
        if (clip == null) return;
        s_played?.Invoke(clip);
    }
}
