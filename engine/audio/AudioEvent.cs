namespace Engine.Audio;

/// <summary>
/// A sound definition: a set of clips with a volume range and a pitch range, played on a caller's audio source.
/// Each play picks one clip uniformly and draws volume and pitch from the ranges (both ends included), from the
/// audio's own random stream. Authored as content (content/Audio/Events/*.json):
/// <code>{ "clips": ["Audio/Clips/Step1", "Audio/Clips/Step2"], "volume": [0.8, 1], "pitch": [0.95, 1.05] }</code>
/// Kinds that choose differently derive from it ("$type" names them) and override <see cref="NextClipIndex"/> or the plays.
/// </summary>
[ContentPolymorphic]
public class AudioEvent : EngineObject
{
    public List<AudioClip> clips = new();
    public FloatRange volume = new(1f, 1f);
    public FloatRange pitch = new(1f, 1f);

    /// <summary>True when there is a clip to play.</summary>
    public bool HasClips
    {
        get
        {
            foreach (var c in clips) if (c != null) return true;
            return false;
        }
    }

    /// <summary>Sets the source's clip, volume and pitch from the definition and plays it.</summary>
    public virtual void Play(AudioSource source)
    {
        if (!Prepare(source, out var clip)) return;
        source.volume = DrawVolume();
        source.clip = clip;
        source.Play();
    }

    /// <summary>Plays one clip once over what the source plays, at a drawn volume times <paramref name="volumeScale"/>.</summary>
    public virtual void PlayOneShot(AudioSource source, float volumeScale)
    {
        if (!Prepare(source, out var clip)) return;
        source.PlayOneShot(clip, DrawVolume() * volumeScale);
    }

    /// <summary>Like <see cref="Play"/>, starting at an audio clock time (<see cref="AudioSettings.dspTime"/>).</summary>
    public virtual void PlayScheduled(AudioSource source, double dspTime)
    {
        if (!Prepare(source, out var clip)) return;
        source.volume = DrawVolume();
        source.clip = clip;
        source.PlayScheduled(dspTime);
    }

    /// <summary>The index of the clip to play next: uniform over the list.</summary>
    protected virtual int NextClipIndex() => clips.Count <= 1 ? 0 : AudioModule.Require().Random.Range(0, clips.Count);

    protected float DrawVolume() => volume.Random(AudioModule.Require().Random);

    protected float DrawPitch() => pitch.Random(AudioModule.Require().Random);

    private bool Prepare(AudioSource source, out AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(source);
        clip = null!;
        if (clips.Count == 0) return false;
        var c = clips[Math.Clamp(NextClipIndex(), 0, clips.Count - 1)];
        if (c == null) return false;
        clip = c;
        source.pitch = DrawPitch();
        return true;
    }
}
