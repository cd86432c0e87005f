namespace Engine.Audio;

/// <summary>
/// A sound asset that knows how to play itself on a caller's audio source: footsteps, shots, impacts, doors.
/// The asset holds no source; every play is given one. The kinds (which clip, how loud, which of several events)
/// derive from it and are authored as content (content/Audio/Events/*.json), each file naming its kind by "$type".
/// </summary>
[ContentPolymorphic]
public abstract class AudioEvent : EngineObject
{
    /// <summary>Sets the source up for this sound and plays it as the source's main clip.</summary>
    public abstract void Play(AudioSource source);

    /// <summary>Plays one clip once over what the source plays, scaled by <paramref name="volumeScale"/>.</summary>
    public abstract void PlayOneShot(AudioSource source, float volumeScale);

    /// <summary>Like <see cref="Play"/>, starting at an audio clock time (<see cref="AudioSettings.dspTime"/>).</summary>
    public abstract void PlayScheduled(AudioSource source, double dspTime);
}
