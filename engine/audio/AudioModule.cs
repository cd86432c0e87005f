namespace Engine.Audio;

/// <summary>
/// The software mixer of one runtime: up to <see cref="MaxVoices"/> voices, the audio clock, the listener and
/// the game's mixer. At the frame's audio step it moves snapshot glides on, recomputes every voice's gain, pan
/// and rate from its source and the listener, and (headless, or with no sound device) advances the clock and the
/// voices by the frame's unscaled time without making samples. <see cref="Render"/> makes samples and advances
/// the clock by what it made: the window's output calls it, and so may tests.
/// </summary>
internal sealed class AudioModule : EngineModule
{
    public const int MaxVoices = 64;
    public const int Rate = AudioSettings.OutputSampleRate;
    /// <summary>Gain changes between audio steps glide over this many frames.</summary>
    public const int RampFrames = 256;

    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly List<AudioListener> _listeners = new();
    private long _dsp;
    private double _carry;
    private bool _clockStarted;
    private long _order;
    private AudioMixer? _mixer;
    private VoiceLog? _log;
    private Pcg32? _random;
    private bool _warnedListeners;

    // the listener as of the last audio step
    private bool _hasListener;
    private Vector3 _listenerPos, _listenerRight = Vector3.right;

    public AudioModule()
    {
        for (int i = 0; i < _voices.Length; i++) _voices[i] = new Voice();
    }

    internal static AudioModule Require() => EngineRuntime.RequireCurrent().GetModule<AudioModule>();

    internal static AudioModule? Find() => EngineRuntime.Current?.FindModule<AudioModule>();

    /// <summary>True once a sound device takes the mixer's output: from then on the clock follows <see cref="Render"/> alone.</summary>
    public bool OutputAttached { get; set; }

    public long DspSample
    {
        get
        {
            StartClock();
            return _dsp;
        }
    }

    public VoiceLog Log => _log ??= new VoiceLog(Runtime.Options.Headless);

    public AudioMixer Mixer => _mixer ??= LoadMixer();

    /// <summary>The audio's own random stream, so sounds never shift the game's draws.</summary>
    internal Pcg32 Random => _random ??= new Pcg32(Runtime.Options.Seed, 0xA0D10);

    public int ActiveVoices
    {
        get
        {
            int n = 0;
            foreach (var v in _voices) if (v.active) n++;
            return n;
        }
    }

    private AudioMixer LoadMixer()
    {
        if (!Content.Exists(AudioMixer.DefaultPath)) return AudioMixer.CreateDefault();
        try
        {
            return Content.Load<AudioMixer>(AudioMixer.DefaultPath);
        }
        catch (ContentLoadException e)
        {
            Debug.LogError(e.Message + " (playing through the built-in mixer layout)");
            return AudioMixer.CreateDefault();
        }
    }

    // the clock starts where unscaled time is when audio is first used, so headless it reads as unscaled time
    private void StartClock()
    {
        if (_clockStarted) return;
        _clockStarted = true;
        _dsp = (long)Math.Round(Runtime.TimeState.unscaledTime * Rate);
    }

    // ---- listeners ----

    internal void AddListener(AudioListener l)
    {
        if (!_listeners.Contains(l)) _listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    /// <summary>The listener that hears: the first enabled one (more than one is a mistake, warned about once).</summary>
    internal AudioListener? ActiveListener()
    {
        AudioListener? first = null;
        int enabled = 0;
        foreach (var l in _listeners)
        {
            if (!l.isActiveAndEnabled) continue;
            enabled++;
            first ??= l;
        }
        if (enabled > 1 && !_warnedListeners)
        {
            _warnedListeners = true;
            Debug.LogWarning($"There are {enabled} audio listeners; only the one on '{first!.name}' hears.");
        }
        return first;
    }

    private void ReadListener()
    {
        var l = ActiveListener();
        _hasListener = l != null;
        if (l == null) return;
        var t = l.transform;
        _listenerPos = t.position;
        _listenerRight = t.right;
    }

    // ---- voices ----

    internal Voice? Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale, long startSample, double position)
    {
        StartClock();
        int priority = Math.Clamp(source.priority, 0, 256);
        var v = Allocate(priority, clip, source);
        if (v == null) return null;
        v.active = true;
        v.source = source;
        v.clip = clip;
        v.oneShot = oneShot;
        v.volumeScale = volumeScale;
        v.priority = priority;
        v.order = ++_order;
        v.position = Math.Clamp(position, 0, Math.Max(0, clip.samples - 1));
        v.startSample = Math.Max(startSample, _dsp);
        ReadListener();
        ComputeTargets(v);
        v.gainL = v.targetL;
        v.gainR = v.targetR;
        v.rampLeft = 0;
        Write(VoiceEvent.Start, v, v.startSample);
        return v;
    }

