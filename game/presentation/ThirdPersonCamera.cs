using Engine;
using Game.Characters;
using Game.Hud;
using Game.Shell;

namespace Game.Presentation;

// Seams: the presentation work completes these classes in place: the game camera (follow, effects,
// shake), the music source with its fades, and the effects hub with its mixer snapshots and UI sounds.
// Each does nothing harmful until then.

/// <summary>The game camera. Late in each frame it runs its effects, its follow step and its shake, in that order.</summary>
public class ThirdPersonCamera : ScriptBehaviour
{
    /// <summary>The character followed.</summary>
    public CharacterControl? CamTarget;

    /// <summary>The player's look rotation.</summary>
    public Vector3 UserRotation;

    protected override void LateUpdate()
    {
        UpdateCameraEffects();
        UpdateCamera();
        UpdateCameraShake();
    }

    public virtual void UpdateCameraEffects() { }

    public virtual void UpdateCamera() { }

    public virtual void UpdateCameraShake() { }
}

/// <summary>The music source; fades run on unscaled time.</summary>
public class MusicAudioSource : SceneSingleton<MusicAudioSource>
{
    /// <summary>The volume the music plays at.</summary>
    public float Volume = 1f;

    /// <summary>The volume now (the fade's target until the tween lands).</summary>
    public float CurrentVolume { get; protected set; }

    public virtual void FadeIn(float duration) => CurrentVolume = Volume;

    public virtual void FadeOut(float duration) => CurrentVolume = 0f;
}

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

/// <summary>The effects and UI-sound hub: the mixer snapshots and UI clips the shell uses.</summary>
public class ParticleFXSystem : SceneSingleton<ParticleFXSystem>
{
    public AudioMixerSnapshot AudioMenuSnapshot = new("Menu");
    public AudioMixerSnapshot AudioDefaultSnapshot = new("Default");
    public AudioMixerSnapshot AudioInitSnapshot = new("Init");

    /// <summary>The clip announcing an encounter.</summary>
    public AudioClip EncounterClip = new("Encounter");
}
