using Engine.Audio;

namespace Game.Combat;

/// <summary>Small sound helpers of weapons and effects.</summary>
public static class AudioUtils
{
    /// <summary>Plays <paramref name="audioEffect"/>'s sound event on <paramref name="audioSource"/>; nothing without either or without an event.</summary>
    public static void Play(AudioSource? audioSource, AudioEffect? audioEffect)
    {
        if (audioSource == null || audioEffect == null || audioEffect.AudioEvent == null) return;
        audioEffect.AudioEvent.Play(audioSource);
    }
}
