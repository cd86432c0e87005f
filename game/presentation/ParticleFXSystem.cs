using Game.Shell;

namespace Game.Presentation;

/// <summary>The effects and UI-sound hub: the mixer snapshots and UI clips the shell uses.</summary>
public class ParticleFXSystem : SceneSingleton<ParticleFXSystem>
{
    public AudioMixerSnapshot AudioMenuSnapshot = new("Menu");
    public AudioMixerSnapshot AudioDefaultSnapshot = new("Default");
    public AudioMixerSnapshot AudioInitSnapshot = new("Init");

    /// <summary>The clip announcing an encounter.</summary>
    public AudioClip EncounterClip = new("Encounter");
}
