using Engine;
using Engine.Audio;

namespace Game.Presentation;

/// <summary>One choice of a <see cref="CompositeAudioEvent"/>: an event and its weight.</summary>
[Serializable]
public struct CompositeEntry
{
    public AudioEvent? Event;
    public float Weight;
}

/// <summary>
/// A sound that is one of several events, chosen by weight on each play (from the game's <see cref="Rng"/>).
/// With no entries nothing plays; with every weight 0 the first entry plays.
/// </summary>
public sealed class CompositeAudioEvent : AudioEvent
{
    public CompositeEntry[] Entries = [];

    public override void Play(AudioSource source) => Pick()?.Play(source);

    /// <summary>The weighted entry plays its one-shot.</summary>
    public override void PlayOneShot(AudioSource source, float volumeScale) => Pick()?.PlayOneShot(source, volumeScale);

    public override void PlayScheduled(AudioSource source, double dspTime) => Pick()?.PlayScheduled(source, dspTime);

    /// <summary>
    /// The entry a draw between 0 and the sum of the weights lands on, walking the entries in order (negative weights
    /// count as 0); null when there are no entries or the chosen one has no event.
    /// </summary>
    private AudioEvent? Pick()
    {
        var entries = Entries;
        if (entries == null || entries.Length == 0) return null;
        float total = 0f;
        foreach (var e in entries) total += Weight(e);
        float r = Rng.Presentation.Range(0f, total);
        foreach (var e in entries)
        {
            float w = Weight(e);
            if (r <= w) return Obj.OrNull(e.Event);
            r -= w;
        }
        return Obj.OrNull(entries[^1].Event);
    }

    private static float Weight(in CompositeEntry e) => e.Weight > 0f && float.IsFinite(e.Weight) ? e.Weight : 0f;
}
