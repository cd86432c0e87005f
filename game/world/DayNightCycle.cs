using Engine;
using Engine.Particles;
using Game.Presentation;
using Game.Shell;

namespace Game.World;

/// <summary>
/// Turns the time of day into the look of the world every frame: the sun's angle, colour and intensity, the moon
/// light, the stars, the sky's exposure and sun size, the ambient light, the clouds' glow, the distance and height
/// fog and the day and night colour grades. The running weather hands it colour overrides and light caps, which it
/// blends in smoothly; <see cref="Interior"/> darkens everything indoors. In the menu and behind the full loading
/// screen every change lands almost at once. A missing light, fog, sky or cloud material is skipped.
/// </summary>
public class DayNightCycle : SceneSingleton<DayNightCycle>
{
    /// <summary>Where a level kind's own tuning is authored: this folder plus the level's scene name.</summary>
    public const string LevelConfigFolder = "Config/DayNight/";

    /// <summary>When not 0, the time of day used is this modulo 1 instead of the clock.</summary>
    public float OverrideCycle;

    /// <summary>0..1: how far the camera is inside; interiors set it.</summary>
    public float Interior;

    /// <summary>0 full day, 1 full night.</summary>
    public float Cycle = 1f;

    /// <summary>The sun's pitch in degrees.</summary>
    public float SunAngle;

    /// <summary>Not used.</summary>
    public string CurrentTime = "";

    /// <summary>The sun light's intensity after the last update.</summary>
    public float Light;

    /// <summary>The tuning in use: the level kind's own while its level is loaded, else the scene's.</summary>
    public DayNightCycleConfig DayNightCycleConfig = new();

    public ParticleSystem? StarSky;

    /// <summary>The sun; the game camera's thermal grade reads its intensity.</summary>
    public Light? Sunlight;
    public Light? Moonlight;

    /// <summary>The cloud material (of the object tagged "Clouds") and its glow by day and by night.</summary>
    [NotAuthored] public Material? Clouds;
    [NotAuthored] public Color CloudsDay, CloudsNight;

    [NotAuthored] public DistanceFog? DistanceFog;
    [NotAuthored] public HeightFog? HeightFog;
    [NotAuthored] public MobilePostProcessing? PostProcessing;

    // ----- weather inputs

    /// <summary>The weather's grade weight (its phase).</summary>
    [NotAuthored] public float LutOverrideAmmount;
    [NotAuthored] public GradingTable? LutDayOverride, LutNightOverride;
    [NotAuthored] public bool OverrideSunColor;
    [NotAuthored] public Color SunColorOverride;
    [NotAuthored] public bool OverrideMoonColor;
    [NotAuthored] public Color MoonColorOverride;

    /// <summary>The weather's light caps; -1 none.</summary>
    [NotAuthored] public float SunLightClip = -1f;
    [NotAuthored] public float MoonlightClip = -1f;

    /// <summary>The smoothed weights of the weather's sun and moon colours.</summary>
    [NotAuthored] public float SunColorOverrideAmmount, MoonColorOverrideAmmount;

    [NotAuthored] public DaynightCycleState State;

    private const float MenuSmoothTime = 0.05f;

    private float _lastCycle = -1f;
    private LevelController? level;
    private Color distanceFogDay;
    private DayNightCycleConfig? sceneConfig;
    private string? configScene;
    private bool usingLevelConfig;
    private int starCount = -1;

    /// <summary>The previous frame's <see cref="Cycle"/> (-1 before the first update).</summary>
    public float LastCycle => _lastCycle;

    protected override void Awake()
    {
        // a cycle made in code with no tuning of its own takes the shipped one
        if (DayNightCycleConfig.ClockToCycle.length == 0 && Content.TryLoad<DayNightCycleConfig>(DayNightCycleConfig.ConfigPath, out var shipped))
            DayNightCycleConfig = shipped;
    }

