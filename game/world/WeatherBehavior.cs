using Engine;
using Engine.Audio;
using Engine.Particles;
using Game.Presentation;

namespace Game.World;

/// <summary>
/// One weather's look in the scene, faded in and out: its height-fog override (blended from the level's fog toward the
/// weather's own), its ambience loop, its particles carried by the main camera, and the colour-grade, sun and moon
/// overrides it hands the day-night cycle. Its object is switched off while the weather is not shown; the weather
/// generator starts and ends it.
/// </summary>
public class WeatherBehavior : ScriptBehaviour
{
    /// <summary>The strength drawn for this run (0..1): the phase rises to it and stays there.</summary>
    public float MaxIntensity = 1f;

    /// <summary>Weather days: the run started then and lasts this long.</summary>
    public double StartDate;
    public double Duration;

    [NotAuthored] public DayNightCycle? DayNightCycle;
    [NotAuthored] public AudioSource? Ambience;
    [NotAuthored] public HeightFog? HeightFogOverride;
    [NotAuthored] public ExteriorAmbienceSFX? ExteriorAmbienceSFX;

    // the override volume's own values, taken once: where the weather takes the fog
    [NotAuthored] public float NoiseDistanceEnd, FogIntencity, SkyboxFogIntencity, FogDistanceStart, FogDistancEnd;
    [NotAuthored] public Color FogColor;
    [NotAuthored] public float FogHeight, FogFalloff;
    [NotAuthored] public Color FogColorEnd;
    [NotAuthored] public Vector3 HeightFogOverrideSize;

    // the level's fog, read every update: where the weather starts from
    [NotAuthored] public float GlobalFogIntencity, GlobalSkyboxFogIntencity, GlobalNoiseDistanceEnd;
    [NotAuthored] public Color GlobalColorStart;
    [NotAuthored] public float GloablFogDistanceStart, GlobalFogDistanceEnd;
    [NotAuthored] public float GlobalFogHeight, GlobalFogFalloff;
    [NotAuthored] public Color GlobalColorEnd;

    /// <summary>Engine time of the last fade start, and seconds since it.</summary>
    [NotAuthored] public float FadeTime;
    [NotAuthored] public float DurationDelta;

    [NotAuthored] public GameObject? particleFX;
    [NotAuthored] public ParticleSystem? particleFXSystem;
    [NotAuthored] public int maxParticles;

    /// <summary>Fading in or running; false while fading out or off.</summary>
    [NotAuthored] public bool IsActive;
    [NotAuthored] public bool IsInitialized;

    /// <summary>Called once when the fade-out has finished.</summary>
    [NotAuthored] public Action? FadedOut;

    public Weather Weather = new();

    /// <summary>Engine time after which a finished fade-out switches the object off (0 until the fade has finished).</summary>
    [NotAuthored] public float ExtraFadeOutTime;

    /// <summary>When set, the phase is <see cref="OverrideTimeValue"/>.</summary>
    public bool OverrideTime;
    public float OverrideTimeValue;

    /// <summary>The weather's phase now: 0 no effect, up to <see cref="MaxIntensity"/>.</summary>
    [NotAuthored] public float Phase;

    /// <summary>Weather days at which the run ends.</summary>
    public double EndDate => StartDate + Duration;

    private bool setUp;

    private void SetUp()
    {
        if (!setUp)
        {
            setUp = true;
            ExteriorAmbienceSFX = GetComponent<ExteriorAmbienceSFX>();
            Ambience = GetComponent<AudioSource>();
            if (Ambience != null && Weather.AudioFX != null) Ambience.clip = Weather.AudioFX;
        }
        DayNightCycle ??= DayNightCycle.Instance ?? Shell.LevelController.Instance?.DayNightCycle;
        if (IsInitialized) return;
        IsInitialized = true;
        HeightFogOverride = GetComponent<HeightFog>();
        if (HeightFogOverride == null) return;
        var o = HeightFogOverride;
        HeightFogOverrideSize = o.size;
        NoiseDistanceEnd = o.noiseDistanceEnd;
        FogIntencity = o.fogIntensity;
        SkyboxFogIntencity = o.skyboxFogIntensity;
        FogDistanceStart = o.fogDistanceStart;
        FogDistancEnd = o.fogDistanceEnd;
        FogColor = o.fogColorStart;
        FogHeight = o.height;
        FogFalloff = o.falloff;
        FogColorEnd = o.fogColorEnd;
        ReadGlobalFog();
    }

