namespace Engine.Audio;

/// <summary>
/// A bus of the mixer. A source routed to it (<see cref="AudioSource.outputAudioMixerGroup"/>) is scaled by
/// its level and every parent's: each level is the group's exposed volume parameter (dB) plus the current
/// snapshot's attenuation of the group (dB). A group may also follow an exposed pitch parameter.
/// </summary>
public sealed class AudioMixerGroup : EngineObject
{
    internal AudioMixerGroup(AudioMixer mixer, string groupName, AudioMixerGroup? parentGroup, int index)
    {
        audioMixer = mixer;
        name = groupName;
        parent = parentGroup;
        Index = index;
    }

    public AudioMixer audioMixer { get; }

    /// <summary>The bus this one feeds; null for the master group.</summary>
    public AudioMixerGroup? parent { get; }

    internal int Index { get; }

    /// <summary>Index of the exposed parameter setting the volume, or -1.</summary>
    internal int VolumeParameter = -1;

    /// <summary>Index of the exposed pitch multiplier, or -1.</summary>
    internal int PitchParameter = -1;

    /// <summary>Linear gain through this group and its parents, as of the last update.</summary>
    internal float EffectiveGain = 1f;

    /// <summary>Pitch multiplier through this group and its parents.</summary>
    internal float EffectivePitch = 1f;
}
