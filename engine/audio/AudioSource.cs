namespace Engine.Audio;

/// <summary>
/// Plays clips from a point in the world. <see cref="Play"/> runs the source's clip on its main voice (restarting
/// it); <see cref="PlayOneShot"/> adds a voice that overlaps it. Volume (0..1), mute, the mixer group, 3-D roll-off
/// (linear to <see cref="maxDistance"/>, blended in by <see cref="spatialBlend"/>), pan and pitch are read again
/// every frame. <see cref="priority"/> runs from 0 (kept longest) to 256 (stolen first) when all voices are busy.
/// A source that is disabled or destroyed stops every voice it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    /// <summary>Playback speed and pitch together: 2 is an octave up; 0 holds the sound; at most 8.</summary>
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    /// <summary>Plays <see cref="clip"/> each time the source is switched on.</summary>
    public bool playOnAwake = true;
    /// <summary>0 plays the same everywhere (2-D); 1 is fully placed in the world (3-D).</summary>
    public float spatialBlend;
    /// <summary>Metres at which a 3-D sound has faded out.</summary>
    public float maxDistance = 500f;
    public int priority = 128;
    /// <summary>The mixer group the source plays through; null is the master group.</summary>
    public AudioMixerGroup? outputAudioMixerGroup;

    private int _pendingStart;
    private bool _warnedInactive;

    internal Voice? MainVoice;

    private AudioLowPassFilter? _lowPass;
    private bool _lowPassLooked;

    /// <summary>The low-pass filter on the same object, if there is one.</summary>
    internal AudioLowPassFilter? LowPass
    {
        get
        {
            if (!_lowPassLooked || (_lowPass is not null && _lowPass.IsDestroyed))
            {
                _lowPassLooked = true;
                _lowPass = gameObject.GetComponent<AudioLowPassFilter>();
            }
            return _lowPass;
        }
    }

    internal void ForgetLowPass() => _lowPassLooked = false;

    /// <summary>True while any voice of this source is playing or scheduled and not paused.</summary>
    public bool isPlaying => AudioModule.Find() is { } m && m.IsPlaying(this);

    /// <summary>The main voice's position in clip frames; set before <see cref="Play"/> to start there.</summary>
    public int timeSamples
    {
        get => MainVoice is { active: true } v ? (int)v.position : _pendingStart;
        set
        {
            int v = Math.Max(0, value);
            if (MainVoice is { active: true } main) main.position = Math.Min(v, Math.Max(0, main.clip!.samples - 1));
            else _pendingStart = v;
        }
    }

    /// <summary>The main voice's position in seconds of the clip.</summary>
    public float time
    {
        get => clip != null && clip.frequency > 0 ? timeSamples / (float)clip.frequency : 0f;
        set
        {
            if (clip != null && float.IsFinite(value)) timeSamples = (int)(value * clip.frequency);
        }
    }

    /// <summary>Starts <see cref="clip"/> now, from <see cref="timeSamples"/> if it was set, restarting the main voice.</summary>
    public void Play() => StartMain(-1);

    /// <summary>Starts <see cref="clip"/> exactly at the audio clock time given (<see cref="AudioSettings.dspTime"/>); a time already past starts it now.</summary>
    public void PlayScheduled(double dspTime)
    {
        long sample = double.IsFinite(dspTime) ? (long)Math.Round(Math.Max(0, dspTime) * AudioSettings.OutputSampleRate) : -1;
        StartMain(sample);
    }

    private void StartMain(long startSample)
    {
        ThrowIfDestroyed();
        if (clip == null || !CanPlay()) return;
        var m = AudioModule.Require();
        if (MainVoice != null) m.Release(MainVoice, VoiceEvent.Stop, m.DspSample);
        int from = _pendingStart;
        _pendingStart = 0;
        MainVoice = m.Start(this, clip, oneShot: false, 1f, startSample < 0 ? m.DspSample : startSample, from);
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once over whatever the source plays, at its volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        ThrowIfDestroyed();
        if (oneShotClip == null || !CanPlay()) return;
        var m = AudioModule.Require();
        m.Start(this, oneShotClip, oneShot: true, volumeScale, m.DspSample, 0);
    }

    /// <summary>Ends every voice of this source.</summary>
    public void Stop()
    {
        _pendingStart = 0;
        AudioModule.Find()?.StopSource(this);
    }

    /// <summary>Holds every voice of this source where it is, until <see cref="UnPause"/>.</summary>
    public void Pause() => AudioModule.Find()?.PauseSource(this, true);

    public void UnPause() => AudioModule.Find()?.PauseSource(this, false);

    private bool CanPlay()
    {
        if (isActiveAndEnabled) return true;
        if (!_warnedInactive)
        {
            _warnedInactive = true;
            Debug.LogWarning($"The audio source on '{name}' is switched off and cannot play.");
        }
        return false;
    }

    internal override void OnEngineEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    internal override void OnEngineDisable() => AudioModule.Find()?.StopSource(this);

    internal override void OnEngineDestroy() => AudioModule.Find()?.StopSource(this);
}