    private static HeightFog? GlobalFog => LevelFog.Instance is { } f ? f.Fog : null;

    /// <summary>
    /// Starts the weather at <paramref name="startDate"/> for <paramref name="duration"/> weather days with a freshly
    /// drawn strength; false when it already runs, or when there is neither a level fog nor an override volume to change.
    /// </summary>
    public bool FadeIn(double startDate, double duration)
    {
        if (IsActive) return false;
        SetUp();
        if (GlobalFog == null && HeightFogOverride == null) return false;
        IsActive = true;
        MaxIntensity = Weather.Intensity.Random(Rng.Source);
        StartDate = startDate;
        Duration = duration;
        FadeTime = Time.time;
        DurationDelta = 0f;
        ExtraFadeOutTime = 0f;
        var cycle = Obj.OrNull(DayNightCycle);
        if (cycle != null)
        {
            cycle.LutOverrideAmmount = 0f;
            cycle.LutDayOverride = Weather.LutDayOverride;
            cycle.LutNightOverride = Weather.LutNightOverride;
            cycle.SunLightClip = Weather.SunlighClip;
            cycle.MoonlightClip = Weather.MoonlightClip;
            cycle.OverrideSunColor = Weather.OverrideSunColor;
            cycle.SunColorOverride = Weather.SunColor;
            cycle.OverrideMoonColor = Weather.OverrideMoonColor;
            cycle.MoonColorOverride = Weather.MoonColor;
        }
        if (Weather.ParticleFX != null && particleFX == null) SpawnParticles(Weather.ParticleFX);
        UpdateWeather();
        gameObject.SetActive(true);
        return true;
    }

    // the effect rides with the main camera, so it is always where the player looks
    private void SpawnParticles(GameObject template)
    {
        var cam = Shell.LevelController.Instance?.MainCamera ?? Camera.main;
        if (cam == null) return;
        particleFX = EngineObject.Instantiate(template, cam.transform, false);
        particleFX.transform.localPosition = Vector3.zero;
        particleFX.transform.localRotation = Quaternion.identity;
        particleFX.SetActive(true);
        particleFXSystem = particleFX.GetComponentInChildren<ParticleSystem>(true);
        maxParticles = particleFXSystem != null ? particleFXSystem.main.maxParticles : 0;
    }

    /// <summary>Starts the fade-out: the sun and moon colours and light caps are handed back at once.</summary>
    public void FadeOut()
    {
        if (!IsActive) return;
        SetUp();
        FadeTime = Time.time;
        DurationDelta = 0f;
        ExtraFadeOutTime = 0f;
        var cycle = Obj.OrNull(DayNightCycle);
        if (cycle != null)
        {
            cycle.OverrideSunColor = false;
            cycle.OverrideMoonColor = false;
            cycle.SunLightClip = -1f;
            cycle.MoonlightClip = -1f;
        }
        IsActive = false;
        UpdateWeather();
    }

    /// <summary>While running, draws the strength afresh (a new level).</summary>
    public void RandomizeIntencity()
    {
        if (IsActive) MaxIntensity = Weather.Intensity.Random(Rng.Source);
    }

    protected override void Update() => UpdateWeather();

    protected override void OnDisable()
    {
        if (IsActive) FadeOut();
    }

