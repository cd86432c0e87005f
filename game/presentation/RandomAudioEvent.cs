using Engine;
using Engine.Audio;
using Game.Data;

namespace Game.Presentation;

/// <summary>
/// A sound of several clips: each play picks one (avoiding the clip this event's <see cref="Id"/> played last) and
/// draws the source's volume and pitch from their ranges, from the game's <see cref="Rng"/>. Authored as
/// <code>{ "$type": "RandomAudioEvent", "Id": 41, "clips": ["Audio/Clips/Step1", "Audio/Clips/Step2"],
///   "volume": { "minValue": 0.8, "maxValue": 1 }, "pitch": { "minValue": 0.95, "maxValue": 1.05 } }</code>
/// Events that share an <see cref="Id"/> share their last-clip history and their <see cref="GetNextPlayTime"/> delay.
/// </summary>
public sealed class RandomAudioEvent : AudioEvent
{
    public AudioClip?[] clips = [];
    public RangedFloat volume = new(1f, 1f);
    public RangedFloat pitch = new(1f, 1f);
    /// <summary>The event's key in the shared maps; every asset carries its own value.</summary>
    public int Id;
    /// <summary>The pause range for <see cref="GetNextPlayTime"/>.</summary>
    public RangedFloat delay = new(0f, 0f);

    /// <summary>The clip the last <see cref="Setup"/> chose.</summary>
    [NotAuthored] public AudioClip? clip;

    /// <summary>Event id → the clip index played last.</summary>
    public static readonly Dictionary<int, int> SequentialMap = new(20);

    /// <summary>Event id → the earliest scaled game time at which the event may play again.</summary>
    public static readonly Dictionary<int, float> DelayMap = new(20);

    static RandomAudioEvent()
    {
        StaticState.Register(() =>
        {
            SequentialMap.Clear();
            DelayMap.Clear();
        });
    }

    /// <summary>Picks the next clip and writes the source's volume and pitch; false, with nothing changed, when there is no clip.</summary>
    public bool Setup(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (clips == null || clips.Length == 0) return false;
        source.playOnAwake = false;
        clip = clips[GetNextIndex()];
        source.volume = GetVolume();
        source.pitch = Rng.Presentation.Range(pitch.minValue, pitch.maxValue);
        return true;
    }

    public override void Play(AudioSource source)
    {
        if (!Setup(source)) return;
        source.clip = clip;
        source.Play();
    }

    /// <summary>Plays the chosen clip once over the source at the drawn volume times <paramref name="volumeScale"/>; the source keeps its own clip.</summary>
    public override void PlayOneShot(AudioSource source, float volumeScale)
    {
        if (!Setup(source)) return;
        source.PlayOneShot(clip, volumeScale);
    }

    public override void PlayScheduled(AudioSource source, double dspTime)
    {
        if (!Setup(source)) return;
        source.clip = clip;
        source.PlayScheduled(dspTime);
    }

    /// <summary>A volume drawn from <see cref="volume"/>, both ends included.</summary>
    public float GetVolume() => Rng.Presentation.Range(volume.minValue, volume.maxValue);

    /// <summary>
    /// The index of the clip to play next: a uniform draw, redrawn up to three times while it equals the index this
    /// <see cref="Id"/> played last, and stored as the new last index. With one clip the history is not touched.
    /// </summary>
    public int GetNextIndex()
    {
        int n = clips?.Length ?? 0;
        if (n == 0) return 0;
        int i = Rng.Presentation.Range(0, n);
        if (n == 1) return i;
        if (SequentialMap.TryGetValue(Id, out int last))
        {
            for (int k = 0; k < 3 && i == last; k++) i = Rng.Presentation.Range(0, n);
            SequentialMap[Id] = i;
        }
        else SequentialMap.Add(Id, i);
        return i;
    }

    /// <summary>0 when the event may play now (and the next allowed time is reserved), else the scaled time at which it may.</summary>
    public float GetNextPlayTime()
    {
        float now = Time.time;
        if (DelayMap.TryGetValue(Id, out float next) && !(now > next)) return next;
        DelayMap[Id] = now + Rng.Presentation.Range(delay.minValue, delay.maxValue);
        return 0f;
    }
}