    /// <summary>Takes the sun, the moon and the star field from the children of <paramref name="environment"/> named "Sunlight", "Moonlight" and "StarSky".</summary>
    public void Bind(Transform environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        Sunlight = environment.Find("Sunlight")?.GetComponent<Light>();
        Moonlight = environment.Find("Moonlight")?.GetComponent<Light>();
        StarSky = environment.Find("StarSky")?.GetComponent<ParticleSystem>();
    }

    protected override void Start()
    {
        level = GetComponent<LevelController>() ?? LevelController.Instance;
        var post = LevelPostProcessing.Instance;
        PostProcessing = post != null ? post.PostProcessing : null;
        var clouds = GameObject.FindWithTag("Clouds");
        var renderer = clouds != null ? clouds.GetComponent<MeshRenderer>() : null;
        if (renderer != null && renderer.sharedMaterial != null)
        {
            Clouds = renderer.sharedMaterial;
            CloudsDay = Clouds.GetColor("_EmissionColor");
            CloudsNight = CloudsDay * 0.01f;
        }
        DistanceFog ??= Objects.FindFirst<DistanceFog>(false);
        if (DistanceFog != null) distanceFogDay = DistanceFog.color;
        var fog = LevelFog.Instance;
        if (fog != null) HeightFog = fog.Fog;
    }

    protected override void LateUpdate() => UpdateCycle(Time.deltaTime);

    /// <summary>One step of the lighting by <paramref name="dt"/> seconds.</summary>
    public void UpdateCycle(float dt)
    {
        var hub = Obj.OrNull(level) ?? LevelController.Instance;
        UseLevelConfig(hub);
        var cfg = DayNightCycleConfig;
        var status = hub != null ? hub.GameStatus : GameStatus.None;
        float time = OverrideCycle != 0f ? Repeat01(OverrideCycle) : hub != null ? hub.TimeOfTheDay : 0f;
        Cycle = Maths.Clamp01(cfg.ClockToCycle.Evaluate(time));

        bool opaque = LoadingScreen.Opacity >= 1f;
        bool menu = GameStatusGroups.IsInMenu(status) || opaque;
        if (menu != State.IsInMenu)
        {
            State.SunColorOverrideVelocity = State.MoonColorOverrideVelocity = State.LutOverrideVelocity = 0f;
            State.SunLightVelocity = State.MoonLightVelocity = 0f;
            State.AllowOverrides = false;
        }
        State.IsInMenu = menu;
        float weatherTime = menu ? MenuSmoothTime : cfg.WeatherChangeDuration;
        float lightTime = menu ? MenuSmoothTime : cfg.LightChangeDuration;
        float max = menu ? float.PositiveInfinity : cfg.SmoothDumpLightAndWeatherMaxValue;
        bool allowOverrides = GameStatusGroups.IsInGame(status) || opaque || GameStatusGroups.IsWorldMap(status);

        UpdateStars(cfg);
        if (cfg.Day != null) RenderSettings.skybox = cfg.Day;
        var sky = RenderSettings.skybox;
        if (sky != null && Obj.Alive(sky))
        {
            sky.SetFloat("_StarsDensity", 0f);
            sky.SetFloat("_Exposure", Maths.LerpUnclamped(cfg.SkyExposure.maxValue, cfg.SkyExposure.minValue, Cycle));
            sky.SetFloat("_SunSize", Maths.LerpUnclamped(cfg.SkySize.maxValue, cfg.SkySize.minValue, Cycle));
        }

        float darkness = Cycle + (1f - Cycle) * Maths.Clamp01(Interior);
        RenderSettings.ambientLight = Color.LerpUnclamped(cfg.AmbientColorDay, cfg.AmbientColorNight, darkness);
        RenderSettings.reflectionIntensity = 1f - 0.9f * darkness;

        UpdateSun(weatherTime, lightTime, allowOverrides, max, dt);
        UpdateMoon(weatherTime, lightTime, allowOverrides, max, dt);
        var sun = Obj.OrNull(Sunlight);
        var moon = Obj.OrNull(Moonlight);
        if (sun != null) sun.enabled = sun.intensity > cfg.SunLightIntensity.minValue;
        if (moon != null) moon.enabled = moon.intensity > cfg.MoonLightIntensity.minValue;
        Light = sun != null ? sun.intensity : 0f;

        var clouds = Obj.OrNull(Clouds);
        if (clouds != null) clouds.SetColor("_EmissionColor", Color.LerpUnclamped(CloudsDay, CloudsNight, Cycle));

        SunAngle = ((time * 360f - 80f) % 360f) * cfg.SunLightRotation.Evaluate(time);
        if (sun != null) sun.transform.rotation = Quaternion.Euler(SunAngle, 0f, 0f);

        var distance = Obj.OrNull(DistanceFog);
        if (distance != null)
            distance.color = Color.Lerp(distanceFogDay, distance.secondaryColor, Maths.Clamp01(cfg.DynamicCloudsColorCurve.Evaluate(darkness)));

        var height = Obj.OrNull(HeightFog);
        if (height != null)
        {
            float amount = Maths.Clamp01(cfg.FogAmmountCurve.Evaluate(darkness));
            float colour = Maths.Clamp01(cfg.FogColorCurve.Evaluate(darkness));
            height.fogDistanceStart = Maths.LerpUnclamped(cfg.FogMinRange.maxValue, cfg.FogMinRange.minValue, amount);
            height.fogIntensity = Maths.LerpUnclamped(cfg.FogIntencity.minValue, cfg.FogIntencity.maxValue, amount);
            height.fogColorStart = Color.LerpUnclamped(cfg.FogColorStartDay, cfg.FogColorStartNight, colour);
            height.fogColorEnd = Color.LerpUnclamped(cfg.FogColorDay, cfg.FogColorNight, colour);
        }

        var post = Obj.OrNull(PostProcessing);
        if (post != null) post.LutBlendAmount = darkness;
        UpdateLut(lightTime, allowOverrides, max, dt, GameStatusGroups.IsWorldMap(status));
        _lastCycle = Cycle;
    }

