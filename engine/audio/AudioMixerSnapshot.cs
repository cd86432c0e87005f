namespace Engine.Audio;

/// <summary>
/// A stored set of group attenuations (dB; a group the snapshot does not name sits at 0 dB). Moving to one
/// glides every group from where it is now to the snapshot's value over the given seconds of unscaled time.
/// </summary>
public sealed class AudioMixerSnapshot : EngineObject
{
    internal AudioMixerSnapshot(AudioMixer mixer, string snapshotName, float[] groupDb)
    {
        audioMixer = mixer;
        name = snapshotName;
        GroupDb = groupDb;
    }

    public AudioMixer audioMixer { get; }

    internal float[] GroupDb { get; }

    /// <summary>The attenuation this snapshot gives a group, in dB.</summary>
    public float GetAttenuation(AudioMixerGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        return ReferenceEquals(group.audioMixer, audioMixer) ? GroupDb[group.Index] : 0f;
    }

    /// <summary>Makes this the mixer's snapshot, reached after <paramref name="timeToReach"/> seconds (0 or less, or not a number: at once).</summary>
    public void TransitionTo(float timeToReach) => audioMixer.TransitionTo(this, timeToReach);
}
