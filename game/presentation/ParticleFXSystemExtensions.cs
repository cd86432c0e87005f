using Engine;
using Engine.Audio;

namespace Game.Presentation;

/// <summary>Plays UI sounds on the effects hub's UI audio source; every play is also raised as <see cref="Played"/>.</summary>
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
        var fx = ParticleFXSystem.Instance;
        if (fx != null) fx.PlayUISound(clip);
    }
}
