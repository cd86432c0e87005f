using Game.Shell;

namespace Game.Presentation;

/// <summary>The music source; fades run on unscaled time.</summary>
public class MusicAudioSource : SceneSingleton<MusicAudioSource>
{
    /// <summary>The volume the music plays at.</summary>
    public float Volume = 1f;

    /// <summary>The volume now: a fade sets its target at once, there is no tween.</summary>
    public float CurrentVolume { get; protected set; }

    public virtual void FadeIn(float duration) => CurrentVolume = Volume;

    public virtual void FadeOut(float duration) => CurrentVolume = 0f;
}