    /// <summary>A free voice, else the least important (highest priority number, then oldest) one, stolen; null when even that one outranks the newcomer.</summary>
    private Voice? Allocate(int priority, AudioClip clip, AudioSource source)
    {
        Voice? victim = null;
        foreach (var v in _voices)
        {
            if (!v.active) return v;
            if (victim == null || v.priority > victim.priority || (v.priority == victim.priority && v.order < victim.order)) victim = v;
        }
        if (victim!.priority < priority)
        {
            Log.Add(new VoiceLogEntry(VoiceEvent.Refuse, Runtime.TimeState.frameCount, _dsp, clip.name, source.name, 0f, 0f));
            return null;
        }
        Release(victim, VoiceEvent.Steal, _dsp);
        return victim;
    }

    internal void Release(Voice v, VoiceEvent why, long dspSample)
    {
        if (!v.active) return;
        Write(why, v, dspSample);
        var s = v.source;
        if (s is not null && ReferenceEquals(s.MainVoice, v)) s.MainVoice = null;
        v.Clear();
    }

    private void Write(VoiceEvent e, Voice v, long dspSample)
    {
        if (!Log.Enabled) return;
        Log.Add(new VoiceLogEntry(e, Runtime.TimeState.frameCount, dspSample, v.clip?.name ?? "", v.source is { } s ? s.name : "", v.gain, v.pan));
    }

    internal void StopSource(AudioSource s)
    {
        foreach (var v in _voices)
            if (v.active && ReferenceEquals(v.source, s)) Release(v, VoiceEvent.Stop, _dsp);
    }

    internal void PauseSource(AudioSource s, bool paused)
    {
        foreach (var v in _voices)
            if (v.active && ReferenceEquals(v.source, s)) v.paused = paused;
    }

    internal bool IsPlaying(AudioSource s)
    {
        foreach (var v in _voices)
            if (v.active && !v.paused && ReferenceEquals(v.source, s)) return true;
        return false;
    }

    /// <summary>Gain, pan, rate and filter of a voice from its source, its group and the listener read last.</summary>
    private void ComputeTargets(Voice v)
    {
        var s = v.source!;
        var clip = v.clip!;
        var mixer = Mixer;
        var group = s.outputAudioMixerGroup;
        if (group == null || !ReferenceEquals(group.audioMixer, mixer)) group = mixer.master;

        float g = Unit(s.volume) * (s.mute ? 0f : 1f) * (float.IsFinite(v.volumeScale) && v.volumeScale > 0f ? v.volumeScale : 0f);
        g *= group.EffectiveGain;
        float pan = 0f;
        float blend = float.IsNaN(s.spatialBlend) ? 0f : Math.Clamp(s.spatialBlend, 0f, 1f);
        if (blend > 0f)
        {
            float attenuation = 0f, side = 0f;
            if (_hasListener)
            {
                var d = s.transform.position - _listenerPos;
                float dist = d.magnitude;
                if (float.IsFinite(dist))
                {
                    attenuation = Attenuation(dist, s.maxDistance);
                    side = dist > 1e-5f ? Math.Clamp(Vector3.Dot(d, _listenerRight) / dist, -1f, 1f) : 0f;
                }
            }
            g *= 1f - blend + blend * attenuation;
            pan = side * blend;
        }
        if (!float.IsFinite(g) || g < 0f) g = 0f;
        if (!float.IsFinite(pan)) pan = 0f;
        v.gain = g;
        v.pan = pan;
        PanGains(pan, clip.channels, out float l, out float r);
        SetTarget(v, g * l, g * r);

        v.loop = !v.oneShot && s.loop;
        float pitch = float.IsNaN(s.pitch) ? 1f : Math.Clamp(s.pitch, 0f, 8f);
        v.rate = clip.frequency / (double)Rate * pitch * group.EffectivePitch;

        var filter = s.LowPass;
        v.filtered = filter != null && filter.isActiveAndEnabled;
        if (v.filtered && (filter!.cutoffFrequency != v.cutoff || filter.lowpassResonanceQ != v.resonance))
        {
            v.cutoff = filter.cutoffFrequency;
            v.resonance = filter.lowpassResonanceQ;
            v.lowPassL.SetLowPass(v.cutoff, v.resonance, Rate);
            v.lowPassR.SetLowPass(v.cutoff, v.resonance, Rate);
        }
    }

