using Engine;
using Engine.Audio;

namespace Game.Presentation;

/// <summary>
/// An ambient loop on its object's audio source, with a flag for whoever silences it: interior areas mute the
/// outdoor loops while the player is inside, and the weather leaves a muted loop's volume alone.
/// </summary>
public class AmbienceSFX : ScriptBehaviour
{
    public bool IsMuted;
    [NotAuthored] public AudioSource? AudioSource;

    protected override void Awake() => AudioSource = GetComponent<AudioSource>();
}