    /// <summary>One step of the fade: the phase, and from it the fog, the ambience, the grade and the particles.</summary>
    public void UpdateWeather()
    {
        float fade = Weather.FadeDuration > 0f ? Maths.Clamp01(DurationDelta / Weather.FadeDuration) : 1f;
        if (IsActive) fade = MathF.Min(fade, MaxIntensity);
        DurationDelta += Time.deltaTime;
        float p = IsActive ? fade : MaxIntensity - fade;
        if (OverrideTime) p = OverrideTimeValue;

        ReadGlobalFog();
        float c = Maths.Clamp01(p);
        var cycle = Obj.OrNull(DayNightCycle);
        var o = Obj.OrNull(HeightFogOverride);
        if (o != null)
        {
            o.noiseDistanceEnd = Maths.Lerp(GlobalNoiseDistanceEnd, NoiseDistanceEnd, c);
            o.fogIntensity = Maths.Lerp(GlobalFogIntencity, FogIntencity, c);
            o.skyboxFogIntensity = Maths.Lerp(GlobalSkyboxFogIntencity, SkyboxFogIntencity, c);
            o.fogDistanceStart = Maths.Lerp(GloablFogDistanceStart, FogDistanceStart, c);
            o.fogDistanceEnd = Maths.Lerp(GlobalFogDistanceEnd, FogDistancEnd, c);
            o.height = Maths.Lerp(GlobalFogHeight, FogHeight, c);
            o.falloff = Maths.Lerp(GlobalFogFalloff, FogFalloff, c);
            var colour = FogColor;
            var end = FogColorEnd;
            if (Weather.OverrideFogColor)
            {
                colour = Color.Lerp(Weather.FogColorDay, Weather.FogColorNight, cycle != null ? Maths.Clamp01(cycle.Cycle) : 0f);
                end = colour;
            }
            o.fogColorStart = Color.Lerp(GlobalColorStart, colour, c);
            o.fogColorEnd = Color.Lerp(GlobalColorEnd, end, c);
            o.size = new Vector3(HeightFogOverrideSize.x, MathF.Round(c * HeightFogOverrideSize.y, MidpointRounding.ToEven), HeightFogOverrideSize.z);
        }
        var ambience = Obj.OrNull(Ambience);
        if (ambience != null && (ExteriorAmbienceSFX == null || !ExteriorAmbienceSFX.IsMuted)) ambience.volume = c;
        if (cycle != null) cycle.LutOverrideAmmount = p;
        var ps = Obj.OrNull(particleFXSystem);
        if (ps != null) ps.main.maxParticles = (int)MathF.Round(c * maxParticles, MidpointRounding.ToEven);
        Phase = p;

        if (p <= 0f && !IsActive && (ps == null || ps.particleCount == 0)) FinishFadeOut();
    }

    // a second after the last particle is gone the weather's object switches off
    private void FinishFadeOut()
    {
        float now = Time.time;
        if (ExtraFadeOutTime == 0f)
        {
            ExtraFadeOutTime = now + 1f;
            return;
        }
        if (now <= ExtraFadeOutTime) return;
        gameObject.SetActive(false);
        if (particleFX != null)
        {
            particleFX.SetActive(false);
            Destroy(particleFX);
        }
        particleFX = null;
        particleFXSystem = null;
        var done = FadedOut;
        FadedOut = null;
        done?.Invoke();
    }

    // The level fog's values as they are now. A level without one starts from the override's own look at no strength,
    // so the weather fades its fog in from nothing.
    private void ReadGlobalFog()
    {
        var g = GlobalFog;
        if (g != null)
        {
            GlobalFogIntencity = g.fogIntensity * Maths.Clamp01(g.blend);
            GlobalSkyboxFogIntencity = g.skyboxFogIntensity;
            GlobalNoiseDistanceEnd = g.noiseDistanceEnd;
            GlobalColorStart = g.fogColorStart;
            GloablFogDistanceStart = g.fogDistanceStart;
            GlobalFogDistanceEnd = g.fogDistanceEnd;
            GlobalFogHeight = g.height;
            GlobalFogFalloff = g.falloff;
            GlobalColorEnd = g.fogColorEnd;
            return;
        }
        if (HeightFogOverride == null) return;
        GlobalFogIntencity = 0f;
        GlobalSkyboxFogIntencity = 0f;
        GlobalNoiseDistanceEnd = NoiseDistanceEnd;
        GlobalColorStart = FogColor;
        GloablFogDistanceStart = FogDistanceStart;
        GlobalFogDistanceEnd = FogDistancEnd;
        GlobalFogHeight = FogHeight;
        GlobalFogFalloff = FogFalloff;
        GlobalColorEnd = FogColorEnd;
    }
}