    /// <summary>Linear roll-off: 1 at the listener, 0 at <paramref name="maxDistance"/> and beyond (all of it when the distance is not positive).</summary>
    internal static float Attenuation(float distance, float maxDistance)
    {
        if (!(maxDistance > 0f) || !float.IsFinite(maxDistance)) return 0f;
        return Math.Clamp(1f - distance / maxDistance, 0f, 1f);
    }

    /// <summary>
    /// Equal-power pan: a mono voice at pan p gets cos and sin of (p + 1)·π/4 (0.707 each in the middle, 1 on its
    /// side). A stereo clip keeps its channels and is balanced with the same law scaled so the middle is 1 for each.
    /// </summary>
    internal static void PanGains(float pan, int channels, out float left, out float right)
    {
        float a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        left = MathF.Cos(a);
        right = MathF.Sin(a);
        if (channels == 2)
        {
            left = MathF.Min(1f, left * Sqrt2);
            right = MathF.Min(1f, right * Sqrt2);
        }
    }

    private const float Sqrt2 = 1.41421356f;

    private static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private static void SetTarget(Voice v, float l, float r)
    {
        v.targetL = l;
        v.targetR = r;
        if (v.gainL == l && v.gainR == r)
        {
            v.rampLeft = 0;
            return;
        }
        v.rampLeft = RampFrames;
        v.stepL = (l - v.gainL) / RampFrames;
        v.stepR = (r - v.gainR) / RampFrames;
    }

    // ---- the frame's audio step ----

    protected internal override void Audio()
    {
        StartClock();
        double dt = Runtime.TimeState.unscaledDeltaTime;
        Mixer.Glide(dt);
        ReadListener();
        foreach (var v in _voices)
        {
            if (!v.active) continue;
            var s = v.source;
            if (s is null || s.IsDestroyed || v.clip is null || v.clip.IsDestroyed) Release(v, VoiceEvent.Stop, _dsp);
            else ComputeTargets(v);
        }
        if (OutputAttached) return;
        _carry += dt * Rate;
        long frames = (long)Math.Floor(_carry);
        _carry -= frames;
        if (frames > 0) Mix(Span<float>.Empty, frames, write: false);
    }

    public void Render(Span<float> interleavedStereo)
    {
        if (interleavedStereo.Length % 2 != 0)
            throw new ArgumentException("A stereo buffer holds an even number of samples (left, right, ...).", nameof(interleavedStereo));
        StartClock();
        interleavedStereo.Clear();
        int frames = interleavedStereo.Length / 2;
        if (frames == 0) return;
        Mix(interleavedStereo, frames, write: true);
        for (int i = 0; i < interleavedStereo.Length; i++)
        {
            float x = interleavedStereo[i];
            interleavedStereo[i] = float.IsFinite(x) ? Math.Clamp(x, -1f, 1f) : 0f;
        }
    }

