using Engine;
using Engine.Audio;

namespace Game.Combat;

/// <summary>
/// The sound of an effect object: the event the effects hub plays on the object's audio source when it spawns the
/// effect (unless the caller gives its own), and whether the sound is left out for a player too far away.
/// </summary>
public sealed class AudioEffect : ScriptBehaviour
{
    /// <summary>Plays <see cref="AudioEvent"/> each time the object is switched on (off for pooled effects: the hub plays them).</summary>
    public bool PlayAtAwake;
    public AudioEvent? AudioEvent;
    [NotAuthored] public AudioSource? source;
    /// <summary>Leaves the sound out when the player is farther than <see cref="ClipDistance"/>.</summary>
    public bool ClipByDistance = true;
    /// <summary>Metres; 0 uses the low-pass settings' <c>audioEffectMaxDistance</c>.</summary>
    public float ClipDistance;

    protected override void Awake() => source = GetComponent<AudioSource>();

    protected override void OnEnable()
    {
        if (PlayAtAwake && gameObject.activeInHierarchy && source != null && AudioEvent != null) AudioEvent.Play(source);
    }
}