    /// <summary>The sun's colour (the weather's blended in) and intensity (capped by the weather, dimmed indoors), smoothed.</summary>
    public void UpdateSun(float weatherChangeDuration, float lightChangeDuration, bool allowOverrides, float max, float dt)
    {
        var cfg = DayNightCycleConfig;
        float weight = allowOverrides && OverrideSunColor ? 1f : 0f;
        SunColorOverrideAmmount = Maths.SmoothDamp(SunColorOverrideAmmount, weight, ref State.SunColorOverrideVelocity, weatherChangeDuration, max, dt);
        var sun = Obj.OrNull(Sunlight);
        if (sun == null) return;
        var baseColour = Color.LerpUnclamped(cfg.DirectionalColorDay, cfg.DirectionalColorNight, Cycle);
        sun.color = Color.Lerp(baseColour, SunColorOverride, Maths.Clamp01(SunColorOverrideAmmount));
        float target = Maths.Clamp(cfg.SunLightCurve.Evaluate(Cycle), 0f, cfg.SunLightIntensity.maxValue);
        if (allowOverrides && SunLightClip >= 0f) target = MathF.Min(target, SunLightClip);
        target *= 1f - Maths.Clamp01(Interior);
        sun.intensity = Maths.SmoothDamp(sun.intensity, target, ref State.SunLightVelocity, lightChangeDuration, max, dt);
    }

