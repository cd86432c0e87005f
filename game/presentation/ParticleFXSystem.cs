using Engine;
using Engine.Audio;
using Game.Hud;
using Game.Shell;

namespace Game.Presentation;

/// <summary>
/// The effects and UI-sound hub: the game mixer's snapshots and effects group the shell uses, and the UI audio
/// source every UI sound plays on (two-dimensional, through the mixer's UI group).
/// </summary>
public class ParticleFXSystem : SceneSingleton<ParticleFXSystem>
{
    public const string MenuSnapshotName = "MenuSnapshot";
    public const string DefaultSnapshotName = "DefaultSnapshot";
    public const string InitSnapshotName = "Init";

    /// <summary>The clip announcing an encounter.</summary>
    public AudioClip EncounterClip = UISounds.Encounter;

    private AudioSource? uiSource;

    /// <summary>The mixer whose exposed volumes the settings set.</summary>
    public AudioMixer mixer => AudioMixer.Main;

    public AudioMixerSnapshot AudioMenuSnapshot => Snapshot(MenuSnapshotName);
    public AudioMixerSnapshot AudioDefaultSnapshot => Snapshot(DefaultSnapshotName);
    public AudioMixerSnapshot AudioInitSnapshot => Snapshot(InitSnapshotName);

    /// <summary>The effects group of the mixer.</summary>
    public AudioMixerGroup? FXMixerGroup => mixer.FindGroup("FX");

    /// <summary>The source UI sounds play on, made on a child object the first time it is needed.</summary>
    public AudioSource UIAudioSource
    {
        get
        {
            if (uiSource != null) return uiSource;
            var go = new GameObject("UIAudio");
            go.transform.SetParent(transform, false);
            uiSource = go.AddComponent<AudioSource>();
            uiSource.playOnAwake = false;
            uiSource.spatialBlend = 0f;
            uiSource.priority = 0;   // the interface is never drowned by the world
            uiSource.outputAudioMixerGroup = mixer.FindGroup("UI");
            return uiSource;
        }
    }

    /// <summary>Plays a clip once on the UI audio source.</summary>
    public void PlayUISound(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!isActiveAndEnabled) return;
        UIAudioSource.PlayOneShot(clip);
    }

    /// <summary>
    /// Sets a character's low-pass filter for its distance from the player. Does nothing yet: filters keep the
    /// cutoff they were made with.
    /// </summary>
    public void LowPassCutoff(AudioLowPassFilter lowPassFilter, Vector3 position) { }

    private AudioMixerSnapshot Snapshot(string snapshotName)
        => mixer.FindSnapshot(snapshotName) ?? throw new InvalidOperationException($"The audio mixer has no snapshot '{snapshotName}'.");
}
