using System.Collections;
using Engine;
using Engine.Audio;
using Game.Data;
using Game.Shell;

namespace Game.Presentation;

// The UI sound, the mixer and its snapshots, and the distance low-pass.
public partial class ParticleFXSystem
{
    public const string MenuSnapshotName = "MenuSnapshot";
    public const string DefaultSnapshotName = "DefaultSnapshot";
    public const string InitSnapshotName = "Init";

    /// <summary>The UI sound pack a hub without one of its own plays.</summary>
    public const string DefaultSoundsPath = "Audio/UISounds";

    /// <summary>The audio source on the hub's own object, on which every UI sound plays (made, two-dimensional on the UI group, when the object has none).</summary>
    [NotAuthored] public AudioSource? UISource;

    /// <summary>The interface's named clips.</summary>
    public UISoundsPackConfig? Sounds;

    /// <summary>The game's mixer, whose exposed volumes the settings set.</summary>
    [NotAuthored] public AudioMixer? mixer;

    /// <summary>The group characters' and weapons' effect sources play through.</summary>
    [NotAuthored] public AudioMixerGroup? FXMixerGroup;

    /// <summary>The mixer's snapshots by name ("MenuSnapshot", "DefaultSnapshot", "Init"); none when the mixer lacks one.</summary>
    [NotAuthored] public AudioMixerSnapshot? AudioMenuSnapshot, AudioDefaultSnapshot, AudioInitSnapshot;

    /// <summary>The snapshot moved to last through <see cref="ChangeSnapShot"/>.</summary>
    [NotAuthored] public AudioMixerSnapshot? AudioActiveSnapshot;

    /// <summary>The fader on the hub's object that fades the UI source.</summary>
    [NotAuthored] public FadeAudio? fadeAudio;

    /// <summary>The pitch written to the mixer last.</summary>
    [NotAuthored] public float pitch = 1f;

    private LowPassConfig? _defaultLowPass;

    private void TakeAudio()
    {
        fadeAudio = GetComponent<FadeAudio>();
        mixer = AudioMixer.Main;
        FXMixerGroup = mixer.FindGroup("FX");
        AudioMenuSnapshot = mixer.FindSnapshot(MenuSnapshotName);
        AudioDefaultSnapshot = mixer.FindSnapshot(DefaultSnapshotName);
        AudioInitSnapshot = mixer.FindSnapshot(InitSnapshotName);
        UISource = GetComponent<AudioSource>();
        if (UISource == null)
        {
            UISource = gameObject.AddComponent<AudioSource>();
            UISource.playOnAwake = false;
            UISource.spatialBlend = 0f;
            UISource.priority = 0;   // the interface is never drowned by the world
            UISource.outputAudioMixerGroup = mixer.FindGroup("UI");
        }
        if (Sounds == null && Content.Exists(DefaultSoundsPath)) Sounds = Content.Load<UISoundsPackConfig>(DefaultSoundsPath);
    }

    /// <summary>Plays a clip once on the UI source at full volume scale.</summary>
    public void PlayUISound(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!isActiveAndEnabled || UISource == null) return;
        UISource.PlayOneShot(clip);
    }

    /// <summary>Plays a sound event on the UI source; it leaves the source at the volume and pitch it chose.</summary>
    public void PlayUISound(AudioEvent audioEvent)
    {
        ArgumentNullException.ThrowIfNull(audioEvent);
        if (!isActiveAndEnabled || UISource == null) return;
        audioEvent.Play(UISource);
    }

    /// <summary>Moves the mixer to <paramref name="snapshot"/> over <paramref name="time"/> seconds and remembers it.</summary>
    public void ChangeSnapShot(AudioMixerSnapshot snapshot, float time)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshot.TransitionTo(time);
        AudioActiveSnapshot = snapshot;
    }

    public void FadeInUIAudio(float time)
    {
        if (fadeAudio != null) fadeAudio.FadeIn(time);
    }

    public void FadeOutUIAudio(float time)
    {
        if (fadeAudio != null) fadeAudio.FadeOut(time);
    }

    /// <summary>The tuning record's low-pass settings, or the defaults when it names none.</summary>
    public LowPassConfig LowPass
    {
        get
        {
            var config = LevelController.Config.GameSettings.LowPassConfig;
            if (config != null) return config;
            if (_defaultLowPass == null) _defaultLowPass = LowPassConfig.Default;
            return _defaultLowPass;
        }
    }

    /// <summary>
    /// Muffles a sound at <paramref name="position"/> by its distance from the player: full bandwidth within the start
    /// distance, then the cutoff curve over the normalised distance. Nothing without a player.
    /// </summary>
    public void LowPassCutoff(AudioLowPassFilter lowPassFilter, Vector3 position)
    {
        if (lowPassFilter == null) return;
        var lvl = CurrentLevel;
        var player = lvl != null ? lvl.Player : null;
        if (player == null) return;
        var cfg = LowPass;
        lowPassFilter.lowpassResonanceQ = cfg.resonance;
        float d = Vector3.Distance(player.transform.position, position);
        if (d < cfg.startFilterDist)
        {
            lowPassFilter.cutoffFrequency = cfg.maxCutoff;
            return;
        }
        float span = cfg.maxFilterDist - cfg.startFilterDist;
        float n = span != 0f ? Maths.Clamp01((d - cfg.startFilterDist) / span) : 0f;
        lowPassFilter.cutoffFrequency = cfg.CutoffCurve != null ? cfg.CutoffCurve.Evaluate(n) : cfg.maxCutoff;
    }

    /// <summary>
    /// Plays <paramref name="audio"/> once on the UI source at <paramref name="volume"/> and, <paramref name="wait"/>
    /// seconds of real time later (at once for 0), calls <paramref name="onFinish"/>; nothing at all without a clip or
    /// source. <paramref name="dopplerLevel"/> has no effect.
    /// </summary>
    public Routine PlayAudioSound(AudioClip? audio, Action? onFinish = null, float wait = 0f, float volume = 1f, float dopplerLevel = 0f)
        => StartCoroutine(PlayAudioSoundRoutine(audio, onFinish, wait, volume));

    private IEnumerator PlayAudioSoundRoutine(AudioClip? audio, Action? onFinish, float wait, float volume)
    {
        if (audio == null || UISource == null) yield break;
        UISource.PlayOneShot(audio, volume);
        if (wait > 0f) yield return Wait.RealSeconds(wait);
        onFinish?.Invoke();
    }
}