    /// <summary>The moon's colour (the weather's blended in) and intensity (capped by the weather, dimmed indoors), smoothed.</summary>
    public void UpdateMoon(float weatherChangeDuration, float lightChangeDuration, bool allowOverrides, float max, float dt)
    {
        var cfg = DayNightCycleConfig;
        float weight = allowOverrides && OverrideMoonColor ? 1f : 0f;
        MoonColorOverrideAmmount = Maths.SmoothDamp(MoonColorOverrideAmmount, weight, ref State.MoonColorOverrideVelocity, weatherChangeDuration, max, dt);
        var moon = Obj.OrNull(Moonlight);
        if (moon == null) return;
        moon.color = Color.Lerp(cfg.MoonLightColor, MoonColorOverride, Maths.Clamp01(MoonColorOverrideAmmount));
        float target = Maths.Clamp(cfg.MoonLightCurve.Evaluate(Cycle), 0f, cfg.MoonLightIntensity.maxValue);
        if (allowOverrides && MoonlightClip >= 0f) target = MathF.Min(target, MoonlightClip);
        target *= 1f - Maths.Clamp01(Interior);
        moon.intensity = Maths.SmoothDamp(moon.intensity, target, ref State.MoonLightVelocity, lightChangeDuration, max, dt);
    }

    /// <summary>The post-processing's grading tables: the level's (or the map's) day and night, the weather's over them by its smoothed weight.</summary>
    public void UpdateLut(float lightChangeDuration, bool allowOverrides, float max, float dt, bool onMap)
    {
        var post = Obj.OrNull(PostProcessing);
        if (post == null) return;
        var cfg = DayNightCycleConfig;
        var day = onMap ? cfg.LutMapDay : cfg.LutDay;
        var night = onMap ? cfg.LutMapNight : cfg.LutNight;
        float target = allowOverrides ? LutOverrideAmmount : 0f;
        post.LutOverrideBlendAmount = Maths.SmoothDamp(post.LutOverrideBlendAmount, target, ref State.LutOverrideVelocity, lightChangeDuration, max, dt);
        post.SourceLut1Override = LutDayOverride ?? day;
        post.SourceLut2Override = LutNightOverride ?? night;
        post.SourceLut1 = day;
        post.SourceLut2 = night;
    }

    // The star system holds as many stars as the night asks for, laid out afresh from its fixed seed whenever the
    // count changes (the same stars each time, so a falling count takes stars away one by one).
    private void UpdateStars(DayNightCycleConfig cfg)
    {
        var stars = Obj.OrNull(StarSky);
        if (stars == null) return;
        float n = cfg.Stars.minValue + Cycle * (cfg.Stars.maxValue - cfg.Stars.minValue);
        if (n < cfg.StartsThreshold) n = 0f;
        int count = (int)MathF.Round(n, MidpointRounding.ToEven);
        stars.main.maxParticles = count;
        if (n >= 1f)
        {
            if (count == starCount && stars.particleCount == count) return;
            starCount = count;
            stars.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
            stars.Play(true);
            stars.Simulate(0.5f, 0.5f);
        }
        else
        {
            starCount = -1;
            if (stars.particleCount > 0) stars.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        }
    }

    // A level kind with its own tuning (Config/DayNight/<scene>) uses it while its level is loaded; else the scene's.
    private void UseLevelConfig(LevelController? hub)
    {
        var scene = hub != null && hub.Generator != null ? hub.Generator.CurrentScene : "";
        if (ReferenceEquals(scene, configScene)) return;
        configScene = scene;
        if (!string.IsNullOrEmpty(scene) && Content.TryLoad<DayNightCycleConfig>(LevelConfigFolder + scene, out var own))
        {
            if (!usingLevelConfig) sceneConfig = DayNightCycleConfig;
            DayNightCycleConfig = own;
            usingLevelConfig = true;
        }
        else if (usingLevelConfig)
        {
            DayNightCycleConfig = sceneConfig!;
            usingLevelConfig = false;
        }
    }

    private static float Repeat01(float v)
    {
        float r = v % 1f;
        return r < 0f ? r + 1f : r;
    }
}

/// <summary>The lighting's smoothing state: whether it is in the menu, and the velocity of each smoothed value.</summary>
public struct DaynightCycleState
{
    public bool IsInMenu;
    /// <summary>Cleared on every change between play and the menu; nothing reads it.</summary>
    public bool AllowOverrides;
    public float SunColorOverrideVelocity;
    public float MoonColorOverrideVelocity;
    public float LutOverrideVelocity;
    public float SunLightVelocity;
    public float MoonLightVelocity;
}
