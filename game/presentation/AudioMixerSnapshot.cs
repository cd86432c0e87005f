using Engine;

namespace Game.Presentation;

/// <summary>A mixer snapshot; moving to it takes a transition time in seconds.</summary>
public sealed class AudioMixerSnapshot
{
    public AudioMixerSnapshot(string name) => Name = name;

    public string Name { get; }

    /// <summary>The snapshot most recently moved to, over all snapshots.</summary>
    public static AudioMixerSnapshot? Current { get; private set; }

    static AudioMixerSnapshot() => StaticState.Register(() => Current = null);

    public void TransitionTo(float seconds) => Current = this;
}
