namespace Engine;

/// <summary>
/// Flashes the <see cref="Light"/> on the same object: from <see cref="Play"/> (and each time the flash is
/// switched on, with <see cref="playOnEnable"/>) the light's intensity is <see cref="intensity"/> times
/// <see cref="curve"/> at the normalised time (0..1 over <see cref="duration"/> scaled seconds), stepped in the
/// effects phase; at the end the light is switched off. Without a curve the intensity falls linearly to 0. The
/// lit shader takes up to eight point lights, so a muzzle flash lights the walls around it.
/// </summary>
public sealed class LightFlash : Behaviour
{
    public float intensity = 2f;
    public float duration = 0.1f;
    public AnimationCurve? curve;
    public bool playOnEnable = true;

    private Light? _light;
    private float _age;
    private bool _playing;

    public bool isPlaying => _playing;

    /// <summary>Seconds since the flash started.</summary>
    public float age => _age;

    /// <summary>The light it drives: the first one on the object.</summary>
    public Light? flashLight => _light != null ? _light : _light = gameObject.GetComponent<Light>();

    /// <summary>The intensity factor at a normalised time (the curve, or a straight fall from 1 to 0).</summary>
    public float Evaluate(float t)
    {
        t = Maths.Clamp01(t);
        return curve != null ? MathF.Max(0f, curve.Evaluate(t)) : 1f - t;
    }

    public void Play()
    {
        ThrowIfDestroyed();
        _age = 0f;
        _playing = true;
        Apply();
    }

    public void Stop()
    {
        _playing = false;
        var l = flashLight;
        if (l != null) l.enabled = false;
    }

    internal void Step(float dt)
    {
        if (!_playing || !(dt > 0f)) return;
        _age += dt;
        Apply();
    }

    private void Apply()
    {
        var l = flashLight;
        if (l == null) return;
        float d = duration > 0f && float.IsFinite(duration) ? duration : 0f;
        if (d <= 0f || _age >= d)
        {
            _playing = false;
            l.intensity = 0f;
            l.enabled = false;
            return;
        }
        l.intensity = intensity * Evaluate(_age / d);
        l.enabled = true;
    }

    internal override void OnEngineEnable()
    {
        RenderWorld.Add(static w => w.flashes, this);
        if (playOnEnable) Play();
    }

    internal override void OnEngineDisable()
    {
        RenderWorld.Remove(static w => w.flashes, this);
        if (!_playing) return;
        _playing = false;
        // only the light found before: the object may be on its way out
        if (_light != null && _light.isActiveAndEnabled) _light.enabled = false;
    }

    internal override void OnEngineDestroy() => RenderWorld.Remove(static w => w.flashes, this);
}