    private void Mix(Span<float> output, long frames, bool write)
    {
        foreach (var v in _voices)
        {
            if (!v.active || v.paused) continue;
            long first = 0;
            if (v.startSample > _dsp)
            {
                first = v.startSample - _dsp;
                if (first >= frames) continue;
            }
            if (write) MixVoice(v, output, (int)first, (int)frames);
            else Advance(v, frames - first);
        }
        _dsp += frames;
    }

    /// <summary>Moves a voice on without making samples (headless).</summary>
    private void Advance(Voice v, long frames)
    {
        int len = v.clip!.samples;
        v.gainL = v.targetL;
        v.gainR = v.targetR;
        v.rampLeft = 0;
        v.position += v.rate * frames;
        if (v.position < len) return;
        if (v.loop && len > 0)
        {
            v.position %= len;
            return;
        }
        // the sample at which it ran out
        long endAt = _dsp + frames - (long)Math.Ceiling((v.position - len) / Math.Max(v.rate, 1e-9));
        Release(v, VoiceEvent.Stop, Math.Max(_dsp, endAt));
    }

    private void MixVoice(Voice v, Span<float> output, int first, int frames)
    {
        var clip = v.clip!;
        var data = clip.Data;
        int len = clip.samples;
        if (len == 0)
        {
            Release(v, VoiceEvent.Stop, _dsp + first);
            return;
        }
        bool stereo = clip.channels == 2;
        double pos = v.position, rate = v.rate;
        // a mono voice without a filter and past its gain ramp (most of them) in a loop of its own: the same sums, fewer tests
        if (!stereo && !v.filtered && v.rampLeft == 0)
        {
            MixMonoSteady(v, data, len, output, first, frames);
            return;
        }
        for (int i = first; i < frames; i++)
        {
            int idx = (int)pos;
            float frac = (float)(pos - idx);
            int next = idx + 1 < len ? idx + 1 : v.loop ? 0 : -1;
            float l, r;
            if (stereo)
            {
                float l0 = data[2 * idx], r0 = data[2 * idx + 1];
                float l1 = next >= 0 ? data[2 * next] : 0f, r1 = next >= 0 ? data[2 * next + 1] : 0f;
                l = l0 + (l1 - l0) * frac;
                r = r0 + (r1 - r0) * frac;
                if (v.filtered)
                {
                    l = v.lowPassL.Process(l);
                    r = v.lowPassR.Process(r);
                }
            }
            else
            {
                float a = data[idx], b = next >= 0 ? data[next] : 0f;
                l = a + (b - a) * frac;
                if (v.filtered) l = v.lowPassL.Process(l);
                r = l;
            }
            if (v.rampLeft > 0)
            {
                v.gainL += v.stepL;
                v.gainR += v.stepR;
                if (--v.rampLeft == 0)
                {
                    v.gainL = v.targetL;
                    v.gainR = v.targetR;
                }
            }
            output[2 * i] += l * v.gainL;
            output[2 * i + 1] += r * v.gainR;
            pos += rate;
            if (pos >= len)
            {
                if (!v.loop)
                {
                    Release(v, VoiceEvent.Stop, _dsp + i + 1);
                    return;
                }
                pos %= len;
            }
        }
        v.position = pos;
    }

    private void MixMonoSteady(Voice v, float[] data, int len, Span<float> output, int first, int frames)
    {
        double pos = v.position, rate = v.rate;
        float gainL = v.gainL, gainR = v.gainR;
        bool loop = v.loop;
        for (int i = first; i < frames; i++)
        {
            int idx = (int)pos;
            float frac = (float)(pos - idx);
            int next = idx + 1 < len ? idx + 1 : loop ? 0 : -1;
            float a = data[idx], b = next >= 0 ? data[next] : 0f;
            float l = a + (b - a) * frac;
            output[2 * i] += l * gainL;
            output[2 * i + 1] += l * gainR;
            pos += rate;
            if (pos >= len)
            {
                if (!loop)
                {
                    Release(v, VoiceEvent.Stop, _dsp + i + 1);
                    return;
                }
                pos %= len;
            }
        }
        v.position = pos;
    }

    protected internal override void Shutdown()
    {
        foreach (var v in _voices) v.Clear();
        _listeners.Clear();
    }
}
